using Lanebeat.Game.Level;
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

/// <summary>
/// Keeps a song's bests when its winner panel shows: the higher score, cleared, and a full combo
/// when no note was missed. Bests go under "best." and the song's key, so a renamed file keeps
/// them; a replay plays on a copy of the settings and keeps nothing.
/// </summary>
public sealed class SongBests : Behaviour
{
    public string songId = "";
    private LevelAdmin admin = null!;
    private string scoreKey = "", clearedKey = "", fullComboKey = "";
    private bool panelSeen, kept;

    protected override void OnStart()
    {
        admin = Find("Admin")!.Get<LevelAdmin>()!;
        scoreKey = Key(songId, "score");
        clearedKey = Key(songId, "cleared");
        fullComboKey = Key(songId, "fc");
    }

    protected override void OnFrame()
    {
        if (kept || !admin.WinnerPanel.ActiveInHierarchy) return;
        // Kept a step after the panel shows, so the step that ends the play stays a play step.
        if (!panelSeen)
        {
            panelSeen = true;
            return;
        }
        kept = true;
        var settings = Engine.Settings;
        KeepHigher(settings, scoreKey, admin.score);
        KeepHigher(settings, clearedKey, 1);
        if (admin.Rules.Missed == 0 && admin.Rules.Caught == admin.Level.TotalNotes) KeepHigher(settings, fullComboKey, 1);
    }

    public static string Key(string songId, string what) => $"best.{songId}.{what}";

    private static void KeepHigher(ISettings settings, string key, int value)
    {
        if (value > settings.GetInt(key)) settings.SetInt(key, value);
    }
}
