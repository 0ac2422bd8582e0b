using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>Charts heard in recordings: a click track's clicks and tempo found again, and levels made of them.</summary>
public class RecordingChartTests
{
    /// <summary>A click track as a stereo WAV at 44.1 kHz: short 1 kHz blips, at one tempo and then another.</summary>
    internal static (byte[] Wav, List<double> Clicks) ClickTrack(double firstBpm, double secondBpm, double secondsEach)
    {
        const int rate = 44100;
        var clicks = new List<double>();
        for (var t = 0.5; t < 0.5 + secondsEach; t += 60 / firstBpm) clicks.Add(t);
        for (var t = clicks[^1] + 60 / secondBpm; t < 0.5 + 2 * secondsEach; t += 60 / secondBpm) clicks.Add(t);
        var samples = new float[(int)((1 + 2 * secondsEach) * rate) * 2];
        foreach (var c in clicks)
        {
            var at = (int)Math.Round(c * rate);
            for (var i = 0; i < rate / 20 && at + i < samples.Length / 2; i++)
            {
                var s = (float)(0.6 * Math.Sin(2 * Math.PI * 1000 * i / rate) * Math.Exp(-i / (rate * 0.01)));
                samples[2 * (at + i)] += s;
                samples[2 * (at + i) + 1] += s;
            }
        }
        return (TestWav.Write(samples, 2, rate), clicks);
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(90, 132)]
    public void A_click_track_gives_its_clicks_and_its_tempo(double firstBpm, double secondBpm)
    {
        var (wav, clicks) = ClickTrack(firstBpm, secondBpm, 12);
        using var stream = AudioDecoder.Open(new MemoryStream(wav));
        var analysis = RecordingCharter.Analyse(stream);

        // Every click once, each where it sounds.
        Assert.Equal(clicks.Count, analysis.Onsets.Count);
        for (var i = 0; i < clicks.Count; i++)
            Assert.True(Math.Abs(analysis.Onsets[i].Time - clicks[i]) < 0.025, $"click {i} at {clicks[i]:0.000} s heard at {analysis.Onsets[i].Time:0.000} s");
        Assert.InRange(analysis.Beats.TempoAt(6), firstBpm * 0.98, firstBpm * 1.02);
        Assert.InRange(analysis.Beats.TempoAt(18), secondBpm * 0.98, secondBpm * 1.02);
        Assert.Null(analysis.Remark);
    }

    [Fact]
    public void No_note_falls_in_a_long_silence_or_after_the_music_and_a_silent_intro_is_skipped()
    {
        // 30 s of silence, 10 s of clicks, 8 s of faint hiss, 10 s of clicks, then a hissing tail
        // rising with the last click that fades from a twentieth of full scale, as a room's ring would.
        const int rate = 44100;
        var random = new Random(3);
        var samples = new float[rate * 66];
        var clicks = new List<double>();
        foreach (var start in new[] { 30.0, 48.0 })
            for (var t = start; t < start + 10; t += 0.5) clicks.Add(t);
        foreach (var c in clicks)
        {
            var at = (int)Math.Round(c * rate);
            for (var i = 0; i < rate / 20; i++) samples[at + i] += (float)(0.6 * Math.Sin(2 * Math.PI * 1000 * i / rate) * Math.Exp(-i / (rate * 0.01)));
        }
        for (var i = 40 * rate; i < 48 * rate; i++) samples[i] += (float)(0.002 * (random.NextDouble() * 2 - 1));
        for (var i = (int)(57.5 * rate); i < samples.Length; i++) samples[i] += (float)(0.05 * Math.Exp(-(i - 57.5 * rate) / rate * 1.2) * (random.NextDouble() * 2 - 1));
        using var stream = AudioDecoder.Open(new MemoryStream(TestWav.Write(samples, 1, rate)));
        var analysis = RecordingCharter.Analyse(stream);
        var hard = RecordingCharter.Level(analysis, Difficulty.Hard, "gaps", "test", "gaps.wav", Recordings.FallSeconds);
        var fall = Recordings.FallSeconds(hard.Speed);
        var shift = fall + hard.Audio!.Offset;
        Assert.All(hard.Notes, n => Assert.Contains(clicks, c => Math.Abs(n.Onset + shift - c) < 0.025));
        // The level opens a short lead-in before the first click, its clock 28 s into the recording.
        Assert.InRange(hard.Notes[0].Onset, 1.5, 2.5);
        Assert.Equal(30 - fall - hard.Notes[0].Onset, hard.Audio.Offset, 0.03);
    }

