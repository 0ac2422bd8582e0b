/*
 * Parses songs at each difficulty and compares note counts, the difficulty number and the remark,
 * using shipped files and small bands built in code. The number's ingredients are then tested on
 * handmade charts which differ from a plain one in a single respect, so that a higher number can
 * be put down to it. Comparisons are relative, with margins, and leave room to tune the formula.
 */
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;

namespace Lanebeat.Tests;

/// <summary>What the difficulties ask of a player, and the difficulty number that tells them apart.</summary>
public class ChartFactsTests
{
    private static readonly Difficulty[] Difficulties = { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard };

    /// <summary>
    /// The two "band:" names are not files; Bytes builds them, and takes any other name as a file
    /// in the songs folder.
    /// </summary>
    public static IEnumerable<object[]> Songs()
    {
        foreach (var s in SongScores.All) yield return new object[] { s.File };
        yield return new object[] { "band:sax" };
        yield return new object[] { "band:arpeggio" };
    }

    private static byte[] Bytes(string name) => name switch
    {
        "band:sax" => Band.Midi(1, 1, new("lead", 65), new("pad", 89), new("bass", 33), new("drums", -1)),
        "band:arpeggio" => Band.Midi(2, 1, new("lead", 56), new("arpeggio", 73), new("bass", 33)),
        _ => File.ReadAllBytes(Path.Combine(ShippedSongTests.SongsDir, name)),
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void Each_difficulty_is_its_own_chart_easy_has_no_chords_and_the_number_rises(string song)
    {
        var bytes = Bytes(song);
        var levels = Difficulties.Select(d => SongFiles.Parse(bytes, song, d)).ToArray();
        var numbers = levels.Select(l => l.Facts.Number).ToArray();
        // Strictly rising: two difficulties with an equal number fail as well.
        Assert.True(numbers[0] < numbers[1] && numbers[1] < numbers[2], $"{song}: {string.Join(" < ", numbers)}");
        Assert.True(levels[0].Notes.Count < levels[1].Notes.Count && levels[1].Notes.Count < levels[2].Notes.Count,
            $"{song}: {string.Join(", ", levels.Select(l => l.Notes.Count))} notes");
        Assert.All(levels, l => Assert.Null(l.Remark));
        var easy = levels[0].Notes;
        // Notes less than 0.03 s apart count as a chord. Comparing neighbours is enough because
        // the notes are in order of onset; one out of order would give a negative gap and fail
        // too.
        for (var i = 1; i < easy.Count; i++) Assert.True(easy[i].Onset - easy[i - 1].Onset >= 0.03, $"{song}: a chord at {easy[i].Onset} s on easy");
    }

    [Fact]
    public void The_number_counts_density_chords_holds_and_jumps_and_a_long_silence_is_told()
    {
        SongLevel Level(params SongNote[] notes) => new("t", "s", 5f, notes);
        // Only time, lane and hold can vary, so nothing else can account for a difference in the
        // number.
        SongNote N(double at, Lane lane, double hold = 0) => new(at, lane, 60, 0.2, 0.8, hold);
        // Two notes a second for 20 seconds. The denser chart has four a second over the same
        // span, and the chords keep these 40 onsets with two notes on each.
        var steady = Level(Enumerable.Range(0, 40).Select(i => N(i * 0.5, Lane.Shuriken)).ToArray());
        var denser = Level(Enumerable.Range(0, 80).Select(i => N(i * 0.25, Lane.Shuriken)).ToArray());
        var chords = Level(Enumerable.Range(0, 40).SelectMany(i => new[] { N(i * 0.5, Lane.Star), N(i * 0.5, Lane.Sun) }).ToArray());
        var jumps = Level(Enumerable.Range(0, 40).Select(i => N(i * 0.3, i % 2 == 0 ? Lane.Star : Lane.Sun)).ToArray());
        var held = Level(Enumerable.Range(0, 40).Select(i => N(i * 0.5, Lane.Shuriken, 0.3)).ToArray());
        Assert.True(denser.Facts.Number > steady.Facts.Number);
        Assert.True(chords.Facts.Number > steady.Facts.Number + 2);
        // Measured against a chart with the same 0.3 s spacing in one lane, not against the steady
        // one, so that the closer spacing does not count as jumping.
        Assert.True(jumps.Facts.Number > Level(Enumerable.Range(0, 40).Select(i => N(i * 0.3, Lane.Shuriken)).ToArray()).Facts.Number + 1);
        Assert.True(held.Facts.Number > steady.Facts.Number + 1);
        Assert.Empty(steady.Facts.Silences);

        var gap = Level(N(0, Lane.Star), N(1, Lane.Star), N(13, Lane.Star), N(14, Lane.Star));
        var silence = Assert.Single(gap.Facts.Silences);
        // A silence is given as its start and length, not its end: the onsets at 1 and 13 make (1,
        // 12). It is measured from onset to onset, without taking off the first note's own length.
        Assert.Equal((1.0, 12.0), silence);
    }

    [Fact]
    public void A_song_too_sparse_to_thin_says_its_harder_charts_give_no_more()
    {
        // Four notes a bar, one voice: nothing for normal to drop that easy kept.
        var sparse = Band.Midi(3, 1, new Band.Part("bass", 33));
        var normal = SongFiles.Parse(sparse, "sparse.mid", Difficulty.Normal);
        var hard = SongFiles.Parse(sparse, "sparse.mid", Difficulty.Hard);
        // The remark depends on the count: it appears when hard ends up with as many notes as
        // normal, and is null for the songs above, where each step adds some.
        Assert.Equal("no more notes than normal", hard.Remark);
        Assert.Equal(normal.Notes.Count, hard.Notes.Count);
    }
}
