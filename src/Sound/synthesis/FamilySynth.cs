/*
 * Mixes up to 48 wavetable and drum voices into two float spans. The constructor bakes one
 * waveform cycle per family; after that Message only edits state, as notes claim or release slots
 * in the voices array and controllers change the channels array. Render reads both arrays, adds
 * each sounding voice to the cleared spans, and frees a slot when its envelope or drum time runs
 * out. Message, Render and Reset share these arrays without a lock, so calls to them must not
 * overlap.
 */
namespace Lanebeat.Sound.Synthesis;

/// <summary>
/// The game's own General MIDI synthesiser, for a machine without a SoundFont: one voice for each
/// of the sixteen instrument families (a waveform and an envelope of its own, so a piano decays,
/// an organ holds, strings swell) and a drum kit on the percussion channel, so the whole song is
/// still heard. Programs, volume, expression, pan, the sustain pedal and pitch bend are followed.
/// Everything is made at construction: rendering allocates nothing.
/// </summary>
public sealed class FamilySynth : ISongSynth
{
    public const int Voices = 48;
    private const int TableSize = 2048;
    /// <summary>
    /// Channels count from 0 here, so this is the one MIDI users call channel 10.
    /// </summary>
    private const int Percussion = 9;

    /// <summary>
    /// The array below is indexed by program number divided by 8, so its order and its sixteen
    /// entries must stay. Attack, Decay and Release are divisors and must be above zero; a Fade of
    /// 0 holds the note at its sustain level.
    /// </summary>
    private readonly record struct Family(float[] Partials, float Attack, float Decay, float Sustain, float Release, float Fade, float Level);

    // Harmonic levels, attack, decay, sustain level, release (seconds), fade while held (per second), level.
    private static readonly Family[] Families =
    {
        new(new[] { 1f, 0.5f, 0.25f, 0.12f, 0.06f }, 0.004f, 0.4f, 0.5f, 0.25f, 0.6f, 0.9f),   // piano
        new(new[] { 1f, 0f, 0.3f, 0f, 0.1f }, 0.002f, 0.3f, 0.2f, 0.4f, 1.2f, 0.8f),          // chromatic percussion
        new(new[] { 1f, 0.7f, 0.5f, 0.35f, 0.25f, 0.15f }, 0.01f, 0.05f, 0.9f, 0.08f, 0f, 0.6f), // organ
        new(new[] { 1f, 0.6f, 0.35f, 0.2f, 0.12f }, 0.003f, 0.3f, 0.35f, 0.2f, 0.9f, 0.85f),   // guitar
        new(new[] { 1f, 0.4f, 0.15f }, 0.005f, 0.25f, 0.6f, 0.12f, 0.4f, 1f),                  // bass
        new(new[] { 1f, 0.5f, 0.33f, 0.25f, 0.2f, 0.16f }, 0.12f, 0.2f, 0.85f, 0.3f, 0f, 0.55f), // strings
        new(new[] { 1f, 0.45f, 0.3f, 0.2f, 0.15f }, 0.15f, 0.2f, 0.85f, 0.4f, 0f, 0.5f),       // ensemble
        new(new[] { 1f, 0.8f, 0.6f, 0.45f, 0.3f, 0.2f }, 0.03f, 0.1f, 0.8f, 0.12f, 0f, 0.55f), // brass
        new(new[] { 1f, 0.1f, 0.5f, 0.08f, 0.3f }, 0.03f, 0.1f, 0.8f, 0.1f, 0f, 0.6f),         // reed
        new(new[] { 1f, 0.15f, 0.05f }, 0.04f, 0.1f, 0.85f, 0.12f, 0f, 0.65f),                 // pipe
        new(new[] { 1f, 0f, 0.33f, 0f, 0.2f, 0f }, 0.005f, 0.1f, 0.8f, 0.1f, 0f, 0.45f),       // synth lead
        new(new[] { 1f, 0.3f, 0.2f, 0.1f }, 0.3f, 0.3f, 0.8f, 0.6f, 0f, 0.45f),                // synth pad
        new(new[] { 1f, 0.5f, 0.4f, 0.3f }, 0.1f, 0.3f, 0.6f, 0.5f, 0.2f, 0.4f),               // synth effects
        new(new[] { 1f, 0.3f, 0.4f, 0.1f }, 0.003f, 0.3f, 0.3f, 0.25f, 1f, 0.8f),              // ethnic
        new(new[] { 1f, 0.2f, 0.1f }, 0.001f, 0.15f, 0.1f, 0.15f, 3f, 0.8f),                   // percussive
        new(new[] { 1f, 0.6f, 0.6f, 0.6f }, 0.02f, 0.2f, 0.5f, 0.3f, 0.5f, 0.3f),              // sound effects
    };

