using System.Numerics;

namespace Lanebeat.Sound.Decoding;

/// <summary>
/// Brings stereo sound from one rate to another through a band-limited filter (a Kaiser-windowed
/// sinc, 100 dB down past the lower of the two Nyquist frequencies, flat to 90% of it), so a
/// recording at 44.1 kHz plays at 48 kHz without the images and hiss of drawing lines between
/// samples, and one at 96 kHz without its ultrasonics folding down into the audible band. The
/// output is centred on the input (no delay). Between rates of a small ratio (44.1 to 48 kHz:
/// 147 to 160) every output frame falls on one of the table's phases exactly; between others it
/// blends the two nearest. Equal rates pass the samples through untouched. Everything is sized
/// when it is made: streaming allocates nothing.
/// </summary>
public sealed class SincResampler
{
    /// <summary>Where the resampler takes its input: the next frame, silence once there is none.</summary>
    public interface ISource
    {
        void Next(out float left, out float right);
    }

    private const double StopDecibels = 100, PassFraction = 0.9;
    private const int MaxExactPhases = 512, BlendPhases = 256, MaxHalf = 256, Block = 1024;

    private readonly bool through;
    private readonly int half, taps;
    private readonly int phases;
    private readonly bool exact;
    // Exact: the output advances by `num` of `den` phases a frame. Blended: by `step` input frames.
    private readonly long num, den;
    private readonly double step;
    private readonly float[] table;

    // Input, by channel, element 0 is input frame `first`.
    private readonly float[] inLeft, inRight;
    private long first;
    private int count;
    // The output's place: input frame `at` plus `phase` of `den` (exact) or `frac` (blended).
    private long at;
    private long phase;
    private double frac;

    public SincResampler(int inputRate, int outputRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(inputRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 1);
        InputRate = inputRate;
        OutputRate = outputRate;
        through = inputRate == outputRate;
        var g = Gcd(inputRate, outputRate);
        num = inputRate / g;
        den = outputRate / g;
        step = inputRate / (double)outputRate;
        exact = den <= MaxExactPhases;
        phases = exact ? (int)den : BlendPhases;

        // The band kept, as a fraction of the input's rate: up to the lower Nyquist frequency.
        var ratio = Math.Min(1.0, outputRate / (double)inputRate);
        var transition = 0.5 * (1 - PassFraction) * ratio;
        var cutoff = 0.5 * ratio * (1 + PassFraction) / 2;
        var beta = 0.1102 * (StopDecibels - 8.7);
        var length = (StopDecibels - 8) / (2.285 * 2 * Math.PI * transition);
        half = Math.Clamp((int)Math.Ceiling(length / 2), 8, MaxHalf);
        // Whole vectors: the dot products run on full registers.
        var width = Vector<float>.Count;
        taps = (2 * half + width - 1) / width * width;
        table = new float[(phases + 1) * taps];
        if (!through)
        {
            var i0Beta = BesselI0(beta);
            for (var p = 0; p <= phases; p++)
            {
                var offset = p / (double)phases;
                double sum = 0;
                for (var k = 0; k < taps; k++)
                {
                    // Tap k reads input frame at - half + 1 + k; the output lies `offset` after frame at.
                    var d = k - half + 1 - offset;
                    double w = 0;
                    if (Math.Abs(d) < half)
                    {
                        var x = 2 * Math.PI * cutoff * d;
                        var sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(x) / x;
                        var r = d / half;
                        w = 2 * cutoff * sinc * BesselI0(beta * Math.Sqrt(Math.Max(0, 1 - r * r))) / i0Beta;
                    }
                    table[p * taps + k] = (float)w;
                    sum += w;
                }
                // Each phase passes a steady level as it is.
                if (sum != 0)
                    for (var k = 0; k < taps; k++) table[p * taps + k] = (float)(table[p * taps + k] / sum);
            }
        }
        inLeft = new float[taps + Block];
        inRight = new float[taps + Block];
        Reset();
    }

    public int InputRate { get; }
    public int OutputRate { get; }

    /// <summary>Input frames read past the one being played, and frames held before it.</summary>
    public int Reach => through ? 0 : half;

    /// <summary>The input frame the next output frame falls at (or just after), counted from the last <see cref="Reset"/>.</summary>
    public long Position => at;

    /// <summary>Starts again, as if the input began now (before it: silence).</summary>
    public void Reset()
    {
        Array.Clear(inLeft);
        Array.Clear(inRight);
        first = -(half - 1);
        count = half - 1;
        at = 0;
        phase = 0;
        frac = 0;
    }

    /// <summary>Fills both spans with the next output frames, pulling input as it needs.</summary>
    public void Read(Span<float> left, Span<float> right, ISource source)
    {
        var frames = Math.Min(left.Length, right.Length);
        if (through)
        {
            for (var f = 0; f < frames; f++) source.Next(out left[f], out right[f]);
            at += frames;
            return;
        }
        for (var f = 0; f < frames; f++)
        {
            // Frames at - half + 1 to at + taps - half are read (the last few weigh nothing).
            var from = at - half + 1;
            if (from + taps > first + count) Fill(from, source);
            var o = (int)(from - first);
            var inL = inLeft.AsSpan(o, taps);
            var inR = inRight.AsSpan(o, taps);
            if (exact)
            {
                var h = table.AsSpan((int)phase * taps, taps);
                left[f] = Dot(inL, h);
                right[f] = Dot(inR, h);
                phase += num;
                at += phase / den;
                phase %= den;
            }
            else
            {
                var position = frac * phases;
                var p = (int)position;
                var blend = (float)(position - p);
                var h0 = table.AsSpan(p * taps, taps);
                var h1 = table.AsSpan((p + 1) * taps, taps);
                var l0 = Dot(inL, h0);
                var r0 = Dot(inR, h0);
                left[f] = l0 + (Dot(inL, h1) - l0) * blend;
                right[f] = r0 + (Dot(inR, h1) - r0) * blend;
                frac += step;
                var whole = Math.Floor(frac);
                at += (long)whole;
                frac -= whole;
            }
        }
    }

    /// <summary>Drops what lies before <paramref name="from"/> and reads on until a block past the window is held.</summary>
    private void Fill(long from, ISource source)
    {
        var drop = (int)Math.Clamp(from - first, 0, count);
        if (drop > 0)
        {
            Array.Copy(inLeft, drop, inLeft, 0, count - drop);
            Array.Copy(inRight, drop, inRight, 0, count - drop);
            first += drop;
            count -= drop;
        }
        // A jump far ahead (a fast rate after a hold) reads its way there.
        while (first + count < from)
        {
            source.Next(out _, out _);
            first++;
        }
        while (count < inLeft.Length)
        {
            source.Next(out inLeft[count], out inRight[count]);
            count++;
        }
    }

    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = Vector<float>.Zero;
        var width = Vector<float>.Count;
        for (var i = 0; i < a.Length; i += width)
            sum += new Vector<float>(a.Slice(i, width)) * new Vector<float>(b.Slice(i, width));
        return Vector.Dot(sum, Vector<float>.One);
    }

    private static long Gcd(long a, long b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1;
        for (var k = 1; k < 50; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }
}
