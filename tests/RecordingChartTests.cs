using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>Charts heard in recordings: a click track's clicks and tempo found again, and levels made of them.</summary>
public class RecordingChartTests
{
    /// <summary>A click track as a stereo WAV at 44.1 kHz: short 1 kHz blips, at one tempo and then another.</summary>
    internal static (byte[] Wav, List<double> Clicks) ClickTrack(double firstBpm, double secondBpm, double secondsEach)
    {
        const int rate = 44100;
        var clicks = new List<double>();
        for (var t = 0.5; t < 0.5 + secondsEach; t += 60 / firstBpm) clicks.Add(t);
        // The second run begins one beat of the new tempo after the last click, so the change
        // leaves no doubled or stray click. At 90 then 132 BPM the gap goes from 0.667 s straight
        // to 0.455 s.
        for (var t = clicks[^1] + 60 / secondBpm; t < 0.5 + 2 * secondsEach; t += 60 / secondBpm) clicks.Add(t);
        // Half a second is left at each end, and the count is doubled for interleaved stereo: 12 s
        // at each tempo makes 25 s, or 1,102,500 frames and 2,205,000 floats.
        var samples = new float[(int)((1 + 2 * secondsEach) * rate) * 2];
        foreach (var c in clicks)
        {
            var at = (int)Math.Round(c * rate);
            // A blip lasts 2205 frames (50 ms). The second bound counts frames, not floats, hence
            // the halved length.
            for (var i = 0; i < rate / 20 && at + i < samples.Length / 2; i++)
            {
                // The envelope falls by a factor of e every 441 frames (10 ms), so at 50 ms under
                // 1% of the level is left and the cut-off makes no second onset.
                var s = (float)(0.6 * Math.Sin(2 * Math.PI * 1000 * i / rate) * Math.Exp(-i / (rate * 0.01)));
                samples[2 * (at + i)] += s;
                samples[2 * (at + i) + 1] += s;
            }
        }
        return (TestWav.Write(samples, 2, rate), clicks);
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(90, 132)]
    public void A_click_track_gives_its_clicks_and_its_tempo(double firstBpm, double secondBpm)
    {
        var (wav, clicks) = ClickTrack(firstBpm, secondBpm, 12);
        using var stream = AudioDecoder.Open(new MemoryStream(wav));
        var analysis = RecordingCharter.Analyse(stream);

        // Every click once, each where it sounds.
        Assert.Equal(clicks.Count, analysis.Onsets.Count);
        for (var i = 0; i < clicks.Count; i++)
            Assert.True(Math.Abs(analysis.Onsets[i].Time - clicks[i]) < 0.025, $"click {i} at {clicks[i]:0.000} s heard at {analysis.Onsets[i].Time:0.000} s");
        // With 12 s at each tempo from 0.5 s on, 6 s and 18 s lie near the middle of each section,
        // well away from the change at about 12.5 s.
        Assert.InRange(analysis.Beats.TempoAt(6), firstBpm * 0.98, firstBpm * 1.02);
        Assert.InRange(analysis.Beats.TempoAt(18), secondBpm * 0.98, secondBpm * 1.02);
        Assert.Null(analysis.Remark);
    }
}