    /// <summary>
    /// None must stay first: a cleared Voice then counts as a tone, and Render tells tones from
    /// drums by it.
    /// </summary>
    private enum Drum { None, Kick, Snare, HiHat, OpenHat, Tom, Cymbal, Click }

    private struct Voice
    {
        public bool On;
        public bool Held;     // key still down
        public bool Sustained; // key up, pedal down
        public int Channel, Key;
        public int Family;
        public Drum Drum;
        /// <summary>
        /// For a tone, Phase is a position in the table, from 0 up to TableSize, and Step the
        /// entries passed per frame. For a drum, Phase is a fraction of a cycle from 0 to 1 and
        /// Step is not used.
        /// </summary>
        public double Phase, Step;
        public float Velocity;
        public float Env;
        public int Stage; // 0 attack, 1 decay, 2 sustain, 3 release
        public float DrumTime, DrumPitch;
        public float Low; // the drums' noise filter
        /// <summary>
        /// Order of starting, by which Free finds the oldest voice.
        /// </summary>
        public long Serial;
    }

    private struct Channel
    {
        public int Program;
        public float Volume, Expression, Pan;
        public float Bend;
        public bool Pedal;
    }

    private readonly float[][] tables = new float[Families.Length][];
    private readonly Voice[] voices = new Voice[Voices];
    private readonly Channel[] channels = new Channel[16];
    private readonly float rate;
    private readonly float invRate;
    /// <summary>
    /// State of the xorshift noise, shared by the drum voices. It must never be zero, because
    /// xorshift would then give zero for ever.
    /// </summary>
    private uint noise = 0x9E3779B9u;
    private long serial;

    public FamilySynth(int sampleRate)
    {
        rate = sampleRate;
        invRate = 1f / sampleRate;
        for (var f = 0; f < Families.Length; f++)
        {
            // The extra entry closes the cycle, so interpolation at index 2047 can read entry 2048
            // without wrapping.
            var table = new float[TableSize + 1];
            var partials = Families[f].Partials;
            var peak = 0f;
            for (var i = 0; i <= TableSize; i++)
            {
                var x = 2 * Math.PI * i / TableSize;
                var v = 0.0;
                for (var h = 0; h < partials.Length; h++) v += partials[h] * Math.Sin((h + 1) * x);
                table[i] = (float)v;
                peak = Math.Max(peak, Math.Abs((float)v));
            }
            // Scales each waveform to a peak of 1, so loudness depends on the family's Level and
            // not on how many partials it has.
            for (var i = 0; i <= TableSize; i++) table[i] /= peak;
            tables[f] = table;
        }
        Reset();
    }

    /// <summary>
    /// Silences voices at once, with no release. Clearing On is enough, since NoteOn wipes the rest
    /// of a slot before using it. The new Channel values also lift the pedal.
    /// </summary>
    public void Reset()
    {
        for (var v = 0; v < voices.Length; v++) voices[v].On = false;
        for (var c = 0; c < channels.Length; c++)
            channels[c] = new Channel { Program = 0, Volume = Curve(100), Expression = 1f, Pan = 0.5f, Bend = 0f };
    }

    /// <summary>General MIDI's curve for volume and expression: 40 log10(v/127) dB, so 64 is 12 dB down and 30 is 25 dB down.</summary>
    private static float Curve(int value) => value / 127f * (value / 127f);

