using Lanebeat.Game.Music;
using Lanebeat.Game.Rules;
using Lanebeat.Sound.Analysis;
using Lanebeat.Sound.Synthesis;
using NAudio.Midi;

namespace Lanebeat.Tests;

/// <summary>
/// Songs as players bring them, not only the shipped ones: MIDI files turned all the way down or
/// all the way up, sparse ones, and a recording with a dense chart of catches over it, each
/// rendered with every note caught at the one loudness; and that loudness kept across runs.
/// </summary>
public sealed class RealFileLoudnessTests
{
    private static (double Lufs, float Peak) Measure(byte[] wav)
    {
        var (left, right) = RenderedWav.Stereo(wav);
        var meter = new LoudnessMeter(48000);
        meter.Add(left, right);
        return (meter.Integrated, RenderedWav.Peak(left, right));
    }

    private static (double Lufs, float Peak) Render(SongEntry entry, bool autoplay = true, Platform.ISettings? settings = null)
    {
        var fonts = new SoundFonts();
        fonts.Start(null);
        var wav = new MemoryStream();
        SongRender.Render(new RunOptions { Song = entry, Headless = true, Autoplay = autoplay }, wav, TextWriter.Null, 48000, fonts, settings: settings);
        return Measure(wav.ToArray());
    }

    [Fact]
    public void A_render_applies_the_volumes_the_window_does_and_a_fresh_game_plays_songs_at_the_target()
    {
        using var dir = new ScratchDir();
        var path = Path.Combine(dir.Path, "song.mid");
        File.WriteAllBytes(path, Song(0, 48, 90, 100));
        var entry = SongFiles.Open(path, Difficulty.Normal);
        var (fresh, _) = Render(entry);
        Assert.InRange(fresh, LoudnessMeter.Target - 1, LoudnessMeter.Target + 1);
        // The master at half: all of it 6 dB down, as in the window.
        var master = new Platform.MemorySettings();
        master.SetInt(Game.Options.OptionTable.Master.Key, 50);
        Assert.InRange(fresh - Render(entry, settings: master).Lufs, 5.5, 6.5);
        // The song's music at half: the backing (all there is with nobody pressing) 6 dB down; the player's part goes with the catch clips.
        var music = new Platform.MemorySettings();
        music.SetInt(Game.Options.OptionTable.Music.Key, 50);
        Assert.InRange(Render(entry, autoplay: false).Lufs - Render(entry, autoplay: false, settings: music).Lufs, 5.5, 6.5);
    }

    /// <summary>A tune over chords for 24 bars: the tune's and the chords' programs, their velocity, and each channel's volume (CC7).</summary>
    private static byte[] Song(int tune, int chords, int velocity, int volume, int every = 1)
    {
        var events = new MidiEventCollection(0, 480);
        var t = events.AddTrack();
        t.Add(new TempoEvent(500_000, 0));
        foreach (var (channel, program) in new[] { (1, tune), (2, chords) })
        {
            t.Add(new PatchChangeEvent(0, channel, program));
            t.Add(new ControlChangeEvent(0, channel, MidiController.MainVolume, volume));
        }
        int[] steps = { 0, 2, 4, 5, 7, 9, 11, 12 };
        for (var beat = 0; beat < 96; beat += every)
        {
            t.Note(beat * 480, 1, 72 + steps[beat * 5 % steps.Length], Math.Min(127, velocity + beat % 4 * 5), 400);
            if (beat % 4 == 0)
                foreach (var c in new[] { 48, 52, 55 }) t.Note(beat * 480, 2, c, velocity, 4 * 480 - 40);
        }
        return events.Bytes();
    }

    [Theory]
    [InlineData("piano, every channel at 40 of 127, played softly", 0, 48, 40, 40, 1)]
    [InlineData("overdriven guitar over an organ, all at full", 29, 19, 127, 127, 1)]
    [InlineData("a marimba note every four beats", 12, 12, 90, 100, 4)]
    public void A_made_MIDI_file_renders_at_the_target_with_every_note_caught(string what, int tune, int chords, int velocity, int volume, int every)
    {
        using var dir = new ScratchDir();
        var path = Path.Combine(dir.Path, "song.mid");
        File.WriteAllBytes(path, Song(tune, chords, velocity, volume, every));
        var (lufs, peak) = Render(SongFiles.Open(path, Difficulty.Normal));
        Assert.True(Math.Abs(lufs - LoudnessMeter.Target) <= 1, $"{what}: {lufs:0.0} LUFS");
        Assert.True(peak < 0.999f, $"{what}: a sample at {peak}");
    }

