/*
 * Drives whole headless sessions and checks what they leave behind: summaries, recordings, crash
 * trails, logs and error output. The random walk is built around the nested Monkey, whose Run
 * acts, advances the session one step and then checks the controller, and whose ReplayMatches
 * plays the finished recording and the trail again to compare the endings. The other tests run
 * autoplay at several step rates, loop through the levels for hours of game time, or click a
 * locked level's button. Two more put a Fuse into a scene of their own, so that an exception is
 * thrown inside Program.Drive. Monkey's methods share its per-scene baselines, which Entered
 * resets before Check compares against them.
 */
using System.Diagnostics;
using System.Globalization;
using Lanebeat.Game.Level;
using Lanebeat.Game.Rules;
using Lanebeat.Game.Scenes;
using Lanebeat.Game.Zones;
using Lanebeat.Platform;
using Xunit.Abstractions;

namespace Lanebeat.Tests;

/// <summary>
/// The game under abuse: random clicks through menus and levels, every level at many step
/// rates, and an unhandled error in the middle of a run.
/// </summary>
public sealed class RobustnessTests(ITestOutputHelper output)
{
    // Odd seeds start as a new player, even ones as a player who has unlocked every level.
    private static readonly (ulong Seed, int Rate)[] MonkeyRuns = { (1, 240), (2, 240), (3, 240), (4, 240), (0xC0FFEE, 60), (20240611, 1000) };
    /// <summary>
    /// The count is in steps, not seconds, so the game time covered depends on the rate: 100,000
    /// steps are about 417 s at 240 a second, but 100 s at 1000.
    /// </summary>
    private const int MonkeySteps = 100_000;

    /// <summary>
    /// LANEBEAT_MONKEY_SEEDS="SEED[@RATE],..." runs those instead, to re-run a failure or dig deeper.
    /// </summary>
    private static IEnumerable<(ulong Seed, int Rate)> Runs()
    {
        var chosen = Environment.GetEnvironmentVariable("LANEBEAT_MONKEY_SEEDS");
        if (string.IsNullOrWhiteSpace(chosen)) return MonkeyRuns;
        // "7@60, 9" gives (7, 60) and (9, 240), since a missing rate falls back to 240. Seeds are
        // read as decimal, so 0xC0FFEE has to be given as 12648430. A malformed entry throws and
        // fails the test instead of being skipped.
        return chosen.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(run =>
        {
            var parts = run.Split('@');
            return (ulong.Parse(parts[0], CultureInfo.InvariantCulture), parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 240);
        });
    }

    [Fact]
    public void Random_clicks_through_menus_and_levels_keep_the_controller_sane_and_replay_exactly()
    {
        var total = 0L;
        // The parsed runs are a lazy query, so they are turned into a list once; the loop, the
        // report and the comparison with MonkeyRuns then go over the same values.
        var runs = Runs().ToList();
        var scenesSeen = new SortedSet<string>(StringComparer.Ordinal);
        var clicks = 0L;
        var wins = 0;
        var freshUnlocks = 0;
        var watch = Stopwatch.StartNew();
        foreach (var (seed, rate) in runs)
        {
            var monkey = new Monkey(seed, rate);
            monkey.Run(MonkeySteps);
            total += MonkeySteps;
            clicks += monkey.Clicks;
            wins += monkey.Wins;
            // Even seeds have their levels unlocked by the Monkey constructor, and Unlocked counts
            // those too. Adding them would let the unlock check below pass without any progress
            // having been made.
            if (seed % 2 == 1) freshUnlocks += monkey.Unlocked;
            scenesSeen.UnionWith(monkey.ScenesSeen);
            output.WriteLine($"seed {seed} at {rate} steps a second: {MonkeySteps} steps, {monkey.Clicks} clicks, {monkey.SceneChanges} scene changes, {monkey.Wins} wins, " +
                             $"levels entered {string.Join(" ", monkey.LevelsEntered)}, unlocked {monkey.Unlocked}; " +
                             $"steps ending with a caught lane's timer still set {monkey.TimersLeftByCatches}, with lives below zero {monkey.LivesBelowZero}");
            // This has to follow Run, which closes the session and so finishes the recording that
            // is read here.
            monkey.ReplayMatches();
        }
        output.WriteLine($"monkey: {total} steps over {runs.Count} seeds ({string.Join(", ", runs.Select(r => $"{r.Seed}@{r.Rate}"))}), {clicks} clicks, " +
                         $"scenes {string.Join(" ", scenesSeen)}, {watch.Elapsed.TotalSeconds:0.0} s with the replays");
        // The walk is only worth something if it got around: every scene, and levels won and unlocked.
        if (runs.SequenceEqual(MonkeyRuns))
        {
            // A long song's parts are scenes too, but no shipped song is long enough to have them.
            var reachable = Kit.NewEngine().SceneNames.Where(n => !Game.Music.SongShelf.IsPartScene(n));
            // Both sides are in ordinal order, so a scene that was not reached shows up as a
            // difference at its place. Seeds chosen by hand skip these checks, because a short
            // list may not get everywhere.
            Assert.Equal(reachable.Order(StringComparer.Ordinal), scenesSeen);
            // The bound is on the sum: six runs need six wins between them, and one seed may have
            // none.
            Assert.True(wins >= runs.Count, $"{wins} wins");
            Assert.True(freshUnlocks > 0, "no new player unlocked a level");
        }
    }

