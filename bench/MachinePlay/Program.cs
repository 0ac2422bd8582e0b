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
        Console.WriteLine($"{"notes",6} {"people refused",15} {"kept for review",16}   machines ranked (of {bots} each)");
        var worst = 0.0;
        var botsRankedFrom100 = 0;
        foreach (var n in lengths)
        {
            var refused = 0;
            var review = 0;
            var refusedWhy = new Dictionary<string, int>();
            Parallel.For(0, people, i =>
            {
                var v = Run(new Person(i * 7919 + n), BenchCharts.Make(n, i + 17 * n));
                lock (refusedWhy)
                {
                    if (v.Refusal != null)
                    {
                        refused++;
                        var key = v.Refusal.Split(':')[1].Trim().Split(' ')[0..3];
                        refusedWhy[string.Join(' ', key)] = refusedWhy.GetValueOrDefault(string.Join(' ', key)) + 1;
                    }
                    else if (v.Review != null) review++;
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
                worst = Math.Max(worst, refused / (double)people);
                botsRankedFrom100 += ranked.Values.Sum();
            }
            var botText = string.Join(", ", ranked.Where(p => p.Value > 0).Select(p => $"{p.Key}: {p.Value}"));
            Console.WriteLine($"{n,6} {Pct(refused, people),15} {Pct(review, people),16}   {(botText.Length == 0 ? "none" : botText)}");
            if (refusedWhy.Count > 0) Console.WriteLine($"{"",6}   people refused for: {string.Join("; ", refusedWhy.Select(p => $"{p.Key} ({p.Value})"))}");
        }
        Console.WriteLine();
        Console.WriteLine($"from 100 notes: worst false refusals {(worst * 100).ToString("0.00", CultureInfo.InvariantCulture)}% of people, {botsRankedFrom100} machine runs ranked");
        return worst < 0.01 && botsRankedFrom100 == 0 ? 0 : 1;
    }

    private static string Pct(int k, int of) => $"{k} ({(100.0 * k / of).ToString("0.00", CultureInfo.InvariantCulture)}%)";

    /// <summary>The run as the server sees it: notes due at the start of their step, presses placed in theirs.</summary>
    public static PlayVerdict Run(IPlayer player, PlayedNote[] chart)
    {
        // A person plays to the note's own time; a machine edits autoplay's presses, made at the start of each note's step.
        var strokes = player.Play(player is Bot ? chart.Select(c => c with { Time = Math.Floor(c.Time * StepRate) / StepRate }).ToArray() : chart);
        var hits = new NoteHit[chart.Length];
        var presses = new Press[chart.Length];
        for (var i = 0; i < chart.Length; i++)
        {
            var due = Math.Floor(chart[i].Time * StepRate) / StepRate;
            var t = strokes[i].Time;
            var inStep = Math.Round((t * StepRate - Math.Floor(t * StepRate)) * 1e6) / 1e6;
            hits[i] = new NoteHit(due, chart[i].Lane, t - due, true);
            presses[i] = new Press(t, chart[i].Lane, inStep, strokes[i].Length);
        }
        return MachinePlay.Judge(hits, presses);
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
