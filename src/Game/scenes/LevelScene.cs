using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Menus;
using Lanebeat.Game.Music;
using Lanebeat.Game.Play;
using Lanebeat.Game.Zones;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>Builds a level scene from its catalogue entry: controller, notes, hit zones, buttons, labels, panels and clips.</summary>
public static class LevelScene
{
    /// <summary>Builds the level; next is the level its win unlocks, null for the last.</summary>
    public static void Build(Scene scene, LevelInfo level, LevelInfo? next, Options.GameServices services) => Build(scene, level, next, null, services);

    /// <summary>A song's level: its rules are the song rules, its notes drawn from a pool as they come into sight.</summary>
    public static void BuildSong(Scene scene, LevelInfo level, SongPlay song, Options.GameServices services) => Build(scene, level, null, song, services);

    /// <summary>
    /// The six levels' loudness (LUFS) as a flawless run of each sounds with its clips at 0.75,
    /// measured once from renders of autoplay replays; with even loudness on they play at the
    /// songs' one loudness. Only how loud they sound changes, never what they do.
    /// </summary>
    internal static readonly double[] LevelLoudness = { -18.8, -16.9, -20.1, -19.0, -16.7, -14.7 };

    private static float LevelGain(Scene scene, LevelInfo level) =>
        Options.OptionTable.EvenLoudness.Read(scene.Engine.Settings) == 1 && level.Number >= 1 && level.Number <= LevelLoudness.Length
            ? Sound.Analysis.LoudnessMeter.GainFor(LevelLoudness[level.Number - 1])
            : 1f;

    private static void Build(Scene scene, LevelInfo level, LevelInfo? next, SongPlay? song, Options.GameServices services)
    {
        var look = Looks.Of(level.Number);
        var backdrop = scene.Create("Backdrop");
        backdrop.AddSprite(Shape.Rectangle, look.Tint, Layout.WorldWidth, 10f, -30);
        var rings = new Sprite[LaneInfo.Count];
        foreach (var lane in LaneInfo.All)
        {
            var column = scene.Create(lane.NoteTag + "Lane");
            column.Position = new Vector2(lane.X, 0f);
            column.AddSprite(Shape.RoundedRectangle, lane.Colour.WithAlpha(28), 2.3f, 10.4f, -20).Accent = look.Glow;
            var target = scene.Create(lane.NoteTag + "Target");
            target.Position = lane.Foot;
            rings[(int)lane.Lane] = target.AddSprite(Shape.Ring, lane.Colour.WithAlpha(110), 1.2f, 1.2f, -10);
        }

        var adminObject = scene.Create(Names.Admin);
        if (song != null)
        {
            BuildSongPlay(scene, level, song, adminObject, rings, services);
            return;
        }
        var admin = adminObject.Add(LevelAdmin.For(level));
        admin.Mods = services.Choices.ModsOf(scene.Engine.Settings);

        // Synthesised at the level's first load only; a restart reuses them.
        var key = level.SceneName + " clips";
        if (!scene.Engine.Assets.TryGetValue(key, out var kept)) scene.Engine.Assets[key] = kept = BuildClips(level);
        var clips = (AudioClip[][])kept;

        foreach (var lane in LaneInfo.All)
        {
            // No sprite of its own: the ring at the lane's foot lights up while the zone is armed.
            var zone = scene.Create(lane.ZoneName, lane.ToggleTag, active: false);
            zone.Position = new Vector2(lane.X, Layout.ZoneY);
            zone.AddArea(Layout.ZoneWidth, Layout.ZoneHeight, Layout.ZoneLayer).Enabled = false;
            var hz = zone.Add(new HitZone(level, lane.Lane));
            hz.audioSrc = zone.AddAudioSource();
            hz.audioSrc.Volume = 0.75f * LevelGain(scene, level); // the busiest level stacks up to six clips at once
            if (level.ZoneParticles)
                hz.particle = zone.AddParticles(new ParticleSettings(18, 4.5f, 0.45f, 0.09f, lane.Colour, Gravity: 6f));
            Array.Copy(clips[(int)lane.Lane], hz.clips, hz.clips.Length);
            admin.Window(lane.Lane).Toggle = zone;
        }

        var miss = scene.Create(Names.MissLine, Note.MissTag);
        miss.Position = new Vector2(0f, Layout.MissLineY);
        miss.AddArea(Layout.WorldWidth, Layout.MissLineHeight, Layout.ZoneLayer);
        AddMissMark(scene);

        var flashes = MissFlashes(scene);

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

        // After the notes, so it sees each step's moves before the contact pass.
        var judge = scene.Create(Names.Judge).Add(new LevelJudge(level, admin, Options.GameOptions.OffsetSeconds(scene.Engine.Settings)));

        BuildInterface(scene, level, next, look, admin, judge, rings, flashes, services);
    }

    /// <summary>Where a lane's buttons and words stand across the screen: the other side under the mirror mod.</summary>
    private static float LaneX(LevelAdmin admin, LaneInfo lane) => (admin.Mods & Rules.Mods.Mirror) != 0 ? -lane.X : lane.X;

    private static GameObject[] MissFlashes(Scene scene)
    {
        var flashes = new GameObject[LaneInfo.Count];
        foreach (var lane in LaneInfo.All)
        {
            var flash = scene.Create(lane.NoteTag + "MissFlash", active: false);
            flash.Position = new Vector2(lane.X, 0f);
            flash.AddSprite(Shape.RoundedRectangle, new Rgba(255, 60, 90, 0), 2.3f, 10.4f, -19).Accent = new Rgba(255, 60, 90, 0);
            flashes[(int)lane.Lane] = flash;
        }
        return flashes;
    }

