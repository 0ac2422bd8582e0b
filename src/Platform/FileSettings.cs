using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lanebeat.Platform;

/// <summary>
/// Settings kept in a small JSON file (key -> integer), so unlocks outlast the run.
/// Every change is saved at once by writing a temp file beside it and renaming it over
/// the old one, so a crash leaves either the old file or the new one, never half of each.
/// A damaged file is copied aside before anything is written over it. I/O trouble never
/// stops play: it is told once through <c>warn</c> and the values hold in memory.
/// </summary>
/// <remarks>
/// Several copies of the game may share the file (a second window, a replay beside play). So a
/// save never writes back what this copy read at start: under an advisory lock on a lock file
/// beside the store it reads the file afresh and applies only the keys this run changed. Unlocks
/// ("LevelButton_*") and bests ("best.*") keep the higher value, so they never go back (for an
/// unlock, 1 is the open level and wins over any other value); for every other key this run's
/// value wins. A save that fails (the lock, the write, the sync, the rename)
/// leaves the old file as it was; the change stays in memory and goes out with the next one.
/// A store that is a symbolic link is written through to the file it points to.
/// </remarks>
public sealed class FileSettings : ISettings
{
    private const string FileName = "settings.json";
    private const string TempSuffix = ".tmp";
    private const string LockSuffix = ".lock";
    /// <summary>No settings file the game writes comes near this; a bigger one is refused.</summary>
    public const long MaxBytes = 1 << 20;
    // A temp file is a leftover of a killed copy once no writer holds it (PlainFile.IsLeftover).
    // Another copy holds the lock only for one small write; a copy that holds it longer is stuck,
    // and play must not wait on it.
    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(5);

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // The file is for people to read; there is no page to escape for.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    // What this run changed and has not yet seen saved.
    private readonly Dictionary<string, int> changed = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private readonly object gate = new();
    // Set when the file on disk holds something we could not keep safe (damaged and not
    // copied aside, unreadable, not a file at all): writing would destroy it, so this run
    // plays from memory.
    private bool saveBlocked;
    private bool saveWarned;
    // The damaged file found at start, already copied aside: the first save replaces it quietly.
    private byte[]? keptAside;

