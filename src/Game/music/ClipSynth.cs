using System.Numerics;
using System.Runtime.InteropServices;
using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Game.Music;

/// <summary>
/// The game's note sounds, synthesised on demand: one short pitched one-shot per lane and pitch,
/// rendered the first time it is heard and shared by every clip of that lane and pitch, in this
/// bank and every other (a level played again renders nothing). A run nobody hears renders nothing.
/// </summary>
public sealed class ClipBank
{
    public const int SampleRate = 44100;

    // Three overlapping one-shots at this peak still stay clear of full scale.
    private const float Peak = 0.35f;

    // Rendered samples by what they sound like, for the whole process: the same lane, pitch (and
    // a song note's length and loudness) always sound the same. Locked: a clip may first be heard
    // from another thread than the one that built its scene.
    private static readonly Dictionary<long, float[]> Shared = new();

    // What this bank's clips asked for, rendered or not yet.
    private readonly HashSet<long> mine = new();

    public ClipBank() { }

    /// <summary>Distinct sample buffers this bank's clips stand for.</summary>
    public int Rendered => mine.Count;

    // Lane clips and song clips get keys of their own ranges.
    private const long SongKeys = 1L << 40;

    private AudioClip Lazy(long key, string name, Func<float[]> render)
    {
        mine.Add(key);
        lock (Shared)
            if (Shared.TryGetValue(key, out var done)) return new AudioClip(name, done, SampleRate);
        return new AudioClip(name, () =>
        {
            lock (Shared)
            {
                if (!Shared.TryGetValue(key, out var samples))
                {
                    samples = render();
                    Shared.Add(key, samples);
                }
                return samples;
            }
        }, SampleRate);
    }

    /// <summary>Shortest and longest clip of a song note, seconds: a tick is still a note, and a held one fades.</summary>
    public const double MinSeconds = 0.12, MaxSeconds = 3.0;

    /// <summary>
    /// A song note's clip: the timbre at the note's pitch, sounding for the note's length (within
    /// <see cref="MinSeconds"/> and <see cref="MaxSeconds"/>) at its loudness (0 to 1). Lengths are
    /// kept to the hundredth of a second and loudness to the twentieth, so a song's repeated
    /// notes share their samples.
    /// </summary>
    public AudioClip Clip(Timbre timbre, int midi, double seconds, double loudness, string name)
    {
        if ((uint)timbre > (uint)Timbre.Bar) throw new ArgumentOutOfRangeException(nameof(timbre));
        if ((uint)midi > 127) throw new ArgumentOutOfRangeException(nameof(midi), midi, "MIDI pitch must be 0 to 127.");
        if (!double.IsFinite(seconds) || !double.IsFinite(loudness)) throw new ArgumentOutOfRangeException(nameof(seconds));
        var hundredths = (int)Math.Round(Math.Clamp(seconds, MinSeconds, MaxSeconds) * 100);
        var level = (int)Math.Round(Math.Clamp(loudness, 0, 1) * 20);
        long key = SongKeys + (((long)timbre * 128 + midi) * 1000 + hundredths) * 32 + level;
        return Lazy(key, name, () =>
        {
            var voice = VoiceOf(timbre);
            var length = hundredths * SampleRate / 100;
            return Render(voice, (int)timbre, midi, length, Ramp(length / 5), Peak * level / 20.0);
        });
    }

    /// <summary>A clip of the lane's timbre at a MIDI pitch; the samples are shared with every clip of the same lane and pitch.</summary>
    public AudioClip Clip(Lane lane, int midi, string name)
    {
        if ((uint)lane >= (uint)LaneInfo.Count) throw new ArgumentOutOfRangeException(nameof(lane));
        if ((uint)midi > 127) throw new ArgumentOutOfRangeException(nameof(midi), midi, "MIDI pitch must be 0 to 127.");
        long key = (int)lane * 128 + midi;
        return Lazy(key, name, () => Render(lane, midi));
    }

    // One mode of a struck or plucked body: frequency ratio to the fundamental, level, decay time in seconds.
    private readonly record struct Partial(double Ratio, double Level, double Decay);

    private sealed record Voice(double Seconds, double AttackMs, Partial[] Partials, double Pick)
    {
        public int Length { get; } = (int)(Seconds * SampleRate);

