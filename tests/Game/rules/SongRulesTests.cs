using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Play;
using Lanebeat.Game.Rules;

namespace Lanebeat.Tests;

/// <summary>
/// The song rules: one press a note, judged by the press's own time; a score that follows
/// accuracy. Held here under the first rules' standard preset (three tiers, no early miss),
/// which old replays are still judged by; the tiers and health since are the judging tests'.
/// </summary>
public class SongRulesTests
{
    private static readonly JudgePreset P = JudgePreset.DefaultOf(1);

    private static SongRules Rules(params ChartNote[] notes) => new(notes, P);

    private static ChartNote Tap(double t, Lane lane = Lane.Star) => new(t, lane, 0);

    [Fact]
    public void A_press_takes_the_earliest_unjudged_note_of_its_lane_in_reach_and_no_other()
    {
        // star:  1.00  1.12          sun: 1.05
        // press: 0.95 (both star notes in reach: the first is taken), 1.13, then 1.40 (nothing left)
        var r = Rules(Tap(1.0), Tap(1.05, Lane.Sun), Tap(1.12));
        var seen = new List<SongEvent>();
        r.Happened += seen.Add;
        r.Press(Lane.Star, 0.95);
        r.Press(Lane.Star, 1.13);
        r.Press(Lane.Star, 1.40);
        r.Advance(2.0);
        // The sun note's window ran out before the last press: its miss comes first.
        Assert.Equal(new[] { SongEventKind.Head, SongEventKind.Head, SongEventKind.HeadMissed, SongEventKind.GhostTap },
            seen.Select(e => e.Kind));
        Assert.Equal(new[] { 0, 2, 1, -1 }, seen.Select(e => e.Note));
        Assert.Equal(-0.05, seen[0].Offset, 9);
        Assert.Equal(Judgement.Great, seen[0].Judgement);
        Assert.Equal(Judgement.Perfect, seen[1].Judgement);
        Assert.Equal(Lane.Sun, seen[2].Lane);
        // The ghost tap cost nothing: two catches in a row, then the sun's miss.
        Assert.Equal(2, r.MaxCombo);
        Assert.Equal(0, r.Combo);
        Assert.True(r.Finished);
    }

    [Theory]
    // offset (s), judgement under the standard preset
    [InlineData(0.0, Judgement.Perfect)]
    [InlineData(-0.022, Judgement.Perfect)]
    [InlineData(0.030, Judgement.Great)]
    [InlineData(-0.055, Judgement.Great)]
    [InlineData(0.100, Judgement.Good)]
    [InlineData(-0.150, Judgement.Good)]
    public void A_press_is_judged_by_its_own_time_against_the_notes(double offset, Judgement expected)
    {
        var r = Rules(Tap(2.0));
        SongEvent? e = null;
        r.Happened += x => e = x;
        r.Press(Lane.Star, 2.0 + offset);
        Assert.Equal(SongEventKind.Head, e!.Value.Kind);
        Assert.Equal(expected, e.Value.Judgement);
    }

    [Fact]
    public void Beyond_the_widest_window_a_press_reaches_nothing_and_the_note_is_missed_when_its_window_ends()
    {
        var r = Rules(Tap(2.0));
        r.Press(Lane.Star, 2.0 - P.Good - 0.01);
        Assert.Equal(0, r.Resolved);
        r.Advance(2.0 + P.Good);
        Assert.Equal(0, r.Resolved);
        r.Advance(2.0 + P.Good + 0.001);
        Assert.Equal(1, r.Count(Judgement.Miss));
        // A late press after the miss has nothing left to take.
        r.Press(Lane.Star, 2.0 + P.Good + 0.01);
        Assert.Equal(2, r.GhostTaps);
    }

    [Fact]
    public void Ghost_taps_are_free_unless_the_player_asks_for_them_to_count()
    {
        foreach (var counts in new[] { false, true })
        {
            var r = new SongRules(new[] { Tap(1.0), Tap(2.0) }, P, ghostTapsMiss: counts);
            r.Press(Lane.Star, 1.0);
            var before = r.Score;
            r.Press(Lane.Sun, 1.5);
            // Even counted, a ghost tap takes nothing back.
            Assert.Equal(before, r.Score);
            r.Press(Lane.Star, 2.0);
            Assert.True(r.Finished);
            Assert.Equal(counts ? 1 : 2, r.MaxCombo);
            Assert.Equal(counts ? 6666 : 10000, r.Accuracy);
            Assert.Equal(!counts, r.Score == SongRules.MaxScore);
        }
    }

