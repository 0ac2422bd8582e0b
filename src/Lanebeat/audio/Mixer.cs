using Lanebeat.Platform;

namespace Lanebeat.Audio;

/// <summary>
/// The game's own mixer: a fixed set of voices summed into the device's buffer. The game thread
/// hands it clips through a single-producer queue; the device thread only drains that queue and
/// mixes, so a mix never allocates, locks or waits on the game. Volumes are read once a buffer and
/// ramped across it, so a change from a settings screen never clicks.
/// </summary>
public sealed class Mixer
{
    public const int DefaultVoices = 32;
    /// <summary>Plays that may wait between two mixes; a burst beyond it is dropped, never blocked on.</summary>
    public const int QueueLength = 256;

    private const int FractionBits = 32;
    private const long One = 1L << FractionBits;

    private struct Voice
    {
        public float[]? Samples;
        /// <summary>Read position in clip samples, 32.32 fixed point.</summary>
        public long Position;
        /// <summary>Clip samples per output frame, 32.32 fixed point.</summary>
        public long Step;
        public float Gain;
        /// <summary>When the voice started, in plays queued; the oldest goes first when all are busy.</summary>
        public long Serial;
    }

    private struct Command
    {
        public float[] Samples;
        public int Rate;
        public float Gain;
    }

    private readonly Voice[] voices;
    private readonly Command[] queue = new Command[QueueLength];
    // Producer (game thread) owns head, consumer (device thread) owns tail.
    private long head;
    private long tail;
    private long serial;
    private float master = 1f;
    private float clips = 1f;
    private float appliedGain = float.NaN;
    private int sounding;
    private long dropped;
    private long stolen;
    private long framesMixed;

    public Mixer(int outputRate, int channels, int voiceCount = DefaultVoices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(voiceCount, 1);
        OutputRate = outputRate;
        Channels = channels;
        voices = new Voice[voiceCount];
    }

    public int OutputRate { get; }
    public int Channels { get; }
    public int VoiceCount => voices.Length;

    /// <summary>Overall volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => Volatile.Read(ref master);
        set => Volatile.Write(ref master, Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));
    }

    /// <summary>Volume of the note clips, 0 to 1, on top of the master volume.</summary>
    public float ClipVolume
    {
        get => Volatile.Read(ref clips);
        set => Volatile.Write(ref clips, Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));
    }

    /// <summary>Voices sounding after the last mix.</summary>
    public int Sounding => Volatile.Read(ref sounding);
    /// <summary>Plays lost because the queue was full.</summary>
    public long Dropped => Volatile.Read(ref dropped);
    /// <summary>Voices cut short to make room for a new one.</summary>
    public long Stolen => Volatile.Read(ref stolen);
    /// <summary>Plays queued and not yet picked up by a mix.</summary>
    public int Queued => (int)(Volatile.Read(ref head) - Volatile.Read(ref tail));
    public long FramesMixed => Volatile.Read(ref framesMixed);

    /// <summary>Queues a clip to start at the next mix. Game thread only; false if the queue was full.</summary>
    public bool Play(AudioClip clip, float gain)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return false;
        var h = head;
        if (h - Volatile.Read(ref tail) >= QueueLength)
        {
            Interlocked.Increment(ref dropped);
            return false;
        }
        ref var c = ref queue[h & (QueueLength - 1)];
        c.Samples = clip.Samples;
        c.Rate = clip.SampleRate;
        c.Gain = Math.Clamp(float.IsNaN(gain) ? 0f : gain, 0f, 1f);
        // Publish only once the command is whole.
        Volatile.Write(ref head, h + 1);
        return true;
    }

    /// <summary>
    /// Fills an interleaved buffer of whole frames with the sum of the sounding voices. Device
    /// thread only (or a test): no allocation, no lock, no wait.
    /// </summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / Channels;
        StartQueued();

        var target = MasterVolume * ClipVolume;
        var from = float.IsNaN(appliedGain) ? target : appliedGain;
        appliedGain = target;
        var live = 0;
        var any = false;
        for (var v = 0; v < voices.Length; v++)
        {
            ref var voice = ref voices[v];
            if (voice.Samples == null) continue;
            any = true;
            if (MixVoice(ref voice, output, frames)) live++;
            else voice.Samples = null;
        }
        // A voice that ended part-way through still sounded in this buffer.
        if (any) Finish(output, frames, from, target);
        Volatile.Write(ref sounding, live);
        Volatile.Write(ref framesMixed, framesMixed + frames);
    }

    private void StartQueued()
    {
        var t = tail;
        var h = Volatile.Read(ref head);
        while (t < h)
        {
            ref var c = ref queue[t & (QueueLength - 1)];
            ref var voice = ref FreeVoice();
            voice.Samples = c.Samples;
            voice.Position = 0;
            voice.Step = (long)((double)c.Rate / OutputRate * One);
            voice.Gain = c.Gain;
            voice.Serial = serial++;
            c.Samples = null!;
            t++;
        }
        Volatile.Write(ref tail, t);
    }

    private ref Voice FreeVoice()
    {
        var oldest = 0;
        for (var v = 0; v < voices.Length; v++)
        {
            if (voices[v].Samples == null) return ref voices[v];
            if (voices[v].Serial < voices[oldest].Serial) oldest = v;
        }
        stolen++;
        return ref voices[oldest];
    }

    /// <summary>Adds one voice into channel 0 of each frame (the rest are copies); false once it has ended.</summary>
    private bool MixVoice(ref Voice voice, Span<float> output, int frames)
    {
        var samples = voice.Samples!;
        var last = samples.Length - 1;
        var pos = voice.Position;
        var step = voice.Step;
        var gain = voice.Gain;
        var channels = Channels;
        for (var f = 0; f < frames; f++)
        {
            var i = (int)(pos >> FractionBits);
            if (i > last) { voice.Position = pos; return false; }
            var frac = (pos & (One - 1)) * (1.0f / One);
            var a = samples[i];
            var b = i < last ? samples[i + 1] : 0f;
            output[f * channels] += (a + (b - a) * frac) * gain;
            pos += step;
        }
        voice.Position = pos;
        return (int)(pos >> FractionBits) <= last;
    }

    /// <summary>Applies the volume (ramped from the last buffer's), clamps, and copies channel 0 to the others.</summary>
    private void Finish(Span<float> output, int frames, float from, float to)
    {
        var channels = Channels;
        var slope = frames > 1 ? (to - from) / frames : 0f;
        for (var f = 0; f < frames; f++)
        {
            var s = Math.Clamp(output[f * channels] * (from + slope * f), -1f, 1f);
            for (var c = 0; c < channels; c++) output[f * channels + c] = s;
        }
    }
}
