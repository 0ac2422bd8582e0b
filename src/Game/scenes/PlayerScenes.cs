using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>
/// The screens a player uses around the levels: settings and how to play, and the extra
/// buttons on the main menu, the level select and the results panels.
/// </summary>
public static class PlayerScenes
{
    private static readonly Rgba Heading = new(255, 224, 120);

    // Made once: every level carries a settings page, and a restart must not synthesise it again.
    private static readonly Lazy<AudioClip> BeatClip = new(() => new ClipBank().Clip(Lane.Star, 84, "tap-along beat"));

    // ---- main menu ----

    public static void AddMainMenuButtons(Scene scene, GameObject play)
    {
        play.Position = new Vector2(740f, 440f);
        play.Button!.Width = 380f;
        var menu = Ui(scene, "PlayerMenu", new Vector2(960f, 540f)).Add(new PlayerMenu());
        var settings = Ui(scene, "SettingsButton", new Vector2(1180f, 440f)).AddButton(380f, 130f, "Settings");
        settings.Colour = Layout.ButtonBlue;
        settings.AddHandler(menu.OpenSettings);
        var how = Ui(scene, "HowToButton", new Vector2(960f, 280f)).AddButton(380f, 100f, "How to play");
        how.Colour = Layout.ButtonBlue;
        how.AddHandler(menu.OpenHowToPlay);
    }

    /// <summary>The main menu's one-line hint, with the keys as bound.</summary>
    public static string MenuHint(KeyBindings keys) => $"Lanes: {keys.DescribeAll()}     Esc: pause or back (here: twice to quit)     R: retry";

    // ---- level select ----

    /// <summary>Under each level, below its facts and bests: watch its best kept run, or a demo played by autoplay.</summary>
    public static void AddLevelExtras(Scene scene, Button[] levels, IReadOnlyList<LevelInfo> catalogue, GameServices services)
    {
        var n = levels.Length;
        var extras = new LevelExtras
        {
            levels = levels,
            watch = new Button[n],
            demo = new Button[n],
            scenes = new string[n],
            services = services,
        };
        for (var i = 0; i < n; i++)
        {
            var level = catalogue[i];
            var at = levels[i].Object.Position;
            extras.scenes[i] = level.SceneName;
            extras.watch[i] = Ui(scene, $"WatchButton_{level.Number}", at + new Vector2(-96f, -205f)).AddButton(180f, 50f, "Watch");
            extras.demo[i] = Ui(scene, $"DemoButton_{level.Number}", at + new Vector2(96f, -205f)).AddButton(180f, 50f, "Demo");
            extras.watch[i].Colour = new Rgba(60, 70, 130);
            extras.demo[i].Colour = new Rgba(60, 70, 130);
        }
        // Built after the level select's own object, so its creation step sees the unlocks applied.
        Ui(scene, "LevelExtras", new Vector2(960f, 540f)).Add(extras);
        // Between Back and Songs: each level's leader on the online board, when a server is set.
        var leaders = new[]
        {
            Widgets.Text(scene, "BoardLeaders_1", new Vector2(960f, 122f), "", 26f, Layout.Ink.WithAlpha(210)),
            Widgets.Text(scene, "BoardLeaders_2", new Vector2(960f, 86f), "", 26f, Layout.Ink.WithAlpha(210)),
        };
        Ui(scene, "BoardLeaderRows", new Vector2(960f, 100f)).Add(new BoardLeaders { scenes = extras.scenes, labels = leaders, services = services });
        for (var i = 0; i < n; i++)
        {
            extras.watch[i].AddHandler(extras.Watch, extras.scenes[i]);
            extras.demo[i].AddHandler(extras.ShowDemo, extras.scenes[i]);
        }
    }

    // ---- results panels ----

