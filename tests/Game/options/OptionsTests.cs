/*
 * Exercises the player's choices: how keys are bound to lanes, how bindings and options are kept
 * in a settings store, how tapping along becomes a timing offset, and how the choices reach the
 * window's key table, the mixer and the button captions. Several tests save through one
 * FileSettings and load through a new one on the same file, so that the values compared have been
 * through the disk. Those tests share a temporary folder and a list that gathers the warnings of
 * all stores opened in the test. The calibration, key table and caption checks call their classes
 * directly and need no file.
 */
using System.Diagnostics;
using System.Text.Json;
using Lanebeat.Game.Level;
using Lanebeat.Game.Options;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Key bindings, options and the tap-along calibration, and how they are kept in the store.</summary>
public sealed class OptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case meets the settings file of
    /// another, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-options-").FullName;
    private readonly List<string> warnings = new();

    public void Dispose()
    {
        // The delete fails while something still holds a file open. The folder is then handed to
        // TempFolders.Later, so that a leftover does not fail a test that passed.
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    private string SettingsFile => Path.Combine(dir, "settings.json");

    /// <summary>
    /// Writes all slots as one text, lanes in the order of LaneInfo.All and slots ascending, so
    /// that a single comparison shows both the change asked for and any change elsewhere. A slot
    /// without a key reads None.
    /// </summary>
    private static string Keys(KeyBindings b) =>
        string.Join(" | ", LaneInfo.All.Select(l => string.Join(",", Enumerable.Range(0, KeyBindings.Slots).Select(s => b[l.Lane, s]))));

    private const string DefaultKeys = "A,J,Left | S,K,Down | D,L,Right";

    // ---- rebinding ----

    public static TheoryData<Lane, int, GameKey, RebindOutcome, string> Rebinds => new()
    {
        // lane, slot, new key -> outcome, all bindings after
        { Lane.Star, 0, GameKey.Q, RebindOutcome.Bound, "Q,J,Left | S,K,Down | D,L,Right" },
        { Lane.Star, 0, GameKey.S, RebindOutcome.Swapped, "S,J,Left | A,K,Down | D,L,Right" },
        { Lane.Sun, 2, GameKey.Left, RebindOutcome.Swapped, "A,J,Right | S,K,Down | D,L,Left" },
        { Lane.Star, 0, GameKey.J, RebindOutcome.Swapped, "J,A,Left | S,K,Down | D,L,Right" },
        { Lane.Star, 0, GameKey.A, RebindOutcome.Bound, DefaultKeys },
        { Lane.Star, 0, GameKey.Escape, RebindOutcome.Refused, DefaultKeys },
        { Lane.Shuriken, 1, GameKey.F1, RebindOutcome.Refused, DefaultKeys },
        { Lane.Shuriken, 1, GameKey.F11, RebindOutcome.Refused, DefaultKeys },
        { Lane.Sun, 0, GameKey.Enter, RebindOutcome.Refused, DefaultKeys },
        { Lane.Sun, 0, GameKey.Space, RebindOutcome.Refused, DefaultKeys },
        { Lane.Sun, 0, GameKey.None, RebindOutcome.Refused, DefaultKeys },
    };

    /// <summary>
    /// An example of a swap: star's slot 0 holds A and asks for S, which is in shuriken's slot 0,
    /// so S moves to star and A goes to the slot S came from. Asking for the key a slot already has
    /// counts as Bound and changes nothing, and a refusal leaves the whole table as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_key_is_bound_swapped_with_its_holder_or_refused_with_a_reason(Lane lane, int slot, GameKey key, RebindOutcome outcome, string after)
    {
        var b = new KeyBindings();
        var result = b.Rebind(lane, slot, key);
        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(after, Keys(b));
        Assert.False(string.IsNullOrWhiteSpace(result.Reason));
        // Every key the game knows sits in at most one slot, whatever was asked.
        var all = LaneInfo.All.SelectMany(l => Enumerable.Range(0, KeyBindings.Slots).Select(s => b[l.Lane, s])).ToList();
        // Counting distinct keys works because these rows leave all slots filled; two slots at
        // None would count as a duplicate.
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void Refusals_and_swaps_say_which_key_and_which_lane()
    {
        var b = new KeyBindings();
        Assert.Contains("Esc", b.Rebind(Lane.Star, 0, GameKey.Escape).Reason);
        Assert.Contains("F3", b.Rebind(Lane.Star, 0, GameKey.F3).Reason);
        var swap = b.Rebind(Lane.Star, 0, GameKey.D).Reason;
        Assert.Contains("sun", swap);
        Assert.Contains("A", swap);
    }

    [Fact]
    public void Bindings_come_back_from_the_file_in_a_later_run_and_reset_restores_the_defaults()
    {
        var store = new FileSettings(SettingsFile, warnings.Add);
        store.SetInt("LevelButton_2", 1);
        var b = KeyBindings.Load(store);
        Assert.Equal(DefaultKeys, Keys(b)); // a first run: nothing written
        b.Rebind(Lane.Star, 0, GameKey.Q);
        // A is free by now, since star gave it up for Q, so this is a plain bind and no swap: L
        // drops out and no lane receives it.
        b.Rebind(Lane.Sun, 1, GameKey.A);
        b.Save(store);

        var again = KeyBindings.Load(new FileSettings(SettingsFile, warnings.Add));
        Assert.Equal("Q,J,Left | S,K,Down | D,A,Right", Keys(again));
        Assert.Equal("D, A or Right", again.Describe(Lane.Sun));

        again.Reset();
        again.Save(store);
        var reopened = new FileSettings(SettingsFile, warnings.Add);
        Assert.Equal(DefaultKeys, Keys(KeyBindings.Load(reopened)));
        Assert.Equal(1, reopened.GetInt("LevelButton_2"));
        Assert.Equal((int)GameKey.A, reopened.GetInt("key.star.0"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_hand_edited_store_never_puts_two_lanes_on_one_key_or_a_lane_on_a_kept_key()
    {
        var store = new MemorySettings();
        store.SetInt("key.star.0", (int)GameKey.Escape);   // kept key: default instead
        store.SetInt("key.star.1", 9999);                    // no such key: default instead
        store.SetInt("key.shuriken.0", (int)GameKey.D);      // takes the sun lane's default...
        store.SetInt("key.sun.1", (int)GameKey.D);           // ...so this second claim loses
        // Sun's slot 0 has no stored value and finds its default gone, so it stays at None, while
        // slot 1 loses its claim but still has its own default L to fall back on.
        var b = KeyBindings.Load(store);
        // Sun's slot 0 default (D) is taken by shuriken; sun's slot 1 asked for D too: both fall back.
        Assert.Equal("A,J,Left | D,K,Down | None,L,Right", Keys(b));
        Assert.Equal("L or Right", b.Describe(Lane.Sun));
    }

    // ---- options ----

    [Fact]
    public void Options_default_to_full_volume_and_keep_an_explicit_zero_and_clamp_what_is_out_of_range()
    {
        var fresh = GameOptions.Load(new MemorySettings());
        Assert.Equal((100, 100, false, false, 0, false), (fresh.MasterVolume, fresh.ClipVolume, fresh.Fullscreen, fresh.Meter, fresh.OffsetMs, fresh.SeenHowTo));

        var store = new FileSettings(SettingsFile, warnings.Add);
        // Zero is the value at risk: a load that took it for a missing entry would bring back 100.
        // The others differ from their defaults too, so none can pass by being dropped.
        new GameOptions { MasterVolume = 0, ClipVolume = 40, Fullscreen = true, Meter = true, OffsetMs = -35, SeenHowTo = true }.Save(store);
        var back = GameOptions.Load(new FileSettings(SettingsFile, warnings.Add));
        Assert.Equal((0, 40, true, true, -35, true), (back.MasterVolume, back.ClipVolume, back.Fullscreen, back.Meter, back.OffsetMs, back.SeenHowTo));
        Assert.Equal(0f, back.ClipGain);

        var odd = new MemorySettings();
        odd.SetInt(GameOptions.MasterVolumeKey, 400);
        odd.SetInt(GameOptions.ClipVolumeKey, -3);
        odd.SetInt(GameOptions.OffsetKey, 100_000);
        // Load moves a value to the nearer end of its range: 400 becomes 100, -3 becomes 0 and
        // 100000 becomes 250.
        var clamped = GameOptions.Load(odd);
        Assert.Equal((100, 0, 250), (clamped.MasterVolume, clamped.ClipVolume, clamped.OffsetMs));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_damaged_store_keeps_the_unlocks_and_options_it_can_read_and_warns_once()
    {
        // The JSON is well formed but one value has the wrong type. Just the master volume falls
        // back to its default, 100; the rest is read, with 17 as the stored number of Q.
        File.WriteAllText(SettingsFile, """{"LevelButton_2": 1, "opt.volume.master": "loud", "opt.volume.clips": 30, "key.star.0": 17, "Unknown": 5}""");
        var store = new FileSettings(SettingsFile, warnings.Add);
        var options = GameOptions.Load(store);
        Assert.Equal((100, 30), (options.MasterVolume, options.ClipVolume));
        Assert.Equal(GameKey.Q, KeyBindings.Load(store)[Lane.Star, 0]);
        Assert.Single(warnings);

        options.MasterVolume = 55;
        options.Save(store);
        // Reading the file as text to int would throw if the word were still in it. The save must
        // also carry over entries the options do not own, such as the unlock and Unknown.
        var back = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(SettingsFile))!;
        Assert.Equal((1, 55, 30, 17, 5), (back["LevelButton_2"], back["opt.volume.master"], back["opt.volume.clips"], back["key.star.0"], back["Unknown"]));
        Assert.Single(Directory.GetFiles(dir, "settings.json.damaged-*"));
    }

    [Fact]
    public void An_unwritable_store_holds_options_for_the_run_with_one_warning()
    {
        // A plain file stands where the settings folder would have to be, so the store cannot
        // create its file, and the test needs no change of permissions.
        File.WriteAllText(Path.Combine(dir, "blocker"), "");
        var store = new FileSettings(Path.Combine(dir, "blocker", "settings.json"), warnings.Add);
        var options = GameOptions.Load(store);
        options.OffsetMs = 20;
        options.Save(store);
        var b = KeyBindings.Load(store);
        b.Rebind(Lane.Star, 0, GameKey.Z);
        b.Save(store);
        // Read back from the same store object, because the values are held in its memory alone; a
        // new store on this path would find nothing to read.
        Assert.Equal(20, GameOptions.Load(store).OffsetMs);
        Assert.Equal(GameKey.Z, KeyBindings.Load(store)[Lane.Star, 0]);
        Assert.Single(warnings);
    }

    // A writer saving other keys is killed after a random number of its saves, so at some moment
    // of the next; the options and bindings the file held must come through every kill whole, as
    // the unlocks do.
    [Fact]
    public async Task Killing_a_writer_at_any_moment_leaves_the_options_and_bindings_whole()
    {
        // The seeded values differ from the defaults, so a file lost or reset by a kill would show
        // as 100, 100, 0 and D.
        var seeded = new FileSettings(SettingsFile, warnings.Add);
        seeded.SetInt("LevelButton_3", 1);
        new GameOptions { MasterVolume = 0, ClipVolume = 70, OffsetMs = -12, SeenHowTo = true }.Save(seeded);
        var bindings = new KeyBindings();
        bindings.Rebind(Lane.Sun, 0, GameKey.Semicolon);
        bindings.Save(seeded);
        var random = new GameRandom(14);
        for (var k = 0; k < 10; k++)
        {
            using var child = SettingsTests.StartChild(SettingsFile);
            async Task<string?> Line() => await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("writing", await Line());
            // Each line read stands for a finished save. The child goes on writing by itself after
            // the last one, so the kill falls somewhere in its later work.
            for (var saves = random.Range(0, 8); saves > 0; saves--) Assert.StartsWith("saved ", await Line());
            child.Kill(entireProcessTree: true);
            // Kill can return before the process is gone. The file is opened only after the exit,
            // when the writer can no longer change it or hold it.
            await child.WaitForExitAsync();

            var store = new FileSettings(SettingsFile, warnings.Add);
            var o = GameOptions.Load(store);
            Assert.Equal((0, 70, -12, true), (o.MasterVolume, o.ClipVolume, o.OffsetMs, o.SeenHowTo));
            Assert.Equal(GameKey.Semicolon, KeyBindings.Load(store)[Lane.Sun, 0]);
            Assert.Equal(1, store.GetInt("LevelButton_3"));
        }
        Assert.Empty(warnings);
    }

    // ---- tap-along calibration ----

    public static TheoryData<string, double[], int?> TapRuns => new()
    {
        // name, tap offsets from the beats in ms (the first two are warm-up) -> suggestion
        { "steadily late", [300, -200, 40, 42, 38, 41, 39, 40, 43, 37], 40 },
        { "steadily early", [0, 0, -25, -24, -26, -25, -25, -23, -27, -25], -25 },
        { "one stray tap", [0, 0, 30, 31, 29, 30, 180, 30, 31, 29], 30 },
        { "late past half a beat reads as early", [0, 0, 260, 262, 258, 260, 261, 259, 260, 260], -240 },
        { "guessing", [0, 0, 120, -150, 60, -90, 200, -10, 160, -200], null },
        { "too few", [0, 0, 10, 10, 10], null },
    };

    /// <summary>
    /// A round is ten taps, two for warming up and eight counted. In the row with the stray tap the
    /// counted offsets average 48.75 ms, yet 30 is expected, so one outlier must not pull the
    /// result. A beat lasts 500 ms, so a tap 260 ms late is nearer to the next beat: 260 - 500 =
    /// -240.
    /// </summary>
    [Theory]
    [MemberData(nameof(TapRuns))]
    public void Tapping_along_suggests_the_typical_lateness_or_nothing(string _, double[] offsetsMs, int? expected)
    {
        const double interval = 0.5;
        var cal = new TapCalibration(interval, firstBeat: 1.0);
        for (var i = 0; i < offsetsMs.Length; i++) cal.Tap(1.0 + i * interval + offsetsMs[i] / 1000.0);
        Assert.Equal(expected, cal.Suggest(out var message));
        Assert.False(string.IsNullOrWhiteSpace(message));
        if (expected is { } ms) Assert.Contains($"{ms} ms", message);
    }

    [Fact]
    public void After_too_uneven_the_next_tap_starts_a_new_round()
    {
        var cal = new TapCalibration(0.5);
        double[] guessing = [0, 0, 120, -150, 60, -90, 200, -10, 160, -200];
        for (var i = 0; i < guessing.Length; i++) cal.Tap(i * 0.5 + guessing[i] / 1000.0);
        Assert.Null(cal.Suggest(out var verdict));
        Assert.Contains("uneven", verdict);
        // The uneven round is over, so this tap is the first warm-up of a new one and the old
        // offsets no longer count.
        cal.Tap(20.0);
        Assert.Null(cal.Suggest(out var message));
        Assert.Contains("9 more", message); // one of the two warm-up taps made, eight counted ones to go
        // Nine taps: the first completes the warm-up, and the other eight, each 30 ms late, are
        // the counted ones.
        for (var i = 1; i < 10; i++) cal.Tap(20.0 + i * 0.5 + 0.03);
        Assert.Equal(30, cal.Suggest(out _));
    }

    [Fact]
    public void Clearing_the_calibration_starts_counting_afresh()
    {
        var cal = new TapCalibration(0.5);
        for (var i = 0; i < 12; i++) cal.Tap(i * 0.5 + 0.02);
        Assert.Equal(20, cal.Suggest(out _));
        cal.Clear();
        Assert.Null(cal.Suggest(out var message));
        Assert.Contains("10 more", message);
    }
}

/// <summary>The window's side of the bindings: the player's keys press the lanes, the menus still walk.</summary>
public sealed class BoundKeysTests
{
    private static readonly Letterbox Box = new(1280, 720);

    /// <summary>
    /// Makes a scene with either the three lane buttons, whose names the key actions refer to, or
    /// two ordinary buttons side by side. InputMap decides by the scene it is given, so the same
    /// key can press a lane in the one and move the focus in the other.
    /// </summary>
    private static Scene Build(bool lanes)
    {
        var engine = new Engine();
        engine.Register("T", s =>
        {
            void Button(string name, float x, float y)
            {
                var o = s.Create(name);
                o.Space = Space.Interface;
                o.Position = new System.Numerics.Vector2(x, y);
                o.AddButton(200, 100, name);
            }
            if (lanes)
            {
                Button("StarButton", 660, 70);
                Button("ShurikenButton", 960, 70);
                Button("SunButton", 1260, 70);
            }
            else
            {
                Button("First", 600, 500);
                Button("Second", 1000, 500);
            }
        });
        engine.LoadScene("T");
        return engine.Scene!;
    }

    public static TheoryData<Raylib_cs.KeyboardKey, string?> Pressed => new()
    {
        { Raylib_cs.KeyboardKey.Q, "StarButton" },        // the star lane's new first key
        { Raylib_cs.KeyboardKey.A, "SunButton" },         // swapped over to the sun lane
        { Raylib_cs.KeyboardKey.D, null },                // given up in the swap
        { Raylib_cs.KeyboardKey.Up, "ShurikenButton" },   // in place of Down
        { Raylib_cs.KeyboardKey.Down, null },
        { Raylib_cs.KeyboardKey.Kp4, "SunButton" },       // in place of Right
        { Raylib_cs.KeyboardKey.Right, null },
    };

    [Theory]
    [MemberData(nameof(Pressed))]
    public void A_level_answers_the_keys_as_bound(Raylib_cs.KeyboardKey key, string? button)
    {
        var b = new KeyBindings();
        // Binding Q first frees A, so sun takes A outright and D is left without a lane. Up and
        // Kp4 push Down and Right out of their slots in the same way.
        b.Rebind(Lane.Star, 0, GameKey.Q);
        b.Rebind(Lane.Sun, 0, GameKey.A);
        b.Rebind(Lane.Shuriken, 2, GameKey.Up);
        b.Rebind(Lane.Sun, 2, GameKey.Kp4);
        var table = RaylibKeys.Table(b);
        var r = new InputMap().OnAction(RaylibKeys.Action(table, key), Build(lanes: true), Box);
        // Null stands for any result but a click: a key that lost its lane may still carry a menu
        // action, and that must not press a lane.
        Assert.Equal(button, r.Command == InputCommand.Click ? r.Target!.Name : null);
    }

    [Fact]
    public void The_arrows_walk_a_menu_whether_a_lane_holds_them_or_not()
    {
        var b = new KeyBindings();
        b.Rebind(Lane.Sun, 2, GameKey.P); // Right plays no lane now
        var table = RaylibKeys.Table(b);
        var map = new InputMap();
        var menu = Build(lanes: false);
        map.Reset(menu);
        Assert.Equal("First", map.Focused?.Name);
        // Right has lost its lane but must keep its menu action, or a rebind could shut the player
        // out of the menus. Second lies at the same height as First, further right.
        var moved = map.OnAction(RaylibKeys.Action(table, Raylib_cs.KeyboardKey.Right), menu, Box);
        Assert.Equal((InputCommand.Focus, "Second"), (moved.Command, moved.Target?.Name));
        Assert.Equal(InputCommand.Quit, map.OnAction(RaylibKeys.Action(table, Raylib_cs.KeyboardKey.Escape), menu, Box).Command);
        // With the defaults the table is the lane table's own.
        Assert.Equal(RaylibKeys.Keys.OrderBy(k => k.Key), RaylibKeys.Table(new KeyBindings()).OrderBy(k => k.Key));
    }

    [Fact]
    public void Every_key_the_game_can_bind_is_a_key_the_window_can_read()
    {
        // A key that can be bound but has no window counterpart would be accepted and then never
        // read, so a GameKey added without its match fails here.
        Assert.Empty(HostKeys.Unmatched());
        Assert.Equal(GameKey.Semicolon, HostKeys.Game(Raylib_cs.KeyboardKey.Semicolon));
        Assert.Equal(Raylib_cs.KeyboardKey.Kp7, HostKeys.Window(GameKey.Kp7));
    }

    [Fact]
    public void A_run_without_a_window_never_opens_on_how_to_play()
    {
        var dir = Directory.CreateTempSubdirectory("lanebeat-howto-").FullName;
        try
        {
            var output = new StringWriter();
            // The settings file does not exist yet, so how to play counts as unseen. A headless
            // run must still open on MainMenu, and it must not create the file either.
            Assert.Equal(0, Program.Run(["--headless", "--seconds", "0.1", "--settings", Path.Combine(dir, "s.json")], output, new StringWriter()));
            Assert.Contains("\"scene\":\"MainMenu\"", output.ToString());
            Assert.False(File.Exists(Path.Combine(dir, "s.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>The player's volumes reach the game's mixer.</summary>
public sealed class VolumeTests
{
    /// <summary>
    /// The expected level is the clip's 0.5 times both percentages, for instance 0.5 x 1.00 x 0.40
    /// = 0.2.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0.5f)]
    [InlineData(50, 100, 0.25f)]
    [InlineData(100, 40, 0.2f)]
    [InlineData(0, 100, 0f)]
    public void Master_and_clip_volume_scale_what_a_clip_sounds_at(int master, int clips, float expected)
    {
        var device = new Lanebeat.Audio.RenderAudio(48000);
        Lanebeat.Audio.Volumes.Apply(device, new GameOptions { MasterVolume = master, ClipVolume = clips });
        // With a constant clip, each output sample shows the gain directly. Its 4000 samples
        // outlast the two buffers of 1024 values mixed below, so the clip is still sounding when
        // it is measured.
        device.Play(new AudioClip("dc", Enumerable.Repeat(0.5f, 4000).ToArray(), 48000), 1f);
        var buffer = new float[1024];
        device.Mix(buffer);
        // The first buffer after a change may ramp; the next one sounds at the new level.
        device.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(expected, s, 4));
    }
}

/// <summary>Captions stay readable on the settings rows' short buttons at every window size.</summary>
public sealed class CaptionTests
{
    [Theory]
    [InlineData(12f)] // a settings row's stepper at 640x360
    [InlineData(19f)] // at 1280x720
    [InlineData(28f)] // at 1920x1080
    [InlineData(60f)] // a panel's main button
    public void A_caption_reaches_the_floor_as_far_as_its_button_allows_and_stays_inside_it(float height)
    {
        var size = Painter.CaptionSize(height);
        // The floor is MinTextPixels, or 80% of the height where the button is too low for that; a
        // 12 px button allows 9.6 px. The 1e-4 absorbs float rounding.
        Assert.True(size >= MathF.Min(Painter.MinTextPixels, height * 0.8f) - 1e-4f, $"{size} px in a {height} px button");
        Assert.True(size <= MathF.Max(height * 0.8f, height * 0.42f) + 1e-4f);
        // A tall button keeps its caption as it was.
        if (height * 0.42f >= Painter.MinTextPixels) Assert.Equal(height * 0.42f, size);
    }

    [Fact]
    public void A_slim_buttons_caption_is_near_its_rows_words_and_inside_its_button()
    {
        // A settings row's toggle at 1920x1080: 24 px tall beside words of 22 px.
        var size = Painter.CaptionSize(24f, 24f);
        Assert.InRange(size, 15f, 24f * 0.8f);
        // On a button of 60 px, passing the height as the second argument too must give the same
        // size as leaving it out.
        Assert.Equal(Painter.CaptionSize(60f), Painter.CaptionSize(60f, 60f));
    }
}
