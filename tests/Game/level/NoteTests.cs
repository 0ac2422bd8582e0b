using Lanebeat.Game.Level;

namespace Lanebeat.Tests;

/// <summary>
/// Falling notes and the miss line. The tests drop notes by hand in level 1 and stay below its
/// first onset (1 s), so nothing but the dropped notes moves.
/// </summary>
public class NoteTests
{
    /// <summary>The height at which a note's area first touches the miss line.</summary>
    private const float MissY = Layout.MissLineY + (Layout.MissLineHeight + Layout.NoteHeight) / 2f;

    [Theory]
    [InlineData(false)] // the star zone was never shown
    [InlineData(true)]  // the star zone is up but nobody armed it
    public void AnUncaughtNoteCostsOneLifeOnceAndFallsOn(bool zoneUp)
    {
        var f = Field.Level(1);
        if (zoneUp) f.Zone(Lane.Star).SetActive(true);
        f.Admin.combo = 4;
        var note = f.Drop("Star_5", -2f); // above the star zone: it has to pass through it
        var trail = new List<(int Lives, int Combo, float Y)>();
        var lastY = note.Position.Y;
        for (var i = 0; i < 200; i++)
        {
            f.Step();
            Assert.Equal(lastY - 5f * Field.Dt, note.Position.Y, 4);
            lastY = note.Position.Y;
            trail.Add((f.Admin.health_value, f.Admin.combo, note.Position.Y));
        }
        var missAt = trail.FindIndex(t => t.Lives == 2);
        Assert.True(missAt > 0);
        Assert.All(trail.Take(missAt), t => Assert.Equal((3, 4), (t.Lives, t.Combo)));
        Assert.All(trail.Skip(missAt), t => Assert.Equal((2, 0), (t.Lives, t.Combo)));
        // The life goes in the step in which the note first touches the miss line.
        Assert.InRange(trail[missAt].Y, MissY - 5f * Field.Dt, MissY);
        Assert.True(note.ActiveSelf && !note.IsDestroyed);
        Assert.True(note.Position.Y < Layout.MissLineY - 1f);
        Assert.Equal(0, f.Admin.score);
        Assert.Empty(f.Audio.Played);
    }

    [Theory]
    [InlineData(3, new[] { "Star_5", "Sun_5" })]
    [InlineData(2, new[] { "Star_5", "Sun_5", "Shuriken_5" })] // below zero between two steps
    public void SeveralMissesInOneStepEachCostALife(int lives, string[] notes)
    {
        var f = Field.Level(1);
        f.Admin.health_value = lives;
        foreach (var name in notes) f.Drop(name, -4.1f);
        var steps = Kit.StepUntil(f.Engine, () => f.Admin.health_value != lives, maxSteps: 10);
        Assert.True(steps > 0);
        Assert.Equal(lives - notes.Length, f.Admin.health_value);

        f.Step();
        Assert.Equal(Math.Max(0, lives - notes.Length), f.Admin.health_value);
        if (lives == 3)
        {
            // 3 -> 1 in one go: the second heart goes, the third is left as it was.
            Assert.False(f.Admin.health_2.ActiveSelf);
            Assert.True(f.Admin.health_1.ActiveSelf);
            Assert.True(f.Admin.health_3.ActiveSelf);
        }
        else
        {
            Assert.False(f.Admin.health_1.ActiveSelf);
            Assert.True(f.Admin.game_over.ActiveSelf);
        }
    }

    [Fact]
    public void AfterTheLastLifeNothingMovesAndNoLifeIsLost()
    {
        var f = Field.Level(1);
        f.Admin.health_value = 1;
        f.Drop("Star_5", -4.1f);
        var next = f.Drop("Sun_5", -3.95f);   // a few steps behind: would be the next miss
        var high = f.Drop("Shuriken_5", 2f);
        Kit.StepUntil(f.Engine, () => f.Engine.TimeScale == 0f, maxSteps: 20);
        Assert.True(f.Admin.game_over.ActiveSelf);
        Assert.Equal(0, f.Admin.health_value);

        f.Admin.combo = 7; // a miss would clear it
        var (nextY, highY, clock) = (next.Position.Y, high.Position.Y, f.Admin.game_time);
        for (var i = 0; i < 240; i++)
        {
            f.Step();
            Assert.Equal(0, f.Admin.health_value);
        }
        Assert.Equal(nextY, next.Position.Y);
        Assert.Equal(highY, high.Position.Y);
        Assert.True(next.Position.Y > MissY);
        Assert.Equal(clock, f.Admin.game_time);
        Assert.Equal(7, f.Admin.combo);
        Assert.Equal(1, f.Admin.Rules.Missed);
    }

    [Fact]
    public void AMissAfterTheWinStillClearsTheComboAndCanEndTheGame()
    {
        var f = Field.Level(1);
        f.Admin.game_time = 22.5f; // past every onset and the win time
        f.Step();
        Assert.True(f.Admin.WinnerPanel.ActiveSelf);

        f.Admin.health_value = 1;
        f.Admin.combo = 5;
        f.Drop("Star_5", -4.1f);
        Kit.StepUntil(f.Engine, () => f.Engine.TimeScale == 0f, maxSteps: 20);
        Assert.Equal(0, f.Admin.combo);
        Assert.True(f.Admin.game_over.ActiveSelf);
        Assert.True(f.Admin.WinnerPanel.ActiveSelf);
    }