    public FileSettings(string path, Action<string> warn)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(warn);
        Path = path;
        this.warn = warn;
        Load();
    }

    /// <summary>The settings file.</summary>
    public string Path { get; }

    /// <summary>
    /// Makes the written bytes lasting before the rename; a failure here fails the save. Tests
    /// swap it to play a disk that fails.
    /// </summary>
    internal Action<FileStream> Sync { get; set; } = static f => f.Flush(flushToDisk: true);

    /// <summary>Opens the lock file exclusively; tests swap it to play a folder that takes no new file.</summary>
    internal Func<string, FileStream> OpenLock { get; set; } =
        static path => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    /// <summary>Keys changed this run that are not in the file yet.</summary>
    public IReadOnlyCollection<string> Unsaved
    {
        get { lock (gate) return changed.Keys.ToArray(); }
    }

    /// <summary>
    /// Tries once more to save what is not saved yet (after a full disk has room again, say);
    /// true when nothing is left unsaved. A store that plays from memory this run saves nothing.
    /// </summary>
    public bool SaveNow()
    {
        lock (gate)
        {
            if (changed.Count == 0) return true;
            if (!saveBlocked) Save();
            return changed.Count == 0;
        }
    }

    /// <summary>True for keys that never go back: unlocks and bests keep the higher value.</summary>
    public static bool KeepsHigher(string key) => IsUnlock(key) || key.StartsWith("best.", StringComparison.Ordinal);

    private static bool IsUnlock(string key) => key.StartsWith("LevelButton_", StringComparison.Ordinal);

    /// <summary>
    /// Which of two values of a key to keep when this run and the file disagree. An unlock holds 1;
    /// any other value means locked (a hand-edited 2, say), so 1 wins over every other value: a
    /// win always opens the level and nothing closes it again.
    /// </summary>
    private static int Keep(string key, int there, int ours)
    {
        if (IsUnlock(key) && (there == 1 || ours == 1)) return 1;
        return Math.Max(there, ours);
    }

    /// <summary>
    /// Where the game keeps its settings: <c>$XDG_CONFIG_HOME/lanebeat/settings.json</c> when
    /// that is set to an absolute folder, else <c>~/.config/lanebeat/settings.json</c>; the
    /// system's own place on Windows and macOS (<see cref="GameFolders"/>).
    /// </summary>
    public static string DefaultPath(Func<string, string?>? getEnv = null) =>
        System.IO.Path.Combine(GameFolders.Config(getEnv), FileName);

    public IReadOnlyList<KeyValuePair<string, int>> Starting(string prefix)
    {
        lock (gate) return values.Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) ? v : 0;
    }

    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out value);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            changed[key] = value;
            if (!saveBlocked) Save();
        }
    }

    /// <summary>Stores the value only when it beats the one held (a missing key holds 0).</summary>
    public void RaiseInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) ? old >= value : value <= 0) return;
            values[key] = value;
            changed[key] = changed.TryGetValue(key, out var pending) ? Math.Max(pending, value) : value;
            if (!saveBlocked) Save();
        }
    }

    /// <summary>
    /// Takes in what other copies of the game saved since, keeping this run's own changes on top.
    /// Called when the level select is shown. A file that can't be read now changes nothing.
    /// </summary>
    public void Reload()
    {
        lock (gate)
        {
            if (saveBlocked) return;
            try
            {
                var target = Target();
                var fresh = new SortedDictionary<string, int>(StringComparer.Ordinal);
                var (kind, _) = PlainFile.Inspect(target);
                if (kind == PlainFile.Kind.Missing) return;
                if (Parse(PlainFile.ReadAll(target, MaxBytes), fresh) is not null) return;
                Merge(fresh, changed);
                values = fresh;
            }
            catch (Exception e) when (IsIoProblem(e)) { }
        }
    }

    /// <summary>Lays this run's changes over what is on disk, by the rule for each key.</summary>
    private static void Merge(SortedDictionary<string, int> onDisk, Dictionary<string, int> ours)
    {
        foreach (var (key, value) in ours)
            onDisk[key] = KeepsHigher(key) && onDisk.TryGetValue(key, out var there) ? Keep(key, there, value) : value;
    }

    /// <summary>The file itself: a link is followed to what it points to, so that file gets the writes.</summary>
    private string Target()
    {
        var full = System.IO.Path.GetFullPath(Path);
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget is null) return full;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target is null ? full : System.IO.Path.GetFullPath(target.FullName);
        }
        catch (IOException)
        {
            return full; // a loop of links: the open that follows says what is wrong
        }
    }

    private void Load()
    {
        byte[] bytes;
        string target;
        try
        {
            target = Target();
            CleanLeftovers(target);
            bytes = PlainFile.ReadAll(target, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // first run
        }
        catch (Exception e) when (IsIoProblem(e))
        {
            // It is there but we cannot see what it holds: do not write over it.
            saveBlocked = true;
            Warn($"Warning: settings file {Path} could not be opened ({e.Message}); playing on without saving settings this run");
            return;
        }

        var problem = Parse(bytes, values);
        if (problem is null) return;

        var aside = SetAside(target, bytes, out var asideError);
        if (aside is not null)
        {
            keptAside = bytes;
            Warn($"Warning: settings file {Path} could not be read ({problem}); kept it as {aside} and started with what could be read");
        }
        else
        {
            saveBlocked = true;
            Warn($"Warning: settings file {Path} could not be read ({problem}) and could not be kept aside ({asideError}); started with what could be read and will not save settings this run");
        }
    }

    /// <summary>
    /// Reads the integer entries of <paramref name="bytes"/> into <paramref name="into"/>,
    /// keeping every entry it can; returns what was wrong with the file, or null if nothing.
    /// </summary>
    private static string? Parse(byte[] bytes, IDictionary<string, int> into)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..]; // some editors add a byte order mark
        if (span.Trim(" \t\r\n"u8).IsEmpty) return "the file is empty";

        string? problem = null;
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject) return "it does not hold a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key;
                try { key = reader.GetString(); }
                catch (InvalidOperationException) { key = null; }
                reader.Read();
                if (key is not null && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v))
                {
                    into[key] = v;
                    continue;
                }
                problem ??= key is null ? "a key is not valid text" : $"the value of \"{Shorten(key)}\" is not a whole number";
                reader.Skip();
            }
            // Anything after the closing brace is damage as well; the reader throws on it.
            while (reader.Read()) { }
        }
        catch (JsonException e)
        {
            problem ??= "not valid JSON: " + e.Message;
        }
        return problem;
    }

    /// <summary>
    /// Copies the damaged file to a new name beside it and returns that name (or the name of an
    /// earlier copy with the same bytes). The damaged file itself stays where it is until the
    /// next real change replaces it, so a crash before then loses nothing.
    /// </summary>
    private static string? SetAside(string full, byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(full)!;
            var prefix = System.IO.Path.GetFileName(full) + ".damaged-";
            foreach (var earlier in Directory.EnumerateFiles(dir))
            {
                if (!System.IO.Path.GetFileName(earlier).StartsWith(prefix, StringComparison.Ordinal)) continue;
                if (new FileInfo(earlier).Length == bytes.Length && File.ReadAllBytes(earlier).AsSpan().SequenceEqual(bytes))
                    return earlier;
            }

            var stem = System.IO.Path.Combine(dir, prefix + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
            for (var n = 1; n < 1000; n++)
            {
                var name = n == 1 ? stem : $"{stem}-{n}";
                try
                {
                    using var f = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    f.Write(bytes);
                    f.Flush(true);
                    return name;
                }
                catch (IOException) when (File.Exists(name))
                {
                    // taken: try the next number
                }
            }
            error = "no free name";
        }
        catch (Exception e) when (IsIoProblem(e))
        {
            error = e.Message;
        }
        return null;
    }

    /// <summary>
    /// Saves this run's changes: under the lock, reads the file afresh, lays the changes over it
    /// and puts the result in place atomically. On failure the old file stays and the changes
    /// wait in memory for the next save.
    /// </summary>
    private void Save()
    {
        string? temp = null;
        try
        {
            var target = Target();
            var dir = System.IO.Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(dir);
            using var held = Lock(target + LockSuffix, OpenLock);

            var fresh = new SortedDictionary<string, int>(StringComparer.Ordinal);
            byte[]? bytes = null;
            try { bytes = PlainFile.ReadAll(target, MaxBytes); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
            if (bytes is not null && Parse(bytes, fresh) is { } problem)
            {
                // Damaged: keep a copy (unless it is the one found at start, copied already), and
                // keep what we knew along with what is readable.
                if (keptAside is null || !bytes.AsSpan().SequenceEqual(keptAside))
                {
                    var aside = SetAside(target, bytes, out var asideError)
                        ?? throw new IOException($"it was damaged ({problem}) and could not be kept aside ({asideError})");
                    Warn($"Warning: settings file {Path} could not be read ({problem}); kept it as {aside} and saved over it");
                }
                foreach (var (k, v) in values) fresh.TryAdd(k, v);
            }
            Merge(fresh, changed);

            temp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(target)}.{Guid.NewGuid():N}{TempSuffix}");
            // Unbuffered: every write goes straight to the file, so a full disk fails right here.
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                f.Write(Serialize(fresh));
                Sync(f); // on disk before the rename makes it the settings file
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
            SyncFolder(dir);
            values = fresh;
            changed.Clear();
            keptAside = null;
            saveWarned = false;
        }
        catch (Exception e) when (IsIoProblem(e))
        {
            if (!saveWarned)
            {
                saveWarned = true;
                Warn($"Warning: settings could not be saved to {Path} ({e.Message}); changes hold in memory and are saved with the next one");
            }
        }
        finally
        {
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (IsIoProblem(e)) { }
            }
        }
    }

    /// <summary>
    /// Takes the advisory lock that copies of the game share: an exclusive open of the lock file,
    /// which the runtime backs with flock, so it holds across processes and goes with a killed one.
    /// Only a lock another copy holds is waited for; a lock file that cannot be made or opened
    /// (a read-only folder, a full disk) fails the save at once.
    /// </summary>
    private static FileStream Lock(string path, Func<string, FileStream> open)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var pause = 1;
        while (true)
        {
            try
            {
                return open(path);
            }
            catch (IOException e) when (HeldByAnother(e) && waited.Elapsed < LockPatience)
            {
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 16);
            }
            catch (IOException e) when (HeldByAnother(e))
            {
                throw new IOException($"another copy of the game has held {System.IO.Path.GetFileName(path)} for over {LockPatience.TotalSeconds:0} seconds");
            }
        }
    }

    /// <summary>
    /// Whether an open failed only because another process holds the file: on Windows a sharing
    /// or lock violation, elsewhere the runtime's flock answering "would block" (its errno).
    /// </summary>
    internal static bool HeldByAnother(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        const int LinuxWouldBlock = 11, BsdWouldBlock = 35;
        return e.HResult == (OperatingSystem.IsLinux() ? LinuxWouldBlock : BsdWouldBlock);
    }

    // The rename lasts once the folder is on disk too; where a folder can't be synced, the rename
    // is still atomic, only less sure to outlive a power cut.
    private static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using var handle = File.OpenHandle(dir, FileMode.Open, FileAccess.Read);
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (IsIoProblem(e)) { }
    }

    private static byte[] Serialize(SortedDictionary<string, int> entries)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (k, v) in entries) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // Tidying only: a leftover is never read, so failing to remove one changes nothing.
    private static void CleanLeftovers(string full)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir)) return;
            var prefix = "." + System.IO.Path.GetFileName(full) + ".";
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                var name = System.IO.Path.GetFileName(file);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
                try
                {
                    if (PlainFile.IsLeftover(file)) File.Delete(file);
                }
                catch (Exception e) when (IsIoProblem(e)) { }
            }
        }
        catch (Exception e) when (IsIoProblem(e)) { }
    }

    private static bool IsIoProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;

    private static string Shorten(string key) => key.Length <= 40 ? key : key[..40] + "...";

    // The log takes one line per warning.
    private void Warn(string message) => warn(LogText.Escape(message));
}
