using System.Globalization;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// A run started from its options: the settings store, the replay library and the session,
/// then driven to its end by the headless loop or the window, with a crash trail on an
/// unhandled error.
/// </summary>
public static partial class Program
{
    internal static int Start(RunOptions options, TextWriter output, TextWriter errors)
    {
        if (options.Scene != null && !KnownScenes.Contains(options.Scene))
        {
            errors.WriteLine($"Lanebeat: there is no scene named \"{options.Scene}\"; known scenes: {string.Join(", ", KnownScenes.Where(n => !Game.Music.SongShelf.IsPartScene(n)))}");
            return 2;
        }

        var settingsPath = options.SettingsPath ?? FileSettings.DefaultPath();
        // The replays, the lock and the crash trail go in the settings file's folder.
        if (!NamesFileInFolder(settingsPath))
        {
            errors.WriteLine($"Lanebeat: --settings {settingsPath} names no file in a folder; give a file such as ./settings.json (see --help)");
            return 2;
        }
        // A slip of the hand must not write a replay over the player's unlocks.
        if (options.RecordPath != null && SameFile(options.RecordPath, settingsPath))
        {
            errors.WriteLine($"Lanebeat: --record {options.RecordPath} would write over the settings file (see --help)");
            return 2;
        }
        var settings = OpenSettings(options, errors);
        // Chosen now and read when songs are first wanted, off the game's thread; headless runs play no music.
        if (!options.Headless)
            Sound.Synthesis.SoundFonts.Shared.Start(Sound.Synthesis.SoundFonts.Choose(options.SoundFont, settings.Store.GetInt(Sound.Synthesis.SoundFonts.ChoiceKey), GameFolders.SoundFonts()), errors.WriteLine, now: false);
        // The very first time the game opens a window on its own, it starts with how to play;
        // a run that names its scene, plays a replay or has no window never does.
        if (!options.Headless && options.Scene == null && options.Replay == null
            && !settings.Store.TryGetInt(Game.Options.GameOptions.SeenHowToKey, out _))
            options = options with { Scene = Game.Options.HowToPlay.SceneName };
        Session session;
        try
        {
            // Replays and demos are never kept: only the player's own runs are.
            var scenes = KnownScenes;
            // Where the settings could not be kept the player has been told so once; replays
            // failing in the same folder need not say it again.
            var library = options.Replay == null
                ? new ReplayLibrary(ReplayLibrary.FolderBeside(settings.Path), scenes.Contains, errors.WriteLine)
                : null;
            // The songs' cards are kept beside the player's settings (in the data folder for the default ones).
            var cards = options.Replay == null ? Game.Music.SongCards.PathFor(options.SettingsPath) : null;
            session = new Session(options with { SongCardsPath = cards }, settings.Store, output, errors) { SettingsPath = settings.Path, Library = library };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Lanebeat: cannot write the replay {options.RecordPath}: {e.Message}");
            return 2;
        }
        StartTrace.Mark(StartTrace.Stage.Session);
        using var boards = OpenBoards(options, session, settings.Path, errors);
        return Drive(session, output, errors);
    }

    /// <summary>
    /// The online boards, for a window run of the player's own when online.json names a server;
    /// none otherwise, and then nothing in the game touches a network.
    /// </summary>
    private static Online.BoardClient? OpenBoards(RunOptions options, Session session, string settingsPath, TextWriter errors)
    {
        if (options.Headless || options.Replay != null || session.Library is not { } library) return null;
        var online = Online.OnlineSettings.Load(Online.OnlineSettings.PathBeside(settingsPath), errors.WriteLine);
        if (online.Server is not { } server) return null;
        var client = new Online.BoardClient(server, online.Name, settingsPath, level =>
        {
            // The run on screen; once its level was left or watched, the one the library kept last.
            if (session.FinishedRun() is { } lines) return lines;
            var kept = library.List(level);
            return kept.Count > 0 ? File.ReadAllLines(kept[0].Path) : null;
        }, errors.WriteLine);
        session.Services.Boards = client;
        return client;
    }

    /// <summary>
    /// Runs a session to its end. An unhandled error leaves a trail beside the settings file
    /// (the replay so far and the error) and a non-zero status; the settings file is not touched.
    /// </summary>
    public static int Drive(Session session, TextWriter output, TextWriter errors)
    {
        try
        {
            int status;
            if (session.Options.Headless)
            {
                new HostLoop(session, new HeadlessHost(session, output, errors), new HostStats()).Run();
                status = 0;
            }
            else
            {
                status = WindowHost.Run(session, output, errors);
            }
            session.Close();
            session.SaveSettingsAtExit();
            session.Shelf.Cards.Save();
            // A replay that pressed a button its run never had is not the run it claims to be.
            if (status == 0 && session.ReplayBroken) status = 2;
            if (status == 0)
            {
                output.WriteLine(session.SummaryJson());
                output.Flush();
            }
            return status;
        }
        catch (Exception e)
        {
            // One line whatever the message holds; the trail keeps it whole.
            var what = OneLine($"{e.GetType().Name}: {e.Message}");
            try
            {
                // Finding a place for the trail can fail too (its folder may be a file): then say so.
                var trail = CrashTrailPath(session.SettingsPath);
                session.WriteCrashTrail(trail, e);
                errors.WriteLine($"Lanebeat stopped on an unexpected error ({what}); the replay and the error are in {trail}");
            }
            catch (Exception writeError)
            {
                errors.WriteLine($"Lanebeat stopped on an unexpected error ({what}); the trail could not be written ({OneLine(writeError.Message)})");
            }
            return 3;
        }
    }

    private static string OneLine(string text) =>
        LogText.Escape(string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));

    private static string CrashTrailPath(string? settingsPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(settingsPath ?? FileSettings.DefaultPath()))!;
        Directory.CreateDirectory(dir);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"crash-{stamp}.replay");
        for (var i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"crash-{stamp}-{i}.replay");
        return path;
    }

    private static (ISettings Store, string Path) OpenSettings(RunOptions options, TextWriter errors)
    {
        var path = options.SettingsPath ?? FileSettings.DefaultPath();
        return (new FileSettings(path, errors.WriteLine), path);
    }

    /// <summary>A path with a file name and a folder above it: not a file system's root, nor a path ending in a separator.</summary>
    private static bool NamesFileInFolder(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            return !string.IsNullOrEmpty(Path.GetFileName(full)) && !string.IsNullOrEmpty(Path.GetDirectoryName(full));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>Whether two paths end at the same file, links followed.</summary>
    private static bool SameFile(string a, string b)
    {
        static string Resolve(string path)
        {
            var full = Path.GetFullPath(path);
            try
            {
                return new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
            }
            catch (IOException)
            {
                return full;
            }
        }
        return Path.GetFullPath(a) == Path.GetFullPath(b) || Resolve(a) == Resolve(b);
    }
}