    /// <param name="practised">A practice run: the boards rank the song as it is, so it is never sent.</param>
    public static void AddWatchButtons(Scene scene, LevelInfo level, GameObject winner, GameObject over, GameServices services, bool practised = false)
    {
        var watch = Ui(scene, "WatchRun", Vector2.Zero).Add(new WatchThisRun { level = level.SceneName, services = services });
        var w1 = Ui(scene, "WinnerWatchButton", WatchAt(winner), parent: winner).AddButton(160f, 60f, "Watch");
        w1.AddHandler(watch.Watch);
        var w2 = Ui(scene, "GameOverWatchButton", WatchAt(over), parent: over).AddButton(160f, 60f, "Watch");
        w2.AddHandler(watch.Watch);
        watch.buttons = new[] { w1, w2 };

        // The top left corner mirrors Watch: send the run to the online board, and its rank under it.
        var submit = new SubmitThisRun { level = level.SceneName, practised = practised, services = services };
        submit.buttons = new[]
        {
            Ui(scene, "WinnerSubmitButton", SubmitAt(winner), parent: winner).AddButton(160f, 60f, "Submit"),
            Ui(scene, "GameOverSubmitButton", SubmitAt(over), parent: over).AddButton(160f, 60f, "Submit"),
        };
        submit.labels = new[]
        {
            Widgets.Text(scene, "WinnerBoardRank", SubmitAt(winner) - new Vector2(0f, 70f), "", 30f, Heading, parent: winner),
            Widgets.Text(scene, "GameOverBoardRank", SubmitAt(over) - new Vector2(0f, 70f), "", 30f, Heading, parent: over),
        };
        Ui(scene, "SubmitRun", Vector2.Zero).Add(submit);
        foreach (var b in submit.buttons) b.AddHandler(submit.Submit);

    }

    // The results panels' top right corner, beside the title and above "new best".
    private static Vector2 WatchAt(GameObject panel) => new(1400f, panel.Position.Y + 340f);
    private static Vector2 SubmitAt(GameObject panel) => new(520f, panel.Position.Y + 340f);

    // ---- settings ----

    public static void BuildSettings(Scene scene, GameServices services) => AddSettings(scene, null, services);

    /// <summary>
    /// The settings page: a scene of its own, or (with an overlay object) a page over a level
    /// that its back button closes again, the level waiting underneath.
    /// </summary>
    public static SettingsMenu AddSettings(Scene scene, GameObject? overlay, GameServices services)
    {
        var menu = new SettingsMenu { overlay = overlay, services = services };
        // Over a level the page has a backdrop of its own, above everything of the level; what
        // it holds takes the backdrop's order and so stands on it.
        var over = overlay != null ? 200 : 0;
        if (overlay != null)
        {
            overlay.Space = Space.Interface;
            overlay.Position = new Vector2(960f, 540f);
            overlay.AddSprite(Shape.Rectangle, new Rgba(14, 16, 36, 250), 1920f, 1080f, over);
        }
        var capture = Ui(scene, IKeyListener.ObjectName, new Vector2(960f, 540f), parent: overlay);
        // Everything but the tap-along panel and the way back, hidden while the panel shows.
        var page = Ui(scene, "SettingsPage", new Vector2(960f, 540f), parent: overlay);
        Label(scene, "SettingsTitle", 960f, 1000f, "Settings", 84f, page).Colour = Heading;

        AddKeysColumn(scene, menu, page);
        AddOptionsColumn(scene, menu, page);
        var back = Ui(scene, overlay == null ? Names.BackButton : SettingsMenu.OverlayBackButton, new Vector2(160f, 80f), parent: overlay)
            .AddButton(220f, 80f, "Back");
        back.AddHandler(menu.Back);

        AddTapAlongPanel(scene, menu, overlay, over);
        var source = capture.AddAudioSource();

        menu.page = page;
        menu.beatSource = source;
        menu.beatClip = BeatClip.Value;
        capture.Add(menu);
        return menu;
    }

