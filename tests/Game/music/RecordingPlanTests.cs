using Lanebeat.Audio;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>
/// A recording played by a practice plan, heard sample by sample: a made-up recording (tone
/// bursts at known times, then a steady 440 Hz) placed in pieces on the level's clock.
/// </summary>
public sealed class RecordingPlanTests
{
    private const int Rate = 48000;
    private static readonly double[] Bursts = { 2.0, 2.5, 3.25, 4.0 };
    private const double SineFrom = 6.0, SineTo = 10.0, Pitch = 440;

    /// <summary>12 s, stereo 16-bit: 100 ms bursts of 1 kHz at <see cref="Bursts"/>, a steady sine from 6 s to 10 s; the right channel at half the left.</summary>
    internal static byte[] Recording(int rate = 44100, double seconds = 12)
    {
        var n = (int)(seconds * rate);
        var left = new double[n];
        foreach (var b in Bursts)
            for (var i = 0; i < rate / 10; i++)
                left[(int)(b * rate) + i] = 0.5 * Math.Sin(2 * Math.PI * 1000 * i / rate) * Math.Min(1, i / (0.001 * rate));
        for (var i = (int)(SineFrom * rate); i < (int)(SineTo * rate); i++)
            left[i] = 0.4 * Math.Sin(2 * Math.PI * Pitch * i / rate);
        return Wav(rate, left.Select(v => (short)Math.Round(v * 32767)).ToArray(), left.Select(v => (short)Math.Round(v * 16383)).ToArray());
    }

