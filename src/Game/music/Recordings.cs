using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Lanebeat.Game.Level;

namespace Lanebeat.Game.Music;

/// <summary>A recording being charted on another thread: how far it has got, and what came of it.</summary>
public sealed class ChartJob
{
    private volatile int permille;
    private volatile bool done;

    /// <summary>0 to 1.</summary>
    public double Progress => permille / 1000.0;
    public bool Done => done;
    /// <summary>Why the recording could not be charted, once done.</summary>
    public string? Problem { get; private set; }
    public RecordingAnalysis? Analysis { get; private set; }

    internal void Report(double progress) => permille = (int)Math.Clamp(progress * 1000, 0, 1000);

    internal void Finish(RecordingAnalysis? analysis, string? problem)
    {
        Analysis = analysis;
        Problem = problem;
        done = true;
    }
}

/// <summary>
/// Recordings as songs: each charted once, the chart kept beside it (NAME.ogg.lanebeat-chart)
/// under the digest of the recording's bytes, so the next open reads the chart instead of the
/// sound, and an edited recording is charted afresh. A folder that cannot be written to keeps
/// its charts in memory for the run.
/// </summary>
public static class Recordings
{
    public const string ChartSuffix = ".lanebeat-chart";
    private const string ChartFormat = "lanebeat-chart";

    private static readonly object Gate = new();
    // Charts and digests of this run, by the recording's digest and by its file's name, length and time.
    private static readonly Dictionary<string, RecordingAnalysis> Charted = new();
    private static readonly Dictionary<(string, long, DateTime), string> Digests = new();
    private static readonly Dictionary<string, ChartJob> Jobs = new();
    private static readonly Queue<(string Path, string Digest, ChartJob Job)> Waiting = new();
    private static Thread? worker;

    public static string ChartPath(string recording) => recording + ChartSuffix;

    /// <summary>The hex SHA-256 of a file's bytes, read in blocks; kept for the run while the file is unchanged.</summary>
    public static string Digest(string path)
    {
        var info = new FileInfo(path);
        var key = (info.FullName, info.Length, info.LastWriteTimeUtc);
        lock (Gate)
            if (Digests.TryGetValue(key, out var known)) return known;
        // A file of no length (a pipe, a device) is never opened: its reading could wait for ever.
        if (info.Length == 0) throw new AudioException("the file is empty");
        if (info.Length > AudioDecoder.MaxBytes)
            throw new AudioException($"it is too big ({info.Length >> 20} MB; a recording may hold up to {AudioDecoder.MaxBytes >> 20} MB)");
        using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var digest = Convert.ToHexStringLower(SHA256.HashData(stream));
        lock (Gate) Digests[key] = digest;
        return digest;
    }

    /// <summary>The key of a recording's bests, as for every song file: "song." and 16 hex digits of its digest.</summary>
    public static string IdOf(string digest) => "song." + digest[..16];

