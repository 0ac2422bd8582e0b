using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Game.Editor;

/// <summary>
/// What the song sounds like behind the lanes: a MIDI song's notes as a piano strip by pitch,
/// highest on the star lane's side and lowest on the sun's (as the lanes' registers lie), or a
/// recording's loudness as an envelope about the middle lane. The envelope is read once, off the
/// game's thread, as a peak every 5 ms; until it is read the strip is empty.
/// </summary>
public sealed class EditorStrip
{
    /// <summary>A bar to draw, in interface units: its middle and its size.</summary>
    public readonly record struct Bar(float X, float Y, float Width, float Height, byte Alpha);

    public const double PeakSeconds = 0.005;
    /// <summary>The envelope is drawn a row every this many interface units.</summary>
    public const float Row = 4f;
    public const float Left = 545f, Right = 1375f;

    private readonly IReadOnlyList<MidiNote>? notes;
    private readonly double[]? onsets;
    private readonly double longest;
    private readonly int low, high;
    private readonly double fileShift;
    private byte[]? peaks;
    private Task? reading;
    private readonly CancellationTokenSource stop = new();
    private bool arrived;

    private EditorStrip(IReadOnlyList<MidiNote> tune)
    {
        notes = tune;
        onsets = tune.Select(n => n.Onset).ToArray();
        longest = tune.Count > 0 ? tune.Max(n => n.Length) : 0;
        low = tune.Count > 0 ? tune.Min(n => n.Pitch) : 60;
        high = tune.Count > 0 ? tune.Max(n => n.Pitch) : 60;
    }

    private EditorStrip(string path, double fileShift)
    {
        this.fileShift = fileShift;
        var token = stop.Token;
        reading = Task.Run(() => peaks = Envelope(path, token), token);
    }

    private EditorStrip() { }

    /// <summary>Nothing to show: a level file with no music of its own.</summary>
    public static readonly EditorStrip None = new();

    /// <summary>The strip for the song being edited: its MIDI notes, its recording's envelope, or nothing.</summary>
    public static EditorStrip For(EditTarget target)
    {
        var level = target.Level;
        if (level.Backing is { } midi) return Piano(midi);
        if (level.Audio is { } audio && SongPreview.RecordingOf(target.Entry, audio) is { } path)
            return Waveform(path, Recordings.FallSeconds(level.Speed) + audio.Offset);
        return None;
    }

    /// <summary>A MIDI song's pitched notes (the drums have no pitch to place).</summary>
    public static EditorStrip Piano(MidiSong song)
    {
        var tune = song.Notes.Where(n => n.Voice < 0 || n.Voice >= song.VoiceFacts.Count || !song.VoiceFacts[n.Voice].Percussion)
            .OrderBy(n => n.Onset).ToArray();
        return new EditorStrip(tune);
    }

    /// <summary>A recording's envelope; a note released at t of the chart is heard at t + <paramref name="fileShift"/> into the file.</summary>
    public static EditorStrip Waveform(string path, double fileShift) => new(path, fileShift);

    public bool IsPiano => notes != null;
    public bool IsWaveform => reading != null;
    /// <summary>The envelope's peaks once read (null before, or where the file could not be read).</summary>
    public byte[]? Peaks => peaks;

