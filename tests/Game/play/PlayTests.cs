/*
 * Plays real levels through sessions, engines and a small test field, and checks what the judge,
 * the results panels, the replays and the stored bests make of them. Autoplay supplies presses at
 * a chosen offset from the perfect time, so the expected tiers, scores and histogram bars can be
 * worked out beforehand. Recorded runs are closed, parsed and played again, and their summaries
 * compared as text. Steps last 1/240 s, and a paused session holds them back, so frames count
 * played steps and not time passed.
 */
using System.Numerics;
using System.Text.Json;
using Lanebeat.Game.Level;
using Lanebeat.Game.Play;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat.Tests;

/// <summary>Judgements, results, bests and pause in real levels, through the same session as the command line.</summary>
public sealed class PlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and the replay
    /// and settings files of two tests cannot meet.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-play-").FullName;

    public void Dispose()
    {
        // A file still in use can make the delete fail; the folder is then handed on for later, so
        // that cleaning up does not fail a test that passed.
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    /// <summary>
    /// The offset is in seconds and moves the presses from the perfect time: 0.060 presses late,
    /// -0.100 early.
    /// </summary>
    private static RunOptions Autoplay(int level, double seconds, double offset = 0) =>
        new() { Scene = $"Level_{level}", Headless = true, Autoplay = true, AutoplayOffset = offset, Seconds = seconds };

    /// <summary>
    /// The eight seconds on top leave time for the last note to be judged and the results to open.
    /// </summary>
    private static double Length(int level) => LevelFacts.Of(Catalogue.Level(level)).Length + 8;

    [Theory]
    [MemberData(nameof(Kit.LevelNumbers), MemberType = typeof(Kit))]
    public void Autoplay_presses_on_each_perfect_time_all_Perfect_full_score_and_a_full_combo_on_the_results(int level)
    {
        var session = Kit.Run(Autoplay(level, Length(level)));
        var s = Kit.Summary(session);
        var notes = Catalogue.Level(level).TotalNotes;

        Assert.Equal(notes, s.GetProperty("judgements").GetProperty("perfect").GetInt32());
        Assert.Equal(100.0, s.GetProperty("accuracy").GetDouble());
        Assert.Equal("S", s.GetProperty("grade").GetString());
        Assert.Equal(0.0, s.GetProperty("offset_mean_ms").GetDouble());
        // The expected score is worked out from the number of notes alone, as for an unbroken
        // combo.
        Assert.Equal(Scoring.FullCombo(notes), s.GetProperty("score").GetInt32());
        Assert.Equal(notes, s.GetProperty("max_combo").GetInt32());
        var results = session.Engine.Scene!.Find("Results")!.Get<Results>()!;
        Assert.True(results.Shown && results.Run.Cleared);
        // Level 6 ends on its last shuriken: the results must have waited for every note.
        Assert.True(results.Run.FullCombo, "the results were taken before every note was judged");
        // Autoplay keeps no best, so its results never call the run a first clear.
        Assert.Equal("Autoplay keeps no best", results.winner.Best.Chars.ToString());
    }

    public static TheoryData<double> HistogramOffsets => new() { 0.0, 0.060, -0.100 };

    [Theory]
    [MemberData(nameof(HistogramOffsets))]
    public void The_results_histogram_puts_every_catch_in_the_bar_of_its_offset_in_its_tiers_colour(double offset)
    {
        var session = Kit.Run(Autoplay(1, Length(1), offset));
        var results = session.Engine.Scene!.Find("Results")!.Get<Results>()!;
        // The offset decides whether the run clears the level, so the histogram is read from
        // whichever panel the results used.
        var view = results.Run.Cleared ? results.winner : results.gameOver;
        var judge = results.judge;
        var bin = ResultsView.BinOf(offset);
        // Autoplay presses a step's length or so off its aim at most: all in one bar, or its neighbour.
        var near = view.BarCounts[Math.Max(0, bin - 1)..Math.Min(ResultsView.HistogramBins, bin + 2)].Sum();
        Assert.Equal(judge.Processor.Catches, view.BarCounts.Sum());
        // Together with the sum above, this shows that no catch landed outside the aimed bar and
        // its neighbours.
        Assert.Equal(judge.Processor.Catches, near);
        // The fullest bar stands for the aimed offset, and its colour must be that of the tier the
        // judge's own windows give this offset.
        var bar = view.Bars[Array.IndexOf(view.BarCounts, view.BarCounts.Max())];
        Assert.True(bar.ActiveSelf);
        Assert.Equal(Hud.Colours[(int)judge.Processor.Windows.Judge(offset)], bar.Sprite!.Colour);
        // A bar without catches is switched off, not drawn with no height.
        Assert.Equal(view.BarCounts.Count(c => c > 0), view.Bars.Count(b => b.ActiveSelf));
    }

    [Fact]
    public void Under_autoplay_the_players_own_lane_presses_count_for_nothing()
    {
        using var session = new Session(Autoplay(1, 4), new MemorySettings(), TextWriter.Null, TextWriter.Null);
        Assert.True(session.IsAutoplay);
        Assert.False(session.Click("StarButton"));
        Assert.True(session.Click("PauseButton")); // the rest of the screen is still the player's
    }

    [Fact]
    public void Presses_60_ms_late_are_Great_and_their_replay_judges_the_same()
    {
        var file = Path.Combine(dir, "late.replay");
        var run = Kit.Run(Autoplay(1, Length(1), 0.060) with { RecordPath = file });
        // The recording is read back from disk further down, so the session is closed first.
        run.Close();
        var s = Kit.Summary(run);
        Assert.Equal(37, s.GetProperty("judgements").GetProperty("great").GetInt32());
        // All 37 notes are Great, so the accuracy of 75% is what a single Great is worth, and it
        // gives grade C.
        Assert.Equal(75.0, s.GetProperty("accuracy").GetDouble());
        Assert.Equal("C", s.GetProperty("grade").GetString());
        // A step is 1/240 s: 60 ms late is the 15th step after the perfect one.
        Assert.Equal(62.5, s.GetProperty("offset_mean_ms").GetDouble(), 3);
        // The score equals that of an all-Perfect run: the tier lowers accuracy and grade, but not
        // the score while the combo holds.
        Assert.Equal(Scoring.FullCombo(37), s.GetProperty("score").GetInt32());

        // The parser is given a scene check and the allowed step rates, the same limits the
        // command line uses.
        var replay = Replay.Parse(File.ReadAllText(file), Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate);
        var again = Kit.Run(new RunOptions { Replay = replay, Headless = true });
        Assert.Equal(run.SummaryJson(), again.SummaryJson());
    }

    [Fact]
    public void A_catch_is_judged_by_the_press_that_opened_its_window_not_a_later_one()
    {
        // press A ──── press B (window still open) ── note touches ── caught
        //   |<──────────── offset of A ──────────────>|
        var f = Field.Level(1);
        var judge = f.Engine.Scene!.Find("Judge")!.Get<LevelJudge>()!;
        // The note's lower edge starts 12.5 steps of falling above the zone. The half step keeps
        // rounding from moving the touch, which comes in the 13th step and not on the border
        // between two.
        var note = f.Drop("Star_1", Layout.ZoneTop + Layout.NoteHeight / 2f + f.Admin.speed_obj * Field.Dt * 12.5f);
        f.Press(Lane.Star);
        // The clock is read before any step runs, so it is the time of the press that opened the
        // window.
        var openedAt = judge.Clock;
        f.Step(5);
        f.Press(Lane.Star);
        Kit.StepUntil(f.Engine, () => note.IsDestroyed, maxSteps: 60);
        f.Step();
        var p = judge.Processor;
        Assert.Equal(1, p.Judged);
        // It touched in its 13th step, 12 steps after the first press.
        Assert.Equal(-12 * Field.Dt, p.PointOffset[0], 4);
        Assert.Equal(openedAt + 12 * Field.Dt, p.PointTime[0], 4);
        Assert.Equal(Judgement.Great, p.Last);
    }

    [Fact]
    public void A_missed_note_is_judged_Miss_and_shown_at_its_lane_with_a_flash()
    {
        var f = Field.Level(1);
        var judge = f.Engine.Scene!.Find("Judge")!.Get<LevelJudge>()!;
        // The note starts inside the zone and nothing is pressed, so it falls through and becomes
        // a miss.
        f.Drop("Sun_1", Layout.ZoneY);
        Kit.StepUntil(f.Engine, () => f.Admin.Rules.Missed == 1, maxSteps: 200);
        // The rules count the miss first; one more step lets the judge and the display take it up.
        f.Step();
        Assert.Equal(1, judge.Processor.Count(Judgement.Miss));
        Assert.Equal(Judgement.Miss, judge.LaneLast[(int)Lane.Sun]);
        Assert.True(f.Obj("SunMissFlash").ActiveSelf);
        Assert.Equal("MISS", f.Obj("SunJudgement").Label!.Text);
        Assert.Equal(2, f.Admin.health_value);
    }

    [Fact]
    public void A_pause_stops_the_steps_keeps_the_lanes_out_of_play_and_replays_to_the_same_summary()
    {
        var file = Path.Combine(dir, "paused.replay");
        var options = Autoplay(1, 10) with
        {
            Clicks = new[] { new ScriptedClick("PauseButton", 4), new ScriptedClick("StarButton", 4.5), new ScriptedClick("ResumeButton", 6) },
            RecordPath = file,
        };
        var errors = new StringWriter();
        var paused = Kit.Run(options, errors: errors);
        paused.Close();
        // The star press fell on a lane out of play.
        Assert.Contains("StarButton@4.5", errors.ToString());
        // The held time is not taken from the run: ten seconds still mean 2400 steps played.
        Assert.Equal(10 * 240, paused.Engine.Frames);
        var lines = File.ReadAllLines(file);
        Assert.Contains(lines, l => l == "{\"step\":960,\"click\":\"PauseButton\"}");
        // Both clicks carry step 960, which is 4 s * 240, because no step ran between them. The
        // replay therefore holds the order of the clicks but not the length of the pause.
        Assert.Contains(lines, l => l == "{\"step\":960,\"click\":\"ResumeButton\"}");

        var plain = Kit.Run(Autoplay(1, 10));
        var replay = Replay.Parse(File.ReadAllText(file), Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate);
        var again = Kit.Run(new RunOptions { Replay = replay, Headless = true });
        Assert.Equal(paused.SummaryJson(), again.SummaryJson());
        // Held steps change nothing in the game: the paused run plays as one never paused.
        Assert.Equal(plain.SummaryJson(), paused.SummaryJson());
    }

    [Fact]
    public void While_paused_no_step_runs_and_in_the_window_a_count_in_follows_the_resume()
    {
        // Headless is left off, so this session follows the rules of the window.
        var session = new Session(new RunOptions { Scene = "Level_1", Seconds = 30 }, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        for (var i = 0; i < 100; i++) session.Advance();
        Assert.True(session.Click("PauseButton"));
        Assert.True(session.Engine.Paused);
        Assert.True(session.Engine.Scene!.Find("PausePanel")!.ActiveSelf);
        var time = Kit.AdminOf(session.Engine).game_time;
        for (var i = 0; i < 500; i++) session.Advance();
        Assert.Equal(100, session.Engine.Frames);
        Assert.Equal(time, Kit.AdminOf(session.Engine).game_time);
        // The pause works by holding the steps back; the time scale is left alone.
        Assert.Equal(1f, session.Engine.TimeScale);
        Assert.False(session.Click("StarButton"));

        Assert.True(session.Click("ResumeButton"));
        var countIn = (int)Math.Round(Session.CountInSeconds * session.StepRate);
        // These calls use up the whole count-in without a frame, and only the next one plays step
        // 101.
        for (var i = 0; i < countIn; i++) session.Advance();
        Assert.Equal(100, session.Engine.Frames);
        session.Advance();
        Assert.Equal(101, session.Engine.Frames);
        Assert.True(session.Click("StarButton"));
    }

    [Fact]
    public void Leaving_a_paused_level_does_not_leave_the_game_paused()
    {
        var session = new Session(new RunOptions { Scene = "Level_1", Seconds = 30 }, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        session.Advance();
        Assert.True(session.Click("PauseButton"));
        Assert.True(session.Click("PauseRetryButton"));
        // The retry loads the level on this step, and the pause must not carry over into the new
        // scene.
        session.Advance();
        Assert.False(session.Engine.Paused);
        Assert.Equal(2, session.Engine.Frames);
    }

    [Fact]
    public void Every_retry_restarts_the_level_the_way_the_restart_button_does()
    {
        foreach (var button in new[] { "RetryButton", "PauseRetryButton" })
        {
            var (engine, _) = Kit.Level(3);
            Kit.Steps(engine, 10);
            // The retry button of the pause panel can be reached only while paused; the other is
            // clicked during play.
            if (button == "PauseRetryButton") Assert.True(engine.Click("PauseButton"));
            var before = engine.Scene;
            Assert.True(engine.Click(button));
            Kit.Steps(engine, 1);
            // The name alone would also match a level that simply went on, so the scene must be a
            // new object as well.
            Assert.NotSame(before, engine.Scene);
            Assert.Equal("Level_3", engine.Scene!.Name);
        }
    }

    [Fact]
    public void A_clear_keeps_its_bests_a_replay_of_it_keeps_none_and_the_level_select_shows_them()
    {
        var store = Path.Combine(dir, "settings.json");
        var file = Path.Combine(dir, "clear.replay");
        var warnings = new List<string>();
        // AutoplayAsPlayer lets the run count as the player's own, so its best is kept; plain
        // autoplay keeps none.
        var run = Kit.Run(Autoplay(1, 24) with { RecordPath = file, AutoplayAsPlayer = true }, new FileSettings(store, warnings.Add));
        run.Close();
        // A second FileSettings on the same path reads what was really written to disk.
        var kept = new FileSettings(store, warnings.Add);
        // Accuracy is held in hundredths of a percent: 10000 is the 100.00% shown on the level
        // select below.
        Assert.Equal(new LevelBest(1430, 10000, Grade.S, true, true, new RunCounts(37, 0, 0, 0, 0, 0)), Bests.Read(kept, "Level_1"));
        var bytes = File.ReadAllBytes(store);

        // Worse, and replayed: the store is not touched.
        var replay = Replay.Parse(File.ReadAllText(file), Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate);
        Kit.Run(new RunOptions { Replay = replay, Headless = true }, new FileSettings(store, warnings.Add));
        // Comparing the bytes catches any rewrite that changes the file, even one that leaves the
        // best itself equal.
        Assert.Equal(bytes, File.ReadAllBytes(store));
        Assert.Empty(warnings);

        var engine = Kit.NewEngine(settings: new FileSettings(store, warnings.Add));
        engine.LoadScene("Levels");
        Assert.Contains("Best 1430", Kit.Obj(engine, "LevelBest_1").Label!.Text);
        Assert.Contains("100.00%", Kit.Obj(engine, "LevelBest_1").Label!.Text);
        Assert.Equal("No best yet", Kit.Obj(engine, "LevelBest_2").Label!.Text);
        Assert.Contains("37 notes", Kit.Obj(engine, "LevelInfo_1").Label!.Text);
    }

    [Fact]
    public void After_next_level_the_level_select_opens_with_the_focus_on_the_level_just_unlocked()
    {
        var engine = Kit.NewEngine();
        engine.LoadScene("Level_2");
        Kit.Steps(engine, 1);
        // The winner panel is opened by hand to reach its button without playing the level
        // through.
        Kit.AdminOf(engine).WinnerPanel.SetActive(true);
        Assert.True(engine.Click("NextLevelButton"));
        Kit.Steps(engine, 1);
        var map = new InputMap();
        // Reset picks the first focus of the new scene, here the button of level 3 after leaving
        // level 2.
        map.Reset(engine.Scene);
        Assert.Equal("LevelButton_3", map.Focused?.Name);
        // The hint is used up once the level select has opened, so it cannot steer the focus of a
        // later scene.
        Assert.Null(engine.FocusHint);
    }

    [Fact]
    public void In_a_level_Escape_pauses_and_resumes_Enter_resumes_and_R_retries()
    {
        var box = new Letterbox(1920, 1080);
        var (engine, _) = Kit.Level(1);
        Kit.Steps(engine, 1);
        var map = new InputMap();
        // Does what the window does with a key: the input map turns it into a command, and a click
        // command is carried out on the engine. Returns the button's name, or null when the key
        // clicks nothing. Since each click takes effect, the order of the checks below matters.
        string? Key(KeyboardKey k)
        {
            var r = map.OnKey(k, engine.Scene, box);
            if (r.Command != InputCommand.Click) return null;
            Assert.True(engine.Click(r.Target!.Name));
            return r.Target.Name;
        }
        Assert.Equal("PauseButton", Key(KeyboardKey.Escape));
        // While paused the lane key clicks nothing; the same key gives the star button once play
        // has resumed.
        Assert.Null(Key(KeyboardKey.A));
        Assert.Equal("ResumeButton", Key(KeyboardKey.Escape));
        Assert.Equal("PauseButton", Key(KeyboardKey.Escape));
        Assert.Equal("ResumeButton", Key(KeyboardKey.Enter));
        Assert.Equal("StarButton", Key(KeyboardKey.A));
        Assert.Equal("RetryButton", Key(KeyboardKey.R));
    }

    /// <summary>
    /// The value is a whole number scaled by ten to the power of the decimals: 7 with 2 decimals is
    /// 0.07, -1250 with 3 is -1.250, and 0 decimals show no point.
    /// </summary>
    public static TheoryData<string, int, int, string, string> Fixed => new()
    {
        { "", 10000, 2, "%", "100.00%" },
        { "", 7, 2, "%", "0.07%" },
        { "First note in ", 23, 1, " s", "First note in 2.3 s" },
        { "", -1250, 3, " s", "-1.250 s" },
        { "x", 5, 0, "", "x5" },
    };

    [Theory]
    [MemberData(nameof(Fixed))]
    public void Fixed_point_labels_format_without_allocating(string prefix, int value, int decimals, string suffix, string expected)
    {
        var (engine, _) = Kit.Level(1);
        var label = Kit.Obj(engine, "CountIn").Label!;
        label.SetFixed(prefix, value, decimals, suffix);
        // The text is read before measuring starts, so building the string does not count as part
        // of SetFixed.
        Assert.Equal(expected, label.Text);
        var version = label.Version;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Only this second call is measured; the first has already run the method once, so
        // one-time costs are out of the way. The value differs, so the label has real work to do.
        label.SetFixed(prefix, value + 1, decimals, suffix);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version + 1, label.Version);
        // Setting the same value again must leave the version as it is, so a reader of the version
        // sees a change only when the text differs.
        label.SetFixed(prefix, value + 1, decimals, suffix);
        Assert.Equal(version + 1, label.Version);
    }
}
