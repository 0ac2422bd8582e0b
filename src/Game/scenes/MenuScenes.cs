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
        var play = Ui(scene, Names.PlayButton, new Vector2(960f, 440f)).AddButton(440f, 130f, "Play");
        play.Colour = Layout.ButtonGreen;
        play.AddHandler(start.start_game);
        Ui(scene, "Hint", new Vector2(960f, 120f)).AddLabel("A S D or J K L or arrows: the three lanes     Esc: back", 32f).Colour = Layout.Ink.WithAlpha(140);
    }

    public static void BuildLevelSelect(Scene scene, IReadOnlyList<LevelInfo> catalogue)
    {
        Decorate(scene);
        var select = Ui(scene, "LevelSelect", new Vector2(960f, 540f));
        var levels = select.Add(new StartLevels());
        var start = select.Add(new StartGame());
        Ui(scene, "LevelsTitle", new Vector2(960f, 900f)).AddLabel("Choose a level", 96f).Colour = new Rgba(255, 224, 120);
        var buttons = new Button[catalogue.Count];
        for (var i = 0; i < buttons.Length; i++)
        {
            var level = catalogue[i];
            var pos = new Vector2(560f + (i % 3) * 400f, 640f - (i / 3) * 260f);
            var b = Ui(scene, Names.LevelButtonPrefix + level.Number, pos).AddButton(340f, 200f, level.Number.ToString());
            b.Colour = Layout.ButtonBlue;
            b.AddHandler(levels.StartLevel, level.SceneName);
            buttons[i] = b;
        }
        levels.levels = buttons;
        var back = Ui(scene, Names.BackButton, new Vector2(160f, 80f)).AddButton(220f, 80f, "Back");
        back.AddHandler(start.go_to_main_menu);
    }

    private static void Decorate(Scene scene)
    {
        var x = -6.5f;
        foreach (var lane in LaneInfo.All)
        {
            var o = scene.Create(lane.NoteTag + "Deco");
            o.Position = new Vector2(x, 3.6f - (int)lane.Lane * 0.5f);
            o.AddFigure(lane.Figure, lane.Colour.WithAlpha(160), 1.1f, 1.1f, -10);
            var p = scene.Create(lane.NoteTag + "Deco2");
            p.Position = new Vector2(-x, -3.4f + (int)lane.Lane * 0.4f);
            p.AddFigure(lane.Figure, lane.Colour.WithAlpha(120), 0.8f, 0.8f, -10);
            x += 0.9f;
        }
    }

    private static GameObject Ui(Scene scene, string name, Vector2 position)
    {
        var o = scene.Create(name);
        o.Space = Space.Interface;
        o.Position = position;
        return o;
    }
}