    /// <summary>
    /// A song's play: the song controller and its rules, a zone per lane that lights while the
    /// lane is down, and per lane only as many note objects as can be in sight at once.
    /// </summary>
    private static void BuildSongPlay(Scene scene, LevelInfo level, SongPlay song, GameObject adminObject, Sprite[] rings, Options.GameServices services)
    {
        var fall = (Layout.NoteStartY - SongAdmin.TouchY) / level.SpeedObj;
        var chart = Music.SongCharts.Of(song.Level, fall);
        // The song's own offset adds to the player's, in both places the player's is read: the song's rules and the judge.
        var offset = Options.GameOptions.OffsetSeconds(scene.Engine.Settings) + song.OffsetMs / 1000.0;
        var admin = AddSongAdmin(scene, level, song, adminObject, chart, offset, services.Choices);
        var (voices, cued) = AddSongSound(scene, level, song, admin, fall, services.Fonts);
        AddSongZones(scene, level, admin, voices, cued);
        AddMissMark(scene);
        var flashes = MissFlashes(scene);
        AddNotePools(scene, level, admin, chart);

        var judge = scene.Create(Names.Judge).Add(new LevelJudge(level, admin, offset, song.Preset.ToWindows(), admin.Song.Items));
        admin.judge = judge;
        if (song.Practice != null) AddPracticeCountIn(scene, admin);
        BuildInterface(scene, level, null, Looks.Of(level.Number), admin, judge, rings, flashes, services);
    }

    /// <summary>The song's controller with the mods (the player's and the run's), its practice and the player's scroll speed.</summary>
    private static SongAdmin AddSongAdmin(Scene scene, LevelInfo level, SongPlay song, GameObject adminObject, Rules.ChartNote[] chart, double offset,
        Options.PlayChoices choices)
    {
        var admin = adminObject.Add(new SongAdmin(level, chart, song.Preset, song.GhostTapsMiss, offset));
        admin.Mods = choices.ModsOf(scene.Engine.Settings);
        admin.Practice = song.Practice;
        admin.Played = song.Practice?.Song ?? song.Level;
        // How fast the notes fall is the player's: the notes are due when they were, only seen for longer or shorter.
        admin.Scroll = choices.ScrollOf(scene.Engine.Settings) / 100f;
        return admin;
    }

    /// <summary>
    /// How the song sounds: its arrangement as backing with each caught note the song's own, or
    /// its clips, over a recording where it has one. One of the two voices is made.
    /// </summary>
    private static (ClipVoices? Voices, SongCueVoices? Cued) AddSongSound(Scene scene, LevelInfo level, SongPlay song, SongAdmin admin, float fall,
        Sound.Synthesis.SoundFonts fonts)
    {
        ClipVoices? voices = null;
        SongCueVoices? cued = null;
        // A level file's MIDI backing that could not be read is said once a run; the song sounds as its catches.
        if (song.Level.BackingProblem is { } problem && scene.Engine.Assets.TryAdd("backing said " + problem, true))
            scene.Engine.Log.Write("Lanebeat: " + problem);
        if (song.Level.Backing != null && song.Level.BackingNotes is { } charted)
        {
            // The whole arrangement sounds, from the notes' fall on, and each caught note is the song's own;
            // a note the backing lacks (a level file's own) sounds as its clip.
            var cues = new SongCues();
            SongClips? own = null;
            if (Array.IndexOf(charted, -1) >= 0)
            {
                var key = ClipsKey(level, song);
                if (!scene.Engine.Assets.TryGetValue(key, out var kept)) scene.Engine.Assets[key] = kept = new SongClips(song.Level);
                own = (SongClips)kept;
            }
            admin.voices = cued = new SongCueVoices(song.Level, cues, own);
            admin.music = scene.Create("SongMusic").Add(new SongMusic(song.Level, cues, fall) { evenLoudness = Options.OptionTable.EvenLoudness.Read(scene.Engine.Settings) == 1, fonts = fonts });
        }
        else
        {
            // Made at the song's first load; a restart reuses them. A song's scene plays whatever
            // its file and difficulty now are, so its clips go by the song's key.
            var key = ClipsKey(level, song);
            if (!scene.Engine.Assets.TryGetValue(key, out var kept)) scene.Engine.Assets[key] = kept = new SongClips(song.Level);
            admin.voices = voices = new ClipVoices((SongClips)kept);
            // A recording beside the level file is its backing; each catch plays its lane's sound over it.
            if (song.Level.Audio is { } recording && song.Folder is { } folder)
            {
                var catches = voices;
                admin.music = scene.Create("SongMusic").Add(new SongMusic(song.Level, Path.Combine(folder, recording.File))
                {
                    evenLoudness = Options.OptionTable.EvenLoudness.Read(scene.Engine.Settings) == 1,
                    fonts = fonts,
                    catches = () => Catches(song.Level, catches.Clips, fall, recording.Offset),
                    catchesKey = SongLoudness.ChartKey(song.Level, fall, recording.Offset, CatchVolume),
                    trimCatches = t => catches.Trim = t,
                });
            }
        }
        return (voices, cued);
    }

    /// <summary>How loud a song's catch sounds on its zone's source.</summary>
    private const float CatchVolume = 0.75f;

    /// <summary>Every note caught on its time: its clip where the recording is when the note reaches its zone.</summary>
    private static IReadOnlyList<SongLoudness.Catch> Catches(SongLevel song, SongClips clips, float fall, double offset)
    {
        var list = new SongLoudness.Catch[song.Notes.Count];
        for (var i = 0; i < list.Length; i++) list[i] = new SongLoudness.Catch(song.Notes[i].Onset + fall + offset, clips.Of(i), CatchVolume);
        return list;
    }

