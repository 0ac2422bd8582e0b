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
        if (parts.Length < 1 || parts.Length > MaxParts) throw new ArgumentException($"a chart has 1 to {MaxParts} parts");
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

    /// <summary>The most parts a chart has: three for the six levels (the log names each one's last onset), a song's one a lane.</summary>
    public static int MaxParts => Math.Max(3, LaneInfo.Count);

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
    /// <summary>A song's difficulty number, shown with its results; null for the levels of the catalogue.</summary>
    public double? ChartNumber { get; init; }
    private readonly string? title;
    /// <summary>Shown in the level's corner.</summary>
    public string Title { get => title ?? $"Level {Number}"; init => title = value; }
    /// <summary>Key, chords and melody shapes the level's clips are composed in, for parts without pitches.</summary>
    public TuneStyle Style { get; init; } = TuneStyle.GMajor;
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
