/*
 * Checks how window points, keys and the pointer become commands, and in what order objects are
 * drawn, without opening a window. Build loads a small scene through an engine and Ui fills it
 * with buttons; a test then passes a key, the scene and a Letterbox to InputMap.OnKey and reads
 * the InputResult, usually through Clicked. Focus lives in the InputMap between calls, so the
 * tests that walk it keep one map and call Reset on the scene before the first move. Pointer tests
 * go another way: DrawOrder.Build lists the scene's objects first, and HitTest or HoverTest looks
 * up a window point in that list.
 */
using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat.Tests;

/// <summary>The window's pure parts: the letterbox, the key table, focus walking, hit testing and draw order.</summary>
public sealed class WindowInputTests
{
    /// <summary>
    /// Exactly 16 by 9, so there are no bars: one interface pixel is 2/3 of a window pixel, and one
    /// world unit is 108 * 2/3 = 72 window pixels. Shared by the tests that aren't about the
    /// letterbox itself.
    /// </summary>
    private static readonly Letterbox Box = new(1280, 720);

    [Theory]
    [InlineData("Lanebeat 1,234 x2!", true)]
    [InlineData("3 \u00D7 2 \u2013 1\u2026 \u2713", true)]   // the game's own signs are in every face
    [InlineData("Caf\u00E9", false)]                        // an accented letter: drawn from the next face down
    [InlineData("Zo\u00EB", false)]
    [InlineData("Abc\0\u00E9", true)]                      // nothing after the terminating zero counts
    public void TheLargestFaceIsUsedOnlyForTextsItHasEveryLetterOf(string text, bool inLargest) =>
        Assert.Equal(inLargest, GameFont.InLargest(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// 0xC3 opens a two-byte letter and the text ends right there, after a plain "A". The answer
    /// must be a plain false, with no exception for the missing byte.
    /// </summary>
    [Fact]
    public void BrokenUtf8IsNotDrawnFromTheLargestFace() => Assert.False(GameFont.InLargest(new byte[] { 0x41, 0xC3 }));

    /// <summary>
    /// A scene is reached only by registering its builder under a name and loading that name. No
    /// step is run afterwards, so the tests see the scene just as the builder left it.
    /// </summary>
    private static Scene Build(Action<Scene> build)
    {
        var engine = new Engine();
        engine.Register("T", build);
        engine.LoadScene("T");
        return engine.Scene!;
    }

    /// <summary>
    /// Position is the button's centre, in interface pixels with y up, so a larger y is higher on
    /// the screen. An object can be out of reach in three ways, each used below: inactive itself,
    /// under an inactive parent, or active with a button that isn't interactable.
    /// </summary>
    private static GameObject Ui(Scene s, string name, float x, float y, float w = 200, float h = 100, bool active = true, bool interactable = true, GameObject? parent = null)
    {
        var o = s.Create(name, active: active, parent: parent);
        o.Space = Space.Interface;
        o.Position = new Vector2(x, y);
        o.AddButton(w, h, name).Interactable = interactable;
        return o;
    }

    /// <summary>
    /// Null stands for every command but Click, focus moves and Quit included. A test that must
    /// tell those apart has to look at Command itself.
    /// </summary>
    private static string? Clicked(InputResult r) => r.Command == InputCommand.Click ? r.Target!.Name : null;

    // ---- letterbox ----

    public static TheoryData<int, int, float, float, float, float> Windows => new()
    {
        // window w, h -> picture x, y, w, h
        { 1280, 720, 0, 0, 1280, 720 },
        { 1000, 1000, 0, 218.75f, 1000, 562.5f },   // bars above and below
        { 2000, 800, 288.88889f, 0, 1422.2222f, 800 }, // bars at the sides
    };

    /// <summary>
    /// The picture is the largest 16 by 9 rectangle that fits, centred. At 1000 x 1000 the width
    /// decides: 1000 * 9 / 16 = 562.5 high, leaving (1000 - 562.5) / 2 = 218.75 above and below. At
    /// 2000 x 800 the height decides: 800 * 16 / 9 = 1422.22 wide, with 288.89 at each side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_picture_keeps_16_by_9_and_both_spaces_map_onto_it_and_back(int ww, int wh, float x, float y, float w, float h)
    {
        var box = new Letterbox(ww, wh);
        Assert.Equal(x, box.X, 0.01f);
        Assert.Equal(y, box.Y, 0.01f);
        Assert.Equal(w, box.Width, 0.01f);
        Assert.Equal(h, box.Height, 0.01f);

        // The interface's origin is the picture's bottom-left corner, y up.
        AssertNear(new Vector2(x, y + h), box.ToWindow(Space.Interface, Vector2.Zero));
        // Window y runs down while interface y runs up, so the interface's top-right corner lands
        // on the picture's smallest y.
        AssertNear(new Vector2(x + w, y), box.ToWindow(Space.Interface, new Vector2(1920, 1080)));
        // The camera is centred on the world's origin and sees 10 units from bottom to top.
        AssertNear(new Vector2(x + w / 2, y + h / 2), box.ToWindow(Space.World, Vector2.Zero));
        AssertNear(new Vector2(x + w / 2, y), box.ToWindow(Space.World, new Vector2(0, 5)));
        // The lanes' foot in the world sits where the interface puts it, 108 interface pixels a unit.
        AssertNear(box.ToWindow(Space.Interface, new Vector2(960 + 2.8f * 108, 540 - 3.5f * 108)), box.ToWindow(Space.World, new Vector2(2.8f, -3.5f)));

        // There and back must give the same point. In the interface, y = -1.5 lies just below the
        // picture, so neither direction may clamp to the picture's edge.
        foreach (var space in new[] { Space.World, Space.Interface })
        {
            var p = new Vector2(3.25f, -1.5f);
            AssertNear(p, box.FromWindow(space, box.ToWindow(space, p)));
        }
        Assert.True(box.Covers(new Vector2(x + w / 2, y + h / 2)));
        // Half the offset lies inside a bar when there is one, such as (0, 109.4) at 1000 x 1000.
        // Without bars it is the corner (0, 0), which must count as covered, hence the comparison
        // instead of a plain assertion.
        Assert.Equal(y > 0 || x > 0, !box.Covers(new Vector2(x / 2, y / 2)));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    // ---- keys in a level ----

    private static Scene Level(bool nextActive = false, bool restartActive = false, bool backButton = true, bool backInteractable = true,
        bool sunInteractable = true, bool lanes = true)
    {
        // The restart button is always active itself and differs only in being interactable, while
        // the next-level button is switched on and off. With both flags false their panel is
        // inactive too, which hides them both whatever their own state.
        return Build(s =>
        {
            Ui(s, "StarButton", 660, 70, active: lanes);
            Ui(s, "ShurikenButton", 960, 70, active: lanes);
            Ui(s, "SunButton", 1260, 70, active: lanes, interactable: sunInteractable);
            if (backButton) Ui(s, "BackButton", 1640, 1010, interactable: backInteractable);
            var panel = s.Create("Panel", active: nextActive || restartActive);
            Ui(s, "NextLevelButton", 960, 600, active: nextActive, parent: panel);
            Ui(s, "RestartButton", 960, 480, parent: panel).Button!.Interactable = restartActive;
        });
    }

    /// <summary>
    /// The null rows say only that no button is clicked, since Clicked also gives null for a key
    /// that moves the focus.
    /// </summary>
    public static TheoryData<KeyboardKey, string?> LaneKeys => new()
    {
        { KeyboardKey.A, "StarButton" }, { KeyboardKey.J, "StarButton" }, { KeyboardKey.Left, "StarButton" },
        { KeyboardKey.S, "ShurikenButton" }, { KeyboardKey.K, "ShurikenButton" }, { KeyboardKey.Down, "ShurikenButton" },
        { KeyboardKey.D, "SunButton" }, { KeyboardKey.L, "SunButton" }, { KeyboardKey.Right, "SunButton" },
        { KeyboardKey.Up, null }, { KeyboardKey.Q, null },
    };

    [Theory]
    [MemberData(nameof(LaneKeys))]
    public void In_a_level_each_lane_key_presses_its_lane_button(KeyboardKey key, string? button)
    {
        var scene = Level();
        Assert.Equal(button, Clicked(new InputMap().OnKey(key, scene, Box)));
    }

    [Fact]
    public void Keys_reach_only_buttons_a_click_could_reach()
    {
        // These compare the command with None, because Clicked would give null for a Quit just as
        // well and the locked back button would prove nothing.
        var map = new InputMap();
        // A locked lane stays silent.
        Assert.Equal(InputCommand.None, map.OnKey(KeyboardKey.D, Level(sunInteractable: false), Box).Command);
        // Hidden lanes are not pressed.
        Assert.Equal(InputCommand.None, map.OnKey(KeyboardKey.A, Level(lanes: false), Box).Command);
        // A back button that is there but locked is neither clicked nor taken as "quit".
        Assert.Equal(InputCommand.None, map.OnKey(KeyboardKey.Escape, Level(backInteractable: false), Box).Command);
    }

    /// <summary>
    /// The first row has both buttons clickable, so it settles the order: the next level goes
    /// before a restart.
    /// </summary>
    [Theory]
    [InlineData(true, true, "NextLevelButton")]
    [InlineData(false, true, "RestartButton")]
    [InlineData(false, false, null)]
    public void Enter_and_space_press_the_panels_main_button(bool next, bool restart, string? expected)
    {
        var scene = Level(nextActive: next, restartActive: restart);
        // A new map for each key, so that no focus left by Enter can decide what Space does.
        Assert.Equal(expected, Clicked(new InputMap().OnKey(KeyboardKey.Enter, scene, Box)));
        Assert.Equal(expected, Clicked(new InputMap().OnKey(KeyboardKey.Space, scene, Box)));
    }

    [Fact]
    public void Escape_goes_back_where_there_is_a_way_back_and_quits_elsewhere()
    {
        Assert.Equal("BackButton", Clicked(new InputMap().OnKey(KeyboardKey.Escape, Level(), Box)));
        Assert.Equal(InputCommand.Quit, new InputMap().OnKey(KeyboardKey.Escape, Level(backButton: false), Box).Command);
        Assert.Equal(InputCommand.ToggleMeter, new InputMap().OnKey(KeyboardKey.F3, Level(), Box).Command);
        Assert.Equal(InputCommand.ToggleFullscreen, new InputMap().OnKey(KeyboardKey.F11, Level(), Box).Command);
    }

    // ---- focus in menus ----

    //   Level1  Level2
    //   Level3* Level4       (* locked)
    //       Quit
    private static Scene Menu() => Build(s =>
    {
        // Level3 stands straight to the left of Level4 and Hidden is lower on the same side. Both
        // would be candidates for a Left from Level4 if a locked or inactive button could take the
        // focus.
        Ui(s, "Level1", 760, 620);
        Ui(s, "Level2", 1160, 620);
        Ui(s, "Level3", 760, 440, interactable: false);
        Ui(s, "Level4", 1160, 440);
        Ui(s, "Hidden", 760, 300, active: false);
        Ui(s, "Quit", 960, 250);
    });

    [Fact]
    public void Arrows_walk_the_focus_to_the_nearest_button_that_way_and_enter_clicks_it()
    {
        var scene = Menu();
        var map = new InputMap();
        // Returns the focus after the key, so a key with nowhere to go gives the same name again.
        // An arrow must never click.
        string? Move(KeyboardKey k)
        {
            var r = map.OnKey(k, scene, Box);
            Assert.NotEqual(InputCommand.Click, r.Command);
            return map.Focused?.Name;
        }

        Assert.Null(map.Focused);
        map.Reset(scene);
        Assert.Equal("Level1", map.Focused?.Name);       // a menu shows its first button focused at once
        Assert.Equal("Level2", Move(KeyboardKey.Right));
        Assert.Equal("Level2", Move(KeyboardKey.Right)); // nothing further right: stays
        Assert.Equal("Level4", Move(KeyboardKey.Down));
        // From Level4, Quit is 200 left and 190 down, while Level1 is 400 left and 180 up.
        Assert.Equal("Quit", Move(KeyboardKey.Left));    // the locked button and the hidden one are skipped
        // From Quit, Level1, Level2 and Level4 are all 200 to the side, so the height decides: 190
        // up to Level4 against 370 to the others.
        Assert.Equal("Level4", Move(KeyboardKey.Up));    // nearer than Level1 once sideways distance counts double
        Assert.Equal("Level4", Clicked(map.OnKey(KeyboardKey.Enter, scene, Box)));

        // With no focus showing, Space only brings it back to the first button. It takes a second
        // press to click, so nothing is pressed that the player couldn't see was chosen.
        map.DropFocus();
        Assert.Null(map.Focused);
        Assert.Equal(InputCommand.Focus, map.OnKey(KeyboardKey.Space, scene, Box).Command);
        Assert.Equal("Level1", map.Focused?.Name);
    }

    [Fact]
    public void A_tall_window_stands_the_lanes_on_its_foot_across_its_width_and_the_figures_in_a_band_on_top()
    {
        // The tall layout needs both a level and a window that is high for its width; the two
        // lines after the first check each take one of these away.
        var tall = new Letterbox(600, 1000, level: true);
        Assert.True(tall.Tall);
        Assert.False(new Letterbox(600, 1000).Tall);       // a menu keeps the picture as it is
        Assert.False(new Letterbox(1280, 720, level: true).Tall);
        // The world's foot on the window's foot, the lanes' span across its width.
        Assert.Equal(1000f, tall.ToWindow(Space.World, new Vector2(0f, -5f)).Y, 3);
        Assert.Equal(300f, tall.ToWindow(Space.World, Vector2.Zero).X, 3);
        // With the centre at 300, this keeps the scale under 300 / 3.95, about 76 window pixels a
        // unit, so the right-hand edge of the lanes still fits.
        Assert.True(tall.ToWindow(Space.World, new Vector2(3.95f, 0f)).X < 600f);
        // A lane button goes with its lane; the score stays in the band across the top.
        var sunButton = new Vector2(960f + 2.8f * 108f, 31f);
        // The button's interface height turned into world units: (31 - 540) / 108 is about -4.71,
        // just above the foot at -5.
        var inWorld = tall.ToWindow(Space.World, new Vector2(2.8f, (31f - 540f) / 108f));
        Assert.Equal(inWorld.X, tall.ToWindow(Space.Interface, sunButton).X, 2);
        Assert.Equal(inWorld.Y, tall.ToWindow(Space.Interface, sunButton).Y, 2);
        Assert.True(tall.ToWindow(Space.Interface, new Vector2(1880f, 905f)).Y < 100f);
        // And the pointer finds them where they are drawn.
        var at = tall.ToWindow(Space.Interface, sunButton);
        // Lane buttons and the figures on top are mapped differently in this layout, so the way
        // back is asked for the foot part by name.
        Assert.Equal(sunButton.X, tall.FromWindow(Space.Interface, at, foot: true).X, 2);
    }

    [Fact]
    public void Enter_presses_the_button_moved_to_even_on_a_panel_with_a_main_button()
    {
        // The pause overlay: Resume is the panel's main button, Settings under it.
        var scene = Build(s =>
        {
            Ui(s, InputMap.ResumeButton, 960, 620);
            Ui(s, "PauseSettingsButton", 960, 500);
        });
        var map = new InputMap();
        // Reset alone leaves Enter on the main button. Once Down has moved the focus, the focused
        // button wins over it, for Enter and Space alike, and a click doesn't move the focus away.
        map.Reset(scene);
        Assert.Equal(InputMap.ResumeButton, Clicked(map.OnKey(KeyboardKey.Enter, scene, Box)));
        map.OnKey(KeyboardKey.Down, scene, Box);
        Assert.Equal("PauseSettingsButton", Clicked(map.OnKey(KeyboardKey.Enter, scene, Box)));
        Assert.Equal("PauseSettingsButton", Clicked(map.OnKey(KeyboardKey.Space, scene, Box)));
    }

    [Fact]
    public void A_results_panel_shows_its_focus_and_the_arrows_walk_it()
    {
        // Level 1 with no presses: the game-over panel over the level, its lane buttons still there.
        var e = Kit.NewEngine();
        e.LoadScene("Level_1");
        // The panel comes up only through play, so the engine is stepped until it is active. Reset
        // must then pick the panel's Restart, although the lane buttons are still in the scene.
        Kit.StepUntil(e, () => Kit.AdminOf(e).game_over.ActiveInHierarchy);
        var scene = e.Scene!;
        var map = new InputMap();
        map.Reset(scene);
        Assert.Equal(Game.Level.Names.RestartButton, map.Focused?.Name);
        map.OnKey(KeyboardKey.Tab, scene, Box);
        var moved = map.Focused?.Name;
        Assert.NotNull(moved);
        Assert.NotEqual(Game.Level.Names.RestartButton, moved);
        // Where Tab goes is left open; what counts is that Enter follows it and doesn't fall back
        // to Restart.
        Assert.Equal(moved, Clicked(map.OnKey(KeyboardKey.Enter, scene, Box)));
    }

    [Fact]
    public void Down_from_a_level_reaches_the_small_row_under_it_before_the_next_level()
    {
        // The level select: a level's button, its Watch and Demo under it, the next row's level below.
        var scene = Build(s =>
        {
            // Watch and Demo are each 205 below the level's button and 96 to a side, LevelButton_4
            // is 330 straight below. Simply adding the distances between centres with sideways
            // doubled would give 205 + 192 = 397 against 330 and jump over the small row. Between
            // the two equal ones, the left one is expected.
            Ui(s, "LevelButton_1", 520, 720, 380, 150);
            Ui(s, "WatchButton_1", 424, 515, 180, 50);
            Ui(s, "DemoButton_1", 616, 515, 180, 50);
            Ui(s, "LevelButton_4", 520, 390, 380, 150);
        });
        var map = new InputMap();
        map.Reset(scene);
        Assert.Equal("LevelButton_1", map.Focused?.Name);
        map.OnKey(KeyboardKey.Down, scene, Box);
        Assert.Equal("WatchButton_1", map.Focused?.Name);
        map.OnKey(KeyboardKey.Right, scene, Box);
        Assert.Equal("DemoButton_1", map.Focused?.Name);
        map.OnKey(KeyboardKey.Down, scene, Box);
        Assert.Equal("LevelButton_4", map.Focused?.Name);
    }

    [Fact]
    public void Tab_walks_every_button_in_reading_order_and_wraps_round()
    {
        var scene = Menu();
        var map = new InputMap();
        map.Reset(scene);
        var seen = new List<string?>();
        // Four presses for four clickable buttons: the last one comes back to Level1, and the
        // locked and hidden buttons never turn up.
        for (var i = 0; i < 4; i++)
        {
            map.OnKey(KeyboardKey.Tab, scene, Box);
            seen.Add(map.Focused?.Name);
        }
        Assert.Equal(new[] { "Level2", "Level4", "Quit", "Level1" }, seen);
        // Backwards from the first button wraps to the last. The InputResult is made here only so
        // that Clicked can read the name.
        Assert.Equal("Quit", Clicked(new InputResult(InputCommand.Click, InputMap.Cycle(scene, scene.Find("Level1")!, forward: false, Box))));
    }

    [Fact]
    public void The_focus_lets_go_of_a_button_that_can_no_longer_be_clicked()
    {
        var scene = Menu();
        var map = new InputMap();
        map.Reset(scene);
        Assert.Equal("Level1", map.Focused?.Name);
        // No key comes between this and the next check: merely reading Focused must already give a
        // button that can be clicked.
        scene.Find("Level1")!.Button!.Interactable = false;
        Assert.Equal("Level2", map.Focused?.Name);
        Assert.Equal("Level2", Clicked(map.OnKey(KeyboardKey.Enter, scene, Box)));
    }

    // ---- pointer ----

    [Fact]
    public void On_the_Songs_page_the_pointer_rests_on_a_songs_button_or_its_row_and_the_page_knows_the_song()
    {
        // The test never creates this songs folder, so the rows don't depend on songs a player
        // keeps on the machine.
        using var session = new Session(new RunOptions { Scene = Game.Music.SongLevels.Page, Headless = true, Seconds = 1, SongsFolder = Path.Combine(Path.GetTempPath(), "lanebeat-no-songs-here") },
            new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var scene = session.Engine.Scene!;
        var order = new DrawOrder();
        order.Build(scene);
        var page = scene.Find(Game.Options.IKeyListener.ObjectName)!.Get<Game.Menus.SongsPage>()!;
        // Follows the pointer's path: an interface point goes to the window, HoverTest finds the
        // button or row there, the engine's Focus takes it, and the page works out the song from
        // that. The index counts from zero, so SongRow_2 is song 1, and -1 means no song.
        int SongAt(float x, float y)
        {
            session.Engine.Focus = InputMap.HoverTest(order, Box, Box.ToWindow(Space.Interface, new Vector2(x, y)));
            return page.FocusedSong;
        }
        var second = scene.Find("SongRow_2")!.Position;
        Assert.Equal("PlaySong_2", InputMap.HoverTest(order, Box, Box.ToWindow(Space.Interface, scene.Find("PlaySong_2")!.Position))?.Name);
        Assert.Equal(1, SongAt(1698f, second.Y));          // its Play
        Assert.Equal(1, SongAt(400f, second.Y + 18f));     // its title, on the row's panel
        Assert.Equal(1, SongAt(1411f, second.Y + 15f));    // its offset's +
        Assert.Equal(-1, SongAt(960f, 975f));              // the page's title: no song
        Assert.Equal(-1, SongAt(1150f, 862f));             // a sort button: no song either
    }

    [Fact]
    public void A_press_hits_the_topmost_clickable_button_under_it_in_either_space()
    {
        var scene = Build(s =>
        {
            // A world button at the lane foot, an interface button over half of it, and a
            // locked one over that: the locked one doesn't swallow the press.
            var w = s.Create("WorldButton");
            // Spans x from -1 to 1 and y from -4 to -3 in the world. It has no sprite, so the
            // button's own size is what a press is tested against.
            w.Position = new Vector2(0f, -3.5f);
            w.AddButton(2f, 1f);
            // The 54 pixels are half a world unit, so Low covers world x from 0 to 1, the right
            // half of the world button. High and Under share its centre, with draw orders 2 and 0
            // around its 1.
            var low = Ui(s, "Low", 960 + 54, 540 - 3.5f * 108, 108, 108);
            low.AddSprite(Shape.RoundedRectangle, Rgba.White, 108, 108, 1);
            var high = Ui(s, "High", 960 + 54, 540 - 3.5f * 108, 60, 60, interactable: false);
            high.AddSprite(Shape.RoundedRectangle, Rgba.White, 60, 60, 2);
            Ui(s, "Under", 960 + 54, 540 - 3.5f * 108, 40, 40).AddSprite(Shape.Rectangle, Rgba.White, 40, 40, 0);
        });
        var order = new DrawOrder();
        order.Build(scene);
        Vector2 At(Space space, float x, float y) => Box.ToWindow(space, new Vector2(x, y));

        // All four buttons lie under this point. High is skipped as locked, Under is drawn below
        // Low, and the world button lies beneath the interface.
        Assert.Equal("Low", InputMap.HitTest(order, Box, At(Space.Interface, 960 + 54, 540 - 3.5f * 108))?.Name);
        // Left of Low but still on the world button; the next point, at -1.2, is past its edge at
        // -1.
        Assert.Equal("WorldButton", InputMap.HitTest(order, Box, At(Space.World, -0.7f, -3.5f))?.Name);
        Assert.Null(InputMap.HitTest(order, Box, At(Space.World, -1.2f, -3.5f)));

        // On a letterboxed window the bars hit nothing, and the picture maps through.
        var wide = new Letterbox(2000, 800);
        Assert.Equal("WorldButton", InputMap.HitTest(order, wide, wide.ToWindow(Space.World, new Vector2(-0.7f, -3.2f)))?.Name);
        // The picture starts at x = 288.9 in this window, so x = 10 is in the left bar.
        Assert.Null(InputMap.HitTest(order, wide, new Vector2(10, 400)));
    }

    // ---- draw order ----

    [Fact]
    public void Drawing_goes_by_order_then_build_order_and_captions_ride_on_their_panel()
    {
        var scene = Build(s =>
        {
            var a = s.Create("Front"); a.AddFigure(Figure.Star, Rgba.White, 1, 1, 5);
            var b = s.Create("Back"); b.AddFigure(Figure.Star, Rgba.White, 1, 1, -3);
            var c = s.Create("SameAsFront"); c.AddFigure(Figure.Star, Rgba.White, 1, 1, 5);
            var hidden = s.Create("Hidden", active: false); hidden.AddFigure(Figure.Star, Rgba.White, 1, 1, 0);
            s.Create("Nothing");

            var panel = s.Create("Panel"); panel.Space = Space.Interface; panel.AddSprite(Shape.RoundedRectangle, Rgba.White, 800, 400, 100);
            // The title is given no order of its own, yet must come after its panel at 100. The
            // score has no panel and no order either, and goes before the heart at 10.
            var title = s.Create("Title", parent: panel); title.AddLabel("Level cleared!");
            var hud = s.Create("Score"); hud.Space = Space.Interface; hud.AddLabel("0");
            var heart = s.Create("Heart"); heart.Space = Space.Interface; heart.AddFigure(Figure.Heart, Rgba.White, 60, 60, 10);
        });
        var order = new DrawOrder();
        order.Build(scene);

        Assert.Equal(new[] { "Back", "Front", "SameAsFront" }, Names(order.World));
        Assert.Equal(new[] { "Score", "Heart", "Panel", "Title" }, Names(order.Interface));

        // Only the panel is switched off, and its title must go with it. Build runs again on the
        // same DrawOrder, so entries from the first build must not linger.
        scene.Find("Panel")!.SetActive(false);
        order.Build(scene);
        Assert.Equal(new[] { "Score", "Heart" }, Names(order.Interface));
    }

    /// <summary>
    /// A span can't be handed to LINQ, so the names are copied out in a loop.
    /// </summary>
    private static string[] Names(ReadOnlySpan<GameObject> objects)
    {
        var names = new string[objects.Length];
        for (var i = 0; i < objects.Length; i++) names[i] = objects[i].Name;
        return names;
    }
}
