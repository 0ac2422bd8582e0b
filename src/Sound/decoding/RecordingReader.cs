namespace Lanebeat.Sound.Decoding;

/// <summary>
/// A recording read a block at a time and brought to the device's rate and to stereo, each output
/// frame on the line between the two source frames it falls between. Rendering thread only; it
/// allocates only when made. A fault in the file is kept, and everything after it is silence.
/// </summary>
internal sealed class RecordingReader
{
    private readonly AudioStream source;
    private readonly int channels;
    private readonly double step;
    private readonly float[] block;
    private int blockFrames, blockAt;
    private double frac;
    // The two source frames the output falls between, as stereo.
    private float l0, r0, l1, r1;
    private volatile bool ended;
    private volatile string? problem;

    public RecordingReader(AudioStream source, int sampleRate)
    {
        this.source = source;
        channels = source.Channels;
        step = source.SampleRate / (double)sampleRate;
        block = new float[4096 * channels];
    }

    /// <summary>What went wrong with the file, or null.</summary>
    public string? Problem => problem;

    /// <summary>The recording has nothing more to give since the last <see cref="Reset"/>: its end, or a fault.</summary>
    public bool Over => ended || problem != null;

    /// <summary>Forgets what was read, for a read from another place of the file.</summary>
    public void Reset()
    {
        blockFrames = blockAt = 0;
        frac = 0;
        ended = false;
    }

    /// <summary>Takes the first two frames from the file's place: the line the output starts on.</summary>
    public void Prime()
    {
        Next(out l0, out r0);
        Next(out l1, out r1);
    }

    /// <summary>Passes over one source frame; false once there is none.</summary>
    public bool Skip() => Next(out _, out _);

    /// <summary>Kept as the file's fault: silence from here on.</summary>
    public void Fail(string reason)
    {
        problem ??= reason;
        blockFrames = blockAt = 0;
    }

    /// <summary>Fills both spans with the next frames at the device's rate.</summary>
    public void Read(Span<float> left, Span<float> right)
    {
        var frames = Math.Min(left.Length, right.Length);
        for (var f = 0; f < frames; f++)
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
        if (Over) return false;
        try
        {
            var n = source.Read(block);
            blockFrames = n / channels;
            blockAt = 0;
            if (blockFrames > 0) return true;
            ended = true;
        }
        catch (AudioException e)
        {
            Fail(e.Message);
        }
        return false;
    }
}
