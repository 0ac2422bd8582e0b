using MeltySynth;

namespace Lanebeat.Bench;

/// <summary>
/// Pieces written here as multi-track MIDI files (a lead over a pad, a bass and drums; a legato
/// piece; bars of three and of four; 70 to 200 beats a minute; one that changes tempo), played
/// through a General MIDI SoundFont, so a chart heard in the sound can be held against the score:
/// which notes are the tune's, which the bass's, where every note starts and where the beats lie.
/// </summary>
internal static class ChartTunes
{
    public const int Rate = ChartSongs.Rate;
    // The score's first beat sounds this far into its recording.
    public const double LeadIn = 0.5;

    public enum Part { Lead, Pad, Bass, Drums, Keys }

    /// <summary>A note of the score, in seconds into the recording.</summary>
    public readonly record struct ScoreNote(double Time, double Length, int Pitch, Part Part);

    /// <summary>A piece: its file, its notes and its beats, in seconds into the recording.</summary>
    public sealed record Piece(string Name, string Style, byte[] Midi, ScoreNote[] Notes, double[] Beats, int BeatsPerBar)
    {
        /// <summary>The tempo most of the score keeps: its median beat's.</summary>
        public double Tempo
        {
            get
            {
                var gaps = Beats.Zip(Beats.Skip(1), (a, b) => b - a).OrderBy(g => g).ToArray();
                return 60 / gaps[gaps.Length / 2];
            }
        }

        /// <summary>When the last note of the score starts.</summary>
        public double LastOnset => Notes.Max(n => n.Time);
    }

    public static IReadOnlyList<Piece> All() =>
    [
        Band("lead-pad-120", "lead, pad, keys, bass, kit", 120, 4, 24, lead: 81, seed: 3, keys: true),
        Legato("legato-70", 70, 16, seed: 5),
        Band("waltz-153", "waltz, bars of 3", 153, 3, 40, lead: 71, seed: 7),
        Band("fast-200", "fast lead, keys, kit", 200, 4, 40, lead: 80, seed: 9, keys: true),
        Band("pad-90", "brass over a pad", 90, 4, 16, lead: 56, seed: 11),
        Band("change-100-140", "tempo 100 then 140", 100, 4, 28, lead: 65, seed: 13, changeTo: 140, keys: true),
    ];

    /// <summary>What a piece is written with: the file, the score kept beside it, and its tempo map.</summary>
    private sealed class Composer
    {
        public readonly ChartSongs.Writer Writer;
        public readonly List<(double Beat, double Length, int Pitch, Part Part)> Notes = new();
        private readonly List<(double Beat, double Bpm)> tempo = new();
        private static readonly int[] Channels = { 1, 2, 3, 10, 5 };

        public Composer(int beatsPerBar, int lead, int pad, int bass, int keys = 4)
        {
            Writer = new ChartSongs.Writer(5, beatsPerBar);
            Writer.Program(1, 1, lead);
            Writer.Program(2, 2, pad);
            Writer.Program(3, 3, bass);
            Writer.Program(5, 5, keys);
        }

        public void Tempo(double beat, double bpm)
        {
            Writer.Tempo(beat, bpm);
            tempo.Add((beat, bpm));
        }

        public void Note(Part part, double beat, double beats, int pitch, int velocity)
        {
            Writer.Note((int)part + 1, Channels[(int)part], beat, beats, pitch, velocity);
            Notes.Add((beat, beats, pitch, part));
        }

        public double Seconds(double beat)
        {
            double s = 0, at = 0, bpm = 120;
            foreach (var (b, t) in tempo.OrderBy(x => x.Beat))
            {
                if (b >= beat) break;
                s += (b - at) * 60 / bpm;
                at = b;
                bpm = t;
            }
            return s + (beat - at) * 60 / bpm;
        }

        public Piece Done(string name, string style, int beatsPerBar, double beats)
        {
            var notes = Notes.Select(n => new ScoreNote(Seconds(n.Beat) + LeadIn, Seconds(n.Beat + n.Length) - Seconds(n.Beat), n.Pitch, n.Part))
                .OrderBy(n => n.Time).ThenBy(n => n.Part).ToArray();
            var grid = Enumerable.Range(0, (int)beats + 1).Select(b => Seconds(b) + LeadIn).ToArray();
            return new Piece(name, style, Writer.Bytes(), notes, grid, beatsPerBar);
        }
    }

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static int Degree(int root, int degree) => root + 12 * (int)Math.Floor(degree / 7.0) + Major[((degree % 7) + 7) % 7];

    /// <summary>A tune that moves mostly by steps, now and then a leap, resting a beat at the end of every fourth bar.</summary>
    private static void Tune(Composer c, Random random, int bars, int perBar, bool legato, ref int degree)
    {
        for (var bar = 0; bar < bars; bar++)
        {
            var b = bar * (double)perBar;
            var room = bar % 4 == 3 ? perBar - 1.0 : perBar;
            var beat = 0.0;
            while (beat < room - 1e-9)
            {
                var len = legato
                    ? random.Next(3) == 0 ? 2.0 : 1.0
                    : random.Next(6) switch { 0 => 0.5, 1 => 0.5, 2 => 1.0, 3 => 1.0, 4 => 1.5, _ => 2.0 };
                len = Math.Min(len, room - beat);
                var step = random.Next(10) switch { 0 => -4, 1 => 4, 2 or 3 => -2, 4 or 5 => 2, 6 => -1, 7 => 1, 8 => 3, _ => 0 };
                // A repeated note now and then, but a tune mostly moves.
                if (step == 0 && random.Next(2) == 0) step = 1;
                degree = Math.Clamp(degree + step, 0, 11);
                var length = legato ? len + 0.05 : len * 0.85;
                c.Note(Part.Lead, b + beat, length, Degree(67, degree), legato ? 112 + random.Next(16) : 96 + random.Next(16));
                beat += len;
            }
        }
    }