    /// <summary>The left column: the lane keys, three slots a lane, their reset and status line, and the mods under them.</summary>
    private static void AddKeysColumn(Scene scene, SettingsMenu menu, GameObject page)
    {
        Label(scene, "KeysTitle", 520f, 890f, "Lane keys", 52f, page).Colour = Heading;
        Label(scene, "KeysHint", 520f, 835f, "Click a key, then press the new one", 34f, page).Colour = Layout.Ink.WithAlpha(190);
        var keyButtons = new Button[LaneInfo.Count * KeyBindings.Slots];
        foreach (var lane in LaneInfo.All)
        {
            var y = 740f - (int)lane.Lane * 110f;
            var name = Label(scene, lane.NoteTag + "KeysLabel", 110f, y, lane.NoteTag, 44f, page);
            name.Align = TextAlign.Left;
            name.Colour = lane.Colour;
            for (var s = 0; s < KeyBindings.Slots; s++)
            {
                var tag = lane.NoteTag.ToLowerInvariant();
                var b = Ui(scene, $"KeyButton_{tag}_{s}", new Vector2(440f + s * 200f, y), parent: page).AddButton(180f, 90f, "");
                b.Colour = new Rgba(60, 70, 130);
                b.AddHandler(menu.PickKey, $"{tag}.{s}");
                keyButtons[(int)lane.Lane * KeyBindings.Slots + s] = b;
            }
        }
        var reset = Ui(scene, "ResetKeysButton", new Vector2(640f, 410f), parent: page).AddButton(320f, 80f, "Reset keys");
        reset.AddHandler(menu.ResetKeys);
        var status = Label(scene, "KeyStatus", 540f, 330f, "", 30f, page);
        // Mods, under the keys: they start with the next level and mark its results and bests.
        var modsLabel = Label(scene, "ModsLabel", 300f, 230f, "Mods", 44f, page);
        modsLabel.Align = TextAlign.Left;
        modsLabel.Colour = Heading;
        var noFail = Ui(scene, "NoFailButton", new Vector2(600f, 230f), parent: page).AddButton(260f, 76f, "");
        noFail.AddHandler(menu.ToggleNoFail);
        var mirror = Ui(scene, "MirrorButton", new Vector2(880f, 230f), parent: page).AddButton(260f, 76f, "");
        mirror.AddHandler(menu.ToggleMirror);
        status.Colour = new Rgba(255, 236, 170);
        menu.keyButtons = keyButtons;
        menu.keyStatus = status;
        menu.noFailButton = noFail;
        menu.mirrorButton = mirror;
    }

    /// <summary>The right column: a row per option of the table shown, then the way into the tap-along.</summary>
    private static void AddOptionsColumn(Scene scene, SettingsMenu menu, GameObject page)
    {
        Label(scene, "OptionsTitle", 1460f, 890f, "Sound, window, timing", 52f, page).Colour = Heading;
        // A row per option, top down by its place in the table: a hundred pixels apart while
        // they fit above the tap-along row, closer once there are more.
        var rows = OptionTable.OnScreen;
        const float HintLine = 40f;
        var pitch = rows.Length <= 1 ? 100f : MathF.Min(100f, 400f / (rows.Length - 1));
        var values = new Label?[rows.Length];
        var toggles = new Button?[rows.Length];
        var rowY = 820f;
        var nextY = 820f;
        for (var i = 0; i < rows.Length; i++)
        {
            rowY = nextY;
            var row = rows[i];
            // A hint takes a line of its own under its row.
            nextY = rowY - pitch - (row.Hint != null ? HintLine : 0f);
            if (row.Kind == OptionKind.Toggle) toggles[i] = Toggle(scene, page, row, rowY, pitch, menu.Flip);
            else values[i] = Stepper(scene, page, row, rowY, pitch, menu.Down, menu.Up);
            if (row.Hint == null) continue;
            // No larger than the row's own name, and kept inside the page: a small window
            // raises small text to its floor, which would push a long hint past the edge.
            var hint = Label(scene, row.Name + "Hint", 1100f, rowY - pitch / 2f - 18f, row.Hint, MathF.Min(28f, RowText(pitch)), page);
            hint.Align = TextAlign.Left;
            hint.MaxWidth = OptionsRight - 1100f;
            hint.Shrinks = true;
            hint.Colour = Layout.Ink.WithAlpha(190);
            if (row == OptionTable.SoundFont) menu.soundFontHint = hint;
        }
        var tapY = nextY + pitch - 130f;
        Label(scene, "TapAlongLabel", 1100f, tapY, "Find the offset", 40f, page).Align = TextAlign.Left;
        var tapAlong = Ui(scene, "TapAlongButton", new Vector2(1670f, tapY), parent: page).AddButton(300f, 76f, "Tap along");
        tapAlong.AddHandler(menu.StartTapping);
        menu.optionValues = values;
        menu.optionToggles = toggles;
    }