    [Fact]
    public void NotesOverlappingEachOtherChangeNothing()
    {
        var f = Field.Level(1);
        f.Admin.combo = 3;
        var notes = new[] { f.Drop("Star_5", 1f), f.Drop("Star_6", 1f), f.Drop("Sun_5", 1f, Lane.Star) };
        f.Step(24);
        foreach (var n in notes)
        {
            Assert.True(n.ActiveSelf && !n.IsDestroyed);
            Assert.Equal(1f - 24 * 5f * Field.Dt, n.Position.Y, 4);
        }
        Assert.Equal((3, 3, 0), (f.Admin.combo, f.Admin.health_value, f.Admin.score));
    }

    [Theory]
    [InlineData(1, 5f)]
    [InlineData(2, 5f)]
    [InlineData(3, 5f)]
    [InlineData(4, 5f)]
    [InlineData(5, 8f)]
    [InlineData(6, 5f)]
    public void NotesFallAtTheLevelsSpeed(int level, float speed)
    {
        var f = Field.Level(level);
        Assert.Equal(speed, f.Admin.speed_obj);
        var note = f.Drop("Star_3", 3f);
        f.Step(48);
        Assert.Equal(3f - speed * 48 * Field.Dt, note.Position.Y, 3);
        Assert.Equal(LaneInfo.Star.X, note.Position.X);
    }

    [Fact]
    public void ATurnedNoteFallsAlongItsOwnDownwardAxis()
    {
        var f = Field.Level(1);
        var note = f.Drop("Star_5", 2f);
        note.Rotation = 90f; // a quarter turn counter-clockwise: its "down" points right
        f.Step(48);
        Assert.Equal(LaneInfo.Star.X + 5f * 48 * Field.Dt, note.Position.X, 3);
        Assert.Equal(2f, note.Position.Y, 3);
    }

    /// <summary>
    /// A note leaves its hit zone before it touches the miss line, at every step rate the game
    /// takes and every level's fall speed: a note that has cost a life can never be caught.
    /// The fall is replayed with the note's own arithmetic over the level scene's real areas.
    /// </summary>
    [Fact]
    public void NoNoteTouchesItsZoneAndTheMissLineInOneStep()
    {
        foreach (var level in Catalogue.Levels)
        {
            var (engine, _) = Kit.Level(level.Number);
            var miss = Kit.Obj(engine, "MissLine").Area!;
            foreach (var lane in LaneInfo.All)
            {
                var zone = Kit.Obj(engine, lane.ZoneName).Area!;
                var note = Kit.Obj(engine, lane.NoteTag + "_1");
                for (var rate = Program.MinStepRate; rate <= Program.MaxStepRate; rate++)
                {
                    var dt = 1f / rate * 1f;
                    note.Position = new System.Numerics.Vector2(lane.X, Layout.NoteStartY);
                    bool inZone = false, missed = false;
                    while (note.Position.Y > Layout.MissLineY - 1f)
                    {
                        note.MoveOwn(0f, -level.SpeedObj * dt);
                        var z = zone.Overlaps(note.Area!);
                        var m = miss.Overlaps(note.Area!);
                        if (z && m) Assert.Fail($"level {level.Number}, {rate} steps a second: {note.Name} in its zone and on the miss line at y {note.Position.Y}");
                        inZone |= z;
                        missed |= m;
                    }
                    Assert.True(inZone && missed, $"level {level.Number}, {rate} steps a second: zone {inZone}, miss line {missed}");
                }
            }
        }
    }

    /// <summary>Presses that used to catch a note already lost to the miss line, in the overlap and frozen on the game-over panel.</summary>
    [Theory]
    [InlineData(3.1, "SunButton@2.9375", 2, false, 1)]
    [InlineData(6, "ShurikenButton@5", 0, true, 3)]
    [InlineData(6, "ShurikenButton@5", 0, true, 3, 24)]
    [InlineData(6, "ShurikenButton@5", 0, true, 3, 2000)]
    public void AMissedNoteStaysMissed(double seconds, string click, int lives, bool gameOver, int missed, int rate = 240)
    {
        var at = click.Split('@');
        var session = Kit.Run(new RunOptions
        {
            Scene = "Level_1",
            Seconds = seconds,
            StepRate = rate,
            Clicks = new[] { new ScriptedClick(at[0], double.Parse(at[1], System.Globalization.CultureInfo.InvariantCulture)) },
        });
        var s = Kit.Summary(session);
        Assert.Equal(lives, s.GetProperty("health_value").GetInt32());
        Assert.Equal(gameOver, s.GetProperty("game_over").GetBoolean());
        Assert.Equal(missed, s.GetProperty("missed").GetInt32());
        Assert.Equal(0, s.GetProperty("caught").GetInt32());
        Assert.Equal(0, s.GetProperty("score").GetInt32());
        Assert.Equal(0, s.GetProperty("clips").GetInt32());
    }
}