    private static readonly int[] Roots = { 0, 5, 3, 4 };

    /// <param name="keys">Chords struck on the off-beats in the tune's own register, so the top of the sound is not always the tune.</param>
    private static Piece Band(string name, string style, double bpm, int perBar, int bars, int lead, int seed, double changeTo = 0, bool keys = false)
    {
        var c = new Composer(perBar, lead, pad: 89, bass: 33);
        c.Tempo(0, bpm);
        if (changeTo > 0) c.Tempo(bars / 2 * perBar, changeTo);
        var random = new Random(seed);
        var degree = 4;
        Tune(c, random, bars, perBar, legato: false, ref degree);
        for (var bar = 0; bar < bars; bar++)
        {
            var b = bar * (double)perBar;
            var root = Roots[bar % 4];
            // The pad holds the bar's chord under the tune, softly.
            foreach (var d in new[] { 0, 2, 4 }) c.Note(Part.Pad, b, perBar, Degree(55, root + d), 55);
            if (keys)
                for (var beat = 0.5; beat < perBar; beat += 1)
                    foreach (var d in new[] { 2, 4, 7 }) c.Note(Part.Keys, b + beat, 0.4, Degree(60, root + d), 60);
            // The bass on the first beat and, in four, the third; in three, on the first alone and a passing note on the third.
            c.Note(Part.Bass, b, perBar == 3 ? 1.8 : 1.8, Degree(36, root), 100);
            c.Note(Part.Bass, b + 2, perBar == 3 ? 0.9 : 1.8, Degree(36, root + (perBar == 3 ? 2 : 4)), 92);
            // The kit: a kick on the first beat, a snare on the back beats, hats on every beat.
            c.Note(Part.Drums, b, 0.2, 36, 110);
            for (var beat = 0; beat < perBar; beat++)
            {
                c.Note(Part.Drums, b + beat, 0.2, 42, beat == 0 ? 70 : 55);
                if (perBar == 4 && beat % 2 == 1) c.Note(Part.Drums, b + beat, 0.2, 38, 95);
            }
        }
        return c.Done(name, style, perBar, bars * perBar);
    }

    /// <summary>A flute's legato tune over held strings and a held cello: no kit, notes that start softly.</summary>
    private static Piece Legato(string name, double bpm, int bars, int seed)
    {
        var c = new Composer(4, lead: 73, pad: 49, bass: 42);
        c.Tempo(0, bpm);
        var random = new Random(seed);
        var degree = 4;
        Tune(c, random, bars, 4, legato: true, ref degree);
        for (var bar = 0; bar < bars; bar++)
        {
            var b = bar * 4.0;
            var root = Roots[bar % 4];
            foreach (var d in new[] { 0, 2, 4 }) c.Note(Part.Pad, b, 4, Degree(48, root + d), 32);
            c.Note(Part.Bass, b, 2, Degree(36, root), 60);
            c.Note(Part.Bass, b + 2, 2, Degree(36, root + 4), 55);
        }
        return c.Done(name, "legato flute, strings", 4, bars * 4);
    }

    private static SoundFont? font;

    /// <summary>The SoundFont the pieces play through, or null (with a line saying so) where none is.</summary>
    public static SoundFont? Font()
    {
        if (font != null) return font;
        foreach (var p in new[] { Environment.GetEnvironmentVariable("CHART_SOUNDFONT") ?? "" }.Concat(Lanebeat.Sound.Synthesis.SoundFonts.Found(Lanebeat.Platform.GameFolders.SoundFonts())))
            if (p.Length > 0 && File.Exists(p))
                return font = new SoundFont(p);
        return null;
    }

    /// <summary>The piece as it sounds, mono at 44.1 kHz, dry: its lead-in, then the music and three seconds of its ring.</summary>
    public static float[] Render(Piece piece, SoundFont soundFont)
    {
        var synth = new Synthesizer(soundFont, new SynthesizerSettings(Rate) { EnableReverbAndChorus = false });
        var sequencer = new MidiFileSequencer(synth);
        sequencer.Play(new MeltySynth.MidiFile(new MemoryStream(piece.Midi)), false);
        var seconds = piece.Notes.Max(n => n.Time + n.Length) + 3;
        var mix = new float[(int)(seconds * Rate)];
        var lead = (int)(LeadIn * Rate);
        var left = new float[1024];
        var right = new float[1024];
        for (var at = lead; at < mix.Length; at += left.Length)
        {
            sequencer.Render(left, right);
            for (var i = 0; i < left.Length && at + i < mix.Length; i++) mix[at + i] = 0.5f * (left[i] + right[i]);
        }
        var peak = mix.Max(Math.Abs);
        if (peak > 0)
            for (var i = 0; i < mix.Length; i++) mix[i] *= 0.8f / peak;
        return mix;
    }

    /// <summary>The piece in a room, under a hiss 30 dB below the music.</summary>
    public static float[] RoomAndNoise(float[] dry, int seed)
    {
        var wet = ChartSongs.Reverb(dry);
        double power = 0;
        foreach (var s in wet) power += s * s;
        var level = Math.Sqrt(power / wet.Length) * Math.Pow(10, -30 / 20.0) * Math.Sqrt(3);
        var random = new Random(seed);
        for (var i = 0; i < wet.Length; i++) wet[i] += (float)(level * (random.NextDouble() * 2 - 1));
        return wet;
    }
}
