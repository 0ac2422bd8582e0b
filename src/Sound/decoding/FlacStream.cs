namespace Lanebeat.Sound.Decoding;

/// <summary>
/// A FLAC recording, decoded by the game itself: the stream's facts from its STREAMINFO block,
/// then frame after frame, each header's and each whole frame's check verified, subframes
/// constant, verbatim, fixed or linear-predicted over Rice-coded residuals, the channels
/// undone from left/side, side/right or mid/side. Integer samples of 4 to 24 bits. Before
/// anything plays the file's last frame is found and decoded, so a cut-short file is told at
/// once. A frame that fails its check is damage, said with its place in the song. A jump
/// (a practice piece deep in the song) starts from the file's seek table where it has one and
/// halves the bytes between known frames, finding frames by their headers, until the frame
/// holding the place is near; it then decodes on to that very sample.
/// </summary>
internal sealed class FlacStream : AudioStream
{
    /// <summary>The most samples a FLAC block may hold.</summary>
    private const int MaxBlock = 65535;

    private readonly Stream stream;
    private readonly bool leaveOpen;
    private readonly long firstFrame;
    private readonly long end;
    private readonly int bits;
    private readonly int streamRate;
    private readonly int maxFrameBytes;
    // A stream of fixed blocks numbers its frames; each holds this many samples but the last.
    private readonly int fixedBlock;
    private readonly float scale;

    // The current frame, decoded: its samples by channel, how many, and how many already read out.
    private readonly int[][] block;
    private int blockLength;
    private int blockRead;
    private long sample;
    private bool over;
    private byte[] frame = new byte[1 << 16];
    // Where the current frame starts and where the next one does (whose first sample is `sample`).
    private long blockOffset;
    private long nextOffset;
    // Whether the stream's frames are numbered by sample (blocks of differing sizes) rather than by frame.
    private bool variable;
    private bool lastVariable;

    // The seek table's points (first sample, byte offset of a frame), in order; empty without one.
    private long[] tableSample = Array.Empty<long>();
    private long[] tableOffset = Array.Empty<long>();
    // The frames the last few jumps landed in, so a loop's start is found again at once.
    private readonly long[] recentSample = new long[8];
    private readonly long[] recentOffset = new long[8];
    private int recentCount;
    private int recentNext;
    // Bytes read while looking for a frame header; a header is at most 16 bytes.
    private const int MaxHeader = 16;
    private readonly byte[] scan = new byte[16 << 10];
    // Below this many bytes between known frames, decoding on is quicker than halving again.
    private readonly long nearBytes;

    private FlacStream(Stream stream, bool leaveOpen, int channels, int rate, int bits, long total, long firstFrame, long end, int maxFrameBytes, int fixedBlock)
        : base(channels, rate, total, AudioFormat.Flac)
    {
        this.stream = stream;
        this.leaveOpen = leaveOpen;
        this.firstFrame = firstFrame;
        this.end = end;
        this.bits = bits;
        streamRate = rate;
        this.maxFrameBytes = maxFrameBytes;
        this.fixedBlock = fixedBlock;
        scale = 1f / (1 << (bits - 1));
        nextOffset = firstFrame;
        // About two frames' bytes.
        var frameCount = Math.Max(1, total / (fixedBlock > 0 ? fixedBlock : 4096));
        nearBytes = Math.Clamp((end - firstFrame) / frameCount * 2, 256, 1 << 20);
        block = new int[channels][];
        for (var c = 0; c < channels; c++) block[c] = new int[MaxBlock + 1];
    }

