using BenchmarkDotNet.Attributes;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Bench;

/// <summary>A level scene loaded from nothing: a new engine, the scenes registered, the build with its clips and the creation step.</summary>
[MemoryDiagnoser, MaxIterationCount(30)]
public class LoadLevel
{
    private string scene = "";

    [Params(1, 2, 3, 4, 5, 6)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Name() => scene = $"Level_{Level}";

    [Benchmark]
    public Scene Load()
    {
        var engine = new Engine();
        GameScenes.Register(engine);
        engine.LoadScene(scene);
        return engine.Scene!;
    }
}
