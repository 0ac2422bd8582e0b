using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Platform;

namespace Lanebeat.Game.Editor;

/// <summary>What the Edit page edits: the song, where its chart is saved, and how the made chart is made again.</summary>
/// <param name="Remake">The chart the game makes of the song at a difficulty, or null where it cannot.</param>
/// <param name="Leave">The scene Esc goes back to.</param>
/// <param name="Beats">The song's beats where the host knows them better than the level does (a recording's tracker); null takes the MIDI file's, else 120 a minute.</param>
public sealed record EditTarget(SongEntry Entry, SongLevel Level, string SavePath, Func<Difficulty, SongLevel?> Remake, string Leave,
    Sound.Analysis.BeatGrid? Beats = null)
{
    /// <summary>Where the editor keeps a song's chart: beside the song, never over it.</summary>
    public static string SavePathFor(string songPath)
    {
        var name = Path.GetFileName(songPath);
        if (name.EndsWith(ChartSuffix, StringComparison.OrdinalIgnoreCase)) return songPath;
        var stem = Path.GetFileNameWithoutExtension(songPath);
        return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(songPath))!, stem + ChartSuffix);
    }

    public const string ChartSuffix = ".chart.json";
    /// <summary>The scene a test play runs in (the scenes room builds it).</summary>
    public const string TestScene = "EditTest";

    /// <summary>The chart being edited, kept while the player tries it and comes back.</summary>
    public ChartEdit? Live { get; set; }

    /// <summary>The song a test play plays: the chart as it stands, read as its saved file would be.</summary>
    public SongEntry? Trial { get; set; }

    /// <summary>Opens a song to edit: its chart made at the difficulty, and a recording's beats as its tracker heard them.</summary>
    public static EditTarget Open(SongEntry entry, string path, bool percussion, string leave)
    {
        if (entry.Level is not { } level) throw new ArgumentException("the song has no chart", nameof(entry));
        Sound.Analysis.BeatGrid? beats = level.Beats is { Times.Length: >= 2 } kept ? new Sound.Analysis.BeatGrid(kept.Times, kept.PerBar, kept.First) : null;
        if (beats == null && level.Audio is { } audio && AudioDecoder.IsAudioName(path))
        {
            try
            {
                // The tracker's beats are on the recording's clock: a note released at t is heard at
                // t + its fall + the audio offset into the recording.
                var shift = Recordings.FallSeconds(level.Speed) + audio.Offset;
                if (Recordings.Kept(path, Recordings.Digest(path))?.Beats is { Times.Length: >= 2 } heard)
                    beats = heard with { Times = heard.Times.Select(t => Math.Round(t - shift, 4)).ToArray() };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioException) { }
        }
        return new EditTarget(entry, level, SavePathFor(path), d => SongFiles.Open(path, d, percussion).Level, leave, beats);
    }
}

/// <summary>
/// The Edit page's keys and timeline. Every key goes to the editor (it names the object the
/// window hands raw keys to); the lane keys place notes, the rest are the commands the help lists.
/// The timeline is redrawn only when the chart, the cursor or the view changed.
/// </summary>
public sealed class ChartEditor : Behaviour, IKeyListener
{
    private const string TestScene = EditTarget.TestScene;
    public EditTarget target = null!;
    /// <summary>The run's practice choices: a test play starts at the cursor, or loops the selection.</summary>
    public Play.PracticeChoices practices = null!;
    /// <summary>The run's services: a test play autoplay plays is asked for through them.</summary>
    public GameServices services = null!;
    /// <summary>Told the file a save wrote (the Songs page lists it from then on).</summary>
    public Action<string>? saved;
    /// <summary>The SoundFont a MIDI song is heard through on the page, as in play.</summary>
    public Sound.Synthesis.SoundFonts fonts = null!;
    public GameObject[] noteObjects = Array.Empty<GameObject>();
    public GameObject[] holdObjects = Array.Empty<GameObject>();
    public GameObject[] beatObjects = Array.Empty<GameObject>();
    public GameObject[] stripObjects = Array.Empty<GameObject>();
    public GameObject selection = null!;
    public GameObject? help;
    public Label status = null!, grid = null!, facts = null!, state = null!, chosen = null!, message = null!;

    public const float CursorY = 250f, TopY = 1000f, BottomY = 90f;
    public const float LaneWidth = 250f;
    private const double HoldBack = 0.6;

