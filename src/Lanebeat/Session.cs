using System.Diagnostics;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// One run of the game, shared by the window and the headless runner: the engine, the fixed
/// step, scripted clicks, autoplay or a replay, the record of the run, and the summary at the
/// end. The window adds drawing, input and sound around it; nothing else differs.
/// </summary>
public sealed class Session : IDisposable
{
    private readonly TextWriter errors;
    private readonly List<ScriptedClick> pending;
    private readonly Autoplay? autoplay;
    private readonly ReplayRecorder record;
    private readonly IReadOnlyList<ReplayClick>? replayClicks;
    private readonly long wallStart = Stopwatch.GetTimestamp();
    private int nextClick;
    private int nextReplayClick;
    private bool closed;

    /// <summary>A run of the game; levels is the catalogue to play, the shipped one unless a test brings its own.</summary>
    public Session(RunOptions options, ISettings settings, TextWriter output, TextWriter errors, IReadOnlyList<Game.Level.LevelInfo>? levels = null)
    {
        Levels = levels ?? Game.Level.Catalogue.Levels;
        Options = options;
        this.errors = errors;
        var seed = options.Replay?.Seed ?? options.Seed;
        // A replay starts from the unlocks it was recorded with, and what it unlocks stays out
        // of the player's own settings.
        if (options.Replay != null) settings = ReplaySettings(options.Replay);
        Engine = new Engine(settings, null, seed);
        Engine.Log.Sink = output.WriteLine;
        Engine.SceneLoaded += _ => AllocatedAtLoad = GC.GetAllocatedBytesForCurrentThread();
        Game.Scenes.GameScenes.Register(Engine, Levels);
        pending = options.Clicks.OrderBy(c => c.At).ToList();
        if (options.Replay != null) replayClicks = options.Replay.Clicks;
        else if (options.Autoplay) autoplay = new Autoplay(this);
        StartScene = options.Replay?.Scene ?? options.Scene ?? Game.Scenes.GameScenes.FirstScene;
        StepRate = options.Replay?.StepRate ?? options.StepRate;
        record = new ReplayRecorder(options.RecordPath);
        Record(Replay.HeaderLine(StartScene, StepRate, seed, SettingsAtStart(settings, Levels)));
        Engine.LoadScene(StartScene);
    }

    public Engine Engine { get; }
    public IReadOnlyList<Game.Level.LevelInfo> Levels { get; }
    public RunOptions Options { get; }
    public string StartScene { get; }
    public int StepRate { get; }
    public float StepLength => 1f / StepRate;
    public bool IsReplay => replayClicks != null;

    /// <summary>The settings file in use, for the summary.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Unscaled seconds run so far.</summary>
    public double Time => Engine.Time;

    /// <summary>True once the run has lasted the seconds (or the replay's steps) it was asked to.</summary>
    public bool Finished => Options.Replay is { } r
        ? Engine.Frames >= r.Steps
        : Options.Seconds is { } s && Engine.Time >= s - 1e-9;

    // Figures for --stats and the frame meter.
    public long AllocatedAtLoad { get; private set; }
    public double StepSecondsTotal { get; private set; }
    public double StepSecondsWorst { get; private set; }
    public double LastStepSeconds { get; private set; }
    public long StepsTimed { get; private set; }
    public double WallSeconds => Stopwatch.GetElapsedTime(wallStart).TotalSeconds;

    /// <summary>What the window saw of the run (draws, their pacing, input reads); null headless.</summary>
    internal HostStats? Window { get; set; }

    /// <summary>The replay written so far, one record a line.</summary>
    public IReadOnlyList<string> RecordLines => record.Lines;

    /// <summary>
    /// A click from the player (mouse, touch or key) on the named button. A replay plays only
    /// its own clicks, so the player's are ignored while it runs.
    /// </summary>
    public bool Click(string objectName) => !IsReplay && Press(objectName);

    /// <summary>Runs one fixed step: due scripted, replayed or autoplay clicks first, then the engine.</summary>
    public void Advance()
    {
        if (replayClicks != null)
        {
            while (nextReplayClick < replayClicks.Count && replayClicks[nextReplayClick].Step <= Engine.Frames)
            {
                var c = replayClicks[nextReplayClick++];
                if (!Press(c.Button))
                    errors.WriteLine(LogText.Escape($"replay step {c.Step}: no active, interactable button named \"{c.Button}\" in scene \"{Engine.Scene?.Name}\""));
            }
        }
        var now = Engine.Time;
        while (nextClick < pending.Count && pending[nextClick].At <= now + 1e-9)
        {
            var c = pending[nextClick++];
            if (!Press(c.Name))
                errors.WriteLine(LogText.Escape($"click {c.Name}@{c.At:0.###}: no active, interactable button named \"{c.Name}\" in scene \"{Engine.Scene?.Name}\""));
        }
        autoplay?.BeforeStep();
        var t0 = Stopwatch.GetTimestamp();
        Engine.Step(StepLength);
        var cost = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        LastStepSeconds = cost;
        StepSecondsTotal += cost;
        StepsTimed++;
        if (cost > StepSecondsWorst) StepSecondsWorst = cost;
    }

    /// <summary>The settings the game reads: the level-select unlocks.</summary>
    private static IEnumerable<KeyValuePair<string, int>> SettingsAtStart(ISettings settings, IReadOnlyList<Game.Level.LevelInfo> levels)
    {
        foreach (var level in levels)
        {
            var key = Game.Scenes.Names.LevelButtonPrefix + level.Number;
            var value = settings.GetInt(key);
            if (value != 0) yield return new(key, value);
        }
    }

    private static MemorySettings ReplaySettings(Replay replay)
    {
        var store = new MemorySettings();
        foreach (var (key, value) in replay.Settings) store.SetInt(key, value);
        return store;
    }

    /// <summary>Every click that reached a button goes through here, so the replay holds them all.</summary>
    private bool Press(string name)
    {
        if (!Engine.Click(name)) return false;
        record.Click(Engine.Frames, name);
        return true;
    }

    private void Record(string line) => record.Add(line);

    /// <summary>Ends the record with the run's length.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        Record(Replay.EndLine(Engine.Frames));
        record.Dispose();
    }

    /// <summary>After an unhandled error: the replay so far, its end, and the error, in one file.</summary>
    public void WriteCrashTrail(string path, Exception error)
    {
        if (!closed)
        {
            closed = true;
            try { record.Add(Replay.EndLine(Engine.Frames)); } catch (IOException) { }
            try { record.Dispose(); } catch (IOException) { }
        }
        File.WriteAllLines(path, record.Lines.Append(Replay.ErrorLine(error)));
    }

    public void Dispose() => Close();

    public string SummaryJson() => Summary.Write(this);
}
