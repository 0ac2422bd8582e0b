using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>
/// Pause and the count-in after it, by the step: while the game is paused no step runs, and
/// once it is resumed in the same scene a count-in of held steps comes first, so the player is
/// back on the keys before the notes move. Held steps change nothing in the game, so a run
/// plays the same whether it was paused or not; the same rule holds headless, in the window
/// and in a replay.
/// </summary>
public sealed class CountIn
{
    /// <summary>How long the count-in after a pause lasts.</summary>
    public const double Seconds = 1.2;

    private readonly int stepRate;
    private long countInSteps;
    private Scene? pausedIn;

    public CountIn(int stepRate) => this.stepRate = stepRate;

    /// <summary>Steps held so far, paused or counting in: they take clock time but no game time.</summary>
    public long HeldSteps { get; private set; }

    /// <summary>True while no steps run: paused, or counting in after a pause.</summary>
    public bool Holding(Engine engine) => engine.Paused || countInSteps > 0;

    /// <summary>Seconds of count-in left, 0 when play is on (in steps of the engine's own step length).</summary>
    public double Left => countInSteps * (double)(1f / stepRate);

    /// <summary>Whether this step is held rather than run. A resume that leaves the scene (retry, menu) needs no count-in.</summary>
    public bool Holds(Engine engine)
    {
        if (engine.Paused)
        {
            pausedIn = engine.Scene;
            HeldSteps++;
            return true;
        }
        if (pausedIn != null)
        {
            // Nothing to count in to once the level is over (a practice ended from the pause).
            if (pausedIn == engine.Scene && !engine.LoadPending && !Over(engine)) countInSteps = (long)Math.Round(Seconds * stepRate);
            pausedIn = null;
        }
        if (countInSteps <= 0) return false;
        countInSteps--;
        HeldSteps++;
        return true;
    }

    private static bool Over(Engine engine) =>
        engine.Scene?.FindAny(Level.Names.Admin)?.Get<LevelAdmin>() is { } admin
        && (admin.WinnerPanel.ActiveInHierarchy || admin.game_over.ActiveInHierarchy);
}
