using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// How songs are judged under the rules in force: five tiers and the early miss, a health bar
/// that a steady player keeps and a masher loses, the judge chosen by the player, and old
/// replays judged by the rules they name.
/// </summary>
public class JudgingTests
{
    private static readonly JudgePreset P = JudgePreset.Default;

    private static ChartNote Tap(double t, Lane lane = Lane.Star) => new(t, lane, 0);

    [Theory]
    // offset (ms), judgement under the default preset; beyond the last tier and within reach, an early miss
    [InlineData(0, Judgement.Perfect)]
    [InlineData(-16, Judgement.Perfect)]
    [InlineData(30, Judgement.Great)]
    [InlineData(-40, Judgement.Great)]
    [InlineData(60, Judgement.Good)]
    [InlineData(-100, Judgement.Okay)]
    [InlineData(125, Judgement.Poor)]
    [InlineData(-150, Judgement.Miss)]
    public void A_press_is_judged_in_five_tiers_and_one_in_reach_before_them_misses_its_note(int ms, Judgement expected)
    {
        var r = new SongRules(new[] { Tap(2.0), Tap(2.5) }, P);
        var seen = new List<SongEvent>();
        r.Happened += seen.Add;
        r.Press(Lane.Star, 2.0 + ms / 1000.0);
        var e = Assert.Single(seen);
        Assert.Equal(0, e.Note);
        Assert.Equal(expected, e.Judgement);
        Assert.Equal(expected == Judgement.Miss ? SongEventKind.HeadMissed : SongEventKind.Head, e.Kind);
        Assert.Equal(ms / 1000.0, e.Offset, 9);
        // Whatever the first press did, the second note is still there for the next.
        r.Press(Lane.Star, 2.5);
        Assert.Equal(Judgement.Perfect, seen[^1].Judgement);
    }

    [Fact]
    public void A_press_beyond_reach_is_a_free_ghost_tap_and_an_unpressed_note_is_missed_after_its_last_tier()
    {
        var r = new SongRules(new[] { Tap(2.0) }, P);
        r.Press(Lane.Star, 2.0 - P.Reach - 0.005);
        r.Press(Lane.Sun, 2.0);
        Assert.Equal(0, r.Resolved);
        Assert.Equal(2, r.GhostTaps);
        Assert.Equal(SongRules.FullHealth, r.Health);
        r.Advance(2.0 + P.Late);
        Assert.Equal(0, r.Resolved);
        r.Advance(2.0 + P.Late + 0.001);
        Assert.Equal(1, r.Count(Judgement.Miss));
        Assert.True(r.Health < SongRules.FullHealth);
    }

    [Fact]
    public void The_presets_run_from_lenient_to_strict_the_strictest_perfect_at_16_ms_or_tighter_and_standard_by_default()
    {
        Assert.Same(JudgePreset.Standard, JudgePreset.Default);
        Assert.Equal(new[] { "lenient", "standard", "strict" }, JudgePreset.All.Select(p => p.Name));
        for (var i = 1; i < JudgePreset.All.Count; i++)
            for (var t = 0; t < 5; t++)
                Assert.True(JudgePreset.All[i].Tiers[t].Within < JudgePreset.All[i - 1].Tiers[t].Within);
        Assert.True(JudgePreset.Strict.Perfect <= 0.016);
        foreach (var p in JudgePreset.All)
        {
            Assert.Equal(5, p.Tiers.Count);
            Assert.True(p.EarlyMiss && p.HasHealth);
            Assert.Equal(SongRules.Current, p.Rules);
        }
        // The first rules stay, for the replays made under them.
        var first = JudgePreset.Find("standard", 1)!;
        Assert.Equal(3, first.Tiers.Count);
        Assert.False(first.EarlyMiss || first.HasHealth);
        Assert.Null(JudgePreset.Of(SongRules.Current + 1));
    }

    public static TheoryData<string, Difficulty> Charts()
    {
        var data = new TheoryData<string, Difficulty>();
        foreach (var s in SongScores.All)
        {
            data.Add(s.File, Difficulty.Normal);
            data.Add(s.File, Difficulty.Hard);
        }
        data.Add(MadeFile, Difficulty.Normal);
        data.Add(MadeFile, Difficulty.Hard);
        return data;
    }

    private const string MadeFile = "made band";

    private static ChartNote[] Chart(string file, Difficulty d)
    {
        if (file != MadeFile) return SongRulesTests.ShippedChart(file, d);
        var bytes = Band.Midi(11, 1, new Band.Part("lead", 73, "Lead"), new Band.Part("pad", 89, "Pad"), new Band.Part("bass", 33, "Bass", -1));
        return SongCharts.Of(SongFiles.Parse(bytes, "band.mid", d), 0).ToArray();
    }

