using System.Text.Json;
using Lanebeat.Platform;

namespace Lanebeat.Game.Music;

/// <summary>
/// Songs' measured loudness kept across runs, so a song is measured once, not once a run: a
/// small file in the game's data folder, each song by what it holds (a MIDI arrangement's
/// digest, a recording's path, size and time of change). Values are kept for one build of the
/// game's sound only: another build may measure otherwise, so it starts afresh. A damaged or
/// unreadable file is measured afresh and written anew; an unwritable folder keeps the values
/// for the run. Never more than <see cref="MostKept"/> songs (by default), the oldest let go first.
/// </summary>
public sealed class LoudnessStore
{
    public const string FileName = "loudness.json";
    public const int MostKept = 2000;

    private readonly string? path;
    private readonly object gate = new();
    private Dictionary<string, double>? known;
    private readonly List<string> order = new();

    /// <summary>The one the game uses; in the data folder.</summary>
    public static LoudnessStore Shared { get; set; } = new(Path.Combine(GameFolders.Data(), FileName));

    private readonly int most;

    /// <summary>A store kept in FILE, or for the run alone with null; at most MOST songs.</summary>
    public LoudnessStore(string? path, int most = MostKept)
    {
        this.path = path;
        this.most = most;
    }

    /// <summary>Which build's sound the values belong to: the game's and its sound's code, and the synthesiser's.</summary>
    public static readonly string Build = BuildOf();

    private static string BuildOf()
    {
        try
        {
            return string.Join('.',
                typeof(LoudnessStore).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12],
                typeof(Sound.Analysis.LoudnessMeter).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12],
                typeof(MeltySynth.Synthesizer).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12]);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or PlatformNotSupportedException)
        {
            // A build that cannot tell its code apart goes by the game's version.
            return "version " + GameVersion.Text;
        }
    }

    public bool TryGet(string key, out double value)
    {
        lock (gate)
        {
            Load();
            return known!.TryGetValue(key, out value);
        }
    }

    public void Put(string key, double value)
    {
        if (!double.IsFinite(value)) return;
        lock (gate)
        {
            Load();
            if (known!.TryAdd(key, value)) order.Add(key);
            else known[key] = value;
            while (order.Count > most)
            {
                known.Remove(order[0]);
                order.RemoveAt(0);
            }
            Save();
        }
    }

    private void Load()
    {
        if (known != null) return;
        known = new Dictionary<string, double>(StringComparer.Ordinal);
        if (path == null) return;
        try
        {
            if (PlainFile.Inspect(path).Kind != PlainFile.Kind.Regular) return;
            using var doc = JsonDocument.Parse(PlainFile.ReadAll(path, 1 << 20));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("build", out var build) || build.ValueKind != JsonValueKind.String
                || build.GetString() != Build || !root.TryGetProperty("songs", out var songs) || songs.ValueKind != JsonValueKind.Object)
                return;
            foreach (var song in songs.EnumerateObject())
                if (song.Value.ValueKind == JsonValueKind.Number && song.Value.TryGetDouble(out var v) && double.IsFinite(v) && known.TryAdd(song.Name, v))
                    order.Add(song.Name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or NotSupportedException)
        {
            // Damaged or unreadable: measured afresh, and written anew at the next song.
            known.Clear();
            order.Clear();
        }
    }

    private void Save()
    {
        if (path == null) return;
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("build", Build);
                w.WriteStartObject("songs");
                foreach (var key in order) w.WriteNumber(key, known![key]);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Kept for the run; the next run measures again.
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