    /// <summary>A zone per lane, its sound source handed to whichever voices the song sounds through.</summary>
    private static void AddSongZones(Scene scene, LevelInfo level, SongAdmin admin, ClipVoices? voices, SongCueVoices? cued)
    {
        foreach (var lane in LaneInfo.All)
        {
            var zone = scene.Create(lane.ZoneName, lane.ToggleTag, active: false);
            zone.Position = new Vector2(lane.X, Layout.ZoneY);
            zone.AddArea(Layout.ZoneWidth, Layout.ZoneHeight, Layout.ZoneLayer).Enabled = false;
            var source = zone.AddAudioSource();
            source.Volume = CatchVolume;
            if (voices != null) voices.Sources[(int)lane.Lane] = source;
            if (cued != null) cued.Sources[(int)lane.Lane] = source;
            if (level.ZoneParticles)
                admin.particles[(int)lane.Lane] = zone.AddParticles(new ParticleSettings(18, 4.5f, 0.45f, 0.09f, lane.Colour, Gravity: 6f));
            admin.Window(lane.Lane).Toggle = zone;
        }
    }

    /// <summary>Drawn where a note meets the miss line, above the lane buttons.</summary>
    private static void AddMissMark(Scene scene)
    {
        var mark = scene.Create("MissMark");
        mark.Position = new Vector2(0f, Layout.MissLineY + Layout.MissLineHeight / 2f);
        mark.AddSprite(Shape.Rectangle, new Rgba(255, 80, 110, 110), Layout.WorldWidth, 0.05f, -15);
    }

    /// <summary>Per lane, as many heads and hold bodies as can be in sight at once at the player's scroll speed.</summary>
    private static void AddNotePools(Scene scene, LevelInfo level, SongAdmin admin, Rules.ChartNote[] chart)
    {
        var seen = admin.FallTime;
        var after = SongAdmin.FallAfter(level.SpeedObj * admin.Scroll);
        foreach (var lane in LaneInfo.All)
        {
            var count = SongAdmin.InSightAtOnce(chart, lane.Lane, seen, after);
            var heads = new GameObject[count];
            var bodies = new GameObject[count];
            for (var s = 0; s < count; s++)
            {
                // The body first, so the head is drawn over it.
                var body = scene.Create($"{lane.NoteTag}Hold_{s + 1}", lane.NoteTag, active: false);
                body.Position = new Vector2(lane.X, Layout.NoteStartY);
                body.AddSprite(Shape.RoundedRectangle, lane.Colour.WithAlpha(150), 0.5f, 0f, -1).Accent = lane.Colour;
                bodies[s] = body;
                var head = scene.Create($"{lane.NoteTag}Note_{s + 1}", lane.NoteTag, active: false);
                head.Position = new Vector2(lane.X, Layout.NoteStartY);
                head.AddFigure(lane.Figure, lane.Colour, 0.9f, 0.9f, 0).Accent = Rgba.White;
                heads[s] = head;
            }
            admin.SetPool(lane.Lane, heads, bodies);
        }
    }

    /// <summary>A practice run's count-in, big over the lanes' middle, below the first-note line.</summary>
    private static void AddPracticeCountIn(Scene scene, SongAdmin admin)
    {
        var count = Ui(scene, "PracticeCountIn", new Vector2(960f, 560f));
        // A little see-through: a note of the middle lane may pass behind it.
        var digit = Widgets.Text(scene, "PracticeCountInDigit", new Vector2(960f, 560f), "", 220f, new Rgba(255, 236, 140, 220), count);
        digit.Object.SetActive(false);
        count.Add(new PracticeCountIn { admin = admin, digit = digit, source = count.AddAudioSource() });
    }

    private static void BuildInterface(Scene scene, LevelInfo level, LevelInfo? nextLevel, LevelLook look, LevelAdmin admin, LevelJudge judge, Sprite[] rings, GameObject[] flashes,
        Options.GameServices services)
    {
        var laneButtons = AddLaneButtons(scene, admin, judge);
        var hud = new Hud { judge = judge };
        AddStatus(scene, level, look, admin, hud);
        AddJudgements(scene, admin, judge, hud, rings, flashes);
        var ways = AddWaysOut(scene, level, hud, laneButtons);
        var (winner, winnerView) = AddWinnerPanel(scene, nextLevel, admin, judge, ways);
        var (over, overView) = AddGameOverPanel(scene, level, admin, judge, ways);
        admin.WinnerPanel = winner;
        admin.game_over = over;
        AddPauseOverlay(scene, level, admin, laneButtons, ways, services);

        hud.results = Ui(scene, Names.Results, Vector2.Zero).Add(new Results { judge = judge, winner = winnerView, gameOver = overView, marks = () => services.Marks });
        Ui(scene, "Hud", Vector2.Zero).Add(hud);
        PlayerScenes.AddWatchButtons(scene, level, winner, over, services, admin is SongAdmin { Practice: not null });
    }

    /// <summary>What the top buttons and the panels share: the way to the menus, the pause, the way back to the Songs page, a retry.</summary>
    private sealed class WaysOut(StartGame startGame, PauseMenu pause, GoToSongs? toSongs)
    {
        public StartGame StartGame { get; } = startGame;
        public PauseMenu Pause { get; } = pause;
        public GoToSongs? ToSongs { get; } = toSongs;
        /// <summary>Set by the game-over panel, whose Try again restarts the level; the other retries press it too.</summary>
        public RestartGame Restart { get; set; } = null!;
        public Action ToLevels { get; set; } = null!;
        public Action Retry => () => Restart.restart_game();
    }

