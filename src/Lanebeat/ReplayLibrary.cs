using System.Globalization;

namespace Lanebeat;

/// <summary>A replay on the shelf: its file, when it was kept, and how it scored.</summary>
public sealed record KeptReplay(string Path, string Scene, DateTime Kept, int Score, bool Best);

/// <summary>
/// The replays the game keeps by itself, in a "replays" folder beside the settings file: for
/// each level the last few finished runs and the best one, nothing more, so the folder stays
/// small however long someone plays. Files are written whole (temp file, then rename) and any
/// trouble with the folder is told once and never stops play. A file that cannot be read as a
/// replay is left where it is and not counted.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";
    /// <summary>Recent runs kept per level, besides its best.</summary>
    public const int KeepRecent = 5;

    private readonly Func<string, bool> sceneExists;
    private readonly Action<string> warn;
    private bool warned;

    public ReplayLibrary(string folder, Func<string, bool> sceneExists, Action<string> warn)
    {
        Folder = folder;
        this.sceneExists = sceneExists;
        this.warn = warn;
    }

    public string Folder { get; }

    /// <summary>The library beside a settings file.</summary>
    public static string FolderBeside(string settingsPath) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(settingsPath))!, FolderName);

    /// <summary>
    /// Keeps a finished run of a level (the replay's lines, end record included) and drops what
    /// is no longer among the last few or the best. Returns the file, or null if it could not be written.
    /// </summary>
    public string? Keep(string scene, IReadOnlyList<string> lines, DateTime? now = null)
    {
        if (!SafeName(scene)) return null;
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Folder);
            var stamp = (now ?? DateTime.UtcNow).ToString("yyyyMMdd-HHmmssfff", CultureInfo.InvariantCulture);
            var path = System.IO.Path.Combine(Folder, $"{scene}-{stamp}{Extension}");
            for (var n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(Folder, $"{scene}-{stamp}-{n}{Extension}");
            temp = System.IO.Path.Combine(Folder, $".{Guid.NewGuid():N}.tmp");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(f) { NewLine = "\n" })
            {
                foreach (var line in lines) w.WriteLine(line);
                w.Flush();
                f.Flush(true);
            }
            File.Move(temp, path, overwrite: false);
            temp = null;
            Prune(scene);
            return path;
        }
        catch (Exception e) when (IsIoProblem(e))
        {
            Warn($"Warning: could not keep the replay in {Folder} ({e.Message}); play goes on without it");
            return null;
        }
        finally
        {
            if (temp != null)
                try { File.Delete(temp); } catch (Exception e) when (IsIoProblem(e)) { }
        }
    }

    /// <summary>A level's kept replays, newest first; the best one is marked.</summary>
    public IReadOnlyList<KeptReplay> List(string scene)
    {
        var found = new List<(string Path, string Name, int Score)>();
        if (!SafeName(scene)) return Array.Empty<KeptReplay>();
        try
        {
            if (!Directory.Exists(Folder)) return Array.Empty<KeptReplay>();
            var prefix = scene + "-";
            foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension))
            {
                var name = System.IO.Path.GetFileName(file);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || !IsStamp(name.AsSpan(prefix.Length, name.Length - prefix.Length - Extension.Length))) continue;
                var replay = TryRead(file);
                if (replay == null || replay.Scene != scene) continue;
                found.Add((file, name, replay.Score ?? 0));
            }
        }
        catch (Exception e) when (IsIoProblem(e))
        {
            Warn($"Warning: could not look through the replays in {Folder} ({e.Message})");
        }
        // Names carry the time they were kept, so their order is the order of the runs.
        found.Sort((a, b) => string.CompareOrdinal(b.Name, a.Name));
        var best = -1;
        for (var i = 0; i < found.Count; i++)
            if (best < 0 || found[i].Score >= found[best].Score) best = i; // ties: the earlier run stays best
        var list = new List<KeptReplay>(found.Count);
        for (var i = 0; i < found.Count; i++)
            list.Add(new KeptReplay(found[i].Path, scene, KeptAt(found[i].Name, scene), found[i].Score, i == best));
        return list;
    }

    /// <summary>The level's best kept run, if any.</summary>
    public KeptReplay? Best(string scene)
    {
        foreach (var r in List(scene)) if (r.Best) return r;
        return null;
    }

    /// <summary>Reads a kept replay; null (and a warning) if it is not a sound replay any more.</summary>
    public Replay? Load(KeptReplay kept)
    {
        var r = TryRead(kept.Path);
        if (r == null) Warn($"Warning: the replay {kept.Path} could not be read");
        return r;
    }

    private Replay? TryRead(string path)
    {
        try
        {
            // Bounded like any replay file: a huge or odd file in the folder is passed over, not read whole.
            return Replay.Load(path, sceneExists, Program.MinStepRate, Program.MaxStepRate);
        }
        catch (Exception e) when (e is ReplayException || IsIoProblem(e))
        {
            return null;
        }
    }

    private void Prune(string scene)
    {
        var kept = List(scene);
        var recent = 0;
        foreach (var r in kept)
        {
            if (r.Best) continue;
            if (++recent <= KeepRecent) continue;
            try { File.Delete(r.Path); }
            catch (Exception e) when (IsIoProblem(e)) { Warn($"Warning: could not remove the old replay {r.Path} ({e.Message})"); }
        }
    }

    private static DateTime KeptAt(string name, string scene)
    {
        var stamp = name.AsSpan(scene.Length + 1, 18);
        return DateTime.TryParseExact(stamp, "yyyyMMdd-HHmmssfff", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.MinValue;
    }

    // "20261223-131500123" or "20261223-131500123-2": a file the game wrote, not one a player put there.
    private static bool IsStamp(ReadOnlySpan<char> s)
    {
        if (s.Length < 18 || s[8] != '-') return false;
        for (var i = 0; i < 18; i++)
            if (i != 8 && !char.IsAsciiDigit(s[i])) return false;
        if (s.Length == 18) return true;
        if (s[18] != '-' || s.Length == 19) return false;
        foreach (var c in s[19..]) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    // Scene names go into file names: keep them to plain letters, digits and underscores.
    private static bool SafeName(string scene)
    {
        if (scene.Length == 0 || scene.Length > 64) return false;
        foreach (var c in scene) if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    private void Warn(string message)
    {
        if (warned) return;
        warned = true;
        warn(message);
    }

    private static bool IsIoProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
