using BenchmarkDotNet.Attributes;

namespace Lanebeat.Bench;

/// <summary>
/// Level 6's busiest step with its lanes packed 1 to 20 times as densely: the contact pass should
/// grow with the live notes, so the cost per live note stays level across the rows.
/// </summary>
[MemoryDiagnoser]
public class DenseStep
{
    private const int States = 8;
    private readonly BusyLevel[] states = new BusyLevel[States];
    private int state;
    private int step;

    [Params(1, 2, 5, 10, 20)]
    public int Density { get; set; }

    [GlobalSetup]
    public void WarmUp()
    {
        BusyLevel.WarmUp(1);
        var busy = BusyLevel.Build(Density);
        for (var i = 0; i < BusyLevel.Steps; i++) busy.Step();
    }

    [IterationSetup]
    public void Build()
    {
        for (var i = 0; i < States; i++) states[i] = BusyLevel.Build(Density);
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
