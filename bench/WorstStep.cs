using System.Diagnostics;

namespace Lanebeat.Bench;

/// <summary>
/// The slowest single step of level 6 at its busiest. BenchmarkDotNet reports means of
/// iterations, so the worst step is timed here, step by step, after a warm-up.
/// </summary>
public static class WorstStep
{
    public const double BudgetMicroseconds = 200;

    public readonly record struct Result(int Steps, double WorstMicroseconds, double P999Microseconds, long AllocatedBytes, int FewestLiveNotes);

    public static Result Measure(int states = 200)
    {
        // Warm-up: long enough for the runtime to settle on its optimised code.
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 2;
        while (Stopwatch.GetTimestamp() < until) Run(BusyLevel.Build(), null);

        var times = new double[states * BusyLevel.Steps];
        var allocated = 0L;
        var fewest = int.MaxValue;
        for (var s = 0; s < states; s++)
        {
            var busy = BusyLevel.Build();
            GC.Collect();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Run(busy, times.AsSpan(s * BusyLevel.Steps, BusyLevel.Steps));
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            fewest = Math.Min(fewest, busy.LiveNotes());
        }
        Array.Sort(times);
        return new Result(times.Length, times[^1], times[(int)(times.Length * 0.999)], allocated, fewest);
    }

    private static void Run(BusyLevel busy, Span<double> times)
    {
        var tick = 1e6 / Stopwatch.Frequency;
        for (var i = 0; i < BusyLevel.Steps; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            busy.Step();
            var t1 = Stopwatch.GetTimestamp();
            if (!times.IsEmpty) times[i] = (t1 - t0) * tick;
        }
    }
}
