/*
 * Holds the game's chart tables against facts written out separately in Sheet: lane letters, clip
 * numbers, note counts, first onsets and end times. Sheet also recomputes onsets by its own
 * running sum, so the game's accumulation is compared with a second calculation and not with
 * itself. Some tests read the catalogue alone, while the scene test builds a level and matches its
 * note objects, hit zone clips and release lists to the same numbers. Levels 1 and 4 are treated
 * apart throughout, because their first part mixes suns and shurikens and the other parts keep to
 * one lane.
 */
using System.Globalization;
using Lanebeat.Game.Level;
using Lanebeat.Game.Zones;

namespace Lanebeat.Tests;

/// <summary>Chart facts copied by hand from the level sheets, to hold the game's tables against.</summary>
internal static class Sheet
{
    /// <summary>Level 1, part 1: U a sun, H a shuriken, in release order.</summary>
    public const string Level1Lanes = "UHHUUHUUHU" + "UHUHHUHHU";

    /// <summary>Level 4, part 1, ten to a row as the sheet writes them.</summary>
    public const string Level4Lanes =
        "UHHUUHUUHU" + "UHUHHUHHUH" + "HUHHUHUHHU" + "UHHUHUUHUU" + "HHUHUHHUUU" +
        "HHUUHUUHHU" + "HUUHHUHUUH" + "HUHUUHUHUU" + "HHHUUHUHHU" + "UHHUUHUHUH" +
        "HUUHUHUHHU" + "HUUHUHUUHH" + "UHUHUHHUUH" + "UHUHUUHHUH" + "HUUHUUHUHH" +
        "H";

    /// <summary>
    /// A clip number is the 1-based place of the note's letter in the mixed part. Level 1 opens U H
    /// H U, so its first two suns have clips 1 and 4, and its first two shurikens clips 2 and 3.
    /// </summary>
    public static readonly int[] Level1SunClips = { 1, 4, 5, 7, 8, 10, 11, 13, 16, 19 };
    public static readonly int[] Level1ShurikenClips = { 2, 3, 6, 9, 12, 14, 15, 17, 18 };

    /// <summary>
    /// Counted over the whole 151-note part in the same way as level 1; together with the shuriken
    /// list below it must cover 1 to 151 without a gap or a repeat.
    /// </summary>
    public static readonly int[] Level4SunClips =
    {
        1, 4, 5, 7, 8, 10, 11, 13, 16, 19, 22, 25, 27, 30, 31, 34, 36, 37, 39, 40, 43, 45, 48, 49, 50,
        53, 54, 56, 57, 60, 62, 63, 66, 68, 69, 72, 74, 75, 77, 79, 80, 84, 85, 87, 90, 91, 94, 95, 97,
        99, 102, 103, 105, 107, 110, 112, 113, 115, 117, 118, 121, 123, 125, 128, 129, 131, 133, 135,
        136, 139, 142, 143, 145, 146, 148,
    };

    public static readonly int[] Level4ShurikenClips =
    {
        2, 3, 6, 9, 12, 14, 15, 17, 18, 20, 21, 23, 24, 26, 28, 29, 32, 33, 35, 38, 41, 42, 44, 46, 47,
        51, 52, 55, 58, 59, 61, 64, 65, 67, 70, 71, 73, 76, 78, 81, 82, 83, 86, 88, 89, 92, 93, 96, 98,
        100, 101, 104, 106, 108, 109, 111, 114, 116, 119, 120, 122, 124, 126, 127, 130, 132, 134, 137,
        138, 140, 141, 144, 147, 149, 150, 151,
    };

    /// <summary>
    /// Any level but 1 gets level 4's letters, so pass 1 or 4 only.
    /// </summary>
    public static string Lanes(int level) => level == 1 ? Level1Lanes : Level4Lanes;

