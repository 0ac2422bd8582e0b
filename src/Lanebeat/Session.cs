using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// One run of the game, shared by the window and the headless runner: the engine, the fixed
/// step, scripted clicks and autoplay, and the summary at the end. The window adds drawing,
/// input and sound around it; nothing else differs.
/// </summary>
public sealed class Session
{
    private readonly TextWriter errors;
    private readonly List<ScriptedClick> pending;
    private readonly Autoplay? autoplay;
    private int nextClick;

    public Session(RunOptions options, ISettings settings, TextWriter output, TextWriter errors)
    {
        Options = options;
        this.errors = errors;
        Engine = new Engine(settings, null, options.Seed);
        Engine.Log.Sink = output.WriteLine;
        Game.Scenes.GameScenes.Register(Engine);
        pending = options.Clicks.OrderBy(c => c.At).ToList();
        if (options.Autoplay) autoplay = new Autoplay(this);
        Engine.LoadScene(options.Scene ?? Game.Scenes.GameScenes.FirstScene);
    }

    public Engine Engine { get; }
    public RunOptions Options { get; }
    public float StepLength => 1f / Options.StepRate;

    /// <summary>The settings file in use, for the summary.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Unscaled seconds run so far.</summary>
    public double Time => Engine.Time;

    /// <summary>True once the run has lasted the seconds it was asked to.</summary>
    public bool Finished => Options.Seconds is { } s && Engine.Time >= s - 1e-9;

    /// <summary>A click from the player (mouse, touch or key) on the named button.</summary>
    public bool Click(string objectName) => Engine.Click(objectName);

    /// <summary>Runs one fixed step: due scripted clicks and autoplay first, then the engine.</summary>
    public void Advance()
    {
        var now = Engine.Time;
        while (nextClick < pending.Count && pending[nextClick].At <= now + 1e-9)
        {
            var c = pending[nextClick++];
            if (!Engine.Click(c.Name))
                errors.WriteLine($"click {c.Name}@{c.At:0.###}: no active, interactable button named \"{c.Name}\" in scene \"{Engine.Scene?.Name}\"");
        }
        autoplay?.BeforeStep();
        Engine.Step(StepLength);
    }

    public string SummaryJson() => Summary.Write(this);
}
