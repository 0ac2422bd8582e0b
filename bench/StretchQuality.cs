using System.Globalization;
using Lanebeat.Game.Music;
using NWaves.Operations;
using NWaves.Operations.Tsm;
using NWaves.Signals;

namespace Lanebeat.Bench;

/// <summary>
/// How well a practice rate keeps a recording whole, the game's own stretch beside the kept
/// library's: a held chord's sound away from its own partials (lower is cleaner), and how far
/// tone bursts on silence move from where the rate puts them.
/// </summary>
internal static class StretchQuality
{
    private const int Rate = 48000;
    private static readonly double[] Rates = { 0.5, 0.75, 1.5, 2.0 };
    private static readonly double[] Chord = { 220, 277.18, 329.63, 659.26 };
    private static readonly double[] Bursts = { 0.2, 0.7, 1.45, 2.2 };

    private sealed class Input(float[] samples) : TimeStretch.ISource
    {
        private int at;

        public void Pull(Span<float> left, Span<float> right)
        {
            for (var i = 0; i < left.Length; i++, at++)
                left[i] = right[i] = at < samples.Length ? samples[at] : 0;
        }
    }

    private static float[] Own(float[] input, double rate)
    {
        var output = new float[(int)(input.Length / rate)];
        new TimeStretch(rate, Rate).Render(output, new float[output.Length], new Input(input));
        return output;
    }

    private static float[] Library(float[] input, double rate) =>
        Operation.TimeStretch(new DiscreteSignal(Rate, input), 1 / rate, TsmAlgorithm.Wsola).Samples;

    public static void Print()
    {
        var chord = new float[6 * Rate];
        for (var i = 0; i < chord.Length; i++)
        {
            double v = 0;
            foreach (var f in Chord)
                for (var h = 1; h <= 3; h++) v += Math.Sin(2 * Math.PI * f * h * i / Rate + h + f) / (4.0 * h);
            chord[i] = (float)(0.3 * v);
        }
        var bursts = new float[(int)(2.4 * Rate)];
        foreach (var b in Bursts)
            for (var i = 0; i < Rate / 10; i++)
                bursts[(int)(b * Rate) + i] = (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / Rate) * Math.Min(1, i / (0.001 * Rate)));

        Console.WriteLine("Keeping the pitch at a practice rate: the game's own stretch | the library's (whole signal, one channel)");
        Console.WriteLine("  rate   chord off its partials (dB)   bursts moved, worst (ms)");
        foreach (var rate in Rates)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {rate,4:0.00}   {Spurious(Own(chord, rate)),6:0.0} | {Spurious(Library(chord, rate)),6:0.0}              {Moved(Own(bursts, rate), rate),5:0.0} | {Moved(Library(bursts, rate), rate),5:0.0}"));
    }

    /// <summary>Energy more than 6 Hz from every partial of the chord over the energy near them, mid-signal, in dB.</summary>
    private static double Spurious(float[] y)
    {
        const int n = 65536;
        var at = y.Length / 2 - n / 2;
        var re = new float[n];
        var im = new float[n];
        for (var i = 0; i < n; i++) re[i] = (float)(y[at + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n)));
        new NWaves.Transforms.Fft(n).Direct(re, im);
        double near = 0, away = 0;
        for (var b = 1; b < n / 2; b++)
        {
            var f = b * (double)Rate / n;
            var e = re[b] * (double)re[b] + im[b] * (double)im[b];
            if (Chord.Any(f0 => Enumerable.Range(1, 3).Any(h => Math.Abs(f - f0 * h) < 6))) near += e;
            else away += e;
        }
        return 10 * Math.Log10(away / near);
    }

    /// <summary>The worst distance between where each burst is first heard and where the rate puts it.</summary>
    private static double Moved(float[] y, double rate)
    {
        var worst = 0.0;
        var last = int.MinValue / 2;
        var k = 0;
        for (var i = 0; i < y.Length && k < Bursts.Length; i++)
        {
            if (Math.Abs(y[i]) <= 0.05) continue;
            if (i - last >= Rate * 3 / 100) worst = Math.Max(worst, Math.Abs(i / (double)Rate - Bursts[k++] / rate));
            last = i;
        }
        return worst * 1000;
    }
}
