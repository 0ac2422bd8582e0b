using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Menus;
using Lanebeat.Game.Zones;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>Builds a level scene from its catalogue entry: controller, notes, hit zones, buttons, labels, panels and clips.</summary>
public static class LevelScene
{
    /// <summary>Builds the level; next is the level its win unlocks, null for the last.</summary>
    public static void Build(Scene scene, LevelInfo level, LevelInfo? next)
    {
        foreach (var lane in LaneInfo.All)
        {
            var column = scene.Create(lane.NoteTag + "Lane");
            column.Position = new Vector2(lane.X, 0f);
            column.AddSprite(Shape.RoundedRectangle, lane.Colour.WithAlpha(28), 2.3f, 10.4f, -20);
            var target = scene.Create(lane.NoteTag + "Target");
            target.Position = lane.Foot;
            target.AddSprite(Shape.Ring, lane.Colour.WithAlpha(110), 1.2f, 1.2f, -10);
        }

        var adminObject = scene.Create(Names.Admin);
        var admin = adminObject.Add(level.Controller(level));

        // Synthesised at the level's first load only; a restart reuses them.
        var key = level.SceneName + " clips";
        if (!scene.Engine.Assets.TryGetValue(key, out var kept)) scene.Engine.Assets[key] = kept = BuildClips(level);
        var clips = (AudioClip[][])kept;

        foreach (var lane in LaneInfo.All)
        {
            var zone = scene.Create(lane.ZoneName, lane.ToggleTag, active: false);
            zone.Position = new Vector2(lane.X, Layout.ZoneY);
            zone.AddArea(Layout.ZoneWidth, Layout.ZoneHeight, Layout.ZoneLayer).Enabled = false;
            zone.AddSprite(Shape.RoundedRectangle, lane.Colour.WithAlpha(90), Layout.ZoneWidth, Layout.ZoneHeight, -5).Accent = lane.Colour;
            var hz = zone.Add(new HitZone(level, lane.Lane));
            hz.audioSrc = zone.AddAudioSource();
            hz.audioSrc.Volume = 0.75f; // the busiest level stacks up to six clips at once
            if (level.ZoneParticles)
                hz.particle = zone.AddParticles(new ParticleSettings(18, 4.5f, 0.45f, 0.09f, lane.Colour, Gravity: 6f));
            Array.Copy(clips[(int)lane.Lane], hz.clips, hz.clips.Length);
            admin.Window(lane.Lane).Toggle = zone;
        }

        var miss = scene.Create(Names.MissLine, Note.MissTag);
        miss.Position = new Vector2(0f, Layout.MissLineY);
        miss.AddArea(Layout.WorldWidth, Layout.MissLineHeight, Layout.ZoneLayer);
        miss.AddSprite(Shape.Rectangle, new Rgba(255, 80, 110, 70), Layout.WorldWidth, 0.06f, -15);

        foreach (var lane in LaneInfo.All)
        {
            var notes = admin.Notes(lane.Lane);
            for (var k = 1; k <= notes.Length; k++)
            {
                var note = scene.Create($"{lane.NoteTag}_{k}", lane.NoteTag, active: false);
                note.Position = new Vector2(lane.X, Layout.NoteStartY);
                note.AddArea(Layout.NoteWidth, Layout.NoteHeight, Layout.NoteLayer);
                note.AddFigure(lane.Figure, lane.Colour, 0.9f, 0.9f, 0).Accent = Rgba.White;
                note.Add(new Note());
                notes[k - 1] = note;
            }
        }

        foreach (var lane in LaneInfo.All)
        {
            var marker = scene.Create(lane.MarkerName);
            marker.Position = lane.Parked;
            marker.AddSprite(Shape.Ring, lane.Colour, 1.5f, 1.5f, 5);
            admin.Window(lane.Lane).Test = marker;
        }

        BuildInterface(scene, level, next, admin);
    }

