using BenchmarkDotNet.Attributes;
using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Bench;

/// <summary>
/// The six levels played through by autoplay, headless at the default step rate, each from its
/// load until its winner panel shows: the same path as `--headless --autoplay`.
/// </summary>
[MemoryDiagnoser, MaxIterationCount(30)]
public class AutoplayLevels
{
    [GlobalSetup]
    public void WarmUp()
    {
        for (var i = 0; i < 5; i++) PlayAllLevels();
    }

    [Benchmark]
    public double PlayAll() => PlayAllLevels();

    /// <summary>Plays the six levels once; gives the simulated seconds played.</summary>
    public static double PlayAllLevels() => AutoplayRun.PlayAllLevels();

    private static double? simulated;

    /// <summary>Simulated seconds in one <see cref="PlayAll"/>; the run is deterministic, so one play tells.</summary>
    public static double SimulatedSeconds => simulated ??= PlayAllLevels();
}