    /// <summary>A quiet recording (20 s of soft tones, about -33 LUFS) at 44.1 kHz.</summary>
    private static byte[] QuietRecording()
    {
        const int rate = 44100;
        var n = 20 * rate;
        var left = new short[n];
        var right = new short[n];
        double[] pitches = { 220, 277.2, 329.6, 440 };
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)rate;
            var beat = t % 0.5;
            var v = 0.03 * Math.Exp(-beat * 4) * Math.Sin(2 * Math.PI * pitches[(int)(t * 2) % 4] * t);
            left[i] = right[i] = (short)Math.Round(v * 32767);
        }
        return RecordingPlanTests.Wav(rate, left, right);
    }

    [Fact]
    public void A_recording_and_a_dense_chart_of_catches_over_it_play_together_at_the_target()
    {
        using var dir = new ScratchDir();
        File.WriteAllBytes(Path.Combine(dir.Path, "quiet.wav"), QuietRecording());
        // Four notes a second over the whole recording: on their own the catches are louder than the target.
        var notes = string.Join(",\n", Enumerable.Range(0, 72).Select(i =>
            $$"""{ "onset": {{0.5 + i * 0.25:0.00}}, "lane": "{{(i % 3 == 0 ? "star" : i % 3 == 1 ? "shuriken" : "sun")}}", "pitch": {{72 + i % 5 * 2}}, "length": 0.2 }"""));
        var level = Path.Combine(dir.Path, "quiet.json");
        File.WriteAllText(level, $$"""
            { "format": "lanebeat-level", "version": 2, "title": "Quiet", "source": "test", "speed": 5,
              "audio": { "file": "quiet.wav", "offset": 0 },
              "notes": [ {{notes}} ] }
            """);
        var entry = SongFiles.Open(level, Difficulty.Normal);
        var (caught, peak) = Render(entry);
        Assert.InRange(caught, LoudnessMeter.Target - 1, LoudnessMeter.Target + 1);
        Assert.True(peak < 0.999f, $"a sample at {peak}");
        // Nobody pressing: the recording alone, turned down with its catches, is no louder than the target.
        var (alone, _) = Render(entry, autoplay: false);
        Assert.InRange(alone, LoudnessMeter.Target - 3, LoudnessMeter.Target + 0.5);
    }

    [Fact]
    public void Loudness_is_kept_on_disk_for_the_next_run_and_a_damaged_or_foreign_file_is_measured_afresh()
    {
        using var dir = new ScratchDir();
        var path = Path.Combine(dir.Path, "data", LoudnessStore.FileName);
        new LoudnessStore(path).Put("file:a", -23.5);
        var next = new LoudnessStore(path);
        Assert.True(next.TryGet("file:a", out var kept));
        Assert.Equal(-23.5, kept);
        Assert.False(next.TryGet("file:b", out _));

        foreach (var damaged in new[]
                 {
                     "{ \"build\": \"" + LoudnessStore.Build + "\", \"songs\": { \"file:a\": -23", // cut short
                     "[1, 2, 3]",
                     "{ \"build\": \"another build\", \"songs\": { \"file:a\": -23.5 } }",       // measured by other code
                     "{ \"build\": \"" + LoudnessStore.Build + "\", \"songs\": { \"file:a\": \"loud\" } }",
                     "\0\0\0\0",
                 })
        {
            File.WriteAllText(path, damaged);
            var store = new LoudnessStore(path);
            Assert.False(store.TryGet("file:a", out _));
            store.Put("file:c", -14);
            Assert.True(new LoudnessStore(path).TryGet("file:c", out var c));
            Assert.Equal(-14, c);
        }

        // A folder that cannot be written: kept for the run, and nothing is thrown.
        var blocked = Path.Combine(dir.Path, "a file");
        File.WriteAllText(blocked, "");
        var memory = new LoudnessStore(Path.Combine(blocked, LoudnessStore.FileName));
        memory.Put("file:d", -18);
        Assert.True(memory.TryGet("file:d", out var d));
        Assert.Equal(-18, d);
    }

    [Fact]
    public void The_store_keeps_at_most_its_limit_letting_the_oldest_go()
    {
        using var dir = new ScratchDir();
        var path = Path.Combine(dir.Path, LoudnessStore.FileName);
        var store = new LoudnessStore(path, most: 3);
        for (var i = 0; i < 5; i++) store.Put("song " + i, -i);
        store.Put("song 2", -20);
        var read = new LoudnessStore(path, most: 3);
        Assert.False(read.TryGet("song 1", out _));
        Assert.True(read.TryGet("song 2", out var two));
        Assert.Equal(-20, two);
        Assert.True(read.TryGet("song 4", out _));
    }
}
