/*
 * Checks how timing offsets become judgements, how judgements add up to accuracy, grade and combo,
 * and how finished runs become kept bests. The first class feeds note and press times into a
 * JudgementProcessor built on the standard windows, then reads its running figures. The second
 * submits made-up runs through Bests to a memory or file store and reads them back. Accuracy is a
 * whole number of hundredths of a percent, so 10000 is 100%, and times are in seconds. File-backed
 * tests share one temporary folder per test instance, removed in Dispose.
 */
using Lanebeat.Game.Play;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

public sealed class JudgementTests
{
    private static readonly JudgementWindows Std = JudgementWindows.Standard;

    /// <summary>
    /// The edges belong to the tighter window: 0.035 is still Perfect and 0.0351 is Great. The sign
    /// plays no part, and the last window has no end, so even 3 seconds off is a Good and not a
    /// miss.
    /// </summary>
    public static TheoryData<double, Judgement> Offsets => new()
    {
        { 0.0, Judgement.Perfect },
        { -0.035, Judgement.Perfect },
        { 0.035, Judgement.Perfect },
        { 0.0351, Judgement.Great },
        { -0.060, Judgement.Great },
        { 0.060, Judgement.Great },
        { 0.080, Judgement.Great },
        { -0.0801, Judgement.Good },
        { 0.2, Judgement.Good },
        { 3.0, Judgement.Good },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Offsets_fall_into_the_windows_both_ways(double offset, Judgement expected) =>
        Assert.Equal(expected, Std.Judge(offset));

    [Fact]
    public void An_unknown_judgement_is_an_error_not_a_zero()
    {
        // The casts make values outside the enum. A quiet zero here would look just like the
        // weight of a Miss or a tier nobody hit.
        Assert.Throws<ArgumentOutOfRangeException>(() => Std.Weight((Judgement)7));
        var p = new JudgementProcessor(Std, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Count((Judgement)(-1)));
    }

    /// <summary>
    /// Each row breaks one rule: no windows, a last window that ends, windows out of order, Miss
    /// used as a window, a judgement listed twice, a weight above 100, and a judgement outside the
    /// enum.
    /// </summary>
    public static TheoryData<JudgementWindow[]> BadTables => new()
    {
        Array.Empty<JudgementWindow>(),
        new JudgementWindow[] { new(Judgement.Perfect, 0.03, 100) },                                  // nothing takes a late catch
        new JudgementWindow[] { new(Judgement.Great, 0.08, 75), new(Judgement.Perfect, 0.03, 100), new(Judgement.Good, double.PositiveInfinity, 40) },
        new JudgementWindow[] { new(Judgement.Miss, double.PositiveInfinity, 0) },
        new JudgementWindow[] { new(Judgement.Perfect, 0.03, 100), new(Judgement.Perfect, double.PositiveInfinity, 40) },
        new JudgementWindow[] { new(Judgement.Perfect, double.PositiveInfinity, 101) },
        new JudgementWindow[] { new((Judgement)9, double.PositiveInfinity, 50) },
    };

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException, so a derived type such as
    /// ArgumentOutOfRangeException would fail this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_table_that_cannot_judge_every_catch_is_refused(JudgementWindow[] windows) =>
        Assert.Throws<ArgumentException>(() => new JudgementWindows(windows, 0));

    [Fact]
    public void A_hold_kept_to_its_end_counts_but_moves_no_timing_figure()
    {
        // A Perfect 10 ms late, then a hold's tail kept down to its end: both count, only one was timed.
        var p = new JudgementProcessor(Std, 2);
        // The arguments are lane, note time and press time; the offset is press minus note, so
        // late is positive.
        p.Catch(0, 1.0, 1.01);
        p.Untimed(0, 2.0, Judgement.Perfect);
        Assert.Equal(2, p.Count(Judgement.Perfect));
        Assert.Equal(10000, p.Accuracy);
        // Had the tail been averaged in as a zero offset, the mean would be 0.005 and the spread
        // would no longer be zero.
        Assert.Equal(0.01, p.MeanOffset, 9);
        Assert.Equal(0.0, p.Spread, 9);
        Assert.Equal([true, false], p.PointTimed);
    }

    [Fact]
    public void Accuracy_grade_and_offsets_of_a_mixed_run()
    {
        // Four notes: a Perfect 10 ms early, a Great 60 ms late, a Good 150 ms late, a miss.
        var p = new JudgementProcessor(Std, 4);
        // With nothing judged yet, accuracy starts full rather than at zero, so no division by an
        // empty count shows through.
        Assert.Equal(10000, p.Accuracy);
        Assert.Equal(Judgement.Perfect, p.Catch(0, 1.0, 0.99));
        Assert.Equal(Judgement.Great, p.Catch(1, 2.0, 2.06));
        Assert.Equal(Judgement.Good, p.Catch(2, 3.0, 3.15));
        p.Miss(1, 4.0);

        // The weights sum to 215 over four judged notes, which gives 5375, or 53.75%; that is
        // under 7000 and so a D.
        Assert.Equal((100 + 75 + 40 + 0) * 100 / 4, p.Accuracy);
        // Rounded, not cut: two Perfects and a miss are 66.67%.
        var third = new JudgementProcessor(Std, 3);
        // 200 points over three notes come to 6666.67 hundredths, so cutting would give 6666.
        third.Catch(0, 1.0, 1.0);
        third.Catch(0, 2.0, 2.0);
        third.Miss(0, 3.0);
        Assert.Equal(6667, third.Accuracy);
        Assert.Equal(Grade.D, p.Grade);
        Assert.False(p.FullCombo);
        Assert.Equal(3, p.Catches);
        Assert.Equal([1, 1, 1, 1], new[] { Judgement.Perfect, Judgement.Great, Judgement.Good, Judgement.Miss }.Select(p.Count));
        // The miss has no press and so no offset: the mean divides by the three catches, not by
        // the four judged notes.
        Assert.Equal((-0.01 + 0.06 + 0.15) / 3, p.MeanOffset, 9);
        var mean = p.MeanOffset;
        // Spread is the population deviation: the squares are averaged over all three offsets, not
        // over two.
        var sd = Math.Sqrt(new[] { -0.01, 0.06, 0.15 }.Select(o => (o - mean) * (o - mean)).Average());
        Assert.Equal(sd, p.Spread, 9);
        // Points are kept at the note's own time, not the press time (1.0, not 0.99), and the miss
        // has one too.
        Assert.Equal([1.0, 2.0, 3.0, 4.0], p.PointTime);
        Assert.Equal(Judgement.Miss, p.Last);
        Assert.Equal(1, p.LastLane);
        // Version went up once for each of the four judgements, the miss included.
        Assert.Equal(4, p.Version);
    }

    [Fact]
    public void All_Perfect_is_100_percent_S_and_a_full_combo()
    {
        var p = new JudgementProcessor(Std, 37);
        // Offsets of 4 ms, early and late in turn, stay well inside Perfect while still giving the
        // processor real timing to average.
        for (var i = 0; i < 37; i++) p.Catch(i % 3, i, i + (i % 2 == 0 ? 0.004 : -0.004));
        // The processor is told the combo through SeeCombo; the caller has to report it before
        // MaxCombo is read.
        p.SeeCombo(37);
        Assert.Equal(10000, p.Accuracy);
        Assert.Equal(Grade.S, p.Grade);
        Assert.True(p.FullCombo);
        Assert.Equal(37, p.MaxCombo);
    }

    [Fact]
    public void A_full_combo_needs_every_note_judged()
    {
        // The processor is built for two notes and only one is judged, so a run still under way
        // cannot pass for a full combo.
        var p = new JudgementProcessor(Std, 2);
        p.Catch(0, 1.0, 1.0);
        Assert.False(p.FullCombo);
    }

    [Fact]
    public void All_Great_is_a_C()
    {
        var p = new JudgementProcessor(Std, 10);
        for (var i = 0; i < 10; i++) p.Catch(0, i, i + 0.06);
        Assert.Equal(7500, p.Accuracy);
        Assert.Equal(Grade.C, p.Grade);
    }

    /// <summary>
    /// Pairs sit on both sides of each border: the lowest accuracy that earns a grade, then one
    /// hundredth less, which falls to the next.
    /// </summary>
    public static TheoryData<int, Grade> GradeEdges => new()
    {
        { 10000, Grade.S }, { 9500, Grade.S }, { 9499, Grade.A }, { 9000, Grade.A }, { 8999, Grade.B },
        { 8000, Grade.B }, { 7999, Grade.C }, { 7000, Grade.C }, { 6999, Grade.D }, { 0, Grade.D },
    };

    [Theory]
    [MemberData(nameof(GradeEdges))]
    public void Grades_by_accuracy(int accuracy, Grade grade) => Assert.Equal(grade, Grades.Of(accuracy));

    [Fact]
    public void Judging_allocates_nothing()
    {
        var p = new JudgementProcessor(Std, 1000);
        // One catch before the baseline keeps first-call costs out of the measurement. With the
        // 999 judgements of the loop it fills the 1000 notes exactly.
        p.Catch(0, 0, 0);
        // The counter covers this thread alone, so tests running beside this one cannot disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 999; i++)
        {
            if (i % 7 == 0) p.Miss(0, i);
            else p.Catch(1, i, i + 0.05);
            p.SeeCombo(i);
            // Accuracy and spread are read inside the loop, so working them out must not allocate
            // either.
            _ = p.Accuracy + p.Spread;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public sealed class BestsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share a folder or a warnings
    /// list.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-bests-").FullName;
    private readonly List<string> warnings = new();

    /// <summary>
    /// A folder that cannot be deleted now is handed to TempFolders.Later, so a locked file does
    /// not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    /// <summary>
    /// A property named plain File would hide System.IO.File, which these tests call.
    /// </summary>
    private string File_ => Path.Combine(dir, "settings.json");

    /// <summary>
    /// The grade is worked out from the accuracy, so a made-up run cannot contradict itself.
    /// </summary>
    private static RunResult Run(int score, int acc, bool fc = false, bool cleared = true) =>
        new(score, acc, Grades.Of(acc), fc, cleared);

    [Fact]
    public void The_best_is_the_best_scoring_run_whole_and_a_full_combo_or_a_clear_is_a_mark_of_its_own()
    {
        var s = new MemorySettings();
        var fc = Run(900, 9800, fc: true) with { Counts = new RunCounts(40, 2, 0, 0, 0, 0) };
        Assert.Equal(new NewBests(true, true, true, true, true), Bests.Submit(s, "Level_1", fc));
        // Higher score, lower accuracy, six misses (no-fail): the run is the best now, whole; the
        // full combo stays a mark of what once was.
        var later = Run(1000, 8000) with { Counts = new RunCounts(30, 6, 0, 0, 0, 6) };
        // 8000 does not beat the 9800 already kept, so the score flag is the one set.
        Assert.Equal(new NewBests(true, false, false, false, false), Bests.Submit(s, "Level_1", later));
        Assert.Equal(new LevelBest(1000, 8000, Grade.B, true, true, later.Counts), Bests.Read(s, "Level_1"));
        // A lower score changes no figure of the best run, however accurate.
        Assert.Equal(new NewBests(false, true, false, false, false), Bests.Submit(s, "Level_1", Run(950, 9900)));
        Assert.Equal(new LevelBest(1000, 8000, Grade.B, true, true, later.Counts), Bests.Read(s, "Level_1"));
        // The marks are the highest ever, as before.
        Assert.Equal(1000, s.GetInt("best.Level_1.score"));
        // The highest accuracy, 9900, lives under its own key while Read still gives the 8000 of
        // the best-scoring run; the two must not be mixed.
        Assert.Equal(9900, s.GetInt("best.Level_1.acc"));
        Assert.Equal(1, s.GetInt("best.Level_1.fc"));
        Assert.Equal(default, Bests.Read(s, "Level_2"));
    }

    [Fact]
    public void Bests_kept_before_whole_runs_read_as_they_were_until_a_run_beats_them()
    {
        var s = new MemorySettings();
        // These keys hold separate marks with no whole run beside them, and Read has to build a
        // best from them.
        s.SetInt("best.Level_1.score", 1200);
        s.SetInt("best.Level_1.acc", 9700);
        s.SetInt("best.Level_1.grade", (int)Grade.S);
        s.SetInt("best.Level_1.cleared", 1);
        Assert.Equal(new LevelBest(1200, 9700, Grade.S, false, true), Bests.Read(s, "Level_1"));
        // The accuracy of 9900 beats the old 9700, but 1100 points do not beat 1200, so the old
        // best stands.
        Assert.False(Bests.Submit(s, "Level_1", Run(1100, 9900)).Score);
        Assert.Equal(1200, Bests.Read(s, "Level_1").Score);
        Assert.True(Bests.Submit(s, "Level_1", Run(1300, 8500)).Score);
        // Accuracy and grade now come from the new run, though higher ones were stored before.
        Assert.Equal(new LevelBest(1300, 8500, Grade.B, false, true), Bests.Read(s, "Level_1"));
    }

    [Fact]
    public void A_run_that_did_not_clear_keeps_nothing()
    {
        var s = new MemorySettings();
        Assert.False(Bests.Submit(s, "Level_3", Run(5000, 9000, cleared: false)).Any);
        Assert.False(Bests.Read(s, "Level_3").Any);
    }

    [Fact]
    public void Bests_outlast_the_run_beside_the_unlocks()
    {
        var first = new FileSettings(File_, warnings.Add);
        first.SetInt("LevelButton_2", 1);
        Bests.Submit(first, "Level_1", Run(777, 9912, fc: true));

        // A second store on the same path plays the part of the next start. Nothing is flushed in
        // between, so the writes must already be on disk.
        var again = new FileSettings(File_, warnings.Add);
        Assert.Equal(new LevelBest(777, 9912, Grade.S, true, true), Bests.Read(again, "Level_1"));
        Assert.Equal(1, again.GetInt("LevelButton_2"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_damaged_store_is_set_aside_with_a_warning_and_bests_start_again()
    {
        // The JSON breaks off before its closing brace, as a half-finished write would leave it.
        File.WriteAllText(File_, "{\"best.Level_1.score\": 12");
        var s = new FileSettings(File_, warnings.Add);
        Assert.Single(warnings);
        Assert.Equal(0, Bests.Read(s, "Level_1").Score);
        Bests.Submit(s, "Level_1", Run(300, 9000));
        Assert.Equal(300, Bests.Read(new FileSettings(File_, warnings.Add), "Level_1").Score);
        // The damaged text must survive under another name in the same folder, so the player's
        // data is not lost when the new store is written.
        Assert.Contains(Directory.GetFiles(dir), f => f != File_ && File.ReadAllText(f).StartsWith("{\"best.Level_1.score\": 12"));
    }

    [Fact]
    public void Stored_nonsense_reads_as_in_range()
    {
        var s = new MemorySettings();
        // Read brings each value into range by itself: too high an accuracy becomes 10000, an
        // unknown grade None, a negative score 0.
        s.SetInt("best.Level_1.acc", 99999);
        s.SetInt("best.Level_1.grade", -4);
        s.SetInt("best.Level_1.score", -1);
        var b = Bests.Read(s, "Level_1");
        Assert.Equal(10000, b.Accuracy);
        Assert.Equal(Grade.None, b.Grade);
        Assert.Equal(0, b.Score);
    }
}
