using Lanebeat.Game.Level;

namespace Lanebeat.Game.Music;

/// <summary>A song made a level of the game: a part per lane, the song's own pitches, lengths and loudness, the generic win rule.</summary>
public static class SongLevels
{
    /// <summary>The scene of a song played straight from the command line.</summary>
    public const string Scene = "Song";
    /// <summary>The Songs page of the level select.</summary>
    public const string Page = "Songs";

    private const double Grid = 1024;

    public static LevelInfo ToLevel(SongLevel song, string songId, string sceneName = Scene, string returnScene = Page)
    {
        var parts = new List<ChartPart>();
        foreach (var lane in LaneInfo.All)
        {
            var notes = new List<SongNote>();
            foreach (var n in song.Notes)
                if (n.Lane == lane.Lane) notes.Add(n);
            if (notes.Count == 0) continue;
            // The controller adds the intervals up in single precision. On a grid of 1/1024 s
            // every onset of a level and every gap between two is exact in a float, so the sums
            // land on the onsets themselves and a chord's notes, each in its own lane's part,
            // are released in one step.
            var intervals = new float[notes.Count];
            var last = 0.0;
            for (var i = 0; i < notes.Count; i++)
            {
                var onset = Math.Round(notes[i].Onset * Grid) / Grid;
                intervals[i] = (float)(onset - last);
                last = onset;
            }
            parts.Add(new ChartPart(intervals, Enumerable.Repeat(lane.Lane, notes.Count).ToArray(), notes.Select(n => n.Pitch).ToArray())
            {
                Lengths = notes.Select(n => n.Length).ToArray(),
                Loudness = notes.Select(n => n.Loudness).ToArray(),
            });
        }
        return new LevelInfo(0, parts.ToArray())
        {
            SceneName = sceneName,
            // The corner of the level has room for this much beside the score.
            Title = song.Title.Length <= 28 ? song.Title : song.Title[..27].TrimEnd() + "...",
            WinRule = WinRule.EveryNote,
            SpeedObj = song.Speed,
            Timbres = (Timbre?[])song.Timbres.Clone(),
            ReturnScene = returnScene,
            SongId = songId,
            ChartNumber = song.Facts.Number,
        };
    }

    /// <summary>The key of a song's bests: the file's own digest, and for a MIDI file the difficulty it was made at.</summary>
    public static string BestsId(string fileId, bool midi, Difficulty difficulty) =>
        midi ? $"{fileId}.{LevelFile.DifficultyName(difficulty)}" : fileId;

    /// <summary>The key of a song's bests under a judge preset: the default's keep the song's own key, so bests kept before presets stay.</summary>
    public static string BestsId(string songId, Rules.JudgePreset preset) =>
        preset == Rules.JudgePreset.Default ? songId : $"{songId}.{preset.Name}";
}

/// <summary>A song's notes as its rules judge them.</summary>
public static class SongCharts
{
    /// <summary>Each note due at its onset plus the lead-in (the time a note takes to fall to its zone).</summary>
    public static Rules.ChartNote[] Of(SongLevel song, double leadIn)
    {
        var chart = new Rules.ChartNote[song.Notes.Count];
        for (var i = 0; i < chart.Length; i++)
        {
            var n = song.Notes[i];
            chart[i] = new Rules.ChartNote(n.Onset + leadIn, n.Lane, n.Hold);
        }
        return chart;
    }
}
