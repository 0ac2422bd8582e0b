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
        main.Services.Replays = this;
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

    /// <summary>"Replay · Rate 1.25x · Loop 12.0–28.5 s · No fail     Esc: leave": a replay says what was practised and its mods.</summary>
    private static string ReplayLine(Replay replay) => "Replay" + Marks(replay) + "     Esc: leave";

    /// <summary>" · Strict · Rate 0.75x · Loop 12.0–28.5 s · No fail": a song's judge preset and practice, and the mods, each when there is one.</summary>
    private static string Marks(Replay replay)
    {
        var parts = new List<string>(4);
        if (replay.Song?.Level is { } level) parts.Add((Game.Rules.JudgePreset.Find(level.Judge) ?? Game.Rules.JudgePreset.Default).Name);
        if (!replay.Practice.Plain) parts.Add(replay.Practice.Text);
        var mods = Game.Rules.ModText.Titles(PlayChoices.None.ModsOf(ReplayStore(replay)));
        if (mods.Length > 0) parts.Add(mods);
        return parts.Count > 0 ? " \u00b7 " + string.Join(" \u00b7 ", parts) : "";
    }

    public bool KeepsRuns => main.Library != null && !main.IsReplay;

    public bool CanWatch(string levelScene) => KeepsRuns && main.KeptName(levelScene) is { } name && main.Library!.Best(name) != null;

    public void WatchBest(string levelScene) => Ask(scripted => main.KeptName(levelScene) is { } name ? Watch(main.Library?.Best(name), scripted) : null);

    public void WatchLast(string levelScene) => Ask(scripted =>
    {
        // The run on screen is kept the moment it is watched.
        main.KeepRunNow();
        var kept = main.KeptName(levelScene) is { } name ? main.Library?.List(name) : null;
        return Watch(kept is { Count: > 0 } ? kept[0] : null, scripted);
    });

    public void Demo(string levelScene) => Ask(scripted =>
    {
        Announce?.Invoke("Demo: autoplay plays this level     Esc: leave");
        return new Session(new RunOptions { Scene = levelScene, Autoplay = true, StepRate = main.StepRate, Seed = main.Seed },
            new MemorySettings(), TextWriter.Null, errors, main.Levels) { HoldsAtEnd = true, LeftAtEnd = scripted };
    });

    /// <summary>A watch asked for, played at the host's next look; one the script asked for is left at its end by itself.</summary>
    private void Ask(Func<bool, Session?> make)
    {
        var scripted = main.ScriptClicking;
        pending = () => make(scripted);
    }

    private static MemorySettings ReplayStore(Replay replay)
    {
        var store = new MemorySettings();
        foreach (var (key, value) in replay.Settings) store.SetInt(key, value);
        return store;
    }

    /// <summary>A watch asked for could not be played (its replay is damaged): the banner says why until the host takes this.</summary>
    public bool Refused { get; set; }

    private Session? Watch(KeptReplay? kept, bool scripted)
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
        var level = main.Levels.FirstOrDefault(l => l.SceneName == replay.Scene);
        var title = level != null ? "level " + level.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : replay.Song?.Level?.Title ?? replay.Scene;
        Announce?.Invoke($"Replay of {title}{Marks(replay)}, kept {kept!.Kept.ToLocalTime():d MMM HH:mm}     Esc: leave");
        return new Session(new RunOptions { Replay = replay }, new MemorySettings(), TextWriter.Null, errors, main.Levels) { HoldsAtEnd = true, LeftAtEnd = scripted };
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
            if (host.Paced)
            {
                loop.Run();
                // A watch left at its end stops before the host looks at it again: it is over all the same.
                SeeIfOver();
            }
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
