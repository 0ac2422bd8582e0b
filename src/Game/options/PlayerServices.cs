using Lanebeat.Platform;

namespace Lanebeat.Game.Options;

/// <summary>
/// What the host can do with kept runs: a window plays a level's kept replay or a demo of it in
/// its own run beside the player's, so nothing it does reaches the player's store.
/// </summary>
public interface IReplayShelf
{
    /// <summary>Whether this run's finished levels are kept, so can be watched at once.</summary>
    bool KeepsRuns { get; }
    /// <summary>Whether the level has a kept run to watch.</summary>
    bool CanWatch(string levelScene);
    /// <summary>Plays the level's best kept run.</summary>
    void WatchBest(string levelScene);
    /// <summary>Plays the run just finished in the current level.</summary>
    void WatchLast(string levelScene);
    /// <summary>Shows the level played by autoplay.</summary>
    void Demo(string levelScene);
}

/// <summary>
/// A behaviour that wants raw keys (rebinding, tapping along). The host gives it every key
/// press while <see cref="Listening"/> holds, before the keys mean anything else; it sits on
/// the object named <see cref="ObjectName"/>.
/// </summary>
public interface IKeyListener
{
    public const string ObjectName = "KeyCapture";
    bool Listening { get; }
    void OnKey(GameKey key);

    /// <summary>Whether this key is the listener's; one it leaves walks the menu as usual (the Songs page's search takes only what it types).</summary>
    bool Takes(GameKey key) => true;

    /// <summary>A key pressed with Shift held: the Songs page jumps to titles by their letter.</summary>
    bool Takes(GameKey key, bool shift) => Takes(key);

    void OnKey(GameKey key, bool shift) => OnKey(key);

    /// <summary>The mouse wheel turned by this many notches, up positive (a list scrolls).</summary>
    void OnWheel(float notches) { }

    /// <summary>A pointer press on no button, at a place of the interface (1920 x 1080, y up); the right button's with <paramref name="second"/>.</summary>
    void OnPointer(float x, float y, bool second) { }

    /// <summary>The left button let go after a press on no button, where the pointer is then (interface units).</summary>
    void OnPointerUp(float x, float y) { }

    /// <summary>The pointer moved while the left button is held after a press on no button, to here (interface units).</summary>
    void OnPointerMove(float x, float y) { }
}

/// <summary>The level select's extra buttons: watch a level's best run, or a demo of it.</summary>
public sealed class LevelExtras : Behaviour
{
    public Button[] levels = Array.Empty<Button>();
    public Button[] watch = Array.Empty<Button>();
    public Button[] demo = Array.Empty<Button>();
    public string[] scenes = Array.Empty<string>();
    public GameServices services = null!;

    // Built after the level select's own object, so the level buttons are already locked or
    // opened here; a demo is offered for open levels only. At creation, as a click may come
    // before the first frame, and again at the start, as a window offers its shelf only once
    // it is open, after the first scene was built.
    protected override void OnCreate() => Offer();
    protected override void OnStart() => Offer();

    private void Offer()
    {
        var shelf = services.Replays;
        for (var i = 0; i < scenes.Length; i++)
        {
            watch[i].Interactable = shelf != null && shelf.CanWatch(scenes[i]);
            demo[i].Interactable = shelf != null && levels[i].Interactable;
        }
    }

    public void Watch(string levelScene) => services.Replays?.WatchBest(levelScene);
    public void ShowDemo(string levelScene) => services.Replays?.Demo(levelScene);
}

/// <summary>The results panels' "Watch": the run just played, again.</summary>
public sealed class WatchThisRun : Behaviour
{
    public string level = "";
    public Button[] buttons = Array.Empty<Button>();
    public GameServices services = null!;

    // Offered alike in the window and headless, so a run reads the same in both; where nothing
    // is kept (headless, a replay, a demo) the click finds no shelf and does nothing. Autoplay's
    // runs are never kept: its Watch shows locked, by what the run is, not by the host.
    protected override void OnCreate() => Offer();
    protected override void OnStart() => Offer();

    private void Offer()
    {
        var admin = Object.Scene.FindAny(Level.Names.Admin)?.Get<LevelAdmin>();
        var kept = admin != null && (admin.Mods & Rules.Mods.Autoplay) == 0;
        foreach (var b in buttons) b.Interactable = kept;
    }

    public void Watch() => services.Replays?.WatchLast(level);
}

/// <summary>The main menu's ways to the settings and to how to play.</summary>
public sealed class PlayerMenu : Behaviour
{
    public void OpenSettings() => Engine.LoadScene(SettingsMenu.SceneName);
    public void OpenHowToPlay() => Engine.LoadScene(HowToPlay.SceneName);
}