    /// <summary>The names of a mixed part's notes in release order: the k-th U is "Sun_k", the k-th H "Shuriken_k".</summary>
    public static string[] ChainNames(string lanes)
    {
        // Each letter advances its own counter, so "UHHU" gives Sun_1, Shuriken_1, Shuriken_2,
        // Sun_2. The lambda changes these counters as it runs, and ToArray makes it run once per
        // letter; a lazy result read twice would go on counting.
        int suns = 0, shurikens = 0;
        return lanes.Select(c => c == 'U' ? $"Sun_{++suns}" : $"Shuriken_{++shurikens}").ToArray();
    }

    /// <summary>Onsets as the game must add them: left to right, every sum in single precision.</summary>
    public static float[] Onsets(float[] intervals)
    {
        // The sum has to stay a float. Adding in double and rounding at the end gives other last
        // digits, as the end time of level 3 shows further down.
        var result = new float[intervals.Length];
        var sum = 0f;
        for (var i = 0; i < intervals.Length; i++) result[i] = sum += intervals[i];
        return result;
    }

    /// <summary>How the log writes a time.</summary>
    public static string G7(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}

public class ChartTests
{
    /// <summary>
    /// Columns are level, part, note count, lanes, release, first onset and last onset. The two
    /// times are text, so they are compared to the seven significant digits the log would write.
    /// </summary>
    public static TheoryData<int, int, int, string, Release, string, string> Overview => new()
    {
        { 1, 1, 19, "sun and shuriken", Release.Flagged, "1", "18.63" },
        { 1, 2, 18, "star", Release.Direct, "1.288", "18.345" },
        { 2, 1, 28, "star", Release.Direct, "1.894", "21.322" },
        { 2, 2, 28, "shuriken", Release.Direct, "2.051", "21.485" },
        { 2, 3, 27, "sun", Release.Direct, "2.21", "21.163" },
        { 3, 1, 40, "star", Release.Direct, "2.113", "75.37001" },
        { 3, 2, 39, "shuriken", Release.Direct, "2.453", "74.85" },
        { 3, 3, 38, "sun", Release.Direct, "2.63", "74.12" },
        { 4, 1, 151, "sun and shuriken", Release.Flagged, "1", "116.647" },
        { 4, 2, 96, "star", Release.Direct, "1", "123.194" },
        { 5, 1, 23, "star", Release.Direct, "0.113", "14.877" },
        { 5, 2, 23, "shuriken", Release.Direct, "0.348", "15.004" },
        { 5, 3, 22, "sun", Release.Direct, "0.472", "14.65" },
        { 6, 1, 103, "star", Release.Direct, "1", "45.985" },
        { 6, 2, 103, "shuriken", Release.Direct, "1.357", "46.15599" },
        { 6, 3, 102, "sun", Release.Direct, "1.538", "45.80899" },
    };

    [Theory]
    [MemberData(nameof(Overview))]
    public void EveryPartHasItsCountLanesFirstOnsetAndEndTime(int level, int part, int notes, string lanes, Release release, string first, string end)
    {
        var info = Catalogue.Level(level);
        // Levels 1 and 4 have a mixed part and a star part; the others have one part for each of
        // the three lanes.
        Assert.Equal(level is 1 or 4 ? 2 : 3, info.Parts.Length);
        var p = info.Parts[part - 1];
        Assert.Equal(notes, p.Count);
        Assert.Equal(notes, p.Lanes.Length);
        Assert.Equal(release, p.Release);
        // Distinct lanes are sorted by falling enum value, and the expected "sun and shuriken"
        // relies on Sun ranking above Shuriken there. Reordering the enum would change this text
        // without any chart having changed.
        var kinds = string.Join(" and ", p.Lanes.Distinct().OrderByDescending(l => l).Select(l => l.ToString().ToLowerInvariant()));
        Assert.Equal(lanes, kinds);
        var onsets = Sheet.Onsets(p.Intervals);
        Assert.Equal(first, Sheet.G7(onsets[0]));
        Assert.Equal(end, Sheet.G7(onsets[^1]));
    }