    [Fact]
    public void A_waltz_is_tapped_in_threes_at_its_own_tempo()
    {
        // A deep stroke on each bar's first beat, a light click on the other two, at 156 a minute:
        // the beat is the click, not the bar's two halves or half the tempo.
        const int rate = 44100;
        const double bpm = 156;
        var samples = new float[rate * 26];
        for (var beat = 0; beat < 62; beat++)
        {
            var at = (int)((0.5 + beat * 60 / bpm) * rate);
            var first = beat % 3 == 0;
            for (var i = 0; i < rate / 8 && at + i < samples.Length; i++)
                samples[at + i] += (float)(first
                    ? 0.7 * Math.Sin(2 * Math.PI * 80 * i / rate) * Math.Exp(-i / (rate * 0.05))
                    : 0.3 * Math.Sin(2 * Math.PI * 2000 * i / rate) * Math.Exp(-i / (rate * 0.008)));
        }
        using var stream = AudioDecoder.Open(new MemoryStream(TestWav.Write(samples, 1, rate)));
        var beats = RecordingCharter.Analyse(stream).Beats;
        Assert.InRange(beats.Tempo, bpm * 0.98, bpm * 1.02);
        Assert.Equal(3, beats.BeatsPerBar);
    }

    /// <summary>
    /// A tune of bright tones stepping up and down over a slow bass and a soft chord held under
    /// both, as a mono WAV at 44.1 kHz: each tone with eight harmonics, each bass note with four.
    /// </summary>
    internal static (byte[] Wav, List<(double Time, int Pitch)> Tune, List<(double Time, int Pitch)> Bass) TuneOverBass()
    {
        const int rate = 44100;
        var tune = new List<(double, int)>();
        var bass = new List<(double, int)>();
        int[] line = { 72, 74, 76, 79, 77, 76, 74, 72, 71, 72, 76, 74, 79, 81, 79, 76 };
        var t = 0.5;
        for (var k = 0; k < 48; k++)
        {
            tune.Add((t, line[k % line.Length]));
            if (k % 4 == 0) bass.Add((t, k / 4 % 2 == 0 ? 36 : 43));
            t += k % 3 == 2 ? 0.6 : 0.3;
        }
        var samples = new float[(int)((t + 1.5) * rate)];
        void Tone(double at, int pitch, double seconds, int harmonics, double loud)
        {
            var f = 440 * Math.Pow(2, (pitch - 69) / 12.0);
            var from = (int)(at * rate);
            for (var i = 0; i < seconds * rate && from + i < samples.Length; i++)
            {
                var env = Math.Min(1, i / (0.004 * rate)) * Math.Exp(-i / (0.5 * rate));
                double s = 0;
                for (var h = 1; h <= harmonics; h++) s += Math.Sin(2 * Math.PI * f * h * i / rate) / h;
                samples[from + i] += (float)(loud * env * s);
            }
        }
        for (var k = 0; k < tune.Count; k++)
            Tone(tune[k].Item1, tune[k].Item2, (k + 1 < tune.Count ? tune[k + 1].Item1 : t) - tune[k].Item1, 8, 0.25);
        foreach (var (at, pitch) in bass) Tone(at, pitch, 1.2, 4, 0.3);
        // The chord under it all, held without a break.
        foreach (var p in new[] { 60, 64, 67 })
            for (var i = 0; i < samples.Length; i++) samples[i] += (float)(0.03 * Math.Sin(2 * Math.PI * 440 * Math.Pow(2, (p - 69) / 12.0) * i / rate));
        return (TestWav.Write(samples, 1, rate), tune, bass);
    }