    /// <summary>What players of the best lane games expect: a press 30 ms off is nearly all of a Perfect, 60 ms off about two thirds.</summary>
    [Theory]
    [MemberData(nameof(Charts))]
    public void Steady_players_are_judged_as_the_peers_judge_them_and_clear(string file, Difficulty difficulty)
    {
        var chart = Chart(file, difficulty);
        var late30 = Players.Play(chart, P, Players.Steady(chart, 0.030));
        Assert.True(late30.Accuracy >= 9300 && late30.Grade >= Grade.A, $"30 ms late: {late30}");
        var late60 = Players.Play(chart, P, Players.Steady(chart, 0.060));
        Assert.InRange(late60.Accuracy, 5500, 8000);
        var spread = Players.Play(chart, P, Players.Spread(chart, 0.020));
        Assert.True(spread.Grade >= Grade.A, $"spread 20 ms: {spread}");
        foreach (var run in new[] { late30, late60, spread })
            Assert.True(run.Cleared, run.ToString());
    }

    [Fact]
    public void Mashing_a_made_file_at_any_rate_neither_clears_nor_reaches_a_C()
    {
        foreach (var difficulty in new[] { Difficulty.Normal, Difficulty.Hard })
        {
            var chart = Chart(MadeFile, difficulty);
            foreach (var rate in Players.MashRates)
                foreach (var phase in Players.MashPhases)
                {
                    var run = Players.Play(chart, P, Players.Masher(chart, rate, phase));
                    Assert.False(run.Cleared, $"{rate}/s phase {phase}: {run}");
                    Assert.True(run.Grade < Grade.C, $"{rate}/s phase {phase}: {run}");
                }
            // One lane played perfectly is not the song either.
            Assert.False(Players.Play(chart, P, Players.OneLane(chart, Lane.Sun)).Cleared);
        }
    }

    [Fact]
    public void Health_drains_by_misses_and_the_worst_tier_refills_by_good_hits_and_runs_out_only_after_many_misses()
    {
        var chart = Enumerable.Range(0, 40).Select(i => Tap(1 + i * 0.5, (Lane)(i % 3))).ToArray();
        var r = new SongRules(chart, P);
        var misses = 0;
        for (var i = 0; i < chart.Length && !r.Failed; i++)
        {
            r.Advance(chart[i].Time + 0.2);
            misses++;
        }
        // Three misses were the end of a song once; now the bar takes many more.
        Assert.Equal(SongRules.FullHealth / -P.HealthOf(Judgement.Miss), misses);
        Assert.Equal(0, r.Health);
        Assert.True(P.HealthOf(Judgement.Poor) < 0 && P.HealthOf(Judgement.Perfect) > 0 && P.HealthOf(Judgement.Great) > 0);

        // Half drained, then played well: it fills again.
        var back = new SongRules(chart, P);
        for (var i = 0; i < 5; i++) back.Advance(chart[i].Time + 0.2);
        var low = back.Health;
        for (var i = 5; i < 20; i++) back.Press(chart[i].Lane, chart[i].Time);
        Assert.True(back.Health > low);
        Assert.False(back.Failed);
    }

    [Fact]
    public void The_judge_is_the_runs_then_the_players_then_the_level_files_and_always_of_the_runs_rules()
    {
        var store = new MemorySettings();
        Assert.Same(JudgePreset.Standard, PlayChoices.None.JudgeOf(store, null));
        Assert.Same(JudgePreset.Strict, PlayChoices.None.JudgeOf(store, "strict"));
        store.SetInt(OptionTable.Judge.Key, 0);
        Assert.Same(JudgePreset.Lenient, PlayChoices.None.JudgeOf(store, "strict"));
        Assert.Same(JudgePreset.Strict, new PlayChoices { JudgeName = "strict" }.JudgeOf(store, null));
        // An old replay's run: its presets are the first rules'.
        var old = new PlayChoices { Rules = 1 }.JudgeOf(new MemorySettings(), null);
        Assert.Equal(1, old.Rules);
        Assert.Equal("standard", old.Name);
        // The settings say the choice when it is made, the default too, so a replay keeps it.
        store.SetInt(OptionTable.Judge.Key, 1);
        Assert.Contains(new KeyValuePair<string, int>(OptionTable.Judge.Key, 1), PlayChoices.None.AsSettings(store));
        Assert.DoesNotContain(PlayChoices.None.AsSettings(new MemorySettings()), p => p.Key == OptionTable.Judge.Key);
    }
}
