using Lanebeat.Game.Scenes;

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
    /// <summary>Every note caught or passed, with a life left: the rule for a level made from data alone.</summary>
    EveryNote,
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

    /// <summary>A part from data: intervals, the lane of each note and, if the tune is given rather than composed, its pitches.</summary>
    public ChartPart(float[] intervals, Lane[] lanes, int[]? pitches = null)
    {
        if (lanes.Length != intervals.Length) throw new ArgumentException("lanes and interval table differ in length");
        if (pitches != null && pitches.Length != intervals.Length) throw new ArgumentException("pitches and interval table differ in length");
        Intervals = intervals;
        Lanes = lanes;
        Pitches = pitches;
        Release = Array.TrueForAll(lanes, l => l == lanes[0]) ? Release.Direct : Release.Flagged;
    }

    /// <summary>A mixed sun-and-shuriken part, from its lane sequence (U a sun, H a shuriken).</summary>
    public ChartPart(float[] intervals, string laneSequence)
    {
        if (laneSequence.Length != intervals.Length)
            throw new ArgumentException("lane sequence and interval table differ in length");
        Intervals = intervals;
        Release = Release.Flagged;
        Lanes = laneSequence.Select(LaneInfo.FromLetter).ToArray();
    }

    public float[] Intervals { get; }
    public Release Release { get; }
    /// <summary>Lane of each note, in chart order.</summary>
    public Lane[] Lanes { get; }
    /// <summary>The pitch (MIDI note number) of each note, or null for a tune composed from the level's style.</summary>
    public int[]? Pitches { get; }
    /// <summary>How long each note's clip sounds, in seconds, or null for the timbre's own length.</summary>
    public double[]? Lengths { get; init; }
    /// <summary>Each note's loudness, 0 to 1, where lengths are given.</summary>
    public double[]? Loudness { get; init; }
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
    private readonly (int Part, int Place)[][] places;
    private readonly int[] counts;

    public LevelInfo(int number, ChartPart[] parts)
    {
        if (parts.Length is < 1 or > MaxParts) throw new ArgumentException($"a chart has 1 to {MaxParts} parts");
        if (Array.Exists(parts, p => p.Count == 0)) throw new ArgumentException("every part of a chart has a note");
        if (parts.Count(p => p.Release == Release.Flagged) > 1) throw new ArgumentException("only one part of a chart mixes lanes");
        Number = number;
        Parts = parts;
        var lanes = LaneInfo.Count;
        counts = new int[lanes];
        clipNumbers = new int[lanes][];
        var clips = new List<int>[lanes];
        var where = new List<(int, int)>[lanes];
        for (var l = 0; l < lanes; l++)
        {
            clips[l] = new List<int>();
            where[l] = new List<(int, int)>();
        }
        for (var p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            for (var i = 0; i < part.Count; i++)
            {
                var lane = (int)LaneInfo.Of(part.Lanes[i]).Lane;
                counts[lane]++;
                clips[lane].Add(i + 1); // the clip of a note is its position in its part
                where[lane].Add((p + 1, i + 1));
            }
        }
        places = where.Select(w => w.ToArray()).ToArray();
        noteNames = new string[lanes][];
        for (var l = 0; l < lanes; l++)
        {
            clipNumbers[l] = clips[l].ToArray();
            var tag = LaneInfo.All[l].NoteTag;
            noteNames[l] = Enumerable.Range(1, counts[l]).Select(k => $"{tag}_{k}").ToArray();
        }
    }

    /// <summary>The most parts a chart has: the log names each one's last onset.</summary>
    public const int MaxParts = 3;

    public int Number { get; }
    private readonly string? sceneName;
    /// <summary>"Level_1" and so on; a song names its own.</summary>
    public string SceneName { get => sceneName ?? $"Level_{Number}"; init => sceneName = value; }
    /// <summary>By lane: a timbre in place of the lane table's, or null.</summary>
    public Timbre?[] Timbres { get; init; } = new Timbre?[LaneInfo.Count];
    /// <summary>A song's level: its win and its back button lead to this scene (the Songs page) instead of the levels.</summary>
    public string? ReturnScene { get; init; }
    /// <summary>A song's key for its bests, "song." and a digest of its file; null for the levels of the catalogue.</summary>
    public string? SongId { get; init; }
    private readonly string? title;
    /// <summary>Shown in the level's corner.</summary>
    public string Title { get => title ?? $"Level {Number}"; init => title = value; }
    /// <summary>Makes the level's controller, the behaviour on "Admin".</summary>
    public Func<LevelInfo, LevelAdmin> Controller { get; init; } = static level => new LevelAdmin(level);
    /// <summary>Key, chords and melody shapes the level's clips are composed in, for parts without pitches.</summary>
    public Tune.Style Style { get; init; } = Tune.GMajor;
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

    public int NoteCount(Lane lane) => counts[(int)lane];
    public int TotalNotes => counts.Sum();
    /// <summary>"Star_1" … in note-number order: the names the lane's hit zone tests.</summary>
    public string[] NoteNames(Lane lane) => noteNames[(int)lane];
    /// <summary>The clip number of each of the lane's notes, by note number (index 0 is note 1).</summary>
    public int[] ClipNumbers(Lane lane) => clipNumbers[(int)lane];
    /// <summary>The part (from 1) and the place in it (from 1) of the lane's note number k.</summary>
    public (int Part, int Place) PlaceOf(Lane lane, int note) => places[(int)lane][note - 1];
}

