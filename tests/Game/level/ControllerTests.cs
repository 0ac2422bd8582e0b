/*
 * Drives level 1 through its LevelAdmin, stepping the engine by hand and reading the controller's
 * public fields and scene objects after chosen steps. The first step does the start-up work, so
 * tests that plant a state, such as a life count or a score, mostly step once before they do so. A
 * step scans for due notes with the clock it starts from and then moves the clock on, which
 * explains the timings expected below. Level1WithoutMisses keeps long runs alive, and Frozen gives
 * the state after a loss, where time scale 0 stops the clock while steps still run.
 */
using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The level controller on level 1: start state, schedule, lane windows, lives and the clock win.</summary>
public class ControllerTests
{
    private static string[] G7(float[] values) => values.Select(Schedule.Format).ToArray();

    /// <summary>Level 1 with its miss line gone, so no note costs a life while the schedule runs.</summary>
    private static (Engine Engine, LevelAdmin Admin) Level1WithoutMisses()
    {
        var (engine, admin) = Kit.Level(1);
        // With the line in place, notes that nobody catches would use up the three lives and
        // freeze the clock long before 22 s.
        Kit.Obj(engine, "MissLine").Destroy();
        return (engine, admin);
    }

    /// <summary>Level 1 one step after its last life went: game over, time scale 0.</summary>
    private static (Engine Engine, LevelAdmin Admin) Frozen()
    {
        var (engine, admin) = Kit.Level(1);
        // Start-up sets time scale 1 and hides the game over panel, so the loss is planted after
        // it and the second step acts on it.
        engine.Step(1f / Kit.Rate);
        admin.health_value = 0;
        engine.Step(1f / Kit.Rate);
        return (engine, admin);
    }

    [Fact]
    public void The_scene_starts_still_and_the_first_step_sets_up_play()
    {
        var (engine, admin) = Kit.Level(1);
        var scene = engine.Scene!;
        Assert.All(scene.Objects.Where(o => o.Tag is "Star" or "Sun" or "Shuriken"), n => Assert.False(n.ActiveSelf));
        Assert.All(new[] { "StarZone", "SunZone", "ShurikenZone" }, z => Assert.False(Kit.Obj(engine, z).ActiveSelf));
        Assert.All(new[] { admin.health_1, admin.health_2, admin.health_3 }, h => Assert.True(h.ActiveSelf));
        Assert.False(admin.WinnerPanel.ActiveSelf);
        Assert.Equal(3, admin.health_value);

        engine.TimeScale = 0.25f; // whatever the previous scene left, play runs at normal speed
        engine.Step(1f / Kit.Rate);
        Assert.Equal(1f, engine.TimeScale);
        Assert.True(admin.score_txt.Object.ActiveSelf);
        Assert.False(admin.game_over.ActiveSelf);
        Assert.Equal((0, 0, 5f), (admin.combo, admin.score, admin.speed_obj));
        Assert.True(admin.star_out && admin.sun_out && admin.shuriken_out);
        Assert.False(admin.star_in || admin.sun_in || admin.shuriken_in);
        Assert.Equal("0", admin.score_txt.Text);
        // The two times are the last onsets of the level's parts, written with seven significant
        // digits.
        Assert.Equal(new[] { "First Part Time: 18.63", "Second Part Time: 18.345" }, engine.Log.Lines);
    }

    [Fact]
    public void Onset_tables_are_single_precision_running_sums()
    {
        var (_, admin) = Kit.Level(1);
        Assert.Equal(19, admin.add_time_1!.Length);
        Assert.Equal(18, admin.add_time_2!.Length);
        // These are running sums, so the second value minus the first, 2.286 - 1.288, is the
        // second interval, 0.998.
        Assert.Equal(new[] { "1.288", "2.286", "3.423" }, G7(admin.add_time_2[..3]));
        Assert.Equal("18.63", Schedule.Format(admin.add_time_1[^1]));
        Assert.Equal(Charts.Level1Part1, admin.times);
        Assert.NotSame(Charts.Level1Part1, admin.times); // a behaviour may not change the built-in table
        Assert.Equal(admin.star_n, admin.Stars);
        Assert.All(admin.isActive!, f => Assert.False(f));
    }