    internal static byte[] Wav(int rate, short[] left, short[] right)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        var n = left.Length;
        w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(rate); w.Write(rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 4);
        for (var i = 0; i < n; i++)
        {
            w.Write(left[i]);
            w.Write(right[i]);
        }
        return s.ToArray();
    }

    /// <summary>The plan played as the song renderer plays it, in blocks; left and right.</summary>
    private static (float[] Left, float[] Right, RecordingBacking Backing) Play(Stream file, RecordingPlan plan, double seconds)
    {
        var backing = new RecordingBacking(AudioDecoder.Open(file), Rate, plan);
        var n = (int)(seconds * Rate);
        var left = new float[n];
        var right = new float[n];
        for (var at = 0; at < n; at += 512)
        {
            var k = Math.Min(512, n - at);
            backing.Render(left.AsSpan(at, k), right.AsSpan(at, k));
        }
        return (left, right, backing);
    }

    /// <summary>Where sound starts after at least 30 ms without any, in seconds.</summary>
    private static List<double> Onsets(float[] s, int from, int to)
    {
        var onsets = new List<double>();
        var last = int.MinValue / 2;
        for (var i = from; i < to; i++)
        {
            if (Math.Abs(s[i]) <= 0.05) continue;
            if (i - last >= Rate * 3 / 100) onsets.Add(i / (double)Rate);
            last = i;
        }
        return onsets;
    }

    /// <summary>The frequency over a span, from its first and last rising zero crossings.</summary>
    private static double Frequency(float[] s, int from, int to)
    {
        double first = -1, last = -1;
        var count = 0;
        for (var i = from; i < to - 1; i++)
        {
            if (!(s[i] <= 0 && s[i + 1] > 0)) continue;
            var t = i + s[i] / (s[i] - s[i + 1]);
            if (first < 0) first = t;
            last = t;
            count++;
        }
        return (count - 1) / ((last - first) / Rate);
    }

    public static TheoryData<double> Rates => new() { 0.5, 1.0, 1.5 };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Pieces_sound_at_their_level_times_at_the_rate_with_the_pitch_kept(double rate)
    {
        // The bursts' piece, a gap, the sine's piece, then the bursts' piece twice more as a loop, the second pass straight after the first.
        var a = 2.4 / rate;
        var sine = 2.0 / rate;
        var pieces = new List<RecordingPiece> { new(0.5, 1.8, 2.4) };
        pieces.Add(new(pieces[^1].LevelStart + a + 0.5, 6.5, 2.0));
        pieces.Add(new(pieces[^1].LevelStart + sine + 0.3, 1.8, 2.4));
        pieces.Add(new(pieces[^1].LevelStart + a, 1.8, 2.4));
        var end = pieces[^1].LevelStart + a;
        var (left, _, backing) = Play(new MemoryStream(Recording()), new RecordingPlan(rate, pieces), end + 0.5);
        Assert.Null(backing.Problem);

        int F(double seconds) => (int)Math.Round(seconds * Rate);
        foreach (var p in pieces.Where(p => p.RecordingStart == 1.8))
        {
            var onsets = Onsets(left, F(p.LevelStart), F(p.LevelStart + a));
            var want = Bursts.Select(b => p.LevelStart + (b - 1.8) / rate).ToArray();
            Assert.True(onsets.Count == want.Length, $"onsets at {string.Join(", ", onsets.Select(o => o.ToString("0.000")))}; want {string.Join(", ", want.Select(o => o.ToString("0.000")))}");
            for (var i = 0; i < want.Length; i++) Assert.InRange(onsets[i] - want[i], -0.02, 0.02);
        }

        // The sine's pitch, away from the piece's edges.
        var b = pieces[1];
        var cents = 1200 * Math.Log2(Frequency(left, F(b.LevelStart + 0.1), F(b.LevelStart + sine - 0.1)) / Pitch);
        Assert.InRange(cents, -3, 3);

        // Silence before, between and after the pieces.
        var silent = new List<(int, int)> { (0, F(0.5)), (F(pieces[0].LevelStart + a), F(b.LevelStart)), (F(b.LevelStart + sine), F(pieces[2].LevelStart)), (F(end), left.Length) };
        foreach (var (from, to) in silent)
            Assert.True(left.AsSpan(from, to - from).IndexOfAnyExcept(0f) < 0, $"sound between {from / (double)Rate:0.000} s and {to / (double)Rate:0.000} s");

        // Each pass of the loop is the same samples as the first.
        var first = left.AsSpan(F(pieces[0].LevelStart), F(a));
        foreach (var p in pieces.Skip(2))
            Assert.True(first.SequenceEqual(left.AsSpan(F(p.LevelStart), F(a))), $"the pass at {p.LevelStart:0.000} s differs");
        Assert.Equal(F(a) * 2 * sizeof(float), backing.KeptBytes, tolerance: 64);
    }

    [Fact]
    public void At_rate_one_a_piece_is_the_recordings_own_samples_between_its_fades()
    {
        var bytes = Recording(rate: Rate);
        var (left, right, _) = Play(new MemoryStream(bytes), new RecordingPlan(1.0, new[] { new RecordingPiece(0.25, 5.5, 3.0) }), 4);
        var own = AudioDecoder.Decode(bytes);
        var fade = (int)(PlannedRecording.FadeSeconds * Rate);
        var start = (int)(0.25 * Rate);
        var from = (int)(5.5 * Rate);
        for (var i = fade; i < 3 * Rate - fade; i++)
        {
            Assert.Equal(own.Samples[2 * (from + i)], left[start + i]);
            Assert.Equal(own.Samples[2 * (from + i) + 1], right[start + i]);
        }
        // The fades take the edges to silence without a step.
        Assert.True(Math.Abs(left[start]) < 0.01 && Math.Abs(left[start + 3 * Rate - 1]) < 0.01);
    }

    /// <summary>A recording whose reading fails once past a byte.</summary>
    private sealed class BreaksAt(byte[] bytes, long limit) : MemoryStream(bytes, writable: false)
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (Position + count > limit) throw new IOException("read error");
            return base.Read(buffer, offset, count);
        }

        public override int Read(Span<byte> buffer)
        {
            if (Position + buffer.Length > limit) throw new IOException("read error");
            return base.Read(buffer);
        }
    }

    [Fact]
    public void A_fault_part_way_silences_the_rest_and_is_kept_to_be_told()
    {
        var bytes = Recording(rate: Rate);
        // The file breaks 3 s into the recording: the first piece plays to there, nothing after does.
        var plan = new RecordingPlan(1.5, new[] { new RecordingPiece(0, 1.5, 3.0), new RecordingPiece(2.5, 1.5, 3.0) });
        var (left, _, backing) = Play(new BreaksAt(bytes, 44 + 3L * Rate * 4), plan, 5);
        Assert.Contains("damaged", backing.Problem);
        Assert.True(left.AsSpan(0, Rate / 2).IndexOfAnyExcept(0f) >= 0, "the piece before the fault is silent");
        Assert.True(left.AsSpan(Rate * 3 / 2).IndexOfAnyExcept(0f) < 0, "sound after the fault");
        Assert.True(backing.Over);
    }

    /// <summary>A level file over the recording, given a practice plan.</summary>
    private static SongEntry Planned(ScratchDir dir, string file, RecordingPlan plan)
    {
        var level = Path.Combine(dir.Path, "practice.json");
        File.WriteAllText(level, $$"""
            { "format": "lanebeat-level", "version": 2, "title": "Practice", "source": "test", "speed": 5,
              "audio": { "file": "{{file}}", "offset": 0 },
              "notes": [ { "onset": 0.5, "lane": "star", "pitch": 84, "length": 0.2 } ] }
            """);
        var entry = SongFiles.Open(level, Difficulty.Normal);
        var l = entry.Level!;
        return entry with { Level = new SongLevel(l.Title, l.Source, l.Speed, l.Notes, l.Timbres, l.Difficulty) { Audio = l.Audio! with { Plan = plan } } };
    }

    private static (float[] Left, string Log) Render(SongEntry entry)
    {
        var wav = new MemoryStream();
        var log = new StringWriter();
        var fonts = new SoundFonts();
        fonts.Start(null);
        SongRender.Render(new RunOptions { Song = entry, Headless = true }, wav, TextWriter.Null, Rate, fonts, log);
        var bytes = wav.ToArray();
        var left = new float[(bytes.Length - 44) / 4];
        for (var f = 0; f < left.Length; f++) left[f] = BitConverter.ToInt16(bytes, 44 + f * 4) / 32768f;
        return (left, log.ToString());
    }

    [Fact]
    public void A_song_played_with_a_plan_sounds_the_plan_and_a_damaged_recording_still_gets_its_one_line()
    {
        using var dir = new ScratchDir();
        File.WriteAllBytes(Path.Combine(dir.Path, "bursts.wav"), Recording());
        var plan = new RecordingPlan(1.5, new[] { new RecordingPiece(0.2, 1.9, 1.5) });
        var (left, _) = Render(Planned(dir, "bursts.wav", plan));
        var onsets = Onsets(left, 0, (int)(1.5 * Rate));
        var want = Bursts.Take(3).Select(b => 0.2 + (b - 1.9) / 1.5).ToArray();
        Assert.Equal(want.Length, onsets.Count);
        for (var i = 0; i < want.Length; i++) Assert.InRange(onsets[i] - want[i], -0.02, 0.02);

        File.WriteAllBytes(Path.Combine(dir.Path, "broken.ogg"), "OggS but nothing after that makes a stream"u8.ToArray());
        var (_, log) = Render(Planned(dir, "broken.ogg", plan));
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("broken.ogg")).ToList();
        Assert.Contains("cannot play the recording broken.ogg", Assert.Single(lines));
    }
    [Fact]
    public void A_recording_or_MIDI_backing_reached_through_a_link_out_of_the_level_s_folder_is_not_played()
    {
        using var outside = new ScratchDir();
        using var dir = new ScratchDir();
        File.WriteAllBytes(Path.Combine(outside.Path, "elsewhere.wav"), Recording());
        File.WriteAllBytes(Path.Combine(dir.Path, "here.wav"), Recording());
        File.CreateSymbolicLink(Path.Combine(dir.Path, "out.wav"), Path.Combine(outside.Path, "elsewhere.wav"));
        File.CreateSymbolicLink(Path.Combine(dir.Path, "climbs.wav"), Path.Combine("..", Path.GetFileName(outside.Path), "elsewhere.wav"));
        File.CreateSymbolicLink(Path.Combine(dir.Path, "in.wav"), "here.wav");
        var plan = new RecordingPlan(1.5, new[] { new RecordingPiece(0.2, 1.9, 1.5) });
        foreach (var link in new[] { "out.wav", "climbs.wav" })
        {
            var (_, log) = Render(Planned(dir, link, plan));
            Assert.Contains($"cannot play the recording {link}: it is a link that leads out of the level file's folder", log);
        }
        // A link that stays inside is a file beside the level like any other.
        var (left, inLog) = Render(Planned(dir, "in.wav", plan));
        Assert.DoesNotContain("cannot play", inLog);
        Assert.True(left.Max(Math.Abs) > 0.01f, "the linked recording beside the level was not heard");

        // A MIDI backing through a linked folder that leads out.
        Directory.CreateDirectory(Path.Combine(outside.Path, "midi"));
        File.WriteAllBytes(Path.Combine(outside.Path, "midi", "song.mid"), SongFileTests.Midi());
        Directory.CreateSymbolicLink(Path.Combine(dir.Path, "midi"), Path.Combine(outside.Path, "midi"));
        var level = Path.Combine(dir.Path, "backed.json");
        File.WriteAllText(level, """
            { "format": "lanebeat-level", "version": 2, "title": "Backed", "source": "test", "speed": 5,
              "midi": { "file": "midi/song.mid", "offset": 0 },
              "notes": [ { "onset": 0, "lane": "star", "pitch": 60, "length": 0.2 } ] }
            """);
        var entry = SongFiles.Open(level, Difficulty.Normal);
        Assert.Null(entry.Level!.Backing);
        Assert.Contains("link that leads out of the level file's folder", entry.Level.BackingProblem);
    }

    public static TheoryData<string, double> KindsAndRates()
    {
        var data = new TheoryData<string, double>();
        foreach (var name in new[] { "burst.wav", "burst.flac", "burst.ogg", "burst.mp3" })
            foreach (var rate in new[] { 0.75, 1.0, 1.5 })
                data.Add(name, rate);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndRates))]
    public async Task A_practice_run_over_every_kind_of_recording_sounds_and_ends(string name, double rate)
    {
        // The whole recording from its very first frame, the piece a plain practice run plays:
        // a reader that had read nothing yet once refused that jump, and the run was silent.
        using var dir = new ScratchDir();
        var fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures");
        if (name.EndsWith(".wav"))
        {
            var burst = AudioDecoder.Decode(Path.Combine(fixtures, "burst.flac"));
            File.WriteAllBytes(Path.Combine(dir.Path, name), TestWav.Write(burst.Samples, 1, burst.SampleRate));
        }
        else File.Copy(Path.Combine(fixtures, name), Path.Combine(dir.Path, name));
        var plan = new RecordingPlan(rate, new[] { new RecordingPiece(0.1, 0, 0.6) });
        var render = Task.Run(() => Render(Planned(dir, name, plan)));
        var (left, log) = await render.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.DoesNotContain("cannot play", log);
        // The burst at 0.3 s of the recording, where the rate puts it.
        var onsets = Onsets(left, 0, Math.Min(left.Length, (int)(1.2 * Rate)));
        Assert.Contains(onsets, o => Math.Abs(o - (0.1 + 0.3 / rate)) < 0.02);
    }
}

/// <summary>The song renderer's steady path through a plan allocates nothing: piece starts, stretching, loops from memory.</summary>
[Collection(AllocationTests.Alone)]
public sealed class RecordingPlanAllocationTests
{
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.75)]
    public void Rendering_a_warm_plan_allocates_nothing(double rate)
    {
        // A long piece (streamed: too long to keep), then a short loop played many times.
        var pieces = new List<RecordingPiece> { new(0, 0.5, 9) };
        for (var i = 0; i < 8; i++) pieces.Add(new(9.5 / rate + i * 2.5 / rate, 1.9, 2.2));
        var backing = new RecordingBacking(AudioDecoder.Open(new MemoryStream(RecordingPlanTests.Recording())), 48000,
            new RecordingPlan(rate, pieces));
        var left = new float[512];
        var right = new float[512];
        var frames = (long)((pieces[^1].LevelStart + 3) * 48000);
        // Warm: the first piece's start and a block of each path.
        for (var f = 0L; f < 48000; f += 512) backing.Render(left, right);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 48000L; f < frames; f += 512) backing.Render(left, right);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Null(backing.Problem);
    }
}