    /// <summary>Waits for the envelope (for tests and tools; the page never waits).</summary>
    public bool Wait(TimeSpan timeout)
    {
        try { return reading == null || reading.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    /// <summary>True once, on the frame after the envelope has been read: the page draws again.</summary>
    public bool JustArrived()
    {
        if (arrived || reading is not { IsCompleted: true }) return false;
        arrived = true;
        return peaks != null;
    }

    /// <summary>Stops reading the recording (the page was left).</summary>
    public void Stop() => stop.Cancel();

    /// <summary>
    /// The bars in sight with the cursor line's time at <paramref name="now"/>, <paramref name="pxPerSecond"/>
    /// the timeline's scale, the music <paramref name="musicShift"/> seconds later against the notes.
    /// Fills <paramref name="into"/> and returns how many; the rest of the song is left out.
    /// </summary>
    public int Layout(double now, float pxPerSecond, double musicShift, Span<Bar> into)
    {
        float Y(double t) => ChartEditor.CursorY + (float)(t - now) * pxPerSecond;
        var from = now - (ChartEditor.CursorY - ChartEditor.BottomY) / pxPerSecond;
        var to = now + (ChartEditor.TopY - ChartEditor.CursorY) / pxPerSecond;
        var used = 0;
        if (notes != null)
        {
            // The music moved later sounds each MIDI note that much later against the chart.
            var first = Array.BinarySearch(onsets!, from - musicShift - longest);
            if (first < 0) first = ~first;
            var keys = high - low + 1;
            var width = (Right - Left) / keys;
            for (var i = first; i < notes.Count && used < into.Length; i++)
            {
                var n = notes[i];
                var start = n.Onset + musicShift;
                if (start > to) break;
                if (start + n.Length < from) continue;
                var y0 = Math.Max(Y(start), ChartEditor.BottomY);
                var y1 = Math.Min(Y(start + n.Length), ChartEditor.TopY);
                var x = Right - (n.Pitch - low + 0.5f) * width;
                into[used++] = new Bar(x, (y0 + y1) / 2f, Math.Clamp(width - 2f, 3f, 14f), Math.Max(3f, y1 - y0), (byte)(40 + n.Velocity / 2));
            }
            return used;
        }
        if (peaks is not { } p) return 0;
        var perSecond = 1 / PeakSeconds;
        for (var y = ChartEditor.BottomY; y < ChartEditor.TopY && used < into.Length; y += Row)
        {
            // The file's time at the row's edges.
            var t0 = now + (y - ChartEditor.CursorY) / pxPerSecond + fileShift - musicShift;
            var t1 = t0 + Row / pxPerSecond;
            var i0 = Math.Max(0, (int)(t0 * perSecond));
            var i1 = Math.Min(p.Length, (int)Math.Ceiling(t1 * perSecond));
            var peak = 0;
            for (var i = i0; i < i1; i++)
                if (p[i] > peak) peak = p[i];
            if (peak == 0) continue;
            // Square root: quiet passages still show.
            var width = (Right - Left) * MathF.Sqrt(peak / 255f);
            into[used++] = new Bar(960f, y + Row / 2f, Math.Max(2f, width), Row, 55);
        }
        return used;
    }

    /// <summary>The loudest sample of every 5 ms of the recording, all channels together, as 0 to 255.</summary>
    public static byte[]? Envelope(string path, CancellationToken cancel = default)
    {
        try
        {
            using var file = AudioDecoder.Open(path);
            var channels = file.Channels;
            var perPeak = file.SampleRate * PeakSeconds;
            var peaks = new List<byte>((int)Math.Min(1 << 24, file.Seconds / PeakSeconds + 16));
            var buffer = new float[4096 * channels];
            float peak = 0;
            long frame = 0, next = (long)Math.Round(perPeak);
            var inWindow = 0;
            int read;
            while ((read = file.Read(buffer)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                for (var i = 0; i < read; i++)
                {
                    var v = Math.Abs(buffer[i]);
                    if (v > peak) peak = v;
                    inWindow++;
                    if ((i + 1) % channels != 0 || ++frame < next) continue;
                    // Each peak begins at its own 5 ms of the recording, however the rate divides.
                    peaks.Add((byte)Math.Round(Math.Min(1f, peak) * 255));
                    peak = 0;
                    inWindow = 0;
                    next = (long)Math.Round((peaks.Count + 1) * perPeak);
                }
            }
            if (inWindow > 0) peaks.Add((byte)Math.Round(Math.Min(1f, peak) * 255));
            return peaks.ToArray();
        }
        catch (Exception e) when (e is AudioException or IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            return null;
        }
    }
}
