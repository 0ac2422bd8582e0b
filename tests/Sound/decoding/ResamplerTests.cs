using Lanebeat.Sound.Decoding;

namespace Lanebeat.Tests;

/// <summary>
/// Recordings brought to the device's rate, measured as a player would hear them: a tone's error
/// against the same tone made at the output rate, an image or a fold-down's level.
/// </summary>
public class ResamplerTests
{
    private sealed class Tone(int rate, double hz, double level) : SincResampler.ISource
    {
        private long n;
        public void Next(out float left, out float right)
        {
            left = (float)(level * Math.Sin(2 * Math.PI * hz * n / rate));
            right = -left;
            n++;
        }
    }

    private static float[] Resample(int from, int to, double hz, double level, int frames)
    {
        var resampler = new SincResampler(from, to);
        var source = new Tone(from, hz, level);
        var left = new float[frames];
        var right = new float[frames];
        for (var at = 0; at < frames; at += 333)
        {
            var k = Math.Min(333, frames - at);
            resampler.Read(left.AsSpan(at, k), right.AsSpan(at, k), source);
        }
        for (var i = 0; i < frames; i++) Assert.Equal(-left[i], right[i]);
        return left;
    }

    private static double Db(double ratio) => 20 * Math.Log10(Math.Max(ratio, 1e-12));

    private static double Rms(IEnumerable<double> x)
    {
        double sum = 0;
        var n = 0;
        foreach (var v in x)
        {
            sum += v * v;
            n++;
        }
        return Math.Sqrt(sum / n);
    }

    [Theory]
    [InlineData(44100, 48000, 1000.0)]
    [InlineData(44100, 48000, 15000.0)]
    [InlineData(22050, 48000, 5000.0)]
    [InlineData(32000, 48000, 9000.0)]
    [InlineData(96000, 48000, 10000.0)]
    [InlineData(44056, 48000, 3000.0)] // an odd rate: phases blended
    public void A_tone_in_the_band_comes_out_as_itself_70_dB_over_the_error(int from, int to, double hz)
    {
        var y = Resample(from, to, hz, 0.5, to / 2);
        // Past the filter's start-up, against the tone made at the output rate, where it should be.
        var error = Rms(Enumerable.Range(to / 10, to / 4).Select(i => y[i] - 0.5 * Math.Sin(2 * Math.PI * hz * i / to)));
        Assert.True(Db(error / (0.5 / Math.Sqrt(2))) <= -70, $"error {Db(error / (0.5 / Math.Sqrt(2))):0.0} dB");
    }

    [Fact]
    public void Up_from_44_1_kHz_a_15_kHz_tone_leaves_no_image()
    {
        // Drawn with lines between samples, a 15 kHz tone gets an image at 44.1 - 15 = 29.1 kHz that
        // folds to 18.9 kHz at 48 kHz.
        var y = Resample(44100, 48000, 15000, 0.5, 48000);
        var image = Level(y, 48000, 48000 - 29100);
        var tone = Level(y, 48000, 15000);
        Assert.True(Db(image / tone) < -90, $"image at {Db(image / tone):0.0} dBc");
    }

    [Fact]
    public void Down_from_96_kHz_a_30_kHz_tone_is_gone_not_folded_to_18_kHz()
    {
        var y = Resample(96000, 48000, 30000, 1.0, 48000);
        var rest = Rms(y.Skip(4800).Select(v => (double)v));
        Assert.True(Db(rest) < -90, $"{Db(rest):0.0} dBFS left");
    }

    [Fact]
    public void Equal_rates_pass_the_samples_through_untouched()
    {
        var y = Resample(48000, 48000, 440, 0.5, 1000);
        for (var i = 0; i < y.Length; i++) Assert.Equal((float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / 48000.0)), y[i]);
    }

    /// <summary>The amplitude of one frequency over the second half of the signal (a single bin, Hann window).</summary>
    private static double Level(float[] y, int rate, double hz)
    {
        double re = 0, im = 0, w = 0;
        var from = y.Length / 2;
        for (var i = from; i < y.Length; i++)
        {
            var h = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - from) / (y.Length - from));
            re += y[i] * h * Math.Cos(2 * Math.PI * hz * i / rate);
            im += y[i] * h * Math.Sin(2 * Math.PI * hz * i / rate);
            w += h;
        }
        return 2 * Math.Sqrt(re * re + im * im) / w;
    }
}