    [Fact]
    public void The_release_chain_pairs_each_flag_with_the_kth_sun_or_shuriken()
    {
        var (_, admin) = Kit.Level(1);
        // The chain follows the lane letters U H H U U H ..., numbering suns and shurikens
        // separately, so entry i is the note that flag i releases.
        var expected = "Sun_1 Shuriken_1 Shuriken_2 Sun_2 Sun_3 Shuriken_3 Sun_4 Sun_5 Shuriken_4 Sun_6 Sun_7 Shuriken_5 Sun_8 Shuriken_6 Shuriken_7 Sun_9 Shuriken_8 Shuriken_9 Sun_10";
        Assert.Equal(expected.Split(' '), admin.ReleaseChain!.Select(o => o.Name));
    }

    /// <summary>Steps at the rate and counts the steps in which the note was made active, hiding it after each.</summary>
    private static int ReleasesOf(Engine engine, GameObject note, int rate, double until)
    {
        // The note is hidden after each sighting, so finding it active again proves a new release
        // and not a leftover from the step before.
        var count = 0;
        while (engine.Time < until)
        {
            engine.Step(1f / rate);
            if (!note.ActiveSelf) continue;
            count++;
            note.SetActive(false);
        }
        return count;
    }

    [Theory]
    [InlineData("Star_1")] // direct, onset 1.288
    [InlineData("Sun_1")] // flagged, onset 1
    [InlineData("Shuriken_1")] // flagged, onset 2.004
    public void At_60_steps_a_second_a_note_is_released_again_in_each_of_three_steps(string name)
    {
        var (engine, _) = Level1WithoutMisses();
        //  clock at step start: 1.283  1.300  1.317  1.333  1.350   (Star_1, window [1.288, 1.338))
        //  released:              no    yes    yes    yes    no
        Assert.Equal(3, ReleasesOf(engine, Kit.Obj(engine, name), 60, 3.0));
    }

    [Fact]
    public void A_step_longer_than_the_window_can_skip_a_note_for_good()
    {
        var (engine, admin) = Level1WithoutMisses();
        var star1 = Kit.Obj(engine, "Star_1");
        // Stops with the clock just past 1.27, short of the onset. The long step scans at that
        // time and ends near 1.35, so no scan falls inside [1.288, 1.338).
        Kit.StepUntil(engine, () => admin.game_time >= 1.27f);
        engine.Step(0.08f); // carries the clock from before 1.288 past 1.338
        Kit.RunTo(engine, 3.0);
        Assert.False(star1.EverActive);
        // A skipped note does not hold up the lane: Star_2, due at 2.286, still comes.
        Assert.True(Kit.Obj(engine, "Star_2").EverActive);
    }

    [Fact]
    public void The_chain_releases_one_note_per_step_and_the_later_one_waits()
    {
        // Both notes are now due at 1 s. Writing to the admin's onset table is enough, since the
        // scan compares the clock with it.
        var (engine, admin) = Level1WithoutMisses();
        // Make the first two flagged notes due together.
        admin.add_time_1![1] = admin.add_time_1[0];
        var sun1 = Kit.Obj(engine, "Sun_1");
        var shuriken1 = Kit.Obj(engine, "Shuriken_1");
        Kit.StepUntil(engine, () => sun1.ActiveSelf);
        Assert.False(shuriken1.ActiveSelf);
        // While Sun_1's window lasts it is flagged again first; Shuriken_1 comes in the step after.
        var clockWhenReleased = 0f;
        // The condition notes the clock whenever it is checked, so the variable ends with the time
        // at which Shuriken_1 was seen.
        Kit.StepUntil(engine, () => { clockWhenReleased = admin.game_time; return shuriken1.ActiveSelf; });
        // Sun_1 comes first in the chain and takes the release in each step of its window, from 1
        // to 1.05 s. Shuriken_1's flag outlasts its own window and is served once Sun_1 is no
        // longer flagged.
        Assert.True(clockWhenReleased >= admin.add_time_1[0] + Schedule.ActivationWindow);
        Assert.All(admin.isActive!, f => Assert.False(f));
    }

