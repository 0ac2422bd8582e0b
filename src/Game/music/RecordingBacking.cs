namespace Lanebeat.Game.Music;

/// <summary>
/// A recording as a song's backing: decoded a block at a time on the rendering thread, brought to
/// the device's rate and to stereo, and started so that the level's time 0 falls at the
/// recording's offset. A fault deep in the file silences the rest and is kept to be told once.
/// </summary>
public sealed class RecordingBacking : IBacking, IDisposable
{
    private readonly AudioStream source;
    private readonly int channels;
    private readonly double step;
    private readonly float[] block;
    private int blockFrames;
    private int blockAt;
    private double frac;
    // The two source frames the output falls between, as stereo.
    private float l0, r0, l1, r1;
    private long silentFrames;
    private long skipFrames;
    private bool primed;
    private volatile bool over;
    private volatile string? problem;

    /// <param name="offset">Seconds into the recording at which the level's time 0 falls (negative: it starts that much later).</param>
    public RecordingBacking(AudioStream source, int sampleRate, double offset)
    {
        this.source = source;
        channels = source.Channels;
        step = source.SampleRate / (double)sampleRate;
        block = new float[4096 * channels];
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
    public string? Problem => planned != null ? planned.Problem : problem;

    /// <summary>The recording has played to its end (a plan: its last piece).</summary>
    public bool Over => planned != null ? planned.Over : over;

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
            while (skipFrames > 0 && Next(out _, out _)) skipFrames--;
            Next(out l0, out r0);
            Next(out l1, out r1);
        }
        for (; f < frames; f++)
        {
            var t = (float)frac;
            left[f] = l0 + (l1 - l0) * t;
            right[f] = r0 + (r1 - r0) * t;
            frac += step;
            while (frac >= 1.0)
            {
                frac -= 1.0;
                l0 = l1;
                r0 = r1;
                Next(out l1, out r1);
            }
        }
    }

    /// <summary>The next source frame as stereo; silence once the recording is over or broke.</summary>
    private bool Next(out float left, out float right)
    {
        if (blockAt >= blockFrames && !Refill())
        {
            left = right = 0;
            return false;
        }
        var at = blockAt++ * channels;
        left = block[at];
        right = channels > 1 ? block[at + 1] : left;
        return true;
    }

    private bool Refill()
    {
        if (over) return false;
        try
        {
            var n = source.Read(block);
            blockFrames = n / channels;
            blockAt = 0;
            if (blockFrames > 0) return true;
        }
        catch (AudioException e)
        {
            problem = e.Message;
        }
        over = true;
        return false;
    }

    public void Dispose() => source.Dispose();
}
