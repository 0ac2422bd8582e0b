using Lanebeat.Platform;

namespace Lanebeat.Game.Menus;

/// <summary>Main menu and the way back to it.</summary>
public sealed class StartGame : Behaviour
{
    public const string MainMenu = Level.Names.MainMenuScene;
    public const string Levels = "Levels";

    public void start_game() => Engine.LoadScene(Levels);
    public void go_to_main_menu() => Engine.LoadScene(MainMenu);
}

/// <summary>The level select: a level's button is open once its unlock flag holds 1; the first is always open.</summary>
public sealed class StartLevels : Behaviour
{
    /// <summary>All level-select buttons, level 1's first.</summary>
    public Button[] levels = Array.Empty<Button>();

    // Locked as soon as the select is built: a click can land before its first frame.
    protected override void OnCreate()
    {
        var settings = Engine.Settings;
        // Another copy of the game may have unlocked a level meanwhile.
        settings.Reload();
        for (var i = 0; i < levels.Length; i++)
            levels[i].Interactable = settings.GetInt(levels[i].Object.Name) == 1;
        levels[0].Interactable = true;
    }

    public void StartLevel(string levelName) => Engine.LoadScene(levelName);
}

/// <summary>The winner panel's button: unlocks the next level for good, then back to the level select.</summary>
public sealed class GoToNextLevel : Behaviour
{
    /// <summary>The unlock key: the object name of the next level's level-select button.</summary>
    public string nextLevel = "";

    public void go_to_next_level()
    {
        Engine.Settings.SetInt(nextLevel, 1);
        // The level select opens with the level just unlocked under the keyboard focus.
        Engine.FocusHint = nextLevel;
        Engine.LoadScene(StartGame.Levels);
    }
}

/// <summary>Reloads a level; its controller restores normal speed before its first frame.</summary>
public sealed class RestartGame : Behaviour
{
    public string current_level = "";

    public void restart_game() => Engine.LoadScene(current_level);
}
