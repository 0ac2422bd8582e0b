using BenchmarkDotNet.Attributes;

namespace Lanebeat.Bench;

/// <summary>One engine step of level 6 at its busiest, rebuilt every simulated second.</summary>
[MemoryDiagnoser]
public class BusiestStep
{
    private BusyLevel busy = null!;

    [IterationSetup]
    public void Build() => busy = BusyLevel.Build();

    [Benchmark, InvocationCount(BusyLevel.Steps)]
    public void Step() => busy.Step();
}
