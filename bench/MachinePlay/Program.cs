using System.Globalization;
using Lanebeat.Server;
using Lanebeat.Tests;

namespace Lanebeat.MachinePlayBench;

/// <summary>
/// How well the boards tell people from cheap machines, by chart length: modelled people
/// (drift, lane bias, slips, spread presses) and machines (autoplay with independent jitter,
/// a constant offset, a timer's grid) play made charts; every run's presses go through the
/// server's own check, as a 240-steps-a-second run's would. Prints the people refused (false
/// refusals), the people kept for review, and the machines that would be ranked.
/// <code>dotnet run -c Release --project bench/MachinePlay -- [--people 2000] [--bots 200]</code>
/// </summary>
public static class Program
{
    private const int StepRate = 240;

    public static int Main(string[] args)
    {
        var people = Arg(args, "--people", 2000);
        var bots = Arg(args, "--bots", 200);
        int[] lengths = [40, 80, 100, 150, 200, 250, 300, 500, 1000];
        Console.WriteLine($"{people} people and {bots} runs of each machine per chart length; a run is judged from {MachinePlay.JudgedFrom} notes");
        Console.WriteLine();
        Console.WriteLine($"{"notes",6} {"people refused",15} {"at steps only",15} {"kept for review",16}   machines ranked (of {bots} each)");
        var worst = 0.0;
        var botsRankedFrom100 = 0;
        foreach (var n in lengths)
        {
            var refused = 0;
            var review = 0;
            var steppedRefused = 0;
            var refusedWhy = new Dictionary<string, int>();
            Parallel.For(0, people, i =>
            {
                var v = Run(new Person(i * 7919 + n), BenchCharts.Make(n, i + 17 * n));
                // The same person's run known to the step only (an old replay, a headless script of their presses).
                var atSteps = Run(new Person(i * 7919 + n), BenchCharts.Make(n, i + 17 * n), stepped: true);
                lock (refusedWhy)
                {
                    foreach (var r in new[] { v, atSteps })
                        if (r.Refusal != null)
                        {
                            var key = string.Join(' ', r.Refusal.Split(':')[1].Trim().Split(' ')[0..3]);
                            refusedWhy[key] = refusedWhy.GetValueOrDefault(key) + 1;
                        }
                    if (v.Refusal != null) refused++;
                    else if (v.Review != null) review++;
                    if (atSteps.Refusal != null) steppedRefused++;
                }
            });
            var ranked = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var kind in Bot.All(0).Select(b => b.Kind))
            {
                var count = 0;
                Parallel.For(0, bots, i =>
                {
                    var bot = Bot.All(i * 31 + n).First(b => b.Kind == kind);
                    var v = Run(bot, BenchCharts.Make(n, 100_000 + i + 17 * n));
                    if (v.Refusal == null && v.Review == null) Interlocked.Increment(ref count);
                });
                ranked[kind] = count;
            }
            if (n >= 100)
            {
                worst = Math.Max(worst, Math.Max(refused, steppedRefused) / (double)people);
                botsRankedFrom100 += ranked.Values.Sum();
            }
            var botText = string.Join(", ", ranked.Where(p => p.Value > 0).Select(p => $"{p.Key}: {p.Value}"));
            Console.WriteLine($"{n,6} {Pct(refused, people),15} {Pct(steppedRefused, people),15} {Pct(review, people),16}   {(botText.Length == 0 ? "none" : botText)}");
            if (refusedWhy.Count > 0) Console.WriteLine($"{"",6}   people refused for: {string.Join("; ", refusedWhy.Select(p => $"{p.Key} ({p.Value})"))}");
        }
        // Short runs, weighed with the player's runs before them: one player plays a built-in
        // level's chart (or a made one) again and again, and is judged on all their runs at each;
        // a run waits while they are too few to tell, up to 1,000 notes.
        Console.WriteLine();
        Console.WriteLine($"runs under {MachinePlay.JudgedFrom} notes, weighed with the same player's runs before them:");
        Console.WriteLine($"{"chart",8} {"notes",6} {"people refused",15} {"still waiting",15} {"runs to rank",13}   machines ranked (of {bots} each)");
        var shortWorst = 0.0;
        var shortBots = 0;
        var charts = Enumerable.Range(1, 5).Select(l => ($"Level_{l}", LevelChart($"Level_{l}"), 0))
            .Concat(new[] { 100, 150, 200 }.Select(n => ("made", Array.Empty<PlayedNote>(), n)));
        foreach (var (name, level, made) in charts)
        {
            var n = made > 0 ? made : level.Length;
            PlayedNote[] Chart(int seed) => made > 0 ? BenchCharts.Make(made, seed) : level;
            var most = (1000 + n - 1) / n;
            int refused = 0, waiting = 0, runsToRank = 0, rankedPeople = 0;
            Parallel.For(0, people, i =>
            {
                var (v, used) = Weighed(new Person(i * 6007 + n), r => Chart(50_000 + i * 97 + r), most);
                if (v.Refusal != null) Interlocked.Increment(ref refused);
                else if (v.Review != null) Interlocked.Increment(ref waiting);
                else
                {
                    Interlocked.Increment(ref rankedPeople);
                    Interlocked.Add(ref runsToRank, used);
                }
            });
            var ranked = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var kind in Bot.All(0).Select(b => b.Kind))
            {
                var count = 0;
                Parallel.For(0, bots, i =>
                {
                    var bot = Bot.All(i * 37 + n).First(b => b.Kind == kind);
                    if (Weighed(bot, r => Chart(200_000 + i * 97 + r), most).Verdict is { Refusal: null, Review: null }) Interlocked.Increment(ref count);
                });
                ranked[kind] = count;
            }
            shortWorst = Math.Max(shortWorst, refused / (double)people);
            shortBots += ranked.Values.Sum();
            var botText = string.Join(", ", ranked.Where(p => p.Value > 0).Select(p => $"{p.Key}: {p.Value}"));
            var mean = rankedPeople == 0 ? "-" : (runsToRank / (double)rankedPeople).ToString("0.0", CultureInfo.InvariantCulture);
            Console.WriteLine($"{name,8} {n,6} {Pct(refused, people),15} {Pct(waiting, people),15} {mean,13}   {(botText.Length == 0 ? "none" : botText)}");
        }
        worst = Math.Max(worst, shortWorst);
        botsRankedFrom100 += shortBots;

        Console.WriteLine();
        Console.WriteLine($"from 100 notes and for short runs weighed together: worst false refusals {(worst * 100).ToString("0.00", CultureInfo.InvariantCulture)}% of people, {botsRankedFrom100} machine runs ranked");
        return worst < 0.01 && botsRankedFrom100 == 0 ? 0 : 1;
    }

    private static string Pct(int k, int of) => $"{k} ({(100.0 * k / of).ToString("0.00", CultureInfo.InvariantCulture)}%)";

    /// <summary>The run as the server sees it: notes due at the start of their step, presses placed in theirs.</summary>
    /// <param name="stepped">The presses known to their step only, as in a replay from before presses were placed within their steps.</param>
    public static PlayVerdict Run(IPlayer player, PlayedNote[] chart, bool stepped = false)
    {
        // A person plays to the note's own time; a machine edits autoplay's presses, made at the start of each note's step.
        var strokes = player.Play(player is Bot ? chart.Select(c => c with { Time = Math.Floor(c.Time * StepRate) / StepRate }).ToArray() : chart);
        var hits = new NoteHit[chart.Length];
        var presses = new Press[chart.Length];
        for (var i = 0; i < chart.Length; i++)
        {
            var due = Math.Floor(chart[i].Time * StepRate) / StepRate;
            var t = stepped ? Math.Floor(strokes[i].Time * StepRate) / StepRate : strokes[i].Time;
            var inStep = Math.Round((t * StepRate - Math.Floor(t * StepRate)) * 1e6) / 1e6;
            if (inStep >= 1) inStep = 0;
            hits[i] = new NoteHit(due, chart[i].Lane, t - due, true);
            presses[i] = new Press(t, chart[i].Lane, inStep, strokes[i].Length);
        }
        return MachinePlay.Judge(hits, presses);
    }

    /// <summary>
    /// A player's short runs one after another, each weighed with the runs before it as the board
    /// weighs them: the verdict at the first run that brings them to enough notes (or at the last).
    /// </summary>
    private static (PlayVerdict Verdict, int Runs) Weighed(IPlayer player, Func<int, PlayedNote[]> chart, int most)
    {
        var marks = new List<TimingMarks>();
        var last = PlayVerdict.Clean;
        for (var r = 0; r < most; r++)
        {
            last = Run(player, chart(r));
            if (last.Refusal != null) return (last, r + 1);
            if (last.Marks is { } m) marks.Add(m);
            if (last.Review == null) return (last, r + 1);
            last = MachinePlay.Weigh(marks) ?? PlayVerdict.Clean;
            if (last.Review == null) return (last, r + 1);
        }
        return (last, most);
    }

    /// <summary>A built-in level's notes as autoplay catches them: each at the middle of its step.</summary>
    private static PlayedNote[] LevelChart(string scene)
    {
        var (clicks, _) = BoardRuns.Autoplayed(scene, StepRate);
        return clicks.Where(c => !c.Release)
            .Select(c => new PlayedNote((c.Step + 0.5) / StepRate, Array.FindIndex(Lanebeat.Game.Level.LaneInfo.All, l => l.ButtonName == c.Button)))
            .Where(n => n.Lane >= 0).ToArray();
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