    /// <summary>The recording as a song at a difficulty, charted now if it never was; never throws for what the file holds.</summary>
    public static SongEntry Open(string path, Difficulty difficulty)
    {
        string digest;
        try
        {
            if (!File.Exists(path)) return Unplayable(path, "", Directory.Exists(path) ? "it is a folder, not a song file" : "there is no such file");
            digest = Digest(path);
        }
        catch (AudioException e)
        {
            return Unplayable(path, "", e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unplayable(path, "", "it cannot be read (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
        var analysis = Kept(path, digest);
        if (analysis == null)
        {
            try
            {
                analysis = Chart(path, digest);
            }
            catch (SongException e)
            {
                return Unplayable(path, IdOf(digest), e.Message);
            }
        }
        return EntryOf(path, digest, analysis, difficulty);
    }

    /// <summary>
    /// The recording as a song if its chart is at hand (kept beside it or charted this run); else
    /// a chart is begun on another thread and the entry says how far it has got.
    /// </summary>
    public static SongEntry OpenOrStart(string path, Difficulty difficulty)
    {
        string digest;
        try
        {
            digest = Digest(path);
        }
        catch (Exception e) when (e is AudioException or IOException or UnauthorizedAccessException)
        {
            return Open(path, difficulty);
        }
        if (Kept(path, digest) is { } analysis) return EntryOf(path, digest, analysis, difficulty);
        ChartJob job;
        lock (Gate)
        {
            if (!Jobs.TryGetValue(digest, out job!))
            {
                job = new ChartJob();
                Jobs.Add(digest, job);
                // One recording at a time, in the order asked for: a folder of them must not decode all at once.
                Waiting.Enqueue((path, digest, job));
                if (worker == null)
                {
                    worker = new Thread(Work) { IsBackground = true, Name = "Charting recordings", Priority = ThreadPriority.BelowNormal };
                    worker.Start();
                }
            }
        }
        if (job.Done)
        {
            lock (Gate) Jobs.Remove(digest);
            if (job.Analysis is { } done) return EntryOf(path, digest, done, difficulty);
            return Unplayable(path, IdOf(digest), job.Problem ?? "it could not be charted");
        }
        return new SongEntry(path, IdOf(digest), null, null, true) { Charting = job };
    }

    private static void Work()
    {
        while (true)
        {
            (string Path, string Digest, ChartJob Job) next;
            lock (Gate)
            {
                if (Waiting.Count == 0)
                {
                    worker = null;
                    return;
                }
                next = Waiting.Dequeue();
            }
            try
            {
                next.Job.Finish(Chart(next.Path, next.Digest, next.Job.Report), null);
            }
            catch (SongException e)
            {
                next.Job.Finish(null, e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                next.Job.Finish(null, "it cannot be read (" + e.Message.ReplaceLineEndings(" ") + ")");
            }
        }
    }

    private static SongEntry Unplayable(string path, string id, string problem) => new(path, id, null, problem, true);

    private static SongEntry EntryOf(string path, string digest, RecordingAnalysis analysis, Difficulty difficulty)
    {
        var name = Path.GetFileName(path);
        try
        {
            // The recording's own tags name it where they can; its file name where they do not.
            var tags = RecordingTags.Read(path);
            var title = Named(tags.Title) ?? TitleOf(name);
            var level = RecordingCharter.Level(analysis, difficulty, title, $"charted by Lanebeat from the recording {Shorten(name, 200)}", name, FallSeconds, Named(tags.Artist));
            return new SongEntry(path, IdOf(digest), level, null, true);
        }
        catch (SongException e)
        {
            return Unplayable(path, IdOf(digest), e.Message);
        }
    }

    /// <summary>How long a note falls from its release to its zone at a speed: the recording starts that much after the level.</summary>
    public static double FallSeconds(float speed) => Layout.AboveZone(Layout.NoteStartY) / speed;

    private static string TitleOf(string fileName)
    {
        var title = Path.GetFileNameWithoutExtension(fileName).Replace('_', ' ').Trim();
        // Shown only: controls, direction controls and half characters are cleaned, not refused.
        title = Platform.FileText.Shown(title);
        return Shorten(title.Length > 0 ? title : Platform.FileText.Shown(fileName), 120);
    }

    // A tag is only shown: cleaned as a file name is, and kept short.
    private static string? Named(string? tag)
    {
        if (tag == null) return null;
        var shown = Platform.FileText.Shown(tag).Trim();
        return shown.Length > 0 ? Shorten(shown, 120) : null;
    }

    private static string Shorten(string text, int most) => text.Length <= most ? text : text[..(most - 3)].TrimEnd() + "...";

    /// <summary>Decodes and charts a recording, then keeps the chart beside it (whole or not at all) and in memory.</summary>
    private static RecordingAnalysis Chart(string path, string digest, Action<double>? progress = null)
    {
        RecordingAnalysis analysis;
        using (var stream = AudioDecoder.Open(path)) analysis = RecordingCharter.Analyse(stream, progress);
        lock (Gate) Charted[digest] = analysis;
        Keep(path, digest, analysis);
        return analysis;
    }

    /// <summary>The chart kept for these bytes, in memory or beside the recording; null if none is, or the one there is stale or damaged.</summary>
    public static RecordingAnalysis? Kept(string path, string digest)
    {
        lock (Gate)
            if (Charted.TryGetValue(digest, out var known)) return known;
        try
        {
            var file = new FileInfo(ChartPath(path));
            if (!file.Exists || file.Length > 16 << 20) return null;
            var analysis = Read(File.ReadAllBytes(file.FullName), digest);
            if (analysis != null)
                lock (Gate) Charted[digest] = analysis;
            return analysis;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Keep(string path, string digest, RecordingAnalysis analysis)
    {
        var target = ChartPath(path);
        var temp = target + ".tmp";
        try
        {
            File.WriteAllBytes(temp, Write(analysis, digest));
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written to: the chart lives in memory for this run.
            try { File.Delete(temp); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
    }

    internal static byte[] Write(RecordingAnalysis a, string digest)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("format", ChartFormat);
            w.WriteNumber("edition", RecordingCharter.Edition);
            w.WriteString("recording", digest);
            w.WriteNumber("seconds", Math.Round(a.Seconds, 4));
            if (a.Remark != null) w.WriteString("remark", a.Remark);
            w.WriteNumber("beatsPerBar", a.Beats.BeatsPerBar);
            w.WriteNumber("firstDownbeat", a.Beats.FirstDownbeat);
            w.WriteStartArray("beats");
            foreach (var t in a.Beats.Times) w.WriteNumberValue(Math.Round(t, 4));
            w.WriteEndArray();
            // Each onset: time, on a beat, on a downbeat, strength, band, shares low/middle/high, pitch, clarity, sustain,
            // the tune's note it starts (0 none), the bass's, and whether a tune is heard around it.
            w.WriteStartArray("onsets");
            foreach (var o in a.Onsets)
            {
                var f = o.Found;
                w.WriteStartArray();
                w.WriteNumberValue(Math.Round(o.Time, 5));
                w.WriteNumberValue(o.OnBeat ? 1 : 0);
                w.WriteNumberValue(o.Downbeat ? 1 : 0);
                w.WriteNumberValue(Math.Round(f.Strength, 4));
                w.WriteNumberValue((int)f.Band);
                w.WriteNumberValue(Math.Round(f.Low, 3));
                w.WriteNumberValue(Math.Round(f.Middle, 3));
                w.WriteNumberValue(Math.Round(f.High, 3));
                w.WriteNumberValue(f.Pitch);
                w.WriteNumberValue(Math.Round(f.Clarity, 3));
                w.WriteNumberValue(Math.Round(f.Sustain, 3));
                w.WriteNumberValue(f.Melody);
                w.WriteNumberValue(f.Bass);
                w.WriteNumberValue(f.Tuned ? 1 : 0);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A kept chart, if it is one, of these bytes, made by this edition of the charting; else null.</summary>
    internal static RecordingAnalysis? Read(byte[] bytes, string digest)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.GetProperty("format").GetString() != ChartFormat) return null;
            if (root.GetProperty("edition").GetInt32() != RecordingCharter.Edition) return null;
            if (root.GetProperty("recording").GetString() != digest) return null;
            var seconds = root.GetProperty("seconds").GetDouble();
            var remark = root.TryGetProperty("remark", out var r) ? r.GetString() : null;
            var perBar = root.GetProperty("beatsPerBar").GetInt32();
            var first = root.GetProperty("firstDownbeat").GetInt32();
            if (perBar is not (3 or 4) || first < 0 || !double.IsFinite(seconds) || seconds < 0 || seconds > AudioDecoder.MaxSeconds) return null;
            var beats = root.GetProperty("beats").EnumerateArray().Select(b => b.GetDouble()).ToArray();
            var onsets = new List<ChartedOnset>();
            var last = double.NegativeInfinity;
            foreach (var o in root.GetProperty("onsets").EnumerateArray())
            {
                var v = o.EnumerateArray().Select(x => x.GetDouble()).ToArray();
                if (v.Length != 14 || v.Any(x => !double.IsFinite(x))) return null;
                var band = (int)v[4];
                if (v[0] < last || v[0] < 0 || v[0] > seconds + 1 || band is < 0 or > 2 || v[8] is < 0 or > 127 || v[11] is < 0 or > 127 || v[12] is < 0 or > 127) return null;
                last = v[0];
                var found = new FoundOnset(v[0], v[3], (Band)band, v[5], v[6], v[7], (int)v[8], v[9], v[10], (int)v[11], (int)v[12], v[13] != 0);
                onsets.Add(new ChartedOnset(v[0], found, v[1] != 0, v[2] != 0));
            }
            for (var i = 1; i < beats.Length; i++)
                if (!(beats[i] > beats[i - 1])) return null;
            return new RecordingAnalysis
            {
                Seconds = seconds,
                Onsets = onsets,
                Beats = new BeatGrid(beats, perBar, first),
                Heard = Array.Empty<FoundOnset>(),
                Remark = remark,
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Damaged or of another shape: charted afresh.
            return null;
        }
    }
}
