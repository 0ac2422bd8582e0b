using Lanebeat.Audio;
using Lanebeat.Game.Editor;
using Lanebeat.Game.Options;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Sound.Analysis;

namespace Lanebeat.Tests;

public sealed class ChartEditTests
{
    private static SongLevel Empty() => new("Empty", "test", 5f, Array.Empty<SongNote>());

    // 120 a minute for two beats, then 80: the grid follows the tempo change.
    private static readonly BeatGrid Slowing = new(new[] { 0.0, 0.5, 1.0, 1.75, 2.5, 3.25 }, 4, 0);

    private static (double, Lane, double)[] Shape(ChartEdit edit) => edit.Notes.Select(n => (n.Onset, n.Lane, n.Hold)).ToArray();

    [Fact]
    public void Keys_place_notes_and_a_hold_on_the_grid_and_every_change_undoes_and_redoes()
    {
        var edit = new ChartEdit(Empty(), Slowing);
        Assert.Equal(4, edit.Snap);
        edit.ChangeSnap(-2); // halves of a beat
        Assert.Equal(2, edit.Snap);
        edit.Toggle(Lane.Star);          // 0
        edit.Step(1);
        edit.Toggle(Lane.Sun);           // 0.25
        edit.Step(3);                    // 0.5, 0.75, then 1.0
        edit.Toggle(Lane.Shuriken);
        edit.ToggleHold();               // a beat of the slower tempo
        edit.Step(1);
        Assert.Equal(1.375, edit.Cursor, 6);
        var placed = new[] { (0.0, Lane.Star, 0.0), (0.25, Lane.Sun, 0.0), (1.0, Lane.Shuriken, 0.75) };
        Assert.Equal(placed, Shape(edit));

        Assert.True(edit.Undo());        // the hold
        Assert.True(edit.Undo());        // the shuriken note
        Assert.Equal(placed[..2], Shape(edit));
        Assert.True(edit.Redo());
        Assert.True(edit.Redo());
        Assert.Equal(placed, Shape(edit));
        Assert.False(edit.Redo());

        edit.Step(-3);                   // 1.375 -> 1.0 -> 0.75 -> 0.5
        Assert.Equal(0.5, edit.Cursor, 6);
        edit.Step(-1);                   // 0.25, on the sun note
        edit.Toggle(Lane.Sun);           // a second press takes it away
        Assert.DoesNotContain(edit.Notes, n => n.Lane == Lane.Sun);
        Assert.True(edit.Dirty);
        Assert.Empty(edit.Check());
        Assert.Equal(2, edit.ToLevel().Notes.Count);
    }

    [Fact]
    public void A_thousand_note_paste_is_one_change_and_mirror_and_lane_moves_keep_notes_apart()
    {
        var notes = Enumerable.Range(0, 1000).Select(i => new SongNote(i * 0.25, (Lane)(i % 3), 60, 0.2, 0.8)).ToArray();
        var edit = new ChartEdit(new SongLevel("Long", "test", 5f, notes));
        edit.Mark();
        edit.Step(999);                  // quarter beats at 120 a minute: 0.125 s a step
        edit.Step(999);
        Assert.Equal(249.75, edit.Cursor, 6);
        Assert.Equal(1000, edit.Copy());
        edit.ClearSelection();
        edit.End();
        edit.Step(4);
        var before = Shape(edit);
        Assert.Equal(1000, edit.Paste());
        Assert.Equal(2000, edit.Notes.Count);
        Assert.True(edit.Undo());
        Assert.Equal(before, Shape(edit));

        edit.Home();
        edit.Mirror();                   // star <-> sun at 0
        Assert.Equal(Lane.Sun, edit.Notes[0].Lane);
        edit.Shift(-1);                  // to the middle lane
        Assert.Equal(Lane.Shuriken, edit.Notes[0].Lane);
        edit.Shift(-1);
        edit.Shift(-1);                  // past the left edge it stays on the star lane
        Assert.Equal(Lane.Star, edit.Notes[0].Lane);
        Assert.Equal(1, edit.Delete());
        Assert.Equal(999, edit.Notes.Count);

        // A stretch made again from another chart: only what lies in the selection changes, in one undo.
        var other = Enumerable.Range(0, 100).Select(i => new SongNote(i * 1.0, Lane.Shuriken, 64, 0.2, 0.8)).ToArray();
        edit.PutCursor(10);
        edit.Mark();
        edit.PutCursor(20);
        edit.Mark();
        Assert.True(edit.ReplaceSelection(other));
        Assert.Equal(999 - 41 + 11, edit.Notes.Count);
        Assert.All(edit.Notes.Where(n => n.Onset is >= 10 and <= 20), n => Assert.Equal(Lane.Shuriken, n.Lane));
        Assert.True(edit.Undo());
        Assert.Equal(999, edit.Notes.Count);
    }

