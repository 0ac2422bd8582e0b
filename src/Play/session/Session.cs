using System.Diagnostics;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// One run of the game, shared by the window and the headless runner: the engine, the fixed
/// step, scripted clicks, autoplay or a replay, the record of the run, and the summary at the
/// end. The window adds drawing, input and sound around it; nothing else differs.
/// </summary>
public sealed partial class Session : IDisposable
{
    private readonly TextWriter errors;
    private readonly List<ScriptedClick> pending;
    private readonly Autoplay? autoplay;
    private readonly ReplayRecorder? recorder;
    private readonly IReadOnlyList<ReplayClick>? replayClicks;
    private readonly ulong seed;
    private readonly long wallStart = Stopwatch.GetTimestamp();
    private int nextClick;
    private int nextReplayClick;
    private bool closed;
    private readonly Game.Play.CountIn countIn;
    private readonly Task<ReplayMusic?> songMusic;
    /// <summary>The digest of the song's music, once known (a big recording takes a moment to read).</summary>
    private ReplayMusic? SongMusic => songMusic.IsCompletedSuccessfully ? songMusic.Result : null;

    /// <summary>A run of the game; levels is the catalogue to play, the shipped one unless a test brings its own.</summary>
    public Session(RunOptions options, ISettings settings, TextWriter output, TextWriter errors, IReadOnlyList<Game.Level.LevelInfo>? levels = null)
        : this(options, settings, output, errors, null, levels)
    {
    }

