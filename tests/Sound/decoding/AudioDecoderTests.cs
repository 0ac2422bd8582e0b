using System.Buffers.Binary;
using System.Diagnostics;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>Writes WAV files as the tests need them, in any of the sample kinds the game reads.</summary>
internal static class TestWav
{
    /// <param name="tag">1 for PCM, 3 for float, 0xFFFE for the extensible header over PCM.</param>
    public static byte[] Write(float[] interleaved, int channels, int rate, int bits = 16, int tag = 1)
    {
        var bytes = bits / 8;
        var data = new byte[interleaved.Length * bytes];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var s = Math.Clamp(interleaved[i], -1f, 1f);
            var at = data.AsSpan(i * bytes);
            switch (bits, tag)
            {
                case (32, 3): BinaryPrimitives.WriteSingleLittleEndian(at, s); break;
                case (64, 3): BinaryPrimitives.WriteDoubleLittleEndian(at, s); break;
                case (8, _): at[0] = (byte)Math.Round(s * 127 + 128); break;
                case (16, _): BinaryPrimitives.WriteInt16LittleEndian(at, (short)Math.Round(s * 32767)); break;
                case (24, _):
                    var v = (int)Math.Round(s * 8388607);
                    at[0] = (byte)v; at[1] = (byte)(v >> 8); at[2] = (byte)(v >> 16);
                    break;
                default: BinaryPrimitives.WriteInt32LittleEndian(at, (int)Math.Round(s * 2147483647.0)); break;
            }
        }
        var extensible = tag == 0xFFFE;
        var fmtSize = extensible ? 40 : 16;
        using var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write("RIFF"u8); w.Write(4 + 8 + fmtSize + 8 + data.Length + 8 + 4); w.Write("WAVE"u8);
        // A chunk the reader must step over, odd-sized so its pad byte counts.
        w.Write("LIST"u8); w.Write(3); w.Write("abc\0"u8);
        w.Write("fmt "u8); w.Write(fmtSize);
        w.Write((ushort)tag); w.Write((ushort)channels); w.Write(rate); w.Write(rate * channels * bytes);
        w.Write((ushort)(channels * bytes)); w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22); w.Write((ushort)bits); w.Write(0);
            w.Write((ushort)1); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return o.ToArray();
    }
}

