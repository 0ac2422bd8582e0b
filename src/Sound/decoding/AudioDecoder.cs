using NLayer;
using NVorbis;

namespace Lanebeat.Sound.Decoding;

/// <summary>The kinds of recording the game reads.</summary>
public enum AudioFormat { Wav, OggVorbis, Mp3, Flac }

/// <summary>A song file that cannot be played, with the one-line reason a player is shown.</summary>
public class SongException(string reason) : Exception(reason);

/// <summary>A recording that cannot be read, with the one-line reason a player is shown.</summary>
public sealed class AudioException(string reason) : SongException(reason);

/// <summary>A whole recording in memory: samples interleaved by channel, each from -1 to 1.</summary>
public sealed class DecodedAudio(float[] samples, int channels, int sampleRate, AudioFormat format)
{
    /// <summary>Frames times channels; a frame holds one sample of every channel.</summary>
    public float[] Samples { get; } = samples;
    public int Channels { get; } = channels;
    public int SampleRate { get; } = sampleRate;
    public AudioFormat Format { get; } = format;
    public long Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / SampleRate;
}

/// <summary>
/// A recording read a block at a time, so a long song is played or charted without holding it
/// all. Every fault of the file, however deep in it, comes out of <see cref="Read"/> as an
/// <see cref="AudioException"/>; nothing else is thrown for what the file holds.
/// </summary>
public abstract class AudioStream : IDisposable
{
    private long framesRead;