    private static void BuildInterface(Scene scene, LevelInfo level, LevelInfo? nextLevel, LevelAdmin admin)
    {
        foreach (var lane in LaneInfo.All)
        {
            var b = Ui(scene, lane.ButtonName, Layout.ToInterface(new Vector2(lane.X, 0f)) with { Y = 70f });
            var button = b.AddButton(270f, 110f, lane.Caption);
            button.Colour = lane.Colour;
            button.AddHandler(admin.ButtonHandler(lane.Lane));
            admin.Window(lane.Lane).Button = button;
        }

        var title = Ui(scene, Names.LevelTitle, new Vector2(40f, 1020f));
        var titleLabel = title.AddLabel(level.Title, 40f);
        titleLabel.Align = TextAlign.Left;
        titleLabel.Colour = Layout.Ink.WithAlpha(170);

        admin.score_txt = Ui(scene, "ScoreLabel", new Vector2(960f, 1010f)).AddLabel("0", 72f);

        var hearts = new GameObject[LevelAdmin.Lives];
        for (var i = 0; i < hearts.Length; i++)
        {
            hearts[i] = Ui(scene, $"Life_{i + 1}", new Vector2(70f + i * 80f, 950f));
            hearts[i].AddFigure(Figure.Heart, Layout.Heart, 60f, 56f, 10);
        }
        admin.health_1 = hearts[0];
        admin.health_2 = hearts[1];
        admin.health_3 = hearts[2];

        var combo = Ui(scene, "ComboLabel", new Vector2(450f, 450f));
        admin.combo_txt = combo.AddLabel("", 84f);
        admin.combo_txt.Colour = new Rgba(255, 236, 140);
        combo.Add(new ComboText());

        var nav = Ui(scene, "Navigation", Vector2.Zero);
        var startGame = nav.Add(new StartGame());
        var back = Ui(scene, Names.BackButton, new Vector2(1640f, 1010f)).AddButton(180f, 70f, "Levels");
        back.AddHandler(startGame.start_game);
        var menu = Ui(scene, Names.MenuButton, new Vector2(1830f, 1010f)).AddButton(150f, 70f, "Menu");
        menu.AddHandler(startGame.go_to_main_menu);

        // Winner panel: the next level's unlock, or the way home after the last level.
        var winner = Ui(scene, Names.WinnerPanel, new Vector2(960f, 600f), active: false);
        winner.AddSprite(Shape.RoundedRectangle, Layout.Panel, 860f, 480f, 100);
        Ui(scene, "WinnerTitle", new Vector2(960f, 760f), parent: winner)
            .AddLabel(nextLevel == null ? "Every level cleared!" : "Level cleared!", 80f).Colour = new Rgba(255, 220, 110);
        admin.score_txt_1 = Ui(scene, "WinnerScore", new Vector2(960f, 640f), parent: winner).AddLabel("0", 64f);
        if (nextLevel != null)
        {
            var next = Ui(scene, Names.NextLevelButton, new Vector2(960f, 480f), parent: winner);
            var goNext = next.Add(new GoToNextLevel { nextLevel = Names.LevelButtonPrefix + nextLevel.Number });
            var nb = next.AddButton(420f, 110f, "Next level");
            nb.Colour = Layout.ButtonGreen;
            nb.AddHandler(goNext.go_to_next_level);
        }
        else
        {
            var home = Ui(scene, Names.WinnerMenuButton, new Vector2(960f, 480f), parent: winner).AddButton(420f, 110f, "Main menu");
            home.Colour = Layout.ButtonGreen;
            home.AddHandler(startGame.go_to_main_menu);
        }

        // Game-over panel; the controller hides it before the first frame.
        var over = Ui(scene, Names.GameOverPanel, new Vector2(960f, 480f));
        over.AddSprite(Shape.RoundedRectangle, Layout.Panel, 860f, 480f, 110);
        Ui(scene, "GameOverTitle", new Vector2(960f, 640f), parent: over).AddLabel("Game over", 84f).Colour = new Rgba(255, 120, 130);
        admin.score_txt_2 = Ui(scene, "GameOverScore", new Vector2(960f, 530f), parent: over).AddLabel("0", 64f);
        var restartObject = Ui(scene, Names.RestartButton, new Vector2(960f, 380f), parent: over);
        var restart = restartObject.Add(new RestartGame { current_level = level.SceneName });
        var rb = restartObject.AddButton(420f, 110f, "Try again");
        rb.Colour = Layout.ButtonRed;
        rb.AddHandler(restart.restart_game);
        admin.WinnerPanel = winner;
        admin.game_over = over;
    }

    private static GameObject Ui(Scene scene, string name, Vector2 position, bool active = true, GameObject? parent = null)
    {
        var o = scene.Create(name, active: active, parent: parent);
        o.Space = Space.Interface;
        o.Position = position;
        return o;
    }

    /// <summary>One clip per note, by lane and note number; samples are shared between notes of one pitch.</summary>
    private static AudioClip[][] BuildClips(LevelInfo level)
    {
        var parts = new List<IReadOnlyList<TuneNote>>(level.Parts.Length);
        foreach (var part in level.Parts)
        {
            var onsets = Schedule.Onsets(part.Intervals);
            var notes = new TuneNote[part.Count];
            for (var i = 0; i < part.Count; i++) notes[i] = new TuneNote(part.Lanes[i], onsets[i]);
            parts.Add(notes);
        }
        var pitches = Tune.Compose(level.Style, parts);
        for (var p = 0; p < level.Parts.Length; p++)
            if (level.Parts[p].Pitches is { } given) pitches[p] = given;
        var bank = new ClipBank();
        var result = new AudioClip[LaneInfo.Count][];
        var next = new int[LaneInfo.Count];
        for (var l = 0; l < result.Length; l++) result[l] = new AudioClip[level.NoteCount((Lane)l)];
        for (var p = 0; p < level.Parts.Length; p++)
        {
            var part = level.Parts[p];
            for (var i = 0; i < part.Count; i++)
            {
                var lane = (int)part.Lanes[i];
                var k = next[lane]++;
                result[lane][k] = bank.Clip(part.Lanes[i], pitches[p][i], $"L{level.Number} {LaneInfo.All[lane].NoteTag} clip_{i + 1}");
            }
        }
        return result;
    }
}
