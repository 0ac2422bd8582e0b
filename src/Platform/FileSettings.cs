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
public sealed class FileSettings : ISettings
{
    private const string FileName = "settings.json";
    private const string TempSuffix = ".tmp";
    // A temp file this old is a leftover of a writer that was killed; younger ones may be
    // another copy of the game mid-save, so they are left alone.
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // The file is for people to read; there is no page to escape for.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private readonly object gate = new();
    // Set when the file on disk holds something we could not keep safe (damaged and not
    // copied aside, or unreadable): writing would destroy it, so this run plays from memory.
    private bool saveBlocked;
    private bool saveWarned;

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
    /// Where the game keeps its settings: <c>$XDG_CONFIG_HOME/lanebeat/settings.json</c> when
    /// that is set to an absolute folder, else <c>~/.config/lanebeat/settings.json</c>.
    /// </summary>
    public static string DefaultPath(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        var config = getEnv("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathFullyQualified(config))
        {
            var home = getEnv("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = System.IO.Path.Combine(home, ".config");
        }
        return System.IO.Path.Combine(config, "lanebeat", FileName);
    }

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) ? v : 0;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            if (!saveBlocked) Save();
        }
    }

    private void Load()
    {
        byte[] bytes;
        CleanLeftovers();
        try
        {
            bytes = File.ReadAllBytes(Path);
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

        var aside = SetAside(bytes, out var asideError);
        if (aside is not null)
        {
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
    private string? SetAside(byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            var full = System.IO.Path.GetFullPath(Path);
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

    private void Save()
    {
        string? temp = null;
        try
        {
            var full = System.IO.Path.GetFullPath(Path);
            var dir = System.IO.Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            temp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(full)}.{Guid.NewGuid():N}{TempSuffix}");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(Serialize(values));
                f.Flush(true); // on disk before the rename makes it the settings file
            }
            File.Move(temp, full, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (IsIoProblem(e))
        {
            if (!saveWarned)
            {
                saveWarned = true;
                Warn($"Warning: settings could not be saved to {Path} ({e.Message}); changes hold until the game closes");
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
    private void CleanLeftovers()
    {
        try
        {
            var full = System.IO.Path.GetFullPath(Path);
            var dir = System.IO.Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir)) return;
            var prefix = "." + System.IO.Path.GetFileName(full) + ".";
            var cutoff = DateTime.UtcNow - LeftoverAge;
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                var name = System.IO.Path.GetFileName(file);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
                try
                {
                    if (File.GetLastWriteTimeUtc(file) < cutoff) File.Delete(file);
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
    private void Warn(string message)
    {
        var sb = new StringBuilder(message.Length);
        foreach (var c in message) sb.Append(char.IsControl(c) ? ' ' : c);
        warn(sb.ToString());
    }
}
