/*
 * Turns a WAV recording into interleaved float samples. Open walks the chunks once, takes the
 * shape of the sound from the format chunk, and at the data chunk makes the reader, leaving the
 * stream on the first sample. From then on ReadCore reads wherever the stream stands, so the
 * stream's position and the count of bytes left must move together. SeekCore sets both afresh, and
 * nothing else may move the stream between reads.
 */
using System.Buffers.Binary;

namespace Lanebeat.Sound.Decoding;

/// <summary>
/// A RIFF WAVE recording: integer PCM of 8, 16, 24 or 32 bits, or floats of 32 or 64, in the
/// plain or the extensible header. Its chunks are walked with every size checked against the
/// file, so a damaged or cut-short file is told before anything plays.
/// </summary>
internal sealed class WavStream : AudioStream
{
    private const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    private readonly Stream stream;
    private readonly bool leaveOpen;
    private readonly bool isFloat;
    private readonly int bytesPerSample;
    private readonly long dataStart;
    /// <summary>
    /// Bytes of sound not yet read, counted in whole frames from the header's figures, so chunks
    /// lying after the sound are not played as samples.
    /// </summary>
    private long left;
    /// <summary>
    /// Grows to the largest read asked for and is then reused, so repeated reads of one size
    /// allocate once.
    /// </summary>
    private byte[] raw = Array.Empty<byte>();

    private WavStream(Stream stream, bool leaveOpen, int channels, int rate, long frames, bool isFloat, int bytesPerSample, long dataStart)
        : base(channels, rate, frames, AudioFormat.Wav)
    {
        this.stream = stream;
        this.dataStart = dataStart;
        this.leaveOpen = leaveOpen;
        this.isFloat = isFloat;
        this.bytesPerSample = bytesPerSample;
        left = frames * channels * bytesPerSample;
    }