        // Raised-cosine ramps: up from exactly 0 over a few ms, down to exactly 0 over the last fifth.
        public double[] Attack { get; } = Ramp(Math.Max(2, (int)(AttackMs * SampleRate / 1000)));
        public double[] Release { get; } = Ramp((int)(Seconds * SampleRate) / 5);
    }

    private static double[] Ramp(int length)
    {
        var ramp = new double[length];
        for (int i = 0; i < length; i++) ramp[i] = 0.5 - 0.5 * Math.Cos(Math.PI * i / length);
        return ramp;
    }

    // A celesta-like bell, a strong fundamental with a slowly beating twin, its octave and a short glassy ting.
    private static readonly Voice Bell = new(0.45, 2.5, new Partial[]
    {
        new(1.0, 1.0, 0.30), new(1.0035, 0.25, 0.30), new(2.0, 0.5, 0.18), new(4.07, 0.3, 0.08),
    }, 0);

    // A plucked koto-like string, harmonics from a pluck near the bridge, the high ones
    // dying first, and a short breath of the plectrum.
    private static readonly Voice Pluck = new(0.5, 1.5, Harmonics(8, 0.22, 0.34), 0.12);

    // A warm marimba-like bar, the fundamental with the bar's fourth and tenth partials that fade fast.
    private static readonly Voice Bar = new(0.55, 4.0, new Partial[]
    {
        new(1.0, 1.0, 0.38), new(3.93, 0.22, 0.08), new(9.2, 0.05, 0.025),
    }, 0);

    private static Partial[] Harmonics(int count, double pluck, double decay)
    {
        var partials = new Partial[count];
        for (int n = 1; n <= count; n++)
        {
            // A touch of stiffness stretches the upper harmonics, as on a real string.
            double ratio = n * Math.Sqrt(1 + 0.0004 * n * n);
            double level = Math.Abs(Math.Sin(n * Math.PI * pluck)) / Math.Pow(n, 1.1) / Math.Sin(Math.PI * pluck);
            partials[n - 1] = new(ratio, level, decay / (1 + 0.55 * (n - 1)));
        }
        return partials;
    }

    // Mixing room reused from clip to clip.
    private double[] scratch = Array.Empty<double>();

    private static Voice VoiceOf(Timbre timbre) => timbre switch
    {
        Timbre.Bell => Bell,
        Timbre.Pluck => Pluck,
        Timbre.Bar => Bar,
        var t => throw new ArgumentOutOfRangeException(nameof(timbre), t, "no such timbre"),
    };

    private float[] Render(Lane lane, int midi)
    {
        var voice = VoiceOf(LaneInfo.Of(lane).Timbre);
        return Render(voice, (int)lane, midi, voice.Length, voice.Release, Peak);
    }

    private float[] Render(Voice voice, int seed, int midi, int length, double[] release, double peakLevel)
    {
        double f0 = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        // Higher notes ring shorter, as on the instruments these imitate.
        double ring = Math.Clamp(Math.Pow(440.0 / f0, 0.25), 0.6, 1.6);
        int width = Vector<double>.Count;
        // Room for whole vectors; the tail past the clip's length is dropped.
        int room = (length + width - 1) / width * width;
        if (scratch.Length < room) scratch = new double[room];
        var mix = scratch.AsSpan(0, room);
        mix.Clear();

        var partials = voice.Partials;
        for (int k = 0; k < partials.Length; k += 4)
            Resonate(mix, f0, ring, partials.AsSpan(k, Math.Min(4, partials.Length - k)));
        if (voice.Pick > 0) AddPick(mix, voice.Pick, (Lane)seed, midi);

        var attack = voice.Attack;
        for (int i = 0; i < attack.Length; i++) mix[i] *= attack[i];
        for (int i = 0; i < release.Length; i++) mix[length - 1 - i] *= release[i];
        for (int i = length; i < mix.Length; i++) mix[i] = 0;

        var peak = Vector<double>.Zero;
        for (int i = 0; i < mix.Length; i += width) peak = Vector.Max(peak, Vector.Abs(new Vector<double>(mix[i..])));
        double top = 0;
        for (int k = 0; k < width; k++) top = Math.Max(top, peak[k]);
        double gain = top > 0 ? peakLevel / top : 0;

        var samples = new float[length];
        var scale = new Vector<double>(gain);
        int whole = length / (2 * width) * 2 * width;
        for (int i = 0; i < whole; i += 2 * width)
            Vector.Narrow(new Vector<double>(mix[i..]) * scale, new Vector<double>(mix[(i + width)..]) * scale).CopyTo(samples, i);
        for (int i = whole; i < length; i++) samples[i] = (float)(mix[i] * gain);
        samples[0] = 0f;
        samples[length - 1] = 0f;
        return samples;
    }