    /// <param name="openRecord">Opens the <c>--record</c> file; tests pass a disk that fills up.</param>
    internal Session(RunOptions options, ISettings settings, TextWriter output, TextWriter errors, Func<string, Stream>? openRecord,
        IReadOnlyList<Game.Level.LevelInfo>? levels = null)
    {
        Levels = levels ?? Game.Level.Catalogue.Levels;
        Options = options;
        this.errors = errors;
        seed = options.Replay?.Seed ?? options.Seed;
        // A replay starts from the unlocks it was recorded with, and what it unlocks stays out
        // of the player's own settings.
        if (options.Replay != null) settings = ReplaySettings(options.Replay);
        Engine = new Engine(settings, null, seed);
        Engine.Log.Sink = output.WriteLine;
        Engine.SceneLoaded += _ =>
        {
            AllocatedAtLoad = AllocatedAtStep = GC.GetAllocatedBytesForCurrentThread();
            GameThread = Environment.CurrentManagedThreadId;
        };
        var songsFolder = options.SongsFolder ?? Game.Music.SongShelf.DefaultFolder();
        // A replay's song sounds with the music its run had, where that is found again here.
        Song = options.Replay is not { } replay ? options.Song
            : options.SeeksMusic ? ReplayMusic.Find(replay, new[] { replay.Folder, songsFolder }, errors.WriteLine) : replay.Song;
        // Worked out once: a restart's trail says the same. A recording of the run needs it now; a
        // crash trail has it once it is read, on another thread, so the start does not wait for it.
        songMusic = options.Replay != null ? Task.FromResult(options.Replay.Music)
            : Song?.Level is not { } played || (ReplayMusic.NameOf(played) == null && !Song.Midi) ? Task.FromResult<ReplayMusic?>(null)
            : options.RecordPath != null ? Task.FromResult(ReplayMusic.Of(Song))
            : Task.Run(() => ReplayMusic.Of(Song));
        Difficulty = options.Replay?.Difficulty ?? options.Difficulty;
        // A replay lists the songs its run could see, the shipped ones and the folder's.
        Shelf = new Game.Music.SongShelf(Game.Music.SongShelf.WithFolder(songsFolder), Difficulty, options.Percussion)
        {
            // A replay writes nothing of the player's, and lists its songs as read now.
            Cards = new Game.Music.SongCards(options.Replay == null ? options.SongCardsPath : null),
        };
        // In the window a recording is charted while its row shows how far it has got; a headless
        // run or a replay waits for the chart, so it never depends on how fast the machine is.
        Shelf.ChartInBackground = !options.Headless && options.Replay == null;
        // The kept cards are read meanwhile; the window also reads those of songs new to it while
        // the player is still on the way to the Songs page.
        Shelf.Cards.LoadSoon();
        if (Shelf.ChartInBackground && options.SongCardsPath != null) Shelf.WarmCards();
        pending = options.Clicks.OrderBy(c => c.At).ToList();
        foreach (var c in pending) scriptPressesLanes |= IsLaneButton(c.Name);
        if (options.Replay != null) replayClicks = options.Replay.Clicks;
        else if (options.Autoplay) autoplay = new Autoplay(this, options.AutoplayOffset);
        // The command line's mods and speed hold for this run only; autoplay is a mod of its own.
        choices = new Game.Options.PlayChoices
        {
            Forced = (options.Replay == null ? options.Mods : Game.Rules.Mods.None) | (MadeByAutoplay ? Game.Rules.Mods.Autoplay : Game.Rules.Mods.None),
            ScrollPct = options.Replay == null ? options.ScrollPct : null,
            SongOffsetMs = options.Replay == null ? options.SongOffsetMs : null,
            JudgeName = options.Replay == null ? options.Judge : null,
            // A replay is judged by the song rules it was played under.
            Rules = options.Replay?.Rules ?? Game.Rules.SongRules.Current,
        };
        // Practice (a rate, a section, a loop) holds for the run's songs; the pause overlay changes it a song at a time.
        Practices = new Game.Play.PracticeChoices { Default = options.Replay?.Practice ?? options.Practice };
        Services = new Game.Options.GameServices
        {
            Choices = choices,
            Practices = Practices,
            Fonts = options.Fonts,
            // A run autoplay plays is not the player's: it keeps no bests and no replay.
            Marks = new Game.Play.RunMarks { Assisted = Assisted },
        };
        Game.Scenes.GameScenes.Register(Engine, Levels, Shelf, Song, options.Edit, Services);
        Engine.SceneLoaded += MarkRun;
        StartScene = options.Replay?.Scene ?? (options.Edit != null ? Game.Scenes.EditorScene.SceneName : null)
            ?? (Song != null ? Game.Music.SongLevels.Scene : options.Scene) ?? Game.Scenes.GameScenes.FirstScene;
        StepRate = options.Replay?.StepRate ?? options.StepRate;
        countIn = new Game.Play.CountIn(StepRate);
        var header = Replay.HeaderLine(StartScene, StepRate, seed, SettingsAtStart(settings, Levels), options.Replay?.Start, Song, Difficulty, MadeByAutoplay,
            Practices.Default, SongMusic, choices.Rules, Song?.Level is { } named ? choices.JudgeOf(settings, named.Judge).Name : null);
        if (options.RecordPath != null)
            recorder = new ReplayRecorder(options.RecordPath, header, openRecord ?? ReplayRecorder.Open, errors);
        // Levels are kept as replays of their own from their first step.
        Engine.SceneLoaded += OnLevelLoaded;
        Engine.LoadScene(StartScene);
        if (options.Replay?.Start is { } start)
        {
            // Mid-run: go on from the state the scene was shown with.
            Engine.TimeScale = start.TimeScale;
            Engine.Random.State = start.Random;
            Engine.EffectsRandom.State = start.EffectsRandom;
        }
        trailHeader = header;
        Engine.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>What the run hands the game's scenes; the host adds its own before it steps.</summary>
    public Game.Options.GameServices Services { get; }

    /// <summary>How the run's songs are practised.</summary>
    public Game.Play.PracticeChoices Practices { get; }

    /// <summary>The seed the run started from.</summary>
    public ulong Seed => seed;

    public Engine Engine { get; }
    public IReadOnlyList<Game.Level.LevelInfo> Levels { get; }
    /// <summary>The songs the Songs page lists.</summary>
    public Game.Music.SongShelf Shelf { get; }
    /// <summary>The song played straight from a file, if any.</summary>
    public Game.Music.SongEntry? Song { get; }
    /// <summary>The difficulty the Songs page starts at.</summary>
    public Game.Music.Difficulty Difficulty { get; }
    public RunOptions Options { get; }
    public string StartScene { get; }
    public int StepRate { get; }
    public float StepLength => 1f / StepRate;
    public bool IsReplay => replayClicks != null;

    /// <summary>True once the replay pressed a button the scene does not have; the run stopped there.</summary>
    public bool ReplayBroken { get; private set; }

    /// <summary>Autoplay pressed the lanes (or replays a run it made): its records say so, and no board ranks them.</summary>
    public bool MadeByAutoplay => Options.Replay?.Autoplay ?? Options.Autoplay;

    /// <summary>Nothing the run does counts as the player's: autoplay's (unless a test stands it in for a player).</summary>
    public bool Assisted => MadeByAutoplay && !Options.AutoplayAsPlayer;

    /// <summary>The settings file in use, for the summary.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Unscaled seconds run so far.</summary>
    public double Time => Engine.Time;

    /// <summary>
    /// True once the run has lasted the seconds of play (or the replay's steps) it was asked to.
    /// Paused time is not play. A run paused with no scripted click left to resume it is over
    /// too: at once headless, and in the window once its seconds have passed on the clock.
    /// </summary>
    public bool Finished => ReplayBroken || (LeftAtEnd && AtEnd) || (!HoldsAtEnd && (Options.Replay is { } r
        ? ReplayDone(r) || (Engine.Paused && nextReplayClick >= r.Clicks.Count)
        : Options.Seconds is { } s && (Engine.Time >= s - 1e-9
            || (Engine.Paused && nextClick >= pending.Count && (Options.Headless || Clock >= s - 1e-9)))));

    /// <summary>
    /// A run watched inside the game stops stepping at its end but does not finish: its last
    /// picture stays until the player leaves it. A demo ends with its level.
    /// </summary>
    public bool HoldsAtEnd { get; init; }

    /// <summary>
    /// A watch the script asked for has nobody to leave it (a script has no Esc): held at its end,
    /// it finishes there, and the player's run goes on as it would headless.
    /// </summary>
    public bool LeftAtEnd { get; init; }

    /// <summary>True while a click of the script is being pressed, so what it asks for knows nobody is at the keys.</summary>
    internal bool ScriptClicking { get; private set; }

    /// <summary>The run has played all it was asked to (a demo held at its end: its level is over).</summary>
    public bool AtEnd => ReplayBroken || (Options.Replay is { } r
        ? ReplayDone(r)
        : Options.Seconds is { } s ? Engine.Time >= s - 1e-9 : HoldsAtEnd && LevelFinished);

    /// <summary>
    /// A replay has played all its steps and every click made in its last one: a run that ended
    /// paused made its pause (and what it clicked on the pause overlay) in the step it ended in.
    /// </summary>
    private bool ReplayDone(Replay r) =>
        Engine.Frames >= r.Steps && (nextReplayClick >= r.Clicks.Count || r.Clicks[nextReplayClick].Step > Engine.Frames);

    /// <summary>How long the count-in after a pause lasts: the host steps nothing meanwhile.</summary>
    public const double CountInSeconds = Game.Play.CountIn.Seconds;

    /// <summary>True while no steps run: paused, or counting in after a pause.</summary>
    public bool Holding => countIn.Holding(Engine);

    /// <summary>Seconds of count-in left after a pause, 0 when play is on.</summary>
    public double CountInLeft => countIn.Left;

    /// <summary>Unscaled seconds, the held ones included: what scripted clicks are timed by.</summary>
    public double Clock => Engine.Time + countIn.HeldSteps * (double)StepLength;

    // Figures for --stats and the frame meter.
    public long AllocatedAtLoad { get; private set; }
    /// <summary>The game thread's allocation count after the last step, for a summary written from another thread.</summary>
    public long AllocatedAtStep { get; private set; }
    /// <summary>The thread the scenes are loaded and stepped on; allocation counts are its own.</summary>
    public int GameThread { get; private set; }
    public double StepSecondsTotal { get; private set; }
    public double StepSecondsWorst { get; private set; }
    public double LastStepSeconds { get; private set; }
    public long StepsTimed { get; private set; }
    public double WallSeconds => Stopwatch.GetElapsedTime(wallStart).TotalSeconds;

    /// <summary>What the window saw of the run (draws, their pacing, input reads); null headless.</summary>
    internal HostStats? Window { get; set; }

    /// <summary>Lines written to the <c>--record</c> file so far.</summary>
    public int RecordedLines => recorder?.Count ?? 0;

    /// <summary>True once a write to the <c>--record</c> file failed and recording stopped.</summary>
    public bool RecordingFailed => recorder is { Failed: true };

    /// <summary>
    /// A click from the player (mouse, touch or key) on the named button. A replay plays only
    /// its own clicks, so the player's are ignored while it runs.
    /// </summary>
    /// <remarks>Under autoplay the lanes are autoplay's: the player's own lane presses count for nothing.</remarks>
    public bool Click(string objectName) => !IsReplay && !(Autoplayed && IsLaneButton(objectName)) && Press(objectName, 0);

    /// <summary>Whether autoplay plays this run's lanes.</summary>
    public bool IsAutoplay => autoplay != null;

    // Autoplay of one scene the game asks for (the Edit page's preview), made when first wanted.
    private Autoplay? preview;

    /// <summary>Autoplay for this step: the run's, or the one of a scene the game has autoplay play.</summary>
    private Autoplay? StepAutoplay => autoplay
        ?? (replayClicks == null && Services.AutoplayScene is { } scene && Engine.Scene?.Name == scene ? preview ??= new Autoplay(this) : null);

    /// <summary>Whether the lanes are autoplay's in this step, so the player's own presses count for nothing.</summary>
    private bool Autoplayed => StepAutoplay != null;

    /// <summary>
    /// Whether the run presses its lanes itself (autoplay, a replay, a script that presses lanes):
    /// the steps may then run ahead of the music, so what such a press sounds is on its own frame.
    /// </summary>
    internal bool PressesOwnLanes => autoplay != null || IsReplay || scriptPressesLanes;

    private bool scriptPressesLanes;

    /// <summary>Autoplay's own presses.</summary>
    internal bool AutoPress(string objectName) => Press(objectName, 0);

    private static bool IsLaneButton(string name)
    {
        foreach (var lane in Game.Level.LaneInfo.All)
            if (lane.ButtonName == name) return true;
        return false;
    }

    /// <summary>
    /// A stamped press from the player: made <paramref name="inStep"/> of the way into the coming
    /// step (0 to below 1), at <paramref name="stamp"/> (timestamp seconds, 0 for none). The step is
    /// the one the press acts in; the place in it refines only the judgement shown for it, and the
    /// replay keeps it; the stamp places only what the press sounds, and is not kept.
    /// </summary>
    public bool Click(string objectName, double inStep, double stamp = 0) =>
        !IsReplay && !(Autoplayed && IsLaneButton(objectName)) && Press(objectName, Replay.InStep(inStep), stamp);

    /// <summary>Runs one fixed step: due scripted, replayed or autoplay clicks first, then the engine.</summary>
    public void Advance()
    {
        if (HoldsAtEnd && AtEnd) return;
        if (replayClicks != null)
        {
            while (nextReplayClick < replayClicks.Count && replayClicks[nextReplayClick].Step <= Engine.Frames)
            {
                var c = replayClicks[nextReplayClick++];
                if (c.Release)
                {
                    Let(c.Button);
                    continue;
                }
                if (Press(c.Button, c.InStep)) continue;
                // From here on it would not be the run it records: it ends, and says why.
                errors.WriteLine(LogText.Escape($"replay step {c.Step}: no active, interactable button named \"{c.Button}\" in scene \"{Engine.Scene?.Name}\"; the replay stops here"));
                ReplayBroken = true;
                return;
            }
        }
        var now = Clock;
        while (nextClick < pending.Count && pending[nextClick].At <= now + 1e-9)
        {
            var c = pending[nextClick++];
            ScriptClicking = true;
            bool pressed;
            try
            {
                pressed = Press(c.Name, 0);
            }
            finally
            {
                ScriptClicking = false;
            }
            if (!pressed)
                errors.WriteLine(LogText.Escape($"click {c.Name}@{c.At:0.###}: no active, interactable button named \"{c.Name}\" in scene \"{Engine.Scene?.Name}\""));
        }
        var held = countIn.Holds(Engine);
        // A song's music waits with the game, paused or counting in.
        if (Engine.Audio is IAudioDevice device && device.StreamHeld != held) device.StreamHeld = held;
        if (held) return;
        StepAutoplay?.BeforeStep();
        var t0 = Stopwatch.GetTimestamp();
        Engine.Step(StepLength);
        var cost = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        LastStepSeconds = cost;
        StepSecondsTotal += cost;
        StepsTimed++;
        if (cost > StepSecondsWorst) StepSecondsWorst = cost;
        if (Options.Stats) AllocatedAtStep = GC.GetAllocatedBytesForCurrentThread();
        if (run is { Finished: false } r && (r.Admin.WinnerPanel.ActiveInHierarchy || r.Admin.game_over.ActiveInHierarchy))
        {
            r.Finished = true;
            // At the results: what an earlier save could not keep (a full disk since cleared) goes out now.
            (Engine.Settings as FileSettings)?.SaveNow();
        }
    }

    /// <summary>
    /// The settings the game reads: the level-select unlocks, the levels' bests (so a replay's
    /// results and level select say "new best" where its run did) and the judgement offset.
    /// </summary>
    private IEnumerable<KeyValuePair<string, int>> SettingsAtStart(ISettings settings, IReadOnlyList<Game.Level.LevelInfo> levels)
    {
        foreach (var level in levels)
        {
            var key = Game.Level.Names.LevelButtonPrefix + level.Number;
            var value = settings.GetInt(key);
            if (value != 0) yield return new(key, value);
        }
        foreach (var level in levels)
            foreach (var kind in Game.Play.Bests.Kinds)
            {
                var key = Game.Play.Bests.Key(level.SceneName, kind);
                var value = settings.GetInt(key);
                if (value != 0) yield return new(key, value);
            }
        // The best run whole, so a replay's results compare with it as its run's did.
        foreach (var level in levels)
            if (settings.TryGetInt(Game.Play.Bests.RunKey(level.SceneName, Game.Play.Bests.Score), out _))
                foreach (var kind in Game.Play.Bests.RunKinds)
                {
                    var key = Game.Play.Bests.RunKey(level.SceneName, kind);
                    if (settings.TryGetInt(key, out var value)) yield return new(key, value);
                }
        // Every other best score (songs', and runs under marks), which the Songs page sorts by:
        // a replay's page lists the songs as its run's did.
        foreach (var prefix in new[] { "best.", "bestrun." })
            foreach (var (key, value) in settings.Starting(prefix))
                if (value != 0 && key.EndsWith("." + Game.Play.Bests.Score, StringComparison.Ordinal) && !IsLevelsBest(key, levels))
                    yield return new(key, value);
        // What the Songs page keeps (its sort, grouping, search, each song's difficulty), so a replay
        // that starts on it, a crash trail's, finds it as its run left it.
        foreach (var pair in settings.Starting("songs.")) yield return pair;
        foreach (var pair in PlaySettings(settings)) yield return pair;
        foreach (var pair in SongOffsetsAtStart(settings)) yield return pair;
    }

    /// <summary>A catalogue level's own best, which the header carries whole already.</summary>
    private static bool IsLevelsBest(string key, IReadOnlyList<Game.Level.LevelInfo> levels)
    {
        foreach (var level in levels)
            if (key == Game.Play.Bests.Key(level.SceneName, Game.Play.Bests.Score) || key == Game.Play.Bests.RunKey(level.SceneName, Game.Play.Bests.Score))
                return true;
        return false;
    }

    /// <summary>
    /// The songs' own offsets, as kept, so a replay judges each song as its run did; the song
    /// played from a file with this run's offset carries that one instead.
    /// </summary>
    private IEnumerable<KeyValuePair<string, int>> SongOffsetsAtStart(ISettings settings)
    {
        var offsets = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in settings.Starting(Game.Play.SongOffsets.Prefix))
            if (value != 0) offsets[key] = value;
        if (Song?.Level != null && choices.SongOffsetMs is { } ms) offsets[Game.Play.SongOffsets.Key(Song.BestsId)] = choices.SongOffsetOf(settings, Song.BestsId);
        foreach (var pair in offsets)
            if (pair.Value != 0) yield return pair;
    }

