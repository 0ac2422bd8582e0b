using Lanebeat.Sound.Analysis;

namespace Lanebeat.Tests;

/// <summary>The onset curve measured from a sound given piece by piece, as a recording is charted while it decodes.</summary>
public class OnsetCurveTests
{
    [Fact]
    public void A_sound_given_in_pieces_of_any_size_measures_as_the_whole()
    {
        // Four seconds of tones and clicks at 22.05 kHz; the pieces cut across frames and windows anywhere.
        const double rate = 22050;
        var random = new Random(9);
        var mono = new float[(int)(4 * rate) + 123];
        for (var i = 0; i < mono.Length; i++)
        {
            var t = i / rate;
            mono[i] = (float)(0.3 * Math.Sin(2 * Math.PI * (220 + 110 * Math.Floor(t * 3)) * t) + (i % 5000 < 40 ? random.NextDouble() - 0.5 : 0));
        }
        var whole = new OnsetFinder(rate).Measure(mono);
        var listening = new OnsetFinder(rate).Begin();
        var at = 0;
        foreach (var size in Enumerable.Range(0, 1000).Select(k => new[] { 1, 7, 1000, 4099, 333 }[k % 5]))
        {
            if (at >= mono.Length) break;
            var n = Math.Min(size, mono.Length - at);
            listening.Add(mono.AsSpan(at, n));
            at += n;
        }
        listening.Add(mono.AsSpan(at));
        var pieces = listening.Finish();

        Assert.Equal(whole.Flux, pieces.Flux);
        Assert.Equal(whole.LowFlux, pieces.LowFlux);
        Assert.Equal(whole.Loudness, pieces.Loudness);
        Assert.Equal(whole.Peak, pieces.Peak);
        Assert.Equal(whole.Spectrum.Frames, pieces.Spectrum.Frames);
        Assert.Equal(whole.BassSpectrum!.Frames, pieces.BassSpectrum!.Frames);
        for (var j = 0; j < whole.Frames; j += 7)
        {
            for (var b = 0; b < whole.Bands; b++) Assert.Equal(whole.Spectrum[j, b], pieces.Spectrum[j, b]);
            for (var b = 0; b < whole.BassSpectrum.Bands; b++) Assert.Equal(whole.BassSpectrum[j, b], pieces.BassSpectrum[j, b]);
        }
        // Every frame of the sound is there, the last read past its end as silence.
        Assert.Equal((int)(mono.Length / (rate / OnsetFinder.FrameRate)) + 1, whole.Frames);
    }
}
