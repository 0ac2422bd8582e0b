using Lanebeat.Platform;
using MeltySynth;

namespace Lanebeat.Game.Music;

/// <summary>Where a song's backing comes from, frame by frame: a synthesiser playing the arrangement, or a recording.</summary>
public interface IBacking
{
    /// <summary>Overwrites both spans with the next frames. On the rendering thread: no allocation.</summary>
    void Render(Span<float> left, Span<float> right);
}

/// <summary>
/// A song as the audio device plays it: the backing, rendered ahead on a thread of its own into a
/// ring the device thread reads without locking or waiting (or, for a render to a file, rendered
/// as it is read), and the player's part: each caught note sounded at once, on the device thread,
/// in its own instrument, pitch, velocity and length, by a synthesiser of its own. A missed note
/// is never sounded: the backing does not hold the charted notes.
/// </summary>
public sealed class SongStream : IAudioStream, IClipCue
{
    /// <summary>Frames the ring holds: about a third of a second at 48 kHz.</summary>
    public const int RingFrames = 16384;
    private const int Block = 512;
    /// <summary>The ring is kept at least this full; the renderer sleeps meanwhile.</summary>
    private const int AheadFrames = 6144;
    private const int QueueLength = 256;
    private const int MaxSounding = 128;

    /// <summary>
    /// A note of the player's part: the channel state it starts with, taken at its place in the
    /// song (<paramref name="At"/>, in frames of the stream), and how long after its press it
    /// sounds (<paramref name="Offset"/>: a note of a chord struck a little after the chord's first).
    /// </summary>
    public readonly record struct CueNote(byte Channel, byte Key, byte Velocity, int Frames, byte Bank, byte Program, byte Volume, byte Pan, byte Expression, byte BendLow, byte BendHigh,
        byte Modulation = 0, byte Sustain = 0, long At = -1, int Offset = 0);

    /// <summary>A message of the song's channels (a controller, a program, a bend, a pressure) at its frame of the stream.</summary>
    public readonly record struct ChannelMessage(long Frame, byte Channel, byte Command, byte Data1, byte Data2);

    private readonly IBacking backing;
    private readonly ISongSynth? part;
    private readonly CueNote[] cues;
    private readonly ChannelMessage[] channelMessages;
    private int nextMessage;
    private readonly bool realTime;

    // The ring: the renderer owns written, the device thread owns read.
    private readonly float[] ring;
    private long written;
    private long read;
    private long starved;
    private long behind;
    private volatile bool closed;
    private Thread? renderer;
    private readonly float[] blockLeft = new float[Block];
    private readonly float[] blockRight = new float[Block];

    // Cues from the game thread to the device thread: a note (or ~note, let go) and the output frame it is for.
    private readonly int[] queue = new int[QueueLength];
    private readonly long[] queueFrame = new long[QueueLength];
    private long head;
    private long tail;
    private long dropped;

    // The part's notes now sounding and when each ends, in frames of the part.
    private readonly (byte Channel, byte Key, long End)[] sounding = new (byte, byte, long)[MaxSounding];
    private int soundingCount;
    private long partFrame;
    // What the part's synthesiser holds by channel: bank, program, volume, pan, expression, bend, modulation, pedal.
    private readonly int[] applied = new int[16 * 8];
    // Notes taken from the queue whose frame is still to come, in the order they were cued.
    private readonly int[] waiting = new int[QueueLength];
    private readonly long[] waitingFrame = new long[QueueLength];
    private int waitingCount;
    private readonly int sampleRate;
    private readonly float[] partLeft = new float[2048];
    private readonly float[] partRight = new float[2048];
    private readonly float[] backLeft = new float[2048];
    private readonly float[] backRight = new float[2048];