    private ChartEdit edit = null!;
    private KeyBindings keys = null!;
    private EditorListen listen = null!;
    // Where the music heard stands while listening; NaN otherwise.
    private double playhead = double.NaN;
    private bool leaveAsked;
    private bool changed = true;
    private EditorStrip strip = EditorStrip.None;
    // A note picked up by the pointer: its lane, its onset, and the cursor's time it was picked up at.
    private (Lane Lane, double Onset, double View)? dragging;
    // Where letting go of it now would put it: a lane and a step, or null off the lanes.
    private (Lane Lane, double Onset)? draggedTo;
    private EditorStrip.Bar[] bars = Array.Empty<EditorStrip.Bar>();

    public ChartEdit Edit => edit;
    public EditorStrip Strip => strip;
    public bool Listening => true;

    /// <summary>
    /// A press on a lane puts the cursor on the nearest step there and places a note, or takes
    /// away the one there; the right button only takes away. A press on a note picks it up: let
    /// go elsewhere on the lanes, it goes there (to the nearest step); let go where it was, it is
    /// taken away as a click takes it.
    /// </summary>
    public void OnPointer(float x, float y, bool second)
    {
        dragging = null;
        draggedTo = null;
        if (y < BottomY || y > TopY || LaneAt(x) is not { } pressed) return;
        if (listen.Playing) StopListening();
        var pxPerSecond = (TopY - CursorY) / (float)edit.Zoom;
        if (!second && NoteNear(pressed, y, pxPerSecond) is { } held)
        {
            // The view stands still while the note is held, so where it is let go reads on the same timeline.
            dragging = (pressed, held, edit.Cursor);
            return;
        }
        edit.PutCursor(edit.Cursor + (y - CursorY) / pxPerSecond);
        if (!second || edit.Notes.Any(n => n.Lane == pressed && Math.Abs(n.Onset - edit.Cursor) < 1e-4)) edit.Toggle(pressed);
        changed = true;
    }

    /// <summary>The pointer let go: a note picked up lands there, or is taken away where it was picked up.</summary>
    public void OnPointerUp(float x, float y)
    {
        if (dragging is not var (lane, onset, view)) return;
        dragging = null;
        draggedTo = null;
        changed = true;
        // Let go off the lanes, the note stays where it was.
        if (y < BottomY || y > TopY || LaneAt(x) is not { } to) return;
        var pxPerSecond = (TopY - CursorY) / (float)edit.Zoom;
        edit.PutCursor(view + (y - CursorY) / pxPerSecond);
        // Let go on its own step (or, off the grid, barely moved): a click, which takes it away.
        var drawnAt = CursorY + (float)(onset - view) * pxPerSecond;
        if (to == lane && (Math.Abs(edit.Cursor - onset) < 1e-4 || Math.Abs(y - drawnAt) <= 6f))
        {
            edit.PutCursor(onset);
            edit.Toggle(lane);
            return;
        }
        if (!edit.Drag(lane, onset, to)) Say("A note of that lane is there already");
    }

    /// <summary>A note held by the pointer is drawn where letting go would put it, so it follows the pointer step by step.</summary>
    public void OnPointerMove(float x, float y)
    {
        if (dragging is not var (_, _, view)) return;
        var pxPerSecond = (TopY - CursorY) / (float)edit.Zoom;
        (Lane, double)? to = y < BottomY || y > TopY || LaneAt(x) is not { } lane ? null : (lane, edit.StepNear(view + (y - CursorY) / pxPerSecond));
        if (to == draggedTo) return;
        draggedTo = to;
        changed = true;
    }

    private bool Held(SongNote n) => dragging is var (lane, onset, _) && n.Lane == lane && Math.Abs(n.Onset - onset) < 1e-4;

    /// <summary>Where a note of the chart is drawn: the one the pointer holds, where it would land.</summary>
    private (Lane Lane, double Onset) DrawnAt(SongNote n) => draggedTo is { } to && Held(n) ? to : (n.Lane, n.Onset);

    // A note's figure, and a held note's, a little larger: lifted off the page.
    public const float NoteSize = 78f, HeldSize = 94f;

    // How near a press must come to a note's middle to pick it up: the note figure's half.
    private const float NoteReach = 30f;

