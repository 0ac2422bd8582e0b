using Lanebeat.Game.Options;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// A kept run or a demo watched from inside the game: a run of its own beside the player's,
/// with its own engine and a store in memory, so nothing it does is kept. The player's run waits
/// meanwhile and goes on where it was. Every host has it: the window plays the watched run until
/// the player leaves it, the headless runner to its end.
/// </summary>
internal sealed class Watching : IReplayShelf
{
    private readonly Session main;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private Func<Session?>? pending;
    private bool over;

    public Watching(Session main, TextWriter output, TextWriter errors)
    {
        this.main = main;
        this.output = output;
        this.errors = errors;
        main.Engine.Provide<IReplayShelf>(this);
    }

    /// <summary>The run being watched, while it lasts.</summary>
    public Session? Watched { get; private set; }

    /// <summary>Told what the banner over the picture says now (null: none).</summary>
    public Action<string?>? Announce { get; set; }

    /// <summary>What the banner says over the player's own run: a replay or autoplay shows, nothing else.</summary>
    public string? MainLine => main.IsReplay ? ReplayLine(main.Options.Replay!)
        : main.IsAutoplay ? "Autoplay: your presses don't count" : null;

    /// <summary>Whether the banner over the player's own run is autoplay's.</summary>
    public bool AutoplayLine => !main.IsReplay && main.IsAutoplay;

    /// <summary>"Replay · Rate 1.25x · Loop 12.0–28.5 s     Esc: leave": a practice replay says what was practised.</summary>
    private static string ReplayLine(Replay replay) =>
        (replay.Practice.Plain ? "Replay" : "Replay \u00b7 " + replay.Practice.Text) + "     Esc: leave";

    public bool KeepsRuns => main.Library != null && !main.IsReplay;

    public bool CanWatch(string levelScene) => KeepsRuns && main.Library!.Best(levelScene) != null;

    public void WatchBest(string levelScene) => pending = () => Watch(main.Library?.Best(levelScene));

    public void WatchLast(string levelScene) => pending = () =>
    {
        // The run on screen is kept the moment it is watched.
        main.KeepRunNow();
        var kept = main.Library?.List(levelScene);
        return Watch(kept is { Count: > 0 } ? kept[0] : null);
    };

    public void Demo(string levelScene) => pending = () =>
    {
        Announce?.Invoke("Demo: autoplay plays this level     Esc: leave");
        return new Session(new RunOptions { Scene = levelScene, Autoplay = true, StepRate = main.StepRate, Seed = main.Seed },
            new MemorySettings(), TextWriter.Null, errors, main.Levels) { HoldsAtEnd = true };
    };

    private static MemorySettings ReplayStore(Replay replay)
    {
        var store = new MemorySettings();
        foreach (var (key, value) in replay.Settings) store.SetInt(key, value);
        return store;
    }

    /// <summary>A watch asked for could not be played (its replay is damaged): the banner says why until the host takes this.</summary>
    public bool Refused { get; set; }

    private Session? Watch(KeptReplay? kept)
    {
        string? problem = null;
        var replay = kept == null ? null : main.Library!.Load(kept, out problem);
        if (replay == null)
        {
            // Said where the player looks; the page stays as it was.
            if (kept != null)
            {
                Announce?.Invoke($"That replay cannot be watched: {problem}");
                Refused = true;
            }
            return null;
        }
        var title = main.Levels.FirstOrDefault(l => l.SceneName == replay.Scene)?.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? replay.Scene;
        var store = ReplayStore(replay);
        var mods = Game.Rules.ModText.Titles(PlayChoices.None.ModsOf(store));
        Announce?.Invoke($"Replay of level {title}{(mods.Length > 0 ? " (" + mods + ")" : "")}, kept {kept!.Kept.ToLocalTime():d MMM HH:mm}     Esc: leave");
        return new Session(new RunOptions { Replay = replay }, new MemorySettings(), TextWriter.Null, errors, main.Levels) { HoldsAtEnd = true };
    }

    /// <summary>
    /// Plays the watch asked for since the last look, if any, in a loop of its own on the host,
    /// heard through the player's sound; true if one was played.
    /// </summary>
    public bool PlayPending(IHost host, HostStats stats)
    {
        var make = pending;
        pending = null;
        if (make == null || Watched != null) return false;
        var watched = make();
        if (watched == null) return false;
        Watched = watched;
        over = false;
        watched.Engine.Audio = main.Engine.Audio;
        try
        {
            var loop = new HostLoop(watched, host, stats);
            if (host.Paced) loop.Run();
            else
            {
                // Nobody leaves a headless watch: it ends with its run.
                while (!watched.AtEnd) watched.Advance();
                SeeIfOver();
            }
        }
        finally
        {
            // A watched song's music ends with it.
            (watched.Engine.Audio as IAudioDevice)?.PlayStream(null);
            watched.Engine.Audio = new SilentAudio();
            watched.Dispose();
            Watched = null;
            Announce?.Invoke(MainLine);
        }
        return true;
    }

    /// <summary>The watched run has played all it holds: the banner says so, and its summary goes out once.</summary>
    public void SeeIfOver()
    {
        if (Watched is not { } watched || over || !watched.AtEnd) return;
        over = true;
        Announce?.Invoke(watched.IsReplay ? "Replay over     Esc: leave" : "Demo over     Esc: leave");
        output.WriteLine("Replay over: " + watched.SummaryJson());
    }
}