    public void Message(int channel, int command, int data1, int data2)
    {
        // The cast turns a negative channel into a huge number, so one comparison rejects both
        // ends of the range.
        if ((uint)channel > 15) return;
        ref var ch = ref channels[channel];
        switch (command & 0xF0)
        {
            case 0x90 when data2 > 0:
                NoteOn(channel, data1, data2);
                break;
            // A note-on with velocity 0 fails the guard above and lands here, as MIDI counts it as
            // a note-off.
            case 0x90:
            case 0x80:
                NoteOff(channel, data1);
                break;
            case 0xB0:
                switch (data1)
                {
                    case 7: ch.Volume = Curve(data2); break;
                    case 10: ch.Pan = data2 / 127f; break;
                    case 11: ch.Expression = Curve(data2); break;
                    case 64:
                        // Lifting the pedal releases only the voices whose key went up while it
                        // was down; keys still held sound on.
                        ch.Pedal = data2 >= 64;
                        if (!ch.Pedal)
                            for (var v = 0; v < voices.Length; v++)
                                if (voices[v].On && voices[v].Channel == channel && voices[v].Sustained) Release(ref voices[v]);
                        break;
                    case 120:
                    case 123:
                        for (var v = 0; v < voices.Length; v++)
                            if (voices[v].On && voices[v].Channel == channel) Release(ref voices[v]);
                        break;
                    case 121:
                        ch.Volume = Curve(100); ch.Expression = 1f; ch.Pan = 0.5f; ch.Bend = 0f; ch.Pedal = false;
                        break;
                }
                break;
            case 0xC0:
                // The mask keeps the family index within 0 to 15. Sounding voices keep their
                // family; only later notes take the new one.
                ch.Program = data1 & 0x7F;
                break;
            case 0xE0:
                // The two 7-bit halves make 0 to 16383 with 8192 as the centre, mapped to two
                // semitones either way: 0 gives -2, 8192 gives 0 and 16383 just under +2.
                ch.Bend = ((data2 << 7 | data1) - 8192) / 8192f * 2f;
                // Each step is worked out afresh from the key, so repeated bends do not pile up,
                // and Phase is left alone so the waveform runs on without a jump.
                for (var v = 0; v < voices.Length; v++)
                    if (voices[v].On && voices[v].Channel == channel && voices[v].Drum == Drum.None)
                        voices[v].Step = Frequency(voices[v].Key + ch.Bend) * TableSize * invRate;
                break;
        }
    }

    /// <summary>
    /// Key 69 is 440 Hz and twelve keys double it, so 57 gives 220 Hz. The key may be fractional,
    /// which is how bend is applied.
    /// </summary>
    private static double Frequency(double key) => 440.0 * Math.Pow(2, (key - 69) / 12.0);

    private void NoteOn(int channel, int key, int velocity)
    {
        ref var v = ref Free();
        // A reused slot still holds the old note's phase, envelope and flags; clearing it starts
        // the attack from silence.
        v = default;
        v.On = true;
        v.Held = true;
        v.Channel = channel;
        v.Key = key;
        v.Velocity = velocity / 127f;
        v.Serial = serial++;
        if (channel == Percussion)
        {
            v.Drum = DrumOf(key);
            v.DrumPitch = v.Drum == Drum.Tom ? (float)Frequency(key + 12) : 0f;
            return;
        }
        v.Family = channels[channel].Program / 8;
        v.Step = Frequency(key + channels[channel].Bend) * TableSize * invRate;
    }

    private static Drum DrumOf(int key) => key switch
    {
        35 or 36 => Drum.Kick,
        37 or 38 or 39 or 40 => Drum.Snare,
        42 or 44 => Drum.HiHat,
        46 => Drum.OpenHat,
        41 or 43 or 45 or 47 or 48 or 50 => Drum.Tom,
        49 or 51 or 52 or 53 or 55 or 57 or 59 => Drum.Cymbal,
        _ => Drum.Click,
    };

    /// <summary>
    /// Ends one held tone per call, so a key struck twice needs two note-offs. Voices kept by the
    /// pedal are no longer Held and are passed over.
    /// </summary>
    private void NoteOff(int channel, int key)
    {
        for (var v = 0; v < voices.Length; v++)
        {
            ref var voice = ref voices[v];
            if (!voice.On || !voice.Held || voice.Channel != channel || voice.Key != key) continue;
            voice.Held = false;
            if (voice.Drum != Drum.None) continue; // a drum rings out on its own
            if (channels[channel].Pedal) voice.Sustained = true;
            else Release(ref voice);
            return;
        }
    }

    private static void Release(ref Voice v)
    {
        v.Held = false;
        v.Sustained = false;
        v.Stage = 3;
    }

    /// <summary>
    /// Returns a reference into the array, so NoteOn writes the slot in place. With no slot off, it
    /// takes over a sounding one; voices kept by the pedal count as held, since their stage is not
    /// 3.
    /// </summary>
    private ref Voice Free()
    {
        var oldest = 0;
        for (var v = 0; v < voices.Length; v++)
        {
            if (!voices[v].On) return ref voices[v];
            // Released voices go before held ones, the oldest first.
            var a = voices[v];
            var b = voices[oldest];
            if ((a.Stage == 3) != (b.Stage == 3) ? a.Stage == 3 : a.Serial < b.Serial) oldest = v;
        }
        return ref voices[oldest];
    }

