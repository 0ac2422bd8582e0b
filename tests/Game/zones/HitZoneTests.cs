using Lanebeat.Game.Level;

namespace Lanebeat.Tests;

/// <summary>Lane buttons, the lane windows they open, and what a hit zone does with what enters it.</summary>
public class HitZoneTests
{
    public static TheoryData<int, Lane, bool> Windows => new()
    {
        { 1, Lane.Star, false },
        { 1, Lane.Sun, false },
        { 1, Lane.Shuriken, true },
        { 2, Lane.Sun, false },
        { 3, Lane.Shuriken, false },
        { 5, Lane.Star, true },
        { 6, Lane.Sun, false },
        { 4, Lane.Star, false },
        { 4, Lane.Sun, true },
        { 4, Lane.Shuriken, false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void APressOpensTheLaneForAFifthOfASecond(int level, Lane lane, bool pressAgain)
    {
        var f = Field.Level(level);
        var w = f.Window(lane);
        var zone = f.Zone(lane);
        Assert.False(zone.ActiveSelf);

        // The window closes in the first step in which its summed frame times pass 0.2 s.
        var expectedOpen = 0;
        for (var t = Field.Dt; !(t > 0.2f); t += Field.Dt) expectedOpen++;

        f.Press(lane);
        var open = 0;
        while (true)
        {
            if (pressAgain && open == 20) f.Press(lane); // a second press neither restarts nor lengthens it
            f.Step();
            if (!w.In) break;
            open++;
            Assert.True(zone.ActiveSelf);
            Assert.Equal(LaneInfo.Of(lane).Foot, w.Test.Position);
            Assert.True(open < 100);
        }
        Assert.Equal(expectedOpen, open);
        Assert.True(w.Out);
        Assert.Equal(0f, w.Time);
        Assert.Equal(LaneInfo.Of(lane).Parked, w.Test.Position);
        Assert.True(f.HitZone(lane).Armed); // nothing disarms it but a catch

        // In level 4 the press switched the zone on for good; elsewhere the time-out hid it.
        f.Step(60);
        Assert.Equal(level == 4, zone.ActiveSelf);
    }

    [Fact]
    public void ALaneOpenForExactlyAFifthOfASecondIsStillOpen()
    {
        var f = Field.Level(1);
        var w = f.Window(Lane.Star);
        f.Press(Lane.Star);
        f.Engine.Step(0.1f);
        f.Engine.Step(0.1f); // 0.1 + 0.1 is 0.2 exactly: not past it
        Assert.True(w.In);
        Assert.True(f.Zone(Lane.Star).ActiveSelf);
        f.Engine.Step(0.1f);
        Assert.False(w.In);
        Assert.False(f.Zone(Lane.Star).ActiveSelf);
    }

    [Theory]
    [InlineData(Lane.Star, true)]
    [InlineData(Lane.Sun, true)]
    [InlineData(Lane.Shuriken, false)]
    public void AZoneArmsFromItsButtonFlagAndOnlyTheShurikenUsesItUp(Lane lane, bool flagKept)
    {
        var f = Field.Level(1);
        f.Zone(lane).SetActive(true);
        f.Step(3);
        Assert.False(f.HitZone(lane).Armed);

        f.Window(lane).Btn = true; // the flag alone, no press and no open lane
        f.Step();
        Assert.True(f.HitZone(lane).Armed);
        Assert.False(f.Window(lane).In);
        Assert.Equal(flagKept, f.Window(lane).Btn);
        f.Step(5);
        Assert.True(f.HitZone(lane).Armed);
        Assert.Equal(flagKept, f.Window(lane).Btn);
    }

    [Theory]
    [InlineData(1, 20)]  // while the lane is still open
    [InlineData(4, 200)] // level 4: long after the window has closed
    public void APressWithNothingInReachWaitsArmedForTheNextNote(int level, int wait)
    {
        var f = Field.Level(level);
        f.Admin.combo = 3;
        f.Arm(Lane.Star);
        f.Step(wait);
        Assert.Equal((3, 0, 3), (f.Admin.combo, f.Admin.score, f.Admin.health_value));
        Assert.Empty(f.Audio.Played);
        Assert.True(f.Zone(Lane.Star).ActiveSelf);
        Assert.True(f.HitZone(Lane.Star).Armed);
        Assert.Equal(level == 1, f.Window(Lane.Star).In);

        var note = f.DropInZone("Star_10");
        f.Step();
        Assert.True(note.IsDestroyed);
        Assert.Equal($"L{level} Star clip_10", Assert.Single(f.Audio.Names));
        Assert.Equal((4, 20), (f.Admin.combo, f.Admin.score));
    }

    [Theory]
    [InlineData(1, "Sun_2", "L1 Sun clip_4")]
    [InlineData(1, "Shuriken_1", "L1 Shuriken clip_2")]
    [InlineData(1, "Sun_10", "L1 Sun clip_19")]
    [InlineData(1, "Shuriken_9", "L1 Shuriken clip_18")]
    [InlineData(1, "Star_18", "L1 Star clip_18")]
    [InlineData(4, "Shuriken_76", "L4 Shuriken clip_151")]
    [InlineData(4, "Sun_75", "L4 Sun clip_148")]
    [InlineData(4, "Sun_10", "L4 Sun clip_19")]
    [InlineData(4, "Shuriken_10", "L4 Shuriken clip_20")]
    [InlineData(2, "Sun_27", "L2 Sun clip_27")]
    [InlineData(6, "Star_103", "L6 Star clip_103")]
    public void ACaughtNotePlaysItsOwnClipOnce(int level, string name, string clip)
    {
        var f = Field.Level(level);
        var lane = Field.LaneOf(name);
        var zone = f.HitZone(lane);
        var w = f.Window(lane);
        f.Arm(lane);
        var note = f.DropInZone(name);
        f.Step();

        Assert.True(note.IsDestroyed);
        var played = Assert.Single(f.Audio.Played);
        Assert.Equal(clip, played.Clip.Name);
        Assert.Same(zone.clips[int.Parse(name.Split('_')[1]) - 1], played.Clip);
        Assert.Equal(zone.audioSrc.Volume, played.Volume); // at the source's own volume
        Assert.Equal(1, zone.audioSrc.Played);
        Assert.Equal(level == 6 ? null : 1, zone.particle?.Bursts);
        Assert.Equal((1, 10), (f.Admin.combo, f.Admin.score));
        // The catch disarms the zone and closes the lane.
        Assert.False(zone.Armed);
        Assert.False(w.Btn);
        Assert.False(w.In);
        Assert.True(w.Out);

        // Afterwards the zone stays up, disarmed, until the lane is pressed again.
        f.Step(60);
        Assert.True(zone.Object.ActiveSelf);
        Assert.False(zone.Armed);
        Assert.Equal(LaneInfo.Of(lane).Parked, w.Test.Position);
        Assert.Single(f.Audio.Played);
    }

    [Theory]
    [InlineData(1, true)]  // the lane is still open: the controller brings the zone back next step
    [InlineData(4, false)] // level 4 leaves it hidden until the next press
    public void AWrongKindNoteHidesTheZoneButLeavesItArmed(int level, bool backNextStep)
    {
        var f = Field.Level(level);
        var zone = f.Zone(Lane.Sun);
        var w = f.Window(Lane.Sun);
        f.Arm(Lane.Sun);
        f.Admin.combo = 4;
        f.Admin.score = 50;
        var star = f.DropInZone("Star_5", Lane.Sun);
        f.Step();

        Assert.False(zone.ActiveSelf);
        Assert.True(star.IsDestroyed);
        Assert.Equal((0, 50, 3), (f.Admin.combo, f.Admin.score, f.Admin.health_value));
        Assert.Empty(f.Audio.Played);
        Assert.True(f.HitZone(Lane.Sun).Armed);
        Assert.True(w.Btn);
        Assert.True(w.In);

        f.Step();
        Assert.Equal(backNextStep, zone.ActiveSelf);
        Assert.Equal(0, f.HitZone(Lane.Sun).particle!.Bursts);
        if (!backNextStep)
        {
            f.Press(Lane.Sun);
            f.Step();
        }
        var sun = f.DropInZone("Sun_5");
        f.Step();
        Assert.True(sun.IsDestroyed);
        Assert.Equal((1, 60), (f.Admin.combo, f.Admin.score));
    }

    [Theory]
    [InlineData("Star_19")] // one past level 1's eighteen stars
    [InlineData("Star_0")]
    [InlineData("star_1")]  // names are compared case by case
    [InlineData("Star_01")] // numbers carry no leading zeros
    [InlineData("Star")]
    public void AnUnlistedObjectOfTheLanesKindCountsButIsNeitherPlayedNorDestroyed(string name)
    {
        var f = Field.Level(1);
        var w = f.Window(Lane.Star);
        f.Arm(Lane.Star);
        var stray = f.Engine.Scene!.Create(name, "Star");
        stray.Position = LaneInfo.Star.Foot;
        stray.AddArea(Layout.NoteWidth, Layout.NoteHeight, Layout.NoteLayer);
        f.Step();

        Assert.False(stray.IsDestroyed);
        Assert.Empty(f.Audio.Played);
        Assert.Equal((1, 10), (f.Admin.combo, f.Admin.score));
        Assert.Equal(1, f.HitZone(Lane.Star).particle!.Bursts);
        Assert.False(w.In);
        Assert.True(w.Out);
        Assert.True(w.Btn);
        Assert.True(f.HitZone(Lane.Star).Armed);

        // Still armed: the next listed star is caught without another press.
        var star = f.DropInZone("Star_5");
        f.Step();
        Assert.True(star.IsDestroyed);
        Assert.Equal("L1 Star clip_5", Assert.Single(f.Audio.Names));
        Assert.Equal((2, 25), (f.Admin.combo, f.Admin.score));
    }

    [Theory]
    [InlineData(0, 25)]  // 10 for the first, 15 for the second
    [InlineData(10, 80)] // 35 for the eleventh, 45 for the twelfth
    public void TwoCatchesInOneStepAreEachScoredByTheirOwnCombo(int combo, int gained)
    {
        var f = Field.Level(1);
        f.Arm(Lane.Star);
        f.Arm(Lane.Sun);
        f.Admin.combo = combo;
        var star = f.DropInZone("Star_3");
        var sun = f.DropInZone("Sun_3");
        f.Step();

        Assert.True(star.IsDestroyed && sun.IsDestroyed);
        Assert.Equal(combo + 2, f.Admin.combo);
        Assert.Equal(gained, f.Admin.score);
        Assert.Equal(new[] { "L1 Star clip_3", "L1 Sun clip_5" }, f.Audio.Names.Order());
    }
}