    /// <summary>The seconds each level needs before its winner panel shows.</summary>
    private static readonly double[] LevelSeconds = { 25, 28, 80, 130, 22, 50 };

    /// <summary>From the command line's slowest step rate to its fastest.</summary>
    private static readonly int[] StepRates = { Program.MinStepRate, 30, 60, 144, 240, 1000, Program.MaxStepRate };

    [Theory]
    [MemberData(nameof(Kit.LevelNumbers), MemberType = typeof(Kit))]
    public void Autoplay_catches_every_note_for_the_same_score_at_every_step_rate(int level)
    {
        // Level numbers start at 1 and LevelSeconds at index 0, so level 4 runs for
        // LevelSeconds[3], 130 s. A level added to the catalogue needs an entry there, or the
        // lookup throws.
        var info = Catalogue.Level(level);
        var watch = Stopwatch.StartNew();
        var steps = 0L;
        foreach (var rate in StepRates)
        {
            var session = Kit.Run(new RunOptions { Scene = info.SceneName, Headless = true, Autoplay = true, StepRate = rate, Seconds = LevelSeconds[level - 1] });
            var s = Kit.Summary(session);
            steps += session.Engine.Frames;
            var got = (Caught: s.GetProperty("caught").GetInt32(), Missed: s.GetProperty("missed").GetInt32(), Released: s.GetProperty("released").GetInt32(),
                Clips: s.GetProperty("clips").GetInt32(), Score: s.GetProperty("score").GetInt32(), Lives: s.GetProperty("health_value").GetInt32(),
                Won: s.GetProperty("winner").GetBoolean());
            // The score depends on the note count alone, so one expected tuple serves for each
            // step rate. It asks for one release and one clip per note, and three lives left. Too
            // short a time in LevelSeconds would show here as a missing win.
            var want = (info.TotalNotes, 0, info.TotalNotes, info.TotalNotes, Scoring.FullCombo(info.TotalNotes), 3, true);
            Assert.True(got == want, $"level {level} at {rate} steps a second: {got}, wanted {want}");
        }
        output.WriteLine($"level {level}: {info.TotalNotes} notes caught for {Scoring.FullCombo(info.TotalNotes)} at {string.Join(", ", StepRates)} steps a second; " +
                         $"{steps} steps in {watch.Elapsed.TotalSeconds:0.00} s");
    }