    private static Lane? LaneAt(float x)
    {
        foreach (var lane in LaneInfo.All)
            if (Math.Abs(x - LaneX(lane.Lane)) <= LaneWidth / 2f) return lane.Lane;
        return null;
    }

    /// <summary>The onset of the lane's note drawn nearest the height, within reach of its middle.</summary>
    private double? NoteNear(Lane lane, float y, float pxPerSecond)
    {
        var time = edit.Cursor + (y - CursorY) / pxPerSecond;
        var reach = NoteReach / pxPerSecond;
        double? best = null;
        for (var i = edit.FirstFrom(time - reach); i < edit.Notes.Count && edit.Notes[i].Onset <= time + reach; i++)
            if (edit.Notes[i].Lane == lane && (best == null || Math.Abs(edit.Notes[i].Onset - time) < Math.Abs(best.Value - time))) best = edit.Notes[i].Onset;
        return best;
    }

    /// <summary>The wheel steps the cursor through the song, a step of the snap a notch, up later.</summary>
    public void OnWheel(float notches)
    {
        if (listen.Playing) StopListening();
        edit.Step((int)Math.Round(notches));
        changed = true;
    }

    // The frame meter and full screen keep their keys.
    public bool Takes(GameKey key) => key is not (GameKey.F3 or GameKey.F11);

    /// <summary>The interface x of a lane's middle: the lanes as they stand in play.</summary>
    public static float LaneX(Lane lane) => 960f + LaneInfo.Of(lane).X * 108f;

    protected override void OnCreate()
    {
        edit = target.Live ??= new ChartEdit(target.Level, target.Beats ?? target.Level.Backing?.Beats, target.Level.Seconds);
        keys = KeyBindings.Load(Object.Scene.Engine.Settings);
        listen = new EditorListen(Object.Scene.Engine, fonts);
        if (stripObjects.Length > 0)
        {
            strip = EditorStrip.For(target);
            bars = new EditorStrip.Bar[stripObjects.Length];
        }
        var engine = Object.Scene.Engine;
        // A MIDI song is heard through the SoundFont: its read begins with the page.
        if (target.Level.Backing != null) fonts.Warm();
        var page = Object.Scene;
        void Left(Scene now)
        {
            if (now == page) return;
            listen.Stop();
            strip.Stop();
            engine.SceneLoaded -= Left;
        }
        engine.SceneLoaded += Left;
        Say("The lane keys place notes and take them away");
    }

    protected override void OnFrame()
    {
        if (listen.Playing)
        {
            var heard = listen.Follow();
            if (!double.IsNaN(heard))
            {
                playhead = heard;
                changed = true;
            }
            else if (!listen.Playing) StopListening();
        }
        if (strip.JustArrived()) changed = true;
        if (!changed) return;
        changed = false;
        Draw();
    }

    private void StopListening()
    {
        listen.Stop();
        if (!double.IsNaN(playhead)) edit.PutCursor(playhead);
        playhead = double.NaN;
        changed = true;
    }

    public void OnKey(GameKey key) => OnKey(key, false);

