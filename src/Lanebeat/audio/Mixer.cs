using Lanebeat.Platform;
using Lanebeat.Sound.Mixing;

namespace Lanebeat.Audio;

/// <summary>
/// The game's own mixer: a fixed set of voices summed into the device's buffer, over the long
/// stream of a song (its backing and the player's part). The game thread hands it clips through a
/// single-producer queue and the stream through one reference; the device thread only drains that
/// queue and mixes, so a mix never allocates, locks or waits on the game. Volumes are read once a buffer and
/// ramped across it, so a change from a settings screen never clicks. A clip may be placed at an
/// output frame (or a moment, through the mixer's clock) rather than at the next buffer's head, so
/// a catch sounds a fixed time after its press wherever in a device period the press fell.
/// </summary>
public sealed class Mixer
{
    public const int DefaultVoices = 32;
    /// <summary>Plays that may wait between two mixes; a burst beyond it is dropped, never blocked on.</summary>
    public const int QueueLength = 256;
    /// <summary>Most frames mixed in one piece; a longer buffer is mixed in several.</summary>
    public const int MaxFrames = 2048;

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
        /// <summary>Output frame the voice starts at; frames before it stay silent.</summary>
        public long Start;
    }

    private struct Command
    {
        public float[] Samples;
        public int Rate;
        public float Gain;
        /// <summary>Output frame to start at; one already mixed means at once.</summary>
        public long Frame;
    }

    /// <summary>Placed further ahead than this, a play is a mistake: it starts at once instead.</summary>
    public const double MaxPlacementSeconds = 1.0;

    private readonly Voice[] voices;
    private readonly Command[] queue = new Command[QueueLength];
    // Producer (game thread) owns head, consumer (device thread) owns tail.
    private long head;
    private long tail;
    private long serial;
    private float master = 1f;
    private float clips = 1f;
    private float music = 1f;
    private float appliedGain = float.NaN;
    private float appliedMusic = float.NaN;
    private float appliedPart = float.NaN;
    private IAudioStream? stream;
    private bool held;
    // The stream the last piece read, and one just replaced while it sounded: it is read a few
    // milliseconds more, fading, so a swap (a preview giving way to its song) never clicks.
    private IAudioStream? current;
    private bool currentHeld;
    private IAudioStream? outgoing;
    private int outgoingLeft;
    private readonly float[] outBacking = new float[MaxFrames * 2];
    private readonly float[] outPart = new float[MaxFrames * 2];

    /// <summary>Frames over which a replaced stream fades out: 20 ms at 48 kHz.</summary>
    public const int SwapFadeFrames = 960;
    // Scratch for one piece: the clips in mono, the stream's backing and part in stereo.
    private readonly float[] clipMix = new float[MaxFrames];
    private readonly float[] masterMix = new float[MaxFrames * 2];
    private readonly TruePeakLimiter limiter;
    private readonly float[] backing = new float[MaxFrames * 2];
    private readonly float[] part = new float[MaxFrames * 2];
    private int sounding;
    private long dropped;
    private long stolen;
    private long framesMixed;
    // The mixer's clock: when the last mix began (timestamp ticks) and the frames mixed before it,
    // written by the device thread under a sequence count so the game reads a matching pair
    // without a lock.
    private long clockSequence;
    private long clockTicks;
    private long clockFrames;
    // Where the stream's frames stand against the output's: the stream frame read at output frame
    // `streamAt` (the last piece read), under a sequence count of its own.
    private IAudioStream? streamRead;
    private long streamSequence;
    private long streamAt;
    private long streamFrames;
    private long streamTaken;

    public Mixer(int outputRate, int channels, int voiceCount = DefaultVoices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(voiceCount, 1);
        OutputRate = outputRate;
        Channels = channels;
        voices = new Voice[voiceCount];
        limiter = new TruePeakLimiter(outputRate);
    }

    /// <summary>Frames by which everything mixed comes out late: the master limiter's look-ahead.</summary>
    public int Delay => limiter.Delay;

    /// <summary>Where the master limiter's gain stood at the end of the last mix (1: untouched).</summary>
    public float LimiterGain => limiter.Gain;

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

    /// <summary>A song's backing, 0 to 1, on top of the master volume.</summary>
    public float MusicVolume
    {
        get => Volatile.Read(ref music);
        set => Volatile.Write(ref music, Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));
    }

    /// <summary>The long stream mixed under the clips; set from the game thread, picked up by the next mix.</summary>
    public IAudioStream? Stream
    {
        get => Volatile.Read(ref stream);
        set => Volatile.Write(ref stream, value);
    }

    /// <summary>Lets go of the stream at once, with no fade out (the end of a render). The mixing thread only.</summary>
    public void DropStreams()
    {
        Stream = null;
        current = null;
        outgoing = null;
        outgoingLeft = 0;
    }

    /// <summary>A stream replaced while it sounded, still read as it fades out (for a render to close once let go); null when none.</summary>
    public IAudioStream? Outgoing => Volatile.Read(ref outgoing);

    /// <summary>While set the stream is not read: it waits where it is, silent.</summary>
    public bool StreamHeld
    {
        get => Volatile.Read(ref held);
        set => Volatile.Write(ref held, value);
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
    public bool Play(AudioClip clip, float gain) => PlayAt(clip, gain, 0);

    /// <summary>
    /// Queues a clip to start at an output frame (counted like <see cref="FramesMixed"/>); a frame
    /// already mixed, or more than <see cref="MaxPlacementSeconds"/> ahead, starts it at the next mix.
    /// Game thread only; false if the queue was full.
    /// </summary>
    public bool PlayAt(AudioClip clip, float gain, long frame)
    {
        // A note of a song's own part is sounded by the song's stream.
        if (clip.CueTarget is { } cue)
        {
            cue.Cue(clip.CueIndex, Math.Clamp(float.IsNaN(gain) ? 0f : gain, 0f, 1f), frame);
            return true;
        }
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
        // Up to 12 dB over the clip (a quiet level brought to the songs' loudness); the limiter holds the sum.
        c.Gain = Math.Clamp(float.IsNaN(gain) ? 0f : gain, 0f, 4f);
        c.Frame = frame;
        // Publish only once the command is whole.
        Volatile.Write(ref head, h + 1);
        return true;
    }

    /// <summary>
    /// The output frame that belongs to a moment (timestamp seconds, as <see cref="System.Diagnostics.Stopwatch"/>
    /// counts them): the frames mixed before the last mix began, plus the time since it began. A
    /// moment one device period after a press then falls inside the next buffer at the press's own
    /// place in its period. Before any mix, frame 0 (at once).
    /// </summary>
    public long FrameAt(double seconds)
    {
        long ticks, frames, seq;
        do
        {
            seq = Volatile.Read(ref clockSequence);
            ticks = Volatile.Read(ref clockTicks);
            frames = Volatile.Read(ref clockFrames);
        } while ((seq & 1) != 0 || seq != Volatile.Read(ref clockSequence));
        if (seq == 0) return 0;
        var since = seconds - ticks / (double)System.Diagnostics.Stopwatch.Frequency;
        if (!double.IsFinite(since)) return 0;
        return frames + (long)Math.Round(Math.Clamp(since, -MaxPlacementSeconds, MaxPlacementSeconds) * OutputRate);
    }

    /// <summary>
    /// The stream's own frame that goes with an output frame, counted from the last piece of the
    /// stream mixed (a hold between them is not seen); NaN before the stream playing now was read. Any thread.
    /// </summary>
    public double StreamFrameAt(double outputFrame)
    {
        if (!StreamPlace(out var at, out var frames)) return double.NaN;
        return frames + (outputFrame - at);
    }

    /// <summary>
    /// The output frame the stream playing now reaches its own frame <paramref name="streamFrame"/>
    /// on, by the last piece of it mixed (the inverse of <see cref="StreamFrameAt"/>); -1 before the
    /// stream playing now was read. Any thread.
    /// </summary>
    public long OutputFrameOf(double streamFrame)
    {
        if (!StreamPlace(out var at, out var frames) || !double.IsFinite(streamFrame)) return -1;
        return Math.Max(0, (long)Math.Round(streamFrame - frames + at));
    }

    // Where the last piece of the stream playing now was mixed: its output frame and its own
    // frame, read whole against the device thread's writes; false before that stream was read.
    private bool StreamPlace(out long at, out long frames)
    {
        long seq;
        IAudioStream? read;
        do
        {
            seq = Volatile.Read(ref streamSequence);
            read = Volatile.Read(ref streamRead);
            at = Volatile.Read(ref streamAt);
            frames = Volatile.Read(ref streamFrames);
        } while ((seq & 1) != 0 || seq != Volatile.Read(ref streamSequence));
        return seq != 0 && ReferenceEquals(read, Stream);
    }

    /// <summary>Queues a clip to start at a moment (timestamp seconds) by the mixer's clock; see <see cref="FrameAt"/>.</summary>
    public bool PlayAtTime(AudioClip clip, float gain, double seconds) => PlayAt(clip, gain, FrameAt(seconds));

    /// <summary>
    /// Fills an interleaved buffer of whole frames with the stream and the sounding voices. Device
    /// thread only (or a render, or a test): no allocation, no lock, no wait.
    /// </summary>
    public void Mix(Span<float> output) => Mix(output, System.Diagnostics.Stopwatch.GetTimestamp());

    /// <param name="now">When this mix began, in timestamp ticks: the mixer's clock.</param>
    internal void Mix(Span<float> output, long now)
    {
        var channels = Channels;
        var frames = output.Length / channels;
        var seq = clockSequence;
        Volatile.Write(ref clockSequence, seq + 1);
        Volatile.Write(ref clockTicks, now);
        Volatile.Write(ref clockFrames, framesMixed);
        Volatile.Write(ref clockSequence, seq + 2);
        StartQueued();
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(frames - done, MaxFrames);
            MixPiece(output.Slice(done * channels, n * channels), framesMixed + done, n);
            done += n;
        }
        Volatile.Write(ref framesMixed, framesMixed + frames);
    }

    /// <param name="at">The output frame the piece starts at.</param>
    private void MixPiece(Span<float> output, long at, int frames)
    {
        var master = MasterVolume;
        var clipTarget = master * ClipVolume;
        var musicTarget = master * MusicVolume;

        var clipOut = clipMix.AsSpan(0, frames);
        var anyClip = MixClips(clipOut, at, frames);

        var s = Stream;
        var isHeld = StreamHeld;
        if (!ReferenceEquals(s, current))
        {
            // A held stream was silent already; one that sounded fades out under the next.
            if (current != null && !currentHeld)
            {
                outgoing = current;
                outgoingLeft = SwapFadeFrames;
            }
            current = s;
        }
        currentHeld = isHeld;
        var anyStream = s != null && !isHeld;
        var b = backing.AsSpan(0, frames * 2);
        var p = part.AsSpan(0, frames * 2);
        if (anyStream)
        {
            b.Clear();
            p.Clear();
            var q = streamSequence;
            Volatile.Write(ref streamSequence, q + 1);
            if (!ReferenceEquals(s, streamRead))
            {
                Volatile.Write(ref streamRead, s);
                streamTaken = 0;
            }
            Volatile.Write(ref streamAt, at);
            Volatile.Write(ref streamFrames, streamTaken);
            Volatile.Write(ref streamSequence, q + 2);
            streamTaken += frames;
            s!.Read(b, p, at);
        }
        var fading = outgoing != null ? Math.Min(frames, outgoingLeft) : 0;
        var ob = outBacking.AsSpan(0, fading * 2);
        var op = outPart.AsSpan(0, fading * 2);
        var fadeFrom = outgoingLeft;
        if (fading > 0)
        {
            ob.Clear();
            op.Clear();
            outgoing!.Read(ob, op, at);
            outgoingLeft -= fading;
        }
        if (outgoingLeft <= 0) outgoing = null;

        var clipFrom = Ramp(ref appliedGain, clipTarget);
        var musicFrom = Ramp(ref appliedMusic, musicTarget);
        var partFrom = Ramp(ref appliedPart, clipTarget);
        var m = masterMix.AsSpan(0, frames * 2);
        if (!anyClip && !anyStream && fading == 0)
        {
            if (limiter.Drained)
            {
                output.Clear();
                return;
            }
            // What the limiter still holds plays out.
            m.Clear();
            limiter.Process(m);
            Spread(m, output, frames);
            return;
        }
        var channels = Channels;
        var slope = frames > 1 ? 1f / frames : 0f;
        for (var f = 0; f < frames; f++)
        {
            var t = slope * f;
            var clip = anyClip ? clipOut[f] * (clipFrom + (clipTarget - clipFrom) * t) : 0f;
            float left = clip, right = clip;
            if (anyStream)
            {
                var mg = musicFrom + (musicTarget - musicFrom) * t;
                var pg = partFrom + (clipTarget - partFrom) * t;
                left += b[2 * f] * mg + p[2 * f] * pg;
                right += b[2 * f + 1] * mg + p[2 * f + 1] * pg;
            }
            if (f < fading)
            {
                var k = (fadeFrom - f) / (float)SwapFadeFrames;
                var mg = (musicFrom + (musicTarget - musicFrom) * t) * k;
                var pg = (partFrom + (clipTarget - partFrom) * t) * k;
                left += ob[2 * f] * mg + op[2 * f] * pg;
                right += ob[2 * f + 1] * mg + op[2 * f + 1] * pg;
            }
            m[2 * f] = left;
            m[2 * f + 1] = right;
        }
        // The sum may pass full scale (a loud chord over loud music): turned down for a moment, never clipped.
        limiter.Process(m);
        Spread(m, output, frames);
    }

    /// <summary>The master's stereo onto the device's channels.</summary>
    private void Spread(ReadOnlySpan<float> stereo, Span<float> output, int frames)
    {
        var channels = Channels;
        for (var f = 0; f < frames; f++)
        {
            var left = stereo[2 * f];
            var right = stereo[2 * f + 1];
            var o = f * channels;
            if (channels == 1) output[o] = (left + right) * 0.5f;
            else
            {
                output[o] = left;
                output[o + 1] = right;
                for (var c = 2; c < channels; c++) output[o + c] = 0f;
            }
        }
    }

    /// <summary>Where a volume ramp starts this piece (last piece's value), and keeps the new one.</summary>
    private static float Ramp(ref float applied, float target)
    {
        var from = float.IsNaN(applied) ? target : applied;
        applied = target;
        return from;
    }

    /// <summary>Sums the sounding voices into a mono buffer from output frame <paramref name="at"/> on; false when none sounded.</summary>
    private bool MixClips(Span<float> mono, long at, int frames)
    {
        mono.Clear();
        var live = 0;
        var any = false;
        for (var v = 0; v < voices.Length; v++)
        {
            ref var voice = ref voices[v];
            if (voice.Samples == null) continue;
            any = true;
            var skip = voice.Start - at;
            if (skip >= frames)
            {
                live++;
                continue;
            }
            if (MixVoice(ref voice, mono, (int)Math.Max(0, skip), frames)) live++;
            else voice.Samples = null;
        }
        Volatile.Write(ref sounding, live);
        // A voice that ended part-way through still sounded in this buffer.
        return any;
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
            // Placed: wait for its frame, unless that is mixed already or absurdly far off.
            var ahead = c.Frame - framesMixed;
            voice.Start = ahead > 0 && ahead <= (long)(MaxPlacementSeconds * OutputRate) ? c.Frame : framesMixed;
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

    /// <summary>Adds one voice into a mono buffer from the first frame on; false once it has ended.</summary>
    private bool MixVoice(ref Voice voice, Span<float> output, int first, int frames)
    {
        var samples = voice.Samples!;
        var last = samples.Length - 1;
        var pos = voice.Position;
        var step = voice.Step;
        var gain = voice.Gain;
        for (var f = first; f < frames; f++)
        {
            var i = (int)(pos >> FractionBits);
            if (i > last) { voice.Position = pos; return false; }
            var frac = (pos & (One - 1)) * (1.0f / One);
            var a = samples[i];
            var b = i < last ? samples[i + 1] : 0f;
            output[f] += (a + (b - a) * frac) * gain;
            pos += step;
        }
        voice.Position = pos;
        return (int)(pos >> FractionBits) <= last;
    }
}