public class AudioDecoderTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    // Two channels that differ, across the whole range, so a swapped or mis-scaled sample shows.
    private static float[] Ramp(int frames)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            s[2 * i] = -1 + 2f * i / (frames - 1);
            s[2 * i + 1] = MathF.Sin(i * 0.1f) * 0.5f;
        }
        return s;
    }

    [Theory]
    [InlineData(8, 1, 1 / 64f)]
    [InlineData(16, 1, 1e-4f)]
    [InlineData(24, 1, 1e-6f)]
    [InlineData(32, 1, 1e-6f)]
    [InlineData(32, 3, 0f)]
    [InlineData(64, 3, 1e-7f)]
    [InlineData(24, 0xFFFE, 1e-6f)]
    public void Wav_samples_of_every_kind_read_back(int bits, int tag, float tolerance)
    {
        var samples = Ramp(1000);
        var audio = AudioDecoder.Decode(TestWav.Write(samples, 2, 32000, bits, tag));
        Assert.Equal((2, 32000, 1000L, AudioFormat.Wav), (audio.Channels, audio.SampleRate, audio.Frames, audio.Format));
        for (var i = 0; i < samples.Length; i++)
            Assert.True(Math.Abs(samples[i] - audio.Samples[i]) <= tolerance + 1e-7f, $"sample {i}: {samples[i]} read as {audio.Samples[i]}");
    }

    [Theory]
    [InlineData("clicks.ogg", AudioFormat.OggVorbis, 2, 22050)]
    [InlineData("clicks.mp3", AudioFormat.Mp3, 1, 32000)]
    public void Ogg_and_mp3_decode_to_their_clicks(string name, AudioFormat format, int channels, int rate)
    {
        // Two seconds, a click every half second from 0.25 s.
        var audio = AudioDecoder.Decode(Fixture(name));
        Assert.Equal((format, channels, rate), (audio.Format, audio.Channels, audio.SampleRate));
        Assert.InRange(audio.Seconds, 1.99, 2.1);
        using (var stream = AudioDecoder.Open(Fixture(name))) Assert.InRange(stream.Seconds, 1.99, 2.1);
        // Where each click is loudest, in 10 ms blocks of the first channel.
        var block = rate / 100;
        for (var k = 0; k < 4; k++)
        {
            var from = (int)((0.15 + 0.5 * k) * 100);
            var loudest = from;
            var most = 0.0;
            for (var b = from; b < from + 25; b++)
            {
                var e = 0.0;
                for (var i = b * block; i < (b + 1) * block; i++) e += audio.Samples[i * channels] * audio.Samples[i * channels];
                if (e > most) (most, loudest) = (e, b);
            }
            // An MP3 encoder's delay is a few tens of milliseconds at most.
            Assert.InRange(loudest / 100.0, 0.24 + 0.5 * k, 0.31 + 0.5 * k);
        }
    }

    public static TheoryData<string, byte[], string> BadFiles()
    {
        var wav = TestWav.Write(Ramp(4000), 2, 44100);
        var ogg = File.ReadAllBytes(Fixture("clicks.ogg"));
        var mp3 = File.ReadAllBytes(Fixture("clicks.mp3"));
        var random = new byte[50_000];
        new Random(7).NextBytes(random);
        random[0] = 0x12;
        // A header that claims a day of sound, and only some of it there.
        var day = (byte[])wav.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(day.AsSpan(day.Length - 16000 - 4), int.MaxValue);
        var oggDamaged = (byte[])ogg.Clone();
        for (var i = 200; i < oggDamaged.Length; i++) oggDamaged[i] ^= 0x5A;
        return new()
        {
            { "empty", Array.Empty<byte>(), "the file is empty" },
            { "text", "just some words, not sound"u8.ToArray(), "it is not a recording" },
            { "random bytes", random, "it is not a recording" },
            { "a MIDI file", "MThd\0\0\0\u0006\0\0\0\u0001\0\u0060"u8.ToArray(), "MIDI file, not a recording" },
            { "FLAC header only", "fLaC\0\0\0\u0022"u8.ToArray(), "cut short" },
            { "WAV cut short", wav[..(wav.Length / 2)], "cut short" },
            { "WAV header only", wav[..30], "cut short" },
            { "WAV claiming more than it has", day, "cut short" },
            { "WAV of 0 channels", Patch(wav, 34, 0), "0 channels" },
            { "WAV in a compressed form", Patch(wav, 32, 2), "compressed WAV" },
            { "Ogg cut short", ogg[..(ogg.Length - 700)], "cut short" },
            { "Ogg scrambled", oggDamaged, "damaged" },
            { "MP3 cut short", mp3[..(mp3.Length - 50)], "cut short" },
        };
    }

    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_playable_recording_is_refused_in_one_line(string what, byte[] bytes, string reason)
    {
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<AudioException>(() => AudioDecoder.Decode(bytes));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what + " took " + clock.Elapsed);
    }

    [Fact]
    public void Damaged_sound_inside_a_good_header_never_escapes_as_anything_but_a_reason()
    {
        // Whatever a damaged frame decodes to, reading ends in samples in range or one reason.
        var mp3 = File.ReadAllBytes(Fixture("clicks.mp3"));
        new Random(3).NextBytes(mp3.AsSpan(600, 4000));
        try
        {
            var audio = AudioDecoder.Decode(mp3);
            Assert.All(audio.Samples, s => Assert.InRange(s, -1f, 1f));
        }
        catch (AudioException e)
        {
            Assert.DoesNotContain('\n', e.Message);
        }
    }

    [Fact]
    public void A_recording_longer_than_a_song_is_refused_before_it_is_read()
    {
        // 61 minutes of 16-bit mono at 8 kHz.
        var wav = TestWav.Write(new float[8000 * 60 * 61], 1, 8000);
        var e = Assert.Throws<AudioException>(() => AudioDecoder.Decode(wav));
        Assert.Contains("too long", e.Message);
    }
}

