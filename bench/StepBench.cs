using BenchmarkDotNet.Attributes;

namespace Lanebeat.Bench;

/// <summary>
/// One engine step of level 6 at its busiest. A busy state lasts a simulated second, so each
/// iteration builds a batch of them beforehand and steps them one after another.
/// </summary>
[MemoryDiagnoser]
public class BusiestStep
{
    private const int States = 96; // a tenth of a second an iteration
    private readonly BusyLevel[] states = new BusyLevel[States];
    private int state;
    private int step;

    [GlobalSetup]
    public void WarmUp() => BusyLevel.WarmUp();

    [IterationSetup]
    public void Build()
    {
        for (var i = 0; i < States; i++) states[i] = BusyLevel.Build();
        state = 0;
        step = 0;
    }

    [Benchmark, InvocationCount(States * BusyLevel.Steps)]
    public void Step()
    {
        states[state].Step();
        if (++step < BusyLevel.Steps) return;
        step = 0;
        state++;
    }
}