    /// <param name="sampleRate">Frames a second of the stream (the mixer's): how far ahead a cue may be placed.</param>
    /// <param name="channelMessages">The song's messages on the part's channels, in order: the part's synthesiser follows them as the backing's does, so a caught note bends, swells, pans and holds under the pedal as the song has it.</param>
    public SongStream(IBacking backing, ISongSynth? part, CueNote[] cues, bool realTime, int sampleRate = 48000, ChannelMessage[]? channelMessages = null)
    {
        this.sampleRate = sampleRate;
        this.backing = backing;
        this.part = part;
        this.cues = cues;
        this.channelMessages = channelMessages ?? Array.Empty<ChannelMessage>();
        this.realTime = realTime;
        Array.Fill(applied, -1);
        ring = realTime ? new float[RingFrames * 2] : Array.Empty<float>();
        if (!realTime) return;
        // Full before the device's first read, so it never starts on a gap.
        Fill(AheadFrames);
        renderer = new Thread(Render) { IsBackground = true, Name = "Lanebeat song renderer", Priority = ThreadPriority.AboveNormal };
        renderer.Start();
    }

    /// <summary>Whether the backing is rendered ahead on a thread of its own (the window), not as it is read (a render).</summary>
    public bool RealTimeRing => realTime;

    /// <summary>
    /// The song's loudness gain (backing and part alike), set from any thread once the song's
    /// loudness is known; the device thread ramps to it across one read, so a late change never
    /// clicks. At most 40 dB up, as far as the loudness meter ever asks.
    /// </summary>
    public float Gain
    {
        get => Volatile.Read(ref gain);
        set => Volatile.Write(ref gain, float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f);
    }
    private float gain = 1f;
    private float appliedGain = float.NaN;

    /// <summary>Times the device found the ring empty (the renderer fell behind).</summary>
    public long Starved => Volatile.Read(ref starved);
    /// <summary>Cues lost because too many came at once.</summary>
    public long Dropped => Volatile.Read(ref dropped);
    public int Cues => cues.Length;

    /// <summary>Sounds a note of the player's part at once; game thread.</summary>
    public void Cue(int cue, float volume) => Cue(cue, volume, 0);

    /// <summary>
    /// Sounds a note of the player's part from an output frame (its press's sample); a frame
    /// already played, or one absurdly far off, means at once. Game thread.
    /// </summary>
    public void Cue(int cue, float volume, long frame)
    {
        if ((uint)cue >= (uint)cues.Length || part == null || volume <= 0f) return;
        var h = head;
        if (h - Volatile.Read(ref tail) >= QueueLength)
        {
            Interlocked.Increment(ref dropped);
            return;
        }
        queue[h & (QueueLength - 1)] = cue;
        queueFrame[h & (QueueLength - 1)] = frame;
        Volatile.Write(ref head, h + 1);
    }

    /// <summary>Lets a note of the part go now rather than at its written end (a long note let go); game thread.</summary>
    public void Release(int cue)
    {
        if ((uint)cue >= (uint)cues.Length || part == null) return;
        var h = head;
        if (h - Volatile.Read(ref tail) >= QueueLength) return;
        queue[h & (QueueLength - 1)] = ~cue;
        Volatile.Write(ref head, h + 1);
    }

    /// <summary>Stops the renderer; a backing that holds a file lets it go once the renderer is done with it.</summary>
    public void Close()
    {
        closed = true;
        if (renderer == null) (backing as IDisposable)?.Dispose();
    }

    /// <summary>Frames of the song the device has taken: the music's own clock.</summary>
    public long FramesRead => Volatile.Read(ref consumed);
    private long consumed;
    private long stampVersion, stampTicks, stampFrames, stampChunk;

