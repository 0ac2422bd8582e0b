using Lanebeat.Game.Music;
using Lanebeat.Sound.Synthesis;
using NAudio.Midi;

namespace Lanebeat.Tests;

/// <summary>
/// The player's part sounds through its channel as the song moves it: a made song whose charted
/// notes are bent, faded and held under the pedal, its caught notes heard beside the same notes
/// played as backing, window by window over each note: level and pitch.
/// </summary>
public sealed class PartChannelTests
{
    private const int Rate = 48000;
    private const int Ticks = 960; // a second

    /// <summary>A flute on channel 1: a note bent up two semitones as it sounds, one faded from 127 to 30, one held by the pedal.</summary>
    private static byte[] Song()
    {
        var events = new MidiEventCollection(1, 480);
        var head = events.AddTrack();
        head.Add(new TempoEvent(500_000, 0));
        var t = events.AddTrack();
        long At(double s) => (long)Math.Round(s * Ticks);
        t.Add(new PatchChangeEvent(0, 1, 73));
        t.Add(new ControlChangeEvent(0, 1, MidiController.MainVolume, 110));
        void Note(double on, double off, int key)
        {
            var n = new NoteOnEvent(At(on), 1, key, 100, (int)(At(off) - At(on)));
            t.Add(n);
            t.Add(n.OffEvent!);
        }
        Note(1.0, 2.0, 72);
        for (var i = 0; i <= 20; i++) t.Add(new PitchWheelChangeEvent(At(1.3 + i * 0.01), 1, 8192 + (int)Math.Round(8191 * i / 20.0)));
        t.Add(new PitchWheelChangeEvent(At(2.3), 1, 8192));
        Note(3.0, 4.5, 74);
        for (var i = 0; i <= 40; i++) t.Add(new ControlChangeEvent(At(3.2 + i * 0.02), 1, MidiController.MainVolume, 127 - (int)Math.Round(97 * i / 40.0)));
        t.Add(new ControlChangeEvent(At(4.8), 1, MidiController.MainVolume, 110));
        t.Add(new ControlChangeEvent(At(5.4), 1, MidiController.Sustain, 127));
        Note(5.5, 5.7, 76);
        t.Add(new ControlChangeEvent(At(6.5), 1, MidiController.Sustain, 0));
        events.PrepareForExport();
        using var s = new MemoryStream();
        MidiFile.Export(s, events);
        return s.ToArray();
    }

    /// <summary>Left channel: the notes as caught (each cued at its own frame) and as backing.</summary>
    private static (float[] Part, float[] Backing, double Shift) Play(MeltySynth.SoundFont? font)
    {
        var song = MidiSong.Read(Song(), "bends");
        // The song starts at its first note.
        var shift = song.Notes[0].Onset - 1.0;
        var all = Enumerable.Range(0, song.Notes.Count).ToArray();
        var caught = SongStream.ForMidi(song, all, font, Rate, realTime: false, lead: 0);
        var plain = SongStream.ForMidi(song, Array.Empty<int>(), font, Rate, realTime: false, lead: 0);
        var frames = 8 * Rate;
        var part = new float[frames];
        var backing = new float[frames];
        var b = new float[960];
        var p = new float[960];
        for (var at = 0; at < frames; at += 480)
        {
            for (var i = 0; i < song.Notes.Count; i++)
            {
                var f = (long)Math.Round(song.Notes[i].Onset * Rate);
                if (f >= at && f < at + 480) caught.Cue(i, 1f, f);
            }
            caught.Read(b, p, at);
            for (var k = 0; k < 480; k++) part[at + k] = p[2 * k];
            plain.Read(b, p, at);
            for (var k = 0; k < 480; k++) backing[at + k] = b[2 * k];
        }
        return (part, backing, shift);
    }

    private static double Db(float[] x, int from, int n)
    {
        double e = 0;
        for (var i = from; i < from + n; i++) e += x[i] * (double)x[i];
        return 10 * Math.Log10(e / n + 1e-20);
    }