    public void OnKey(GameKey key, bool shift)
    {
        if (shift && key is GameKey.Up or GameKey.Down)
        {
            // Shift with Up and Down: the speed the song is heard at, at the practice rates.
            changed = true;
            listen.ChangeRate(key == GameKey.Up ? 1 : -1);
            Say($"Heard at {listen.RatePct / 100.0:0.00}x");
            if (listen.Playing) listen.Start(target, edit, double.IsNaN(playhead) ? edit.Cursor : playhead);
            return;
        }
        if (shift && key == GameKey.T)
        {
            changed = true;
            TestPlay(autoplay: true);
            return;
        }
        if (shift && key is GameKey.Left or GameKey.Right or GameKey.Comma or GameKey.Period)
        {
            changed = true;
            // Shift with the arrows moves the music against the notes; with , and . the beat grid.
            if (key is GameKey.Left or GameKey.Right)
            {
                edit.ShiftMusic(key == GameKey.Right ? 1 : -1);
                Say($"The music {edit.MusicShift * 1000:+0;-0;0} ms against the notes");
            }
            else
            {
                edit.ShiftGrid(key == GameKey.Period ? 1 : -1);
                Say("The beat lines moved 10 ms");
            }
            if (listen.Playing) StopListening();
            return;
        }
        changed = true;
        if (key != GameKey.Escape) leaveAsked = false;
        if (keys.Find(key, out var lane, out _) && key is not (GameKey.Up or GameKey.Down or GameKey.Left or GameKey.Right))
        {
            // Tapping along while the music plays places the note at the nearest step of the snap.
            if (!double.IsNaN(playhead)) edit.PutCursor(playhead);
            edit.Toggle(lane);
            return;
        }
        if (key == GameKey.Space)
        {
            if (listen.Playing) StopListening();
            else if (listen.Start(target, edit, edit.Cursor)) Say(listen.Metronome ? "Listening, with the metronome: Space stops" : "Listening: Space stops");
            else Say("No sound device: nothing to hear");
            return;
        }
        if (key == GameKey.P)
        {
            var at = double.IsNaN(playhead) ? edit.Cursor : playhead;
            var tempo = edit.Tap(at);
            Say(tempo > 0 ? $"Beats from the first tap on at {tempo:0.#} a minute" : "Tap P on the beat, four times or more, while listening");
            return;
        }
        if (key == GameKey.N)
        {
            listen.Metronome = !listen.Metronome;
            Say(listen.Metronome ? "Metronome on" : "Metronome off");
            if (listen.Playing) listen.Start(target, edit, double.IsNaN(playhead) ? edit.Cursor : playhead);
            return;
        }
        if (listen.Playing && key is not (GameKey.F1 or GameKey.Equal or GameKey.Minus or GameKey.KpAdd or GameKey.KpSubtract)) StopListening();
        switch (key)
        {
            case GameKey.Up: edit.Step(1); break;
            case GameKey.Down: edit.Step(-1); break;
            case GameKey.PageUp: edit.StepBars(1); break;
            case GameKey.PageDown: edit.StepBars(-1); break;
            case GameKey.Home: edit.Home(); break;
            case GameKey.End: edit.End(); break;
            case GameKey.Right: edit.ChangeSnap(1); break;
            case GameKey.Left: edit.ChangeSnap(-1); break;
            case GameKey.Equal or GameKey.KpAdd: edit.ChangeZoom(1); break;
            case GameKey.Minus or GameKey.KpSubtract: edit.ChangeZoom(-1); break;
            case GameKey.H: edit.ToggleHold(); break;
            case GameKey.RightBracket: edit.Stretch(1); break;
            case GameKey.LeftBracket: edit.Stretch(-1); break;
            case GameKey.B: edit.Mark(); Say(edit.Anchor != null ? "Selecting: move the cursor, then B again" : "Selected: C copies, X deletes, M mirrors"); break;
            case GameKey.C: Say(edit.Copy() is var n and > 0 ? $"Copied {n} notes" : "Nothing to copy here"); break;
            case GameKey.V: Say(edit.Paste() is var p and > 0 ? $"Pasted {p} notes" : "Copy notes first (B, move, B, then C)"); break;
            case GameKey.X or GameKey.Delete or GameKey.Backspace: Say($"Deleted {edit.Delete()} notes"); edit.ClearSelection(); break;
            case GameKey.M: edit.Mirror(); break;
            case GameKey.Comma: edit.Shift(-1); break;
            case GameKey.Period: edit.Shift(1); break;
            case GameKey.Semicolon: edit.Move(-1); break;
            case GameKey.Apostrophe: edit.Move(1); break;
            case GameKey.Z: Say(edit.Undo() ? "Undone" : "Nothing to undo"); break;
            case GameKey.Y: Say(edit.Redo() ? "Redone" : "Nothing to redo"); break;
            case GameKey.Zero: Replace(null); break;
            case GameKey.One: Replace(Difficulty.Easy); break;
            case GameKey.Two: Replace(Difficulty.Normal); break;
            case GameKey.Three: Replace(Difficulty.Hard); break;
            case GameKey.Enter or GameKey.KpEnter: Save(); break;
            case GameKey.T: TestPlay(); break;
            case GameKey.F1: help?.SetActive(!help.ActiveSelf); break;
            case GameKey.Escape: Leave(); break;
            default: changed = false; break;
        }
    }