    [Theory]
    [InlineData(1, 18, 10, 9, 37)]
    [InlineData(2, 28, 27, 28, 83)]
    [InlineData(3, 40, 38, 39, 117)]
    [InlineData(4, 96, 75, 76, 247)]
    [InlineData(5, 23, 22, 23, 68)]
    [InlineData(6, 103, 102, 103, 308)]
    public void SceneNotesReleaseListsAndClipsAgreeNoteForNote(int level, int stars, int suns, int shurikens, int total)
    {
        // The row's three lane counts add up to its total, for level 1 as 18 + 10 + 9 = 37.
        var info = Catalogue.Level(level);
        Assert.Equal(total, info.TotalNotes);
        var (engine, admin) = Kit.Level(level);
        Kit.Steps(engine, 1); // level 4 builds its tables before its first frame
        var clipNames = new HashSet<string>();
        foreach (var (lane, count) in new[] { (Lane.Star, stars), (Lane.Sun, suns), (Lane.Shuriken, shurikens) })
        {
            var tag = lane.ToString();
            Assert.Equal(count, info.NoteCount(lane));
            // Looks for one note past the count, to catch a surplus object that the loop below
            // would not reach.
            Assert.Null(engine.Scene!.FindAny($"{tag}_{count + 1}"));
            var zone = admin.Window(lane).Toggle.Get<HitZone>()!;
            Assert.Equal(count, zone.clips.Length);
            var clipNumbers = ClipNumbersFromSheet(level, lane, count);
            // The number k ties four things together: the object's name, its place in the lane's
            // note list, its place in the zone's clips and the clip's own number. For level 1,
            // Sun_2 must be the second sun and hold the clip ending in 4.
            for (var k = 1; k <= count; k++)
            {
                var note = Kit.Obj(engine, $"{tag}_{k}");
                Assert.Equal(tag, note.Tag);
                Assert.Same(note, admin.Notes(lane)[k - 1]);
                Assert.False(note.EverActive);
                Assert.Equal($"L{level} {tag} clip_{clipNumbers[k - 1]}", zone.clips[k - 1].Name);
                // Add returns false for a name already in the set, so a clip given to two notes
                // fails here.
                Assert.True(clipNames.Add(zone.clips[k - 1].Name));
            }
        }
        Assert.Equal(total, clipNames.Count);

        // Release lists: entry i is the note numbered i + 1.
        foreach (var (list, tag) in new[] { (admin.Stars, "Star"), (admin.Shurikens, "Shuriken"), (admin.Suns, "Sun") })
        {
            // In these two levels suns and shurikens come out through the mixed part's release
            // chain, so they have no list of their own.
            if (level is 1 or 4 && tag != "Star")
            {
                Assert.Null(list);
                continue;
            }
            Assert.NotNull(list);
            Assert.Equal(Enumerable.Range(1, list!.Length).Select(k => $"{tag}_{k}"), list.Select(o => o.Name));
        }
    }

    /// <summary>
    /// Only the mixed parts need a written list. Where a part holds a single lane, stars of levels
    /// 1 and 4 included, the k-th note has clip k.
    /// </summary>
    private static int[] ClipNumbersFromSheet(int level, Lane lane, int count) => (level, lane) switch
    {
        (1, Lane.Sun) => Sheet.Level1SunClips,
        (1, Lane.Shuriken) => Sheet.Level1ShurikenClips,
        (4, Lane.Sun) => Sheet.Level4SunClips,
        (4, Lane.Shuriken) => Sheet.Level4ShurikenClips,
        _ => Enumerable.Range(1, count).ToArray(),
    };

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void MixedPartClipsAreThePositionsOfTheirLetters(int level)
    {
        var lanes = Sheet.Lanes(level);
        var (suns, shurikens) = level == 1
            ? (Sheet.Level1SunClips, Sheet.Level1ShurikenClips)
            : (Sheet.Level4SunClips, Sheet.Level4ShurikenClips);
        Assert.Equal(suns, Positions(lanes, 'U'));
        Assert.Equal(shurikens, Positions(lanes, 'H'));
        // Between them the two zones hold every clip of the part exactly once.
        Assert.Equal(Enumerable.Range(1, lanes.Length), suns.Concat(shurikens).Order());

        var info = Catalogue.Level(level);
        Assert.Equal(level == 1 ? Charts.Level1Lanes : Charts.Level4Lanes, lanes);
        Assert.Equal(suns, info.ClipNumbers(Lane.Sun));
        Assert.Equal(shurikens, info.ClipNumbers(Lane.Shuriken));
        Assert.Equal(Enumerable.Range(1, info.NoteCount(Lane.Star)), info.ClipNumbers(Lane.Star));
    }