    /// <summary>
    /// What play itself reads of the player's options (the rows of the options table marked so,
    /// such as the judgement offset), so a replay is judged as its run was. An option at its
    /// default goes unsaid: the replay's store reads the default for it all the same. The mods
    /// and the scroll speed are the ones the level is built with, the command line's included.
    /// </summary>
    private IEnumerable<KeyValuePair<string, int>> PlaySettings(ISettings settings)
    {
        foreach (var row in Game.Options.OptionTable.Rows)
            if (row.Play && !Game.Options.PlayChoices.Carries(row) && settings.TryGetInt(row.Key, out var value) && value != row.Default)
                yield return new(row.Key, value);
        foreach (var pair in choices.AsSettings(settings)) yield return pair;
    }

    private readonly Game.Options.PlayChoices choices;

    /// <summary>A level's run is marked with its mods (autoplay's aside, which keeps no bests at all) and a song's with its practice, so its bests are its own.</summary>
    private void MarkRun(Scene scene)
    {
        if (scene.FindAny(Game.Level.Names.Admin)?.Get<LevelAdmin>() is not { } admin) return;
        var practice = (admin as Game.Play.SongAdmin)?.Practice?.Practice ?? Game.Music.Practice.None;
        Services.Marks = new Game.Play.RunMarks
        {
            Assisted = Assisted,
            TestPlay = scene.Name == Game.Scenes.EditorScene.TestScene,
            Mods = Game.Rules.ModText.Names(admin.Mods & ~Game.Rules.Mods.Autoplay),
            Rate = practice.Rate,
            Section = Game.Play.RunMarks.SectionOf(practice),
        };
    }