    [Fact]
    public void The_star_lane_follows_the_tune_and_the_sun_lane_the_bass_each_note_at_its_pitch()
    {
        var (wav, tune, bass) = TuneOverBass();
        using var stream = AudioDecoder.Open(new MemoryStream(wav));
        var analysis = RecordingCharter.Analyse(stream);
        var hard = RecordingCharter.Level(analysis, Difficulty.Hard, "tune", "test", "tune.wav", Recordings.FallSeconds);
        var shift = Recordings.FallSeconds(hard.Speed) + hard.Audio!.Offset;
        var stars = hard.Notes.Where(n => n.Lane == Lane.Star).ToList();
        var suns = hard.Notes.Where(n => n.Lane == Lane.Sun).ToList();
        Assert.True(stars.Count >= tune.Count * 3 / 4, $"{stars.Count} star notes for {tune.Count} notes of the tune");
        // A star note stands on a note of the tune and carries its pitch.
        var onTune = stars.Count(n => tune.Any(x => Math.Abs(x.Time - (n.Onset + shift)) < 0.05 && x.Pitch == n.Pitch));
        Assert.True(onTune >= stars.Count * 9 / 10, $"{onTune} of {stars.Count} star notes are notes of the tune at its pitch");
        var onBass = suns.Count(n => bass.Any(x => Math.Abs(x.Time - (n.Onset + shift)) < 0.05 && x.Pitch == n.Pitch));
        Assert.True(suns.Count >= bass.Count / 2 && onBass >= suns.Count * 9 / 10, $"{onBass} of {suns.Count} sun notes are bass notes at their pitch ({bass.Count} in the bass)");
    }

