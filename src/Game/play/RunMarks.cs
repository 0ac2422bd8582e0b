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
    /// <summary>A chart tried from the editor before it is saved: the player's, but of no song yet, so it keeps no bests either.</summary>
    public bool TestPlay { get; init; }
    /// <summary>Speed of play, 1 at the song's own speed.</summary>
    public double Rate { get; init; } = 1.0;
    /// <summary>The mods played with, short names joined by '+', or empty for none.</summary>
    public string Mods { get; init; } = "";
    /// <summary>A practice run's section of the song ("sec12000-28500", "loop12000-end", in milliseconds), or empty for the whole song once.</summary>
    public string Section { get; init; } = "";

    /// <summary>The marks of a song played as this practice asks.</summary>
    public static string SectionOf(Music.Practice practice)
    {
        if (!practice.Sectioned) return "";
        var to = practice.To is { } t ? Math.Round(t * 1000).ToString(CultureInfo.InvariantCulture) : "end";
        return string.Create(CultureInfo.InvariantCulture, $"{(practice.Loop ? "loop" : "sec")}{Math.Round(practice.From * 1000)}-{to}");
    }

    /// <summary>Whether the run was a practice of part of a song or at another rate: such runs are never ranked on a board.</summary>
    public bool Practice => Section.Length > 0 || Math.Abs(Rate - 1.0) > 1e-9;

    /// <summary>A player's own run of the whole song at full speed with no mods.</summary>
    public static readonly RunMarks Plain = new();

    /// <summary>The bests key of a level under these marks: the plain key for a plain run, so bests kept before marks stay.</summary>
    public string BestsId(string levelId)
    {
        var id = levelId;
        if (Math.Abs(Rate - 1.0) > 1e-9) id += string.Create(CultureInfo.InvariantCulture, $".rate{Math.Round(Rate * 100)}");
        if (Section.Length > 0) id += "." + Section;
        if (Mods.Length > 0) id += "." + Mods;
        return id;
    }
}
