using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>
/// Pause and resume in a level. Pausing asks the host to stop stepping (the time scale is the
/// rules' and stays as it is), shows the overlay and takes the lane buttons out of play so a
/// stray key changes nothing; resuming undoes that, and the host counts in before it steps on.
/// Both are button clicks, so a replay pauses and resumes at the same steps.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string PauseButton = "PauseButton";
    public const string ResumeButton = "ResumeButton";
    /// <summary>The overlay's object, shown while paused.</summary>
    public const string PanelName = "PausePanel";

    // Wired by the scene.
    public GameObject panel = null!;
    public Button[] laneButtons = Array.Empty<Button>();
    /// <summary>Told each time the game pauses (a song's practice controls say where the song stands).</summary>
    public Action? paused;
    /// <summary>Asked first on resuming: true when it started the level again instead (a song's practice changed on the overlay).</summary>
    public Func<bool>? restarts;

    public bool IsPaused => panel.ActiveSelf;

    public void pause()
    {
        if (IsPaused) return;
        panel.SetActive(true);
        for (var i = 0; i < laneButtons.Length; i++) laneButtons[i].Interactable = false;
        Engine.Paused = true;
        paused?.Invoke();
    }

    public void resume()
    {
        if (!IsPaused) return;
        if (restarts?.Invoke() == true) return;
        panel.SetActive(false);
        for (var i = 0; i < laneButtons.Length; i++) laneButtons[i].Interactable = true;
        Engine.Paused = false;
    }
}
