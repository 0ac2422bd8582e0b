using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    public const string FirstScene = Menus.StartGame.MainMenu;

    /// <summary>Registers the menus and a scene for every level of the catalogue (the shipped one unless told otherwise).</summary>
    /// <param name="songs">The Songs page's shelf; the shipped songs alone unless the host brings its folder's.</param>
    /// <param name="song">A song played straight from a file, as the scene "Song".</param>
    /// <param name="edit">A song whose chart the Edit page edits.</param>
    /// <param name="services">What the run hands the scenes; a run with no host gets plain ones of its own.</param>
    public static void Register(Engine engine, IReadOnlyList<LevelInfo>? levels = null, Music.SongShelf? songs = null, Music.SongEntry? song = null,
        Editor.EditTarget? edit = null, Options.GameServices? services = null)
    {
        levels ??= Catalogue.Levels;
        services ??= new Options.GameServices();
        Catalogue.Check(levels);
        engine.ContactMatrix.Set(Layout.NoteLayer, Layout.NoteLayer, false);
        engine.Register(Menus.StartGame.MainMenu, MenuScenes.BuildMainMenu);
        engine.Register(Menus.StartGame.Levels, scene => MenuScenes.BuildLevelSelect(scene, levels, services));
        foreach (var level in levels)
        {
            var next = Catalogue.After(levels, level);
            engine.Register(level.SceneName, scene => LevelScene.Build(scene, level, next, services));
        }
        var shelf = songs ?? new Music.SongShelf(Music.SongShelf.ShippedSongs());
        // The Edit page: for the song the host names, and for the player's own songs from their rows.
        var editor = edit != null || shelf.Sources.Any(s => !s.Shipped) ? new EditorScene.Session { Target = edit } : null;
        SongScenes.Register(engine, shelf, services, song, editor);
        engine.Register(Options.SettingsMenu.SceneName, scene => PlayerScenes.BuildSettings(scene, services));
        engine.Register(Options.HowToPlay.SceneName, PlayerScenes.BuildHowToPlay);
        if (editor != null) EditorScene.Register(engine, editor, services, shelf);
    }
}
