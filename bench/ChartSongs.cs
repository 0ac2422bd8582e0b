using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Scenes;
using NAudio.Midi;

namespace Lanebeat.Bench;

/// <summary>
/// The songs charts are measured on: MIDI files of different styles (a drum kit alone, a sparse
/// piano, a dense band, a song that changes tempo, and the songs the game ships), each rendered
/// to sound so the onsets found in the sound can be held against the file's own notes.
/// </summary>
internal static class ChartSongs
{
    public const int Rate = 44100;
    // The file's first note sounds this far into its recording.
    public const double LeadIn = 0.5;

    /// <summary>A song of the set: its MIDI bytes and which voice of it, if any, is the drum kit.</summary>
    /// <param name="Room">Rendered in a reverberant room, whose tail blurs each onset as a real recording's does.</param>
    public sealed record Song(string Name, string Style, byte[] Midi, int DrumVoice, bool Room = false);

    public static IReadOnlyList<Song> All()
    {
        var list = new List<Song>
        {
            new("drums-128", "drums only", Drums(), 0),
            new("piano-72", "sparse piano", Piano(), -1),
            new("band-140", "dense band", Band(140, 32, 11), 0),
            new("band-140-room", "band, reverb", Band(140, 32, 11), 0, Room: true),
            new("piano-72-room", "piano, reverb", Piano(), -1, Room: true),
            new("tempo-90-150", "tempo changes", TempoChanges(), 0),
        };
        foreach (var s in SongShelf.ShippedSongs())
            list.Add(new(Path.GetFileNameWithoutExtension(s.Name), "shipped tune", s.Read(), -1));
        return list;
    }

    // ---- The generated songs, written as MIDI files. ----

    private const int Ticks = 480;

    internal sealed class Writer
    {
        public readonly MidiEventCollection Events = new(1, Ticks);
        private readonly List<MidiEvent>[] tracks;

        public Writer(int trackCount, int beatsPerBar = 4)
        {
            for (var t = 0; t <= trackCount; t++) Events.AddTrack();
            tracks = Enumerable.Range(0, trackCount + 1).Select(t => (List<MidiEvent>)Events[t]).ToArray();
            Events.AddEvent(new TimeSignatureEvent(0, beatsPerBar, 2, 24, 8), 0);
        }

        /// <summary>The General MIDI instrument a channel plays (0 to 127).</summary>
        public void Program(int track, int channel, int program) => Events.AddEvent(new PatchChangeEvent(0, channel, program), track);

        public void Tempo(double beat, double bpm) => Events.AddEvent(new TempoEvent((int)Math.Round(60_000_000 / bpm), Tick(beat)), 0);

        public void Note(int track, int channel, double beat, double beats, int pitch, int velocity)
        {
            var on = new NoteOnEvent(Tick(beat), channel, pitch, velocity, (int)Math.Max(1, Tick(beats)));
            Events.AddEvent(on, track);
            Events.AddEvent(on.OffEvent!, track);
        }

        private static long Tick(double beat) => (long)Math.Round(beat * Ticks);

        public byte[] Bytes()
        {
            foreach (var t in tracks)
            {
                t.Sort((a, b) => a.AbsoluteTime.CompareTo(b.AbsoluteTime));
                t.Add(new MetaEvent(MetaEventType.EndTrack, 0, t.Count > 0 ? t[^1].AbsoluteTime : 0));
            }
            using var o = new MemoryStream();
            MidiFile.Export(o, Events);
            return o.ToArray();
        }
    }

    private const int Kick = 36, Snare = 38, Hat = 42, OpenHat = 46, Crash = 49, Tom = 45;

    // The kit on track 1, channel 10, so it is the file's first voice.
    private static void Kit(Writer w, int bars, int startBar, Random random, bool busy)
    {
        for (var bar = startBar; bar < startBar + bars; bar++)
        {
            var b = bar * 4.0;
            var fill = bar % 4 == 3;
            w.Note(1, 10, b, 0.25, Kick, 110);
            w.Note(1, 10, b + 2, 0.25, Kick, 100);
            if (busy && random.Next(2) == 0) w.Note(1, 10, b + 2.5, 0.25, Kick, 90);
            w.Note(1, 10, b + 1, 0.25, Snare, 105);
            if (!fill) w.Note(1, 10, b + 3, 0.25, Snare, 105);
            for (var e = 0; e < (fill ? 6 : 8); e++) w.Note(1, 10, b + e * 0.5, 0.25, e == 7 ? OpenHat : Hat, e % 2 == 0 ? 80 : 60);
            if (fill)
                for (var s = 0; s < 4; s++) w.Note(1, 10, b + 3 + s * 0.25, 0.25, s < 2 ? Snare : Tom, 95);
            if (bar % 8 == 0) w.Note(1, 10, b, 1, Crash, 100);
        }
    }