    /// <summary>
    /// The index counts from 0 and clips from 1, hence the + 1.
    /// </summary>
    private static IEnumerable<int> Positions(string lanes, char letter) =>
        lanes.Select((c, i) => (c, i)).Where(t => t.c == letter).Select(t => t.i + 1);

    [Fact]
    public void Level4OpensWithLevel1sOrderOfSunsAndShurikens()
    {
        Assert.Equal(19, Sheet.Level1Lanes.Length);
        Assert.Equal(151, Sheet.Level4Lanes.Length);
        Assert.StartsWith(Sheet.Level1Lanes, Sheet.Level4Lanes);
        // 75 suns out of 151 letters leave the 76 shurikens that the scene test expects.
        Assert.Equal(75, Sheet.Level4Lanes.Count(c => c == 'U'));
        Assert.Equal(Sheet.Level1Lanes, new string(Catalogue.Level(4).Parts[0].Lanes.Take(19).Select(l => l == Lane.Sun ? 'U' : 'H').ToArray()));
    }

    /// <summary>
    /// Flattens the tables into one row per entry, with part and note counted from 1. The entry of
    /// note 1 is the wait from the start of the level, not a gap between two notes.
    /// </summary>
    private static IEnumerable<(float Gap, int Level, int Part, int Note)> Intervals() =>
        Catalogue.Levels.SelectMany(l => l.Parts.SelectMany((p, pi) => p.Intervals.Select((v, i) => (v, l.Number, pi + 1, i + 1))));

    [Fact]
    public void GapsBetweenNotesAreAsTheSheetsSay()
    {
        var all = Intervals().ToList();
        // With a gap longer than the activation window, a note's window has closed before the next
        // note of the same part is due.
        Assert.All(all, g => Assert.True(g.Gap > Schedule.ActivationWindow, $"{g}"));

        // Gaps between two notes of a part: every entry but the first of each table.
        var between = all.Where(g => g.Note > 1).ToList();
        var shortest = between.Min(g => g.Gap);
        Assert.Equal(0.26f, shortest);
        // Single also fails if a second gap ties for the shortest. Exact float comparison works
        // here because the values come straight from the table and no arithmetic has touched them.
        var at = Assert.Single(between, g => g.Gap == shortest);
        Assert.Equal((6, 2, 44), (at.Level, at.Part, at.Note));

        var longest = between.OrderByDescending(g => g.Gap).Take(2).Select(g => (g.Gap, g.Level, g.Part, g.Note));
        Assert.Equal(new[] { (7.086f, 4, 2, 56), (6.539f, 4, 1, 151) }, longest);

        // Level 5's first star is the earliest onset of any level.
        var firsts = all.Where(g => g.Note == 1).OrderBy(g => g.Gap).First();
        // The running sum starts at 0, so a part's first interval is also its first onset.
        Assert.Equal((0.113f, 5, 1), (firsts.Gap, firsts.Level, firsts.Part));
    }

    [Fact]
    public void EndTimesAreSinglePrecisionSums()
    {
        var table = Catalogue.Level(3).Parts[0].Intervals;
        Assert.Equal("75.37001", Sheet.G7(Sheet.Onsets(table)[^1]));
        // The same 40 entries added in double come to 75.37, while the float sum gives 75.37001.
        // The difference is rounding at each addition, which makes this table a good witness that
        // the game adds in single precision.
        var wide = 0.0;
        foreach (var v in table) wide += v;
        Assert.Equal("75.37", wide.ToString("G7", CultureInfo.InvariantCulture));
        // The game's own accumulation agrees with the left-to-right single-precision sum everywhere.
        foreach (var part in Catalogue.Levels.SelectMany(l => l.Parts))
            Assert.Equal(Sheet.Onsets(part.Intervals), Schedule.Onsets(part.Intervals));
    }
}
