using Lanebeat.Game.Level;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Drives the real engine and scenes headless at a fixed step.</summary>
internal static class Kit
{
    public const int Rate = 240;

    /// <summary>The dotnet that runs the tests, to start the game's and the server's own processes with.</summary>
    public static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>Every level's number, for tests that run once per level.</summary>
    public static TheoryData<int> LevelNumbers => new(Catalogue.Levels.Select(l => l.Number));

    public static Engine NewEngine(ulong seed = 0, ISettings? settings = null, IAudioOutput? audio = null, Game.Options.GameServices? services = null)
    {
        var engine = new Engine(settings, audio, seed);
        GameScenes.Register(engine, services: services);
        return engine;
    }

    /// <summary>A level scene loaded, its creation step run, no frame stepped yet.</summary>
    public static (Engine Engine, LevelAdmin Admin) Level(int number, ulong seed = 0, ISettings? settings = null)
    {
        var engine = NewEngine(seed, settings);
        engine.LoadScene($"Level_{number}");
        return (engine, AdminOf(engine));
    }

    public static LevelAdmin AdminOf(Engine engine) => engine.Scene!.FindAny("Admin")!.Get<LevelAdmin>()!;

    public static GameObject Obj(Engine engine, string name) =>
        engine.Scene!.FindAny(name) ?? throw new InvalidOperationException($"no object {name}");

    public static void Steps(Engine engine, int count, int rate = Rate)
    {
        for (var i = 0; i < count; i++) engine.Step(1f / rate);
    }

    /// <summary>Steps until the unscaled clock reaches the time.</summary>
    public static void RunTo(Engine engine, double seconds, int rate = Rate)
    {
        while (engine.Time < seconds - 1e-9) engine.Step(1f / rate);
    }

    /// <summary>Steps until the condition holds; fails after the step limit.</summary>
    public static int StepUntil(Engine engine, Func<bool> condition, int maxSteps = 100_000, int rate = Rate)
    {
        for (var i = 0; i < maxSteps; i++)
        {
            if (condition()) return i;
            engine.Step(1f / rate);
        }
        throw new Xunit.Sdk.XunitException("condition never held");
    }

    /// <summary>A whole run through the same path as the command line, headless.</summary>
    public static Session Run(RunOptions options, ISettings? settings = null, StringWriter? output = null, StringWriter? errors = null)
    {
        var session = new Session(options, settings ?? new MemorySettings(), output ?? new StringWriter(), errors ?? new StringWriter());
        while (!session.Finished) session.Advance();
        return session;
    }

    public static System.Text.Json.JsonElement Summary(Session session) =>
        System.Text.Json.JsonDocument.Parse(session.SummaryJson()).RootElement;
}

/// <summary>Raylib's window is one per process: tests that open it take turns.</summary>
[CollectionDefinition("Raylib", DisableParallelization = true)]
public sealed class RaylibCollection;