public class AudioSeekTests
{
    [Theory]
    [InlineData("wav", 0f)]
    [InlineData("clicks.ogg", 1e-5f)]
    [InlineData("clicks.mp3", 1e-3f)]
    public void A_recording_played_from_a_frame_gives_that_frames_samples_forward_and_back(string name, float tolerance)
    {
        var bytes = name == "wav"
            ? TestWav.Write(Enumerable.Range(0, 40000).Select(i => MathF.Sin(i * 0.01f) * (i % 2 == 0 ? 1 : 0.5f)).ToArray(), 2, 44100)
            : File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name));
        var whole = AudioDecoder.Decode(bytes);
        using var stream = AudioDecoder.Open(new MemoryStream(bytes));
        var c = stream.Channels;
        var buffer = new float[256 * c];
        // Deep first, then back to an earlier place.
        foreach (var frame in new[] { whole.Frames * 3 / 4, whole.Frames / 5, 0 })
        {
            stream.Seek(frame);
            var n = stream.Read(buffer);
            Assert.True(n > 0, $"nothing from frame {frame}");
            for (var i = 0; i < n; i++) Assert.True(Math.Abs(whole.Samples[frame * c + i] - buffer[i]) <= tolerance, $"{name}: frame {frame}, sample {i}: {buffer[i]} vs {whole.Samples[frame * c + i]}");
        }
        stream.Seek(stream.Frames);
        Assert.Equal(0, stream.Read(buffer));
    }

    [Fact]
    public async Task A_jump_into_an_Oggs_first_page_lands_on_its_sample_and_returns()
    {
        // The burst lies at 0.3 s, in the file's first page: each jump is read on past it and
        // must match the whole file's decode sample for sample (a jump that lands 128 early shows
        // as the burst 128 samples late); a jump into the first 128 samples must return at all.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "burst.ogg"));
        var whole = AudioDecoder.Decode(bytes);
        using var stream = AudioDecoder.Open(new MemoryStream(bytes));
        var c = stream.Channels;
        var until = (int)(whole.Frames * 0.7);
        foreach (var frame in new long[] { 1, 64, 128, 129, 1000, 3000, 12000, 0, 5 })
        {
            var buffer = new float[(until - frame) * c];
            var read = Task.Run(() =>
            {
                stream.Seek(frame);
                var got = 0;
                for (int n; got < buffer.Length && (n = stream.Read(buffer.AsSpan(got))) > 0;) got += n;
                return got;
            });
            // One that never returns fails here instead of holding the suite.
            Assert.Equal(buffer.Length, await read.WaitAsync(TimeSpan.FromSeconds(20)));
            for (var i = 0; i < buffer.Length; i++)
                Assert.True(Math.Abs(whole.Samples[frame * c + i] - buffer[i]) <= 1e-5f, $"frame {frame}, sample {i}: {buffer[i]} vs {whole.Samples[frame * c + i]}");
        }
    }
}

/// <summary>
/// One recording in every kind: 0.6 s of mono 44.1 kHz, silent but for a 10 ms burst of 1 kHz at
/// 0.3 s. Each kind, decoded, holds the burst at the same sample as the WAV: an MP3's decoder
/// delay and its encoder's delay and padding (from the encoder's tag) are passed over.
/// </summary>
public class GaplessTests
{
    private const int Rate = 44100, Frames = 26460, BurstAt = 13230;

    private static float[] Burst(int rate)
    {
        var n = Frames * rate / Rate;
        var x = new float[n];
        var at = BurstAt * rate / Rate;
        var length = rate / 100;
        for (var i = 0; i <= length && at + i < n; i++)
            x[at + i] = (float)(0.8 * Math.Sin(2 * Math.PI * 1000 * i / rate) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / length)));
        return x;
    }

    /// <summary>The shift, in frames, that best lays the decoded sound over the made one.</summary>
    private static int Lag(DecodedAudio decoded, float[] made)
    {
        var best = int.MinValue;
        var most = double.NegativeInfinity;
        for (var lag = -1500; lag <= 1500; lag++)
        {
            double c = 0;
            for (var i = BurstAt * made.Length / Frames - 200; i < BurstAt * made.Length / Frames + 700; i++)
            {
                var j = i + lag;
                if (j >= 0 && j < decoded.Frames) c += made[i] * (double)decoded.Samples[j * decoded.Channels];
            }
            if (c > most) (most, best) = (c, lag);
        }
        return best;
    }

    [Theory]
    [InlineData("wav", 44100, 0)]
    [InlineData("burst.flac", 44100, 0)]
    [InlineData("burst.ogg", 44100, 0)]
    [InlineData("burst.mp3", 44100, 0)]
    [InlineData("burst-32k.mp3", 32000, 0)]
    // Without the encoder's tag its delay (576 here) is not known; the decoder's own still goes.
    [InlineData("burst-untagged.mp3", 44100, 576)]
    public void Every_kind_of_one_recording_starts_at_the_same_sample(string name, int rate, int lag)
    {
        var made = Burst(rate);
        var decoded = name == "wav"
            ? AudioDecoder.Decode(TestWav.Write(made, 1, rate))
            : AudioDecoder.Decode(Path.Combine(AppContext.BaseDirectory, "fixtures", name));
        Assert.Equal(rate, decoded.SampleRate);
        Assert.InRange(Lag(decoded, made), lag - 1, lag + 1);
        using var stream = AudioDecoder.Open(Path.Combine(AppContext.BaseDirectory, "fixtures", name == "wav" ? "burst.flac" : name));
        // A tagged file says its own length to the sample; the stream's count is what it gives.
        if (lag == 0) Assert.Equal(made.Length, decoded.Frames);
        Assert.Equal(decoded.Frames, stream.Frames);
    }
}
