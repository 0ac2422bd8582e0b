using System.Numerics;

namespace Lanebeat.Sound.Analysis;

/// <summary>
/// Plays stereo sound faster or slower with its pitch kept, a block at a time (waveform-similarity
/// overlap-add): windows of 30 ms are taken from the input at the rate's pace, each moved by up
/// to 10 ms to where its waveform best continues the one before, and laid at the output's own
/// pace, three over each moment. Each window is centred where the rate puts it, so a beat keeps
/// its time (within the move and a little smear of its onset). Both channels are cut at the same
/// places, so the stereo picture stays whole. Everything is sized when it is made: rendering
/// allocates nothing.
/// </summary>
public sealed class TimeStretch
{
    /// <summary>Where the stretch takes its input from, as much as it asks for at a time.</summary>
    public interface ISource
    {
        /// <summary>Fills both spans with the next input frames (silence once the input is over).</summary>
        void Pull(Span<float> left, Span<float> right);
    }

    private readonly double rate;
    private readonly int window;
    private readonly int hop;
    private readonly int reach;
    private readonly int span;
    // Chosen by ear and by measure: longer windows smear onsets, a shorter reach misses the
    // common period of a chord (its spurious sidebands rise by 15 dB at 6 ms).
    private const double WindowSeconds = 0.030, ReachSeconds = 0.010;
    /// <summary>Windows laid over each point of the output.</summary>
    private const int Overlap = 3;
    private readonly float[] shape;

    // Input, by channel, and the two summed for the search; element 0 is input frame inBase.
    private readonly float[] inLeft, inRight, inMono;
    private long inBase;
    private int inCount;

    // The output being summed: element 0 is the start of the window last laid.
    private readonly float[] sumLeft, sumRight;
    // Output finished and not yet handed out.
    private readonly float[] outLeft, outRight;
    private int outAt, outCount;
    private int skip;

    private long windows;
    private long previous;
    private bool hasPrevious;

    /// <param name="rate">Input seconds played in one output second (1.5: half as fast again).</param>
    public TimeStretch(double rate, int sampleRate)
    {
        if (!(rate > 0) || double.IsInfinity(rate)) throw new ArgumentOutOfRangeException(nameof(rate));
        this.rate = rate;
        window = Math.Max(16, (int)Math.Round(WindowSeconds * sampleRate / Overlap)) * Overlap;
        hop = window / Overlap;
        span = window - hop;
        reach = Math.Max(8, (int)Math.Round(ReachSeconds * sampleRate));
        shape = new float[window];
        // A periodic Hann window: laid a third over each other, they always sum to the same.
        for (var n = 0; n < window; n++) shape[n] = (float)((0.5 - 0.5 * Math.Cos(2 * Math.PI * n / window)) * 2 / Overlap);
        var capacity = 3 * window + 4 * reach + (int)Math.Ceiling(hop * rate) + 1024;
        inLeft = new float[capacity];
        inRight = new float[capacity];
        inMono = new float[capacity];
        sumLeft = new float[window];
        sumRight = new float[window];
        outLeft = new float[hop];
        outRight = new float[hop];
        Reset();
    }

    public double Rate => rate;
    /// <summary>Frames of one window.</summary>
    public int Window => window;

    /// <summary>Starts again, as if the input began now (before it: silence).</summary>
    public void Reset()
    {
        // Silence before the input, as far back as the first windows look.
        var pad = window / 2 + reach;
        Array.Clear(inLeft, 0, pad);
        Array.Clear(inRight, 0, pad);
        Array.Clear(inMono, 0, pad);
        inBase = -pad;
        inCount = pad;
        Array.Clear(sumLeft);
        Array.Clear(sumRight);
        outAt = outCount = 0;
        // The first window's first half lies before the output's start.
        skip = window / 2;
        windows = 0;
        hasPrevious = false;
    }

    /// <summary>Fills both spans with the next output frames.</summary>
    public void Render(Span<float> left, Span<float> right, ISource source)
    {
        var frames = Math.Min(left.Length, right.Length);
        var f = 0;
        while (f < frames)
        {
            if (outAt == outCount) Lay(source);
            var n = Math.Min(frames - f, outCount - outAt);
            outLeft.AsSpan(outAt, n).CopyTo(left[f..]);
            outRight.AsSpan(outAt, n).CopyTo(right[f..]);
            outAt += n;
            f += n;
        }
    }

