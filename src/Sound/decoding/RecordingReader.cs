namespace Lanebeat.Sound.Decoding;

/// <summary>
/// A recording read a block at a time and brought to the device's rate (through a band-limited
/// filter) and to stereo. Rendering thread only; it allocates only when made. A fault in the
/// file is kept, and everything after it is silence.
/// </summary>
internal sealed class RecordingReader : SincResampler.ISource
{
    private readonly AudioStream source;
    private readonly int channels;
    private readonly SincResampler resampler;
    private readonly float[] block;
    private int blockFrames, blockAt;
    private volatile bool ended;
    private volatile string? problem;

    public RecordingReader(AudioStream source, int sampleRate)
    {
        this.source = source;
        channels = source.Channels;
        resampler = new SincResampler(source.SampleRate, sampleRate);
        block = new float[4096 * channels];
    }

    /// <summary>What went wrong with the file, or null.</summary>
    public string? Problem => problem;

    /// <summary>The recording has nothing more to give since the last <see cref="Reset"/>: its end played out, or a fault.</summary>
    public bool Over => (ended && resampler.Position >= taken) || problem != null;

    // Source frames taken since the output's start (the resampler reads a little ahead of what it plays).
    private long taken;

    /// <summary>Forgets what was read, for a read from another place of the file.</summary>
    public void Reset()
    {
        blockFrames = blockAt = 0;
        ended = false;
        resampler.Reset();
    }

    /// <summary>The output starts at the file's place (what lies before it counts as silence).</summary>
    public void Prime()
    {
        resampler.Reset();
        taken = 0;
    }

    /// <summary>Passes over one source frame; false once there is none.</summary>
    public bool Skip() => Take(out _, out _);

    /// <summary>Kept as the file's fault: silence from here on.</summary>
    public void Fail(string reason)
    {
        problem ??= reason;
        blockFrames = blockAt = 0;
    }

    /// <summary>Fills both spans with the next frames at the device's rate.</summary>
    public void Read(Span<float> left, Span<float> right) => resampler.Read(left, right, this);

    void SincResampler.ISource.Next(out float left, out float right) => Take(out left, out right);

    /// <summary>The next source frame as stereo; silence once the recording is over or broke.</summary>
    private bool Take(out float left, out float right)
    {
        if (blockAt >= blockFrames && !Refill())
        {
            left = right = 0;
            return false;
        }
        taken++;
        var at = blockAt++ * channels;
        left = block[at];
        right = channels > 1 ? block[at + 1] : left;
        return true;
    }

    private bool Refill()
    {
        if (ended || problem != null) return false;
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