    private static MemorySettings ReplaySettings(Replay replay)
    {
        var store = new MemorySettings();
        foreach (var (key, value) in replay.Settings) store.SetInt(key, value);
        return store;
    }

    /// <summary>Every click that reached a button goes through here, so the replay holds them all.</summary>
    private bool Press(string name, double inStep, double stamp = 0)
    {
        // The press reaches the rules as a value: its button, its place in the step, its stamp.
        if (!Engine.Click(name, new ButtonPress(inStep, stamp))) return false;
        Record(name, release: false, inStep);
        return true;
    }

    /// <summary>The player let go of the named button (a lane ending a long note); a replay plays its own.</summary>
    public bool Release(string objectName) => !IsReplay && !(Autoplayed && IsLaneButton(objectName)) && Let(objectName);

    /// <summary>Autoplay letting go of a lane.</summary>
    internal bool AutoRelease(string objectName) => Let(objectName);

    /// <summary>Every release that meant something goes through here, kept beside the clicks.</summary>
    private bool Let(string name)
    {
        if (!Engine.Release(name)) return false;
        Record(name, release: true);
        return true;
    }

    private void Record(string name, bool release, double inStep = 0)
    {
        var step = Engine.Frames;
        recorder?.Click(step, name, release, inStep);
        AddToTrail(new ReplayClick(step, name, release, inStep));
        run?.Clicks.Add(new ReplayClick(step - run.StartFrame, name, release, inStep));
    }

    /// <summary>Ends the record with the run's length.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        EndRun(Engine.Frames);
        recorder?.End(Replay.EndLine(Engine.Frames));
        recorder?.Dispose();
    }

    /// <summary>
    /// At the end of the run, one more try at saving what an earlier save could not; what still
    /// cannot be saved is named in one line, as it is lost with the run.
    /// </summary>
    public void SaveSettingsAtExit()
    {
        if (Engine.Settings is not FileSettings store || store.SaveNow()) return;
        errors.WriteLine(LogText.Escape($"Warning: settings not saved to {store.Path}: {UnsavedSettings.Describe(store.Unsaved, Levels)}; they are lost when the game ends"));
    }

    public void Dispose() => Close();

    public string SummaryJson() => Summary.Write(this);

}
