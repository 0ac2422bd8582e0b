using System.Text;
using System.Text.Json;

namespace Lanebeat.Server;

/// <summary>
/// A downloaded run sent again under another key, with a press nudged so it is not the same
/// run: its offsets still match the original's note for note. Two people never press most of a
/// level's notes within 2 ms of each other; a copy does whatever it was nudged by.
/// </summary>
public static class Copies
{
    public const int WithinMs = 2;
    /// <summary>Notes a run needs before a match means anything.</summary>
    public const int LeastNotes = 10;
    /// <summary>The share of the notes both runs timed that lie within <see cref="WithinMs"/> and make a copy.</summary>
    public const double Share = 0.8;
    private const int Missed = int.MinValue;

    /// <summary>Each judged note's offset, in judging order, in microseconds (a miss has none).</summary>
    public static int[] Offsets(IReadOnlyList<NoteHit> notes) =>
        notes.Select(n => n.Caught ? (int)Math.Round(Math.Clamp(n.Offset, -1, 1) * 1e6) : Missed).ToArray();

    /// <summary>
    /// The quartiles of the caught notes' offsets: a copy keeps most offsets within 2 ms, so its
    /// quartiles lie within a few ms of the original's, whatever its other notes do.
    /// </summary>
    public static (int Q1, int Q2, int Q3) Quartiles(int[] offsets)
    {
        var caught = offsets.Where(o => o != Missed).Order().ToArray();
        if (caught.Length == 0) return (0, 0, 0);
        int At(double q) => caught[Math.Clamp((int)Math.Round(q * (caught.Length - 1)), 0, caught.Length - 1)];
        return (At(0.25), At(0.5), At(0.75));
    }

    /// <summary>How far apart two runs' quartiles may lie and one still be the other's copy (µs).</summary>
    public const int QuartileSlack = 4000;

    public static bool Same(int[] a, int[] b)
    {
        if (a.Length != b.Length || a.Length < LeastNotes) return false;
        // Only what both timed is compared: a hold kept to its end has no offset, and misses made on purpose hide nothing.
        int close = 0, compared = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] == Missed || b[i] == Missed) continue;
            compared++;
            if (Math.Abs((long)a[i] - b[i]) <= WithinMs * 1000) close++;
        }
        return compared >= LeastNotes && close >= Share * compared;
    }

    public static string Encode(int[] offsets)
    {
        var bytes = new byte[offsets.Length * 4];
        Buffer.BlockCopy(offsets, 0, bytes, 0, bytes.Length);
        return Convert.ToBase64String(bytes);
    }

    public static int[] Decode(string text)
    {
        try
        {
            var bytes = Convert.FromBase64String(text);
            var offsets = new int[bytes.Length / 4];
            Buffer.BlockCopy(bytes, 0, offsets, 0, offsets.Length * 4);
            return offsets;
        }
        catch (FormatException) { return []; }
    }
}

/// <summary>A replay's text as a board keeps it.</summary>
public static class ReplayText
{
    /// <summary>
    /// The replay without the folder its song's music lay in (<c>"folder"</c> in the header's
    /// song's music): where a player keeps their songs is theirs, and the game finds the music
    /// by its digest anyway. Everything else is kept as it came.
    /// </summary>
    public static string WithoutFolder(string replay)
    {
        var end = replay.IndexOf('\n');
        var header = end < 0 ? replay : replay[..end];
        if (!header.Contains("\"folder\"", StringComparison.Ordinal)) return replay;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(header); }
        catch (JsonException) { return replay; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return replay;
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream)) Write(w, doc.RootElement, 0);
            return Encoding.UTF8.GetString(stream.ToArray()) + (end < 0 ? "" : replay[end..]);
        }
    }

    private static void Write(Utf8JsonWriter w, JsonElement e, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object || depth > 3)
        {
            e.WriteTo(w);
            return;
        }
        w.WriteStartObject();
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "folder" && depth == 2) continue; // header → song → music → folder
            w.WritePropertyName(p.Name);
            Write(w, p.Value, p.Name is "song" or "music" ? depth + 1 : 99);
        }
        w.WriteEndObject();
    }
}