    // A demo left running in a shop window: level after level won by autoplay, for half a day of
    // game time in one process. What the run keeps (the crash trail, the log) must not grow with
    // it. The heap is only reported: other tests share this process and move it.
    [Fact]
    public void Half_a_day_of_play_in_one_process_keeps_memory_flat()
    {
        const double hours = 12;
        const int rate = 30;
        var settings = new MemorySettings();
        // The loop below opens the levels in turn from the first pass on, so they are unlocked
        // beforehand. With one still locked, its click would be refused and the rotation would not
        // match the levels played.
        foreach (var level in Catalogue.Levels) settings.SetInt(Names.LevelButtonPrefix + level.Number, 1);
        var session = new Session(new RunOptions { Scene = "Levels", Headless = true, Autoplay = true, StepRate = rate },
            settings, new StringWriter(), new StringWriter());
        var next = 0;
        var won = 0;
        var watch = Stopwatch.StartNew();
        long heapAfterFirstHour = 0;
        var maxTrail = 0;
        // The controller is looked up again only when the scene changes, which spares a search in
        // each of the roughly 1.3 million steps (12 × 3600 × 30).
        Scene? seen = null;
        LevelAdmin? admin = null;
        while (session.Time < hours * 3600)
        {
            var scene = session.Engine.Scene!;
            if (scene != seen)
            {
                seen = scene;
                admin = scene.Find("Admin")?.Get<LevelAdmin>();
            }
            if (scene.Name == "Levels")
            {
                // The remainder walks the levels round and round: next = 0 gives level 1, 5 gives
                // level 6, and 6 gives level 1 again.
                session.Click(Names.LevelButtonPrefix + (next % 6 + 1));
                next++;
            }
            else if (admin != null && admin.WinnerPanel.ActiveSelf)
            {
                // The win is counted in the same pass that clicks the way out. If the level were
                // still showing its panel on the next pass, the same win would be counted twice.
                won++;
                // Measured at the end of a level, when the trail has the whole level behind it, so
                // the maximum reflects the longest level and not the number of levels played.
                maxTrail = Math.Max(maxTrail, session.TrailLines.Count);
                session.Click("BackButton");
            }
            session.Advance();
            // Zero stands for "not measured yet", so the costly forced collection runs once, on
            // the first step at or past 3600 s of game time.
            if (heapAfterFirstHour == 0 && session.Time >= 3600) heapAfterFirstHour = GC.GetTotalMemory(forceFullCollection: true);
        }
        var heapAtEnd = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine($"{hours} h of game time ({session.Engine.Frames} steps at {rate} a second, {won} levels won) in {watch.Elapsed.TotalSeconds:0.0} s; " +
                         $"heap {heapAfterFirstHour / 1e6:0.00} MB after the first hour, {heapAtEnd / 1e6:0.00} MB at the end; largest trail {maxTrail} lines");
        // By LevelSeconds one round of six levels takes up to 335 s, so about 770 wins fit into
        // 43,200 s. Asking for 400 proves that the loop kept going while leaving room for time
        // spent in menus.
        Assert.True(won > 400, $"{won} levels won");
        Assert.True(session.Engine.Log.Lines.Count <= 2 * GameLog.Kept);
        Assert.True(maxTrail < 400, $"a trail of {maxTrail} lines");
    }

    /// <summary>Goes off in its frame step after a few frames, like a bug would.</summary>
    private sealed class Fuse(int frames) : Behaviour
    {
        protected override void OnFrame()
        {
            // The parameter is this object's own countdown: with 10, ten frames pass and the
            // eleventh throws. The line break in the message is deliberate, as the tests check
            // that the console report folds it into a space while the trail keeps it.
            if (--frames < 0) throw new InvalidOperationException("the fuse went off\nin the trap");
        }
    }

