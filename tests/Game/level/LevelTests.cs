/*
 * Runs the real levels step by step and compares them with the note sheet, the level catalogue and
 * literal figures. Most tests build a level through Field or Kit, set the controller's public
 * state (clock, lives, score) to reach a moment directly, then step the engine and read the
 * objects. Release tests share NotesWithOnsets for the expected times and Due for the window, and
 * both depend on the clock being read before the step it belongs to. Restart tests go through Lose
 * first, because a reload has to bring the time scale back from zero. The autoplay tests run a
 * whole session and read only its summary.
 */
using Lanebeat.Game.Level;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>What the six levels do differently: start-up lines, release ways, win rules, restarts, and a full autoplay of each.</summary>
public class LevelTests
{
    /// <summary>
    /// Compared character for character with the separator lines in level 2's log.
    /// </summary>
    private const string Rule = "*********************************";

    /// <summary>
    /// The text must match to the last digit. Values such as 75.37001 and 46.15599 carry
    /// single-precision rounding, so working them out in double or in another order could change
    /// them. Level 2's leading "1" is the time scale at creation.
    /// </summary>
    public static TheoryData<int, string[]> StartLines => new()
    {
        { 1, new[] { "First Part Time: 18.63", "Second Part Time: 18.345" } },
        { 2, new[]
            {
                "1",
                "First Part Time: 21.322", "Second Part Time: 21.485", "Third Part Time: 21.163",
                Rule, "First Part 21: 15.795", "First Part 22: 16.426", "First Part 23: 17.366",
                Rule, "Second Part 21: 16.103", "Second Part 22: 16.737", "Second Part 23: 17.691",
            } },
        { 3, new[] { "First Part Time: 75.37001", "Second Part Time: 74.85", "Third Part Time: 74.12" } },
        { 4, new[] { "First Part Time: 116.647", "Second Part Time: 123.194" } },
        { 5, new[] { "First Part Time: 14.877", "Second Part Time: 15.004", "Third Part Time: 14.65" } },
        { 6, new[] { "First Part Time: 45.985", "Second Part Time: 46.15599", "Third Part Time: 45.80899" } },
    };

    [Theory]
    [MemberData(nameof(StartLines))]
    public void StartUpWritesExactlyTheLevelsLines(int level, string[] lines)
    {
        var f = Field.Level(level);
        Assert.Equal(lines, f.Engine.Log.Lines);
        f.Step(240);
        Assert.Equal(lines, f.Engine.Log.Lines); // play itself logs nothing
    }

    // ---- Release ways ----

    /// <summary>Every note of the level with its onset, from the sheet's rules for names.</summary>
    private static List<(string Name, float Onset)> NotesWithOnsets(int level)
    {
        // Names and onsets are paired by index. A flagged part mixes lanes, so its names come from
        // the chain order of the level's lane sequence; any other part has one lane and numbers
        // its notes from 1, as in Star_1.
        var result = new List<(string, float)>();
        foreach (var part in Catalogue.Level(level).Parts)
        {
            var onsets = Sheet.Onsets(part.Intervals);
            var names = part.Release == Release.Flagged
                ? Sheet.ChainNames(Sheet.Lanes(level))
                : Enumerable.Range(1, part.Count).Select(k => $"{part.Lane}_{k}").ToArray();
            for (var i = 0; i < part.Count; i++) result.Add((names[i], onsets[i]));
        }
        return result;
    }

    /// <summary>
    /// The window includes its onset and excludes its end: an onset of 1.894 is due from 1.894 up
    /// to, but not at, 1.944. The cast keeps the sum in single precision, like the clock it is
    /// compared with.
    /// </summary>
    private static bool Due(float clock, float onset) => clock >= onset && clock < (float)(onset + 0.05f);

