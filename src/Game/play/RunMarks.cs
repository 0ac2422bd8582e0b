using System.Globalization;

namespace Lanebeat.Game.Play;

/// <summary>
/// What a run was played under, beyond the level itself: whether a player played it at all,
/// the speed of play and the mods. The host offers it for the run; bests are kept only for a
/// player's own runs, and apart for each rate and set of mods, so bests compare like with like.
/// The judge preset is the level's own and marks a song's bests through its key.
/// </summary>
public sealed class RunMarks
{
    /// <summary>Autoplay or a demo: nothing it does is the player's, so it keeps no bests.</summary>
    public bool Assisted { get; init; }
    /// <summary>Speed of play, 1 at the song's own speed.</summary>
    public double Rate { get; init; } = 1.0;
    /// <summary>The mods played with, short names joined by '+', or empty for none.</summary>
    public string Mods { get; init; } = "";

    /// <summary>A player's own run at full speed with no mods.</summary>
    public static readonly RunMarks Plain = new();

    /// <summary>The bests key of a level under these marks: the plain key for a plain run, so bests kept before marks stay.</summary>
    public string BestsId(string levelId)
    {
        var id = levelId;
        if (Math.Abs(Rate - 1.0) > 1e-9) id += string.Create(CultureInfo.InvariantCulture, $".rate{Math.Round(Rate * 100)}");
        if (Mods.Length > 0) id += "." + Mods;
        return id;
    }
}