    /// <summary>The lane buttons along the foot, each captioned with its first key as the player bound it.</summary>
    private static Button[] AddLaneButtons(Scene scene, LevelAdmin admin, LevelJudge judge)
    {
        var keys = Options.KeyBindings.Load(scene.Engine.Settings);
        var laneButtons = new Button[LaneInfo.Count];
        foreach (var lane in LaneInfo.All)
        {
            // Low and flat, so the hit ring and the miss line stay in sight above them.
            var b = Ui(scene, lane.ButtonName, Layout.ToInterface(new Vector2(LaneX(admin, lane), 0f)) with { Y = 31f });
            // Mirrored, a button stands on the other side and the keys of that side press it.
            var keyLane = (admin.Mods & Rules.Mods.Mirror) != 0 ? (Lane)(LaneInfo.Count - 1 - (int)lane.Lane) : lane.Lane;
            var button = b.AddButton(270f, 56f, keys.First(keyLane));
            button.Colour = lane.Colour;
            var which = lane.Lane;
            if (admin is SongAdmin song)
            {
                button.AddHandler(p => song.Press(which, p));
                button.AddReleaseHandler(() => song.Let(which));
            }
            else
            {
                // The judge hears the press first, while it can still tell whether it opens the window.
                button.AddHandler(p => judge.Press(which, p));
                button.AddHandler(admin.ButtonHandler(lane.Lane));
            }
            admin.Window(lane.Lane).Button = button;
            laneButtons[(int)lane.Lane] = button;
        }

        return laneButtons;
    }

    /// <summary>The level's state beside the lanes: title, hearts and progress on the left, score and accuracy on the right, the combo.</summary>
    private static void AddStatus(Scene scene, LevelInfo level, LevelLook look, LevelAdmin admin, Hud hud)
    {
        // Left column: title, hearts, progress. Right column: buttons, score, accuracy. The
        // lanes run between them, so nothing falls through the figures.
        var title = Ui(scene, Names.LevelTitle, new Vector2(40f, 1020f));
        var titleLabel = title.AddLabel(look.Caption(level.Title), 40f);
        titleLabel.Align = TextAlign.Left;
        titleLabel.Colour = Layout.Ink.WithAlpha(200);

        var hearts = new GameObject[LevelAdmin.Lives];
        // A song under the rules since health has a health bar where the hearts stand.
        var healthSong = admin is SongAdmin { HasHealth: true };
        for (var i = 0; i < hearts.Length; i++)
        {
            var at = new Vector2(70f + i * 80f, 950f);
            hearts[i] = Ui(scene, $"Life_{i + 1}", at, active: !healthSong);
            hearts[i].AddFigure(Figure.Heart, Layout.Heart, 60f, 56f, 10);
            hud.heartBursts[i] = Ui(scene, $"LifeBurst_{i + 1}", at).AddParticles(new ParticleSettings(24, 260f, 0.6f, 14f, Layout.Heart, Gravity: -500f));
        }
        if (healthSong)
        {
            const float healthLeft = 40f, healthWidth = 360f, healthY = 950f;
            Ui(scene, "HealthTrack", new Vector2(healthLeft + healthWidth / 2f, healthY)).AddSprite(Shape.RoundedRectangle, Layout.Ink.WithAlpha(50), healthWidth, 30f, 5);
            var health = Ui(scene, "HealthBar", new Vector2(healthLeft + healthWidth / 2f, healthY));
            health.AddSprite(Shape.RoundedRectangle, Hud.HealthColour(Rules.SongRules.FullHealth), healthWidth, 30f, 6);
            hud.health = health;
            hud.healthLeft = healthLeft;
            hud.healthWidth = healthWidth;
            // Under the bar it would be hidden by it; as the bar's child it is drawn over it.
            hud.healthLabel = Widgets.Text(scene, "HealthLabel", new Vector2(healthLeft + 10f, healthY), "HEALTH", 22f, Layout.Ink, parent: health, align: TextAlign.Left);
        }
        admin.health_1 = hearts[0];
        admin.health_2 = hearts[1];
        admin.health_3 = hearts[2];

        const float barLeft = 40f, barWidth = 360f, barY = 893f;
        Ui(scene, "ProgressTrack", new Vector2(barLeft + barWidth / 2f, barY)).AddSprite(Shape.Rectangle, Layout.Ink.WithAlpha(40), barWidth, 8f, 5);
        var bar = Ui(scene, "ProgressBar", new Vector2(barLeft, barY));
        bar.AddSprite(Shape.Rectangle, look.Glow.WithAlpha(230), 0f, 8f, 6);
        hud.progress = bar;
        hud.progressLeft = barLeft;
        hud.progressWidth = barWidth;

        // A practice run says what it is while it plays: its rate and its section.
        if (admin is SongAdmin { Practice: { } practised })
        {
            var said = Widgets.Text(scene, "PracticeHud", new Vector2(barLeft, 855f), practised.Practice.Text, 28f, new Rgba(170, 210, 255), align: TextAlign.Left);
            said.MaxWidth = 440f;
        }

        admin.score_txt = Ui(scene, "ScoreLabel", new Vector2(1880f, 905f)).AddLabel("0", 72f);
        admin.score_txt.Align = TextAlign.Right;
        hud.accuracy = Widgets.Text(scene, "AccuracyLabel", new Vector2(1880f, 835f), "100.00%", 40f, Layout.Ink.WithAlpha(220), align: TextAlign.Right);

        var combo = Ui(scene, "ComboLabel", new Vector2(450f, 450f));
        admin.combo_txt = combo.AddLabel("", 84f);
        admin.combo_txt.Colour = new Rgba(255, 236, 140);
        // It rises on; it is drawn no higher than the figures in the corners.
        admin.combo_txt.MaxY = 760f;
        hud.comboColour = admin.combo_txt.Colour;
        combo.Add(new ComboText());
    }

