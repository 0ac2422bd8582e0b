/*
 * Drives the settings, how-to-play, level-select and results screens by clicking named buttons and
 * reading captions, labels and the settings store. Clicks act on the engine at once, but a scene
 * change or a value written from outside shows only after a further step, so the tests step before
 * they look. Keys go straight to the settings menu's OnKey, past the window's input. The store is
 * held in memory and handed to the engine, so a test can seed it first and read what the screen
 * wrote. Watching and demos go to a fake shelf that only notes what was asked.
 */
using Lanebeat.Game.Level;
using Lanebeat.Game.Options;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>The settings, how-to-play and level-select screens driven through their buttons, as a player would.</summary>
public sealed class SettingsScreenTests
{
    /// <summary>
    /// Loads the settings scene over the given store, or a fresh empty one, and runs one step
    /// before looking up the menu component. Pass a store when the test must read back what the
    /// screen wrote.
    /// </summary>
    private static (Engine Engine, SettingsMenu Menu) Settings(ISettings? store = null)
    {
        var engine = Kit.NewEngine(settings: store ?? new MemorySettings());
        engine.LoadScene(SettingsMenu.SceneName);
        Kit.Steps(engine, 1);
        return (engine, Kit.Obj(engine, IKeyListener.ObjectName).Get<SettingsMenu>()!);
    }

    private static string Caption(Engine e, string name) => Kit.Obj(e, name).Button!.Caption;
    private static string Text(Engine e, string name) => Kit.Obj(e, name).Label!.Text;

    [Fact]
    public void The_song_sound_row_says_when_the_soundfont_cannot_be_used_and_what_plays_instead()
    {
        using var dir = new ScratchDir();
        var bad = Path.Combine(dir.Path, "band.sf2");
        // The RIFF length is 4, which covers only the form type sfbk, so the container opens like
        // a SoundFont but holds no chunks. The text after it lies outside the stated length.
        File.WriteAllBytes(bad, "RIFF\u0004\0\0\0sfbk plus nothing a SoundFont holds"u8.ToArray());
        var fonts = new Sound.Synthesis.SoundFonts();
        fonts.Start(bad);
        var engine = Kit.NewEngine(settings: new MemorySettings(), services: new GameServices { Fonts = fonts });
        engine.LoadScene(SettingsMenu.SceneName);
        Kit.Steps(engine, 1);
        // Read off the game's thread: the row tells once the read is over.
        fonts.Font();
        Kit.Steps(engine, 1);
        // The value still names the player's choice although the file failed; only the hint tells
        // what plays instead.
        Assert.Equal("Own", Text(engine, "SoundFontValue"));
        Assert.Equal("band.sf2 is damaged: the game's own plays", Text(engine, "SoundFontHint"));

        // The game's own chosen instead: nothing is wrong, the row says what it is for again.
        fonts.Start(null);
        Kit.Steps(engine, 1);
        Assert.Equal(OptionTable.SoundFont.Hint, Text(engine, "SoundFontHint"));
    }

    [Fact]
    public void Clicking_a_key_then_pressing_one_rebinds_it_and_keeps_it()
    {
        var store = new MemorySettings();
        var (e, menu) = Settings(store);
        Assert.False(menu.Listening);
        Assert.True(e.Click("KeyButton_sun_1"));
        Assert.True(menu.Listening);
        Assert.Equal("press a key", Caption(e, "KeyButton_sun_1"));
        // The menu must be listening for the key to land in a slot, so each OnKey here follows a
        // click on a key button.
        menu.OnKey(GameKey.Semicolon);
        Assert.False(menu.Listening);
        Assert.Equal(";", Caption(e, "KeyButton_sun_1"));
        // Keys are stored as the number of the GameKey under key.lane.slot, with slots counted
        // from 0, so sun.1 is the second sun key.
        Assert.Equal((int)GameKey.Semicolon, store.GetInt("key.sun.1"));

        // A key of another lane trades places, and the screen says so.
        e.Click("KeyButton_star_0");
        // S is held by the first shuriken slot and A by the first star slot, so giving S to star
        // hands A to shuriken and no key ends up on two lanes.
        menu.OnKey(GameKey.S);
        Assert.Equal(("S", "A"), (Caption(e, "KeyButton_star_0"), Caption(e, "KeyButton_shuriken_0")));
        Assert.Contains("swapped", Text(e, "KeyStatus"));

        // Refused keys leave the slot alone, with the reason on screen.
        e.Click("KeyButton_star_1");
        menu.OnKey(GameKey.F5);
        Assert.Equal("J", Caption(e, "KeyButton_star_1"));
        Assert.StartsWith("Not taken: F5", Text(e, "KeyStatus"));
        e.Click("KeyButton_star_1");
        menu.OnKey(GameKey.Escape);
        Assert.Equal("J", Caption(e, "KeyButton_star_1"));
        Assert.Contains("Esc is kept", Text(e, "KeyStatus"));
        // Esc pressed while a slot listens is answered as a refused key and must not also act as
        // Back, so the scene stays.
        Assert.Equal("Settings", e.Scene!.Name);

        // Three slots were changed above: sun 1 to the semicolon, star 0 and shuriken 0 by the
        // swap. The reset must undo them all and write the defaults to the store, not just to the
        // captions.
        e.Click("ResetKeysButton");
        Assert.Equal(("A", "S", "L"), (Caption(e, "KeyButton_star_0"), Caption(e, "KeyButton_shuriken_0"), Caption(e, "KeyButton_sun_1")));
        Assert.Equal((int)GameKey.A, store.GetInt("key.star.0"));
    }