    /// <summary>
    /// Where the music is now, in seconds of the song's frames taken by the device: the start of
    /// the piece last read, run on by the stopwatch across that piece. Any thread.
    /// </summary>
    public double Position(int sampleRate)
    {
        for (var tries = 0; tries < 16; tries++)
        {
            var v = Volatile.Read(ref stampVersion);
            if ((v & 1) != 0) continue;
            var ticks = Volatile.Read(ref stampTicks);
            var frames = Volatile.Read(ref stampFrames);
            var chunk = Volatile.Read(ref stampChunk);
            if (Volatile.Read(ref stampVersion) != v) continue;
            if (ticks == 0) return 0;
            var since = (System.Diagnostics.Stopwatch.GetTimestamp() - ticks) / (double)System.Diagnostics.Stopwatch.Frequency;
            return frames / (double)sampleRate + Math.Clamp(since, 0, chunk / (double)sampleRate);
        }
        return FramesRead / (double)sampleRate;
    }

    public void Read(Span<float> backingOut, Span<float> partOut) => Read(backingOut, partOut, -1);

    /// <param name="frame">The output frame the first frame plays at; negative when not known (every cue then sounds at once).</param>
    public void Read(Span<float> backingOut, Span<float> partOut, long frame)
    {
        var frames = backingOut.Length / 2;
        Volatile.Write(ref stampVersion, stampVersion + 1);
        Volatile.Write(ref stampTicks, System.Diagnostics.Stopwatch.GetTimestamp());
        Volatile.Write(ref stampFrames, consumed);
        Volatile.Write(ref stampChunk, frames);
        Volatile.Write(ref stampVersion, stampVersion + 1);
        Volatile.Write(ref consumed, consumed + frames);
        if (realTime) ReadRing(backingOut, frames);
        else
        {
            for (var done = 0; done < frames;)
            {
                var n = Math.Min(frames - done, backLeft.Length);
                backing.Render(backLeft.AsSpan(0, n), backRight.AsSpan(0, n));
                for (var f = 0; f < n; f++)
                {
                    backingOut[2 * (done + f)] = backLeft[f];
                    backingOut[2 * (done + f) + 1] = backRight[f];
                }
                done += n;
            }
        }
        if (part != null) ReadPart(partOut, frames, frame);
        var target = Gain;
        var from = float.IsNaN(appliedGain) ? target : appliedGain;
        appliedGain = target;
        if (from == 1f && target == 1f) return;
        var slope = frames > 1 ? (target - from) / frames : 0f;
        for (var f = 0; f < frames; f++)
        {
            var g = from + slope * f;
            backingOut[2 * f] *= g;
            backingOut[2 * f + 1] *= g;
            if (part == null) continue;
            partOut[2 * f] *= g;
            partOut[2 * f + 1] *= g;
        }
    }

    private void ReadRing(Span<float> output, int frames)
    {
        var r = read;
        var available = Volatile.Read(ref written) - r;
        // Frames the device took while the ring was empty are passed over once they come, so a
        // starved moment is a gap in the backing, never a shift of the rest of it.
        if (behind > 0 && available > 0)
        {
            var skip = Math.Min(behind, available);
            r += skip;
            available -= skip;
            behind -= skip;
        }
        var n = (int)Math.Min(available, frames);
        for (var f = 0; f < n; f++)
        {
            var at = (int)((r + f) % RingFrames) * 2;
            output[2 * f] = ring[at];
            output[2 * f + 1] = ring[at + 1];
        }
        if (n < frames && !closed)
        {
            Interlocked.Increment(ref starved);
            behind += frames - n;
        }
        Volatile.Write(ref read, r + n);
    }

    private void Render()
    {
        while (!closed)
        {
            if (Volatile.Read(ref written) - Volatile.Read(ref read) >= AheadFrames)
            {
                Thread.Sleep(2);
                continue;
            }
            Fill(AheadFrames);
        }
        (backing as IDisposable)?.Dispose();
    }

    /// <summary>Renders blocks until the ring holds the frames asked for. Rendering thread (or the constructor).</summary>
    private void Fill(int ahead)
    {
        while (!closed && Volatile.Read(ref written) - Volatile.Read(ref read) < ahead)
        {
            backing.Render(blockLeft, blockRight);
            var w = written;
            for (var f = 0; f < Block; f++)
            {
                var at = (int)((w + f) % RingFrames) * 2;
                ring[at] = blockLeft[f];
                ring[at + 1] = blockRight[f];
            }
            Volatile.Write(ref written, w + Block);
        }
    }