    /// <summary>Each lane's judgement in its ring, the hit-error bar and the count-in.</summary>
    private static void AddJudgements(Scene scene, LevelAdmin admin, LevelJudge judge, Hud hud, Sprite[] rings, GameObject[] flashes)
    {
        foreach (var lane in LaneInfo.All)
        {
            // In the ring, where the note just judged was: the notes still to come stay in sight above.
            var at = Layout.ToInterface(lane.Foot with { X = LaneX(admin, lane) });
            var j = Ui(scene, lane.NoteTag + "Judgement", at, active: false).AddLabel("", 32f);
            hud.judgements[(int)lane.Lane] = j;
            hud.flashes[(int)lane.Lane] = flashes[(int)lane.Lane];
            hud.rings[(int)lane.Lane] = rings[(int)lane.Lane];
            hud.ringColours[(int)lane.Lane] = lane.Colour;
        }
        // Above the big count-in digits the window draws in the middle after a pause.
        if (Options.PlayChoices.ErrorBar(scene.Engine.Settings)) AddErrorBar(scene, judge);
        hud.countIn = Widgets.Text(scene, "CountIn", new Vector2(960f, 780f), "", 56f, Layout.Ink);
    }

    /// <summary>The ways out of a level: pause, retry, back and the menu along the top, and what the panels share of them.</summary>
    private static WaysOut AddWaysOut(Scene scene, LevelInfo level, Hud hud, Button[] laneButtons)
    {
        var nav = Ui(scene, "Navigation", Vector2.Zero);
        var ways = new WaysOut(nav.Add(new StartGame()), nav.Add(new PauseMenu { laneButtons = laneButtons }),
            level.ReturnScene is { } songs ? nav.Add(new GoToSongs { songs = songs }) : null);
        var (startGame, pause, toSongs) = (ways.StartGame, ways.Pause, ways.ToSongs);
        // Back at the level select the focus is on the level just played, so Enter plays it again.
        ways.ToLevels = () =>
        {
            if (toSongs == null) scene.Engine.FocusHint = Names.LevelButtonPrefix + level.Number;
            startGame.start_game();
        };
        var (Retry, ToLevels) = (ways.Retry, ways.ToLevels);

        // In the right margin, clear of the sun lane's top.
        var top = Widgets.Row(scene, null, new Vector2(1652f, 1016f), new ButtonEntry[]
        {
            new(PauseMenu.PauseButton, "Pause", Layout.ButtonBlue, pause.pause),
            new(Names.RetryButton, "Retry", Layout.ButtonBlue, Retry),
            toSongs != null
                ? new(Names.BackButton, "Songs", Layout.ButtonBlue, toSongs.go_to_songs)
                : new(Names.BackButton, "Levels", Layout.ButtonBlue, ToLevels),
            new(Names.MenuButton, "Menu", Layout.ButtonBlue, startGame.go_to_main_menu),
        }, new Vector2(120f, 60f), 10f);
        hud.pauseButton = top[0];
        return ways;
    }

    /// <summary>The winner panel: the results, then the next level's unlock, or the way home after the last level.</summary>
    private static (GameObject Panel, ResultsView View) AddWinnerPanel(Scene scene, LevelInfo? nextLevel, LevelAdmin admin, LevelJudge judge, WaysOut ways)
    {
        var (startGame, toSongs, Retry, ToLevels) = (ways.StartGame, ways.ToSongs, ways.Retry, ways.ToLevels);
        var winner = Ui(scene, Names.WinnerPanel, new Vector2(960f, 540f), active: false);
        winner.AddSprite(Shape.RoundedRectangle, Layout.Panel.WithAlpha(250), PanelSize.X, PanelSize.Y, 100);
        Ui(scene, "WinnerTitle", new Vector2(960f, 880f), parent: winner)
            .AddLabel(admin is SongAdmin { Practice: not null } ? "Practice over" : toSongs != null ? "Song cleared!" : nextLevel == null ? "Every level cleared!" : "Level cleared!", 72f).Colour = new Rgba(255, 220, 110);
        admin.score_txt_1 = Ui(scene, "WinnerScore", new Vector2(960f, 800f), parent: winner).AddLabel("0", 64f);
        var winnerView = BuildResults(scene, winner, "Winner", 100, judge, admin is SongAdmin { HasHealth: true });
        var winnerButtons = new List<ButtonEntry>();
        if (toSongs != null)
            winnerButtons.Add(new ButtonEntry(Names.SongsButton, "More songs", Layout.ButtonGreen, toSongs.go_to_songs));
        else if (nextLevel != null)
            winnerButtons.Add(new ButtonEntry(Names.NextLevelButton, "Next level", Layout.ButtonGreen, o =>
                o.Add(new GoToNextLevel { nextLevel = Names.LevelButtonPrefix + nextLevel.Number }).go_to_next_level));
        else
            winnerButtons.Add(new ButtonEntry(Names.WinnerMenuButton, "Main menu", Layout.ButtonGreen, startGame.go_to_main_menu));
        winnerButtons.Add(new ButtonEntry("WinnerRetryButton", "Retry", Layout.ButtonBlue, Retry));
        winnerButtons.Add(new ButtonEntry("WinnerLevelsButton", "Level select", Layout.ButtonBlue, ToLevels));
        Widgets.Row(scene, winner, new Vector2(960f, PanelButtonsY), winnerButtons, PanelButton, 30f);
        return (winner, winnerView);
    }