    // Adds up to four partials, each ringing as level * r^n * sin(w n). A damped sinusoid obeys
    // y[n] = 2 r^m cos(m w) y[n-m] - r^2m y[n-2m] for any step m, so with m the vector width
    // whole vectors of consecutive samples follow from the two vectors before: a few multiplies
    // a vector, and the partials' recurrences overlap in the pipeline.
    private static void Resonate(Span<double> mix, double f0, double ring, ReadOnlySpan<Partial> group)
    {
        int width = Vector<double>.Count;
        Start(group, 0, f0, ring, width, out var p1, out var p2, out var pa, out var pb);
        Start(group, 1, f0, ring, width, out var q1, out var q2, out var qa, out var qb);
        Start(group, 2, f0, ring, width, out var r1, out var r2, out var ra, out var rb);
        Start(group, 3, f0, ring, width, out var s1, out var s2, out var sa, out var sb);
        ref double at = ref MemoryMarshal.GetReference(mix);
        for (nuint i = 0, end = (nuint)mix.Length; i < end; i += (nuint)width)
        {
            (Vector.LoadUnsafe(ref at, i) + ((p1 + q1) + (r1 + s1))).StoreUnsafe(ref at, i);
            var pn = pa * p1 - pb * p2;
            var qn = qa * q1 - qb * q2;
            var rn = ra * r1 - rb * r2;
            var sn = sa * s1 - sb * s2;
            p2 = p1;
            p1 = pn;
            q2 = q1;
            q1 = qn;
            r2 = r1;
            r1 = rn;
            s2 = s1;
            s1 = sn;
        }
    }

    // The first block of a partial (samples 0 to width-1), the block before it as the same sinusoid
    // run backwards, and the recurrence's two factors. A partial too high for the sample rate
    // would alias and stays silent, as does an absent one.
    private static void Start(ReadOnlySpan<Partial> group, int k, double f0, double ring, int width,
        out Vector<double> now, out Vector<double> before, out Vector<double> a, out Vector<double> b)
    {
        var p = k < group.Length ? group[k] : default;
        double f = f0 * p.Ratio;
        if (p.Level == 0 || f >= 0.45 * SampleRate)
        {
            now = before = a = b = Vector<double>.Zero;
            return;
        }
        double w = 2 * Math.PI * f / SampleRate;
        double decay = 1.0 / (p.Decay * ring * SampleRate);
        Span<double> block = stackalloc double[2 * width];
        for (int n = -width; n < width; n++) block[n + width] = p.Level * Math.Exp(-decay * n) * Math.Sin(w * n);
        before = new Vector<double>(block[..width]);
        now = new Vector<double>(block[width..]);
        a = new Vector<double>(2 * Math.Exp(-decay * width) * Math.Cos(w * width));
        b = new Vector<double>(Math.Exp(-2 * decay * width));
    }

    // A few ms of softened noise for the plectrum, from a generator seeded by lane and pitch.
    private static void AddPick(Span<double> mix, double level, Lane lane, int midi)
    {
        // Odd, so the generator never gets stuck at zero.
        uint state = (0x9E3779B9u ^ (uint)((int)lane * 131 + midi + 1) * 2654435761u) | 1;
        int length = Math.Min(mix.Length, SampleRate / 100);
        double smooth = 0, fade = Math.Exp(-1.0 / (0.003 * SampleRate)), env = level;
        for (int i = 0; i < length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            double white = state / (double)uint.MaxValue * 2 - 1;
            smooth += 0.35 * (white - smooth);
            mix[i] += smooth * env;
            env *= fade;
        }
    }
}
