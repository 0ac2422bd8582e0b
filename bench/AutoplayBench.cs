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
    public static double PlayAllLevels()
    {
        var seconds = 0.0;
        foreach (var level in Catalogue.Levels) seconds += Play(level.SceneName);
        return seconds;
    }

    private static double Play(string scene)
    {
        var options = new RunOptions { Scene = scene, Headless = true, Autoplay = true, Seconds = Longest };
        using var session = new Session(options, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var admin = session.Engine.Scene!.FindAny(Lanebeat.Game.Scenes.Names.Admin)!.Get<LevelAdmin>()!;
        while (!admin.WinnerPanel.ActiveSelf && !session.Finished) session.Advance();
        if (!admin.WinnerPanel.ActiveSelf) throw new InvalidOperationException($"autoplay did not win {scene}");
        return session.Time;
    }

    /// <summary>No level lasts this long; a run that does has gone wrong.</summary>
    private const double Longest = 600;

    private static double? simulated;

    /// <summary>Simulated seconds in one <see cref="PlayAll"/>; the run is deterministic, so one play tells.</summary>
    public static double SimulatedSeconds => simulated ??= PlayAllLevels();
}