    /// <summary>The game-over panel, the same results; the controller hides it before the first frame.</summary>
    private static (GameObject Panel, ResultsView View) AddGameOverPanel(Scene scene, LevelInfo level, LevelAdmin admin, LevelJudge judge, WaysOut ways)
    {
        var (startGame, toSongs, ToLevels) = (ways.StartGame, ways.ToSongs, ways.ToLevels);
        var over = Ui(scene, Names.GameOverPanel, new Vector2(960f, 540f));
        over.AddSprite(Shape.RoundedRectangle, Layout.Panel.WithAlpha(250), PanelSize.X, PanelSize.Y, 110);
        Ui(scene, "GameOverTitle", new Vector2(960f, 880f), parent: over).AddLabel("Game over", 72f).Colour = new Rgba(255, 120, 130);
        admin.score_txt_2 = Ui(scene, "GameOverScore", new Vector2(960f, 800f), parent: over).AddLabel("0", 64f);
        var overView = BuildResults(scene, over, "GameOver", 110, judge, admin is SongAdmin { HasHealth: true });
        Widgets.Row(scene, over, new Vector2(960f, PanelButtonsY), new ButtonEntry[]
        {
            new(Names.RestartButton, "Try again", Layout.ButtonRed, o => (ways.Restart = o.Add(new RestartGame { current_level = level.SceneName })).restart_game),
            // A song's panels lead back to the Songs page, where it was chosen.
            toSongs != null
                ? new("GameOverSongsButton", "Songs", Layout.ButtonBlue, toSongs.go_to_songs)
                : new("GameOverLevelsButton", "Level select", Layout.ButtonBlue, ToLevels),
            new("GameOverMenuButton", "Main menu", Layout.ButtonBlue, startGame.go_to_main_menu),
        }, PanelButton, 30f);
        return (over, overView);
    }

    /// <summary>The pause overlay, with the settings page over it and, for a song, its practice column.</summary>
    private static void AddPauseOverlay(Scene scene, LevelInfo level, LevelAdmin admin, Button[] laneButtons, WaysOut ways, Options.GameServices services)
    {
        var (startGame, pause, toSongs, Retry, ToLevels) = (ways.StartGame, ways.Pause, ways.ToSongs, ways.Retry, ways.ToLevels);
        // The host stops stepping while it shows. Its settings page stands over it, the level
        // waiting underneath.
        var paused = Ui(scene, PauseMenu.PanelName, new Vector2(960f, 540f), active: false);
        var settingsPage = Ui(scene, "SettingsOverlay", Vector2.Zero, active: false);
        var settings = PlayerScenes.AddSettings(scene, settingsPage, services);
        settings.reopen = paused;
        settings.laneButtons = laneButtons;
        settings.mirrorLanes = (admin.Mods & Rules.Mods.Mirror) != 0;
        // A song's pause has its practice controls beside the usual column.
        var practising = admin is SongAdmin;
        var columnX = practising ? 700f : 960f;
        paused.AddSprite(Shape.RoundedRectangle, Layout.Panel.WithAlpha(250), practising ? 1240f : 640f, 660f, 120);
        Ui(scene, "PauseTitle", new Vector2(960f, 800f), parent: paused).AddLabel("Paused", 72f).Colour = new Rgba(255, 224, 120);
        Widgets.Column(scene, paused, new Vector2(columnX, 530f), new ButtonEntry[]
        {
            new(PauseMenu.ResumeButton, "Resume", Layout.ButtonGreen, pause.resume),
            new("PauseRetryButton", "Retry", Layout.ButtonBlue, Retry),
            new("PauseSettingsButton", "Settings", Layout.ButtonBlue, settings.Open),
            toSongs != null
                ? new("PauseSongsButton", "Songs", Layout.ButtonBlue, toSongs.go_to_songs)
                : new("PauseLevelsButton", "Level select", Layout.ButtonBlue, ToLevels),
            new("PauseMenuButton", "Main menu", Layout.ButtonBlue, startGame.go_to_main_menu),
        }, new Vector2(440f, 76f), 14f);
        Widgets.Text(scene, "PauseHint", new Vector2(960f, 250f), "Esc or Enter: resume     R: retry", 28f, Layout.Ink.WithAlpha(170), paused);
        pause.panel = paused;
        if (admin is SongAdmin songAdmin) AddPracticeMenu(scene, songAdmin, level, paused, pause, services.Practices,
            services.Choices.Rules < Rules.SongRules.HealthRules);
    }

    /// <summary>A song's clips go by its key, a practice run's by its practice too: its notes are its own.</summary>
    private static string ClipsKey(LevelInfo level, SongPlay song) =>
        (level.SongId ?? level.SceneName) + (song.Practice is { } p ? " " + p.Practice : "") + " song clips";

    /// <summary>The pause overlay's practice column: where the song stands, the rate, the section, the loop.</summary>
    /// <param name="restartsAtOnce">An old replay's: each change starts the song again at once, as it did when it was recorded.</param>
    private static void AddPracticeMenu(Scene scene, SongAdmin admin, LevelInfo level, GameObject paused, PauseMenu pause, PracticeChoices practices, bool restartsAtOnce)
    {
        const float x = 1220f;
        // Named so the window hands it the practice keys while the overlay shows.
        var keys = Ui(scene, Options.IKeyListener.ObjectName, new Vector2(x, 540f), parent: paused);
        var menu = keys.Add(new PracticeMenu
        {
            admin = admin,
            song = admin.Played,
            scene = level.SceneName,
            pause = pause,
            choices = practices,
            restartsAtOnce = restartsAtOnce,
        });
        Widgets.Text(scene, "PracticeTitle", new Vector2(x, 735f), "Practice", 40f, new Rgba(170, 210, 255), paused);
        menu.where = Widgets.Text(scene, "PracticeWhere", new Vector2(x, 690f), "", 26f, Layout.Ink.WithAlpha(200), paused);
        menu.what = Widgets.Text(scene, "PracticeWhat", new Vector2(x, 655f), "", 26f, Layout.Ink.WithAlpha(220), paused);
        var size = new Vector2(215f, 70f);
        Widgets.Row(scene, paused, new Vector2(x, 580f), new ButtonEntry[]
        {
            new("PracticeSlowerButton", "Slower", Layout.ButtonBlue, menu.slower),
            new("PracticeFasterButton", "Faster", Layout.ButtonBlue, menu.faster),
        }, size, 10f);
        Widgets.Row(scene, paused, new Vector2(x, 500f), new ButtonEntry[]
        {
            new("PracticeStartButton", "Set start", Layout.ButtonBlue, menu.set_start),
            new("PracticeEndButton", "Set end", Layout.ButtonBlue, menu.set_end),
        }, size, 10f);
        var row = Widgets.Row(scene, paused, new Vector2(x, 420f), new ButtonEntry[]
        {
            new("PracticeLoopButton", "Loop: off", Layout.ButtonBlue, menu.toggle_loop),
            new("PracticeWholeButton", "Whole song", Layout.ButtonBlue, menu.whole_song),
        }, size, 10f);
        menu.loop = row[0];
        menu.end = Widgets.Column(scene, paused, new Vector2(x, 340f), new ButtonEntry[]
        {
            new("PracticeOverButton", "End practice", Layout.ButtonRed, menu.end_practice),
        }, new Vector2(440f, 70f), 10f)[0];
        pause.paused = menu.Show;
        pause.restarts = menu.Restart;
        keys.Add(new Menus.PracticeKeys { menu = menu });
        Widgets.Text(scene, "PracticeKeys", new Vector2(x, 285f), "- =: rate     [ ]: start, end here     L: loop", 24f, Layout.Ink.WithAlpha(170), paused);
    }