    private static byte[] Drums()
    {
        var w = new Writer(1);
        w.Tempo(0, 128);
        Kit(w, 32, 0, new Random(1), busy: true);
        return w.Bytes();
    }

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };

    private static int Degree(int root, int degree) => root + 12 * (int)Math.Floor(degree / 7.0) + Major[((degree % 7) + 7) % 7];

    /// <summary>A quiet piano: a tune of quarters and halves over a chord a bar, far apart in time.</summary>
    private static byte[] Piano()
    {
        var w = new Writer(2);
        w.Tempo(0, 72);
        var random = new Random(5);
        var degree = 4;
        for (var bar = 0; bar < 24; bar++)
        {
            var b = bar * 4.0;
            var chordRoot = new[] { 0, 5, 3, 4 }[bar % 4];
            foreach (var d in new[] { 0, 2, 4 }) w.Note(2, 2, b, 4, Degree(48, chordRoot + d), 55);
            var beat = 0.0;
            while (beat < 4)
            {
                var len = random.Next(3) == 0 ? 2.0 : 1.0;
                if (beat + len > 4) len = 4 - beat;
                degree = Math.Clamp(degree + random.Next(-2, 3), 0, 11);
                w.Note(1, 1, b + beat, len, Degree(60, degree), 60 + random.Next(25));
                beat += len;
            }
        }
        return w.Bytes();
    }

    /// <summary>A band: the kit, a bass in eighths, chords on the off-beats, and a busy tune with runs of sixteenths.</summary>
    private static byte[] Band(double bpm, int bars, int seed)
    {
        var w = new Writer(4);
        w.Tempo(0, bpm);
        var random = new Random(seed);
        Kit(w, bars, 0, random, busy: true);
        Parts(w, 0, bars, random);
        return w.Bytes();
    }

    private static void Parts(Writer w, int from, int bars, Random random)
    {
        var degree = 7;
        for (var bar = from; bar < from + bars; bar++)
        {
            var b = bar * 4.0;
            var root = new[] { 0, 5, 3, 4 }[bar % 4];
            for (var e = 0; e < 8; e++) w.Note(2, 2, b + e * 0.5, 0.45, Degree(36, root + (e % 4 == 3 ? 4 : 0)), 95);
            for (var e = 1; e < 8; e += 2)
                foreach (var d in new[] { 0, 2, 4 }) w.Note(3, 3, b + e * 0.5, 0.3, Degree(60, root + d), 70);
            var beat = 0.0;
            while (beat < 4)
            {
                var len = random.Next(4) switch { 0 => 0.25, 1 => 0.5, 2 => 0.5, _ => 1.0 };
                degree = Math.Clamp(degree + random.Next(-2, 3), 2, 14);
                w.Note(4, 4, b + beat, len * 0.9, Degree(72, degree), 85 + random.Next(20));
                beat += len;
            }
        }
    }

    /// <summary>Eight bars at 90, eight at 120, eight at 150, then a slowing to 100 beat by beat over four bars.</summary>
    private static byte[] TempoChanges()
    {
        var w = new Writer(4);
        w.Tempo(0, 90);
        w.Tempo(32, 120);
        w.Tempo(64, 150);
        for (var beat = 0; beat < 16; beat++) w.Tempo(96 + beat, 150 - 50.0 * beat / 15);
        var random = new Random(23);
        Kit(w, 28, 0, random, busy: false);
        Parts(w, 0, 28, random);
        return w.Bytes();
    }

    // ---- Reading the truth back, and rendering the sound. ----

    /// <summary>The beats of a MIDI file in seconds, through its tempo changes, measured from its first note.</summary>
    public static double[] Beats(byte[] midi)
    {
        var file = new MidiFile(new MemoryStream(midi), false);
        var tempo = new List<(long Tick, int Micros)>();
        long lastTick = 0, firstTick = long.MaxValue;
        foreach (var track in file.Events)
            foreach (var e in track)
            {
                if (e is TempoEvent t) tempo.Add((t.AbsoluteTime, t.MicrosecondsPerQuarterNote));
                if (e is NoteOnEvent { Velocity: > 0 } on) firstTick = Math.Min(firstTick, on.AbsoluteTime);
                lastTick = Math.Max(lastTick, e.AbsoluteTime);
            }
        tempo.Sort((a, b) => a.Tick.CompareTo(b.Tick));
        var division = file.DeltaTicksPerQuarterNote;
        double Seconds(long tick)
        {
            double s = 0;
            long at = 0;
            var micros = 500_000;
            foreach (var (t, m) in tempo)
            {
                if (t >= tick) break;
                s += (t - at) * micros / 1e6 / division;
                at = t;
                micros = m;
            }
            return s + (tick - at) * micros / 1e6 / division;
        }
        var firstNote = Seconds(firstTick);
        var beats = new List<double>();
        for (long tick = 0; tick <= lastTick; tick += division) beats.Add(Seconds(tick) - firstNote);
        return beats.ToArray();
    }

    /// <summary>The song's sound, mono at 44.1 kHz: its notes in the game's own voices, the kit struck by the one below.</summary>
    public static float[] Render(MidiSong song, int drumVoice, double seconds)
    {
        var mix = new float[(int)((seconds + LeadIn + 3) * Rate)];
        var bank = new ClipBank();
        var timbres = new[] { Timbre.Pluck, Timbre.Bar, Timbre.Bell };
        var drums = new DrumKit(7);
        foreach (var n in song.Notes)
        {
            if (n.Onset > seconds) break;
            var at = (int)((n.Onset + LeadIn) * Rate);
            var loud = n.Velocity / 127.0;
            float[] sound = n.Voice == drumVoice
                ? drums.Strike(n.Pitch, loud)
                : bank.Clip(timbres[n.Voice % timbres.Length], n.Pitch, n.Length, loud, "n").Samples;
            for (var i = 0; i < sound.Length && at + i < mix.Length; i++) mix[at + i] += sound[i];
        }
        var peak = mix.Max(Math.Abs);
        if (peak > 0.95f)
            for (var i = 0; i < mix.Length; i++) mix[i] *= 0.95f / peak;
        return mix;
    }

    /// <summary>A room around the sound: four combs in parallel and two all-passes after them, a third of it wet.</summary>
    public static float[] Reverb(float[] dry)
    {
        var wet = new float[dry.Length];
        foreach (var (ms, feedback) in new[] { (29.7, 0.80), (37.1, 0.79), (41.1, 0.78), (43.7, 0.77) })
        {
            var d = (int)(ms * Rate / 1000);
            var line = new float[dry.Length];
            for (var i = 0; i < dry.Length; i++)
            {
                line[i] = dry[i] + (i >= d ? (float)feedback * line[i - d] : 0);
                wet[i] += 0.25f * line[i];
            }
        }
        foreach (var ms in new[] { 5.0, 1.7 })
        {
            var d = (int)(ms * Rate / 1000);
            var output = new float[wet.Length];
            for (var i = 0; i < wet.Length; i++)
                output[i] = -0.7f * wet[i] + (i >= d ? wet[i - d] + 0.7f * output[i - d] : 0);
            wet = output;
        }
        var mix = new float[dry.Length];
        for (var i = 0; i < dry.Length; i++) mix[i] = 0.7f * dry[i] + 0.35f * wet[i];
        var peak = mix.Max(Math.Abs);
        if (peak > 0.95f)
            for (var i = 0; i < mix.Length; i++) mix[i] *= 0.95f / peak;
        return mix;
    }

    /// <summary>Drums made from a falling sine and filtered noise: enough of a kick, snare, hats, toms and a crash.</summary>
    private sealed class DrumKit(int seed)
    {
        private readonly Random random = new(seed);
        private readonly Dictionary<(int, int), float[]> made = new();

        public float[] Strike(int pitch, double loud)
        {
            var key = (pitch, (int)(loud * 20));
            if (made.TryGetValue(key, out var s)) return s;
            s = pitch switch
            {
                35 or 36 => Tone(150, 45, 0.3, 0.5),
                38 or 40 => Mix(Tone(190, 160, 0.12, 0.3), Noise(0.18, 0.06, 0.5, 1)),
                42 or 44 => Noise(0.05, 0.015, 0.25, 3),
                46 => Noise(0.3, 0.12, 0.2, 3),
                49 or 57 => Noise(1.5, 0.5, 0.25, 2),
                _ => Tone(220, 110, 0.3, 0.35),
            };
            for (var i = 0; i < s.Length; i++) s[i] *= (float)loud;
            made.Add(key, s);
            return s;
        }

        private static float[] Tone(double from, double to, double seconds, double level)
        {
            var s = new float[(int)(seconds * Rate)];
            double phase = 0;
            for (var i = 0; i < s.Length; i++)
            {
                var t = (double)i / Rate;
                var f = to + (from - to) * Math.Exp(-t * 30);
                phase += 2 * Math.PI * f / Rate;
                s[i] = (float)(level * Math.Sin(phase) * Math.Exp(-t * 4 / seconds) * Math.Min(1, i / 40.0));
            }
            return s;
        }

        // White noise, made brighter by differencing it `bright` times, fading over `decay`.
        private float[] Noise(double seconds, double decay, double level, int bright)
        {
            var s = new float[(int)(seconds * Rate)];
            for (var i = 0; i < s.Length; i++) s[i] = (float)(random.NextDouble() * 2 - 1);
            for (var k = 0; k < bright; k++)
                for (var i = s.Length - 1; i > 0; i--) s[i] = 0.5f * (s[i] - s[i - 1]);
            var peak = s.Max(Math.Abs);
            for (var i = 0; i < s.Length; i++)
                s[i] = (float)(level * s[i] / peak * Math.Exp(-(double)i / Rate / decay) * Math.Min(1, i / 20.0));
            return s;
        }

        private static float[] Mix(float[] a, float[] b)
        {
            var s = new float[Math.Max(a.Length, b.Length)];
            for (var i = 0; i < a.Length; i++) s[i] += a[i];
            for (var i = 0; i < b.Length; i++) s[i] += b[i];
            return s;
        }
    }
}
