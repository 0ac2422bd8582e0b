using System.Diagnostics;
using System.Globalization;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Bench;

/// <summary>
/// How well the charts of recordings follow the tune, the tempo and the music's span: each piece
/// of <see cref="ChartTunes"/> clean, in a room under a hiss, and as a 128k MP3, charted and
/// held against its score.
/// <list type="bullet">
/// <item>onsets: the raw list heard, against every note's start (±50 ms, one to one); the
/// reference detector's (when its tools are installed) beside it;</item>
/// <item>hard P: the hard chart's distinct onsets that lie on a note's start;</item>
/// <item>tune: the share of star notes that lie on a note of the lead;</item>
/// <item>contour: of two notes in a row in different lanes, the share whose lanes step the way
/// the pitches they stand for step (a lane's height is its register: star above shuriken above
/// sun); a chart note stands for the note of the score starting there nearest to the pitch it
/// carries;</item>
/// <item>corr: the correlation of the lane's height with that pitch;</item>
/// <item>tempo: the beat found against the score's (in four, its double or half count too);</item>
/// <item>late: chart notes after the score's last note has started;</item>
/// <item>mp3: the MP3's raw onsets against the same file's WAV onsets, median.</item>
/// </list>
/// The MIDI chart of the same file is measured the same way, as what a recording's chart aims at.
/// For a closer look at one piece, name it in CHART_DUMP (every onset heard, its tune and bass
/// notes) or CHART_MISSES (the score's onsets nothing was heard near).
/// </summary>
internal static class ChartTuneQuality
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const double Tolerance = ChartQuality.Tolerance;

    private sealed record Row(string Name, string Variant, ChartQuality.Score Raw, ChartQuality.Score? Reference, ChartQuality.Score Hard, int Bar, double Tune, double Contour, double Correlation,
        double Tempo, double Found, double TempoError, int Late, double Mp3, double Seconds);

    public static void Print()
    {
        var soundFont = ChartTunes.Font();
        Console.WriteLine();
        Console.WriteLine("Charts from recordings against their scores: pieces with a lead, a pad, a bass and a kit, clean, in a room with hiss, and as MP3");
        if (soundFont == null)
        {
            Console.WriteLine("  (no General MIDI SoundFont found: set CHART_SOUNDFONT to one to measure these)");
            return;
        }
        // CHART_KEEP names a folder to leave the rendered pieces in, for listening.
        var keep = Environment.GetEnvironmentVariable("CHART_KEEP");
        var temp = keep ?? Directory.CreateTempSubdirectory("lanebeat-tunes-").FullName;
        var rows = new List<Row>();
        try
        {
            Console.WriteLine($"  {"piece",-15} {"as",-5} {"P",6} {"R",6} {"F",6} {"ref F",6} {"hard P",7} {"bar",3} {"tune",6} {"contour",7} {"corr",6} {"score",6} {"found",6} {"error",7} {"late",5} {"mp3 ms",7} {"chart s",8}");
            foreach (var piece in ChartTunes.All())
            {
                var dry = ChartTunes.Render(piece, soundFont);
                var midiChart = MidiReference(piece);
                Console.WriteLine(string.Create(Inv, $"  {piece.Name,-15} {"midi",-5} {"",6} {"",6} {"",6} {"",6} {"",7} {midiChart.Tune,6:0.000} {midiChart.Contour,7:0.000} {midiChart.Correlation,6:0.00}   ({piece.Style})"));
                RecordingAnalysis? wavAnalysis = null;
                foreach (var variant in new[] { "clean", "room", "mp3" })
                {
                    var sound = variant == "room" ? ChartTunes.RoomAndNoise(dry, piece.Name.Length) : dry;
                    var wavPath = Path.Combine(temp, $"{piece.Name}-{variant}.wav");
                    File.WriteAllBytes(wavPath, ChartQuality.Wav(sound, ChartTunes.Rate));
                    var path = wavPath;
                    if (variant == "mp3")
                    {
                        path = Path.ChangeExtension(wavPath, ".mp3");
                        if (!Run("lame", $"--quiet -b 128 \"{wavPath}\" \"{path}\"", out _))
                        {
                            Console.WriteLine("  (lame is not installed: no MP3 rows)");
                            continue;
                        }
                    }
                    var row = Measure(piece, variant, path, wavPath, variant == "mp3" ? wavAnalysis : null, out var analysis);
                    if (variant == "clean") wavAnalysis = analysis;
                    rows.Add(row);
                    Print(row);
                }
                if (piece.Name == "lead-pad-120")
                {
                    Silences(piece, dry, temp);
                    Long(ChartTunes.RoomAndNoise(dry, 3), temp);
                }
            }
        }
        finally
        {
            if (keep == null) Directory.Delete(temp, recursive: true);
        }
        Summary(rows);
    }

    private static void Print(Row r) =>
        Console.WriteLine(string.Create(Inv,
            $"  {r.Name,-15} {r.Variant,-5} {r.Raw.Precision,6:0.000} {r.Raw.Recall,6:0.000} {r.Raw.F,6:0.000} {(r.Reference is { } f ? f.F.ToString("0.000", Inv) : "-"),6} {r.Hard.Precision,7:0.000} {r.Bar,3} {r.Tune,6:0.000} {r.Contour,7:0.000} {r.Correlation,6:0.00} {r.Tempo,6:0.0} {r.Found,6:0.0} {r.TempoError * 100,6:0.0}% {r.Late,5} {(double.IsNaN(r.Mp3) ? "" : r.Mp3.ToString("0.0", Inv)),7} {r.Seconds,8:0.000}"));

    private static void Summary(List<Row> rows)
    {
        if (rows.Count == 0) return;
        ChartQuality.Score Sum(IEnumerable<Row> of) => of.Aggregate(new ChartQuality.Score(0, 0, 0), (a, r) => a + r.Raw);
        var clean = Sum(rows.Where(r => r.Variant == "clean"));
        var room = Sum(rows.Where(r => r.Variant == "room"));
        var refs = rows.Where(r => r.Reference != null).ToList();
        var refClean = refs.Where(r => r.Variant == "clean").Aggregate(new ChartQuality.Score(0, 0, 0), (a, r) => a + r.Reference!);
        var refRoom = refs.Where(r => r.Variant == "room").Aggregate(new ChartQuality.Score(0, 0, 0), (a, r) => a + r.Reference!);
        Console.WriteLine(string.Create(Inv,
            $"  overall: onsets F {clean.F:0.000} clean (reference {refClean.F:0.000}), {room.F:0.000} in a room with hiss (reference {refRoom.F:0.000}); hard P {rows.Aggregate(new ChartQuality.Score(0, 0, 0), (a, r) => a + r.Hard).Precision:0.000} (lowest {rows.Min(r => r.Hard.Precision):0.000})"));
        Console.WriteLine(string.Create(Inv,
            $"  tune {rows.Average(r => r.Tune):0.000} (lowest {rows.Min(r => r.Tune):0.000}); contour {rows.Average(r => r.Contour):0.000} (lowest {rows.Min(r => r.Contour):0.000}); corr {rows.Average(r => r.Correlation):0.00} (lowest {rows.Min(r => r.Correlation):0.00})"));
        var mp3 = rows.Where(r => !double.IsNaN(r.Mp3)).Select(r => Math.Abs(r.Mp3)).DefaultIfEmpty(double.NaN).Max();
        Console.WriteLine(string.Create(Inv,
            $"  tempo within 2% on {rows.Count(r => r.TempoError <= 0.02)} of {rows.Count}; late notes {rows.Sum(r => r.Late)}; MP3 placement worst {mp3:0.0} ms; slowest chart {rows.Max(r => r.Seconds):0.000} s"));
    }

    private static Row Measure(ChartTunes.Piece piece, string variant, string path, string wavPath, RecordingAnalysis? wav, out RecordingAnalysis analysis)
    {
        var clock = Stopwatch.StartNew();
        using (var stream = AudioDecoder.Open(path)) analysis = RecordingCharter.Analyse(stream);
        var seconds = clock.Elapsed.TotalSeconds;
        var truth = Onsets(piece.Notes);
        if (analysis.Remark != null) Console.WriteLine($"  ({piece.Name} {variant}: {analysis.Remark})");
        if (Environment.GetEnvironmentVariable("CHART_MISSES") == piece.Name && variant == "clean")
            foreach (var t in truth)
                if (!analysis.Heard.Any(o => Math.Abs(o.Time - t) <= Tolerance))
                {
                    var sounding = piece.Notes.Where(n => Math.Abs(n.Time - t) < 0.03).Select(n => $"{n.Part} {n.Pitch}");
                    var near = analysis.Heard.Count > 0 ? analysis.Heard.MinBy(o => Math.Abs(o.Time - t)).Time - t : double.NaN;
                    Console.WriteLine(string.Create(Inv, $"    missed {t:0.000} {string.Join(", ", sounding)}; nearest heard {near * 1000:0} ms"));
                }
        if (Environment.GetEnvironmentVariable("CHART_DUMP") == piece.Name && variant == "clean")
            foreach (var o in analysis.Heard)
            {
                var near = truth.MinBy(t => Math.Abs(t - o.Time));
                var lead = piece.Notes.Where(n => n.Part == ChartTunes.Part.Lead).MinBy(n => Math.Abs(n.Time - o.Time));
                Console.WriteLine(string.Create(Inv, $"    {o.Time:0.000} d {(o.Time - near) * 1000:0}ms s {o.Strength:0.00} p{o.Pitch} melody {o.Melody} (lead {lead.Pitch} at {(o.Time - lead.Time) * 1000:0}ms) bass {o.Bass} tuned {o.Tuned}"));
            }
        var raw = ChartQuality.Match(analysis.Heard.Select(o => o.Time).ToArray(), truth, out _);
        ChartQuality.Score? reference = null;
        if (variant != "mp3" && Run("aubioonset", $"-i \"{wavPath}\"", out var text))
        {
            var times = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(l => double.Parse(l, Inv)).ToArray();
            reference = ChartQuality.Match(times, truth, out _);
        }

        var hard = RecordingCharter.Level(analysis, Difficulty.Hard, piece.Name, "bench", "x.wav", Recordings.FallSeconds);
        // A note's place in the recording: its onset, and the level's start against the recording's.
        var shift = Recordings.FallSeconds(hard.Speed) + hard.Audio!.Offset;
        var notes = hard.Notes.Select(n => n with { Onset = n.Onset + shift }).ToList();
        var hardScore = ChartQuality.Match(notes.Select(n => n.Onset).Distinct().ToArray(), truth, out _);
        var (tune, contour, correlation) = Follows(notes, piece.Notes);

        var found = analysis.Beats.Tempo;
        var score = piece.Tempo;
        double error;
        if (piece.Name.StartsWith("change", StringComparison.Ordinal))
        {
            // A tempo that changes: the worst of the two halves, each at its own tempo.
            var half = piece.Beats[piece.Beats.Length / 2];
            error = 0;
            foreach (var (from, to) in new[] { (piece.Beats[0] + 4, half - 2), (half + 4, piece.Beats[^1] - 2) })
            {
                var inner = piece.Beats.Where(b => b >= from && b <= to).ToArray();
                var truthTempo = 60 * (inner.Length - 1) / (inner[^1] - inner[0]);
                var seen = analysis.Beats.Times.Where(b => b >= from && b <= to).ToArray();
                var seenTempo = seen.Length > 1 ? 60 * (seen.Length - 1) / (seen[^1] - seen[0]) : 0;
                error = Math.Max(error, TempoError(seenTempo, truthTempo, piece.BeatsPerBar));
            }
        }
        else error = TempoError(found, score, piece.BeatsPerBar);

        var late = notes.Count(n => n.Onset > piece.LastOnset + Tolerance);
        var mp3 = double.NaN;
        if (wav != null)
        {
            var a = wav.Heard.Select(o => o.Time).ToArray();
            var d = new List<double>();
            foreach (var o in analysis.Heard)
            {
                var i = Array.BinarySearch(a, o.Time);
                if (i < 0) i = ~i;
                var near = new[] { i - 1, i }.Where(k => k >= 0 && k < a.Length).Select(k => a[k] - o.Time).MinBy(Math.Abs);
                if (Math.Abs(near) <= 0.02) d.Add(-near);
            }
            d.Sort();
            mp3 = d.Count > 0 ? d[d.Count / 2] * 1000 : double.NaN;
        }
        return new Row(piece.Name, variant, raw, reference, hardScore, analysis.Beats.BeatsPerBar, tune, contour, correlation, score, found, error, late, mp3, seconds);
    }

    /// <summary>
    /// The piece in a room with hiss after 40 s of the hiss alone, then 8 s of it between two
    /// plays and 15 s after: the notes charted in those silences, and how long the level waits
    /// before its first note.
    /// </summary>
    private static void Silences(ChartTunes.Piece piece, float[] dry, string temp)
    {
        const int rate = ChartTunes.Rate;
        const double intro = 40, between = 8, after = 15;
        var room = ChartTunes.RoomAndNoise(dry, 1);
        // The hiss alone, as loud as under the music.
        var random = new Random(2);
        double power = 0;
        foreach (var x in room) power += x * x;
        var hiss = Math.Sqrt(power / room.Length) * Math.Pow(10, -30 / 20.0) * Math.Sqrt(3);
        float Hiss() => (float)(hiss * (random.NextDouble() * 2 - 1));
        var played = piece.LastOnset + 3;
        var second = intro + played + between;
        var sound = new float[(int)((second + played + after) * rate)];
        for (var i = 0; i < sound.Length; i++) sound[i] = Hiss();
        foreach (var start in new[] { intro, second })
        {
            var at = (int)(start * rate);
            for (var i = 0; i < (int)(played * rate) && i < room.Length && at + i < sound.Length; i++) sound[at + i] = room[i];
        }
        var path = Path.Combine(temp, $"{piece.Name}-silences.wav");
        File.WriteAllBytes(path, ChartQuality.Wav(sound, rate));
        RecordingAnalysis analysis;
        using (var stream = AudioDecoder.Open(path)) analysis = RecordingCharter.Analyse(stream);
        var hard = RecordingCharter.Level(analysis, Difficulty.Hard, piece.Name, "bench", "x.wav", Recordings.FallSeconds);
        var fall = Recordings.FallSeconds(hard.Speed);
        var shift = fall + hard.Audio!.Offset;
        var times = hard.Notes.Select(n => n.Onset + shift).ToArray();
        // Silences: before the music, after each play's last note, to the next play.
        var silences = new[] { (double.NegativeInfinity, intro), (intro + piece.LastOnset + 0.5, second), (second + piece.LastOnset + 0.5, sound.Length / (double)rate) };
        var inSilence = times.Count(t => silences.Any(g => t >= g.Item1 && t < g.Item2));
        var wait = hard.Notes.Count > 0 ? hard.Notes[0].Onset + fall : double.NaN;
        Console.WriteLine(string.Create(Inv,
            $"  {piece.Name,-15} {"gaps",-5} 40 s of hiss, the piece in a room, 8 s of hiss, the piece, 15 s of hiss: {inSilence} notes in the silences; the first note reaches its zone {wait:0.0} s into the level (the music starts {intro + ChartTunes.LeadIn:0.0} s into the recording)"));
    }

    /// <summary>
    /// Charting a long recording, each in a process of its own so its peak memory is its own: the
    /// piece in a room played on and on for five and for twenty minutes, as a stereo 16-bit WAV.
    /// </summary>
    private static void Long(float[] piece, string temp)
    {
        var self = Environment.ProcessPath;
        if (self == null) return;
        foreach (var minutes in new[] { 5, 20 })
        {
            var path = Path.Combine(temp, $"long-{minutes}.wav");
            WriteLooped(path, piece, minutes * 60);
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "charts", "--chart-file", path }) start.ArgumentList.Add(a);
            // Run from a build's own folder, the executable may be the host running the bench's assembly.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Insert(0, typeof(ChartTuneQuality).Assembly.Location);
            using var child = Process.Start(start)!;
            var said = child.StandardOutput.ReadToEnd().Trim();
            child.WaitForExit();
            Console.WriteLine($"  {minutes} minutes, stereo WAV at 44.1 kHz, charted in a process of its own: {said}");
            File.Delete(path);
        }
    }

    private static void WriteLooped(string path, float[] mono, int seconds)
    {
        const int rate = ChartTunes.Rate;
        var frames = (long)seconds * rate;
        using var file = new BufferedStream(File.Create(path), 1 << 20);
        var w = new BinaryWriter(file);
        w.Write("RIFF"u8); w.Write((int)(36 + frames * 4)); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((ushort)1); w.Write((ushort)2); w.Write(rate); w.Write(rate * 4); w.Write((ushort)4); w.Write((ushort)16);
        w.Write("data"u8); w.Write((int)(frames * 4));
        for (long i = 0; i < frames; i++)
        {
            var s = (short)Math.Round(Math.Clamp(mono[i % mono.Length], -1f, 1f) * 32767);
            w.Write(s);
            w.Write(s);
        }
    }

    /// <summary>Charts one file at three difficulties and says how long it took and the process's peak memory.</summary>
    public static void ChartFile(string path)
    {
        var clock = Stopwatch.StartNew();
        RecordingAnalysis analysis;
        using (var stream = AudioDecoder.Open(path)) analysis = RecordingCharter.Analyse(stream);
        var notes = 0;
        for (var d = 0; d < 3; d++) notes += RecordingCharter.Level(analysis, (Difficulty)d, "long", "bench", "long.wav", Recordings.FallSeconds).Notes.Count;
        var seconds = clock.Elapsed.TotalSeconds;
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(Inv, $"{seconds:0.00} s, peak {self.PeakWorkingSet64 / (1024.0 * 1024):0} MiB, {notes} notes in its three levels"));
    }

    private static double TempoError(double found, double score, int perBar)
    {
        if (found <= 0) return 1;
        var factors = perBar == 4 ? new[] { 1.0, 2, 0.5 } : new[] { 1.0 };
        return factors.Min(f => Math.Abs(found / (score * f) - 1));
    }

    /// <summary>The score's onsets: every note's start, notes within 30 ms one onset.</summary>
    private static double[] Onsets(ChartTunes.ScoreNote[] notes)
    {
        var list = new List<double>();
        foreach (var t in notes.Select(n => n.Time).OrderBy(t => t))
            if (list.Count == 0 || t - list[^1] > 0.03) list.Add(t);
        return list.ToArray();
    }

    private static double Height(Lane lane) => LaneInfo.Of(lane).Role switch { TuneRole.Melody => 2, TuneRole.Inner => 1, _ => 0 };

    /// <summary>How far a chart follows the tune: star notes on the lead, lane steps with the pitch's, lane height against pitch.</summary>
    private static (double Tune, double Contour, double Correlation) Follows(IReadOnlyList<SongNote> notes, ChartTunes.ScoreNote[] score)
    {
        var pitched = score.Where(n => n.Part != ChartTunes.Part.Drums).ToArray();
        var leads = pitched.Where(n => n.Part == ChartTunes.Part.Lead).Select(n => n.Time).ToArray();
        int stars = 0, onTune = 0;
        var pairs = new List<(double Height, int Pitch, double Time)>();
        foreach (var n in notes.OrderBy(n => n.Onset).ThenBy(n => Height(n.Lane)))
        {
            if (LaneInfo.Of(n.Lane).Role == TuneRole.Melody)
            {
                stars++;
                if (leads.Any(t => Math.Abs(t - n.Onset) <= Tolerance)) onTune++;
            }
            var near = pitched.Where(s => Math.Abs(s.Time - n.Onset) <= Tolerance).ToArray();
            if (near.Length == 0) continue;
            var stands = near.MinBy(s => Math.Abs(s.Pitch - n.Pitch));
            pairs.Add((Height(n.Lane), stands.Pitch, n.Onset));
        }
        int steps = 0, agree = 0;
        for (var i = 1; i < pairs.Count; i++)
        {
            if (pairs[i].Height == pairs[i - 1].Height) continue;
            steps++;
            if (Math.Sign(pairs[i].Height - pairs[i - 1].Height) == Math.Sign(pairs[i].Pitch - pairs[i - 1].Pitch)) agree++;
        }
        double correlation = 0;
        if (pairs.Count > 2)
        {
            double mx = pairs.Average(p => p.Height), my = pairs.Average(p => (double)p.Pitch);
            double sxy = pairs.Sum(p => (p.Height - mx) * (p.Pitch - my)), sxx = pairs.Sum(p => (p.Height - mx) * (p.Height - mx)), syy = pairs.Sum(p => (p.Pitch - my) * (p.Pitch - my));
            correlation = sxx > 0 && syy > 0 ? sxy / Math.Sqrt(sxx * syy) : 0;
        }
        return (stars > 0 ? (double)onTune / stars : 0, steps > 0 ? (double)agree / steps : 0, correlation);
    }

    /// <summary>The MIDI chart of the piece's own file, measured the same way.</summary>
    private static (double Tune, double Contour, double Correlation) MidiReference(ChartTunes.Piece piece)
    {
        var level = Arranger.Arrange(MidiSong.Read(piece.Midi, piece.Name, percussion: true), Difficulty.Hard);
        var first = piece.Notes.Min(n => n.Time) - ChartTunes.LeadIn;
        // The MIDI chart counts from the file's first note; the score from the recording's start.
        var notes = level.Notes.Select(n => n with { Onset = n.Onset + ChartTunes.LeadIn + first }).ToList();
        return Follows(notes, piece.Notes);
    }

    private static bool Run(string program, string arguments, out string output)
    {
        output = "";
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            var read = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            output = read.Result;
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