    /// <summary>The hit-error bar between the miss line and the rings: the windows as bands, a tick per press.</summary>
    private static void AddErrorBar(Scene scene, LevelJudge judge)
    {
        const float y = 76f, half = 280f;
        var bar = new HitErrorBar { judge = judge, centreX = 960f, halfWidth = half, range = HitErrorBar.RangeOf(judge.Processor.Windows) };
        var root = Ui(scene, "HitErrorBar", new Vector2(960f, y));
        root.AddSprite(Shape.RoundedRectangle, new Rgba(0, 0, 0, 120), half * 2f + 16f, 20f, 20);
        // Widest first, so the narrower bands lie over it.
        var windows = judge.Processor.Windows.Windows;
        for (var i = windows.Count - 1; i >= 0; i--)
        {
            var w = windows[i];
            var reach = double.IsPositiveInfinity(w.Within) ? 1f : (float)Math.Min(1.0, w.Within / bar.range);
            Ui(scene, $"HitErrorBand_{w.Judgement}", new Vector2(960f, y), parent: root)
                .AddSprite(Shape.Rectangle, Hud.Colours[(int)w.Judgement].WithAlpha(90), half * 2f * reach, 10f, 21 + windows.Count - i);
        }
        Ui(scene, "HitErrorCentre", new Vector2(960f, y), parent: root).AddSprite(Shape.Rectangle, Layout.Ink.WithAlpha(200), 2f, 22f, 26);
        bar.ticks = new GameObject[24];
        for (var i = 0; i < bar.ticks.Length; i++)
        {
            var t = Ui(scene, $"HitErrorTick_{i + 1}", new Vector2(960f, y), active: false, parent: root);
            t.AddSprite(Shape.Rectangle, Layout.Ink, 3f, 24f, 27);
            bar.ticks[i] = t;
        }
        bar.mean = Ui(scene, "HitErrorMean", new Vector2(960f, y + 17f), active: false, parent: root);
        bar.mean.AddSprite(Shape.Circle, new Rgba(255, 236, 140), 12f, 12f, 28);
        root.Add(bar);
    }

    private static readonly Vector2 PanelSize = new(1080f, 800f);
    private static readonly Vector2 PanelButton = new(320f, 92f);
    private const float PanelButtonsY = 222f;