    /// <summary>The fundamental over a window, from its autocorrelation's peak (parabolic between lags).</summary>
    private static double Pitch(float[] x, int from, int n)
    {
        int lo = Rate / 900, hi = Rate / 250;
        double best = double.NegativeInfinity;
        var lag = lo;
        var r = new double[hi + 2];
        for (var l = lo - 1; l <= hi + 1; l++)
        {
            double c = 0;
            for (var i = from; i < from + n; i++) c += x[i] * (double)x[i + l];
            r[l] = c;
        }
        for (var l = lo; l <= hi; l++)
            if (r[l] > best && r[l] >= r[l - 1] && r[l] >= r[l + 1]) (best, lag) = (r[l], l);
        var d = (r[lag - 1] - r[lag + 1]) / (2 * (r[lag - 1] - 2 * r[lag] + r[lag + 1]));
        return Rate / (lag + (double.IsFinite(d) ? d : 0));
    }

    public static TheoryData<bool> Synths => new() { false, true };

    [Theory]
    [MemberData(nameof(Synths))]
    public void A_caught_note_bends_fades_and_holds_under_the_pedal_as_the_backing_plays_it(bool soundFont)
    {
        MeltySynth.SoundFont? font = null;
        if (soundFont)
        {
            var fonts = new SoundFonts();
            fonts.Start(SoundFonts.Found(Lanebeat.Platform.GameFolders.SoundFonts()).FirstOrDefault());
            font = fonts.Font();
            if (font == null) return; // no SoundFont on this machine: the game's own synthesis is the other case
        }
        var (part, backing, shift) = Play(font);
        const int window = Rate / 25;
        var checkedWindows = 0;
        // Over each note (the pedal's: until it lifts), past its first moments.
        foreach (var (from, to) in new[] { (1.05, 2.0), (3.05, 4.5), (5.55, 6.45) })
        {
            for (var t = from; t + 0.04 <= to; t += 0.05)
            {
                var at = (int)((t + shift) * Rate);
                var heard = Db(backing, at, window);
                if (heard < -50) continue;
                var level = Db(part, at, window);
                Assert.True(Math.Abs(level - heard) <= 1.0, $"at {t:0.00} s the part is {level:0.0} dB, the backing {heard:0.0} dB");
                var cents = 1200 * Math.Log2(Pitch(part, at, window) / Pitch(backing, at, window));
                Assert.True(Math.Abs(cents) <= 10, $"at {t:0.00} s the part is {cents:0} cents off the backing");
                checkedWindows++;
            }
        }
        Assert.True(checkedWindows > 40, $"only {checkedWindows} windows sounded");
        // And the song did move them: bent up, faded, held past the note's end.
        int At(double t) => (int)((t + shift) * Rate);
        Assert.True(1200 * Math.Log2(Pitch(backing, At(1.8), window) / Pitch(backing, At(1.1), window)) > 150);
        Assert.True(Db(backing, At(3.1), window) - Db(backing, At(4.3), window) > 15);
        Assert.True(Db(part, At(6.2), window) > -60);
    }