    /// <summary>A cue placed further ahead than this is a mistake: it sounds at once instead.</summary>
    public const double MaxPlacementSeconds = 1.0;

    private void ReadPart(Span<float> output, int frames, long at)
    {
        var synth = part!;
        var t = tail;
        var h = Volatile.Read(ref head);
        while (t < h)
        {
            var q = queue[t & (QueueLength - 1)];
            if (q >= 0)
            {
                if (waitingCount == waiting.Length) StrikeWaiting(synth, long.MaxValue);
                var wanted = queueFrame[t & (QueueLength - 1)];
                var offset = cues[q].Offset;
                // A note of a chord sounds its own distance after the press; one for at once, that distance from now.
                if (offset > 0 && at >= 0) wanted = (wanted > at && wanted - at <= (long)(MaxPlacementSeconds * sampleRate) ? wanted : at) + offset;
                waiting[waitingCount] = q;
                waitingFrame[waitingCount++] = wanted;
            }
            else if (!Unwait(~q)) Let(synth, ~q);
            t++;
        }
        Volatile.Write(ref tail, t);

        // Rendered in pieces that end where a note does or a waiting one starts, so each is struck
        // and released on its own frame.
        var farthest = (long)(MaxPlacementSeconds * sampleRate);
        var done = 0;
        while (done < frames)
        {
            var now = at < 0 ? long.MaxValue : at + done;
            FollowChannels(synth);
            StrikeWaiting(synth, now, farthest);
            var n = Math.Min(frames - done, partLeft.Length);
            var end = partFrame + n;
            if (nextMessage < channelMessages.Length && channelMessages[nextMessage].Frame < end) end = Math.Max(partFrame + 1, channelMessages[nextMessage].Frame);
            for (var i = 0; i < soundingCount; i++)
                if (sounding[i].End < end) end = Math.Max(partFrame + 1, sounding[i].End);
            for (var i = 0; i < waitingCount; i++)
                if (partFrame + (waitingFrame[i] - now) < end) end = partFrame + (waitingFrame[i] - now);
            n = (int)(end - partFrame);
            synth.Render(partLeft.AsSpan(0, n), partRight.AsSpan(0, n));
            for (var f = 0; f < n; f++)
            {
                output[2 * (done + f)] = partLeft[f];
                output[2 * (done + f) + 1] = partRight[f];
            }
            partFrame += n;
            done += n;
            for (var i = soundingCount - 1; i >= 0; i--)
            {
                if (sounding[i].End > partFrame) continue;
                synth.Message(sounding[i].Channel, 0x80, sounding[i].Key, 0);
                sounding[i] = sounding[--soundingCount];
            }
        }
    }

    /// <summary>Sends the part's synthesiser the song's channel messages due by now, as the backing's gets them.</summary>
    private void FollowChannels(ISongSynth synth)
    {
        while (nextMessage < channelMessages.Length && channelMessages[nextMessage].Frame <= partFrame)
        {
            ref readonly var m = ref channelMessages[nextMessage++];
            synth.Message(m.Channel, m.Command, m.Data1, m.Data2);
            var slot = Slot(m.Command, m.Data1);
            if (slot >= 0) applied[m.Channel * 8 + slot] = slot == 5 ? m.Data2 << 7 | m.Data1 : m.Command == 0xC0 ? m.Data1 : m.Data2;
        }
    }

    /// <summary>Which of the held channel values a message sets, or -1.</summary>
    private static int Slot(byte command, byte data1) => command switch
    {
        0xC0 => 1,
        0xE0 => 5,
        0xB0 => data1 switch { 0 => 0, 7 => 2, 10 => 3, 11 => 4, 1 => 6, 64 => 7, _ => -1 },
        _ => -1,
    };

