namespace Lanebeat.Game.Music;

/// <summary>
/// A song past a quarter of an hour is offered in parts as well as whole: a player who wants the
/// middle of a long set need not play the start again. A part is the notes that start within it,
/// moved to start at 0, each held no further than the part's end.
/// </summary>
public static class SongSections
{
    /// <summary>Songs longer than this are offered in parts.</summary>
    public const double OfferFrom = 900;
    /// <summary>Each part's length, seconds.</summary>
    public const double Length = 300;
    /// <summary>The most parts a song is offered in: an hour's worth, as long as a song may be.</summary>
    public const int MostParts = (int)(LevelFile.MaxSeconds / Length);

    /// <summary>How many parts the song is offered in; 0 for one short enough to play whole only.</summary>
    public static int Parts(SongLevel song) =>
        song.Seconds <= OfferFrom ? 0 : Math.Min(MostParts, (int)Math.Ceiling(song.Seconds / Length));

    /// <summary>Seconds the part (from 1) starts at in the song.</summary>
    public static double Start(int part) => (part - 1) * Length;

    /// <summary>"5:00-10:00", the part as the Songs page names it.</summary>
    public static string Name(int part) => $"{Clock(Start(part))}-{Clock(Start(part) + Length)}";

    private static string Clock(double seconds)
    {
        var s = (int)Math.Round(seconds);
        return $"{s / 60}:{s % 60:00}";
    }

    /// <summary>The part of the song as a level of its own; null when no note starts in it.</summary>
    public static SongLevel? Of(SongLevel song, int part)
    {
        if (part < 1 || part > Parts(song)) throw new ArgumentOutOfRangeException(nameof(part), part, "the song has no such part");
        var from = Start(part);
        var to = from + Length;
        var notes = new List<SongNote>();
        foreach (var n in song.Notes)
        {
            if (n.Onset < from || n.Onset >= to) continue;
            var hold = Math.Min(n.Hold, to - n.Onset);
            if (hold < LevelFile.MinHold) hold = 0;
            notes.Add(n with { Onset = Math.Round(n.Onset - from, 4), Hold = hold });
        }
        if (notes.Count == 0) return null;
        // Played from its first note, as a song is.
        var first = notes[0].Onset;
        for (var i = 0; i < notes.Count; i++) notes[i] = notes[i] with { Onset = Math.Round(notes[i].Onset - first, 4) };
        return new SongLevel($"{song.Title} ({Name(part)})", song.Source, song.Speed, notes, song.Timbres, song.Difficulty)
        {
            Judge = song.Judge,
            Remark = song.Remark,
            Artist = song.Artist,
        };
    }
}