    protected AudioStream(int channels, int sampleRate, long frames, AudioFormat format)
    {
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
        Format = format;
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public AudioFormat Format { get; }
    /// <summary>The frames the recording says it holds: exact for WAV and Ogg, close for MP3.</summary>
    public long Frames { get; }
    public double Seconds => (double)Frames / SampleRate;

    /// <summary>
    /// Fills the buffer with interleaved samples, a whole number of frames, and returns how many
    /// samples it wrote; 0 once the recording is over.
    /// </summary>
    public int Read(Span<float> buffer)
    {
        var want = buffer.Length - buffer.Length % Channels;
        if (want == 0) return 0;
        int n;
        try
        {
            n = ReadCore(buffer[..want]);
        }
        catch (AudioException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioException($"it is damaged (its {AudioDecoder.FormatName(Format)} data cannot be decoded)");
        }
        n -= n % Channels;
        framesRead += n / Channels;
        if (framesRead > (long)(AudioDecoder.MaxSeconds * SampleRate))
            throw AudioDecoder.TooLong();
        for (var i = 0; i < n; i++)
        {
            // A damaged frame can decode to anything; what reaches a speaker stays in range.
            var s = buffer[i];
            if (!float.IsFinite(s)) buffer[i] = 0;
            else if (s > 1) buffer[i] = 1;
            else if (s < -1) buffer[i] = -1;
        }
        return n;
    }

    protected abstract int ReadCore(Span<float> buffer);

    /// <summary>
    /// Moves to a frame of the recording (0 is its first), so the next <see cref="Read"/> starts
    /// there; at or past the end the next read gives nothing. A fault comes out as an <see cref="AudioException"/>.
    /// </summary>
    public void Seek(long frame)
    {
        frame = Math.Max(0, frame);
        try
        {
            SeekCore(frame);
        }
        catch (AudioException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioException($"it is damaged (its {AudioDecoder.FormatName(Format)} data cannot be decoded from {frame / (double)SampleRate:0.0} s)");
        }
        framesRead = frame;
    }

    /// <summary>Kinds that cannot jump read their way forward; going back needs the file opened again.</summary>
    protected virtual void SeekCore(long frame)
    {
        if (frame < framesRead) throw new AudioException($"it cannot be played again from an earlier point ({AudioDecoder.FormatName(Format)})");
        Span<float> scratch = stackalloc float[1024 * Channels];
        for (var left = frame - framesRead; left > 0;)
        {
            var n = ReadCore(scratch[..(int)Math.Min(scratch.Length, left * Channels)]) / Channels;
            if (n == 0) break;
            left -= n;
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

/// <summary>
/// Opens recordings (WAV, Ogg Vorbis, MP3, FLAC) for playing and charting. A file is told by its
/// content, not its name. Anything that is not such a recording, is cut short, damaged, or far
/// bigger or longer than a song is refused with a one-line <see cref="AudioException"/> before
/// a sample is played.
/// </summary>
public static class AudioDecoder
{
    /// <summary>An hour of 24-bit stereo at 48 kHz fits; anything bigger is not a song.</summary>
    public const long MaxBytes = 1L << 30;
    /// <summary>The longest recording read, in seconds: an hour (charting keeps only each frame's figures, not the sound).</summary>
    public const double MaxSeconds = 60 * 60;
    public const int MinRate = 8000, MaxRate = 192_000, MaxChannels = 8;

    /// <summary>File name endings of recordings, for listing a songs folder.</summary>
    public static bool IsAudioName(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".wav" or ".wave" or ".ogg" or ".oga" or ".mp3" or ".flac";

    /// <summary>The kind of recording the first bytes of a file show, or null.</summary>
    public static AudioFormat? Sniff(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)) return AudioFormat.OggVorbis;
        if (head.Length >= 4 && head[..4].SequenceEqual("fLaC"u8)) return AudioFormat.Flac;
        if (head.Length >= 10 && head[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        if (head.Length >= 4 && Mp3Frames.Header(head) is { } first
            && (head.Length < first.Length + 4 || Mp3Frames.Header(head[first.Length..]) is not null)) return AudioFormat.Mp3;
        return null;
    }

    /// <summary>Opens a recording file; an <see cref="AudioException"/> says why it cannot be played.</summary>
    public static AudioStream Open(string path)
    {
        FileStream file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new AudioException(Directory.Exists(path) ? "it is a folder, not a recording" : "there is no such file");
            // A file of no length (a pipe, a device) is never opened: its reading could wait for ever.
            if (info.Length == 0) throw new AudioException("the file is empty");
            file = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioException("it cannot be read (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
        try
        {
            return Open(file, leaveOpen: false);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Opens a recording from a stream that can seek (a file or bytes in memory).</summary>
    public static AudioStream Open(Stream stream, bool leaveOpen = false)
    {
        try
        {
            return OpenChecked(stream, leaveOpen);
        }
        catch (AudioException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioException("it cannot be read (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioException("it is damaged (its header cannot be read)");
        }
    }

    private static AudioStream OpenChecked(Stream stream, bool leaveOpen)
    {
        if (!stream.CanSeek) throw new ArgumentException("a recording is read from a stream that can seek", nameof(stream));
        var length = stream.Length - stream.Position;
        if (length == 0) throw new AudioException("the file is empty");
        if (length > MaxBytes)
            throw new AudioException($"it is too big ({length >> 20} MB; a recording may hold up to {MaxBytes >> 20} MB)");
        var start = stream.Position;
        var head = new byte[(int)Math.Min(length, 4096)];
        stream.ReadExactly(head);
        stream.Position = start;
        var format = Sniff(head) ?? throw new AudioException(NotAudio(head));
        // Some taggers put an ID3 tag in front of a FLAC stream too: what follows the tag tells.
        if (format == AudioFormat.Mp3 && head.Length >= 10 && head.AsSpan(0, 3).SequenceEqual("ID3"u8))
        {
            var tag = 10L + ((head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F)) + ((head[5] & 0x10) != 0 ? 10 : 0);
            if (tag + 4 <= length)
            {
                var marker = new byte[4];
                stream.Position = start + tag;
                stream.ReadExactly(marker);
                stream.Position = start;
                if (marker.AsSpan().SequenceEqual("fLaC"u8))
                {
                    stream.Position = start + tag;
                    return FlacStream.Open(stream, leaveOpen);
                }
            }
        }
        return format switch
        {
            AudioFormat.Wav => WavStream.Open(stream, leaveOpen),
            AudioFormat.OggVorbis => OpenOgg(stream, leaveOpen, head),
            AudioFormat.Flac => FlacStream.Open(stream, leaveOpen),
            _ => OpenMp3(stream, leaveOpen),
        };
    }

    /// <summary>A whole recording decoded into memory.</summary>
    public static DecodedAudio Decode(string path)
    {
        using var stream = Open(path);
        return ReadAll(stream);
    }

    /// <summary>A whole recording decoded from its bytes.</summary>
    public static DecodedAudio Decode(byte[] bytes)
    {
        using var stream = Open(new MemoryStream(bytes, writable: false));
        return ReadAll(stream);
    }

    public static DecodedAudio ReadAll(AudioStream stream)
    {
        // The header's count sizes the buffer; a file that holds more or less than it says grows or shrinks it.
        var guess = Math.Clamp(stream.Frames, stream.SampleRate, (long)(MaxSeconds * stream.SampleRate)) * stream.Channels;
        var samples = new float[Math.Min(guess + stream.Channels * 4096L, Array.MaxLength)];
        var total = 0;
        while (true)
        {
            if (samples.Length - total < stream.Channels * 1024)
                Array.Resize(ref samples, (int)Math.Min(samples.Length * 2L, Array.MaxLength));
            var n = stream.Read(samples.AsSpan(total));
            if (n == 0) break;
            total += n;
        }
        if (total == 0) throw new AudioException("it holds no sound (no samples)");
        Array.Resize(ref samples, total);
        return new DecodedAudio(samples, stream.Channels, stream.SampleRate, stream.Format);
    }

    internal static string FormatName(AudioFormat format) => format switch
    {
        AudioFormat.Wav => "WAV",
        AudioFormat.OggVorbis => "Ogg Vorbis",
        AudioFormat.Flac => "FLAC",
        _ => "MP3",
    };

    internal static AudioException TooLong() =>
        new($"it is too long (a recording may last up to {MaxSeconds / 60} minutes)");

    internal static void CheckShape(int channels, int rate, AudioFormat format)
    {
        if (channels < 1 || channels > MaxChannels)
            throw new AudioException($"it is damaged or unusual ({channels} channels; a recording may have 1 to {MaxChannels})");
        if (rate < MinRate || rate > MaxRate)
            throw new AudioException($"its sample rate is {rate} Hz; a {FormatName(format)} recording is read from {MinRate} to {MaxRate} Hz");
    }

    internal static void CheckLength(long frames, int rate)
    {
        if (frames > MaxSeconds * rate) throw TooLong();
    }

    // Kinds players often have, named so the reason says what to do.
    private static string NotAudio(ReadOnlySpan<byte> head)
    {
        const string reads = "Lanebeat plays WAV, Ogg Vorbis, MP3 and FLAC recordings";
        if (head.Length >= 12 && head[4..8].SequenceEqual("ftyp"u8)) return $"it is an MP4/AAC recording; {reads}";
        if (head.StartsWith("RIFF"u8) || head.StartsWith("RIFX"u8) || head.StartsWith("RF64"u8))
            return "it is a RIFF file but not a WAV recording Lanebeat reads (plain RIFF WAVE only)";
        if (head.StartsWith("MThd"u8)) return "it is a MIDI file, not a recording";
        return $"it is not a recording ({reads})";
    }

    private static AudioStream OpenOgg(Stream stream, bool leaveOpen, byte[] head)
    {
        if (head.AsSpan().IndexOf("OpusHead"u8) >= 0)
            throw new AudioException("it is an Ogg Opus recording; Lanebeat plays WAV, Ogg Vorbis, MP3 and FLAC recordings");
        if (head.AsSpan().IndexOf("\u0001vorbis"u8) < 0)
            throw new AudioException("it is an Ogg file without Vorbis sound in it");
        var start = stream.Position;
        var granule = OggPages.Walk(stream);
        stream.Position = start;
        VorbisReader reader;
        try
        {
            reader = new VorbisReader(stream, closeOnDispose: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioException("it is damaged (its Ogg Vorbis header cannot be read)");
        }
        try
        {
            CheckShape(reader.Channels, reader.SampleRate, AudioFormat.OggVorbis);
            CheckLength(granule, reader.SampleRate);
            return new OggStream(reader, granule, stream, start, leaveOpen);
        }
        catch
        {
            reader.Dispose();
            if (!leaveOpen) stream.Dispose();
            throw;
        }
    }

    private static AudioStream OpenMp3(Stream stream, bool leaveOpen)
    {
        var start = stream.Position;
        var (frames, rate, channels) = Mp3Frames.Walk(stream);
        stream.Position = start;
        var gapless = Mp3Frames.Gapless(stream);
        stream.Position = start;
        CheckShape(channels, rate, AudioFormat.Mp3);
        if (gapless.TagFrame)
        {
            // The tag's frame holds no sound; the decoder is given the frames after it.
            frames -= gapless.FrameSamples;
            frames = Math.Max(0, frames - gapless.Delay - gapless.Padding);
        }
        else frames = Math.Max(0, frames - Mp3Frames.DecoderDelay);
        CheckLength(frames, rate);
        MpegFile file;
        var frameStream = gapless.TagFrame ? new Window(stream, gapless.AudioStart, leaveOpen) : stream;
        try
        {
            file = new MpegFile(frameStream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (gapless.TagFrame) frameStream.Dispose();
            throw new AudioException("it is damaged (its MP3 frames cannot be read)");
        }
        return new Mp3Stream(file, frameStream, leaveOpen && !gapless.TagFrame, channels, rate, frames, Mp3Frames.DecoderDelay + gapless.Delay);
    }

    /// <summary>A stream seen from a byte on: the decoder reads the sound frames only, past the tags before them.</summary>
    private sealed class Window(Stream inner, long from, bool leaveOpen) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => inner.Length - from;
        public override long Position { get => inner.Position - from; set => inner.Position = from + Math.Max(0, value); }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override int Read(Span<byte> buffer) => inner.Read(buffer);
        public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            _ => Length + offset,
        };
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing && !leaveOpen) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    private sealed class OggStream(VorbisReader first, long frames, Stream stream, long start, bool leaveOpen)
        : AudioStream(first.Channels, first.SampleRate, frames, AudioFormat.OggVorbis)
    {
        private VorbisReader reader = first;
        private bool ended;

        protected override int ReadCore(Span<float> buffer) => ended ? 0 : reader.ReadSamples(buffer);

        /// <summary>Jumps to a frame this near the start go to the start and read on.</summary>
        internal const int ReadOnSeconds = 10;
        private float[]? skipped;

        protected override void SeekCore(long frame)
        {
            // Past the last sample there is nothing to decode (and the reader would refuse the place).
            ended = frame >= Frames;
            if (ended) return;
            if (frame >= (long)ReadOnSeconds * SampleRate)
            {
                reader.SeekTo(frame);
                return;
            }
            // The reader's own jumps into the first page land half a short block (128 samples)
            // early, to its start included, and one into the first 128 samples never returns;
            // read on from a reader made afresh at the start, it is exact, and ten seconds of
            // Vorbis decode take a few milliseconds.
            if (reader.SamplePosition != 0)
            {
                reader.Dispose();
                stream.Position = start;
                reader = new VorbisReader(stream, closeOnDispose: false);
            }
            skipped ??= new float[4096 * Channels];
            for (var left = frame * Channels; left > 0;)
            {
                var n = reader.ReadSamples(skipped.AsSpan(0, (int)Math.Min(skipped.Length, left)));
                if (n <= 0)
                {
                    ended = true;
                    break;
                }
                left -= n;
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (!disposing) return;
            reader.Dispose();
            if (!leaveOpen) stream.Dispose();
        }
    }

    /// <summary>
    /// An MP3's sound from its first real sample to its last: the decoder's own delay and the
    /// encoder's (from its tag) are passed over, and the padding after the end is not played, so
    /// an MP3 starts and ends where the same recording does as WAV.
    /// </summary>
    private sealed class Mp3Stream(MpegFile file, Stream stream, bool leaveOpen, int channels, int rate, long frames, int skip)
        : AudioStream(channels, rate, frames, AudioFormat.Mp3)
    {
        private const int PreRollFrames = 3;
        private float[] scratch = Array.Empty<float>();
        private long at;
        private bool started;
        private bool ended;

        protected override int ReadCore(Span<float> buffer)
        {
            if (file.Channels != Channels || file.SampleRate != SampleRate)
                throw new AudioException("it is damaged or unusual (its MP3 frames change their sample rate or channels)");
            if (!started) Place(0);
            if (ended) return 0;
            var want = (int)Math.Min(buffer.Length, (Frames - at) * Channels);
            if (want <= 0) return 0;
            if (scratch.Length < want) scratch = new float[want];
            var n = file.ReadSamples(scratch, 0, want);
            scratch.AsSpan(0, n).CopyTo(buffer);
            at += n / Channels;
            return n;
        }

        protected override void SeekCore(long frame) => Place(frame);

        // The decoder counts its place in bytes of float samples, from its own first sample.
        private void Place(long frame)
        {
            started = true;
            at = frame;
            ended = frame >= Frames;
            if (ended) return;
            var target = (frame + skip) * Channels;
            try
            {
                // The decoder lands on the start of a frame, and the first frames it gives after a
                // jump lack what the frames before them carry over: it lands a few frames early and
                // reads its way to the very sample.
                var from = Math.Max(0, (target / Channels / 1152 - PreRollFrames) * 1152) * Channels;
                if (from != file.Position / sizeof(float)) file.Position = from * sizeof(float);
                var landed = file.Position / sizeof(float);
                for (var left = target - landed; left > 0;)
                {
                    if (scratch.Length < 4096) scratch = new float[4096];
                    var n = file.ReadSamples(scratch, 0, (int)Math.Min(4096 - 4096 % Channels, left));
                    if (n <= 0)
                    {
                        ended = true;
                        break;
                    }
                    left -= n;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException && frame > Frames - 4 * 1152)
            {
                // Within the last frames the walk counted but the decoder does not give.
                ended = true;
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (!disposing) return;
            file.Dispose();
            if (!leaveOpen) stream.Dispose();
        }
    }
}

/// <summary>Ogg's pages walked header to header: the last page's sample count, or the reason the file is cut short.</summary>
internal static class OggPages
{
    public static long Walk(Stream stream)
    {
        var end = stream.Length;
        var header = new byte[27];
        var segments = new byte[255];
        long granule = 0;
        var pages = 0;
        var ended = false;
        while (stream.Position < end)
        {
            var at = stream.Position;
            if (end - at < 27) throw CutShort();
            stream.ReadExactly(header);
            if (!header.AsSpan(0, 4).SequenceEqual("OggS"u8))
            {
                // Bytes after the last page (a tag some tools append) end the walk; bytes between pages are damage.
                if (ended) break;
                throw new AudioException("it is damaged (its Ogg pages cannot be read)");
            }
            int count = header[26];
            if (end - stream.Position < count) throw CutShort();
            stream.ReadExactly(segments, 0, count);
            long body = 0;
            for (var i = 0; i < count; i++) body += segments[i];
            if (end - stream.Position < body) throw CutShort();
            stream.Position += body;
            var g = BitConverter.ToInt64(header, 6);
            if (g > 0) granule = g;
            ended = (header[5] & 4) != 0;
            pages++;
        }
        if (pages < 3) throw new AudioException("it is cut short (its Ogg Vorbis stream holds no sound)");
        return granule;
    }

    private static AudioException CutShort() => new("it is cut short (its last Ogg page is incomplete)");
}

/// <summary>MPEG audio frame headers: enough to find a file's frames, its shape and its length without decoding.</summary>
internal static class Mp3Frames
{
    public readonly record struct Frame(int Length, int Rate, int Channels, int Samples);

    private static readonly int[,] Bitrates =
    {
        // MPEG-1 layers I, II, III, then MPEG-2/2.5 layer I, layers II and III; kbit/s by index.
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },
    };
    private static readonly int[] Rates = { 44100, 48000, 32000 };

    public static Frame? Header(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return null;
        var version = (b[1] >> 3) & 3; // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
        var layer = (b[1] >> 1) & 3;   // 3: I, 2: II, 1: III
        var bitrateIndex = b[2] >> 4;
        var rateIndex = (b[2] >> 2) & 3;
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3) return null;
        var padding = (b[2] >> 1) & 1;
        var channels = (b[3] >> 6) == 3 ? 1 : 2;
        var rate = Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        var row = version == 3 ? 3 - layer : layer == 3 ? 3 : 4;
        var bitrate = Bitrates[row, bitrateIndex] * 1000;
        int length, samples;
        if (layer == 3)
        {
            length = (12 * bitrate / rate + padding) * 4;
            samples = 384;
        }
        else
        {
            var perFrame = layer == 1 && version != 3 ? 576 : 1152;
            length = perFrame / 8 * bitrate / rate + padding;
            samples = perFrame;
        }
        return length < 4 ? null : new Frame(length, rate, channels, samples);
    }

    /// <summary>Walks the frames from the first: the samples they hold (a frame's worth for each), the rate and the channels.</summary>
    public static (long Frames, int Rate, int Channels) Walk(Stream stream)
    {
        var end = stream.Length;
        var head = new byte[10];
        var at = stream.Position;
        if (end - at >= 10)
        {
            stream.ReadExactly(head);
            if (head.AsSpan(0, 3).SequenceEqual("ID3"u8))
            {
                var size = (head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F);
                at += 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
            }
        }
        // The first frame may sit a little past the tag (padding some taggers leave).
        var buffer = new byte[4];
        Frame? first = null;
        for (var skipped = 0; skipped < 64 * 1024 && at + 4 <= end; skipped++, at++)
        {
            stream.Position = at;
            stream.ReadExactly(buffer);
            if (Header(buffer) is { } f && FollowedByFrame(stream, at + f.Length, end))
            {
                first = f;
                break;
            }
        }
        if (first is not { } one) throw new AudioException("it is not a recording (no MP3 frames in it)");

        long samples = 0;
        var frames = 0;
        while (at + 4 <= end)
        {
            stream.Position = at;
            stream.ReadExactly(buffer);
            if (Header(buffer) is not { } f) break;
            if (at + f.Length > end)
            {
                // A cut-off last frame is a file cut short, unless the file is only a frame or two.
                if (frames >= 2) throw new AudioException("it is cut short (its last MP3 frame is incomplete)");
                break;
            }
            samples += f.Samples;
            frames++;
            at += f.Length;
        }
        if (frames == 0) throw new AudioException("it is cut short (its MP3 frames are incomplete)");
        return (samples, one.Rate, one.Channels);
    }

    /// <summary>Samples every MPEG audio decoder gives before the first real one.</summary>
    public const int DecoderDelay = 529;

    /// <summary>What the first frame's tag says of the sound: where the sound frames start, the encoder's delay and the padding after the end.</summary>
    public readonly record struct GaplessInfo(bool TagFrame, long AudioStart, int FrameSamples, int Delay, int Padding);

    /// <summary>
    /// Reads the tag an encoder leaves in the first frame (a frame of no sound: "Xing" or "Info",
    /// with the encoder's delay and padding after it, or "VBRI" with its delay). Without one, only
    /// the decoder's delay is known.
    /// </summary>
    public static GaplessInfo Gapless(Stream stream)
    {
        var end = stream.Length;
        var at = stream.Position;
        var head = new byte[10];
        if (end - at >= 10)
        {
            stream.ReadExactly(head);
            if (head.AsSpan(0, 3).SequenceEqual("ID3"u8))
                at += 10 + ((head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F)) + ((head[5] & 0x10) != 0 ? 10 : 0);
        }
        var buffer = new byte[4];
        for (var skipped = 0; skipped < 64 * 1024 && at + 4 <= end; skipped++, at++)
        {
            stream.Position = at;
            stream.ReadExactly(buffer);
            if (Header(buffer) is not { } f || !FollowedByFrame(stream, at + f.Length, end)) continue;
            if (at + f.Length > end) break;
            var frame = new byte[f.Length];
            stream.Position = at;
            stream.ReadExactly(frame);
            var mpeg1 = ((frame[1] >> 3) & 3) == 3;
            var side = mpeg1 ? (f.Channels == 1 ? 17 : 32) : (f.Channels == 1 ? 9 : 17);
            var xing = 4 + side;
            if (frame.Length >= xing + 8 && (frame.AsSpan(xing, 4).SequenceEqual("Xing"u8) || frame.AsSpan(xing, 4).SequenceEqual("Info"u8)))
            {
                int delay = 0, padding = 0;
                // The encoder's tag sits 120 bytes on: its name, then delay and padding as two 12-bit counts.
                var tag = xing + 120;
                if (frame.Length >= tag + 24 && IsName(frame.AsSpan(tag, 4)))
                {
                    delay = frame[tag + 21] << 4 | frame[tag + 22] >> 4;
                    padding = (frame[tag + 22] & 0x0F) << 8 | frame[tag + 23];
                }
                return new GaplessInfo(true, at + f.Length, f.Samples, delay, padding);
            }
            const int vbri = 4 + 32;
            if (frame.Length >= vbri + 10 && frame.AsSpan(vbri, 4).SequenceEqual("VBRI"u8))
                return new GaplessInfo(true, at + f.Length, f.Samples, frame[vbri + 6] << 8 | frame[vbri + 7], 0);
            break;
        }
        return new GaplessInfo(false, 0, 0, 0, 0);
    }

    private static bool IsName(ReadOnlySpan<byte> name)
    {
        foreach (var b in name)
            if (b is not ((>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z'))) return false;
        return true;
    }

    // Two headers a frame apart are a stream; one alone may be chance bytes.
    private static bool FollowedByFrame(Stream stream, long at, long end)
    {
        if (at == end) return true;
        if (at + 4 > end) return at <= end;
        var keep = stream.Position;
        stream.Position = at;
        var next = new byte[4];
        stream.ReadExactly(next);
        stream.Position = keep;
        return Header(next) is not null;
    }
}