    [Fact]
    public void A_chords_later_note_sounds_its_own_distance_after_the_press()
    {
        // A piano note, and a bass note 25 ms after it: one chord of the chart, both at the piano's onset.
        var events = new MidiEventCollection(1, 480);
        events.AddTrack().Add(new TempoEvent(500_000, 0));
        var t = events.AddTrack();
        t.Add(new PatchChangeEvent(0, 1, 0));
        t.Add(new PatchChangeEvent(0, 2, 32));
        var piano = new NoteOnEvent(Ticks, 1, 72, 100, Ticks / 2);
        var bass = new NoteOnEvent(Ticks + 24, 2, 40, 110, Ticks / 2);
        foreach (var n in new[] { piano, bass })
        {
            t.Add(n);
            t.Add(n.OffEvent!);
        }
        events.PrepareForExport();
        using var file = new MemoryStream();
        MidiFile.Export(file, events);
        var song = MidiSong.Read(file.ToArray(), "chord");
        var chord = song.Notes[0].Onset;
        Assert.InRange(song.Notes[1].Onset - chord, 0.024, 0.026);
        var stream = SongStream.ForMidi(song, [0, 1], null, Rate, realTime: false, lead: 0, onsets: [chord, chord]);
        // Only the bass is pressed, at the chord's frame.
        var press = (long)Math.Round(chord * Rate);
        stream.Cue(1, 1f, press);
        var heard = new float[Rate];
        var b = new float[960];
        var p = new float[960];
        for (var at = 0; at < Rate; at += 480)
        {
            stream.Read(b, p, at);
            for (var k = 0; k < 480; k++) heard[at + k] = p[2 * k];
        }
        var first = Array.FindIndex(heard, v => Math.Abs(v) > 1e-4f);
        Assert.InRange((first - press) / (double)Rate, 0.023, 0.027);
    }

    [Fact]
    public void Through_the_whole_game_an_autoplay_render_of_the_part_sounds_as_its_backing_would()
    {
        // The same made song, every note charted and caught by autoplay, rendered as a player hears
        // it (the mixer, the limiter, the song's loudness), beside the notes as backing alone.
        var fonts = new SoundFonts();
        fonts.Start(null);
        var entry = SongFiles.Open(Song(), "bends.mid", Lanebeat.Game.Music.Difficulty.Easy);
        var level = entry.Level!;
        Assert.All(level.BackingNotes!, n => Assert.True(n >= 0));
        Assert.Equal(level.Backing!.Notes.Count, level.Notes.Count);
        var wav = new MemoryStream();
        SongRender.Render(new RunOptions { Song = entry, Headless = true, Autoplay = true }, wav, TextWriter.Null, Rate, fonts);
        var bytes = wav.ToArray();
        var caught = new float[(bytes.Length - 44) / 4];
        for (var f = 0; f < caught.Length; f++) caught[f] = BitConverter.ToInt16(bytes, 44 + f * 4) / 32768f;

        var plain = SongStream.ForMidi(level.Backing!, Array.Empty<int>(), null, Rate, realTime: false, lead: 0);
        var gain = Lanebeat.Sound.Analysis.LoudnessMeter.GainFor(SongLoudness.Of(level.Backing!, null));
        var backing = new float[8 * Rate];
        var b = new float[960];
        var p = new float[960];
        for (var at = 0; at < backing.Length; at += 480)
        {
            plain.Read(b, p, at);
            for (var k = 0; k < 480; k++) backing[at + k] = b[2 * k] * gain;
        }
        // Laid over each other at their first sound.
        var shift = Array.FindIndex(caught, v => Math.Abs(v) > 2e-3f) - Array.FindIndex(backing, v => Math.Abs(v) > 2e-3f);
        Assert.True(shift > 0);
        const int window = Rate / 25;
        var windows = 0;
        var song = level.Backing!;
        var start = song.Notes[0].Onset - 1.0;
        foreach (var (from, to) in new[] { (1.05, 2.0), (3.05, 4.5), (5.55, 6.45) })
            for (var t = from; t + 0.04 <= to; t += 0.05)
            {
                var at = (int)((t + start) * Rate);
                var heard = Db(backing, at, window);
                if (heard < -50) continue;
                var level2 = Db(caught, at + shift, window);
                Assert.True(Math.Abs(level2 - heard) <= 1.0, $"at {t:0.00} s the caught part is {level2:0.0} dB, the backing {heard:0.0} dB");
                var cents = 1200 * Math.Log2(Pitch(caught, at + shift, window) / Pitch(backing, at, window));
                Assert.True(Math.Abs(cents) <= 10, $"at {t:0.00} s the caught part is {cents:0} cents off the backing");
                windows++;
            }
        Assert.True(windows > 40, $"only {windows} windows sounded");
    }
}
