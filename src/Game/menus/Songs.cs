using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat.Game.Menus;

/// <summary>Back to the Songs page, from a song's level.</summary>
public sealed class GoToSongs : Behaviour
{
    public string songs = "Songs";

    public void go_to_songs() => Engine.LoadScene(songs);
}

/// <summary>The Songs page: the difficulty the MIDI songs are made at, the pages of the list, and starting a song.</summary>
public sealed class SongsPage : Behaviour
{
    public SongShelf shelf = null!;

    public void StartSong(string sceneName) => Engine.LoadScene(sceneName);

    public void set_difficulty(string name)
    {
        if (!LevelFile.TryParseDifficulty(name, out var d)) return;
        shelf.Difficulty = d;
        Engine.LoadScene(SongLevels.Page);
    }

    public void next_page()
    {
        shelf.Page = Math.Min(shelf.Page + 1, shelf.Pages - 1);
        Engine.LoadScene(SongLevels.Page);
    }

    public void previous_page()
    {
        shelf.Page = Math.Max(shelf.Page - 1, 0);
        Engine.LoadScene(SongLevels.Page);
    }
}
