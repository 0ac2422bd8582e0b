using Lanebeat.Game.Level;

namespace Lanebeat.Game.Play;

/// <summary>
/// What a player wants to know about a level before playing it, worked out from its chart:
/// when the first and last notes reach their zones, how long it runs, how dense it is.
/// For showing only; the rules never read it.
/// </summary>
public sealed record LevelFacts(int Notes, double FirstArrival, double LastArrival)
{
    /// <summary>The level's length: until its last note reaches its zone.</summary>
    public double Length => LastArrival;

    /// <summary>Notes a second, between the first note's arrival and the last one's.</summary>
    public double NotesPerSecond => LastArrival > FirstArrival ? Notes / (LastArrival - FirstArrival) : Notes;

    /// <summary>Seconds a note takes from its release to touching its zone.</summary>
    public static double FallTime(LevelInfo level) => Layout.AboveZone(Layout.NoteStartY) / level.SpeedObj;

    public static LevelFacts Of(LevelInfo level)
    {
        var first = double.MaxValue;
        var last = 0.0;
        foreach (var part in level.Parts)
        {
            var onsets = Schedule.Onsets(part.Intervals);
            if (onsets.Length == 0) continue;
            first = Math.Min(first, onsets[0]);
            last = Math.Max(last, onsets[^1]);
        }
        if (first == double.MaxValue) first = 0.0;
        var fall = FallTime(level);
        return new LevelFacts(level.TotalNotes, first + fall, last + fall);
    }

    /// <summary>"1:05" for 65 seconds.</summary>
    public static string Clock(double seconds)
    {
        var s = (int)Math.Round(Math.Max(0.0, seconds));
        return $"{s / 60}:{s % 60:00}";
    }
}