    /// <summary>Strikes, in the order they were cued, the waiting notes due by output frame <paramref name="now"/> (or placed too far ahead of it).</summary>
    private void StrikeWaiting(ISongSynth synth, long now, long farthest = long.MaxValue)
    {
        var kept = 0;
        for (var i = 0; i < waitingCount; i++)
        {
            var ahead = waitingFrame[i] - now;
            if (ahead > 0 && ahead <= farthest)
            {
                waiting[kept] = waiting[i];
                waitingFrame[kept++] = waitingFrame[i];
                continue;
            }
            Strike(synth, waiting[i]);
        }
        waitingCount = kept;
    }

    /// <summary>A note let go before its press's frame came is not struck at all; false when none was waiting.</summary>
    private bool Unwait(int index)
    {
        for (var i = 0; i < waitingCount; i++)
        {
            if (waiting[i] != index) continue;
            for (var k = i + 1; k < waitingCount; k++)
            {
                waiting[k - 1] = waiting[k];
                waitingFrame[k - 1] = waitingFrame[k];
            }
            waitingCount--;
            return true;
        }
        return false;
    }

    private void Let(ISongSynth synth, int index)
    {
        ref readonly var c = ref cues[index];
        for (var i = soundingCount - 1; i >= 0; i--)
            if (sounding[i].Channel == c.Channel && sounding[i].Key == c.Key)
            {
                synth.Message(c.Channel, 0x80, c.Key, 0);
                sounding[i] = sounding[--soundingCount];
            }
    }

    private void Strike(ISongSynth synth, int index)
    {
        ref readonly var c = ref cues[index];
        var ch = c.Channel;
        // Struck before its place in the song (an early press), or with no channel to follow, the
        // note takes the channel as the song has it there; struck at or after it, the channel
        // already is so. Only what differs is sent, so a run of notes of one instrument costs a note each.
        if (c.At < 0 || partFrame < c.At || channelMessages.Length == 0)
        {
            Apply(synth, ch, 0, 0xB0, 0, c.Bank);
            Apply(synth, ch, 1, 0xC0, c.Program, 0);
            Apply(synth, ch, 2, 0xB0, 7, c.Volume);
            Apply(synth, ch, 3, 0xB0, 10, c.Pan);
            Apply(synth, ch, 4, 0xB0, 11, c.Expression);
            if (applied[ch * 8 + 5] != (c.BendHigh << 7 | c.BendLow))
            {
                applied[ch * 8 + 5] = c.BendHigh << 7 | c.BendLow;
                synth.Message(ch, 0xE0, c.BendLow, c.BendHigh);
            }
            if (c.At >= 0)
            {
                Apply(synth, ch, 6, 0xB0, 1, c.Modulation);
                Apply(synth, ch, 7, 0xB0, 64, c.Sustain);
            }
        }
        // The same key struck again while it sounds: release the old one first.
        for (var i = soundingCount - 1; i >= 0; i--)
            if (sounding[i].Channel == ch && sounding[i].Key == c.Key)
            {
                synth.Message(ch, 0x80, c.Key, 0);
                sounding[i] = sounding[--soundingCount];
            }
        if (soundingCount == MaxSounding)
        {
            synth.Message(sounding[0].Channel, 0x80, sounding[0].Key, 0);
            sounding[0] = sounding[--soundingCount];
        }
        synth.Message(ch, 0x90, c.Key, c.Velocity);
        sounding[soundingCount++] = (ch, c.Key, partFrame + Math.Max(1, c.Frames));
    }

    private void Apply(ISongSynth synth, int ch, int slot, int command, int data1, int data2)
    {
        var value = command == 0xC0 ? data1 : data2;
        if (applied[ch * 8 + slot] == value) return;
        applied[ch * 8 + slot] = value;
        synth.Message(ch, command, data1, data2);
    }