/// <summary>The levels the game ships, in order: each one's win unlocks the next, and the last has none to unlock.</summary>
public static class Catalogue
{
    public static readonly LevelInfo[] Levels =
    {
        new(1, new[] { new ChartPart(Charts.Level1Part1, Charts.Level1Lanes), new ChartPart(Charts.Level1Part2, Lane.Star) })
        {
            Controller = static l => new Admin_1(l), Style = Tune.GMajor, Title = "Level 1",
            WinRule = WinRule.FixedTime, WinTime = 22f,
        },
        new(2, new[] { new ChartPart(Charts.Level2Part1, Lane.Star), new ChartPart(Charts.Level2Part2, Lane.Shuriken), new ChartPart(Charts.Level2Part3, Lane.Sun) })
        {
            Controller = static l => new Admin_2(l), Style = Tune.DMajor, Title = "Level 2",
            WinRule = WinRule.AfterPart2, WinTime = 3.5f, ExtraLog = true,
        },
        new(3, new[] { new ChartPart(Charts.Level3Part1, Lane.Star), new ChartPart(Charts.Level3Part2, Lane.Shuriken), new ChartPart(Charts.Level3Part3, Lane.Sun) })
        {
            Controller = static l => new Admin_3(l), Style = Tune.AMinor, Title = "Level 3",
            WinRule = WinRule.FixedTime, WinTime = 79f,
        },
        new(4, new[] { new ChartPart(Charts.Level4Part1, Charts.Level4Lanes), new ChartPart(Charts.Level4Part2, Lane.Star) })
        {
            Controller = static l => new Admin_4(l), Style = Tune.FMajor, Title = "Level 4",
            Setup = Setup.StartOnly, WinRule = WinRule.FixedTime, WinTime = 127f, WindowsSwitchZones = false,
            Extra = (Lane.Star, 96, ZoneExtra.HideScore),
        },
        new(5, new[] { new ChartPart(Charts.Level5Part1, Lane.Star), new ChartPart(Charts.Level5Part2, Lane.Shuriken), new ChartPart(Charts.Level5Part3, Lane.Sun) })
        {
            Controller = static l => new Admin_5(l), Style = Tune.CDorian, Title = "Level 5",
            WinRule = WinRule.AfterPart2, WinTime = 4.5f, SpeedObj = 8f,
        },
        new(6, new[] { new ChartPart(Charts.Level6Part1, Lane.Star), new ChartPart(Charts.Level6Part2, Lane.Shuriken), new ChartPart(Charts.Level6Part3, Lane.Sun) })
        {
            Controller = static l => new Admin_6(l), Style = Tune.EMajor, Title = "Level 6",
            WinRule = WinRule.None, ZoneParticles = false,
            Extra = (Lane.Shuriken, 103, ZoneExtra.ShowWinnerThenHideScore),
        },
    };

    public static LevelInfo Level(int number) => Levels[number - 1];

    /// <summary>The level after this one in a catalogue, or null for the last.</summary>
    public static LevelInfo? After(IReadOnlyList<LevelInfo> levels, LevelInfo level)
    {
        for (var i = 0; i < levels.Count - 1; i++)
            if (levels[i] == level) return levels[i + 1];
        return null;
    }

    /// <summary>A catalogue's levels are numbered 1, 2, … in order: the numbers name their scenes and unlock keys.</summary>
    public static void Check(IReadOnlyList<LevelInfo> levels)
    {
        if (levels.Count == 0) throw new ArgumentException("a catalogue needs at least one level");
        for (var i = 0; i < levels.Count; i++)
            if (levels[i].Number != i + 1) throw new ArgumentException($"level {i + 1} of the catalogue is numbered {levels[i].Number}");
    }
}