    /// <summary>The tap-along panel, over the rest while it runs: the pulse to tap with, its status, and its buttons.</summary>
    private static void AddTapAlongPanel(Scene scene, SettingsMenu menu, GameObject? overlay, int over)
    {
        var panel = Ui(scene, "TapAlongPanel", new Vector2(960f, 560f), active: false, parent: overlay);
        panel.AddSprite(Shape.RoundedRectangle, new Rgba(24, 28, 58, 250), 1200f, 560f, over + 100);
        Label(scene, "TapAlongTitle", 960f, 770f, "Tap along", 60f, panel).Colour = Heading;
        var tapHint = Label(scene, "TapAlongHint", 960f, 700f, SettingsMenu.HearHint, 36f, panel);
        var pulse = Ui(scene, "BeatPulse", new Vector2(960f, 600f), parent: panel);
        pulse.AddSprite(Shape.Ring, new Rgba(255, 214, 64), 110f, 110f, over + 110);
        var calStatus = Label(scene, "TapAlongStatus", 960f, 490f, "", 38f, panel);
        var tap = Ui(scene, "TapButton", new Vector2(680f, 370f), parent: panel).AddButton(260f, 90f, "Tap");
        tap.Colour = Layout.ButtonGreen;
        tap.AddHandler(menu.Tap);
        var use = Ui(scene, "UseOffsetButton", new Vector2(960f, 370f), parent: panel).AddButton(280f, 90f, "Use it");
        use.AddHandler(menu.UseSuggestion);
        var stop = Ui(scene, "StopTapButton", new Vector2(1240f, 370f), parent: panel).AddButton(260f, 90f, "Done");
        stop.AddHandler(menu.StopTapping);
        menu.calibration = panel;
        menu.calibrationStatus = calStatus;
        menu.calibrationHint = tapHint;
        menu.beatPulse = pulse;
        menu.useButton = use;
    }

    // Where the options column's text must end, short of the window's right edge.
    private const float OptionsRight = 1900f;

    // A row's buttons shrink with the rows' pitch, so close rows never overlap.
    private static float RowHeight(float pitch) => MathF.Min(76f, pitch - 12f);

    private static float RowText(float pitch) => MathF.Min(40f, pitch * 0.6f);

    private static Label Stepper(Scene scene, GameObject page, OptionRow row, float y, float pitch, Action<string> down, Action<string> up)
    {
        var name = row.Name;
        Label(scene, name + "Label", 1100f, y, row.Label, RowText(pitch), page).Align = TextAlign.Left;
        var minus = Ui(scene, name + "DownButton", new Vector2(1540f, y), parent: page).AddButton(90f, RowHeight(pitch), "-");
        minus.AddHandler(down, row.Key);
        // Between the steppers: a long value ("Standard") shrinks rather than run under them.
        var value = Label(scene, name + "Value", 1670f, y, "", RowText(pitch), page);
        value.MaxWidth = 1800f - 1540f - 90f - 30f;
        value.Shrinks = true;
        var plus = Ui(scene, name + "UpButton", new Vector2(1800f, y), parent: page).AddButton(90f, RowHeight(pitch), "+");
        plus.AddHandler(up, row.Key);
        return value;
    }