    public static FlacStream Open(Stream stream, bool leaveOpen)
    {
        var start = stream.Position;
        var end = stream.Length;
        var marker = new byte[4];
        stream.ReadExactly(marker);
        if (!marker.AsSpan().SequenceEqual("fLaC"u8)) throw new AudioException("it is damaged (no FLAC stream marker)");
        byte[]? info = null;
        byte[]? table = null;
        var head = new byte[4];
        while (true)
        {
            if (end - stream.Position < 4) throw new AudioException("it is cut short (its FLAC header is incomplete)");
            stream.ReadExactly(head);
            var last = (head[0] & 0x80) != 0;
            var type = head[0] & 0x7F;
            var length = head[1] << 16 | head[2] << 8 | head[3];
            if (end - stream.Position < length) throw new AudioException("it is cut short (its FLAC header is incomplete)");
            if (info == null)
            {
                if (type != 0 || length < 34) throw new AudioException("it is damaged (its FLAC stream information is missing)");
                info = new byte[34];
                stream.ReadExactly(info);
                stream.Position += length - 34;
            }
            else if (type == 3 && table == null)
            {
                table = new byte[length];
                stream.ReadExactly(table);
            }
            else
            {
                if (type == 127) throw new AudioException("it is damaged (a FLAC header block of an invalid kind)");
                stream.Position += length;
            }
            if (last) break;
        }
        var firstFrame = stream.Position;
        var maxBlock = info[2] << 8 | info[3];
        var maxFrame = info[7] << 16 | info[8] << 8 | info[9];
        var rate = info[10] << 12 | info[11] << 4 | info[12] >> 4;
        var channels = ((info[12] >> 1) & 7) + 1;
        var bits = ((info[12] & 1) << 4 | info[13] >> 4) + 1;
        var total = (long)(info[13] & 0x0F) << 32 | (long)info[14] << 24 | (long)info[15] << 16 | (long)info[16] << 8 | info[17];
        if (maxBlock < 16 && maxBlock != 0) throw new AudioException("it is damaged (its FLAC blocks are too small)");
        AudioDecoder.CheckShape(channels, rate, AudioFormat.Flac);
        if (bits < 4 || bits > 24)
            throw new AudioException($"it is a {bits}-bit FLAC recording; Lanebeat reads FLAC of 4 to 24 bits");
        AudioDecoder.CheckLength(total, rate);
        if (firstFrame >= end) throw new AudioException("it is cut short (it has no FLAC frames)");

        var flac = new FlacStream(stream, leaveOpen, channels, rate, bits, total, firstFrame, end, maxFrame, maxBlock);
        flac.CheckLast();
        if (table != null) flac.ReadTable(table);
        stream.Position = firstFrame;
        return flac;
    }