    /// <summary>The results content of an end panel: grade, figures, bests and the offset plot.</summary>
    private static ResultsView BuildResults(Scene scene, GameObject panel, string prefix, int order, LevelJudge judge, bool health)
    {
        var ink = Layout.Ink;
        var v = new ResultsView();
        v.Grade = Widgets.Text(scene, prefix + "Grade", new Vector2(560f, 650f), "", 170f, ink, panel);
        v.FullCombo = Widgets.Text(scene, prefix + "FullCombo", new Vector2(560f, 530f), "", 34f, new Rgba(255, 220, 90), panel);
        v.NewBest = Widgets.Text(scene, prefix + "NewBest", new Vector2(1340f, 800f), "", 34f, new Rgba(255, 220, 90), panel);
        // Above the plot, where a practice run's long line of marks has the panel's width.
        v.Mods = Widgets.Text(scene, prefix + "Mods", new Vector2(960f, 503f), "", 26f, new Rgba(170, 210, 255), panel);
        // The figures' column runs to the panel's right edge: each line is cut there rather than run past it.
        const float x = 690f, room = 800f;
        v.Accuracy = Widgets.Text(scene, prefix + "Accuracy", new Vector2(x, 725f), "", 44f, ink, panel, TextAlign.Left);
        v.Counts = Widgets.Text(scene, prefix + "Counts", new Vector2(x, 670f), "", 30f, ink.WithAlpha(230), panel, TextAlign.Left);
        v.Tally = Widgets.Text(scene, prefix + "Tally", new Vector2(x, 627f), "", 30f, ink.WithAlpha(230), panel, TextAlign.Left);
        v.Timing = Widgets.Text(scene, prefix + "Timing", new Vector2(x, 584f), "", 30f, ink.WithAlpha(230), panel, TextAlign.Left);
        v.Best = Widgets.Text(scene, prefix + "Best", new Vector2(x, 541f), "", 30f, ink.WithAlpha(190), panel, TextAlign.Left);
        foreach (var line in new[] { v.Accuracy, v.Counts, v.Tally, v.Timing, v.Best })
        {
            line.MaxWidth = room;
            line.Shrinks = true;
        }
        v.Mods.MaxWidth = PanelSize.X - 60f;

        // The offsets over the run on the left, how they fall on the right.
        v.PlotCentre = new Vector2(790f, 405f);
        v.PlotSize = new Vector2(660f, 150f);
        Ui(scene, prefix + "Plot", v.PlotCentre, parent: panel).AddSprite(Shape.RoundedRectangle, new Rgba(0, 0, 0, 90), v.PlotSize.X, v.PlotSize.Y, order + 1);
        Ui(scene, prefix + "PlotZero", v.PlotCentre, parent: panel).AddSprite(Shape.Rectangle, ink.WithAlpha(90), v.PlotSize.X - 20f, 2f, order + 2);
        Widgets.Text(scene, prefix + "PlotLate", new Vector2(v.PlotCentre.X - v.PlotSize.X / 2f + 12f, v.PlotCentre.Y + 55f), "late", 22f, ink.WithAlpha(150), panel, TextAlign.Left);
        Widgets.Text(scene, prefix + "PlotEarly", new Vector2(v.PlotCentre.X - v.PlotSize.X / 2f + 12f, v.PlotCentre.Y - 55f), "early", 22f, ink.WithAlpha(150), panel, TextAlign.Left);
        // A song's health over the song, behind the dots; the levels have lives, and none of it.
        v.HealthBars = health ? new GameObject[SongAdmin.GraphSlices] : Array.Empty<GameObject>();
        for (var i = 0; i < v.HealthBars.Length; i++)
        {
            var bar = Ui(scene, $"{prefix}Health_{i + 1}", v.PlotCentre, active: false, parent: panel);
            bar.AddSprite(Shape.Rectangle, ink.WithAlpha(70), v.PlotSize.X / v.HealthBars.Length, 2f, order + 1);
            v.HealthBars[i] = bar;
        }
        if (health) v.HealthLabel = Widgets.Text(scene, prefix + "PlotHealth", new Vector2(v.PlotCentre.X + v.PlotSize.X / 2f - 12f, v.PlotCentre.Y + 55f), "health", 22f, new Rgba(130, 230, 120, 200), panel, TextAlign.Right);
        v.HealthLabel?.Object.SetActive(false);
        for (var i = 0; i < v.Dots.Length; i++)
        {
            var dot = Ui(scene, $"{prefix}Dot_{i + 1}", v.PlotCentre, active: false, parent: panel);
            dot.AddSprite(Shape.Circle, ink, 9f, 9f, order + 3);
            v.Dots[i] = dot;
        }

        v.HistogramCentre = new Vector2(1295f, 405f);
        v.HistogramSize = new Vector2(330f, 150f);
        var left = v.HistogramCentre.X - v.HistogramSize.X / 2f + 10f;
        var width = v.HistogramSize.X - 20f;
        Ui(scene, prefix + "Histogram", v.HistogramCentre, parent: panel).AddSprite(Shape.RoundedRectangle, new Rgba(0, 0, 0, 90), v.HistogramSize.X, v.HistogramSize.Y, order + 1);
        float XOf(double offset) => left + (float)((offset + ResultsView.PlotRange) / (2 * ResultsView.PlotRange)) * width;
        // Each tier's edges, from the rules' table of windows: a bar inside two marks is judged that tier.
        var windows = judge.Processor.Windows.Windows;
        var bottom = v.HistogramCentre.Y - v.HistogramSize.Y / 2f + 8f;
        for (var w = 0; w < windows.Count; w++)
        {
            if (double.IsPositiveInfinity(windows[w].Within) || windows[w].Within >= ResultsView.PlotRange) continue;
            foreach (var side in new[] { -1, 1 })
                Ui(scene, $"{prefix}HistogramEdge_{windows[w].Judgement}_{(side < 0 ? "early" : "late")}", new Vector2(XOf(side * windows[w].Within), bottom + 55f), parent: panel)
                    .AddSprite(Shape.Rectangle, Hud.Colours[(int)windows[w].Judgement].WithAlpha(110), 2f, 110f, order + 2);
        }
        Ui(scene, prefix + "HistogramZero", new Vector2(XOf(0), bottom + 55f), parent: panel).AddSprite(Shape.Rectangle, ink.WithAlpha(120), 2f, 110f, order + 2);
        Widgets.Text(scene, prefix + "HistogramEarly", new Vector2(left + 2f, v.HistogramCentre.Y + 55f), "early", 22f, ink.WithAlpha(150), panel, TextAlign.Left);
        Widgets.Text(scene, prefix + "HistogramLate", new Vector2(left + width - 2f, v.HistogramCentre.Y + 55f), "late", 22f, ink.WithAlpha(150), panel, TextAlign.Right);
        var binWidth = width / ResultsView.HistogramBins;
        for (var b = 0; b < v.Bars.Length; b++)
        {
            var bar = Ui(scene, $"{prefix}Bar_{b + 1}", new Vector2(left + (b + 0.5f) * binWidth, bottom), active: false, parent: panel);
            bar.AddSprite(Shape.Rectangle, ink, binWidth - 2f, 4f, order + 3);
            v.Bars[b] = bar;
        }
        return v;
    }

    private static GameObject Ui(Scene scene, string name, Vector2 position, bool active = true, GameObject? parent = null) =>
        Widgets.Ui(scene, name, position, active, parent);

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
                var name = $"L{level.Number} {LaneInfo.All[lane].NoteTag} clip_{i + 1}";
                result[lane][k] = part.Lengths is { } lengths
                    ? bank.Clip(level.Timbres[lane] ?? LaneInfo.All[lane].Timbre, pitches[p][i], lengths[i], part.Loudness?[i] ?? 0.8, name)
                    : bank.Clip(part.Lanes[i], pitches[p][i], name);
            }
        }
        return result;
    }
}