    private static Button Toggle(Scene scene, GameObject page, OptionRow row, float y, float pitch, Action<string> flip)
    {
        Label(scene, row.Name + "Label", 1100f, y, row.Label, RowText(pitch), page).Align = TextAlign.Left;
        var b = Ui(scene, row.Name + "Button", new Vector2(1670f, y), parent: page).AddButton(300f, RowHeight(pitch), "");
        b.AddHandler(flip, row.Key);
        return b;
    }

    // ---- how to play ----

    public static void BuildHowToPlay(Scene scene)
    {
        var keys = KeyBindings.Load(scene.Engine.Settings);
        var how = Ui(scene, "HowTo", new Vector2(960f, 540f)).Add(new HowToPlay());
        Label(scene, "HowToTitle", 960f, 990f, "How to play", 84f).Colour = Heading;
        // The levels' rules, and on a page of their own the songs'.
        var levels = Ui(scene, "HowToLevels", new Vector2(960f, 540f));
        var songs = Ui(scene, "HowToSongs", new Vector2(960f, 540f), active: false);
        how.levels = levels;
        how.songs = songs;
        Label(scene, "HowToSongsTitle", 960f, 880f, "Songs", 56f, songs).Colour = Heading;
        var songRules = HowToPlay.SongRules();
        for (var i = 0; i < songRules.Length; i++) Label(scene, $"HowToSong_{i}", 960f, 790f - i * 62f, songRules[i], 38f, songs);
        string[] intro =
        {
            "Notes fall down three lanes. Press a lane's key as a note",
            "reaches the hit zone at the foot of its lane.",
        };
        var y = 880f;
        for (var i = 0; i < intro.Length; i++, y -= 54f) Label(scene, $"HowToIntro_{i}", 960f, y, intro[i], 40f, levels);
        y -= 16f;
        foreach (var lane in LaneInfo.All)
        {
            var shape = Ui(scene, lane.NoteTag + "HowToShape", new Vector2(560f, y), parent: levels);
            shape.AddFigure(lane.Figure, lane.Colour, 48f, 48f, 5);
            var l = Label(scene, lane.NoteTag + "HowToKeys", 610f, y, $"{lane.NoteTag} lane: {keys.Describe(lane.Lane)}", 40f, levels);
            l.Align = TextAlign.Left;
            l.Colour = lane.Colour;
            y -= 58f;
        }
        y -= 16f;
        string[] rules =
        {
            "A press opens its lane for 0.2 seconds: a note of that lane",
            "arriving meanwhile is caught and plays its part of the tune.",
            "A catch scores 10, more as the combo grows: 45 from the 12th in a row.",
            "A note that falls past the zone costs one of three lives and the combo;",
            "a note of another kind in an open zone ends the combo too.",
        };
        for (var i = 0; i < rules.Length; i++, y -= 54f) Label(scene, $"HowToRule_{i}", 960f, y, rules[i], 38f, levels);
        y -= 20f;
        Label(scene, "HowToKeys", 960f, y, "Esc: pause in a level, back in a menu     R: retry     Enter or Space: the panel's button", 32f).Colour = Heading;
        Label(scene, "HowToWindowKeys", 960f, y - 46f, "F3: frame meter     F11: fullscreen", 32f).Colour = Heading;
        var done = Ui(scene, "BackButton", new Vector2(960f, 90f)).AddButton(320f, 90f, "Got it");
        done.Colour = Layout.ButtonGreen;
        done.AddHandler(how.Done);
        var flip = Ui(scene, "HowToFlipButton", new Vector2(1340f, 90f)).AddButton(260f, 90f, "Songs");
        flip.AddHandler(how.Flip);
        how.flip = flip;
    }

    private static Label Label(Scene scene, string name, float x, float y, string text, float size, GameObject? parent = null)
    {
        var l = Ui(scene, name, new Vector2(x, y), parent: parent).AddLabel(text, size);
        l.Colour = Layout.Ink;
        return l;
    }

    private static GameObject Ui(Scene scene, string name, Vector2 position, bool active = true, GameObject? parent = null)
    {
        var o = scene.Create(name, active: active, parent: parent);
        o.Space = Space.Interface;
        o.Position = position;
        return o;
    }
}