    [Theory]
    [MemberData(nameof(Kit.LevelNumbers), MemberType = typeof(Kit))]
    public void EveryNoteIsReleasedInTheFirstStepOfItsWindowAtSixtySteps(int level)
    {
        const float dt = 1f / 60;
        var (engine, admin) = Kit.Level(level);
        var notes = NotesWithOnsets(level).Select(n => (n.Name, n.Onset, Obj: Kit.Obj(engine, n.Name))).ToList();
        var last = notes.Max(n => n.Onset);
        var startClocks = new List<float>();
        var releasedIn = new Dictionary<string, int>();
        // Runs 0.1 s past the last onset, so that the last 0.05 s window has closed before the
        // results are read.
        while (admin.game_time < last + 0.1f)
        {
            // At 60 steps a second 10,000 steps are about 166 s of clock, so only a stopped clock
            // reaches this limit.
            Assert.True(startClocks.Count < 10_000, "the clock stalled");
            // Taken before the step, because a step releases notes by the clock it starts with.
            // Entry i is therefore the start of step i.
            startClocks.Add(admin.game_time);
            engine.Step(dt);
            // Nobody catches anything here, and running out of lives would freeze the time scale
            // and with it the clock this loop waits for.
            admin.health_value = 3; // keep playing through the misses
            // EverActive still holds if the note is hidden again, and the dictionary keeps only
            // the first sighting. Count - 1 is the index of the step just run.
            foreach (var n in notes)
                if (n.Obj.EverActive && !releasedIn.ContainsKey(n.Name)) releasedIn[n.Name] = startClocks.Count - 1;
        }
        foreach (var n in notes)
        {
            // FindIndex gives -1 when no step starts in the window; that is reported on its own,
            // apart from a late or missing release.
            var expected = startClocks.FindIndex(c => Due(c, n.Onset));
            Assert.True(expected >= 0, $"{n.Name}: no step starts inside its window");
            Assert.True(releasedIn.TryGetValue(n.Name, out var step), $"{n.Name} never released");
            Assert.True(expected == step, $"{n.Name} (onset {n.Onset}) released in step {step}, due first in step {expected}");
        }
    }

    [Theory]
    [InlineData(2, "Star_1")]      // a directly released part
    [InlineData(6, "Sun_102")]
    [InlineData(1, "Sun_1")]       // the mixed part, through its flags and chain
    [InlineData(4, "Shuriken_76")]
    public void ANoteIsMadeActiveAgainInEveryStepInsideItsWindow(int level, string name)
    {
        const float dt = 1f / 60;
        var onset = NotesWithOnsets(level).Single(n => n.Name == name).Onset;
        var (engine, admin) = Kit.Level(level);
        engine.Step(dt);
        // Fifteen steps of 1/60 s cover 0.25 s, from 0.1 s before the onset to 0.15 s after it, so
        // the list has steps on both sides of the window.
        admin.game_time = onset - 0.1f;
        var note = Kit.Obj(engine, name);
        var due = new List<bool>();
        var active = new List<bool>();
        for (var i = 0; i < 15; i++)
        {
            // Must be read before the step moves the clock, so that due[i] and active[i] speak of
            // the same step.
            due.Add(Due(admin.game_time, onset));
            engine.Step(dt);
            active.Add(note.ActiveSelf);
            note.SetActive(false); // hide it again, to see whether the next step brings it back
        }
        Assert.Equal(due, active);
        // 0.05 s holds three steps of 1/60 s, or two when rounding pushes one over an edge. This
        // also rules out two lists that agree because both are all false.
        Assert.InRange(active.Count(a => a), 2, 3);
    }

    [Fact]
    public void DirectPartsReleaseEveryDueNoteInTheSameStep()
    {
        var f = Field.Level(2);
        f.Admin.game_time = 18.98f; // inside the windows of Shuriken_25 (18.953) and Star_25 (18.975)
        f.Step();
        Assert.True(f.Obj("Shuriken_25").ActiveSelf);
        Assert.True(f.Obj("Star_25").ActiveSelf);
        // Its neighbours show the limits: Star_26 is not due yet, and Shuriken_24's window was
        // jumped over when the clock was set.
        Assert.False(f.Obj("Star_26").ActiveSelf);
        Assert.False(f.Obj("Shuriken_24").ActiveSelf);
    }