    public void Render(Span<float> left, Span<float> right)
    {
        left.Clear();
        right.Clear();
        var frames = Math.Min(left.Length, right.Length);
        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.On) continue;
            ref var ch = ref channels[v.Channel];
            var gain = 0.22f * v.Velocity * ch.Volume * ch.Expression;
            // Square roots keep the power constant across the pan: at 0.5 each side gets about
            // 0.707 of the gain, and the squares still add up to the whole.
            var l = gain * MathF.Sqrt(1f - ch.Pan);
            var r = gain * MathF.Sqrt(ch.Pan);
            if (v.Drum != Drum.None) RenderDrum(ref v, left, right, frames, l, r);
            else RenderTone(ref v, left, right, frames, l, r);
        }
    }

    private void RenderTone(ref Voice v, Span<float> left, Span<float> right, int frames, float l, float r)
    {
        var family = Families[v.Family];
        var table = tables[v.Family];
        var attack = invRate / family.Attack;
        // Envelope steps are linear per frame. For the piano at 48 kHz, decay drops from 1 to 0.5
        // over 19200 frames. Release time is measured from full level, so a piano note let go at
        // 0.5 is silent in about 0.125 s, not 0.25 s.
        var decay = invRate / family.Decay * (1f - family.Sustain);
        var release = invRate / family.Release;
        var fade = 1f - family.Fade * invRate;
        l *= family.Level;
        r *= family.Level;
        for (var f = 0; f < frames; f++)
        {
            switch (v.Stage)
            {
                case 0:
                    v.Env += attack;
                    if (v.Env >= 1f) { v.Env = 1f; v.Stage = 1; }
                    break;
                case 1:
                    v.Env -= decay;
                    if (v.Env <= family.Sustain) { v.Env = family.Sustain; v.Stage = 2; }
                    break;
                case 2:
                    v.Env *= fade;
                    break;
                default:
                    v.Env -= release;
                    break;
            }
            // Checked only from the sustain stage on, as an attack also starts near zero and would
            // be cut off. It comes before mixing, so a release that overshoots below zero is never
            // heard.
            if (v.Env <= 0.0005f && v.Stage >= 2)
            {
                v.On = false;
                return;
            }
            var p = (int)v.Phase;
            var frac = (float)(v.Phase - p);
            var s = (table[p] + (table[p + 1] - table[p]) * frac) * v.Env;
            left[f] += s * l;
            right[f] += s * r;
            v.Phase += v.Step;
            // One subtraction is enough because a step is far shorter than the table at ordinary
            // sample rates, and keeping the remainder keeps the pitch exact.
            if (v.Phase >= TableSize) v.Phase -= TableSize;
        }
    }

    private void RenderDrum(ref Voice v, Span<float> left, Span<float> right, int frames, float l, float r)
    {
        // Length in seconds, then the levels of the sine and of the noise, then how slowly the
        // noise filter follows.
        var (length, tone, noiseLevel, low) = v.Drum switch
        {
            Drum.Kick => (0.35f, 1f, 0.05f, 0.2f),
            Drum.Snare => (0.22f, 0.4f, 0.8f, 0.7f),
            Drum.HiHat => (0.06f, 0f, 0.7f, 0.95f),
            Drum.OpenHat => (0.35f, 0f, 0.6f, 0.95f),
            Drum.Tom => (0.3f, 1f, 0.1f, 0.3f),
            Drum.Cymbal => (1.0f, 0f, 0.5f, 0.9f),
            _ => (0.04f, 0.3f, 0.5f, 0.6f),
        };
        for (var f = 0; f < frames; f++)
        {
            var t = v.DrumTime;
            if (t >= length)
            {
                v.On = false;
                return;
            }
            var env = 1f - t / length;
            // Squaring makes the hit fall fast and end softly: halfway through, the level is
            // already a quarter.
            env *= env;
            // Kick and tom start high and drop: the kick goes from 160 Hz towards 50, being near
            // 55 after 0.1 s, and the tom starts at one and a half times its pitch.
            var pitch = v.Drum switch
            {
                Drum.Kick => 50f + 110f * MathF.Exp(-t * 30f),
                Drum.Snare => 185f,
                Drum.Tom => v.DrumPitch * (1f + 0.5f * MathF.Exp(-t * 20f)),
                _ => 400f,
            };
            v.Phase += pitch * invRate;
            if (v.Phase >= 1.0) v.Phase -= 1.0;
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            var white = (int)noise * (1f / int.MaxValue);
            // High drums keep the top of the noise: what a one-pole low-pass takes away.
            v.Low += (white - v.Low) * (1f - low);
            // Only the hats and the cymbal, with low at 0.9 or more, take this high-passed noise;
            // the other drums use it unfiltered.
            var n = low > 0.8f ? white - v.Low : white;
            var s = (MathF.Sin((float)(v.Phase * 2 * Math.PI)) * tone + n * noiseLevel) * env * 1.6f;
            left[f] += s * l;
            right[f] += s * r;
            v.DrumTime = t + invRate;
        }
    }
}
