namespace Lanebeat.Game.Music;

/// <summary>
/// A recording as a song's backing: decoded a block at a time on the rendering thread, brought to
/// the device's rate and to stereo, and started so that the level's time 0 falls at the
/// recording's offset. A fault deep in the file silences the rest and is kept to be told once.
/// </summary>
public sealed class RecordingBacking : IBacking, IDisposable
{
    private readonly AudioStream source;
    private readonly RecordingReader reader;
    private long silentFrames;
    private long skipFrames;
    private bool primed;

    /// <param name="offset">Seconds into the recording at which the level's time 0 falls (negative: it starts that much later).</param>
    public RecordingBacking(AudioStream source, int sampleRate, double offset)
    {
        this.source = source;
        reader = new RecordingReader(source, sampleRate);
        if (offset < 0) silentFrames = (long)Math.Round(-offset * sampleRate);
        else skipFrames = (long)Math.Round(offset * source.SampleRate);
    }

    /// <summary>A practice run's recording: the plan's pieces at their level times, at its rate with the pitch kept.</summary>
    public RecordingBacking(AudioStream source, int sampleRate, RecordingPlan plan)
        : this(source, sampleRate, 0)
    {
        planned = new PlannedRecording(source, sampleRate, plan);
    }

    private readonly PlannedRecording? planned;

    /// <summary>What went wrong with the recording while it played, or null.</summary>
    public string? Problem => planned != null ? planned.Problem : reader.Problem;

    /// <summary>The recording has played to its end (a plan: its last piece).</summary>
    public bool Over => planned != null ? planned.Over : reader.Over;

    /// <summary>Memory a plan holds for the pieces it plays more than once.</summary>
    public long KeptBytes => planned?.KeptBytes ?? 0;

    public void Render(Span<float> left, Span<float> right)
    {
        if (planned != null)
        {
            planned.Render(left, right);
            return;
        }
        var frames = Math.Min(left.Length, right.Length);
        var f = 0;
        for (; f < frames && silentFrames > 0; f++, silentFrames--)
        {
            left[f] = 0;
            right[f] = 0;
        }
        if (!primed && f < frames)
        {
            primed = true;
            while (skipFrames > 0 && reader.Skip()) skipFrames--;
            reader.Prime();
        }
        reader.Read(left[f..frames], right[f..frames]);
    }

    public void Dispose() => source.Dispose();
}