    [Fact]
    public void A_recording_is_charted_once_at_three_difficulties_and_its_chart_kept_beside_it()
    {
        var dir = Directory.CreateTempSubdirectory("lanebeat-recording-").FullName;
        try
        {
            var song = Path.Combine(dir, "clicks.wav");
            File.WriteAllBytes(song, ClickTrack(150, 150, 20).Wav);
            var entries = new[] { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard }.Select(d => Recordings.Open(song, d)).ToArray();
            Assert.All(entries, e => Assert.Null(e.Problem));
            var counts = entries.Select(e => e.Level!.Notes.Count).ToArray();
            Assert.True(counts[0] < counts[1] && counts[1] < counts[2], "easy, normal and hard ask the same: " + string.Join("/", counts));
            Assert.Equal("song.", entries[0].BestsId[..5]);
            Assert.EndsWith(".hard", entries[2].BestsId);

            // The level plays over the recording: every note touches its zone as its click sounds.
            var hard = entries[2].Level!;
            var audio = hard.Audio!;
            Assert.Equal("clicks.wav", audio.File);
            var fall = Recordings.FallSeconds(hard.Speed);
            Assert.Equal(-fall, audio.Offset, 3);
            var clicks = ClickTrack(150, 150, 20).Clicks;
            Assert.All(hard.Notes, n => Assert.Contains(clicks, c => Math.Abs(n.Onset + fall + audio.Offset - c) < 0.025));
            var back = LevelFile.Read(System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(hard)));
            Assert.Equal(audio, back.Audio);
            // The beat grid it was charted on is kept with it, in the notes' time: each click a beat.
            Assert.Contains("\"version\": 3", LevelFile.Write(hard));
            Assert.Equal(hard.Beats!.Times, back.Beats!.Times);
            Assert.Equal((4, hard.Beats.First), (back.Beats.PerBar, back.Beats.First));
            Assert.All(back.Beats.Times.Where(t => t + fall + audio.Offset > 1 && t + fall + audio.Offset < 19), t => Assert.Contains(clicks, c => Math.Abs(t + fall + audio.Offset - c) < 0.025));

            // The chart beside it is what the next open reads, and it is of these bytes only.
            var kept = File.ReadAllBytes(Recordings.ChartPath(song));
            var digest = Recordings.Digest(song);
            var read = Recordings.Read(kept, digest);
            Assert.NotNull(read);
            var again = RecordingCharter.Level(read!, Difficulty.Hard, hard.Title, hard.Source, "clicks.wav", Recordings.FallSeconds);
            Assert.Equal(hard.Notes, again.Notes);
            Assert.Null(Recordings.Read(kept, new string('0', 64)));
            Assert.Null(Recordings.Read(kept[..(kept.Length / 2)], digest));
            // A chart kept by an older charter is made again.
            var older = System.Text.Encoding.UTF8.GetString(kept).Replace($"\"edition\":{RecordingCharter.Edition}", $"\"edition\":{RecordingCharter.Edition - 1}");
            Assert.Null(Recordings.Read(System.Text.Encoding.UTF8.GetBytes(older), digest));

            // An edited recording is charted afresh.
            File.WriteAllBytes(song, ClickTrack(100, 100, 20).Wav);
            var edited = Recordings.Open(song, Difficulty.Hard);
            Assert.NotEqual(entries[2].Id, edited.Id);
            Assert.NotNull(Recordings.Read(File.ReadAllBytes(Recordings.ChartPath(song)), Recordings.Digest(song)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, string> BadRecordings => new()
    {
        { "words.ogg", "it is not a recording" },
        { "cut.wav", "cut short" },
        { "silence.wav", "it is silent" },
        { "noise.wav", "noise" },
        { "huge.wav", "too big" },
        { "pipe.ogg", "the file is empty" },
    };

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void Importing_a_bad_recording_says_why_in_one_line_and_leaves_no_level_file(string name, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("lanebeat-import-").FullName;
        try
        {
            var song = Path.Combine(dir, name);
            var random = new Random(11);
            switch (name)
            {
                case "words.ogg": File.WriteAllText(song, "these are words, not sound"); break;
                case "cut.wav": var wav = ClickTrack(120, 120, 5).Wav; File.WriteAllBytes(song, wav[..(wav.Length * 2 / 3)]); break;
                case "silence.wav": File.WriteAllBytes(song, TestWav.Write(new float[44100 * 10], 1, 44100)); break;
                case "pipe.ogg":
                    // A pipe would wait for a writer for ever: it is never opened.
                    if (!OperatingSystem.IsLinux()) return;
                    Assert.Equal(0, MakeFifo(song, 0x180));
                    break;
                case "noise.wav": File.WriteAllBytes(song, TestWav.Write(Enumerable.Range(0, 44100 * 10).Select(_ => (float)(random.NextDouble() - 0.5)).ToArray(), 1, 44100)); break;
                default:
                    // Bigger than any song, without the disk it would take.
                    using (var f = File.Create(song)) f.SetLength(AudioDecoder.MaxBytes + 1);
                    break;
            }
            var level = Path.Combine(dir, "level.json");
            var output = new StringWriter();
            var errors = new StringWriter();
            var code = SongCommand.Import(song, Difficulty.Normal, level, false, output, errors);
            var said = errors.ToString().TrimEnd();
            Assert.Contains(reason, said);
            Assert.DoesNotContain('\n', said);
            if (code == 0)
            {
                // Noise may keep a few notes that stand out of it, and says so.
                Assert.StartsWith("Lanebeat: note:", said);
                Assert.InRange(LevelFile.Read(File.ReadAllBytes(level)).Notes.Count, 1, 20);
            }
            else
            {
                Assert.Equal(2, code);
                Assert.False(File.Exists(level));
            }
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