    [Fact]
    public void AStepLongerThanTheWindowSkipsANoteForGood()
    {
        var f = Field.Level(2);
        f.Admin.game_time = 1.85f;
        // The clock goes from 1.85 to about 1.95 while the window closes at 1.944, so no step
        // starts inside it. A missed window is not made up later.
        f.Engine.Step(0.1f); // from before Star_1's onset (1.894) to past its window in one go
        Kit.RunTo(f.Engine, f.Engine.Time + 1.0);
        Assert.False(f.Obj("Star_1").EverActive);
        Assert.True(f.Obj("Star_2").EverActive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TheReleaseChainFollowsTheLaneSequence(int level)
    {
        var f = Field.Level(level);
        var chain = f.ReleaseChain;
        var names = Sheet.ChainNames(Sheet.Lanes(level));
        Assert.Equal(level == 1 ? 19 : 151, chain.Length);
        Assert.Equal(names, chain.Select(o => o.Name));
        // The names agree already; this makes sure the chain holds the scene's own objects.
        for (var i = 0; i < chain.Length; i++) Assert.Same(f.Obj(names[i]), chain[i]);
        // One flag per chain entry, since flag i releases chain[i].
        Assert.Equal(chain.Length, f.PendingFlags.Length);
    }

    [Fact]
    public void TheChainServesOneFlagPerStepEarliestFirst()
    {
        var f = Field.Level(4);
        var flags = f.PendingFlags;
        var chain = f.ReleaseChain;
        // Set in reverse, so that serving 5 first shows the order comes from the index and not
        // from when a flag was raised.
        flags[7] = true;
        flags[5] = true;
        f.Step();
        Assert.True(chain[5].ActiveSelf);
        Assert.False(chain[7].ActiveSelf);
        // The served flag is cleared within its step, while the other waits. Flag 7 being the only
        // one left also shows the clock raised none of its own.
        Assert.Equal(new[] { 7 }, Enumerable.Range(0, flags.Length).Where(i => flags[i]));
        f.Step();
        Assert.True(chain[7].ActiveSelf);
        Assert.DoesNotContain(true, flags);
    }

    [Fact]
    public void ANoteGoneInsideItsWindowLeavesTheRestOfTheScheduleAlone()
    {
        const int rate = 60;
        var (engine, admin) = Kit.Level(1);
        var sun1 = Kit.Obj(engine, "Sun_1");
        var shuriken1 = Kit.Obj(engine, "Shuriken_1");
        Kit.StepUntil(engine, () => sun1.ActiveSelf, rate: rate);
        sun1.Destroy(); // as if caught at once: its window still holds the clock
        // A marker value: the label can show 77 only if the controller gets as far as writing the
        // score after meeting the destroyed note.
        admin.score = 77;
        // Three steps at 60 a second are 0.05 s, enough to take the clock through the rest of
        // Sun_1's window.
        Kit.Steps(engine, 3, rate);
        Assert.Equal("77", admin.score_txt.Text); // the controller's step ran to its end

        // The next note of the chain still comes in the first step of its window.
        var onset = NotesWithOnsets(1).Single(n => n.Name == "Shuriken_1").Onset;
        var start = 0f;
        for (var i = 0; i < 5 * rate && !shuriken1.EverActive; i++)
        {
            // When the loop ends, this is the clock at the start of the releasing step. Due there
            // but not one step earlier means it was the first step of the window.
            start = admin.game_time;
            engine.Step(1f / rate);
        }
        Assert.True(shuriken1.EverActive);
        Assert.True(Due(start, onset));
        Assert.False(Due(start - 1f / rate, onset));
    }

    // ---- Win rules ----

    public static TheoryData<int, float, bool> ClockWins()
    {
        var data = new TheoryData<int, float, bool>();
        // Level 6 is left out because it has no win time. Each other level is added twice, with
        // lives left and with none.
        foreach (var (level, time) in new[] { (1, 22f), (2, 24.985f), (3, 79f), (4, 127f), (5, 19.504f) })
        {
            data.Add(level, time, true);
            data.Add(level, time, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ClockWins))]
    public void ALevelIsWonInTheFirstStepWhoseClockIsPastItsWinTime(int level, float winTime, bool livesLeft)
    {
        var f = Field.Level(level);
        var admin = f.Admin;
        admin.game_time = winTime - 0.05f;
        // Eleven steps of 1/240 s add about 0.046 s, which stays just under the 0.05 s gap to the
        // win time.
        f.Step(11);
        Assert.False(admin.WinnerPanel.ActiveSelf);
        Assert.True(admin.game_time < winTime);

        // Exactly on the win time is not past it.
        admin.game_time = winTime;
        // A step of zero length runs the win test without moving the clock, so the comparison is
        // made at exactly the win time.
        f.Engine.Step(0f);
        Assert.False(admin.WinnerPanel.ActiveSelf);

        // The last life going in the step before: the win test sees none left.
        if (!livesLeft) admin.health_value = 0;
        // Starts on the win time and ends 1/240 s past it. With no lives left, the same step must
        // show game over and no win.
        f.Step();
        Assert.True(admin.game_time > winTime);
        Assert.Equal(livesLeft, admin.WinnerPanel.ActiveSelf);
        Assert.Equal(!livesLeft, admin.game_over.ActiveSelf);

        // A win changes nothing else: the clock runs on at normal speed.
        f.Step(10);
        // Losing freezes the time scale at 0; winning leaves it at 1.
        Assert.Equal(livesLeft ? 1f : 0f, f.Engine.TimeScale);
        Assert.Equal(livesLeft, admin.WinnerPanel.ActiveSelf);
    }

    [Fact]
    public void Level6HasNoClockWinOnlyItsLastShuriken()
    {
        var f = Field.Level(6);
        // Later than the end of level 6's autoplay run at 48.5 s, so a win by clock would have
        // shown by now.
        f.Admin.game_time = 100f;
        f.Step(10);
        Assert.False(f.Admin.WinnerPanel.ActiveSelf);

        // A new level, since the clock of the first one has been pushed far ahead.
        f = Field.Level(6);
        f.Arm(Lane.Shuriken);
        var last = f.DropInZone("Shuriken_103");
        f.Step();
        Assert.True(last.IsDestroyed);
        Assert.True(f.Admin.WinnerPanel.ActiveSelf); // at once, whatever is still to come
        Assert.False(f.Admin.score_txt.Object.ActiveSelf);
        Assert.Equal("L6 Shuriken clip_103", Assert.Single(f.Audio.Names));
        Assert.Equal(1f, f.Engine.TimeScale);
    }

    [Fact]
    public void Level6StaysOpenWhenItsLastShurikenIsMissed()
    {
        var session = new Session(new RunOptions { Scene = "Level_6", Autoplay = true, Seconds = 48.5 },
            new MemorySettings(), new StringWriter(), new StringWriter());
        var last = Kit.Obj(session.Engine, "Shuriken_103");
        var moved = false;
        while (!session.Finished)
        {
            session.Advance();
            // Waits for the release, then moves the note only once; after that it falls
            // undisturbed to the miss line.
            if (moved || !last.ActiveSelf) continue;
            last.Position = last.Position with { X = 6f }; // off every zone, still over the miss line
            moved = true;
        }
        var s = Kit.Summary(session);
        Assert.True(moved);
        // One short of the level's 308 notes. The miss costs one of three lives, so the level ends
        // neither won nor lost.
        Assert.Equal(307, s.GetProperty("caught").GetInt32());
        Assert.Equal(1, s.GetProperty("missed").GetInt32());
        Assert.Equal(2, s.GetProperty("health_value").GetInt32());
        Assert.False(s.GetProperty("winner").GetBoolean());
        Assert.False(s.GetProperty("game_over").GetBoolean());
    }

    [Fact]
    public void Level4CatchingTheLastStarHidesTheScoreWhilePlayGoesOn()
    {
        var f = Field.Level(4);
        // One second before level 4's win time of 127, which leaves room to catch two notes before
        // the clock wins.
        f.Admin.game_time = 126f;
        f.Arm(Lane.Star);
        var star = f.DropInZone("Star_96");
        f.Step();
        Assert.True(star.IsDestroyed);
        Assert.Equal("L4 Star clip_96", Assert.Single(f.Audio.Names));
        Assert.False(f.Admin.score_txt.Object.ActiveSelf);
        Assert.False(f.Admin.WinnerPanel.ActiveSelf);
        Assert.Equal(1f, f.Engine.TimeScale);

        // Play goes on: notes fall and are caught, and the clock still brings the win.
        f.Arm(Lane.Sun);
        var sun = f.DropInZone("Sun_40");
        f.Step();
        Assert.True(sun.IsDestroyed);
        // The combo counts both catches, and the score goes on growing although its label is
        // hidden.
        Assert.Equal((2, 25), (f.Admin.combo, f.Admin.score));
        // From 126 to past 127 takes about 240 steps, so 300 is enough without letting a late win
        // through by much.
        Kit.StepUntil(f.Engine, () => f.Admin.WinnerPanel.ActiveSelf, maxSteps: 300);
        Assert.True(f.Admin.game_time > 127f);
        Assert.False(f.Admin.score_txt.Object.ActiveSelf);
    }

    // ---- Restarts ----

    /// <summary>Takes the last life and waits for the freeze.</summary>
    private static void Lose(Field f)
    {
        // Lives are set directly, so no note has to be missed; the controller notices the zero in
        // the next step.
        f.Admin.health_value = 0;
        f.Step();
        Assert.Equal(0f, f.Engine.TimeScale);
        Assert.True(f.Admin.game_over.ActiveSelf);
    }

    [Fact]
    public void Level2ReloadedFromTheGameOverPanelLogsTheFrozenTimeScale()
    {
        var f = Field.Level(2);
        Lose(f);
        // The count before the reload is also the index of the first line the reload writes.
        var before = f.Engine.Log.Lines.Count;
        Assert.True(f.Engine.Click("RestartButton"));
        f.Step(); // a click's load lands before this frame: creation logs the frozen scale, then the first frame runs
        Assert.Equal("0", f.Engine.Log.Lines[before]);
        Assert.Equal("First Part Time: 21.322", f.Engine.Log.Lines[before + 1]);
        Assert.Equal(1f, f.Engine.TimeScale);
        // As many lines as a fresh start of level 2 writes; only the first differs, with "0" in
        // place of "1".
        Assert.Equal(12, f.Engine.Log.Lines.Count - before);
    }

    public static TheoryData<int, bool> Restarts()
    {
        var data = new TheoryData<int, bool>();
        foreach (var level in Catalogue.Levels.Select(l => l.Number))
        {
            data.Add(level, true);
            data.Add(level, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Restarts))]
    public void RestartReloadsTheSameLevelAtNormalSpeed(int level, bool byButton)
    {
        var f = Field.Level(level);
        f.Admin.score = 120;
        // Kept because f.Admin gives the new controller once the scene has been reloaded.
        var old = f.Admin;
        Lose(f);
        if (byButton) Assert.True(f.Engine.Click("RestartButton"));
        else
        {
            // Called directly, the restart puts the time scale back at once, before the step in
            // which the scene is replaced.
            old.restart_game();
            Assert.Equal(1f, f.Engine.TimeScale);
        }
        f.Step();
        Assert.Equal($"Level_{level}", f.Engine.Scene!.Name);
        var admin = f.Admin;
        Assert.NotSame(old, admin);

        f.Step(2);
        Assert.Equal(1f, f.Engine.TimeScale);
        Assert.Equal((3, 0, 0), (admin.health_value, admin.score, admin.combo));
        Assert.False(admin.game_over.ActiveSelf);
        Assert.False(admin.WinnerPanel.ActiveSelf);
        Assert.True(admin.score_txt.Object.ActiveSelf);
        var clock = admin.game_time;
        f.Step(24);
        // 24 steps of 1/240 s are 0.1 s, so the clock runs at full speed and not merely above
        // zero.
        Assert.Equal(clock + 0.1f, admin.game_time, 3);
    }

    // ---- A flawless player ----

    [Theory]
    [InlineData(1, 37, 23.0)]
    [InlineData(2, 83, 25.5)]
    [InlineData(3, 117, 79.5)]
    [InlineData(4, 247, 127.5)]
    [InlineData(5, 68, 20.0)]
    [InlineData(6, 308, 48.5)]
    public void AutoplayCatchesEveryNoteForAFullComboAndTheWin(int level, int notes, double seconds)
    {
        // Each run lasts a little past its level's win, for example 23 s for level 1, which is won
        // just after 22 s.
        var session = Kit.Run(new RunOptions { Scene = $"Level_{level}", Autoplay = true, Seconds = seconds });
        var s = Kit.Summary(session);
        Assert.Equal($"Level_{level}", s.GetProperty("scene").GetString());
        Assert.Equal(notes, s.GetProperty("notes").GetInt32());
        Assert.Equal(notes, s.GetProperty("released").GetInt32());
        Assert.Equal(notes, s.GetProperty("caught").GetInt32());
        Assert.Equal(notes, s.GetProperty("clips").GetInt32());
        Assert.Equal(0, s.GetProperty("missed").GetInt32());
        // A final combo equal to the note count means it was never broken, which the full-combo
        // score below relies on.
        Assert.Equal(notes, s.GetProperty("combo").GetInt32());
        Assert.Equal(Scoring.FullCombo(notes), s.GetProperty("score").GetInt32());
        Assert.Equal(3, s.GetProperty("health_value").GetInt32());
        Assert.True(s.GetProperty("winner").GetBoolean());
        Assert.False(s.GetProperty("game_over").GetBoolean());
        // The last catch of levels 4 and 6 takes the score label away.
        Assert.Equal(level is not (4 or 6), s.GetProperty("score_shown").GetBoolean());
    }
}
