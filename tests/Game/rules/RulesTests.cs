/*
 * Drives PlayRules directly, with catches, misses, wrong kinds and clock values, and checks both
 * its counters and the events it raises through Happened. Touch only answers what a contact would
 * mean; Catch, Miss and WrongKind change the state, while LossTest and WinTest settle the outcome
 * and may be asked again without telling it twice. The last test plays a real autoplay session and
 * listens to the same events.
 */
using Lanebeat.Game.Level;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The rules on their own, with no scene: what each contact, miss and test decides, and what is told.</summary>
public class RulesTests
{
    /// <summary>
    /// The list is subscribed before the rules are handed out, and it goes on filling as the test
    /// acts, so told always shows the events so far.
    /// </summary>
    private static (PlayRules Rules, List<PlayEvent> Told) Rules(int level, int lives = LevelAdmin.Lives)
    {
        var rules = new PlayRules(Catalogue.Level(level)) { Lives = lives };
        var told = new List<PlayEvent>();
        rules.Happened += told.Add;
        return (rules, told);
    }

    /// <summary>
    /// The tag decides whether the kind is wrong; the name gives the note number, or 0 when nothing
    /// is caught. So Sun_11 in the sun zone gives 0 but is not wrong, while Sun_3 in the star zone
    /// gives 0 and is. The extra goes with particular notes of a level, such as Star_96 in level 4.
    /// </summary>
    [Theory]
    [InlineData(1, Lane.Star, "Star_5", "Star", 5, false, ZoneExtra.None)]
    [InlineData(1, Lane.Sun, "Sun_10", "Sun", 10, false, ZoneExtra.None)]
    [InlineData(1, Lane.Sun, "Sun_11", "Sun", 0, false, ZoneExtra.None)]       // no such note: nothing caught, yet of the zone's kind
    [InlineData(1, Lane.Star, "Sun_3", "Sun", 0, true, ZoneExtra.None)]        // another lane's note
    [InlineData(1, Lane.Shuriken, "MissLine", "Finish", 0, true, ZoneExtra.None)]
    [InlineData(4, Lane.Star, "Star_96", "Star", 96, false, ZoneExtra.HideScore)]
    [InlineData(4, Lane.Sun, "Sun_75", "Sun", 75, false, ZoneExtra.None)]
    [InlineData(6, Lane.Shuriken, "Shuriken_103", "Shuriken", 103, false, ZoneExtra.ShowWinnerThenHideScore)]
    [InlineData(6, Lane.Star, "Star_103", "Star", 103, false, ZoneExtra.None)]
    public void A_zone_contact_is_a_catch_by_name_and_the_wrong_kind_by_tag(int level, Lane zone, string name, string tag, int note, bool wrong, ZoneExtra extra)
    {
        var (rules, told) = Rules(level);
        Assert.Equal(new ZoneVerdict(note, wrong, extra), rules.Touch(zone, name, tag));
        Assert.Empty(told); // asking changes nothing
        Assert.Equal((LevelAdmin.Lives, 0, 0), (rules.Lives, rules.Combo, rules.Score));
    }

    [Fact]
    public void A_catch_is_told_with_its_place_in_its_part()
    {
        var (rules, told) = Rules(1);
        var level = Catalogue.Level(1);
        // Level 1: part 1 mixes suns and shurikens, part 2 is the stars.
        rules.Catch(Lane.Sun, 2, ZoneExtra.None);
        rules.Catch(Lane.Star, 3, ZoneExtra.None);
        Assert.Equal(2, rules.Caught);
        // ClipNumbers is indexed from zero and notes are numbered from one, so sun 2 is found at
        // index 1. Stars have part 2 to themselves, so star 3 is also third in its part.
        Assert.Equal((PlayEventKind.Caught, Lane.Sun, 2, 1, level.ClipNumbers(Lane.Sun)[1]), (told[0].Kind, told[0].Lane, told[0].Note, told[0].Part, told[0].PlaceInPart));
        Assert.Equal((PlayEventKind.Caught, Lane.Star, 3, 2, 3), (told[1].Kind, told[1].Lane, told[1].Note, told[1].Part, told[1].PlaceInPart));
    }

    [Fact]
    public void Combo_and_score_rise_by_the_tiers_and_a_miss_or_the_wrong_kind_clears_the_combo()
    {
        var (rules, told) = Rules(3);
        // The combo is raised before each catch is scored, and in that order 14 catches add up to
        // Scoring.FullCombo(14).
        for (var i = 0; i < 14; i++)
        {
            rules.AddCombo();
            rules.ScoreCatch();
        }
        Assert.Equal((14, Scoring.FullCombo(14)), (rules.Combo, rules.Score));
        rules.WrongKind(Lane.Star, "Sun");
        // A wrong kind costs the combo and counts as spoiled, but the score already earned stays.
        Assert.Equal((0, Scoring.FullCombo(14), 1), (rules.Combo, rules.Score, rules.Spoiled));
        rules.AddCombo();
        rules.Miss(Lane.Sun, 4);
        Assert.Equal((0, 2, 1), (rules.Combo, rules.Lives, rules.Missed));
        // There is one LifeLost, and it follows the miss: the wrong kind took no life. Raising the
        // combo and scoring told nothing.
        Assert.Equal(new[] { PlayEventKind.WrongKind, PlayEventKind.Missed, PlayEventKind.LifeLost }, told.Select(e => e.Kind));
        // The event carries the lives left after the loss, 2 of the 3 at the start.
        Assert.Equal((Lane.Sun, 4, 2), (told[2].Lane, told[2].Note, told[2].Lives));
    }