    [Fact]
    public void A_hold_is_judged_at_its_head_and_its_tail_and_breaks_when_let_go_early()
    {
        // Hold 1.0 .. 2.0. Kept down (to the end or past it): Perfect tail at 2.0, with no offset,
        // as nothing was pressed or let go then. Let go 0.1 s short: judged Good by that offset.
        // Let go at 1.5: broken. Head missed: the tail goes with it.
        (double? release, Judgement tail, bool timed)[] cases =
        {
            (null, Judgement.Perfect, false), (2.3, Judgement.Perfect, false), (1.99, Judgement.Perfect, true), (1.9, Judgement.Good, true),
            (1.5, Judgement.Miss, true),
        };
        foreach (var (release, tail, timed) in cases)
        {
            var r = Rules(new ChartNote(1.0, Lane.Sun, 1.0));
            var seen = new List<SongEvent>();
            r.Happened += seen.Add;
            r.Press(Lane.Sun, 1.0);
            Assert.Equal(0, r.Holding(Lane.Sun));
            if (release is { } at) r.Release(Lane.Sun, at);
            r.Advance(3.0);
            Assert.Equal(2, r.Resolved);
            Assert.Equal(tail, seen[^1].Judgement);
            Assert.Equal(tail == Judgement.Miss ? SongEventKind.TailMissed : SongEventKind.Tail, seen[^1].Kind);
            Assert.Equal(timed, seen[^1].Timed);
            Assert.Equal(-1, r.Holding(Lane.Sun));
        }
        var missed = Rules(new ChartNote(1.0, Lane.Sun, 1.0));
        missed.Advance(3.0);
        Assert.Equal(2, missed.Count(Judgement.Miss));
    }

    [Fact]
    public void The_score_runs_to_a_million_for_a_perfect_run_and_never_falls_for_a_better_judgement()
    {
        var chart = Enumerable.Range(0, 300).Select(i => Tap(1 + i * 0.25, (Lane)(i % 3))).ToArray();
        var offsets = new[] { 0.0, 0.03, 0.1, double.NaN }; // Perfect, Great, Good, unpressed
        int Run(Func<int, double> offsetOf)
        {
            var r = new SongRules(chart, P);
            for (var i = 0; i < chart.Length; i++)
            {
                var off = offsetOf(i);
                if (!double.IsNaN(off)) r.Press(chart[i].Lane, chart[i].Time + off);
            }
            r.Advance(1000);
            return r.Score;
        }
        Assert.Equal(SongRules.MaxScore, Run(_ => 0));
        var rng = new Random(21);
        for (var trial = 0; trial < 40; trial++)
        {
            var judged = chart.Select(_ => rng.Next(4)).ToArray();
            var better = (int[])judged.Clone();
            var at = rng.Next(chart.Length);
            if (better[at] == 0) continue;
            better[at] = rng.Next(better[at]);
            Assert.True(Run(i => offsets[better[i]]) > Run(i => offsets[judged[i]]), $"trial {trial}");
        }
    }

    [Fact]
    public void A_run_with_every_press_60_ms_late_scores_clearly_less_than_a_perfect_one()
    {
        var song = ShippedChart("ode-to-joy.mid", Difficulty.Normal);
        foreach (var preset in JudgePreset.All)
        {
            var perfect = Autoplay(song, preset, 0);
            var late = Autoplay(song, preset, 0.060);
            Assert.Equal(SongRules.MaxScore, perfect.Score);
            Assert.True(late.Score < perfect.Score * 0.85, $"{preset}: {late.Score}");
            Assert.True(late.Accuracy < 9000, $"{preset}: {late.Accuracy}");
        }
    }

    public static TheoryData<string, Difficulty> ShippedAtNormalAndHard()
    {
        var data = new TheoryData<string, Difficulty>();
        foreach (var s in SongScores.All)
        {
            data.Add(s.File, Difficulty.Normal);
            data.Add(s.File, Difficulty.Hard);
        }
        return data;
    }

    /// <summary>
    /// Every lane pressed together at a steady rate, from slow to a blur, at several phases: no
    /// rate clears a song or reaches a C. Too slow and notes pass unpressed; faster, a note is
    /// taken by the first press to come in reach, far early, and early misses drain the health.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedAtNormalAndHard))]
    public void Mashing_at_any_steady_rate_neither_clears_nor_reaches_a_C(string file, Difficulty difficulty)
    {
        var chart = ShippedChart(file, difficulty);
        var best = 0;
        for (var rate = 1.0; rate <= 30.0; rate += 0.25)
            for (var phase = 0.0; phase < 1.0; phase += 0.125)
            {
                var run = Players.Play(chart, JudgePreset.Default, Players.Masher(chart, rate, phase));
                best = Math.Max(best, run.Accuracy);
                Assert.False(run.Cleared, $"{rate}/s phase {phase} cleared at {run.Accuracy}");
                Assert.True(run.Grade < Grade.C, $"{rate}/s phase {phase}: {run.Accuracy}");
            }
        Assert.True(best > 0);
    }

    internal static SongRules Autoplay(IReadOnlyList<ChartNote> chart, JudgePreset preset, double late)
    {
        var r = new SongRules(chart, preset);
        var events = new List<(double At, LanePress Press)>();
        foreach (var n in chart)
        {
            events.Add((n.Time + late, new LanePress(n.Lane, n.Time + late)));
            events.Add((n.Tail + late + 0.001, new LanePress(n.Lane, n.Tail + late + 0.001, Down: false)));
        }
        foreach (var (_, press) in events.OrderBy(e => e.At)) r.Apply(press);
        r.Advance(chart[^1].Tail + 10);
        return r;
    }

    internal static ChartNote[] ShippedChart(string file, Difficulty d)
    {
        var song = SongFiles.Parse(File.ReadAllBytes(Path.Combine(ShippedSongTests.SongsDir, file)), file, d);
        return SongCharts.Of(song, 0).ToArray();
    }
}
