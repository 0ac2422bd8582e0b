using Lanebeat.Platform;

namespace Lanebeat.Game.Options;

/// <summary>How to play: shown from the main menu, and once on the very first run.</summary>
public sealed class HowToPlay : Behaviour
{
    public const string SceneName = "HowToPlay";

    protected override void OnCreate() => Engine.Settings.SetInt(GameOptions.SeenHowToKey, 1);

    public void Done() => Engine.LoadScene(Level.Names.MainMenuScene);

    // Wired by the scene: the built-in levels' rules, and the songs' on a page of their own.
    public GameObject levels = null!;
    public GameObject songs = null!;
    public Button flip = null!;

    /// <summary>Turns between the levels' page and the songs' page.</summary>
    public void Flip()
    {
        var toSongs = !songs.ActiveSelf;
        songs.SetActive(toSongs);
        levels.SetActive(!toSongs);
        flip.Caption = toSongs ? "Levels" : "Songs";
    }

    /// <summary>The song rules as the songs' page says them, from the default preset's table.</summary>
    public static string[] SongRules()
    {
        var p = Rules.JudgePreset.Default;
        var tiers = "";
        foreach (var t in p.Tiers)
            tiers += (tiers.Length == 0 ? "" : " \u00b7 ") + t.Title + " " + Ms(t.Within);
        return new[]
        {
            "In a song a press is judged by how near it is to the note's time:",
            tiers + " either way.",
            $"A press up to {Ms(p.Reach)} early but outside them misses the note (an early miss);",
            "a press with no note that near is free, unless ghost taps miss.",
            "Health: misses, Poor and Okay drain it; Perfect, Great and Good fill it.",
            "It starts full; when it runs out the song ends (no fail plays on).",
            "Long notes: hold the lane to the tail; let go early, judged by how early.",
            "The settings choose the judge: lenient, standard (the default) or strict.",
        };
    }

    private static string Ms(double seconds) => ((int)Math.Round(seconds * 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms";
}