    [Fact]
    public void The_last_life_loses_once_and_lives_stop_at_zero()
    {
        var (rules, told) = Rules(1, lives: 2);
        rules.Miss(Lane.Star, 1);
        Assert.False(rules.LossTest());
        rules.Miss(Lane.Star, 2);
        rules.Miss(Lane.Star, 3); // two in one step: below zero until the test
        Assert.Equal(-1, rules.Lives);
        // Miss only counts down; LossTest is what declares the loss and brings -1 back to 0.
        Assert.True(rules.LossTest());
        Assert.True(rules.LossTest());
        Assert.Equal(0, rules.Lives);
        Assert.True(rules.IsLost);
        Assert.Single(told, e => e.Kind == PlayEventKind.Lost);
    }

    public static TheoryData<int, float, int, bool> WinCases()
    {
        // Level 2 is won 3.5 seconds after the last note of its second part, so the time is worked
        // out from the chart instead of written down.
        var part2 = Schedule.Onsets(Catalogue.Level(2).Parts[1].Intervals)[^1];
        // The clock must be past the winning time, not on it: level 1 at 22 seconds is not yet
        // won, and at 22.0001 it is. With no lives left, even 30 seconds wins nothing.
        return new()
        {
            { 1, 22f, 3, false },
            { 1, 22.0001f, 1, true },
            { 1, 30f, 0, false },
            { 3, 79.01f, 2, true },
            { 4, 127f, 3, false },
            { 4, 127.01f, 3, true },
            { 2, (float)(part2 + 3.5f), 3, false },
            { 2, (float)(part2 + 3.5f) + 0.01f, 3, true },
            { 6, 1000f, 3, false }, // the last shuriken wins level 6, never the clock
        };
    }

    [Theory]
    [MemberData(nameof(WinCases))]
    public void The_clock_wins_a_level_with_a_life_left(int level, float clock, int lives, bool won)
    {
        var (rules, told) = Rules(level, lives);
        // The test is asked twice because it would be asked at each step of play: the answer must
        // hold, yet Won is told once.
        Assert.Equal(won, rules.WinTest(clock));
        Assert.Equal(won, rules.WinTest(clock));
        Assert.Equal(won ? 1 : 0, told.Count(e => e.Kind == PlayEventKind.Won));
    }

    [Fact]
    public void Catching_level_sixs_last_shuriken_wins_it()
    {
        var (rules, told) = Rules(6);
        // No WinTest is called here; the catch itself declares the win, after telling the catch.
        rules.Catch(Lane.Shuriken, 103, ZoneExtra.ShowWinnerThenHideScore);
        Assert.True(rules.IsWon);
        Assert.Equal(new[] { PlayEventKind.Caught, PlayEventKind.Won }, told.Select(e => e.Kind));
    }

    [Fact]
    public void The_generic_rule_wins_once_every_note_is_caught_or_gone_with_a_life_left()
    {
        // The made-up level has three notes: two stars and one sun.
        var level = new LevelInfo(9, new[] { new ChartPart(new[] { 1f, 1f, 1f }, new[] { Lane.Star, Lane.Sun, Lane.Star }) }) { WinRule = WinRule.EveryNote };
        var rules = new PlayRules(level) { Lives = 1 };
        rules.Catch(Lane.Star, 1, ZoneExtra.None);
        // The sun met the wrong zone, so it is gone without costing a life. Two of three notes are
        // settled, and no clock value can win yet.
        rules.WrongKind(Lane.Shuriken, "Sun");
        Assert.False(rules.WinTest(100f));
        rules.Miss(Lane.Star, 2);
        Assert.False(rules.WinTest(100f)); // that miss took the last life
        // The same last miss leaves one life here, so the level is won, even at clock zero, since
        // this rule does not look at the time.
        var spared = new PlayRules(level) { Lives = 2 };
        spared.Catch(Lane.Star, 1, ZoneExtra.None);
        spared.Catch(Lane.Sun, 1, ZoneExtra.None);
        spared.Miss(Lane.Star, 2);
        Assert.True(spared.WinTest(0f));
    }

    [Fact]
    public void A_played_level_tells_every_catch_once_with_the_clip_it_played()
    {
        var told = new List<PlayEvent>();
        // 25 seconds outlast the 22 that level 1 needs, so the win falls inside the run.
        var autoplay = new Session(new RunOptions { Scene = "Level_1", Autoplay = true, Seconds = 25 }, new MemorySettings(), new StringWriter(), new StringWriter());
        var rules = Kit.AdminOf(autoplay.Engine).Rules;
        // Listening starts before the first Advance, or early catches would be missing from the
        // list.
        rules.Happened += told.Add;
        while (!autoplay.Finished) autoplay.Advance();
        var caught = told.Where(e => e.Kind == PlayEventKind.Caught).ToList();
        Assert.Equal(Catalogue.Level(1).TotalNotes, caught.Count);
        // Sorted note numbers must equal 1 to the lane's count, which rules out both a gap and a
        // note told twice.
        foreach (var lane in LaneInfo.All)
            Assert.Equal(Enumerable.Range(1, Catalogue.Level(1).NoteCount(lane.Lane)), caught.Where(e => e.Lane == lane.Lane).Select(e => e.Note).Order());
        Assert.All(caught, e => Assert.Equal(Catalogue.Level(1).ClipNumbers(e.Lane)[e.Note - 1], e.PlaceInPart));
        Assert.Single(told, e => e.Kind == PlayEventKind.Won);
    }
}
