namespace Lanebeat.Game.Level;

/// <summary>
/// Object names that other layers look up (the host's keys and panels, the summary, autoplay,
/// the notes and zones finding their controller); the lane buttons' names are in the lane table.
/// </summary>
public static class Names
{
    /// <summary>The main menu's scene, where the screens that lead nowhere else go back to.</summary>
    public const string MainMenuScene = "MainMenu";

    /// <summary>The level controller's object.</summary>
    public const string Admin = "Admin";
    public const string MissLine = "MissLine";
    /// <summary>The play layer's judge and the results it fills in, which the summary reads.</summary>
    public const string Judge = "Judge";
    public const string Results = "Results";
    public const string LevelTitle = "LevelTitle";
    public const string PlayButton = "PlayButton";
    /// <summary>Back one screen: from a level to the level select, from the level select to the main menu.</summary>
    public const string BackButton = "BackButton";
    public const string MenuButton = "MenuButton";
    public const string WinnerPanel = "WinnerPanel";
    public const string NextLevelButton = "NextLevelButton";
    /// <summary>The last level's winner panel leads home instead.</summary>
    public const string WinnerMenuButton = "WinnerMenuButton";
    /// <summary>A song's winner panel leads back to the Songs page.</summary>
    public const string SongsButton = "SongsButton";
    /// <summary>The level select's way to the Songs page.</summary>
    public const string SongsPageButton = "SongsPageButton";
    public const string GameOverPanel = "GameOverPanel";
    public const string RestartButton = "RestartButton";
    /// <summary>Retry during play: the same restart as the game-over panel's.</summary>
    public const string RetryButton = "RetryButton";
    /// <summary>Level-select buttons are named this plus the level number; the names are the unlock keys.</summary>
    public const string LevelButtonPrefix = "LevelButton_";
}
