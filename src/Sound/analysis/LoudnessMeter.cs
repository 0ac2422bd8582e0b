namespace Lanebeat.Sound.Analysis;

/// <summary>
/// A song's integrated loudness as broadcasters measure it (ITU-R BS.1770, EBU R128): both
/// channels weighted by the ear's K curve (a shelf up above 1.5 kHz, a cut under 40 Hz), their
/// mean square over 400 ms blocks a tenth of a second apart, and the blocks that are not
/// silence (over -70 LUFS) and not quiet passages (within 10 LU of the rest) averaged. Fed a
/// block of frames at a time; measuring, not playing: it may allocate.
/// </summary>
public sealed class LoudnessMeter
{
    /// <summary>Where the game plays every song and level, in LUFS.</summary>
    public const double Target = -16;
    public const double Silence = -70;

    private readonly Biquad shelfL, shelfR, passL, passR;
    private readonly int subBlock;
    private double sum;
    private int inSub;
    private readonly List<double> subs = new();

    public LoudnessMeter(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
        subBlock = sampleRate / 10;
        // The K curve's two stages, made for this rate from their analogue shapes.
        var shelf = Shelf(sampleRate);
        var pass = HighPass(sampleRate);
        shelfL = shelf;
        shelfR = new Biquad(shelf);
        passL = pass;
        passR = new Biquad(pass);
    }

    public int SampleRate { get; }

    /// <summary>Seconds measured so far.</summary>
    public double Seconds => (subs.Count * (double)subBlock + inSub) / SampleRate;

    public void Add(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        var n = Math.Min(left.Length, right.Length);
        for (var i = 0; i < n; i++)
        {
            var l = passL.Next(shelfL.Next(left[i]));
            var r = passR.Next(shelfR.Next(right[i]));
            sum += l * l + r * r;
            if (++inSub == subBlock)
            {
                subs.Add(sum / subBlock);
                sum = 0;
                inSub = 0;
            }
        }
    }

    /// <summary>The integrated loudness in LUFS; <see cref="double.NegativeInfinity"/> for silence (or under 400 ms).</summary>
    public double Integrated => Gated(subs);

    /// <summary>The weighted mean square of each tenth of a second measured so far (both channels summed).</summary>
    public IReadOnlyList<double> Tenths => subs;

    /// <summary>
    /// The loudness of two sounds played together, each at its gain, from their tenths (both
    /// from the same moment): their powers add, as they do for sounds that are not copies of
    /// each other (a recording and the keysounds played over it).
    /// </summary>
    public static double Together(IReadOnlyList<double> a, double gainA, IReadOnlyList<double> b, double gainB)
    {
        var sum = new double[Math.Max(a.Count, b.Count)];
        for (var i = 0; i < a.Count; i++) sum[i] += a[i] * gainA * gainA;
        for (var i = 0; i < b.Count; i++) sum[i] += b[i] * gainB * gainB;
        return Gated(sum);
    }

    private static double Gated(IReadOnlyList<double> subs)
    {
        var blocks = new List<double>();
        for (var i = 3; i < subs.Count; i++) blocks.Add((subs[i] + subs[i - 1] + subs[i - 2] + subs[i - 3]) / 4);
        double Mean(double gate)
        {
            double total = 0;
            var count = 0;
            foreach (var b in blocks)
            {
                if (Lufs(b) <= gate) continue;
                total += b;
                count++;
            }
            return count == 0 ? double.NegativeInfinity : Lufs(total / count);
        }
        var ungated = Mean(Silence);
        return double.IsNegativeInfinity(ungated) ? ungated : Mean(Math.Max(Silence, ungated - 10));
    }

    private static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>The most a song is raised or lowered: a file whose channels are all turned down to 40 of 127 still reaches the target.</summary>
    public const double MostGainDb = 40;

    /// <summary>The gain that brings a loudness to the target, held within ±40 dB (silence: none).</summary>
    public static float GainFor(double lufs, double target = Target) =>
        double.IsFinite(lufs) ? (float)Math.Pow(10, Math.Clamp(target - lufs, -MostGainDb, MostGainDb) / 20) : 1f;

    private static Biquad Shelf(int rate)
    {
        const double f0 = 1681.974450955533, gain = 3.999843853973347, q = 0.7071752369554196;
        var k = Math.Tan(Math.PI * f0 / rate);
        var vh = Math.Pow(10, gain / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad HighPass(int rate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        var k = Math.Tan(Math.PI * f0 / rate);
        var a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double x1, x2, y1, y2;

        public Biquad(Biquad shape) : this(shape.b0, shape.b1, shape.b2, shape.a1, shape.a2) { }

        private readonly double b0 = b0, b1 = b1, b2 = b2, a1 = a1, a2 = a2;

        public double Next(double x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
