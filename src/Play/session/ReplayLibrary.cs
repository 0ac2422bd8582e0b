using System.Globalization;

namespace Lanebeat;

/// <summary>A replay on the shelf: its file, when it was kept, and how it scored.</summary>
public sealed record KeptReplay(string Path, string Scene, DateTime Kept, int Score, bool Best);

/// <summary>
/// The replays the game keeps by itself, in a "replays" folder beside the settings file: for
/// each level the last few finished runs and the best one, nothing more, so the folder stays
/// small however long someone plays. Files are written whole (temp file, then rename) and any
/// trouble with the folder is told once and never stops play. A file that cannot be read as a
/// replay is left where it is and not counted. What each kept file scored is held in memory and
/// in one small index file beside them, so keeping a run (at the end of a level, often the last
/// thing a run does) reads no replay back; a file the index does not know is read once.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";
    /// <summary>Recent runs kept per level, besides its best.</summary>
    public const int KeepRecent = 5;
    /// <summary>The index of what the kept files scored: one "name score" line each.</summary>
    public const string IndexName = ".kept-index";
    private const string IndexHeader = "lanebeat kept replays 1";
    /// <summary>An index larger than this is not ours to read; it is rebuilt from the replays.</summary>
    private const long IndexMaxBytes = 1 << 20;

    private const string TempSuffix = ".tmp";
    /// <summary>Runs kept in the same millisecond by copies sharing the folder, before giving up.</summary>
    private const int MaxSameStamp = 1000;
    // A temp file is a leftover of a killed copy once no writer holds it (PlainFile.IsLeftover).

    private readonly Func<string, bool> sceneExists;
    private readonly Action<string> warn;
    private bool warned;
    // File name to score, of every sound replay of the folder seen so far (null: index not read yet).
    private Dictionary<string, int>? scores;
    private bool indexStale;
    private bool cleaned;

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
        string? claimed = null;
        try
        {
            Directory.CreateDirectory(Folder);
            var stamp = (now ?? DateTime.UtcNow).ToString("yyyyMMdd-HHmmssfff", CultureInfo.InvariantCulture);
            var path = System.IO.Path.Combine(Folder, $"{scene}-{stamp}{Extension}");
            var n = 2;
            for (; File.Exists(path); n++) path = System.IO.Path.Combine(Folder, $"{scene}-{stamp}-{n}{Extension}");
            CleanLeftovers();
            temp = System.IO.Path.Combine(Folder, $".{Guid.NewGuid():N}{TempSuffix}");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(f) { NewLine = "\n" })
            {
                foreach (var line in lines) w.WriteLine(line);
                w.Flush();
                f.Flush(true);
            }
            // Another copy of the game may pick the same name meanwhile, and a move that must not
            // overwrite is no guard (the runtime looks, then renames): the name is claimed by
            // creating it, which only one copy can, and the run then put in its place.
            while (true)
            {
                try
                {
                    using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
                    claimed = path;
                    break;
                }
                catch (IOException) when (File.Exists(path) && n < MaxSameStamp)
                {
                    path = System.IO.Path.Combine(Folder, $"{scene}-{stamp}-{n++}{Extension}");
                }
            }
            File.Move(temp, path, overwrite: true);
            claimed = null;
            temp = null;
            var index = Index();
            index[System.IO.Path.GetFileName(path)] = ScoreOf(lines);
            indexStale = true;
            Prune(scene);
            SaveIndex();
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
            if (claimed != null)
                try { File.Delete(claimed); } catch (Exception e) when (IsIoProblem(e)) { }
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
            // The first look of a run tidies what killed copies left.
            CleanLeftovers();
            var prefix = scene + "-";
            var present = new HashSet<string>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension))
            {
                var name = System.IO.Path.GetFileName(file);
                present.Add(name);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || !IsStamp(name.AsSpan(prefix.Length, name.Length - prefix.Length - Extension.Length))) continue;
                if (ScoreOf(file, name, scene) is { } score) found.Add((file, name, score));
            }
            // The index forgets files that are gone (removed by hand, or by another copy).
            var index = Index();
            foreach (var name in index.Keys.Where(n => !present.Contains(n)).ToList())
            {
                index.Remove(name);
                indexStale = true;
            }
        }
        catch (Exception e) when (IsIoProblem(e))
        {
            Warn($"Warning: could not look through the replays in {Folder} ({e.Message})");
        }
        SaveIndex();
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
    public Replay? Load(KeptReplay kept) => Load(kept, out _);

    /// <summary>Reads a kept replay; null, a warning and the reason if it is not a sound replay any more.</summary>
    public Replay? Load(KeptReplay kept, out string? problem)
    {
        var r = TryRead(kept.Path, out problem);
        if (r == null) Warn($"Warning: the replay {kept.Path} could not be read ({problem})");
        return r;
    }

    /// <summary>A kept file's score: from the index, else read from the file once.</summary>
    private int? ScoreOf(string file, string name, string scene)
    {
        var index = Index();
        if (index.TryGetValue(name, out var known)) return known;
        var replay = TryRead(file);
        if (replay == null || replay.Scene != scene) return null;
        index[name] = replay.Score ?? 0;
        indexStale = true;
        return replay.Score ?? 0;
    }

    /// <summary>The score in a run's own end record, as the replay reader would find it.</summary>
    private static int ScoreOf(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0) return 0;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(lines[^1]);
            return doc.RootElement.TryGetProperty("score", out var s) && s.TryGetInt32(out var v) ? v : 0;
        }
        catch (System.Text.Json.JsonException)
        {
            return 0;
        }
    }

    private Dictionary<string, int> Index()
    {
        if (scores != null) return scores;
        scores = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = System.IO.Path.Combine(Folder, IndexName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > IndexMaxBytes || (info.Attributes & FileAttributes.ReparsePoint) != 0) return scores;
            using var reader = new StreamReader(path);
            if (reader.ReadLine() != IndexHeader) return scores;
            string? line;
            while ((line = reader.ReadLine()) != null)
            {
                var space = line.LastIndexOf(' ');
                if (space <= 0 || !int.TryParse(line.AsSpan(space + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)) continue;
                var name = line[..space];
                // Only names the game writes; anything else in it is not trusted.
                if (name.EndsWith(Extension, StringComparison.Ordinal) && name.IndexOfAny(['/', '\\']) < 0) scores[name] = score;
            }
        }
        catch (Exception e) when (IsIoProblem(e))
        {
            // A missing or unreadable index costs only a read of each replay.
        }
        return scores;
    }

    /// <summary>Writes the index whole, for the files still there; a failure only means the replays are read next time.</summary>
    private void SaveIndex()
    {
        if (!indexStale || scores == null) return;
        string? temp = null;
        try
        {
            var present = new HashSet<string>(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension)) present.Add(System.IO.Path.GetFileName(file));
            temp = System.IO.Path.Combine(Folder, $".{Guid.NewGuid():N}{TempSuffix}");
            using (var w = new StreamWriter(new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { NewLine = "\n" })
            {
                w.WriteLine(IndexHeader);
                foreach (var (name, score) in scores)
                    if (present.Contains(name)) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {score}"));
            }
            File.Move(temp, System.IO.Path.Combine(Folder, IndexName), overwrite: true);
            temp = null;
            indexStale = false;
        }
        catch (Exception e) when (IsIoProblem(e))
        {
        }
        finally
        {
            if (temp != null)
                try { File.Delete(temp); } catch (Exception e) when (IsIoProblem(e)) { }
        }
    }

    /// <summary>Removes temp files that killed copies left behind, once a run; tidying only.</summary>
    private void CleanLeftovers()
    {
        if (cleaned) return;
        cleaned = true;
        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder, ".*" + TempSuffix))
            {
                try
                {
                    if (Platform.PlainFile.IsLeftover(file)) File.Delete(file);
                }
                catch (Exception e) when (IsIoProblem(e)) { }
            }
        }
        catch (Exception e) when (IsIoProblem(e)) { }
    }

    private Replay? TryRead(string path) => TryRead(path, out _);

    private Replay? TryRead(string path, out string? problem)
    {
        problem = null;
        try
        {
            // Bounded like any replay file: a huge or odd file in the folder is passed over, not read whole.
            return Replay.Load(path, sceneExists, RunOptions.MinStepRate, RunOptions.MaxStepRate);
        }
        catch (Exception e) when (e is ReplayException || IsIoProblem(e))
        {
            problem = e.Message.ReplaceLineEndings(" ");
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
            try
            {
                File.Delete(r.Path);
                scores?.Remove(System.IO.Path.GetFileName(r.Path));
            }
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