    [Fact]
    public void Volume_offset_and_switches_step_within_their_range_and_are_kept_at_once()
    {
        var store = new MemorySettings();
        var (e, _) = Settings(store);
        Assert.Equal("100%", Text(e, "MasterValue"));
        // The volume already stands at 100%, so a further step up has to stay at 100.
        e.Click("MasterUpButton");
        Assert.Equal(100, store.GetInt(GameOptions.MasterVolumeKey));
        // Twelve clicks are more than the way down needs, so the surplus ones test that the value
        // stops at 0.
        for (var i = 0; i < 12; i++) e.Click("ClipsDownButton");
        Assert.Equal(("0%", 0), (Text(e, "ClipsValue"), store.GetInt(GameOptions.ClipVolumeKey)));
        // A stored 0 and a key never written could read alike through GetInt, so TryGetInt proves
        // that the mute was saved.
        Assert.True(store.TryGetInt(GameOptions.ClipVolumeKey, out _));
        // Sixty clicks overshoot the upper end, and the offset must stop at +250 ms.
        for (var i = 0; i < 60; i++) e.Click("OffsetUpButton");
        Assert.Equal(("+250 ms", 250), (Text(e, "OffsetValue"), store.GetInt(GameOptions.OffsetKey)));
        e.Click("FullscreenButton");
        e.Click("MeterButton");
        Assert.Equal(("On", "On"), (Caption(e, "FullscreenButton"), Caption(e, "MeterButton")));
        Assert.Equal((1, 1), (store.GetInt(GameOptions.FullscreenKey), store.GetInt(GameOptions.MeterKey)));

        // F11 in the window writes the store; the screen follows within a frame.
        store.SetInt(GameOptions.FullscreenKey, 0);
        Kit.Steps(e, 1);
        Assert.Equal("Off", Caption(e, "FullscreenButton"));

        e.Click("BackButton");
        Kit.Steps(e, 1);
        Assert.Equal("MainMenu", e.Scene!.Name);
    }

    [Fact]
    public void Tapping_along_late_suggests_that_lateness_and_uses_it()
    {
        var store = new MemorySettings();
        var (e, menu) = Settings(store);
        var audio = new SilentAudio();
        e.Audio = audio;
        e.Click("TapAlongButton");
        Assert.False(Kit.Obj(e, "SettingsPage").ActiveSelf);
        Assert.False(Kit.Obj(e, "UseOffsetButton").Button!.Interactable);
        // The first beat falls one second after the tapping starts, so beat n is due at first + n
        // * BeatSeconds.
        var first = e.Time + 1.0;
        for (var beat = 0; beat < 14; beat++)
        {
            // 30 ms after each beat, give or take a step.
            Kit.RunTo(e, first + beat * SettingsMenu.BeatSeconds + 0.030);
            // Even beats are tapped with the space bar and odd ones with the button; both must
            // count as taps for the suggestion to come out right.
            if (beat % 2 == 0) menu.OnKey(GameKey.Space);
            else e.Click("TapButton");
        }
        Assert.True(audio.Played >= 13, $"{audio.Played} beats sounded");
        Assert.True(Kit.Obj(e, "UseOffsetButton").Button!.Interactable);
        // The number is the second word of the caption, and int.Parse also takes a leading sign.
        var offset = int.Parse(Caption(e, "UseOffsetButton").Split(' ')[1]);
        // Taps are aimed 30 ms late and land on whole steps of about 4.2 ms, so the suggestion may
        // be a few ms off; 28 to 35 allows for that.
        Assert.InRange(offset, 28, 35);
        e.Click("UseOffsetButton");
        Assert.Equal(offset, store.GetInt(GameOptions.OffsetKey));
        Assert.True(Kit.Obj(e, "SettingsPage").ActiveSelf);
        Assert.False(menu.Listening);

        // Esc while tapping along only ends the tapping.
        e.Click("TapAlongButton");
        menu.OnKey(GameKey.Escape);
        Assert.False(menu.Listening);
        Assert.Equal("Settings", e.Scene!.Name);
    }

