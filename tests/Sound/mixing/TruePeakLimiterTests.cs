using Lanebeat.Sound.Mixing;

namespace Lanebeat.Tests;

/// <summary>The master limiter, driven by hand: sound under its ceiling untouched, sound over it held under, between samples too.</summary>
public class TruePeakLimiterTests
{
    private const int Rate = 48000;

    private static float[] Stereo(int frames, Func<int, double> wave)
    {
        var x = new float[frames * 2];
        for (var f = 0; f < frames; f++) x[2 * f] = x[2 * f + 1] = (float)wave(f);
        return x;
    }

    /// <summary>The highest point of one channel read sixteen times between samples (a long windowed sinc).</summary>
    private static double TruePeak(float[] stereo, int from)
    {
        var frames = stereo.Length / 2;
        double most = 0;
        for (var f = from; f < frames - 64; f++)
            for (var p = 0; p < 16; p++)
            {
                var t = f + p / 16.0;
                double v = 0;
                for (var k = f - 63; k <= f + 64; k++)
                {
                    if (k < 0) continue;
                    var d = t - k;
                    var sinc = Math.Abs(d) < 1e-12 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                    v += stereo[2 * k] * sinc * (0.5 + 0.5 * Math.Cos(Math.PI * d / 64.5));
                }
                most = Math.Max(most, Math.Abs(v));
            }
        return most;
    }

    [Fact]
    public void Sound_under_the_ceiling_comes_out_untouched_only_late()
    {
        var limiter = new TruePeakLimiter(Rate);
        var x = Stereo(4000, f => 0.6 * Math.Sin(2 * Math.PI * 440 * f / Rate) + 0.2 * Math.Sin(2 * Math.PI * 3000 * f / Rate));
        var y = (float[])x.Clone();
        limiter.Process(y);
        for (var i = 0; i < 2 * limiter.Delay; i++) Assert.Equal(0f, y[i]);
        for (var i = 2 * limiter.Delay; i < y.Length; i++) Assert.Equal(x[i - 2 * limiter.Delay], y[i]);
        Assert.Equal(1f, limiter.Gain);
    }

    [Theory]
    // A tone whose samples straddle its crests (a quarter of the rate, 45 degrees off): the samples
    // read 0.707 of a peak that lies between them.
    [InlineData(12000.0, 1.3, Math.PI / 4)]
    [InlineData(11025.0, 1.2, 0.3)]
    [InlineData(440.0, 3.0, 0.0)]
    public void A_loud_tone_is_held_under_the_ceiling_between_its_samples_too(double hz, double level, double phase)
    {
        var limiter = new TruePeakLimiter(Rate);
        var y = Stereo(6000, f => f < 1000 ? 0 : level * Math.Sin(2 * Math.PI * hz * f / Rate + phase));
        limiter.Process(y);
        Assert.All(y, s => Assert.InRange(s, -limiter.Ceiling, limiter.Ceiling));
        // Read as a meter reads them, the peaks between samples stay under full scale.
        Assert.InRange(TruePeak(y, 0), 0, 1.0);
        // Steady, it sits near the ceiling: turned down, not squashed.
        Assert.InRange(TruePeak(y[(2 * 4000)..], 0), limiter.Ceiling * 0.85, 1.0);
    }

    [Fact]
    public void After_a_loud_moment_the_gain_comes_back_smoothly_within_a_second()
    {
        var limiter = new TruePeakLimiter(Rate);
        var y = Stereo(Rate, f => f is > 1000 and < 1100 ? 2.0 : 0.3 * Math.Sin(2 * Math.PI * 220 * f / Rate));
        limiter.Process(y);
        Assert.True(limiter.Gain > 0.98f, $"gain {limiter.Gain}");
        // No jump the ear hears as a click where the gain falls and rises.
        for (var i = 2; i < y.Length; i += 2)
            Assert.True(Math.Abs(y[i] - y[i - 2]) < 0.95, $"a step at frame {i / 2}");
    }
}
