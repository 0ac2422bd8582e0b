using System.Diagnostics;

namespace Lanebeat.Bench;

/// <summary>
/// The slowest single step of level 6 at its busiest. BenchmarkDotNet reports means of
/// iterations, so here every step is timed on its own, after a warm-up. Alongside, a fixed
/// piece of work of about a step's length is timed as often: its worst case is what the machine
/// itself adds (interrupts, other processes, the host of a virtual machine), whatever is timed.
/// </summary>
public static class WorstStep
{
    public const double BudgetMicroseconds = 200;
    private const int Rounds = 5;
    private const int StatesPerRound = 40;

    public sealed record Result(
        int Steps, double Worst, double[] WorstByRound, double P999, double P99, double Median,
        double WorstWithCatches, long AllocatedBytes, int Caught, int Missed, int FewestLiveNotes, double MachineWorst);

    public static Result Measure()
    {
        BusyLevel.WarmUp();
        var tick = 1e6 / Stopwatch.Frequency;
        var times = new List<double>(Rounds * StatesPerRound * BusyLevel.Steps);
        var byRound = new double[Rounds];
        var withCatches = 0.0;
        var allocated = 0L;
        var (caught, missed, fewest) = (0, 0, int.MaxValue);
        for (var r = 0; r < Rounds; r++)
            for (var s = 0; s < StatesPerRound; s++)
            {
                var busy = BusyLevel.Build();
                GC.Collect();
                var tally = busy.Admin.Rules;
                var (c0, m0) = (tally.Caught, tally.Missed);
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < BusyLevel.Steps; i++)
                {
                    var c = tally.Caught;
                    var t0 = Stopwatch.GetTimestamp();
                    busy.Step();
                    var us = (Stopwatch.GetTimestamp() - t0) * tick;
                    times.Add(us);
                    byRound[r] = Math.Max(byRound[r], us);
                    if (tally.Caught != c) withCatches = Math.Max(withCatches, us);
                }
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                caught += tally.Caught - c0;
                missed += tally.Missed - m0;
                fewest = Math.Min(fewest, busy.LiveNotes());
            }
        var median = Percentile(times, 0.5);
        return new Result(times.Count, times.Max(), byRound, Percentile(times, 0.999), Percentile(times, 0.99), median,
            withCatches, allocated, caught, missed, fewest, MachineWorst(times.Count, median));
    }

    /// <summary>The worst of as many timings of fixed work lasting about the median step.</summary>
    private static double MachineWorst(int count, double microseconds)
    {
        var tick = 1e6 / Stopwatch.Frequency;
        var rounds = 64;
        // Find how many rounds of the work take the median step.
        while (true)
        {
            var t0 = Stopwatch.GetTimestamp();
            Work(rounds);
            if ((Stopwatch.GetTimestamp() - t0) * tick >= microseconds) break;
            rounds *= 2;
        }
        var worst = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Work(rounds);
            worst = Math.Max(worst, (Stopwatch.GetTimestamp() - t0) * tick);
        }
        return worst;
    }

    private static ulong sink;

    private static void Work(int rounds)
    {
        var x = sink | 1;
        for (var i = 0; i < rounds; i++) x = x * 6364136223846793005UL + 1442695040888963407UL;
        sink = x;
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}