    /// <summary>Lays the next window and hands out the half of the output it finished.</summary>
    private void Lay(ISource source)
    {
        // The window's centre falls on the output at windows * hop: its input is centred on that times the rate.
        var nominal = (long)Math.Round(windows * hop * rate) - window / 2;
        var lo = hasPrevious ? nominal - reach : nominal;
        var hi = hasPrevious ? nominal + reach : nominal;
        Take(hi + window, Math.Min(lo, hasPrevious ? previous + hop : lo), source);
        var start = hasPrevious ? Best(nominal, lo, hi) : nominal;

        var at = (int)(start - inBase);
        for (var n = 0; n < window; n++)
        {
            sumLeft[n] += shape[n] * inLeft[at + n];
            sumRight[n] += shape[n] * inRight[at + n];
        }
        Array.Copy(sumLeft, outLeft, hop);
        Array.Copy(sumRight, outRight, hop);
        Array.Copy(sumLeft, hop, sumLeft, 0, window - hop);
        Array.Copy(sumRight, hop, sumRight, 0, window - hop);
        Array.Clear(sumLeft, window - hop, hop);
        Array.Clear(sumRight, window - hop, hop);
        outAt = 0;
        outCount = hop;
        if (skip > 0)
        {
            // Output from before the start is dropped.
            var drop = Math.Min(skip, hop);
            outAt = drop;
            skip -= drop;
        }
        previous = start;
        hasPrevious = true;
        windows++;
    }

    /// <summary>
    /// The start within [lo, hi] whose first part best matches how the last window's input went
    /// on over the frames the two share (normalised correlation of the summed channels); on a
    /// tie, or over silence, the nearest to where the rate puts it.
    /// </summary>
    private long Best(long nominal, long lo, long hi)
    {
        var target = inMono.AsSpan((int)(previous + hop - inBase), span);
        var targetEnergy = Dot(target, target);
        if (targetEnergy < 1e-9) return nominal;
        var first = (int)(lo - inBase);
        double energy = 0;
        for (var n = 0; n < span; n++) energy += inMono[first + n] * (double)inMono[first + n];
        var best = nominal;
        var bestScore = double.NegativeInfinity;
        for (var s = lo; s <= hi; s++)
        {
            var at = (int)(s - inBase);
            if (s > lo)
            {
                var gone = inMono[at - 1];
                var come = inMono[at + span - 1];
                energy += come * (double)come - gone * (double)gone;
            }
            if (energy < 1e-9) continue;
            var score = Dot(inMono.AsSpan(at, span), target) / Math.Sqrt(energy);
            if (score > bestScore + 1e-9 || (score > bestScore - 1e-9 && Math.Abs(s - nominal) < Math.Abs(best - nominal)))
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = Vector<float>.Zero;
        var i = 0;
        var width = Vector<float>.Count;
        for (; i <= a.Length - width; i += width)
            sum += new Vector<float>(a.Slice(i, width)) * new Vector<float>(b.Slice(i, width));
        double total = Vector.Dot(sum, Vector<float>.One);
        for (; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    /// <summary>Pulls input until frames before <paramref name="until"/> are held, dropping what lies before <paramref name="keepFrom"/>.</summary>
    private void Take(long until, long keepFrom, ISource source)
    {
        while (inBase + inCount < until)
        {
            if (inLeft.Length - inCount < 512 && keepFrom > inBase)
            {
                var drop = (int)Math.Clamp(keepFrom - inBase, 0, inCount);
                Array.Copy(inLeft, drop, inLeft, 0, inCount - drop);
                Array.Copy(inRight, drop, inRight, 0, inCount - drop);
                Array.Copy(inMono, drop, inMono, 0, inCount - drop);
                inBase += drop;
                inCount -= drop;
            }
            var n = (int)Math.Min(Math.Min(512, inLeft.Length - inCount), until - (inBase + inCount));
            if (n <= 0) throw new InvalidOperationException("the stretch's input buffer is too small");
            var l = inLeft.AsSpan(inCount, n);
            var r = inRight.AsSpan(inCount, n);
            source.Pull(l, r);
            for (var i = 0; i < n; i++) inMono[inCount + i] = l[i] + r[i];
            inCount += n;
        }
    }
}