    [Fact]
    public void An_unhandled_error_mid_run_leaves_a_trail_beside_the_settings_and_the_settings_untouched()
    {
        var dir = Directory.CreateTempSubdirectory("lanebeat-crash-").FullName;
        try
        {
            var settingsPath = Path.Combine(dir, "settings.json");
            // The first key unlocks level 2 so that the scripted click on it is accepted. The
            // second is not a level key, and is there to show that foreign entries survive too, in
            // the byte-for-byte comparison at the end.
            var before = "{\n  \"LevelButton_2\": 1,\n  \"SomethingElse\": 7\n}\n"u8.ToArray();
            File.WriteAllBytes(settingsPath, before);
            var recordPath = Path.Combine(dir, "run.replay");
            var output = new StringWriter();
            var errors = new StringWriter();
            var options = new RunOptions
            {
                Scene = "MainMenu", Headless = true, Seconds = 60, RecordPath = recordPath,
                Clicks = new[] { new ScriptedClick("PlayButton", 0.5), new ScriptedClick("LevelButton_2", 1), new ScriptedClick("StarButton", 1.5) },
            };
            var session = new Session(options, new FileSettings(settingsPath, errors.WriteLine), output, errors) { SettingsPath = settingsPath };
            // Registering the scene with this engine also makes HasScene accept the name "Trap"
            // when the trail is parsed below.
            session.Engine.Register("Trap", scene => scene.Create("Fuse").Add(new Fuse(10)));
            while (session.Time < 2) session.Advance();
            // This shows that the scripted clicks at 0.5 s and 1 s took effect before the trap is
            // loaded. Otherwise the later checks on the recording would fail for a less obvious
            // reason.
            Assert.Equal("Level_2", session.Engine.Scene!.Name);
            session.Engine.LoadScene("Trap");

            // Drive must turn the exception into an exit status; if it let it through, the test
            // would end here.
            var status = Program.Drive(session, output, errors);

            Assert.NotEqual(0, status);
            var lines = errors.ToString().TrimEnd('\n').Split('\n');
            Assert.Single(lines);
            // The path is what follows the last " in ", a separator of four characters. The last
            // one is needed because the error message, "went off in the trap", contains the same
            // word earlier in the line.
            var trail = lines[0][(lines[0].LastIndexOf(" in ", StringComparison.Ordinal) + 4)..];
            Assert.True(File.Exists(trail), lines[0]);
            Assert.Contains("the fuse went off in the trap", lines[0]);
            Assert.Equal(Path.GetFullPath(dir), Path.GetDirectoryName(Path.GetFullPath(trail)));
            Assert.DoesNotContain("\"frames\"", output.ToString()); // no summary for a run that broke

            // The trail holds the scene it broke in, from the moment that scene was shown.
            var text = File.ReadAllText(trail);
            var replay = Replay.Parse(text, session.Engine.HasScene, Program.MinStepRate, Program.MaxStepRate);
            Assert.Equal(("Trap", 240), (replay.Scene, replay.StepRate));
            Assert.NotNull(replay.Start);
            // The trail starts in mid-run, so its first step plus its length must land on the
            // engine's own step count.
            Assert.Equal(session.Engine.Frames, replay.Start!.Value.FromStep + replay.Steps);
            // The three scripted clicks were over before the trap scene was loaded, and a trail
            // that starts at that scene must not carry them.
            Assert.Empty(replay.Clicks);
            Assert.Equal(1, replay.Settings["LevelButton_2"]);
            // The error is the last line of the trail, a JSON object of its own, which is why the
            // trailing line break is trimmed before splitting.
            var error = System.Text.Json.JsonDocument.Parse(text.TrimEnd('\n').Split('\n')[^1]).RootElement;
            Assert.Equal("System.InvalidOperationException: the fuse went off\nin the trap", error.GetProperty("error").GetString());
            Assert.Contains(nameof(Fuse), error.GetProperty("trace").GetString());

            // The replay being recorded holds the whole run and is closed off at the same step.
            var recorded = Replay.Parse(File.ReadAllText(recordPath), session.Engine.HasScene, Program.MinStepRate, Program.MaxStepRate);
            // Unlike the trail, the recording starts at the first scene, so its length equals the
            // full step count with no offset, and the clicks from the earlier scenes are in it.
            Assert.Equal(("MainMenu", session.Engine.Frames), (recorded.Scene, recorded.Steps));
            Assert.Equal(new[] { "PlayButton", "LevelButton_2", "StarButton" }, recorded.Clicks.Select(c => c.Button));
            Assert.Equal(before, File.ReadAllBytes(settingsPath));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void When_the_trail_cannot_be_written_the_run_still_ends_in_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("lanebeat-crash-").FullName;
        try
        {
            // The settings would live under a plain file, where no folder can be made.
            var blocker = Path.Combine(dir, "not-a-folder");
            File.WriteAllText(blocker, "");
            var errors = new StringWriter();
            var session = new Session(new RunOptions { Scene = "MainMenu", Headless = true, Seconds = 1 }, new MemorySettings(), new StringWriter(), errors)
            {
                // Creating "lanebeat" below a path that is a plain file fails whatever the user's
                // rights, so the test does not depend on permissions.
                SettingsPath = Path.Combine(blocker, "lanebeat", "settings.json"),
            };
            session.Engine.Register("Trap", scene => scene.Create("Fuse").Add(new Fuse(3)));
            session.Engine.LoadScene("Trap");
            // Fuse(3) throws on its fourth frame, so this single step cannot set it off, and the
            // error comes up inside Drive.
            session.Advance();

            Assert.NotEqual(0, Program.Drive(session, new StringWriter(), errors));
            var lines = errors.ToString().TrimEnd('\n').Split('\n');
            // The crash and the failed write must share one line; a second report for the write
            // would break this.
            Assert.Single(lines);
            Assert.Contains("the fuse went off in the trap); the trail could not be written", lines[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(0.0)] // before the select's first frame
    [InlineData(0.5)]
    public void A_locked_level_cannot_be_opened_however_early_its_button_is_clicked(double at)
    {
        // The refusal is checked from three sides: the scene has not changed, the click is
        // reported as an error, and the summary still gives the button as false at the end.
        var errors = new StringWriter();
        var session = Kit.Run(new RunOptions { Scene = "Levels", Headless = true, Seconds = 1, Clicks = new[] { new ScriptedClick("LevelButton_4", at) } },
            errors: errors);
        Assert.Equal("Levels", session.Engine.Scene!.Name);
        Assert.Contains("no active, interactable button named \"LevelButton_4\"", errors.ToString());
        Assert.False(Kit.Summary(session).GetProperty("buttons").GetProperty("LevelButton_4").GetBoolean());
    }

    /// <summary>
    /// Clicks whatever the scene offers, now and then lets a level play on its own or plays it
    /// well (so levels get won and unlocked), and checks the controller after every step.
    /// </summary>
    private sealed class Monkey
    {
        private readonly ulong seed;
        private readonly Random rng;
        private readonly MemorySettings settings = new();
        private readonly Session session;
        private readonly Autoplay player;
        /// <summary>
        /// The latest actions, which Fail prints so that the steps leading to a failure can be
        /// read.
        /// </summary>
        private readonly Queue<string> recent = new();
        /// <summary>
        /// The value last seen under each level's key, kept across scenes because progress must not
        /// drop at any point in the run.
        /// </summary>
        private readonly Dictionary<string, int> unlocks = new(StringComparer.Ordinal);
        /// <summary>
        /// Steps left in which nothing is clicked. It is not reset when the scene changes, so a
        /// wait can run on into the next one.
        /// </summary>
        private int quiet;
        private bool playing;
        private bool playingThrough;

        // What the previous step left, for the checks that compare steps within one scene.
        private Scene? scene;
        private LevelAdmin? admin;
        /// <summary>
        /// Indexed by lane number, together with zonePlays. In a song they keep what an earlier
        /// level left, which does no harm because Check skips its lane loop there.
        /// </summary>
        private HitZone[] zones = Array.Empty<HitZone>();
        private int[] zonePlays = new int[3];
        private float lastClock;
        private int lastScore;
        private int lastHealth;
        private int lastMissed;
        /// <summary>
        /// The engine's clip count runs on from scene to scene, so the clips of the current scene
        /// are the difference from this value.
        /// </summary>
        private int clipsAtLoad;

        /// <summary>
        /// The random part of the name keeps runs that share the temporary folder from writing to
        /// the same file.
        /// </summary>
        private readonly string recordPath = Path.Combine(Path.GetTempPath(), $"lanebeat-monkey-{Guid.NewGuid():N}.replay");

        public Monkey(ulong seed, int rate)
        {
            this.seed = seed;
            // Folds the 64-bit seed into the 32 bits Random takes by combining its halves; a seed
            // below 2^31 comes out unchanged. The same seed gives the same draws, which is what
            // makes a failure repeatable.
            rng = new Random(unchecked((int)seed ^ (int)(seed >> 32)));
            if (seed % 2 == 0)
                foreach (var level in Catalogue.Levels.Skip(1))
                    settings.SetInt(Names.LevelButtonPrefix + level.Number, 1);
            session = new Session(new RunOptions { Scene = GameScenes.FirstScene, Headless = true, Seed = seed, StepRate = rate, RecordPath = recordPath },
                settings, new StringWriter(), new StringWriter());
            player = new Autoplay(session);
        }

        public long Clicks { get; private set; }
        public int SceneChanges { get; private set; }
        public int Wins { get; private set; }
        public int TimersLeftByCatches { get; private set; }
        public int LivesBelowZero { get; private set; }
        /// <summary>
        /// Set at the first sight of the winner panel and cleared on entering a scene, so a panel
        /// that stays up for many steps counts as one win.
        /// </summary>
        private bool won;
        public SortedSet<string> ScenesSeen { get; } = new(StringComparer.Ordinal);
        public SortedSet<int> LevelsEntered { get; } = new();
        public int Unlocked => unlocks.Count(u => u.Value == 1);

        private Engine Engine => session.Engine;
        private string Who => $"seed {seed} at {session.StepRate} steps a second (re-run with LANEBEAT_MONKEY_SEEDS={seed}@{session.StepRate})";

        public void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                // Check stays outside the try: its failures are exceptions as well, and would
                // otherwise be caught and reported a second time as "threw".
                try
                {
                    Act();
                    session.Advance();
                }
                catch (Exception e)
                {
                    Fail($"threw {e}");
                }
                Check();
            }
            session.Close();
        }

        /// <summary>
        /// Plays the run's record again from the same start and compares the summaries; then the
        /// crash trail, which holds only the last scene, from that scene's start: the same but for
        /// the run's clocks.
        /// </summary>
        public void ReplayMatches()
        {
            // The file is deleted even when reading it fails, so this method can be called once
            // per Monkey.
            string text;
            try { text = File.ReadAllText(recordPath); }
            finally { File.Delete(recordPath); }
            var again = Again(text, "replay");
            Assert.True(session.SummaryJson() == again.SummaryJson(),
                $"{Who}: replay ended elsewhere\n run:    {session.SummaryJson()}\n replay: {again.SummaryJson()}");

            // Joining the lines gives the same text form as a recording, so the trail goes through
            // the same parser and the same comparison run.
            var fromTrail = Again(string.Join("\n", session.TrailLines), "trail");
            Assert.True(SceneSummary(session) == SceneSummary(fromTrail),
                $"{Who}: the trail ended elsewhere\n run:   {session.SummaryJson()}\n trail: {fromTrail.SummaryJson()}");
        }

        private Session Again(string text, string what)
        {
            var replay = Replay.Parse(text, Engine.HasScene, Program.MinStepRate, Program.MaxStepRate);
            var errors = new StringWriter();
            // The settings start out empty, so levels that were open in the run must be opened by
            // what the replay itself carries. For an even seed that includes the unlocks made in
            // the constructor.
            var again = Kit.Run(new RunOptions { Replay = replay, Headless = true }, new MemorySettings(), errors: errors);
            Assert.True(errors.ToString().Length == 0, $"{Who}: {what} could not press everything:\n{errors}");
            return again;
        }

        /// <summary>
        /// The trail's session begins at the last scene, so its step count and time are smaller
        /// than the run's; the rest of the summary has to agree.
        /// </summary>
        private static string SceneSummary(Session s)
        {
            var all = System.Text.Json.Nodes.JsonNode.Parse(s.SummaryJson())!.AsObject();
            all.Remove("frames");
            all.Remove("time");
            return all.ToJsonString();
        }

        /// <summary>
        /// Playing through comes first, then a quiet stretch, then a fresh draw. The random draws
        /// are part of what a seed means: adding, removing or reordering one changes the actions
        /// that follow, and a seed noted from an earlier failure no longer leads to it.
        /// </summary>
        private void Act()
        {
            if (playingThrough)
            {
                // Playing a level to its end, with stray lane presses on top; those cost nothing.
                // (The game-over panel shows until the controller's first frame hides it.)
                if (admin == null || admin.Started && (admin.WinnerPanel.ActiveSelf || admin.game_over.ActiveSelf)) playingThrough = false;
                else
                {
                    // Autoplay has to act before the session advances, so that its presses count
                    // in the step about to run.
                    player.BeforeStep();
                    if (rng.NextDouble() < 0.01) Click(LaneInfo.All[rng.Next(3)].ButtonName);
                    return;
                }
            }
            if (quiet > 0)
            {
                quiet--;
                if (playing) player.BeforeStep();
                return;
            }
            // One draw picks the action: 90% do nothing, 7% click once, 1.5% click in a burst, 1%
            // start a quiet stretch and 0.5% head for a level. A draw of 0.98, for instance, gives
            // a burst of two to six clicks, as the upper bound of Next is exclusive.
            var r = rng.NextDouble();
            if (r < 0.90) return;
            if (r < 0.97) ClickAny();
            else if (r < 0.985)
            {
                // Several clicks land in one step, as a frantic player's would.
                for (var n = rng.Next(2, 7); n > 0; n--) ClickAny();
            }
            else if (r < 0.995)
            {
                // At most 2999 steps, which is about 12.5 s at 240 steps a second and 50 s at 60.
                quiet = rng.Next(1, 3000);
                playing = rng.Next(2) == 0;
                Note($"quiet {quiet}{(playing ? " playing" : "")}");
            }
            else
            {
                // Head for the level select the way a player would.
                var name = Engine.Scene!.Name switch
                {
                    "MainMenu" => "PlayButton",
                    "Levels" => Names.LevelButtonPrefix + (rng.Next(2) == 0 ? rng.Next(1, 7) : HighestOpen()),
                    // Among a song row's many buttons, a player comes to play one of them.
                    "Songs" => Game.Scenes.SongScenes.PlayPrefix + rng.Next(1, 5),
                    _ => "BackButton",
                };
                // The button may be locked or absent, as when a random level from 1 to 6 is not
                // open yet. The click is then refused and noted, which is a valid outcome here.
                Click(name);
            }
        }

        private int HighestOpen()
        {
            // The last open level in catalogue order wins, which is the highest as long as the
            // catalogue is in ascending order. With none found the answer is level 1.
            var best = 1;
            foreach (var level in Catalogue.Levels)
                if (Engine.Scene!.Find(Names.LevelButtonPrefix + level.Number)?.Button is { Interactable: true }) best = level.Number;
            return best;
        }

        private void ClickAny()
        {
            // Built afresh for each click, because an earlier click in the same burst may have
            // changed what is on offer.
            var offered = new List<string>();
            foreach (var o in Engine.Scene!.Objects)
                if (o.Button is { Interactable: true } && o.ActiveInHierarchy) offered.Add(o.Name);
            // Returning before the draw also avoids Next(0), whose result would be an index into
            // an empty list.
            if (offered.Count == 0) return;
            Click(offered[rng.Next(offered.Count)]);
        }

        private void Click(string name)
        {
            // A refused click is left out of the count but kept in the notes, where it can explain
            // a failure.
            var took = session.Click(name);
            if (took) Clicks++;
            Note($"{Engine.Frames}: {name}{(took ? "" : " (refused)")}");
        }

        private void Note(string what)
        {
            recent.Enqueue(what);
            if (recent.Count > 24) recent.Dequeue();
        }

        private void Fail(string what) =>
            Assert.Fail($"{Who}, step {Engine.Frames}, scene {Engine.Scene?.Name}: {what}\nlast actions:\n  {string.Join("\n  ", recent)}");

        private void Check()
        {
            var now = Engine.Scene!;
            // A new scene resets the baselines first; otherwise the score or clock of the old
            // level would look like a fall in the new one.
            if (now != scene) Entered(now);
            CheckUnlocks();
            // Until the controller has started, its values are not yet those of a running level,
            // so the comparisons wait while the unlocks are still checked.
            if (admin == null || !admin.Started) return;

            // A song has no lane windows: its rules judge each press by its time.
            for (var l = 0; l < 3 && admin is not Game.Play.SongAdmin; l++)
            {
                var w = admin.Window((Lane)l);
                // Equal flags mean that the lane is both open and closed or neither, and exactly
                // one must hold.
                if (w.In == w.Out) Fail($"{w.Info.NoteTag} lane is open={w.In} and closed={w.Out}");
                var caughtNow = zones[l].audioSrc.Played != zonePlays[l];
                // A catch closes the lane in the contact pass, after the controller ran; its timer
                // is cleared in the next frame.
                if (w.Out && w.Time != 0f)
                {
                    if (!caughtNow) Fail($"{w.Info.NoteTag} lane is closed with its timer at {w.Time}");
                    TimersLeftByCatches++;
                }
                // The timer may pass 0.2 s by up to one step before the controller sees it: at 60
                // steps a second the limit is about 0.217 s.
                if (w.Time < 0f || w.Time > 0.2f + Engine.DeltaTime) Fail($"{w.Info.NoteTag} lane timer at {w.Time}");
                zonePlays[l] = zones[l].audioSrc.Played;
            }

            var missedNow = admin.Rules.Missed - lastMissed;
            // Several misses in one step can take the lives below zero until the next frame clamps them.
            if (admin.health_value < 0)
            {
                if (missedNow == 0) Fail($"health_value {admin.health_value}");
                LivesBelowZero++;
            }
            // Lives may only fall, but the clamp from below zero has to pass: after -1 the next
            // frame's 0 is compared with Math.Max(-1, 0), not with -1, and so does not count as a
            // gain.
            if (admin.health_value > 3 || admin.health_value > Math.Max(lastHealth, 0)) Fail($"lives went from {lastHealth} to {admin.health_value}");
            if (admin.game_time < lastClock) Fail($"game_time went back from {lastClock} to {admin.game_time}");
            if (admin.score < lastScore) Fail($"score fell from {lastScore} to {admin.score}");
            // A song's combo counts the tails of its long notes too.
            var judged = admin is Game.Play.SongAdmin song ? song.Song.Resolved : admin.Rules.Caught;
            if (admin.combo < 0 || admin.combo > judged) Fail($"combo {admin.combo} after {admin.Rules.Caught} catches");
            // A practice run's count-in ticks are clips of their own.
            var ticks = Engine.Scene!.FindAny("PracticeCountIn")?.Get<Game.Play.PracticeCountIn>()?.Ticks ?? 0;
            // Each catch must play exactly one clip: with 50 clips at load, 57 now and 4 count-in
            // ticks, there must be 3 catches.
            if (Engine.ClipsPlayed - clipsAtLoad - ticks != admin.Rules.Caught) Fail($"{Engine.ClipsPlayed - clipsAtLoad} clips for {admin.Rules.Caught} catches");
            // Game time must stand still exactly while the game-over panel shows, so a pause that
            // outlasts the panel fails as well.
            if (Engine.TimeScale != (admin.game_over.ActiveSelf ? 0f : 1f)) Fail($"time scale {Engine.TimeScale}, game over shown {admin.game_over.ActiveSelf}");
            if (admin.WinnerPanel.ActiveSelf && !won) { won = true; Wins++; }
            lastClock = admin.game_time;
            lastScore = admin.score;
            lastHealth = admin.health_value;
            lastMissed = admin.Rules.Missed;
        }

        private void Entered(Scene now)
        {
            scene = now;
            SceneChanges++;
            ScenesSeen.Add(now.Name);
            Note($"{Engine.Frames}: now in {now.Name}");
            admin = now.FindAny("Admin")?.Get<LevelAdmin>();
            if (admin != null)
            {
                var n = admin.Level.Number;
                LevelsEntered.Add(n);
                // Level 1 is open without a key, so the check starts at level 2.
                if (n > 1 && settings.GetInt(Names.LevelButtonPrefix + n) != 1) Fail($"entered level {n}, which is still locked");
                if (admin is not Game.Play.SongAdmin)
                {
                    // Check looks zones up by lane number, so LaneInfo.All has to list the lanes
                    // in that order.
                    zones = LaneInfo.All.Select(l => admin.Window(l.Lane).Toggle.Get<HitZone>()!).ToArray();
                    zonePlays = zones.Select(z => z.audioSrc.Played).ToArray();
                }
                // Drawn on entering a level, so about a third of them are played to the end;
                // random clicks alone would seldom win one.
                playingThrough = rng.NextDouble() < 0.35;
                if (playingThrough) Note("playing it through");
            }
            else playingThrough = false;
            won = false;
            lastClock = 0f;
            lastScore = 0;
            lastHealth = 3;
            lastMissed = 0;
            clipsAtLoad = Engine.ClipsPlayed;
        }

        /// <summary>Progress is never lost: an unlock, once made, stays.</summary>
        private void CheckUnlocks()
        {
            foreach (var level in Catalogue.Levels)
            {
                var key = Names.LevelButtonPrefix + level.Number;
                var now = settings.GetInt(key);
                // A key not seen before reads as 0, so the first value found becomes the baseline.
                unlocks.TryGetValue(key, out var before);
                if (now < before) Fail($"{key} went from {before} to {now}");
                unlocks[key] = now;
            }
        }
    }
}
