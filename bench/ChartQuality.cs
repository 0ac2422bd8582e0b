using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Lanebeat.Game.Music;

namespace Lanebeat.Bench;

/// <summary>
/// How good the charts of recordings are: each song of the set rendered to sound, charted, and
/// its found onsets held against the MIDI file's own note onsets (one-to-one, within 50 ms
/// either way; notes struck within 30 ms of each other are one onset), its beats' tempo
/// against the file's tempo at each of the file's beats.
/// </summary>
internal static class ChartQuality
{
    public const double Tolerance = 0.05;

    public sealed record Score(int Hits, int Found, int Truth)
    {
        public double Precision => Found > 0 ? (double)Hits / Found : 0;
        public double Recall => Truth > 0 ? (double)Hits / Truth : 0;
        public double F => Precision + Recall > 0 ? 2 * Precision * Recall / (Precision + Recall) : 0;
        public static Score operator +(Score a, Score b) => new(a.Hits + b.Hits, a.Found + b.Found, a.Truth + b.Truth);
    }

    /// <summary>
    /// The table. For a closer look at one song, name it in CHART_DUMP (every onset heard, how far
    /// from the nearest true one), CHART_MISSES (the true onsets nothing was heard near) or
    /// CHART_TEMPO (the tempo found beside the file's, every fourth beat).
    /// </summary>
    /// <param name="writeTo">A folder to write each rendered song into as a WAV, for listening or charting by hand.</param>
    public static void Print(string? writeTo = null)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("Charts from recordings: onsets found against the MIDI file's onsets (±50 ms), tempo against the file's tempo");
        Console.WriteLine($"  {"song",-16} {"style",-14} {"onsets",6} {"P",6} {"R",6} {"F",6} {"F raw",6} {"F base",6} {"bias",7} {"tempo",7} {"found",7} {"acc1",6} {"acc2",6} {"hard P",7} {"notes e/n/h",12} {"hard lanes, holds",17} {"chart s",8}");
        Score all = new(0, 0, 0), raw = new(0, 0, 0), baseline = new(0, 0, 0);
        double acc1Sum = 0, acc2Sum = 0;
        var count = 0;
        foreach (var song in ChartSongs.All())
        {
            var midi = MidiSong.Read(song.Midi, song.Name, percussion: true);
            var seconds = midi.Notes[^1].Onset + 1;
            var sound = ChartSongs.Render(midi, song.DrumVoice, seconds);
            if (song.Room) sound = ChartSongs.Reverb(sound);
            var wav = Wav(sound, ChartSongs.Rate);
            if (writeTo != null) File.WriteAllBytes(Path.Combine(writeTo, song.Name + ".wav"), wav);
            var clock = Stopwatch.StartNew();
            RecordingAnalysis analysis;
            using (var stream = AudioDecoder.Open(new MemoryStream(wav))) analysis = RecordingCharter.Analyse(stream);
            var took = clock.Elapsed.TotalSeconds;

            var truth = Onsets(midi);
            var found = analysis.Onsets.Select(o => o.Time).ToArray();
            var score = Match(found, truth, out var bias);
            if (Environment.GetEnvironmentVariable("CHART_DUMP") == song.Name)
                foreach (var o in analysis.Heard)
                {
                    var near = truth.MinBy(t => Math.Abs(t - o.Time));
                    Console.WriteLine(string.Create(inv, $"    {o.Time:0.000} d {(o.Time - near) * 1000:0}ms s {o.Strength:0.00} {o.Band} L{o.Low:0.00} M{o.Middle:0.00} H{o.High:0.00} p{o.Pitch} c{o.Clarity:0.00} sus {o.Sustain:0.00}"));
                }
            if (Environment.GetEnvironmentVariable("CHART_MISSES") == song.Name)
                foreach (var t in truth)
                    if (!analysis.Heard.Any(o => Math.Abs(o.Time - t) <= Tolerance))
                    {
                        var notes = midi.Notes.Where(m => Math.Abs(m.Onset + ChartSongs.LeadIn - t) < 0.03).Select(m => $"v{m.Voice}p{m.Pitch}");
                        var near = analysis.Heard.MinBy(o => Math.Abs(o.Time - t));
                        Console.WriteLine(string.Create(inv, $"    missed {t:0.000} {string.Join(",", notes)} nearest {(near.Time - t) * 1000:0}ms"));
                    }
            var rawScore = Match(analysis.Heard.Select(o => o.Time).ToArray(), truth, out _);
            var baseScore = Match(Baseline(sound, ChartSongs.Rate), truth, out _);
            baseline += baseScore;
            all += score;
            raw += rawScore;

            var beats = ChartSongs.Beats(song.Midi).Select(b => b + ChartSongs.LeadIn).Where(b => b >= ChartSongs.LeadIn && b <= seconds + ChartSongs.LeadIn).ToArray();
            var (acc1, acc2, fileTempo) = TempoAccuracy(beats, analysis.Beats);
            if (Environment.GetEnvironmentVariable("CHART_TEMPO") == song.Name)
                for (var k = 0; k + 1 < beats.Length; k += 4)
                    Console.WriteLine(string.Create(inv, $"    {beats[k]:0.00}s file {60 / (beats[k + 1] - beats[k]):0.0} found {analysis.Beats.TempoAt((beats[k] + beats[k + 1]) / 2):0.0}"));
            acc1Sum += acc1;
            acc2Sum += acc2;
            count++;

            var counts = new int[3];
            var lanes = "";
            double hardPrecision = 0;
            for (var d = 0; d < 3; d++)
            {
                var level = RecordingCharter.Level(analysis, (Difficulty)d, song.Name, "bench", "x.wav", speed => Lanebeat.Game.Level.Layout.AboveZone(Lanebeat.Game.Level.Layout.NoteStartY) / speed);
                counts[d] = level.Notes.Count;
                if (d == 2)
                {
                    var hits = level.Notes.Select(n => n.Onset).Distinct().ToArray();
                    hardPrecision = Match(hits, truth, out _).Precision;
                    lanes = $"{level.Count(Lanebeat.Game.Level.Lane.Star)}/{level.Count(Lanebeat.Game.Level.Lane.Shuriken)}/{level.Count(Lanebeat.Game.Level.Lane.Sun)} {level.Notes.Count(n => n.Hold > 0)}";
                }
            }
            Console.WriteLine(string.Create(inv,
                $"  {song.Name,-16} {song.Style,-14} {truth.Length,6} {score.Precision,6:0.000} {score.Recall,6:0.000} {score.F,6:0.000} {rawScore.F,6:0.000} {baseScore.F,6:0.000} {bias * 1000,5:0.0}ms {fileTempo,7:0.0} {analysis.Beats.Tempo,7:0.0} {acc1,6:0.000} {acc2,6:0.000} {hardPrecision,7:0.000} {$"{counts[0]}/{counts[1]}/{counts[2]}",12} {lanes,17} {took,8:0.000}"));
        }
        Console.WriteLine(string.Create(inv,
            $"  overall: onsets P {all.Precision:0.000} R {all.Recall:0.000} F {all.F:0.000} (before the grid F {raw.F:0.000}; plain spectral flux F {baseline.F:0.000}); tempo within 4% at {acc1Sum / count:0.000} of the beats, {acc2Sum / count:0.000} counting double, half, triple or a third"));
    }

    /// <summary>
    /// The textbook baseline beside which the charting is judged: plain spectral flux (the summed
    /// growth of the linear magnitude spectrum, no compression, no semitone bands, no widening)
    /// over the same frames, with the same peak picking.
    /// </summary>
    public static double[] Baseline(float[] sound, int rate)
    {
        // Heard at half the rate, by averaging pairs of samples, as the game listens.
        var mono = new float[sound.Length / 2];
        for (var i = 0; i < mono.Length; i++) mono[i] = 0.5f * (sound[2 * i] + sound[2 * i + 1]);
        double listening = rate / 2.0, hop = listening / OnsetFinder.FrameRate;
        const int size = 1024;
        var fft = new NWaves.Transforms.RealFft(size);
        float[] frame = new float[size], re = new float[size], im = new float[size];
        var before = new double[size / 2 + 1];
        var frames = (int)(mono.Length / hop) + 1;
        var flux = new float[frames];
        for (var j = 0; j < frames; j++)
        {
            var start = (long)Math.Round(j * hop) - size / 2;
            for (var i = 0; i < size; i++)
            {
                var at = start + i;
                frame[i] = (float)((at >= 0 && at < mono.Length ? mono[at] : 0) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size)));
            }
            fft.Direct(frame, re, im);
            double sum = 0;
            for (var k = 0; k < before.Length; k++)
            {
                var m = Math.Sqrt((double)re[k] * re[k] + (double)im[k] * im[k]) * 4 / size;
                if (j > 0) sum += Math.Max(0, m - before[k]);
                before[k] = m;
            }
            // On the scale of the game's own curve, so the same margins apply.
            flux[j] = (float)(sum * 100);
        }
        // No spectrum of its own: one silent band a frame.
        var silent = new FrameStore(1);
        for (var j = 0; j < frames; j++) silent.Add([0f]);
        var curve = new OnsetFinder.Curve
        {
            Flux = flux, LowFlux = flux, MiddleFlux = flux, HighFlux = flux,
            Spectrum = silent, BandPitch = [60],
        };
        return OnsetFinder.Pick(curve).Select(o => o.Time).ToArray();
    }

    /// <summary>The file's onsets in its recording: every note's start, notes within 30 ms one onset.</summary>
    public static double[] Onsets(MidiSong midi)
    {
        var list = new List<double>();
        foreach (var n in midi.Notes)
        {
            var t = n.Onset + ChartSongs.LeadIn;
            if (list.Count == 0 || t - list[^1] > 0.03) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>Found onsets paired one-to-one with true ones in time order, each pair within the tolerance.</summary>
    public static Score Match(double[] found, double[] truth, out double bias)
    {
        Array.Sort(found);
        int i = 0, j = 0, hits = 0;
        double offset = 0;
        while (i < found.Length && j < truth.Length)
        {
            var d = found[i] - truth[j];
            if (Math.Abs(d) <= Tolerance)
            {
                hits++;
                offset += d;
                i++;
                j++;
            }
            else if (d < 0) i++;
            else j++;
        }
        bias = hits > 0 ? offset / hits : 0;
        return new Score(hits, found.Length, truth.Length);
    }

    /// <summary>At each of the file's beats, whether the tempo found there is the file's, within 4%.</summary>
    public static (double Acc1, double Acc2, double FileTempo) TempoAccuracy(double[] beats, BeatGrid found)
    {
        int ok1 = 0, ok2 = 0, n = 0;
        var tempos = new List<double>();
        for (var k = 0; k + 1 < beats.Length; k++)
        {
            var truth = 60 / (beats[k + 1] - beats[k]);
            tempos.Add(truth);
            var mid = (beats[k] + beats[k + 1]) / 2;
            var seen = found.TempoAt(mid);
            n++;
            if (seen <= 0) continue;
            var ratio = seen / truth;
            if (Math.Abs(ratio - 1) <= 0.04) ok1++;
            foreach (var f in new[] { 1.0, 2, 0.5, 3, 1 / 3.0 })
                if (Math.Abs(ratio / f - 1) <= 0.04) { ok2++; break; }
        }
        tempos.Sort();
        return (n > 0 ? (double)ok1 / n : 0, n > 0 ? (double)ok2 / n : 0, tempos.Count > 0 ? tempos[tempos.Count / 2] : 0);
    }

    public static byte[] Wav(float[] mono, int rate)
    {
        using var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write("RIFF"u8); w.Write(36 + mono.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((ushort)1); w.Write((ushort)1); w.Write(rate); w.Write(rate * 2); w.Write((ushort)2); w.Write((ushort)16);
        w.Write("data"u8); w.Write(mono.Length * 2);
        foreach (var s in mono) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
        return o.ToArray();
    }
}

/// <summary>
/// Charting a five-minute recording (the dense band song played on and on, as a 16-bit stereo
/// WAV at 44.1 kHz): decoding, listening and the three levels, on one thread.
/// </summary>
[MemoryDiagnoser, WarmupCount(2), MinIterationCount(6), MaxIterationCount(12)]
public class ChartRecording
{
    private byte[] wav = Array.Empty<byte>();

    [GlobalSetup]
    public void Render()
    {
        var song = ChartSongs.All().Single(s => s.Name == "band-140");
        var midi = MidiSong.Read(song.Midi, song.Name, percussion: true);
        var piece = ChartSongs.Render(midi, song.DrumVoice, midi.Notes[^1].Onset + 0.5);
        var mono = new float[ChartSongs.Rate * 300];
        for (var i = 0; i < mono.Length; i++) mono[i] = piece[i % piece.Length];
        var stereo = new float[mono.Length * 2];
        for (var i = 0; i < mono.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = mono[i];
        wav = ChartQuality.Wav(stereo, ChartSongs.Rate);
        // The same bytes say two channels.
        wav[22] = 2;
        BitConverter.GetBytes(ChartSongs.Rate * 4).CopyTo(wav, 28);
        wav[32] = 4;
    }

    [Benchmark]
    public int ChartFiveMinutes()
    {
        using var stream = AudioDecoder.Open(new MemoryStream(wav, writable: false));
        var analysis = RecordingCharter.Analyse(stream);
        var notes = 0;
        for (var d = 0; d < 3; d++)
            notes += RecordingCharter.Level(analysis, (Difficulty)d, "band", "bench", "band.wav", speed => Lanebeat.Game.Level.Layout.AboveZone(Lanebeat.Game.Level.Layout.NoteStartY) / speed).Notes.Count;
        return notes;
    }
}
