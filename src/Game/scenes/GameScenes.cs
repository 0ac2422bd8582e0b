using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    public const string FirstScene = Menus.StartGame.MainMenu;
    /// <summary>Level-select buttons are named this plus the level number; the names are the unlock keys.</summary>
    public const string LevelButtonPrefix = "LevelButton_";

    private static readonly Func<LevelAdmin>[] Controllers =
    {
        () => new Admin_1(), () => new Admin_2(), () => new Admin_3(),
        () => new Admin_4(), () => new Admin_5(), () => new Admin_6(),
    };

    public static void Register(Engine engine)
    {
        engine.ContactMatrix.Set(Layout.NoteLayer, Layout.NoteLayer, false);
        engine.Register(Menus.StartGame.MainMenu, MenuScenes.BuildMainMenu);
        engine.Register(Menus.StartGame.Levels, MenuScenes.BuildLevelSelect);
        foreach (var level in Catalogue.Levels)
        {
            var make = Controllers[level.Number - 1];
            engine.Register(level.SceneName, scene => LevelScene.Build(scene, level, make));
        }
    }
}
