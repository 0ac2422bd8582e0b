/*
 * Checks the loudness meter against made tones, then uses it to judge what the game renders.
 * Measure feeds a formula straight to a LoudnessMeter, while the render tests send a song or a
 * recorded replay through SongRender into an in-memory WAV, read it back as two channels and meter
 * those. The first test is the ground for the others, since they trust the meter's figure.
 */
using Lanebeat.Game.Music;
using Lanebeat.Game.Rules;
using Lanebeat.Sound.Analysis;
using Lanebeat.Sound.Synthesis;

namespace Lanebeat.Tests;

/// <summary>Loudness as broadcasters measure it, and every song played at the one loudness the game keeps.</summary>
public class LoudnessTests
{
    /// <summary>
    /// The same samples go to both channels, whose powers add: a sine of amplitude 0.1 has a mean
    /// square of 0.005, about -23 dB, and two of them make -20.
    /// </summary>
    private static double Measure(int rate, Func<int, double> wave, int frames)
    {
        var meter = new LoudnessMeter(rate);
        var x = new float[frames];
        for (var i = 0; i < frames; i++) x[i] = (float)wave(i);
        meter.Add(x, x);
        return meter.Integrated;
    }

    /// <summary>
    /// In the second case the passage at 0.003 reads near -50, above the absolute gate at -70, so
    /// only the relative gate, 10 below the ungated average, can drop it.
    /// </summary>
    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    [InlineData(24000)]
    public void A_tone_reads_as_the_standard_says_and_silence_and_quiet_passages_are_left_out(int rate)
    {
        // 1 kHz at -20 dBFS in both channels: -20 LUFS.
        Assert.InRange(Measure(rate, i => 0.1 * Math.Sin(2 * Math.PI * 1000 * i / rate), 5 * rate), -20.2, -19.8);
        // The same with as long again of silence after it, and a passage 30 dB down: still -20.
        Assert.InRange(Measure(rate, i => i < 5 * rate ? 0.1 * Math.Sin(2 * Math.PI * 1000 * i / rate) : i < 8 * rate ? 0.003 * Math.Sin(2 * Math.PI * 1000 * i / rate) : 0, 12 * rate), -20.2, -19.8);
        // No block of pure silence passes the gate, so there is nothing to average and the result
        // is negative infinity, not a low number.
        Assert.True(double.IsNegativeInfinity(Measure(rate, _ => 0, rate)));
        // Low rumble counts for little, a bright tone for more (the ear's weighting).
        Assert.True(Measure(rate, i => 0.1 * Math.Sin(2 * Math.PI * 30 * i / rate), 3 * rate) < -21);
        Assert.True(Measure(rate, i => 0.1 * Math.Sin(2 * Math.PI * 6000 * i / rate), 3 * rate) > -17);
    }

    private static (double Lufs, float Peak, float End) Render(SongEntry entry, SoundFonts fonts)
    {
        var wav = new MemoryStream();
        // Autoplay plays the notes, so the player's part counts towards the loudness; the rate
        // given here must match the meter's.
        SongRender.Render(new RunOptions { Song = entry, Headless = true, Autoplay = true }, wav, TextWriter.Null, 48000, fonts);
        var (left, right) = RenderedWav.Stereo(wav.ToArray());
        var meter = new LoudnessMeter(48000);
        meter.Add(left, right);
        // The loudest of the last tenth of a second: a render runs on until the song no longer sounds.
        var end = RenderedWav.Peak(left, right, left.Length - 4800);
        return (meter.Integrated, RenderedWav.Peak(left, right), end);
    }

    [Fact]
    public void Every_shipped_song_renders_at_the_target_loudness_under_full_scale_and_to_its_real_end()
    {
        var fonts = new SoundFonts();
        fonts.Start(null);
        var songs = SongShelf.ShippedSongs();
        Assert.NotEmpty(songs);
        foreach (var song in songs)
        {
            var entry = SongFiles.Open(song.Read(), song.Name, Difficulty.Normal);
            var (lufs, peak, end) = Render(entry, fonts);
            // 0.0011 is about 59 dB below full scale, so a tail still ringing above that counts as
            // cut off.
            Assert.True(end < 0.0011f, $"{song.Name}: cut off while it sounds ({end})");
            Assert.True(Math.Abs(lufs - LoudnessMeter.Target) <= 1, $"{song.Name}: {lufs:0.0} LUFS");
            Assert.True(peak < 0.999f, $"{song.Name}: a sample at {peak}");
        }
    }

    [Theory]
    [MemberData(nameof(Kit.LevelNumbers), MemberType = typeof(Kit))]
    public void A_flawless_run_of_each_level_renders_at_the_target_loudness(int level)
    {
        using var dir = new ScratchDir();
        var file = Path.Combine(dir.Path, "run.replay");
        // Four seconds beyond the level's length leave the recorded run room to get past its end.
        var length = Game.Play.LevelFacts.Of(Game.Level.Catalogue.Level(level)).Length + 4;
        // The run is closed before its replay file is loaded below.
        Kit.Run(new RunOptions { Scene = $"Level_{level}", Headless = true, Autoplay = true, Seconds = length, RecordPath = file }).Close();
        var replay = Replay.Load(file, _ => true, Program.MinStepRate, Program.MaxStepRate);
        var fonts = new SoundFonts();
        fonts.Start(null);
        var wav = new MemoryStream();
        // The replay supplies the presses here, so Autoplay is not set.
        SongRender.Render(new RunOptions { Replay = replay, Headless = true }, wav, TextWriter.Null, 48000, fonts);
        var (left, right) = RenderedWav.Stereo(wav.ToArray());
        var meter = new LoudnessMeter(48000);
        meter.Add(left, right);
        Assert.InRange(meter.Integrated, LoudnessMeter.Target - 1, LoudnessMeter.Target + 1);
    }
}