    [Fact]
    public void The_music_moves_against_the_notes_into_the_saved_offsets_and_taps_set_the_grid_from_the_first()
    {
        var song = new SongLevel("Moved", "test", 5f, new[] { new SongNote(1, Lane.Star, 60, 0.2, 0.8) })
        {
            Audio = new SongAudio("song.ogg", -1.5),
            Beats = new SongBeats(new[] { 0.25, 0.75, 1.25, 1.75 }, 3, 1),
        };
        var edit = new ChartEdit(song, new BeatGrid(song.Beats.Times, 3, 1));
        edit.ShiftMusic(3);                       // 15 ms later
        Assert.Equal(-1.515, edit.ToLevel().Audio!.Offset, 6);
        Assert.Equal(0.985, edit.ToLevel(new SongMidi("song.mid", 1.0)).Midi!.Offset, 6);
        edit.ShiftMusic(-3);
        Assert.Same(song.Audio, edit.ToLevel().Audio);

        // Taps at 90 a minute from 2 s on; the grid before them stays.
        Assert.Equal(0, edit.Tap(2.0));
        Assert.Equal(0, edit.Tap(2.667));
        Assert.Equal(0, edit.Tap(3.333));
        Assert.Equal(90, edit.Tap(4.0), 0.5);
        Assert.Contains(1.75, edit.Beats);
        Assert.Contains(2.0, edit.Beats);
        Assert.DoesNotContain(2.25, edit.Beats);
        edit.PutCursor(2.0);
        edit.Step(4);                             // a beat at quarter steps
        Assert.Equal(2.667, edit.Cursor, 2);
        edit.ShiftGrid(2);
        Assert.Contains(1.77, edit.Beats);

        // The grid as the player left it goes into the saved level, which reads back.
        var saved = LevelFile.Read(System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(edit.ToLevel())));
        Assert.Equal(3, saved.Beats!.PerBar);
        Assert.Contains(1.77, saved.Beats.Times);
        Assert.Contains(2.02, saved.Beats.Times);
        Assert.True(saved.Beats.Times[0] >= 0);
    }

    [Fact]
    public void The_save_check_names_what_the_game_would_refuse_and_what_only_warns()
    {
        var notes = new[]
        {
            new SongNote(1.0, Lane.Star, 60, 0.2, 0.8),
            new SongNote(1.05, Lane.Star, 60, 0.2, 0.8),            // closer than a lane can be pressed
            new SongNote(2.0, Lane.Sun, 48, 0.2, 0.8, Hold: 1.0),
            new SongNote(2.5, Lane.Sun, 48, 0.2, 0.8),              // while the sun lane is held
            new SongNote(9.0, Lane.Shuriken, 64, 0.2, 0.8),          // after the music
        };
        var problems = new ChartEdit(new SongLevel("Faults", "test", 5f, notes), musicSeconds: 5).Check();
        Assert.Collection(problems,
            p => Assert.True(p.Blocks && p.Time == 1.05 && p.Text.Contains("closer than 0.1 s")),
            p => Assert.True(p.Blocks && p.Time == 2.5 && p.Text.Contains("still held")),
            p => Assert.True(!p.Blocks && p.Time == 9.0 && p.Text.Contains("after the music")));
        Assert.Contains(new ChartEdit(Empty()).Check(), p => p.Blocks && p.Text.Contains("no notes"));
    }

    [Fact]
    public void A_midi_files_beats_follow_its_tempo_and_metre_from_its_first_note()
    {
        var song = MidiSong.Read(Band.Midi(3, 1, new Band.Part("lead", 0), new Band.Part("bass", 33)), "band");
        var beats = song.Beats!;
        Assert.Equal(4, beats.BeatsPerBar);
        Assert.Equal(0, beats.Times[0], 4);
        Assert.Equal(60.0 / 110, beats.Times[1], 0.001);
        Assert.Equal(110, beats.Tempo, 0.5);
        Assert.True(beats.Times[^1] >= song.Notes[^1].Onset);
    }

    [Fact]
    public void A_test_play_starts_at_the_cursor_and_its_back_button_returns_to_the_chart_as_it_was()
    {
        using var dir = new TempDir();
        var path = dir.Path("band.mid");
        File.WriteAllBytes(path, Band.Midi(5, 1, new Band.Part("lead", 0), new Band.Part("bass", 33)));
        var target = EditTarget.Open(SongFiles.Open(path, Difficulty.Normal), path, false, SongLevels.Page);
        var engine = new Engine(new MemorySettings());
        var services = new GameServices();
        GameScenes.Register(engine, edit: target, services: services);
        engine.LoadScene(EditorScene.SceneName);
        engine.Step(1f / 240);
        var editor = engine.Scene!.Find(IKeyListener.ObjectName)!.Get<ChartEditor>()!;
        editor.OnKey(GameKey.PageUp);
        editor.OnKey(GameKey.PageUp);
        editor.OnKey(GameKey.A);
        var cursor = editor.Edit.Cursor;
        var notes = editor.Edit.Notes.Count;

        editor.OnKey(GameKey.T);
        engine.Step(1f / 240);
        Assert.Equal(EditorScene.TestScene, engine.Scene!.Name);
        Assert.Equal(cursor, services.Practices.For(EditorScene.TestScene).From, 4);
        Assert.Equal(notes, target.Trial!.Level!.Notes.Count);

        Assert.True(engine.Click(Game.Level.Names.BackButton));
        engine.Step(1f / 240);
        Assert.Equal(EditorScene.SceneName, engine.Scene!.Name);
        var back = engine.Scene.Find(IKeyListener.ObjectName)!.Get<ChartEditor>()!;
        Assert.Same(editor.Edit, back.Edit);
        Assert.Equal(cursor, back.Edit.Cursor);
        Assert.True(back.Edit.Dirty);
    }

    [Fact]
    public void Shift_T_previews_the_chart_played_by_autoplay_and_T_leaves_the_lanes_to_the_player()
    {
        using var dir = new TempDir();
        var path = dir.Path("two.json");
        File.WriteAllText(path, LevelFile.Write(new SongLevel("Two", "test", 5f, new[]
        {
            new SongNote(1.0, Lane.Star, 76, 0.1, 0.8),
            new SongNote(2.0, Lane.Sun, 48, 0.1, 0.8),
        })));
        var target = EditTarget.Open(SongFiles.Open(path, Difficulty.Normal), path, false, SongLevels.Page);
        using var session = new Session(new RunOptions { Edit = target, Headless = true, SongsFolder = dir.Path("no-songs") },
            new MemorySettings(), TextWriter.Null, TextWriter.Null);
        ChartEditor Editor() => session.Engine.Scene!.Find(IKeyListener.ObjectName)!.Get<ChartEditor>()!;
        // Until the results show, the player mashing the star lane or pressing nothing.
        System.Text.Json.JsonElement Played(bool mash)
        {
            for (var i = 0; i < 240 * 20 && session.Engine.Scene!.Find(Game.Level.Names.Results)?.Get<Game.Play.Results>() is not { Shown: true }; i++)
            {
                if (mash) session.Click(LaneInfo.Star.ButtonName);
                session.Advance();
            }
            return Kit.Summary(session);
        }
        session.Advance();

        Editor().OnKey(GameKey.T, shift: true);
        session.Advance();
        Assert.Equal(EditorScene.TestScene, session.Engine.Scene!.Name);
        // Under autoplay the player's presses count for nothing.
        var preview = Played(mash: true);
        Assert.Equal(2, preview.GetProperty("caught").GetInt32());
        Assert.True(preview.GetProperty("full_combo").GetBoolean());

        Assert.True(session.Engine.Click(Game.Level.Names.BackButton));
        session.Advance();
        Assert.Equal(EditorScene.SceneName, session.Engine.Scene!.Name);
        Editor().OnKey(GameKey.T);
        session.Advance();
        Assert.Equal(EditorScene.TestScene, session.Engine.Scene!.Name);
        var own = Played(mash: false);
        Assert.Equal(0, own.GetProperty("caught").GetInt32());
        Assert.Equal(2, own.GetProperty("missed").GetInt32());
    }

    [Fact]
    public void Listening_from_the_cursor_plays_the_chart_from_there_with_a_tick_on_every_beat()
    {
        const int rate = 48000;
        // A level file with no music of its own: what is heard is its notes as their catches sound.
        var song = new SongLevel("Ticks", "test", 5f, new[]
        {
            new SongNote(0.25, Lane.Star, 72, 0.1, 0.8),
            new SongNote(1.25, Lane.Sun, 48, 0.1, 0.8),
            new SongNote(2.25, Lane.Star, 72, 0.1, 0.8),
        });
        var entry = SongFiles.Open(System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(song)), "ticks.json", Difficulty.Normal);
        var device = new RenderAudio(rate) { MusicVolume = 1f };
        var engine = new Engine(new MemorySettings(), device);
        GameScenes.Register(engine, edit: EditTarget.Open(entry, "ticks.json", false, SongLevels.Page));
        engine.LoadScene(EditorScene.SceneName);
        engine.Step(1f / 240);
        var editor = engine.Scene!.Find(IKeyListener.ObjectName)!.Get<ChartEditor>()!;
        for (var i = 0; i < 8; i++) editor.OnKey(GameKey.Up); // 120 a minute at quarter beats: 1.0 s
        Assert.Equal(1.0, editor.Edit.Cursor, 6);

        editor.OnKey(GameKey.Space);
        ListeningStarts(engine, device);
        var stereo = new float[2 * 2 * rate];
        device.Mix(stereo);
        var late = new Sound.Mixing.TruePeakLimiter(rate).Delay;
        double Loudness(double from, double to)
        {
            double sum = 0;
            int a = (int)(from * rate) + late, b = (int)(to * rate) + late;
            for (var f = a; f < b; f++) sum += stereo[2 * f] * stereo[2 * f];
            return Math.Sqrt(sum / (b - a));
        }
        // Ticks on the beats from the cursor on (0, 0.5, 1.0 s in), the sun note a quarter in; the star before the cursor never sounds.
        var quiet = Loudness(0.1, 0.2);
        foreach (var beat in new[] { 0.0, 0.5, 1.0, 1.5 }) Assert.True(Loudness(beat, beat + 0.02) > 10 * quiet + 1e-4, $"no tick at {beat} s");
        Assert.True(Loudness(0.25, 0.3) > 10 * quiet + 1e-4, "the sun note at 1.25 s is not heard a quarter in");
        Assert.True(quiet < 1e-3, $"sound between the ticks: {quiet}");

        editor.OnKey(GameKey.Space);
        Assert.Equal(1.0, editor.Edit.Cursor, 6);

        // At 0.5x the beats come a second apart, the sun note half a second in.
        device.Silence();
        for (var i = 0; i < 10; i++) editor.OnKey(GameKey.Down, shift: true);
        editor.OnKey(GameKey.Space);
        ListeningStarts(engine, device);
        device.Mix(stereo);
        quiet = Loudness(0.1, 0.2);
        foreach (var beat in new[] { 0.0, 1.0 }) Assert.True(Loudness(beat, beat + 0.02) > 10 * quiet + 1e-4, $"no tick at {beat} s at half speed");
        Assert.True(Loudness(0.5, 0.55) > 10 * quiet + 1e-4, "the sun note is not heard half a second in at half speed");
        // Where the song's next beat would tick at full speed, at half speed nothing does.
        Assert.True(Loudness(1.5, 1.52) < 10 * quiet + 1e-4, "a tick at 1.5 s at half speed");
        device.Silence();
    }

    [Fact]
    public void Listening_from_inside_a_held_note_hears_it_at_once()
    {
        const int rate = 48000;
        // 120 a minute: a note held from 0 to 3 s, and the next at 2.5 s.
        using var dir = new TempDir();
        var path = dir.Path("held.mid");
        var events = new NAudio.Midi.MidiEventCollection(0, 480);
        var track = events.AddTrack();
        track.Note(0, 1, 60, 100, 2880);
        track.Note(2400, 1, 67, 100, 240);
        File.WriteAllBytes(path, events.Bytes());
        var device = new RenderAudio(rate) { MusicVolume = 1f };
        var engine = new Engine(new MemorySettings(), device);
        GameScenes.Register(engine, edit: EditTarget.Open(SongFiles.Open(path, Difficulty.Normal), path, false, SongLevels.Page),
            services: new GameServices { Fonts = new Sound.Synthesis.SoundFonts() });
        engine.LoadScene(EditorScene.SceneName);
        engine.Step(1f / 240);
        var editor = engine.Scene!.Find(IKeyListener.ObjectName)!.Get<ChartEditor>()!;
        editor.OnKey(GameKey.N);
        for (var i = 0; i < 8; i++) editor.OnKey(GameKey.Up);
        Assert.Equal(1.0, editor.Edit.Cursor, 6);

        editor.OnKey(GameKey.Space);
        ListeningStarts(engine, device);
        var stereo = new float[2 * rate];
        device.Mix(stereo);
        var late = new Sound.Mixing.TruePeakLimiter(rate).Delay;
        double sum = 0;
        for (var f = late + rate / 20; f < late + rate / 5; f++) sum += stereo[2 * f] * stereo[2 * f];
        // Not a silence until the next note 1.5 s on: the held one goes on from the cursor.
        Assert.True(Math.Sqrt(sum / (rate / 5 - rate / 20)) > 1e-3, "silence from inside a held note");
        device.Silence();
    }

    [Fact]
    public void A_note_dragged_by_the_pointer_lands_on_the_step_and_lane_let_go_on_and_undoes_as_one()
    {
        var song = new SongLevel("Drag", "test", 5f, new[]
        {
            new SongNote(1.0, Lane.Star, 76, 0.1, 0.8),
            new SongNote(3.0, Lane.Sun, 48, 0.1, 0.8),
        });
        var entry = SongFiles.Open(System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(song)), "drag.json", Difficulty.Normal);
        var engine = new Engine(new MemorySettings());
        GameScenes.Register(engine, edit: EditTarget.Open(entry, "drag.json", false, SongLevels.Page));
        engine.LoadScene(EditorScene.SceneName);
        engine.Step(1f / 240);
        var editor = engine.Scene!.Find(IKeyListener.ObjectName)!.Get<ChartEditor>()!;
        var scale = (ChartEditor.TopY - ChartEditor.CursorY) / (float)editor.Edit.Zoom;
        float Y(double t) => ChartEditor.CursorY + (float)t * scale; // with the cursor at 0
        float X(Lane lane) => ChartEditor.LaneX(lane);

        // The notes as drawn: lane by where they stand, and height.
        (Lane, float)[] Drawn()
        {
            engine.Step(1f / 240);
            return editor.noteObjects.Where(o => o.ActiveSelf)
                .Select(o => (LaneInfo.All.First(l => Math.Abs(X(l.Lane) - o.Position.X) < 0.5f).Lane, MathF.Round(o.Position.Y, 1))).OrderBy(d => d.Item2).ToArray();
        }

        // Picked up a little off its middle, let go on the sun lane near 2 s: there, at the nearest quarter beat.
        editor.OnPointer(X(Lane.Star) + 20, Y(1.0) + 12, false);
        Assert.Equal(2, editor.Edit.Notes.Count);
        // While it is held it is drawn where letting go would put it, and back in its place off the lanes; the chart is untouched.
        editor.OnPointerMove(X(Lane.Sun) - 30, Y(2.02));
        Assert.Equal(new[] { (Lane.Sun, MathF.Round(Y(2.0), 1)), (Lane.Sun, MathF.Round(Y(3.0), 1)) }, Drawn());
        editor.OnPointerMove(X(Lane.Sun) + 400, Y(2.02));
        Assert.Equal(new[] { (Lane.Star, MathF.Round(Y(1.0), 1)), (Lane.Sun, MathF.Round(Y(3.0), 1)) }, Drawn());
        Assert.Equal(new[] { (1.0, Lane.Star, 0.0), (3.0, Lane.Sun, 0.0) }, Shape(editor.Edit));
        editor.OnPointerUp(X(Lane.Sun) - 30, Y(2.02));
        Assert.Equal(new[] { (2.0, Lane.Sun, 0.0), (3.0, Lane.Sun, 0.0) }, Shape(editor.Edit));
        Assert.True(editor.Edit.Undo());
        Assert.Equal(new[] { (1.0, Lane.Star, 0.0), (3.0, Lane.Sun, 0.0) }, Shape(editor.Edit));

        // The cursor went where the note landed; from the start again. Let go off the lanes: nothing
        // moves. Onto the other note: nothing moves either.
        Assert.Equal(2.0, editor.Edit.Cursor, 6);
        editor.OnKey(GameKey.Home);
        editor.OnPointer(X(Lane.Star), Y(1.0), false);
        editor.OnPointerUp(X(Lane.Star), ChartEditor.TopY + 40);
        editor.OnPointer(X(Lane.Star), Y(1.0), false);
        editor.OnPointerUp(X(Lane.Sun), Y(3.0));
        editor.OnKey(GameKey.Home);
        Assert.Equal(new[] { (1.0, Lane.Star, 0.0), (3.0, Lane.Sun, 0.0) }, Shape(editor.Edit));

        // Let go where it was picked up: a click, which takes it away; a press on an empty step places one.
        editor.OnPointer(X(Lane.Star), Y(1.0), false);
        editor.OnPointerUp(X(Lane.Star), Y(1.0) + 3);
        Assert.Equal(new[] { (3.0, Lane.Sun, 0.0) }, Shape(editor.Edit));
        editor.OnKey(GameKey.Home);
        editor.OnPointer(X(Lane.Shuriken), Y(0.5), false);
        editor.OnPointerUp(X(Lane.Shuriken), Y(0.5));
        Assert.Equal(new[] { (0.5, Lane.Shuriken, 0.0), (3.0, Lane.Sun, 0.0) }, Shape(editor.Edit));
    }

    // Listening's stream is made off the step: steps until the device has it.
    private static void ListeningStarts(Engine engine, RenderAudio device)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (device.Stream == null && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            engine.Step(1f / 240);
            Thread.Sleep(5);
        }
        Assert.NotNull(device.Stream);
    }
}
