/*
 * Holds the fixed table of six levels, each built from chart parts paired with lanes, plus its win
 * rule and options. Level looks a number up in that table by position, which works only while the
 * entry at index i is numbered i + 1. Check enforces that numbering, and like After it takes the
 * list as an argument, so both work on any catalogue.
 */
namespace Lanebeat.Game.Level;

/// <summary>The levels the game ships, in order: each one's win unlocks the next, and the last has none to unlock.</summary>
public static class Catalogue
{
    public static readonly LevelInfo[] Levels =
    {
        new(1, new[] { new ChartPart(Charts.Level1Part1, Charts.Level1Lanes), new ChartPart(Charts.Level1Part2, Lane.Star) })
        {
            Style = TuneStyle.GMajor, Title = "Level 1",
            WinRule = WinRule.FixedTime, WinTime = 22f,
        },
        new(2, new[] { new ChartPart(Charts.Level2Part1, Lane.Star), new ChartPart(Charts.Level2Part2, Lane.Shuriken), new ChartPart(Charts.Level2Part3, Lane.Sun) })
        {
            // WinTime goes with WinRule: 3.5 here belongs to AfterPart2, while the FixedTime
            // levels carry 22, 79 and 127, so change the two together.
            Style = TuneStyle.DMajor, Title = "Level 2",
            WinRule = WinRule.AfterPart2, WinTime = 3.5f, ExtraLog = true,
        },
        new(3, new[] { new ChartPart(Charts.Level3Part1, Lane.Star), new ChartPart(Charts.Level3Part2, Lane.Shuriken), new ChartPart(Charts.Level3Part3, Lane.Sun) })
        {
            Style = TuneStyle.AMinor, Title = "Level 3",
            WinRule = WinRule.FixedTime, WinTime = 79f,
        },
        new(4, new[] { new ChartPart(Charts.Level4Part1, Charts.Level4Lanes), new ChartPart(Charts.Level4Part2, Lane.Star) })
        {
            Style = TuneStyle.FMajor, Title = "Level 4",
            Setup = Setup.StartOnly, WinRule = WinRule.FixedTime, WinTime = 127f, WindowsSwitchZones = false,
            Extra = (Lane.Star, 96, ZoneExtra.HideScore),
        },
        new(5, new[] { new ChartPart(Charts.Level5Part1, Lane.Star), new ChartPart(Charts.Level5Part2, Lane.Shuriken), new ChartPart(Charts.Level5Part3, Lane.Sun) })
        {
            Style = TuneStyle.CDorian, Title = "Level 5",
            WinRule = WinRule.AfterPart2, WinTime = 4.5f, SpeedObj = 8f,
        },
        new(6, new[] { new ChartPart(Charts.Level6Part1, Lane.Star), new ChartPart(Charts.Level6Part2, Lane.Shuriken), new ChartPart(Charts.Level6Part3, Lane.Sun) })
        {
            Style = TuneStyle.EMajor, Title = "Level 6",
            WinRule = WinRule.None, ZoneParticles = false,
            Extra = (Lane.Shuriken, 103, ZoneExtra.ShowWinnerThenHideScore),
        },
    };

    /// <summary>
    /// Level(1) is Levels[0]; 0 or 7 throws IndexOutOfRangeException.
    /// </summary>
    public static LevelInfo Level(int number) => Levels[number - 1];

    /// <summary>The level after this one in a catalogue, or null for the last.</summary>
    public static LevelInfo? After(IReadOnlyList<LevelInfo> levels, LevelInfo level)
    {
        // Stops one short of the end so that i + 1 exists; an empty list skips the loop.
        for (var i = 0; i < levels.Count - 1; i++)
            if (levels[i] == level) return levels[i + 1];
        // Also reached when the level isn't in the list, so null alone doesn't prove it is the
        // last.
        return null;
    }

    /// <summary>A catalogue's levels are numbered 1, 2, … in order: the numbers name their scenes and unlock keys.</summary>
    public static void Check(IReadOnlyList<LevelInfo> levels)
    {
        // The loop below would pass an empty list.
        if (levels.Count == 0) throw new ArgumentException("a catalogue needs at least one level");
        // Gaps, duplicates and swaps all fail at the first mismatch: numbers 1, 3 throw at i = 1,
        // where 2 is expected.
        for (var i = 0; i < levels.Count; i++)
            if (levels[i].Number != i + 1) throw new ArgumentException($"level {i + 1} of the catalogue is numbered {levels[i].Number}");
    }
}