    /// <summary>
    /// Needs a seekable stream standing at the RIFF header. When it throws, the stream is left
    /// undisposed whatever leaveOpen says, so the caller still has to close it.
    /// </summary>
    public static WavStream Open(Stream stream, bool leaveOpen)
    {
        var end = stream.Length;
        var riff = new byte[12];
        stream.ReadExactly(riff);
        var chunk = new byte[8];
        // A null tag means no format chunk has been met yet; the order check and the choice of
        // error message both rest on it.
        int? tag = null, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (true)
        {
            if (end - stream.Position < 8)
                throw new AudioException(tag == null ? "it is cut short (its WAV header is incomplete)" : "it is cut short (it has no sound data)");
            stream.ReadExactly(chunk);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(4));
            var id = chunk.AsSpan(0, 4);
            var body = stream.Position;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new AudioException("it is damaged (its WAV format chunk is too small)");
                if (end - body < size) throw new AudioException("it is cut short (its WAV header is incomplete)");
                // The size is the file's own claim, so at most 64 bytes are held; the fields used
                // end at byte 26, and the jump to the next chunk goes by the full size.
                var fmt = new byte[Math.Min(size, 64u)];
                stream.ReadExactly(fmt);
                tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                // Capped before the cast, as a rate above int.MaxValue would turn negative.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // The extensible header names the real kind in the first two bytes of its sub-format.
                if (tag == FormatExtensible)
                {
                    if (fmt.Length < 26) throw new AudioException("it is damaged (its WAV format chunk is too small)");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (tag == null) throw new AudioException("it is damaged (its sound data comes before its format)");
                var isFloat = tag == FormatFloat;
                if (tag is not (FormatPcm or FormatFloat))
                    throw new AudioException($"it is a compressed WAV (format {tag}); Lanebeat plays PCM and float WAV recordings");
                if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
                    throw new AudioException($"it has {bits}-bit {(isFloat ? "float" : "PCM")} samples, which Lanebeat does not read");
                AudioDecoder.CheckShape(channels.Value, rate.Value, AudioFormat.Wav);
                var bytes = bits.Value / 8;
                // Frame counts and seeks both take a frame to be channels times bytes: 24-bit
                // stereo must say 6 here.
                if (blockAlign != channels * bytes) throw new AudioException("it is damaged (its WAV frame size does not match its channels)");
                var available = end - body;
                long length = size;
                // A recorder that could not go back to fill in the size leaves it 0 or all ones: the data runs to the end.
                if (size is 0 or uint.MaxValue) length = available;
                else if (length > available) throw new AudioException("it is cut short (its WAV data is incomplete)");
                // A partial frame at the end is dropped: 4003 bytes of 4-byte frames give 1000
                // frames, and the last 3 bytes are left unread.
                var frames = length / blockAlign.Value;
                if (frames == 0) throw new AudioException("it holds no sound (its WAV data is empty)");
                AudioDecoder.CheckLength(frames, rate.Value);
                return new WavStream(stream, leaveOpen, channels.Value, rate.Value, frames, isFloat, bytes, body);
            }
            // Chunks are padded to an even length.
            var next = body + size + (size & 1);
            // The sum is a long, so a size near 4 GB does not wrap. A 5-byte chunk puts next 6
            // bytes past its body.
            if (next > end) throw new AudioException(tag == null ? "it is cut short (its WAV header is incomplete)" : "it is cut short (it has no sound data)");
            stream.Position = next;
        }
    }

    protected override int ReadCore(Span<float> buffer)
    {
        // Counts single samples, not frames; zero once the sound is used up, which tells the
        // caller it is over.
        var samples = (int)Math.Min(buffer.Length, left / bytesPerSample);
        if (samples == 0) return 0;
        var want = samples * bytesPerSample;
        if (raw.Length < want) raw = new byte[want];
        var got = 0;
        while (got < want)
        {
            // A stream may hand over less than asked for, so only a read of nothing counts as the
            // file's end.
            var n = stream.Read(raw, got, want - got);
            if (n == 0) throw new AudioException("it is cut short (its WAV data is incomplete)");
            got += n;
        }
        left -= want;
        var src = raw.AsSpan(0, want);
        switch (bytesPerSample, isFloat)
        {
            case (1, false):
                // 8-bit samples are unsigned with silence at 128: 0 gives -1 and 255 gives about
                // 0.992.
                for (var i = 0; i < samples; i++) buffer[i] = (src[i] - 128) / 128f;
                break;
            case (2, false):
                for (var i = 0; i < samples; i++) buffer[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(2 * i)..]) / 32768f;
                break;
            case (3, false):
                for (var i = 0; i < samples; i++)
                {
                    // The top byte is cast to sbyte so its sign fills the upper bits: bytes 00 00
                    // 80 give -8388608, which becomes -1.
                    var v = src[3 * i] | src[3 * i + 1] << 8 | (sbyte)src[3 * i + 2] << 16;
                    buffer[i] = v / 8388608f;
                }
                break;
            case (4, false):
                for (var i = 0; i < samples; i++) buffer[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src[(4 * i)..]) / 2147483648.0);
                break;
            case (4, true):
                for (var i = 0; i < samples; i++) buffer[i] = BinaryPrimitives.ReadSingleLittleEndian(src[(4 * i)..]);
                break;
            // Only 64-bit floats get here, given the widths Open lets through; a new width needs
            // its own case above. Float samples are not clamped and may pass 1.
            default:
                for (var i = 0; i < samples; i++) buffer[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(src[(8 * i)..]);
                break;
        }
        return samples;
    }

    protected override void SeekCore(long frame)
    {
        // A place past the end becomes the end itself: nothing is left, and the next read returns
        // 0.
        frame = Math.Min(frame, Frames);
        stream.Position = dataStart + frame * Channels * bytesPerSample;
        // Worked out from the frame rather than adjusted, so earlier reads do not matter: frame
        // 250 of 1000 in 16-bit stereo leaves 3000 bytes.
        left = (Frames - frame) * Channels * bytesPerSample;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !leaveOpen) stream.Dispose();
    }
}