    /// <summary>
    /// The seek table's points, placeholders left out. A table out of order or pointing past the
    /// file is not used at all; whether each point is a frame is checked when a jump uses it.
    /// </summary>
    private void ReadTable(byte[] table)
    {
        var count = table.Length / 18;
        var samples = new long[count];
        var offsets = new long[count];
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var at = table.AsSpan(i * 18);
            var first = System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(at);
            var offset = System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(at[8..]);
            if (first == -1) continue; // a placeholder
            if (first < 0 || (Frames > 0 && first >= Frames) || offset < 0 || offset >= end - firstFrame) return;
            if (n > 0 && first == samples[n - 1] && offset == offsets[n - 1] - firstFrame) continue;
            if (n > 0 && (first <= samples[n - 1] || offset <= offsets[n - 1] - firstFrame)) return;
            samples[n] = first;
            offsets[n] = firstFrame + offset;
            n++;
        }
        tableSample = samples[..n];
        tableOffset = offsets[..n];
    }

    /// <summary>
    /// Finds the last frame (the last header in the file's tail whose check holds), decodes it
    /// whole, and holds it to the stream's count of samples: a file cut short ends early.
    /// </summary>
    private void CheckLast()
    {
        var window = (int)Math.Min(end - firstFrame, Math.Max(maxFrameBytes, 0) * 2L + 4 * MaxBlock * Channels + 1024);
        window = (int)Math.Min(window, 16L << 20);
        var from = end - window;
        var tail = new byte[window];
        stream.Position = from;
        stream.ReadExactly(tail);
        for (var i = tail.Length - 2; i >= 0; i--)
        {
            if (tail[i] != 0xFF || (tail[i + 1] & 0xFE) != 0xF8) continue;
            stream.Position = from + i;
            if (!TryFrame(out var first, out var length)) continue;
            variable = lastVariable;
            if (Frames > 0 && first + length != Frames)
                throw new AudioException($"it is cut short (its FLAC frames end at {(first + length) / (double)SampleRate:0.0} s of {Seconds:0.0} s)");
            return;
        }
        throw new AudioException("it is damaged or cut short (no whole FLAC frame at its end)");
    }

    /// <summary>Decodes the frame at the stream's place into the block; false if there is no whole, checked frame there.</summary>
    private bool TryFrame(out long first, out int length)
    {
        first = 0;
        length = 0;
        try
        {
            (first, length) = DecodeFrame();
            return true;
        }
        catch (AudioException)
        {
            return false;
        }
    }

    protected override int ReadCore(Span<float> buffer)
    {
        var channels = Channels;
        var written = 0;
        while (written < buffer.Length)
        {
            if (blockRead == blockLength)
            {
                if (!NextFrame()) break;
                continue;
            }
            var n = Math.Min(blockLength - blockRead, (buffer.Length - written) / channels);
            for (var f = 0; f < n; f++)
                for (var c = 0; c < channels; c++)
                    buffer[written++] = block[c][blockRead + f] * scale;
            blockRead += n;
        }
        return written;
    }

    private bool NextFrame()
    {
        if (over) return false;
        // Bytes after the last frame (a tag some tools append) are not sound.
        if (stream.Position >= end || (Frames > 0 && sample >= Frames))
        {
            over = true;
            return false;
        }
        var at = stream.Position;
        (long first, int length) decoded;
        try
        {
            decoded = DecodeFrame();
        }
        catch (AudioException e)
        {
            blockLength = blockRead = 0;
            throw new AudioException($"it is damaged ({e.Message} at {sample / (double)SampleRate:0.0} s)");
        }
        blockOffset = at;
        nextOffset = stream.Position;
        sample = decoded.first + decoded.length;
        blockLength = decoded.length;
        blockRead = 0;
        return true;
    }

    protected override void SeekCore(long target)
    {
        over = false;
        if (Frames > 0 && target >= Frames)
        {
            blockLength = blockRead = 0;
            sample = Frames;
            nextOffset = end;
            over = true;
            return;
        }
        // Within the frame decoded last.
        if (blockLength > 0 && target >= sample - blockLength && target < sample)
        {
            blockRead = blockLength - (int)(sample - target);
            return;
        }

        // The nearest frames known to start at or before the place, and after it.
        var lo = (Sample: 0L, Offset: firstFrame);
        var hi = (Sample: Frames > 0 ? Frames : long.MaxValue, Offset: end);
        Narrow(ref lo, ref hi, target, sample, nextOffset);
        for (var i = 0; i < recentCount; i++) Narrow(ref lo, ref hi, target, recentSample[i], recentOffset[i]);
        if (tableSample.Length > 0)
        {
            var t = Array.BinarySearch(tableSample, target);
            if (t < 0) t = ~t - 1;
            // A point that is not the frame it claims: the table is not used again.
            if ((t >= 0 && !HeadAt(tableOffset[t], tableSample[t])) || (t + 1 < tableSample.Length && !HeadAt(tableOffset[t + 1], tableSample[t + 1])))
            {
                tableSample = tableOffset = Array.Empty<long>();
            }
            else
            {
                if (t >= 0) Narrow(ref lo, ref hi, target, tableSample[t], tableOffset[t]);
                if (t + 1 < tableSample.Length) Narrow(ref lo, ref hi, target, tableSample[t + 1], tableOffset[t + 1]);
            }
        }

        // Halve the bytes between them: the first frame after the middle is the new bound on its side.
        blockLength = blockRead = 0;
        while (hi.Offset - lo.Offset > nearBytes)
        {
            var middle = lo.Offset + (hi.Offset - lo.Offset) / 2;
            if (!FindFrame(middle, hi.Offset, lo.Sample + 1, hi.Sample - 1, target, out var at, out var first, out var length))
                hi.Offset = middle;
            else if (first > target)
                hi = (first, at);
            else
            {
                lo = (first, at);
                if (first + length > target) break;
            }
        }

        // Then on to the very sample.
        stream.Position = nextOffset = lo.Offset;
        sample = lo.Sample;
        blockLength = blockRead = 0;
        while (NextFrame())
        {
            if (sample <= target) continue;
            blockRead = Math.Max(0, blockLength - (int)(sample - target));
            recentSample[recentNext] = sample - blockLength;
            recentOffset[recentNext] = blockOffset;
            recentNext = (recentNext + 1) % recentSample.Length;
            recentCount = Math.Max(recentCount, recentNext == 0 ? recentSample.Length : recentNext);
            return;
        }
    }

    private static void Narrow(ref (long Sample, long Offset) lo, ref (long Sample, long Offset) hi, long target, long first, long offset)
    {
        if (first <= target)
        {
            if (first > lo.Sample && offset > lo.Offset) lo = (first, offset);
        }
        else if (first < hi.Sample && offset < hi.Offset) hi = (first, offset);
    }

    /// <summary>Whether a frame header numbered for this first sample starts at this byte.</summary>
    private bool HeadAt(long offset, long first)
    {
        if (offset < firstFrame || offset >= end) return false;
        stream.Position = offset;
        var got = ReadUpTo(scan, (int)Math.Min(MaxHeader, end - offset));
        return Plausible(scan.AsSpan(0, got), first, first, out _, out _);
    }

    /// <summary>
    /// The first frame starting at or after <paramref name="from"/> and before
    /// <paramref name="before"/> whose header holds (its check, this stream's shape, a first
    /// sample between the bounds). One at or before the place is decoded whole to be sure of it,
    /// since the jump decodes on from there; one after it is only a bound, its header enough.
    /// </summary>
    private bool FindFrame(long from, long before, long least, long most, long target, out long at, out long first, out int length)
    {
        at = first = 0;
        length = 0;
        var pos = from;
        while (pos < before)
        {
            stream.Position = pos;
            var got = ReadUpTo(scan, (int)Math.Min(scan.Length, end - pos));
            var last = pos + got >= end;
            if (got < 2) return false;
            var i = 0;
            for (; i + 1 < got && pos + i < before; i++)
            {
                if (scan[i] != 0xFF || (scan[i + 1] & 0xFE) != 0xF8) continue;
                if (!last && i + MaxHeader > got) break;
                if (!Plausible(scan.AsSpan(i, Math.Min(MaxHeader, got - i)), least, most, out first, out length)) continue;
                at = pos + i;
                if (first > target) return true;
                stream.Position = at;
                if (TryFrame(out var decoded, out length) && decoded == first) return true;
            }
            if (pos + i >= before || last) return false;
            pos += Math.Max(i, 1);
        }
        return false;
    }

    /// <summary>Whether the bytes begin with a header of this stream's frames, numbered within the bounds.</summary>
    private bool Plausible(ReadOnlySpan<byte> data, long least, long most, out long first, out int length)
    {
        first = 0;
        length = 0;
        if (ReadHead(data, out var head) != null || head.Variable != variable) return false;
        first = head.First;
        length = head.Length;
        if (first < least || first > most) return false;
        if (Frames > 0 && first + length > Frames) return false;
        if (fixedBlock > 0 && length > fixedBlock) return false;
        // Fixed blocks are all the stream's size but the last.
        return variable || fixedBlock == 0 || length == fixedBlock || first + length == Frames;
    }

    private int ReadUpTo(byte[] buffer, int count)
    {
        var got = 0;
        while (got < count)
        {
            var n = stream.Read(buffer, got, count - got);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !leaveOpen) stream.Dispose();
    }

    private static readonly int[] BlockSizes = { 0, 192, 576, 1152, 2304, 4608, -1, -2, 256, 512, 1024, 2048, 4096, 8192, 16384, 32768 };
    private static readonly int[] Rates = { 0, 88200, 176400, 192000, 8000, 16000, 22050, 24000, 32000, 44100, 48000, 96000, -1, -2, -3, -4 };
    private static readonly int[] SampleBits = { 0, 8, 12, -1, 16, 20, 24, 32 };

    /// <summary>
    /// Reads and decodes one frame from the stream's place: its first sample and its length.
    /// The stream is left just after it. An <see cref="AudioException"/> names what is wrong.
    /// </summary>
    private (long First, int Length) DecodeFrame()
    {
        var at = stream.Position;
        // A frame is at most the stream information's largest (or, unknown, a whole verbatim block).
        var most = maxFrameBytes > 0 ? maxFrameBytes + 16 : 16 + Channels * (MaxBlock + 1) * 4 + 64;
        var room = (int)Math.Min(end - at, most);
        if (frame.Length < room) frame = new byte[room];
        var got = 0;
        while (got < room)
        {
            var n = stream.Read(frame, got, room - got);
            if (n == 0) break;
            got += n;
        }
        if (got < 6) throw new AudioException("a FLAC frame is cut short");
        var problem = ReadHead(frame.AsSpan(0, got), out var head);
        if (problem != null) throw new AudioException(problem);
        lastVariable = head.Variable;
        var length = head.Length;
        var first = head.First;
        var assignment = head.Assignment;
        var channels = Channels;
        var sampleBits = this.bits;
        var bits = new Bits(frame, got, head.Bytes);

        // The subframes, a channel each; a side channel carries one bit more.
        for (var c = 0; c < channels; c++)
        {
            var extra = (assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1) ? 1 : 0;
            Subframe(ref bits, block[c], length, sampleBits + extra);
        }
        bits.Align();
        var bodyEnd = bits.Position / 8;
        var crc16 = (int)bits.Read(16);
        if (Crc16(frame.AsSpan(0, bodyEnd)) != crc16) throw new AudioException("a FLAC frame fails its check");
        stream.Position = at + bodyEnd + 2;

        switch (assignment)
        {
            case 8: // left, side
                for (var i = 0; i < length; i++) block[1][i] = block[0][i] - block[1][i];
                break;
            case 9: // side, right
                for (var i = 0; i < length; i++) block[0][i] += block[1][i];
                break;
            case 10: // mid, side
                for (var i = 0; i < length; i++)
                {
                    var side = block[1][i];
                    var mid = (block[0][i] << 1) | (side & 1);
                    block[0][i] = (mid + side) >> 1;
                    block[1][i] = (mid - side) >> 1;
                }
                break;
        }
        return (first, length);
    }

    /// <summary>A frame header's facts.</summary>
    private struct Head
    {
        public bool Variable;
        public int Length;
        public long First;
        public int Assignment;
        /// <summary>The header's bytes, its check included.</summary>
        public int Bytes;
    }

    /// <summary>
    /// Reads the frame header the data begins with, and holds it to this stream's shape: null
    /// when it is one, else what is wrong with it. Throws nothing, so a search can try any byte.
    /// </summary>
    private string? ReadHead(ReadOnlySpan<byte> d, out Head head)
    {
        head = default;
        const string damaged = "a FLAC frame header is damaged", cut = "a FLAC frame is cut short";
        if (d.Length < 6) return cut;
        if (d[0] != 0xFF || (d[1] & 0xFE) != 0xF8) return "a FLAC frame is not where one should be";
        head.Variable = (d[1] & 1) != 0;
        var sizeCode = d[2] >> 4;
        var rateCode = d[2] & 0x0F;
        head.Assignment = d[3] >> 4;
        var sizeBits = (d[3] >> 1) & 7;
        if ((d[3] & 1) != 0) return damaged;

        // The frame's or sample's number, coded as UTF-8 codes a character (up to 36 bits).
        var at = 4;
        long number = d[at++];
        var more = 0;
        if ((number & 0x80) == 0) more = 0;
        else if ((number & 0xE0) == 0xC0) { number &= 0x1F; more = 1; }
        else if ((number & 0xF0) == 0xE0) { number &= 0x0F; more = 2; }
        else if ((number & 0xF8) == 0xF0) { number &= 0x07; more = 3; }
        else if ((number & 0xFC) == 0xF8) { number &= 0x03; more = 4; }
        else if ((number & 0xFE) == 0xFC) { number &= 0x01; more = 5; }
        else if (number == 0xFE) { number = 0; more = 6; }
        else return damaged;
        for (var k = 0; k < more; k++)
        {
            if (at >= d.Length) return cut;
            var b = d[at++];
            if ((b & 0xC0) != 0x80) return damaged;
            number = (number << 6) + (b & 0x3F);
        }

        var length = BlockSizes[sizeCode];
        if (length == 0) return damaged;
        var rate = Rates[rateCode];
        if (rate == -4) return damaged;
        var extra = (length == -1 ? 1 : length == -2 ? 2 : 0) + (rate == -1 ? 1 : rate < -1 ? 2 : 0);
        if (at + extra >= d.Length) return cut;
        if (length == -1) length = d[at++] + 1;
        else if (length == -2) { length = (d[at] << 8 | d[at + 1]) + 1; at += 2; }
        if (rate == -1) rate = d[at++] * 1000;
        else if (rate < -1)
        {
            var value = d[at] << 8 | d[at + 1];
            rate = rate == -2 ? value : value * 10;
            at += 2;
        }
        if (Crc8(d[..at]) != d[at]) return "a FLAC frame header fails its check";
        head.Bytes = at + 1;
        if (rate != 0 && rate != streamRate) return "its FLAC frames change their sample rate";
        var sampleBits = SampleBits[sizeBits];
        if (sampleBits != 0 && sampleBits != bits) return "its FLAC frames change their sample size";
        var channels = head.Assignment < 8 ? head.Assignment + 1 : head.Assignment <= 10 ? 2 : -1;
        if (channels != Channels) return "its FLAC frames change their channels";
        head.Length = length;
        head.First = head.Variable ? number : number * (fixedBlock > 0 ? fixedBlock : length);
        return null;
    }

    private static void Subframe(ref Bits bits, int[] output, int length, int sampleBits)
    {
        if (bits.Read(1) != 0) throw new AudioException("a FLAC subframe is damaged");
        var type = (int)bits.Read(6);
        var wasted = 0;
        if (bits.Read(1) == 1)
        {
            wasted = 1;
            while (bits.Read(1) == 0)
                if (++wasted >= sampleBits) throw new AudioException("a FLAC subframe is damaged");
        }
        var width = sampleBits - wasted;
        if (type == 0)
        {
            var value = bits.Signed(width);
            for (var i = 0; i < length; i++) output[i] = value;
        }
        else if (type == 1)
        {
            for (var i = 0; i < length; i++) output[i] = bits.Signed(width);
        }
        else if (type is >= 8 and <= 12)
        {
            var order = type - 8;
            if (order > length) throw new AudioException("a FLAC subframe is damaged");
            for (var i = 0; i < order; i++) output[i] = bits.Signed(width);
            Residual(ref bits, output, length, order);
            Fixed(output, length, order);
        }
        else if (type >= 32)
        {
            var order = type - 31;
            if (order > length) throw new AudioException("a FLAC subframe is damaged");
            for (var i = 0; i < order; i++) output[i] = bits.Signed(width);
            var precision = (int)bits.Read(4) + 1;
            if (precision == 16) throw new AudioException("a FLAC subframe is damaged");
            var shift = bits.Signed(5);
            if (shift < 0) throw new AudioException("a FLAC subframe is damaged");
            Span<int> coefficients = stackalloc int[32];
            for (var i = 0; i < order; i++) coefficients[i] = bits.Signed(precision);
            Residual(ref bits, output, length, order);
            for (var i = order; i < length; i++)
            {
                long sum = 0;
                for (var j = 0; j < order; j++) sum += (long)coefficients[j] * output[i - 1 - j];
                output[i] += (int)(sum >> shift);
            }
        }
        else throw new AudioException("a FLAC subframe is of a kind that does not exist");
        if (wasted > 0)
            for (var i = 0; i < length; i++) output[i] <<= wasted;
    }

    /// <summary>The residual after the warm-up samples, Rice-coded in partitions, into the output from <paramref name="order"/> on.</summary>
    private static void Residual(ref Bits bits, int[] output, int length, int order)
    {
        var method = (int)bits.Read(2);
        if (method > 1) throw new AudioException("a FLAC residual is of a kind that does not exist");
        var parameterBits = method == 0 ? 4 : 5;
        var escape = (1 << parameterBits) - 1;
        var partitionOrder = (int)bits.Read(4);
        var partitions = 1 << partitionOrder;
        if (length % partitions != 0 || (length >> partitionOrder) < order) throw new AudioException("a FLAC residual is damaged");
        var i = order;
        for (var p = 0; p < partitions; p++)
        {
            var count = (length >> partitionOrder) - (p == 0 ? order : 0);
            var parameter = (int)bits.Read(parameterBits);
            if (parameter == escape)
            {
                var raw = (int)bits.Read(5);
                for (var k = 0; k < count; k++) output[i++] = raw == 0 ? 0 : bits.Signed(raw);
                continue;
            }
            for (var k = 0; k < count; k++)
            {
                var q = bits.Unary();
                var u = (q << parameter) | (parameter > 0 ? bits.Read(parameter) : 0);
                output[i++] = (int)(u >> 1) ^ -(int)(u & 1);
            }
        }
    }

    private static void Fixed(int[] s, int length, int order)
    {
        switch (order)
        {
            case 1:
                for (var i = 1; i < length; i++) s[i] += s[i - 1];
                break;
            case 2:
                for (var i = 2; i < length; i++) s[i] += 2 * s[i - 1] - s[i - 2];
                break;
            case 3:
                for (var i = 3; i < length; i++) s[i] += 3 * s[i - 1] - 3 * s[i - 2] + s[i - 3];
                break;
            case 4:
                for (var i = 4; i < length; i++) s[i] += 4 * s[i - 1] - 6 * s[i - 2] + 4 * s[i - 3] - s[i - 4];
                break;
        }
    }

    internal static int Crc8(ReadOnlySpan<byte> data)
    {
        var crc = 0;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 0x80) != 0 ? ((crc << 1) ^ 0x07) & 0xFF : (crc << 1) & 0xFF;
        }
        return crc;
    }

    private static readonly ushort[] Crc16Table = MakeCrc16();

    private static ushort[] MakeCrc16()
    {
        var table = new ushort[256];
        for (var n = 0; n < 256; n++)
        {
            var crc = n << 8;
            for (var k = 0; k < 8; k++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x8005 : crc << 1;
            table[n] = (ushort)crc;
        }
        return table;
    }

    internal static int Crc16(ReadOnlySpan<byte> data)
    {
        var crc = 0;
        foreach (var b in data) crc = ((crc << 8) ^ Crc16Table[((crc >> 8) ^ b) & 0xFF]) & 0xFFFF;
        return crc;
    }

    /// <summary>A frame's bits, most significant first; reading past its end is damage.</summary>
    private ref struct Bits(byte[] data, int length, int start)
    {
        private readonly byte[] data = data;
        private readonly long limit = length * 8L;
        private long position = start * 8L;

        public readonly int Position => (int)position;

        public uint Read(int n)
        {
            if (n == 0) return 0;
            if (position + n > limit) throw new AudioException("a FLAC frame is cut short");
            uint value = 0;
            for (var left = n; left > 0;)
            {
                var b = data[position >> 3];
                var inByte = 8 - (int)(position & 7);
                var take = Math.Min(inByte, left);
                var part = (uint)(b >> (inByte - take)) & ((1u << take) - 1);
                value = (value << take) | part;
                left -= take;
                position += take;
            }
            return value;
        }

        public int Signed(int n)
        {
            if (n == 0) return 0;
            var v = Read(n);
            return (int)(v << (32 - n)) >> (32 - n);
        }

        /// <summary>Zeros up to the next one, counted.</summary>
        public uint Unary()
        {
            uint count = 0;
            while (true)
            {
                if (position >= limit) throw new AudioException("a FLAC frame is cut short");
                var b = data[position >> 3];
                var inByte = (int)(position & 7);
                var rest = (byte)(b << inByte);
                if (rest == 0)
                {
                    count += (uint)(8 - inByte);
                    position += 8 - inByte;
                    continue;
                }
                var zeros = System.Numerics.BitOperations.LeadingZeroCount((uint)rest) - 24;
                count += (uint)zeros;
                position += zeros + 1;
                if (count > 1u << 28) throw new AudioException("a FLAC residual is damaged");
                return count;
            }
        }

        public void Align() => position = (position + 7) & ~7L;
    }
}