    /// <summary>A synthesiser for one song: the SoundFont's, or the game's own without one.</summary>
    /// <param name="part">For the player's part: a note takes effect within a fraction of a millisecond of its frame.</param>
    public static ISongSynth Synth(SoundFont? font, int sampleRate, bool part = false) =>
        font != null ? new SoundFontSynth(font, sampleRate, part ? SoundFontSynth.PartBlock : SoundFontSynth.BackingBlock) : new FamilySynth(sampleRate);

    /// <summary>
    /// The stream of a song made from MIDI: every message but the charted notes as backing, which
    /// starts <paramref name="lead"/> seconds in (the notes' fall to their zones), and a cue for each
    /// charted note, by its place among the level's notes.
    /// </summary>
    /// <summary>The farthest a chord's note sounds after its press: past a chord's spread, the chart and the song simply disagree.</summary>
    public const double MaxChordOffset = 0.05;

    /// <param name="onsets">By charted note, its onset in the level (a chord's notes share the first's): a note's own onset after it sounds that much after its press.</param>
    public static SongStream ForMidi(MidiSong song, IReadOnlyList<int> charted, SoundFont? font, int sampleRate, bool realTime, double lead, IReadOnlyList<double>? onsets = null)
    {
        var cueOf = new int[song.Notes.Count];
        Array.Fill(cueOf, -1);
        for (var i = 0; i < charted.Count; i++)
            if ((uint)charted[i] < (uint)cueOf.Length) cueOf[charted[i]] = i;
        var cues = new CueNote[charted.Count];
        var state = new byte[16 * 8];
        for (var c = 0; c < 16; c++)
        {
            state[c * 8 + 2] = 100;
            state[c * 8 + 3] = 64;
            state[c * 8 + 4] = 127;
            state[c * 8 + 6] = 64;
        }
        var modulation = new byte[16];
        var pedal = new byte[16];
        // The channels the part plays on: their messages go to the part's synthesiser too.
        var partChannels = new bool[16];
        foreach (var m in song.Messages)
            if (m.Command == 0x90 && m.Note >= 0 && (uint)m.Note < (uint)cueOf.Length && cueOf[m.Note] >= 0) partChannels[m.Channel & 15] = true;
        var channelMessages = new List<ChannelMessage>();
        foreach (var m in song.Messages)
        {
            var at = m.Channel * 8;
            switch (m.Command)
            {
                case 0xB0 when m.Data1 == 0: state[at] = m.Data2; break;
                case 0xB0 when m.Data1 == 7: state[at + 2] = m.Data2; break;
                case 0xB0 when m.Data1 == 10: state[at + 3] = m.Data2; break;
                case 0xB0 when m.Data1 == 11: state[at + 4] = m.Data2; break;
                case 0xB0 when m.Data1 == 1: modulation[m.Channel & 15] = m.Data2; break;
                case 0xB0 when m.Data1 == 64: pedal[m.Channel & 15] = m.Data2; break;
                case 0xC0: state[at + 1] = m.Data1; break;
                case 0xE0:
                    state[at + 5] = m.Data1;
                    state[at + 6] = m.Data2;
                    break;
                case 0x90 when m.Note >= 0 && cueOf[m.Note] >= 0:
                    var length = song.Notes[m.Note].Length;
                    var cue = cueOf[m.Note];
                    var offset = onsets != null && cue < onsets.Count ? Math.Clamp(m.Seconds - onsets[cue], 0, MaxChordOffset) : 0;
                    cues[cue] = new CueNote(m.Channel, m.Data1, m.Data2, (int)Math.Round(Math.Clamp(length, 0.05, LevelFile.MaxNoteLength) * sampleRate),
                        state[at], state[at + 1], state[at + 2], state[at + 3], state[at + 4], state[at + 5], state[at + 6],
                        modulation[m.Channel & 15], pedal[m.Channel & 15], (long)Math.Round((m.Seconds + lead) * sampleRate), (int)Math.Round(offset * sampleRate));
                    break;
            }
            if (m.Command is 0xB0 or 0xC0 or 0xD0 or 0xE0 && partChannels[m.Channel & 15])
                channelMessages.Add(new ChannelMessage((long)Math.Round((m.Seconds + lead) * sampleRate), m.Channel, m.Command, m.Data1, m.Data2));
        }
        var backing = new MidiBacking(song.Messages, cueOf, Synth(font, sampleRate), sampleRate, lead);
        return new SongStream(backing, Synth(font, sampleRate, part: true), cues, realTime, sampleRate, channelMessages.ToArray());
    }
}

