/*
 * Plays whole sessions without a window and reads the outcome from the summary, the scene's admin
 * and the stored settings, to pin down what mods, scroll speed and the hit-error bar may change.
 * Where two runs must be equal, their summary JSON is compared as text, so a difference in any
 * reported value fails. Mod names and the mirrored key table are checked without a session. The
 * temporary folder holds the recorded replay and serves as the songs folder. xUnit runs the
 * classes of one collection one after another, never side by side.
 */
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Game.Play;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Mods, the songs' scroll speed and the hit-error bar: what they change, what they never do, and that replays keep them.</summary>
[Collection("Raylib")]
public sealed class PlayChoicesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-choices-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    /// <summary>
    /// Steps a session until it reports being finished, so the options must give it an end, by
    /// Seconds or by a replay. Without settings it gets an empty store, so that no choice stored by
    /// another run can slip in. The session is closed before it is returned, and callers then read
    /// its engine and summary.
    /// </summary>
    private static Session Run(RunOptions options, ISettings? settings = null)
    {
        var session = new Session(options with { Headless = true }, settings ?? new MemorySettings(), TextWriter.Null, TextWriter.Null);
        while (!session.Finished) session.Advance();
        session.Close();
        return session;
    }

    [Theory]
    [InlineData("nofail", Mods.NoFail, true)]
    [InlineData("mirror,nofail", Mods.NoFail | Mods.Mirror, true)]
    [InlineData("Mirror+NoFail", Mods.NoFail | Mods.Mirror, true)]
    [InlineData("none", Mods.None, true)]
    [InlineData("autoplay", Mods.None, false)] // autoplay is --autoplay, not a mod to name
    [InlineData("hidden", Mods.None, false)]
    public void Mods_are_read_by_name(string text, Mods expected, bool ok)
    {
        Assert.Equal(ok, ModText.TryParse(text, out var mods, out _));
        if (ok) Assert.Equal(expected, mods);
        // Flags carry no order, so the fixed order of the names comes from ModText, whichever way
        // the player wrote them. Titles also knows Autoplay, which TryParse refuses.
        Assert.Equal("nofail+mirror", ModText.Names(Mods.Mirror | Mods.NoFail));
        Assert.Equal("No fail \u00b7 Autoplay", ModText.Titles(Mods.NoFail | Mods.Autoplay));
    }

    [Fact]
    public void No_fail_keeps_the_last_life_the_run_goes_on_to_its_end_and_its_best_is_its_own()
    {
        var settings = new MemorySettings();
        // No clicks and no autoplay, so nothing is pressed and the lives run out. With the mod the
        // last one stays, health ends at 1 and the run counts as won; the same run without it,
        // further down, is lost.
        var session = Run(new RunOptions { Scene = "Level_1", Seconds = 26, Mods = Mods.NoFail }, settings);
        var s = Kit.Summary(session);
        Assert.True(s.GetProperty("winner").GetBoolean());
        Assert.False(s.GetProperty("game_over").GetBoolean());
        Assert.Equal(1, s.GetProperty("health_value").GetInt32());
        var admin = Kit.AdminOf(session.Engine);
        Assert.Equal(37 - 2, admin.Rules.Spared);
        Assert.Contains("No fail", session.Engine.Scene!.Find("WinnerMods")!.Label!.Text);
        // Kept apart from the plain bests, which a run without the mod still has to earn.
        Assert.Equal(1, settings.GetInt(Bests.Key("Level_1.nofail", "cleared")));
        Assert.Equal(0, settings.GetInt(Bests.Key("Level_1", "cleared")));

        // Without the mod the same run is lost, as the rules say.
        var plain = Kit.Summary(Run(new RunOptions { Scene = "Level_1", Seconds = 26 }));
        Assert.True(plain.GetProperty("game_over").GetBoolean());
    }

    [Fact]
    public void A_modded_run_replays_exactly_from_its_record_and_from_the_kept_replay()
    {
        var file = Path.Combine(dir, "modded.replay");
        var settings = new MemorySettings();
        settings.SetInt(PlayChoices.MirrorKey, 1);
        // The two mods come from different places, no fail from the run's options and mirror from
        // the stored settings. The replay has to hold both, because the second run gets an empty
        // store and no mods.
        var recorded = Run(new RunOptions
        {
            Scene = "Level_1", Seconds = 12, Mods = Mods.NoFail, RecordPath = file,
            Clicks = new[] { new ScriptedClick("StarButton", 3.3), new ScriptedClick("SunButton", 4.4), new ScriptedClick("StarButton", 5.0) },
        }, settings);
        var replay = Replay.Parse(File.ReadAllText(file), Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate);
        Assert.Equal(1, replay.Settings[PlayChoices.NoFailKey]);
        Assert.Equal(1, replay.Settings[PlayChoices.MirrorKey]);

        // Replayed with neither the flag nor the player's stored choice.
        var replayed = Run(new RunOptions { Replay = replay });
        Assert.Equal(recorded.SummaryJson(), replayed.SummaryJson());
        Assert.Equal(Mods.NoFail | Mods.Mirror, Kit.AdminOf(replayed.Engine).Mods);
    }

    [Fact]
    public void Mirrored_keys_press_the_lane_on_their_own_side()
    {
        // Mirroring exchanges the outer lanes: A moves from star to sun and D from sun to star,
        // while S stays in the middle. Keys without a lane, such as Enter, keep their action.
        var table = RaylibKeys.Mirrored(RaylibKeys.Keys);
        Assert.Equal("SunButton", RaylibKeys.Action(table, Raylib_cs.KeyboardKey.A)?.Lane);
        Assert.Equal("ShurikenButton", RaylibKeys.Action(table, Raylib_cs.KeyboardKey.S)?.Lane);
        Assert.Equal("StarButton", RaylibKeys.Action(table, Raylib_cs.KeyboardKey.D)?.Lane);
        Assert.Equal(ActionKind.Confirm, RaylibKeys.Action(table, Raylib_cs.KeyboardKey.Enter)?.Kind);
    }

    [Fact]
    public void The_scroll_speed_changes_how_notes_fall_never_when_they_are_due_or_how_they_are_judged()
    {
        var midi = Path.Combine(ShippedSongTests.SongsDir, "ode-to-joy.mid");
        var entry = SongFiles.Open(midi, Difficulty.Normal);
        var seconds = entry.Level!.Seconds + 6;
        string Summary(int? scroll, double offset, out SongAdmin admin)
        {
            var s = Run(new RunOptions { Song = entry, Autoplay = true, AutoplayOffset = offset, Seconds = seconds, ScrollPct = scroll, SongsFolder = dir });
            admin = (SongAdmin)Kit.AdminOf(s.Engine);
            return s.SummaryJson();
        }
        // Presses are tried both on time and 45 ms late, so that scroll speed is also shown to
        // leave the judging of late presses alone.
        foreach (var offset in new[] { 0.0, 0.045 })
        {
            var plain = Summary(null, offset, out var a1);
            var fast = Summary(250, offset, out var a2);
            var slow = Summary(50, offset, out var a3);
            Assert.Equal(plain, fast);
            Assert.Equal(plain, slow);
            Assert.Equal(2.5f, a2.Scroll);
            // Fall time is inverse to the speed: 250% divides it by 2.5 and 50% doubles it.
            Assert.Equal(a1.FallTime / 2.5, a2.FallTime, 9);
            Assert.Equal(a1.FallTime * 2, a3.FallTime, 9);
        }
    }

    [Fact]
    public void The_hit_error_bar_ticks_each_press_at_its_offset_and_its_mean_follows_them()
    {
        var session = Run(new RunOptions { Scene = "Level_1", Autoplay = true, AutoplayOffset = 0.040, Seconds = 8 });
        var bar = session.Engine.Scene!.Find("HitErrorBar")!.Get<HitErrorBar>()!;
        // Every press 40 ms late, on a step of 1/240 s: the 10th step after the perfect one.
        Assert.Equal(10.0 / 240, bar.Mean, 6);
        var tick = bar.ticks[0]; // placed by the first press, faded out since
        Assert.Equal(bar.XOf(10.0 / 240), tick.Position.X, 3);
        // Late presses are drawn right of the centre. An error far beyond the scale, here a full
        // second early, stops at the bar's left end and is not drawn outside it.
        Assert.True(bar.XOf(0.04) > bar.centreX && bar.XOf(-1) == bar.centreX - bar.halfWidth);

        // Off in the settings: no bar at all.
        var off = new MemorySettings();
        off.SetInt(OptionTable.HideErrorBar.Key, 1);
        var hidden = Run(new RunOptions { Scene = "Level_1", Seconds = 1 }, off);
        Assert.Null(hidden.Engine.Scene!.Find("HitErrorBar"));
    }
}
