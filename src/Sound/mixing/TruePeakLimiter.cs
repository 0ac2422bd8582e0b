namespace Lanebeat.Sound.Mixing;

/// <summary>
/// The master's safety net: a look-ahead limiter on stereo sound that keeps every sample, and
/// the peaks between samples (read four times over, as a meter of true peaks reads them), under
/// its ceiling. The gain falls over the look-ahead before a peak arrives and rises again over a
/// tenth of a second, both channels alike, so a chord that sums too high is turned down for a
/// moment instead of clipped; sound under the ceiling passes untouched, only delayed by
/// <see cref="Delay"/> frames. Everything is sized when it is made: processing allocates, locks
/// and waits on nothing, so the device thread may run it.
/// </summary>
public sealed class TruePeakLimiter
{
    /// <summary>-1 dB of full scale, true peak.</summary>
    public const float DefaultCeiling = 0.8912509f;
    public const double LookAheadSeconds = 0.0005, ReleaseSeconds = 0.1;

    // Interpolation between two samples at a quarter, a half and three quarters: a windowed sinc
    // over six samples either side.
    private const int Half = 6, Taps = 2 * Half, Size = 128;
    private static readonly float[,] Phases = MakePhases();

    private readonly float ceiling;
    private readonly int lookAhead;
    private readonly double release;

    // Input by channel, as rings of Size frames: the samples the interpolation reads and the ones waiting to go out.
    private readonly float[] left = new float[Size], right = new float[Size];
    private readonly float[] needed = new float[Size];
    private readonly float[] smoothed = new float[Size];
    // The falling minimum of the gains needed over the look-ahead: indices and values, a ring too.
    private readonly long[] minAt = new long[Size];
    private readonly float[] minOf = new float[Size];
    private int minHead, minCount;
    private long frame;
    private float between;
    private float held = 1f;
    private double sum;
    private long lastLoud = long.MinValue / 2;

    public TruePeakLimiter(int sampleRate, float ceiling = DefaultCeiling)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        this.ceiling = ceiling;
        lookAhead = Math.Clamp((int)Math.Round(LookAheadSeconds * sampleRate), 4, Size / 2 - Taps);
        release = 1 - Math.Exp(-1.0 / (ReleaseSeconds * sampleRate));
        Delay = lookAhead - 1 + Half;
        Reset();
    }

    /// <summary>Frames between a sample going in and the same sample coming out.</summary>
    public int Delay { get; }

    public float Ceiling => ceiling;

    /// <summary>The gain applied to the last frame out: 1 while nothing needed limiting.</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Whether everything that went in has come out again (silence in, silence out: nothing to process).</summary>
    public bool Drained => frame - lastLoud > Delay + Size;

    /// <summary>Forgets all sound held.</summary>
    public void Reset()
    {
        Array.Clear(left);
        Array.Clear(right);
        Array.Fill(needed, 1f);
        Array.Fill(smoothed, 1f);
        minHead = minCount = 0;
        frame = 0;
        between = 0;
        held = 1f;
        sum = lookAhead;
        Gain = 1f;
        lastLoud = long.MinValue / 2;
    }

    /// <summary>Limits interleaved stereo in place; what comes out is what went in <see cref="Delay"/> frames before.</summary>
    public void Process(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        for (var f = 0; f < frames; f++)
        {
            var l = stereo[2 * f];
            var r = stereo[2 * f + 1];
            if (!float.IsFinite(l)) l = 0;
            if (!float.IsFinite(r)) r = 0;
            var m = frame;
            left[m & (Size - 1)] = l;
            right[m & (Size - 1)] = r;
            if (l != 0 || r != 0) lastLoud = m;

            // The sample Half frames back now has all the neighbours its peaks between samples need.
            var n = m - Half;
            var next = Between(n);
            var peak = Math.Max(Math.Max(Math.Abs(left[n & (Size - 1)]), Math.Abs(right[n & (Size - 1)])), Math.Max(between, next));
            between = next;
            var need = peak > ceiling ? ceiling / peak : 1f;
            Need(n, need);

            // The sample the look-ahead has seen past: its gain is the least needed over the window ahead of it,
            // let rise slowly, then smoothed over the look-ahead so it falls before a peak instead of at it.
            var k = n - lookAhead + 1;
            var least = Least(k);
            held = least < held ? least : Math.Min(least, (float)(held + (1 - held) * release));
            sum += held - smoothed[(k - lookAhead) & (Size - 1)];
            smoothed[k & (Size - 1)] = held;
            var gain = (float)Math.Min(1.0, sum / lookAhead);
            Gain = gain;
            var outL = left[k & (Size - 1)] * gain;
            var outR = right[k & (Size - 1)] * gain;
            // Rounding aside, the gain keeps the samples under the ceiling; this holds them there.
            stereo[2 * f] = Math.Clamp(outL, -ceiling, ceiling);
            stereo[2 * f + 1] = Math.Clamp(outR, -ceiling, ceiling);
            frame++;
        }
    }

    /// <summary>The highest of the points between samples <paramref name="n"/> and n+1, both channels.</summary>
    private float Between(long n)
    {
        var most = 0f;
        for (var p = 0; p < 3; p++)
        {
            float l = 0, r = 0;
            for (var t = 0; t < Taps; t++)
            {
                var at = (n - Half + 1 + t) & (Size - 1);
                var c = Phases[p, t];
                l += left[at] * c;
                r += right[at] * c;
            }
            most = Math.Max(most, Math.Max(Math.Abs(l), Math.Abs(r)));
        }
        return most;
    }

    // The falling minimum: each new need pushes out the larger ones before it.
    private void Need(long n, float value)
    {
        while (minCount > 0 && minOf[(minHead + minCount - 1) & (Size - 1)] >= value) minCount--;
        var at = (minHead + minCount) & (Size - 1);
        minAt[at] = n;
        minOf[at] = value;
        minCount++;
    }

    /// <summary>The least gain needed from frame <paramref name="k"/> over the look-ahead.</summary>
    private float Least(long k)
    {
        while (minCount > 0 && minAt[minHead] < k)
        {
            minHead = (minHead + 1) & (Size - 1);
            minCount--;
        }
        return minCount > 0 ? minOf[minHead] : 1f;
    }

    private static float[,] MakePhases()
    {
        var phases = new float[3, Taps];
        for (var p = 0; p < 3; p++)
        {
            var x = (p + 1) / 4.0;
            double total = 0;
            for (var t = 0; t < Taps; t++)
            {
                // Tap t reads the sample at n - Half + 1 + t; the point lies x after sample n.
                var d = x - (t - Half + 1);
                var sinc = Math.Abs(d) < 1e-12 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                var window = 0.5 + 0.5 * Math.Cos(Math.PI * d / (Half + 0.5));
                phases[p, t] = (float)(sinc * window);
                total += phases[p, t];
            }
            // A steady level stays that level between samples.
            for (var t = 0; t < Taps; t++) phases[p, t] = (float)(phases[p, t] / total);
        }
        return phases;
    }
}
