/*
 * Builds the objects of two scenes, the main menu and the level select, by creating named objects
 * and wiring their buttons to handlers on menu components added to the same scene. Both builders
 * decorate first, then lay out their own buttons, then hand them to PlayerScenes, which adds
 * further buttons around them. The level select also reloads the settings, from which each level's
 * best is read.
 */
using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Menus;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>The main menu and the level select.</summary>
public static class MenuScenes
{

    public static void BuildMainMenu(Scene scene)
    {
        Decorate(scene);
        var menu = Ui(scene, "Menu", new Vector2(960f, 540f));
        var start = menu.Add(new StartGame());
        Ui(scene, "Title", new Vector2(960f, 760f)).AddLabel("Lanebeat", 150f).Colour = new Rgba(255, 224, 120);
        Ui(scene, "Subtitle", new Vector2(960f, 640f)).AddLabel("Catch the falling notes, play the tune", 44f).Colour = Layout.Ink.WithAlpha(200);
        // Place and width here are provisional: AddMainMenuButtons below moves this button to x
        // 740 and narrows it to 380, making room for Settings beside it.
        var play = Ui(scene, Names.PlayButton, new Vector2(960f, 440f)).AddButton(440f, 130f, "Play");
        play.Colour = Layout.ButtonGreen;
        play.AddHandler(start.start_game);
        PlayerScenes.AddMainMenuButtons(scene, play.Object);
        // Read once as the scene is built, so the hint shows the keys bound at that moment.
        var keys = Options.KeyBindings.Load(scene.Engine.Settings);
        Ui(scene, "Hint", new Vector2(960f, 120f)).AddLabel(PlayerScenes.MenuHint(keys), 30f).Colour = Layout.Ink.WithAlpha(190);
        // Which build this is, in the corner, for a player reporting a fault.
        Ui(scene, "Version", new Vector2(1840f, 34f)).AddLabel("v" + GameVersion.Text, 26f).Colour = Layout.Ink.WithAlpha(150);
    }

    /// <summary>
    /// Buttons follow the catalogue's order, and AddLevelExtras pairs the two by index, so the
    /// array and the catalogue must stay in step.
    /// </summary>
    public static void BuildLevelSelect(Scene scene, IReadOnlyList<LevelInfo> catalogue, Options.GameServices services)
    {
        Decorate(scene);
        var select = Ui(scene, "LevelSelect", new Vector2(960f, 540f));
        var levels = select.Add(new StartLevels());
        // Needed here only for the Back button's handler.
        var start = select.Add(new StartGame());
        Ui(scene, "LevelsTitle", new Vector2(960f, 930f)).AddLabel("Choose a level", 96f).Colour = new Rgba(255, 224, 120);
        var settings = scene.Engine.Settings;
        // Bests another copy of the game kept show too.
        settings.Reload();
        var buttons = new Button[catalogue.Count];
        for (var i = 0; i < buttons.Length; i++)
        {
            var level = catalogue[i];
            var cell = Widgets.GridCell(i, buttons.Length, 3, new Vector2(960f, 500f), new Vector2(440f, 330f));
            // Offsets share one cell: the button at +55, facts at -62, best at -100, and Watch and
            // Demo at -150 (205 below the button). Move one and the others must follow.
            var at = cell + new Vector2(0f, 55f);
            // Level 2 reads "2  Ember Road"; a level past the looks table has a null look title
            // and shows its own title, without the number.
            var b = Ui(scene, Names.LevelButtonPrefix + level.Number, at).AddButton(410f, 150f, Looks.Of(level.Number).Title is { } name ? $"{level.Number}  {name}" : level.Title);
            b.Colour = Layout.ButtonBlue;
            // All the names at one size, so a long one or a locked one isn't tiny beside the rest.
            b.CaptionGroup = 1;
            b.AddHandler(levels.StartLevel, level.SceneName);
            buttons[i] = b;
            AddLevelInfo(scene, level.Number, level.SceneName, Play.LevelFacts.Of(level), settings, cell);
        }
        levels.levels = buttons;
        // Must follow the loop, since it reads each button's position.
        PlayerScenes.AddLevelExtras(scene, buttons, catalogue, services);
        var back = Ui(scene, Names.BackButton, new Vector2(160f, 70f)).AddButton(220f, 80f, "Back");
        back.AddHandler(start.go_to_main_menu);
        // Songs are open from the start: they unlock nothing and need nothing unlocked.
        var songs = Ui(scene, Names.SongsPageButton, new Vector2(1760f, 80f)).AddButton(220f, 80f, "Songs");
        songs.Colour = Layout.ButtonGreen;
        // Takes the levels' own handler, with the songs page as the scene name.
        songs.AddHandler(levels.StartLevel, Music.SongLevels.Page);
    }

    /// <summary>Under a level's button: its length, notes and density, and the best kept for it.</summary>
    private static void AddLevelInfo(Scene scene, int number, string levelId, Play.LevelFacts facts, ISettings settings, Vector2 cell)
    {
        var ink = Layout.Ink;
        // Rounded to whole tenths before splitting, so the carry comes out right: 2.96 becomes 30
        // and prints as 3.0.
        var nps = (int)Math.Round(facts.NotesPerSecond * 10);
        Widgets.Text(scene, $"LevelInfo_{number}", cell + new Vector2(0f, -62f),
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Play.LevelFacts.Clock(facts.Length)} \u00b7 {facts.Notes} notes \u00b7 {nps / 10}.{nps % 10}/s"),
            28f, ink.WithAlpha(200));
        // Bests are looked up by scene name, not by level number.
        var best = Play.Bests.Read(settings, levelId);
        var text = best.Any
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{(best.Cleared ? "\u2713 " : "")}Best {best.Score} \u00b7 {Play.ResultsView.Percent(best.Accuracy)} \u00b7 {Rules.Grades.Letter(best.Grade)}{(best.FullCombo ? " \u00b7 FC" : "")}")
            : "No best yet";
        // Green marks a cleared best; an uncleared one is as faint as none.
        Widgets.Text(scene, $"LevelBest_{number}", cell + new Vector2(0f, -100f), text, 28f,
            best.Cleared ? new Rgba(140, 240, 160) : ink.WithAlpha(140));
    }

    private static void Decorate(Scene scene)
    {
        // In the corners the buttons leave free: top left above the first level, and up the
        // right edge above the Songs button.
        foreach (var lane in LaneInfo.All)
        {
            var i = (int)lane.Lane;
            var o = scene.Create(lane.NoteTag + "Deco");
            // These objects skip Ui and so don't use interface coordinates. Each lane steps right
            // and down: lane 0 at (-8.1, 4.2), lane 1 at (-7.2, 3.8).
            o.Position = new Vector2(-8.1f + i * 0.9f, 4.2f - i * 0.4f);
            o.AddFigure(lane.Figure, lane.Colour.WithAlpha(160), 1.1f, 1.1f, -10);
            var p = scene.Create(lane.NoteTag + "Deco2");
            p.Position = new Vector2(8.2f, -2.6f + i * 1.05f);
            p.AddFigure(lane.Figure, lane.Colour.WithAlpha(120), 0.8f, 0.8f, -10);
        }
    }

    private static GameObject Ui(Scene scene, string name, Vector2 position)
    {
        var o = scene.Create(name);
        // Positions passed in count in interface units, with (960, 540) the middle and y growing
        // upwards.
        o.Space = Space.Interface;
        o.Position = position;
        return o;
    }
}