    [Fact]
    public void Every_note_of_level_1_is_released_and_the_winner_panel_shows_after_22_seconds()
    {
        var (engine, admin) = Level1WithoutMisses();
        Kit.StepUntil(engine, () => admin.WinnerPanel.ActiveSelf);
        Assert.True(admin.game_time > 22f);
        // One step earlier the clock was not yet past 22, so the panel came in the very step that
        // crossed the mark.
        Assert.True(admin.game_time - 1f / Kit.Rate <= 22f);
        // The "or" belongs to the pattern, so EverActive is required of all three tags. The 37
        // notes are the 19 of the mixed part and the 18 stars.
        Assert.Equal(37, engine.Scene!.Objects.Count(o => o.Tag is "Star" or "Sun" or "Shuriken" && o.EverActive));
        Assert.Equal(1f, engine.TimeScale);
    }

    [Fact]
    public void The_first_scan_sees_the_clock_at_zero_and_releases_nothing()
    {
        var (engine, admin) = Kit.Level(1);
        engine.Step(1f / Kit.Rate);
        Assert.DoesNotContain(engine.Scene!.Objects, o => o.Tag is "Star" or "Sun" or "Shuriken" && o.ActiveSelf);
        // The clock has moved by one step although the scan in that step still saw 0.
        Assert.Equal(1f / Kit.Rate, admin.game_time);
    }

    [Fact]
    public void A_lane_window_stays_open_for_0_2_seconds_however_often_it_is_pressed()
    {
        var (engine, admin) = Kit.Level(1);
        var zone = admin.StarToggle;
        engine.Step(1f / Kit.Rate);
        Assert.Equal(LaneInfo.Star.Parked, admin.StarTest.Position);

        engine.Click("StarButton");
        // The click takes effect at once, before any step has run.
        Assert.True(admin.star_in && !admin.star_out && admin.StarBtn);
        var steps = 0;
        while (admin.star_in)
        {
            engine.Step(1f / Kit.Rate);
            steps++;
            // Step 10 lies well inside the window; if a press restarted the timer, the count below
            // would come out about ten steps higher.
            if (steps == 10) engine.Click("StarButton"); // a second press does not lengthen it
            if (admin.star_in)
            {
                Assert.True(zone.ActiveSelf);
                Assert.Equal(LaneInfo.Star.Foot, admin.StarTest.Position);
            }
        }
        // 0.2 s at 240 steps a second is 48 steps; the window closes in the step the timer passes it.
        Assert.Equal(49, steps);
        Assert.False(zone.ActiveSelf);
        Assert.Equal(LaneInfo.Star.Parked, admin.StarTest.Position);
        // The timer goes back to 0 on closing, so the next press gets a full window.
        Assert.Equal(0f, admin.star_time);
        Assert.True(admin.star_out);
    }

    [Fact]
    public void While_frozen_a_pressed_lane_opens_and_stays_open()
    {
        var (engine, admin) = Frozen();
        Assert.Equal(0f, engine.TimeScale);
        engine.Click("SunButton");
        // At normal speed the window closes after 49 steps. With time scale 0 its timer gains
        // nothing, so even 500 steps do not reach 0.2 s.
        Kit.Steps(engine, 500);
        Assert.True(admin.sun_in);
        Assert.True(admin.SunToggle.ActiveSelf);
        Assert.Equal(LaneInfo.Sun.Foot, admin.SunTest.Position);
    }

    /// <summary>
    /// Each life count hides one icon: 2 hides icon 3, 1 hides icon 2 and 0 hides icon 1. A drop of
    /// several lives in one step therefore leaves the icons of the skipped counts showing.
    /// </summary>
    public static TheoryData<int, int, bool[]> LifeCases => new()
    {
        // lives before the step, lives after, expected icons 1..3 (icon 3 starts hidden where noted)
        { 3, 3, new[] { true, true, true } },
        { 2, 2, new[] { true, true, false } },
        { 1, 1, new[] { true, false, true } },  // 3 -> 1 in one step: icon 3 keeps its state
        { 0, 0, new[] { false, true, true } },  // icon 2 keeps its state
        { -2, 0, new[] { false, true, true } }, // several misses in one step are clamped
    };

