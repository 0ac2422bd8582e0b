namespace Lanebeat.Game.Level;

/// <summary>How a part's notes are released.</summary>
public enum Release
{
    /// <summary>From a release list, every due note in the step it is due.</summary>
    Direct,
    /// <summary>Through pending flags that the release chain serves one note per step.</summary>
    Flagged,
}

/// <summary>When the controller builds its schedule.</summary>
public enum Setup
{
    /// <summary>Schedule at creation, play state before the first frame.</summary>
    CreationAndStart,
    /// <summary>Everything before the first frame, nothing at creation.</summary>
    StartOnly,
}

/// <summary>How a level is won by the controller's clock.</summary>
public enum WinRule
{
    /// <summary>Clock past a fixed time.</summary>
    FixedTime,
    /// <summary>Clock past the last onset of part 2 plus a margin.</summary>
    AfterPart2,
    /// <summary>No clock win: a hit zone ends the level.</summary>
    None,
}

/// <summary>One part of a chart: its interval table and which lane each note is in.</summary>
public sealed class ChartPart
{
    public ChartPart(float[] intervals, Lane lane)
    {
        Intervals = intervals;
        Release = Release.Direct;
        Lanes = Enumerable.Repeat(lane, intervals.Length).ToArray();
    }

    /// <summary>A mixed sun-and-shuriken part, from its lane sequence (U a sun, H a shuriken).</summary>
    public ChartPart(float[] intervals, string laneSequence)
    {
        if (laneSequence.Length != intervals.Length)
            throw new ArgumentException("lane sequence and interval table differ in length");
        Intervals = intervals;
        Release = Release.Flagged;
        Lanes = laneSequence.Select(c => c switch
        {
            'U' => Lane.Sun,
            'H' => Lane.Shuriken,
            _ => throw new ArgumentException($"unknown lane letter '{c}'"),
        }).ToArray();
    }

    public float[] Intervals { get; }
    public Release Release { get; }
    /// <summary>Lane of each note, in chart order.</summary>
    public Lane[] Lanes { get; }
    public int Count => Intervals.Length;
    /// <summary>The lane of a directly released part.</summary>
    public Lane Lane => Lanes[0];
}

/// <summary>Something a hit zone does on catching one particular note, after its clip.</summary>
public enum ZoneExtra
{
    None,
    /// <summary>Hides the main score label.</summary>
    HideScore,
    /// <summary>Shows the winner panel, then hides the main score label.</summary>
    ShowWinnerThenHideScore,
}

/// <summary>Everything in which one level differs from another.</summary>
public sealed class LevelInfo
{
    private readonly string[][] noteNames;
    private readonly int[][] clipNumbers;
    private readonly int[] counts;

    public LevelInfo(int number, ChartPart[] parts)
    {
        Number = number;
        Parts = parts;
        counts = new int[3];
        clipNumbers = new int[3][];
        var clips = new List<int>[3];
        for (var l = 0; l < 3; l++) clips[l] = new List<int>();
        foreach (var part in parts)
            for (var i = 0; i < part.Count; i++)
            {
                var lane = (int)part.Lanes[i];
                counts[lane]++;
                clips[lane].Add(i + 1); // the clip of a note is its position in its part
            }
        noteNames = new string[3][];
        for (var l = 0; l < 3; l++)
        {
            clipNumbers[l] = clips[l].ToArray();
            var tag = LaneInfo.All[l].NoteTag;
            noteNames[l] = Enumerable.Range(1, counts[l]).Select(k => $"{tag}_{k}").ToArray();
        }
    }

    public int Number { get; }
    public string SceneName => $"Level_{Number}";
    public ChartPart[] Parts { get; }
    public Setup Setup { get; init; } = Setup.CreationAndStart;
    public WinRule WinRule { get; init; } = WinRule.FixedTime;
    /// <summary>The clock to pass (fixed rule) or the margin after part 2's last onset.</summary>
    public float WinTime { get; init; }
    public float SpeedObj { get; init; } = 5f;
    /// <summary>False in the level whose lane buttons switch the hit zones on and nothing switches them off.</summary>
    public bool WindowsSwitchZones { get; init; } = true;
    /// <summary>Writes the time scale to the log at creation, and the extra rows before the first frame.</summary>
    public bool ExtraLog { get; init; }
    public bool ZoneParticles { get; init; } = true;
    /// <summary>The lane, note number and action of the one catch that does more than score.</summary>
    public (Lane Lane, int Note, ZoneExtra Extra) Extra { get; init; } = (Lane.Star, 0, ZoneExtra.None);
    /// <summary>The last level has no next level to unlock.</summary>
    public bool IsLast { get; init; }

    public int NoteCount(Lane lane) => counts[(int)lane];
    public int TotalNotes => counts[0] + counts[1] + counts[2];
    /// <summary>"Star_1" … in note-number order: the names the lane's hit zone tests.</summary>
    public string[] NoteNames(Lane lane) => noteNames[(int)lane];
    /// <summary>The clip number of each of the lane's notes, by note number (index 0 is note 1).</summary>
    public int[] ClipNumbers(Lane lane) => clipNumbers[(int)lane];
    public ChartPart? FlaggedPart => Array.Find(Parts, p => p.Release == Release.Flagged);
}

/// <summary>The six levels.</summary>
public static class Catalogue
{
    public static readonly LevelInfo[] Levels =
    {
        new(1, new[] { new ChartPart(Charts.Level1Part1, Charts.Level1Lanes), new ChartPart(Charts.Level1Part2, Lane.Star) })
        {
            WinRule = WinRule.FixedTime, WinTime = 22f,
        },
        new(2, new[] { new ChartPart(Charts.Level2Part1, Lane.Star), new ChartPart(Charts.Level2Part2, Lane.Shuriken), new ChartPart(Charts.Level2Part3, Lane.Sun) })
        {
            WinRule = WinRule.AfterPart2, WinTime = 3.5f, ExtraLog = true,
        },
        new(3, new[] { new ChartPart(Charts.Level3Part1, Lane.Star), new ChartPart(Charts.Level3Part2, Lane.Shuriken), new ChartPart(Charts.Level3Part3, Lane.Sun) })
        {
            WinRule = WinRule.FixedTime, WinTime = 79f,
        },
        new(4, new[] { new ChartPart(Charts.Level4Part1, Charts.Level4Lanes), new ChartPart(Charts.Level4Part2, Lane.Star) })
        {
            Setup = Setup.StartOnly, WinRule = WinRule.FixedTime, WinTime = 127f, WindowsSwitchZones = false,
            Extra = (Lane.Star, 96, ZoneExtra.HideScore),
        },
        new(5, new[] { new ChartPart(Charts.Level5Part1, Lane.Star), new ChartPart(Charts.Level5Part2, Lane.Shuriken), new ChartPart(Charts.Level5Part3, Lane.Sun) })
        {
            WinRule = WinRule.AfterPart2, WinTime = 4.5f, SpeedObj = 8f,
        },
        new(6, new[] { new ChartPart(Charts.Level6Part1, Lane.Star), new ChartPart(Charts.Level6Part2, Lane.Shuriken), new ChartPart(Charts.Level6Part3, Lane.Sun) })
        {
            WinRule = WinRule.None, ZoneParticles = false, IsLast = true,
            Extra = (Lane.Shuriken, 103, ZoneExtra.ShowWinnerThenHideScore),
        },
    };

    public static LevelInfo Level(int number) => Levels[number - 1];
}