    [Fact]
    public void How_to_play_shows_the_keys_as_bound_and_is_seen_once_opened()
    {
        var store = new MemorySettings();
        var keys = new KeyBindings();
        keys.Rebind(Lane.Shuriken, 0, GameKey.Space); // refused: stays S
        keys.Rebind(Lane.Shuriken, 0, GameKey.W);
        // The bindings are saved before the engine exists, so what the screens show below has come
        // through the store.
        keys.Save(store);
        var e = Kit.NewEngine(settings: store);
        e.LoadScene("MainMenu");
        Assert.Contains("W/K/Down", Text(e, "Hint"));
        Assert.True(e.Click("HowToButton"));
        Kit.Steps(e, 1);
        Assert.Equal("HowToPlay", e.Scene!.Name);
        Assert.Equal("Shuriken lane: W, K or Down", Text(e, "ShurikenHowToKeys"));
        // Opening the page is enough to mark it as seen; nothing on it has to be clicked.
        Assert.Equal(1, store.GetInt(GameOptions.SeenHowToKey));
        e.Click("BackButton");
        Kit.Steps(e, 1);
        Assert.True(e.Click("SettingsButton"));
        Kit.Steps(e, 1);
        Assert.Equal("Settings", e.Scene!.Name);

        e.LoadScene("Level_1");
        Kit.Steps(e, 1);
        // The button in the level shows only the lane's first key, where the how-to page lists
        // them all.
        Assert.Equal("W", Caption(e, "ShurikenButton"));
    }

    /// <summary>
    /// Stands in for the replay shelf: the scenes given to the constructor count as having a kept
    /// run, and each request is noted in order with its kind, so a test can tell best, last and
    /// demo apart.
    /// </summary>
    private sealed class Shelf(params string[] kept) : IReplayShelf
    {
        public List<string> Asked { get; } = new();
        public bool KeepsRuns => true;
        public bool CanWatch(string levelScene) => kept.Contains(levelScene);
        public void WatchBest(string levelScene) => Asked.Add("best " + levelScene);
        public void WatchLast(string levelScene) => Asked.Add("last " + levelScene);
        public void Demo(string levelScene) => Asked.Add("demo " + levelScene);
    }

    [Fact]
    public void The_level_select_offers_watch_for_kept_levels_and_demos_for_open_ones()
    {
        var store = new MemorySettings();
        // A stored 1 under LevelButton_2 opens level 2. Level 1 is open without an entry, while 3
        // and 4 stay locked.
        store.SetInt("LevelButton_2", 1);
        var shelf = new Shelf("Level_1", "Level_3");
        var e = Kit.NewEngine(settings: store, services: new GameServices { Replays = shelf });
        e.LoadScene("Levels");
        bool Open(string name) => Kit.Obj(e, name).Button!.Interactable;
        // Watch follows the kept runs and not the locks: level 3 is locked yet can be watched, and
        // level 2 is open but has no run. Demo follows the locks alone.
        Assert.Equal(new[] { true, false, true, false }, new[] { "WatchButton_1", "WatchButton_2", "WatchButton_3", "WatchButton_4" }.Select(Open));
        Assert.Equal(new[] { true, true, false, false }, new[] { "DemoButton_1", "DemoButton_2", "DemoButton_3", "DemoButton_4" }.Select(Open));
        Assert.True(e.Click("WatchButton_3"));
        Assert.True(e.Click("DemoButton_2"));
        // A click on a locked button returns false and must not reach the shelf, which is why only
        // two requests are listed below.
        Assert.False(e.Click("DemoButton_3"));
        Assert.Equal(new[] { "best Level_3", "demo Level_2" }, shelf.Asked);
        Assert.Equal("Levels", e.Scene!.Name);

        // Without a window nothing can be watched; the level buttons are as they always were.
        var plain = Kit.NewEngine(settings: store);
        plain.LoadScene("Levels");
        Assert.False(Kit.Obj(plain, "WatchButton_1").Button!.Interactable);
        Assert.False(Kit.Obj(plain, "DemoButton_1").Button!.Interactable);
        Assert.True(Kit.Obj(plain, "LevelButton_2").Button!.Interactable);
    }

    [Fact]
    public void The_results_panels_watch_the_run_just_played()
    {
        var shelf = new Shelf();
        var e = Kit.NewEngine(services: new GameServices { Replays = shelf });
        e.LoadScene("Level_1");
        // No lane is pressed, so the notes are missed until the game-over panel opens.
        Kit.StepUntil(e, () => Kit.AdminOf(e).game_over.ActiveInHierarchy);
        Assert.True(e.Click("GameOverWatchButton"));
        Assert.Equal(new[] { "last Level_1" }, shelf.Asked);
    }

    [Fact]
    public void Watch_is_locked_on_the_results_of_runs_never_kept()
    {
        // Autoplay keeps no run, in a level or a song; a player's level run is kept, so it can be watched.
        bool Offered(RunOptions options, string button)
        {
            var run = Kit.Run(options with { Headless = true });
            return Kit.Obj(run.Engine, button).Button!.Interactable;
        }
        Assert.True(Offered(new RunOptions { Scene = "Level_1", Seconds = 41 }, "GameOverWatchButton"));
        Assert.False(Offered(new RunOptions { Scene = "Level_1", Autoplay = true, Seconds = 120 }, "WinnerWatchButton"));
        var song = Game.Music.SongFiles.Open(SongSoundTests.Song(), "beat.mid", Game.Music.Difficulty.Easy);
        // AutoplayAsPlayer does not open the button for a song either.
        Assert.False(Offered(new RunOptions { Song = song, Autoplay = true, AutoplayAsPlayer = true, Seconds = 40 }, "WinnerWatchButton"));
    }
}