    [Theory]
    [MemberData(nameof(LifeCases))]
    public void Life_icons_follow_the_lives_left(int before, int after, bool[] icons)
    {
        var (engine, admin) = Kit.Level(1);
        engine.Step(1f / Kit.Rate);
        admin.health_value = before;
        engine.Step(1f / Kit.Rate);
        Assert.Equal(after, admin.health_value);
        Assert.Equal(icons, new[] { admin.health_1.ActiveSelf, admin.health_2.ActiveSelf, admin.health_3.ActiveSelf });
        var lost = after == 0;
        Assert.Equal(lost, admin.game_over.ActiveSelf);
        Assert.Equal(lost ? 0f : 1f, engine.TimeScale);
        Assert.Equal(!lost, admin.score_txt.Object.ActiveSelf);
    }

    [Fact]
    public void With_three_lives_the_icons_are_never_touched()
    {
        var (engine, admin) = Kit.Level(1);
        // Hidden by hand before start-up, so the test would notice if either the set-up or a later
        // step showed it again.
        admin.health_3.SetActive(false);
        Kit.Steps(engine, 10);
        Assert.False(admin.health_3.ActiveSelf);
    }

    [Fact]
    public void Losing_the_last_life_in_the_step_that_passes_22_seconds_shows_only_game_over()
    {
        var (engine, admin) = Kit.Level(1);
        engine.Step(1f / Kit.Rate);
        // One step of 1/240 s takes 21.999 to about 22.003, so the win time and the loss fall in
        // the same step and the loss must come out on top.
        admin.game_time = 21.999f;
        admin.health_value = 0;
        engine.Step(1f / Kit.Rate);
        Assert.True(admin.game_time > 22f);
        Assert.True(admin.game_over.ActiveSelf);
        Assert.False(admin.WinnerPanel.ActiveSelf);
    }

    [Fact]
    public void A_loss_after_the_win_shows_both_panels_and_freezes_the_game()
    {
        var (engine, admin) = Level1WithoutMisses();
        Kit.StepUntil(engine, () => admin.WinnerPanel.ActiveSelf);
        // Lives are still checked after the win: taking all three brings up game over and sets
        // time scale 0, which is why the clock stands still below.
        admin.health_value -= 3;
        engine.Step(1f / Kit.Rate);
        Assert.True(admin.WinnerPanel.ActiveSelf && admin.game_over.ActiveSelf);
        var clock = admin.game_time;
        Kit.Steps(engine, 100);
        Assert.Equal(clock, admin.game_time);
    }

    [Fact]
    public void The_combo_label_keeps_its_text_at_zero_and_the_score_labels_show_the_score()
    {
        var (engine, admin) = Kit.Level(1);
        engine.Step(1f / Kit.Rate);
        admin.combo = 7;
        admin.score = 120;
        engine.Step(1f / Kit.Rate);
        Assert.Equal("x7", admin.combo_txt.Text);
        Assert.All(new[] { admin.score_txt, admin.score_txt_1, admin.score_txt_2 }, l => Assert.Equal("120", l.Text));
        // The label is written for a combo above zero, so a broken combo leaves the old "x7" in
        // it.
        admin.combo = 0;
        engine.Step(1f / Kit.Rate);
        Assert.Equal("x7", admin.combo_txt.Text);
    }

    [Fact]
    public void Restart_from_the_frozen_game_reloads_this_level_at_normal_speed()
    {
        var (engine, admin) = Frozen();
        Assert.Equal(0f, engine.TimeScale);
        admin.restart_game();
        // The speed is back at once, before the step after which the reloaded scene is looked at.
        Assert.Equal(1f, engine.TimeScale);
        engine.Step(1f / Kit.Rate);
        Assert.Equal("Level_1", engine.Scene!.Name);
        // The scene name is the same before and after, so a different admin object is what proves
        // the reload.
        Assert.NotSame(admin, Kit.AdminOf(engine));
    }

    [Fact]
    public void Lane_buttons_before_any_release_catch_nothing_and_cost_nothing()
    {
        var (engine, admin) = Kit.Level(1);
        foreach (var b in new[] { "StarButton", "ShurikenButton", "SunButton" }) Assert.True(engine.Click(b));
        // A hundred steps are about 0.42 s, well before the first onset at 1 s, so no note is out
        // that a press could catch or miss.
        Kit.Steps(engine, 100);
        Assert.Equal((3, 0, 0), (admin.health_value, admin.combo, admin.score));
    }
}
