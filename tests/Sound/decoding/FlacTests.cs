/*
 * Checks the game's FLAC decoding against sound whose samples are known beforehand. Some files
 * come from sox, run as a separate process in a scratch directory, and tests that rest wholly on
 * it return early when it can't be started. The others come from the nested FlacWriter, which
 * needs Head once, then Frame for each block in order, then Bytes. Decoded samples are compared
 * exactly, with no tolerance, both straight through and after seeks. Damaged or patched copies of
 * a good file must instead end in an AudioException with a fitting message.
 */
using System.Diagnostics;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>
/// FLAC read by the game's own decoder, held sample for sample against the WAV the file was
/// made from. The FLAC files are made here by another encoder (sox), at its fastest setting
/// (fixed predictors) and its most thorough (linear prediction, every stereo coding tried).
/// </summary>
public sealed class FlacTests
{
    /// <summary>
    /// Starting a program that can't be found throws Win32Exception, which counts as "no sox" here;
    /// a sox that starts but exits with another code than 0 counts the same.
    /// </summary>
    private static bool HaveSox()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("sox", "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Goes through files named by level, so one scratch directory can hold several levels of the
    /// same sound without one overwriting another.
    /// </summary>
    private static byte[] Flac(ScratchDir dir, byte[] wav, int level)
    {
        var input = Path.Combine(dir.Path, $"in{level}.wav");
        var output = Path.Combine(dir.Path, $"out{level}.flac");
        File.WriteAllBytes(input, wav);
        using var p = Process.Start(new ProcessStartInfo("sox", $"-V1 {input} -C {level} {output}") { RedirectStandardError = true })!;
        // Error output is drained before the wait: a child blocked on a full pipe would never
        // exit, and the wait would never end. The text then serves as the assertion's message.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return File.ReadAllBytes(output);
    }

    /// <summary>A tune of a few partials with a little noise, its channels alike but not the same; then silence, then loud noise.</summary>
    private static float[] Signal(int channels, int frames, int seed, bool silentLeft = false)
    {
        // The fixed seed makes a failing run repeatable. Noise is drawn for a silenced left
        // channel too, so the right channel is the same whether or not silentLeft is set.
        var random = new Random(seed);
        var s = new float[channels * frames];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
            {
                double v;
                if (f < frames / 2)
                    v = 0.4 * Math.Sin(f * (0.03 + 0.004 * c)) + 0.2 * Math.Sin(f * 0.11) + 0.02 * (random.NextDouble() - 0.5);
                else if (f < frames * 3 / 4) v = 0;
                else v = 1.8 * (random.NextDouble() - 0.5);
                // Samples are interleaved by frame: in stereo, frame 10 sits at indexes 20 and 21.
                // With 30000 frames the tune ends at 15000 and the silence at 22500. The loud
                // noise stays within 0.9 either way, so the clamp is only a guard.
                s[f * channels + c] = silentLeft && c == 0 ? 0 : (float)Math.Clamp(v, -1, 1);
            }
        return s;
    }

    /// <summary>
    /// Columns are the name shown on failure, bits per sample, channels, sample rate and whether
    /// the left channel is silenced.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Kinds() => new()
    {
        { "16-bit stereo", 16, 2, 44100, false },
        { "24-bit stereo, the left silent", 24, 2, 48000, true },
        { "8-bit mono", 8, 1, 22050, false },
        { "16-bit, six channels", 16, 6, 32000, false },
        { "24-bit mono", 24, 1, 96000, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Flac_reads_back_sample_for_sample_as_the_wav_it_was_made_from(string kind, int bits, int channels, int rate, bool silentLeft)
    {
        if (!HaveSox()) return; // CI installs it; a machine without it has nothing to make FLAC with
        using var dir = new ScratchDir();
        var wav = TestWav.Write(Signal(channels, 30000, bits + channels, silentLeft), channels, rate, bits);
        // The reference is the WAV as decoded, not the generated floats: writing at 8, 16 or 24
        // bits has already rounded them, so only the decoded WAV can match a lossless copy
        // exactly.
        var expected = AudioDecoder.Decode(wav);
        foreach (var level in new[] { 0, 8 })
        {
            var flac = AudioDecoder.Decode(Flac(dir, wav, level));
            Assert.Equal((channels, rate, AudioFormat.Flac), (flac.Channels, flac.SampleRate, flac.Format));
            Assert.True(expected.Samples.AsSpan().SequenceEqual(flac.Samples), $"{kind}, level {level}: the samples differ");
        }
    }

    [Fact]
    public void A_flac_recording_seeks_to_any_frame_forward_and_back_even_behind_a_tag()
    {
        if (!HaveSox()) return;
        using var dir = new ScratchDir();
        var wav = TestWav.Write(Signal(2, 40000, 7), 2, 44100);
        var whole = AudioDecoder.Decode(wav).Samples;
        // Behind an ID3 tag, as some taggers leave a FLAC file.
        var tag = new byte[10 + 300];
        "ID3"u8.CopyTo(tag);
        tag[3] = 4;
        // An ID3 size holds seven bits to a byte: 300 becomes 2 and 44, since 2 * 128 + 44 = 300.
        // It leaves out the ten header bytes, which is why the array is 10 + 300 long.
        tag[8] = 300 >> 7;
        tag[9] = 300 & 0x7F;
        using var flac = AudioDecoder.Open(new MemoryStream(tag.Concat(Flac(dir, wav, 5)).ToArray()));
        var buffer = new float[2 * 1000];
        // The order mixes jumps ahead, jumps back and steps of one frame. 4095 and 4096 lie either
        // side of a multiple of 4096, and 39500 leaves only 500 of the 40000 frames to read.
        foreach (var frame in new long[] { 30000, 4095, 4096, 0, 39500, 12345, 12346 })
        {
            flac.Seek(frame);
            var n = flac.Read(buffer);
            // One Read must fill the buffer unless the recording ends first: from frame 39500 just
            // 1000 of the 2000 floats are left.
            var want = (int)Math.Min(buffer.Length, whole.Length - frame * 2);
            Assert.Equal(want, n);
            Assert.True(whole.AsSpan((int)frame * 2, n).SequenceEqual(buffer.AsSpan(0, n)), $"from frame {frame}");
        }
    }

    /// <summary>
    /// Blocks of differing sizes, numbered by sample, every channel coding and predictor order in
    /// turn; with a seek table if asked.
    /// </summary>
    private static byte[] ManySizes(int count, int every)
    {
        const int bits = 16;
        var random = new Random(9);
        // Clearing the low bit keeps each size even, from 200 to 1598, so that FlacWriter.Frame
        // can split every block into two partitions.
        var sizes = Enumerable.Range(0, count).Select(_ => random.Next(200, 1600) & ~1).ToArray();
        var w = new FlacWriter();
        w.Head(44100, 2, bits, sizes.Sum(), sizes.Min(), sizes.Max());
        var at = 0;
        for (var f = 0; f < sizes.Length; f++)
        {
            var n = sizes[f];
            // ToArray fixes the noise at once. Left lazy, each later pass over the sequence would
            // draw new random numbers, and the side channel would no longer belong to the left and
            // right it was made from.
            var l = Enumerable.Range(at, n).Select(i => (int)(9000 * Math.Sin(i * 0.02)) + random.Next(-40, 40)).ToArray();
            var r = Enumerable.Range(at, n).Select(i => (int)(7000 * Math.Sin(i * 0.031 + 1)) + random.Next(-40, 40)).ToArray();
            var side = l.Zip(r, (a, b) => a - b).ToArray();
            // Halving the sum for mid loses its low bit, but sum and difference share parity, so
            // side still carries it. Left 5 and right 2 give mid 3 and side 3: the sum is 2 * 3 +
            // 1 = 7, and (7 + 3) / 2 brings back 5.
            var (assignment, c0, c1) = (f % 4) switch
            {
                0 => (8, l, side),
                1 => (9, side, r),
                2 => (10, l.Zip(r, (a, b) => (a + b) >> 1).ToArray(), side),
                _ => (1, l, r),
            };
            // Codings repeat every 4 frames and orders every 5, so any 20 frames in a row pair
            // each coding with each order.
            w.Frame(at, n, assignment, bits, new[] { c0, c1 }, order: f % 5, escape: false);
            at += n;
        }
        return w.Bytes(every);
    }

    /// <summary>The file with its seek table made padding, or its points each a few bytes off their frames.</summary>
    private static byte[] Table(byte[] flac, bool drop)
    {
        // Works on a copy, as the caller goes on using the untouched file as a case of its own.
        var copy = (byte[])flac.Clone();
        // Walks the header blocks from just behind the four-byte marker. Each has one byte of
        // type, whose top bit marks the last block, then a 24-bit big-endian length that leaves
        // out these four bytes.
        for (var p = 4; ; )
        {
            var type = copy[p] & 0x7F;
            var length = copy[p + 1] << 16 | copy[p + 2] << 8 | copy[p + 3];
            if (type == 3)
            {
                // Only the type changes, to 1 for padding. The last-block bit and the length stay,
                // so everything behind the block keeps its place.
                if (drop) copy[p] = (byte)((copy[p] & 0x80) | 1);
                else
                    for (var e = p + 4; e + 18 <= p + 4 + length; e += 18)
                    {
                        // A point is 18 bytes: the first sample in 8, the byte offset from the
                        // first audio frame in 8, the sample count in 2. Offsets of 0 are left as
                        // they are; the others move 7 bytes on.
                        var offset = System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(copy.AsSpan(e + 8));
                        if (offset > 0) System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(copy.AsSpan(e + 8), offset + 7);
                    }
                return copy;
            }
            // Passing the last header block would mean reading audio as block headers, so a file
            // without a table fails here.
            Assert.True((copy[p] & 0x80) == 0, "the file has no seek table");
            p += 4 + length;
        }
    }

    [Fact]
    public void A_flac_jump_gives_the_samples_a_straight_decode_gives_there_with_or_without_a_seek_table()
    {
        // Frames numbered by sample with uneven sizes can't be found by multiplying a block size.
        // With 150 blocks and a point at each 16th, the table has 10 points.
        var files = new List<(string Name, byte[] Bytes)>
        {
            ("blocks of many sizes, a seek table", ManySizes(150, 16)),
            ("blocks of many sizes, no seek table", ManySizes(150, 0)),
        };
        if (HaveSox())
        {
            using var dir = new ScratchDir();
            // 25 s: sox puts a seek point every 10 s; a quiet stretch packs many frames in few bytes.
            var sox = Flac(dir, TestWav.Write(Signal(1, 25 * 8000, 11), 1, 8000), 5);
            files.Add(("one block size, sox's seek table", sox));
            files.Add(("one block size, no seek table", Table(sox, drop: true)));
            files.Add(("one block size, a seek table that points wrong", Table(sox, drop: false)));
        }
        foreach (var (name, bytes) in files)
        {
            var whole = AudioDecoder.Decode(bytes).Samples;
            using var flac = AudioDecoder.Open(new MemoryStream(bytes));
            var frames = flac.Frames;
            var c = flac.Channels;
            Assert.Equal(whole.Length, frames * c);
            // Targets cover both ends, neighbouring frames, long jumps either way and repeats,
            // plus the exact end and five frames past it. They run in this order on one open
            // decoder, so state left by one jump could show in the next.
            var targets = new[] { frames / 2, 0, frames - 1, 4095, 4096, 4097, frames * 9 / 10, frames * 9 / 10 + 3, 1, frames / 3, frames - 300, 80000, frames / 2 + 1, frames / 2, frames, frames + 5, 7 };
            var buffer = new float[600 * c];
            foreach (var target in targets)
            {
                flac.Seek(target);
                var n = flac.Read(buffer);
                // Clamping to 0 covers targets at or past the end, where Read must return nothing.
                // The comparison caps its start at the array's length for the same reason, since
                // slicing beyond it would throw.
                var want = (int)Math.Clamp((frames - target) * c, 0, buffer.Length);
                Assert.True(n == want && whole.AsSpan((int)Math.Min(target * c, whole.Length), n).SequenceEqual(buffer.AsSpan(0, n)), $"{name}: from frame {target}");
            }
            // Once open, jumping and reading allocate nothing. A collection another test's thread
            // starts can retire this thread's allocation buffer and show its rest as allocated:
            // such a pass is counted again.
            for (var pass = 0; ; pass++)
            {
                // Taken before the pass and compared after it, to tell whether a collection fell
                // in between and made the byte count unreliable.
                var collections = GC.CollectionCount(0);
                var before = GC.GetAllocatedBytesForCurrentThread();
                foreach (var target in targets)
                {
                    flac.Seek(target);
                    // Read comes first in the condition, so it runs at least once for each target;
                    // from targets in the first half it goes on to the end of the recording.
                    while (flac.Read(buffer) > 0 && target < frames / 2) { }
                }
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // At most five passes are thrown away. The sixth is judged whatever the collector
                // did, so the loop is sure to end.
                if (GC.CollectionCount(0) != collections && pass < 5) continue;
                Assert.True(allocated == 0, $"{name}: jumps allocate {allocated} bytes");
                break;
            }
        }
    }

    [Fact]
    public void A_damaged_cut_or_unreadable_flac_gets_one_line()
    {
        if (!HaveSox()) return;
        using var dir = new ScratchDir();
        var good = Flac(dir, TestWav.Write(Signal(2, 30000, 3), 2, 44100), 5);
        var flipped = (byte[])good.Clone();
        // Flips a single bit two thirds of the way in, which leaves the length and the header as
        // they were.
        flipped[good.Length * 2 / 3] ^= 0x10;
        // Never thrown: it is built only to hold the message that decoding the flipped bytes
        // gives.
        var deep = new FlacException(flipped);
        Assert.Contains("damaged", deep.Message);
        Assert.Contains("fails its check", deep.Message);
        // A jump past the middle lands before the fault and still meets it playing on.
        using (var jumped = AudioDecoder.Open(new MemoryStream(flipped)))
        {
            jumped.Seek(jumped.Frames / 2);
            var buffer = new float[4096];
            var e = Assert.Throws<AudioException>(() => { while (jumped.Read(buffer) > 0) { } });
            Assert.Contains("fails its check", e.Message);
        }

        // Bytes 20 and 21 hold the sample size less one, split as one bit and four; setting all
        // five gives 31, so 32 bits. The low half of byte 21 is the top of the 36-bit frame count:
        // set, it means over 64 billion frames, about 17 days at 44100. Type 4 at byte 4 leaves no
        // stream information block, and 40 bytes stop short of the 42 that marker and block take
        // up.
        var cases = new (string Name, byte[] Bytes, string Reason)[]
        {
            ("cut short", good[..(good.Length * 3 / 4)], "cut short"),
            ("header only", good[..40], "cut short"),
            ("32-bit", Patch(good, 21, (byte)((good[21] & 0x0F) | 0xF0), 20, (byte)(good[20] | 1)), "32-bit FLAC"),
            ("no stream information", Patch(good, 4, 0x84), "stream information is missing"),
            ("a day long", Patch(good, 21, (byte)(good[21] | 0x0F)), "too long"),
        };
        foreach (var (name, bytes, reason) in cases)
        {
            var e = Assert.Throws<AudioException>(() => AudioDecoder.Decode(bytes));
            Assert.True(e.Message.Contains(reason), $"{name}: {e.Message}");
            Assert.DoesNotContain('\n', e.Message);
        }
    }

    /// <summary>
    /// Takes pairs of position and new value, and patches a copy so that the cases sharing one good
    /// file don't affect each other.
    /// </summary>
    private static byte[] Patch(byte[] bytes, params int[] atAndValue)
    {
        var copy = (byte[])bytes.Clone();
        for (var i = 0; i < atAndValue.Length; i += 2) copy[atAndValue[i]] = (byte)atAndValue[i + 1];
        return copy;
    }

    /// <summary>What decoding the whole file says, for a fault deep in it that only its frame's check can find.</summary>
    private sealed class FlacException(byte[] bytes) : Exception(Read(bytes))
    {
        private static string Read(byte[] bytes)
        {
            try
            {
                AudioDecoder.Decode(bytes);
                // Contains neither text the test looks for, so a fault that goes unnoticed fails
                // the assertion with this word in its output.
                return "decoded";
            }
            catch (AudioException e)
            {
                return e.Message;
            }
        }
    }

    /// <summary>
    /// The codings an encoder picks only for some sounds, written here on purpose: left/side and
    /// side/right channels, wasted bits, fixed predictors of every order, escaped residual
    /// partitions, and frames numbered by their first sample with blocks of differing sizes.
    /// </summary>
    [Fact]
    public void Every_channel_coding_predictor_order_and_block_numbering_reads_back()
    {
        const int rate = 44100, bits = 16;
        var random = new Random(5);
        // All sizes are even, so each block gets two partitions. Six frames cover the four codings
        // and the orders 0 to 4, and the fourth frame, of 1200 samples, is also the escaped one.
        var sizes = new[] { 1000, 1500, 700, 1200, 900, 1100 };
        var total = sizes.Sum();
        var left = new int[total];
        var right = new int[total];
        for (var i = 0; i < total; i++)
        {
            // The multiples of 4 count only where left is stored as it is, in the frames coded 8
            // and 1; side and mid mix in the noisy right channel.
            left[i] = (int)(9000 * Math.Sin(i * 0.02)) & ~3; // every sample a multiple of 4: two wasted bits
            right[i] = (int)(7000 * Math.Sin(i * 0.031 + 1)) + random.Next(-40, 40);
        }
        var w = new FlacWriter();
        w.Head(rate, 2, bits, total, sizes.Min(), sizes.Max());
        var at = 0;
        for (var f = 0; f < sizes.Length; f++)
        {
            var n = sizes[f];
            var l = left.AsSpan(at, n).ToArray();
            var r = right.AsSpan(at, n).ToArray();
            var side = l.Zip(r, (a, b) => a - b).ToArray();
            var mid = l.Zip(r, (a, b) => (a + b) >> 1).ToArray();
            // Assignments 8, 9, 10 and independent in turn; each frame its own predictor order.
            var (assignment, c0, c1) = (f % 4) switch
            {
                0 => (8, l, side),
                1 => (9, side, r),
                2 => (10, mid, side),
                _ => (1, l, r),
            };
            w.Frame(at, n, assignment, bits, new[] { c0, c1 }, order: f % 5, escape: f == 3);
            at += n;
        }
        var audio = AudioDecoder.Decode(w.Bytes());
        Assert.Equal((2, rate, (long)total), (audio.Channels, audio.SampleRate, audio.Frames));
        for (var i = 0; i < total; i++)
        {
            // Exact equality is fair here: a 16-bit integer fits a float without rounding, and
            // dividing by 32768, a power of two, adds none.
            Assert.True(audio.Samples[2 * i] == left[i] / 32768f && audio.Samples[2 * i + 1] == right[i] / 32768f,
                $"frame {i}: {audio.Samples[2 * i] * 32768}, {audio.Samples[2 * i + 1] * 32768} for {left[i]}, {right[i]}");
        }
    }

    /// <summary>Just enough of a FLAC encoder to write the codings above: fixed predictors over Rice-coded residuals, frames numbered by sample.</summary>
    private sealed class FlacWriter
    {
        private readonly List<byte> bytes = new();
        /// <summary>
        /// Bits waiting to become bytes. Put appends and Flush empties it, so each header or frame
        /// starts on a byte boundary.
        /// </summary>
        private readonly List<bool> bits = new();
        private byte[] info = Array.Empty<byte>();
        /// <summary>
        /// Offsets count from the first audio frame, because the bytes list holds no header; that
        /// is also how seek points measure them.
        /// </summary>
        private readonly List<(long First, int Offset, int Length)> frames = new();

        /// <summary>The file; with a seek table, a point at every <paramref name="every"/>th frame.</summary>
        public byte[] Bytes(int every = 0)
        {
            // The stored header is cloned because its last-block flag may be cleared below, and
            // the writer's own copy should stay whole.
            var head = (byte[])info.Clone();
            if (every == 0) return head.Concat(bytes).ToArray();
            head[4] &= 0x7F; // the stream information is no longer the last header block
            var points = frames.Where((_, i) => i % every == 0).ToList();
            // 0x83 is type 3, the seek table, with the last-block bit set, as audio follows it. A
            // point's 64 + 64 + 16 bits make the 18 bytes counted here.
            Put(0x83, 8); Put(points.Count * 18, 24);
            foreach (var (first, offset, length) in points) { Put(first, 64); Put(offset, 64); Put(length, 16); }
            return head.Concat(Flush()).Concat(bytes).ToArray();
        }

        /// <summary>
        /// Writes the low n bits, highest first. Negative numbers come out in two's complement: -3
        /// in 4 bits is 1101. With n = 0 nothing is written.
        /// </summary>
        private void Put(long value, int n)
        {
            for (var i = n - 1; i >= 0; i--) bits.Add(((value >> i) & 1) != 0);
        }

        /// <summary>
        /// Fills the last byte with zero bits, then hands over the bytes and clears the list.
        /// </summary>
        private byte[] Flush()
        {
            while (bits.Count % 8 != 0) bits.Add(false);
            var b = new byte[bits.Count / 8];
            for (var i = 0; i < bits.Count; i++)
                if (bits[i]) b[i / 8] |= (byte)(0x80 >> (i % 8));
            bits.Clear();
            return b;
        }

        public void Head(int rate, int channels, int sampleBits, long total, int minBlock, int maxBlock)
        {
            Put(0x80, 8); // the last header block, stream information
            Put(34, 24);
            // The fields up to the end of this method come to 272 bits, the 34 bytes announced
            // above. Frame sizes of 0 mean unknown in FLAC; channels and sample bits are stored
            // less one, so 2 and 16 become 1 and 15.
            Put(minBlock, 16); Put(maxBlock, 16); Put(0, 24); Put(0, 24);
            Put(rate, 20); Put(channels - 1, 3); Put(sampleBits - 1, 5); Put(total, 36);
            Put(0, 64); Put(0, 64);
            info = "fLaC"u8.ToArray().Concat(Flush()).ToArray();
        }

        public void Frame(long first, int n, int assignment, int sampleBits, int[][] channels, int order, bool escape)
        {
            Put(0x7FFC, 15); Put(1, 1); // numbered by sample
            // Code 7 says the block size follows as 16 bits at the header's end, and 0 takes the
            // sample rate from the stream information. Sample size is code 4 for 16 bits; any
            // other value is written as 24.
            Put(7, 4); Put(0, 4); Put(assignment, 4); Put(sampleBits == 16 ? 4 : 6, 3); Put(0, 1);
            // The first sample coded as UTF-8 codes a character (surrogates and all).
            if (first < 0x80) Put(first, 8);
            else
            {
                // Counts the bytes after the lead byte, each carrying six bits. For first = 1000
                // there is one: the lead is 0xC0 + 15 = 0xCF, and the other 0x80 | 40 = 0xA8.
                var more = first < 0x800 ? 1 : first < 0x10000 ? 2 : first < 0x200000 ? 3 : first < 0x4000000 ? 4 : 5;
                Put(((0xFF << (7 - more)) & 0xFF) + (first >> (6 * more)), 8);
                for (var k = more - 1; k >= 0; k--) Put(0x80 | ((first >> (6 * k)) & 0x3F), 8);
            }
            Put(n - 1, 16);
            var header = Flush();
            // Noted before the header is appended, so the offset points at the frame's first byte.
            frames.Add((first, bytes.Count, n));
            bytes.AddRange(header);
            // CRC-8 with polynomial 0x07, starting from 0, over the header bytes alone.
            var crc8 = 0;
            foreach (var b in header)
            {
                crc8 ^= b;
                for (var k = 0; k < 8; k++) crc8 = (crc8 & 0x80) != 0 ? ((crc8 << 1) ^ 0x07) & 0xFF : (crc8 << 1) & 0xFF;
            }
            bytes.Add((byte)crc8);
            // Steps back over the header and its check byte to the frame's start, as the closing
            // CRC-16 covers both.
            var start = bytes.Count - header.Length - 1;
            for (var c = 0; c < channels.Length; c++)
            {
                // A difference of two 16-bit samples can reach 65535 either way, so the side
                // channel needs a 17th bit. It comes second in codings 8 and 10 and first in 9.
                var width = sampleBits + ((assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1) ? 1 : 0);
                var s = channels[c];
                // Wasted bits: the low bits every sample leaves zero.
                var wasted = 0;
                while (wasted < 8 && s.All(v => (v & ((1 << (wasted + 1)) - 1)) == 0)) wasted++;
                var v = s.Select(x => x >> wasted).ToArray();
                // Types 8 to 12 are the fixed predictors of order 0 to 4. The wasted bits follow
                // as a flag and a unary count: 2 is written 1, 0, 1.
                Put(0, 1); Put(8 + order, 6);
                if (wasted == 0) Put(0, 1);
                else { Put(1, 1); Put(0, wasted - 1); Put(1, 1); }
                // The first samples have nothing before them to predict from, so they go in raw,
                // narrowed by the wasted bits.
                for (var i = 0; i < order; i++) Put(v[i], width - wasted);
                // Each residual is the sample less its prediction. At order 2, samples 10, 12, 15
                // predict 2 * 12 - 10 = 14 for the last, leaving 1. Long arithmetic keeps the
                // weighted sums from overflowing.
                var residual = new long[n];
                for (var i = order; i < n; i++)
                    residual[i] = v[i] - order switch
                    {
                        0 => 0L,
                        1 => v[i - 1],
                        2 => 2L * v[i - 1] - v[i - 2],
                        3 => 3L * v[i - 1] - 3L * v[i - 2] + v[i - 3],
                        _ => 4L * v[i - 1] - 6L * v[i - 2] + 4L * v[i - 3] - v[i - 4],
                    };
                // Two partitions when the block halves evenly: the second escaped to raw samples if asked.
                var parts = n % 2 == 0 && n / 2 >= order ? 1 : 0;
                Put(0, 2); Put(parts, 4);
                for (var p = 0; p < 1 << parts; p++)
                {
                    // The raw first samples count towards the first partition, which thus holds
                    // fewer residuals: with n = 1000 and order 2 the partitions run from 2 to 500
                    // and from 500 to 1000.
                    var from = p == 0 ? order : (n >> parts) * p;
                    var to = (n >> parts) * (p + 1);
                    if (escape && p == (1 << parts) - 1)
                    {
                        // Parameter 15 is the escape code, followed by the raw width in 5 bits.
                        // Residuals must fit 20 signed bits, -524288 to 524287, or the mask would
                        // cut them.
                        Put(15, 4); Put(20, 5);
                        for (var i = from; i < to; i++) Put(residual[i] & 0xFFFFF, 20);
                        continue;
                    }
                    const int k = 6;
                    Put(k, 4);
                    for (var i = from; i < to; i++)
                    {
                        // Folds signs into even and odd numbers: 0, -1, 1, -2 become 0, 1, 2, 3.
                        // The part above the low 6 bits is then written as zeros ended by a one:
                        // -40 becomes 79, which is one zero, a one, then 15 in 6 bits.
                        var u = residual[i] >= 0 ? residual[i] << 1 : ((-residual[i]) << 1) - 1;
                        for (var q = u >> k; q > 0; q--) bits.Add(false);
                        bits.Add(true);
                        Put(u & ((1 << k) - 1), k);
                    }
                }
            }
            // Pads the last channel to a whole byte, which has to come before the checksum, as
            // that runs over bytes.
            bytes.AddRange(Flush());
            // CRC-16 with polynomial 0x8005, starting from 0, over the whole frame from its sync
            // code; it is stored high byte first.
            var crc16 = 0;
            for (var i = start; i < bytes.Count; i++)
            {
                crc16 ^= bytes[i] << 8;
                for (var k = 0; k < 8; k++) crc16 = (crc16 & 0x8000) != 0 ? ((crc16 << 1) ^ 0x8005) & 0xFFFF : (crc16 << 1) & 0xFFFF;
            }
            bytes.Add((byte)(crc16 >> 8));
            bytes.Add((byte)crc16);
        }
    }
}