    /// <summary>Writes the chart as a level file beside the song, unless the check finds what the game would refuse.</summary>
    public bool Save()
    {
        var problems = edit.Check();
        var blocking = problems.FirstOrDefault(p => p.Blocks);
        if (blocking.Text != null)
        {
            Say($"Not saved: {blocking.Text}{More(problems.Count(p => p.Blocks) - 1)}");
            edit.PutCursor(blocking.Time);
            return false;
        }
        var text = LevelFile.Write(edit.ToLevel(MidiOf()));
        try
        {
            var temp = target.SavePath + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, target.SavePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"Not saved: {e.Message}");
            return false;
        }
        edit.Saved();
        saved?.Invoke(target.SavePath);
        var warning = problems.FirstOrDefault();
        Say($"Saved to {Path.GetFileName(target.SavePath)}" + (warning.Text != null ? $" (note: {warning.Text}{More(problems.Count - 1)})" : ""));
        return true;
    }

    /// <summary>
    /// Plays the chart as it stands from the cursor (or the selection, looped) with the song rules,
    /// after the count-in; its panels come back here, to the same place. With <paramref name="autoplay"/>
    /// the game plays it, a preview of how it plays and sounds.
    /// </summary>
    public void TestPlay(bool autoplay = false)
    {
        var problems = edit.Check();
        if (problems.FirstOrDefault(p => p.Blocks) is { Text: not null } blocking)
        {
            Say($"Cannot play yet: {blocking.Text}");
            edit.PutCursor(blocking.Time);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(edit.ToLevel(MidiOf())));
        // Read back as the saved file would be, beside the song, so its music is found and matched the same way.
        var trial = SongFiles.Open(bytes, target.SavePath, Difficulty.Normal);
        var from = edit.Selection?.From ?? edit.Cursor;
        var practice = edit.Selection is { } s && s.To - s.From >= 0.5 ? new Practice(100, s.From, s.To, Loop: true) : new Practice(100, from);
        if (trial.Level is not { } level || practice.ProblemIn(level) is { } problem)
        {
            Say($"Cannot play yet: {trial.Problem ?? practice.ProblemIn(trial.Level!)}");
            return;
        }
        target.Trial = trial;
        practices.Set(TestScene, practice.From <= 0 && !practice.Loop ? Practice.None : practice);
        services.AutoplayScene = autoplay ? TestScene : null;
        Object.Scene.Engine.LoadScene(TestScene);
    }

    private SongMidi? MidiOf() => target.Level.Midi ?? (target.Entry.Midi && target.Level.Backing is { } backing
        ? new SongMidi(Path.GetFileName(target.Entry.Path), Math.Round(backing.Start, 4)) : null);

    private static string More(int n) => n > 0 ? $", and {n} more" : "";

    private void Replace(Difficulty? difficulty)
    {
        var made = difficulty is { } d ? target.Remake(d) : new SongLevel(target.Level.Title, target.Level.Source, target.Level.Speed, Array.Empty<SongNote>());
        if (made == null)
        {
            Say("The game cannot make a chart of this song");
            return;
        }
        // With a selection held, only its stretch is made again.
        if (edit.Selection != null && edit.Anchor == null)
        {
            edit.ReplaceSelection(made.Notes);
            Say(difficulty is { } d2 ? $"The selection made again at {LevelFile.DifficultyName(d2)}: Z takes it back" : "The selection emptied: Z takes it back");
            return;
        }
        edit.ReplaceAll(made.Notes);
        Say(difficulty is { } k ? $"The made chart at {LevelFile.DifficultyName(k)}: Z takes it back" : "An empty chart: Z takes it back");
    }

    private void Leave()
    {
        if (edit.Dirty && !leaveAsked)
        {
            leaveAsked = true;
            Say("Unsaved changes: Enter saves them, Esc again leaves without them");
            return;
        }
        Object.Scene.Engine.LoadScene(target.Leave);
    }

    private void Say(string text) => message?.SetText(text);

    private void Draw()
    {
        // Listening, the timeline runs with the music under the cursor line.
        var now = double.IsNaN(playhead) ? edit.Cursor : playhead;
        var pxPerSecond = (TopY - CursorY) / (float)edit.Zoom;
        var from = now - (CursorY - BottomY) / pxPerSecond;
        var to = now + edit.Zoom;
        float Y(double t) => CursorY + (float)(t - now) * pxPerSecond;

        // Beat and bar lines.
        var used = 0;
        var beats = edit.Beats;
        for (var b = Math.Max(0, edit.BeatAt(from)); b < beats.Count && beats[b] <= to && used < beatObjects.Length; b++)
        {
            if (beats[b] < from) continue;
            var line = beatObjects[used++];
            line.SetActive(true);
            line.Position = new Vector2(960f, Y(beats[b]));
            line.Sprite!.Height = edit.IsDownbeat(b) ? 4f : 2f;
            line.Sprite.Colour = edit.IsDownbeat(b) ? new Rgba(200, 200, 230, 170) : new Rgba(150, 150, 190, 80);
        }
        for (var i = used; i < beatObjects.Length; i++) beatObjects[i].SetActive(false);

        // The song's notes or its loudness, faint behind the lanes.
        var drawn = strip.Layout(now, pxPerSecond, edit.MusicShift, bars);
        for (var i = 0; i < drawn; i++)
        {
            var piece = stripObjects[i];
            piece.SetActive(true);
            piece.Position = new Vector2(bars[i].X, bars[i].Y);
            piece.Sprite!.Width = bars[i].Width;
            piece.Sprite.Height = bars[i].Height;
            piece.Sprite.Colour = new Rgba(225, 225, 255, bars[i].Alpha);
        }
        for (var i = drawn; i < stripObjects.Length; i++) stripObjects[i].SetActive(false);

        // Notes and the bodies of holds that reach into sight.
        int shown = 0, holds = 0;
        var notes = edit.Notes;
        for (var i = edit.FirstFrom(from - LevelFile.MaxHold); i < notes.Count && notes[i].Onset <= to; i++)
        {
            var n = notes[i];
            var (lane, onset) = DrawnAt(n);
            if (n.Hold > 0 && onset + n.Hold >= from && holds < holdObjects.Length)
            {
                var body = holdObjects[holds++];
                var y0 = Math.Max(Y(onset), BottomY);
                var y1 = Math.Min(Y(onset + n.Hold), TopY);
                body.SetActive(true);
                body.Position = new Vector2(LaneX(lane), (y0 + y1) / 2f);
                body.Sprite!.Height = Math.Max(2f, y1 - y0);
                body.Sprite.Colour = LaneInfo.Of(lane).Colour.WithAlpha(120);
            }
            if (n.Onset < from || shown >= noteObjects.Length) continue;
            var o = noteObjects[shown++];
            o.SetActive(true);
            o.Position = new Vector2(LaneX(lane), Y(onset));
            o.Sprite!.Figure = (int)LaneInfo.Of(lane).Figure;
            o.Sprite.Colour = LaneInfo.Of(lane).Colour;
            o.Sprite.Width = o.Sprite.Height = Held(n) ? HeldSize : NoteSize;
        }
        for (var i = shown; i < noteObjects.Length; i++) noteObjects[i].SetActive(false);
        for (var i = holds; i < holdObjects.Length; i++) holdObjects[i].SetActive(false);

        if (edit.Selection is { } s)
        {
            var y0 = Math.Max(Y(s.From), BottomY);
            var y1 = Math.Min(Y(s.To), TopY);
            selection.SetActive(y1 >= y0);
            selection.Position = new Vector2(960f, (y0 + y1) / 2f);
            selection.Sprite!.Height = Math.Max(4f, y1 - y0);
        }
        else selection.SetActive(false);

        var beat = edit.BeatAt(now);
        var bar = (beat - edit.FirstDownbeat) / edit.BeatsPerBar;
        var inBar = ((beat - edit.FirstDownbeat) % edit.BeatsPerBar + edit.BeatsPerBar) % edit.BeatsPerBar;
        var tempo = 60 / (beats[beat + 1] - beats[beat]);
        status.SetText($"{ChartEdit.Clock(now)} · bar {bar + 1} beat {inBar + 1}");
        grid.SetText($"snap 1/{edit.Snap} · {tempo:0.#} a minute");
        facts.SetText(listen.RatePct == 100 ? $"{notes.Count} notes · zoom {edit.Zoom:0.#} s"
            : $"{notes.Count} notes · zoom {edit.Zoom:0.#} s · {listen.RatePct / 100.0:0.00}x");
        var moved = edit.MusicShift != 0 ? $"music {edit.MusicShift * 1000:+0;-0} ms" : "";
        state.SetText(moved.Length > 0 && edit.Dirty ? moved + " · unsaved" : edit.Dirty ? "unsaved" : moved);
        chosen.SetText(edit.Selection is { } sel ? $"selected {ChartEdit.Clock(sel.From)}–{ChartEdit.Clock(sel.To)}" : "");
    }
}