/// <summary>The arrangement played by a synthesiser, the charted notes left out, from a lead-in of silence on.</summary>
public sealed class MidiBacking : IBacking
{
    private readonly MidiMessage[] messages;
    private readonly int[] charted;
    private readonly ISongSynth synth;
    private readonly double rate;
    private readonly double lead;
    private long frame;
    private int next;

    /// <param name="charted">By note: its cue, or -1 for a note of the backing.</param>
    public MidiBacking(MidiMessage[] messages, int[] charted, ISongSynth synth, int sampleRate, double lead)
    {
        this.messages = messages;
        this.charted = charted;
        this.synth = synth;
        rate = sampleRate;
        this.lead = lead;
    }

    /// <summary>Frames rendered so far.</summary>
    public long Frame => frame;

    /// <summary>
    /// Starts the backing at a point of the song (seconds of its own time) rather than its top:
    /// every message before the point but its notes is sent first, so the instruments, controllers
    /// and bends are as the song has them there. Before the first render.
    /// </summary>
    /// <param name="sounding">
    /// The notes still held at the point are struck there too (the drums' hits aside), so music
    /// heard from inside a long note or chord sounds at once rather than after a silence until the
    /// next note begins.
    /// </param>
    public void Seek(double seconds, bool sounding = false)
    {
        // Held notes by channel and key, with their velocity.
        var held = sounding ? new Dictionary<int, byte>() : null;
        while (next < messages.Length && messages[next].Seconds + lead < seconds)
        {
            ref readonly var m = ref messages[next++];
            if (m.Command is 0x90 or 0x80)
            {
                if (held == null || (m.Channel & 15) == 9 || (m.Note >= 0 && m.Note < charted.Length && charted[m.Note] >= 0)) continue;
                var key = (m.Channel & 15) << 7 | (m.Data1 & 127);
                if (m.Command == 0x90 && m.Data2 > 0) held[key] = m.Data2;
                else held.Remove(key);
                continue;
            }
            synth.Message(m.Channel, m.Command, m.Data1, m.Data2);
        }
        if (held != null)
            foreach (var (key, velocity) in held.OrderBy(h => h.Key))
                synth.Message(key >> 7, 0x90, key & 127, velocity);
        frame = (long)Math.Round((seconds + lead) * rate);
    }

    public void Render(Span<float> left, Span<float> right)
    {
        var frames = Math.Min(left.Length, right.Length);
        var done = 0;
        while (done < frames)
        {
            // Every message due by this frame first, then frames up to the next one.
            long due = long.MaxValue;
            while (next < messages.Length)
            {
                ref readonly var m = ref messages[next];
                var at = (long)Math.Round((m.Seconds + lead) * rate);
                if (at > frame)
                {
                    due = at;
                    break;
                }
                next++;
                // A level that starts inside its backing takes up the state so far, not the notes struck before it.
                if (at < 0 && m.Command == 0x90) continue;
                if (m.Note >= 0 && (uint)m.Note < (uint)charted.Length && charted[m.Note] >= 0 && (m.Command == 0x90 || m.Command == 0x80)) continue;
                synth.Message(m.Channel, m.Command, m.Data1, m.Data2);
            }
            var n = (int)Math.Min(frames - done, due - frame);
            synth.Render(left.Slice(done, n), right.Slice(done, n));
            done += n;
            frame += n;
        }
    }
}
