using System.Diagnostics;
using System.Numerics;
using Lanebeat.Audio;
using Lanebeat.Game.Options;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// The desktop window through Raylib-cs: its clock, its keys and pointer as game actions, its
/// drawing, the player's options applied to it, and kept runs and demos watched inside it.
/// </summary>
internal sealed class RaylibHost : IHost, IDisposable
{
    private sealed class Audibility(IAudioDevice audio) : ISoundFacts
    {
        public bool Audible => audio.Sounds;
    }

    /// <summary>A button press shows as a flash for this long.</summary>
    private const double FlashSeconds = 0.15;

    private readonly Session main;
    private readonly IAudioDevice audio;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly Banner banner = new();
    // A replay or a demo watched from inside the game: a run of its own beside the player's, with
    // its own engine and a store in memory, so nothing it does is kept. The player's run waits.
    private readonly Watching watching;
    private KeyBinding[] keys = RaylibKeys.Keys;
    // The button the pointer went down on, if letting go of it means something.
    private string? heldButton;
    // A press on no button, told to the page again when let go (the editor drags notes so).
    private bool pointerHeld;
    // Where the held pointer was last told to the page.
    private System.Numerics.Vector2 heldPointer = new(float.NaN);
    private bool fullscreen;
    private readonly FrameMeter meter;
    private readonly Watchdog? watchdog;

    /// <summary>The keyboard's own thread, where the window system allows one: the stamps of the keys read here.</summary>
    internal KeyStamps? Stamps { get; init; }
    private readonly Painter painter = new();
    private readonly DrawOrder order = new();
    private readonly InputMap input = new();
    private readonly double tick = 1.0 / Stopwatch.Frequency;
    private Letterbox box;
    private GameObject? pressed;
    private double pressedAt;
    private bool warmed;
    // A menu is drawn at full rate only while something on it changes.
    private bool still;
    private bool dirty = true;
    private Vector2 lastPointer;
    // Where the player looks in a menu: the pointer once it moves, the keyboard's focus once a key is used.
    private Vector2 hoverAt = new(float.NaN);
    private bool pointerLeads;
    private Scene? hoverScene;
    private GameObject? hovered;
    private bool lastPointerDown;
    private Letterbox lastBox;
    private bool hadFocus;
    private bool focusLost;
    private readonly KeyboardWatch? keyboard = KeyboardWatch.Open(WindowHost.XWindow);
    private readonly ClickWatch? clicks = ClickWatch.Open();
    private const double QuitAskSeconds = 3;
    private bool mirrored;
    private bool trimmed;
    private KeyBinding[]? mirroredKeys;

    /// <summary>The lane keys in play: under the mirror mod each presses the lane now on its side.</summary>
    private KeyBinding[] PlayKeys => !mirrored ? keys : mirroredKeys ??= RaylibKeys.Mirrored(keys);
    private double quitAskedAt = -1;
    // When a watch was refused (wall clock), and how long its banner stays.
    private double refusedAt = -1;
    private const double RefusedSeconds = 5;

    public RaylibHost(Session session, IAudioDevice audio, TextWriter output, TextWriter errors, FrameMeter meter, Watchdog? watchdog = null)
    {
        this.watchdog = watchdog;
        main = session;
        this.audio = audio;
        this.output = output;
        this.errors = errors;
        this.meter = meter;
        DrawInterval = 1.0 / RefreshRate();
        // Build the key tables now rather than at the first key press.
        _ = RaylibKeys.Keys.Length;
        if (painter.Font.Builtin) errors.WriteLine(GameFont.Missing);
        _ = HostKeys.Game(KeyboardKey.A);
        watching = new Watching(main, output, errors) { Announce = banner.Set };
        banner.Set(watching.MainLine);
        main.Services.SoundFacts = new Audibility(audio);
        ApplyOptions();
    }

    /// <summary>The run being shown: a watched one while it lasts, else the player's.</summary>
    private Session session => watching.Watched ?? main;

    public void Dispose()
    {
        keyboard?.Dispose();
        clicks?.Dispose();
        painter.Dispose();
    }

    // ---- the player's options, applied at once ----

    private void ApplyOptions()
    {
        var store = main.Engine.Settings;
        var o = GameOptions.Load(store);
        if (o.Fullscreen != fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = o.Fullscreen;
        }
        meter.Visible = o.Meter;
        Audio.Volumes.Apply(audio, o);
        // A SoundFont chosen on the settings screen is read at once, off the game's thread, for the next song.
        if (main.Options.SoundFont == null) Sound.Synthesis.SoundFonts.Shared.Start(Sound.Synthesis.SoundFonts.Choose(null, o.SoundFontChoice, GameFolders.SoundFonts()), errors.WriteLine, now: false);
        keys = RaylibKeys.Table(KeyBindings.Load(store));
        mirroredKeys = null;
    }


    /// <summary>F3 and F11 are kept like the switches on the settings screen.</summary>
    private void Flip(string key)
    {
        var store = main.Engine.Settings;
        store.SetInt(key, store.GetInt(key) == 1 ? 0 : 1);
        ApplyOptions();
    }

    // ---- watching a kept run or a demo ----

    /// <summary>Plays a watch the player asked for in a loop of its own; the player's run goes on where it was after.</summary>
    private void WatchPending(HostLoop outer)
    {
        // Back from watching, the focus is where the player left it (on the Watch they pressed).
        var keptFocus = input.Focused;
        if (!watching.PlayPending(this, outer.Stats))
        {
            // A damaged replay: the banner says why for a while, and the page stays as it was.
            if (watching.Refused)
            {
                watching.Refused = false;
                refusedAt = Now();
                banner.Notice = true;
                dirty = true;
            }
            return;
        }
        SceneLoaded();
        if (keptFocus != null) input.FocusOn(keptFocus);
        outer.Stats.SceneLoaded(Now());
        // The window was closed while watching: the player's run ends too.
        NoteClose();
        if (closeAsked) outer.Quit = true;
    }

    // The window's close request is the window system's for one poll only: every poll (a frame's
    // end polls too) replaces it, so it is noted after each, or a request made during a frame is lost.
    private bool closeAsked;

    private void NoteClose()
    {
        if (Raylib.WindowShouldClose()) closeAsked = true;
    }

    public bool Paced => true;
    public double DrawInterval { get; }
    public double Now() => Stopwatch.GetTimestamp() * tick;

    public bool Poll()
    {
        watchdog?.Beat();
        (audio as SdlAudio)?.Tend(inPlay: !still);
        Raylib.PollInputEvents();
        NoteClose();
        if (closeAsked) return false;
        // Noted on every poll, minimised too, and acted on with the next input.
        var focused = Raylib.IsWindowFocused();
        if (hadFocus && !focused) focusLost = true;
        hadFocus = focused;
        // Losing the keyboard (the pointer gone under a focus-follows-pointer manager) is losing the focus.
        if (keyboard != null && keyboard.Lost(Now(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) focusLost = true;
        box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), level: !still) { MirrorWorld = mirrored };
        return true;
    }

    public bool Hidden => Raylib.IsWindowMinimized();

    public void SceneLoaded()
    {
        painter.Texts.Clear();
        ClipWarmer.RenderAhead(session.Engine.Scene);
        input.Reset(session.Engine.Scene);
        pressed = null;
        // Only a level has notes falling, bursts and a clock on screen; a menu stands still.
        var admin = session.Engine.Scene?.Find(Game.Level.Names.Admin)?.Get<LevelAdmin>();
        still = admin == null;
        // The mirror mod: the world drawn the other way round, each key pressing the lane on its own side.
        mirrored = admin != null && (admin.Mods & Game.Rules.Mods.Mirror) != 0;
        mirroredKeys = null;
        dirty = true;
    }

    public void WaitUntil(double t)
    {
        var left = t - Now();
        if (left > 0) PreciseWait.Sleep(left);
    }

    /// <summary>A level moves all the time; a menu only when the pointer, a key, the window or a flash does.</summary>
    public bool Changed()
    {
        // Tapping along, the beat pulses on screen.
        if (!still || dirty || ListenerOf(session.Engine.Scene) != null) return true;
        var pointer = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pointer != lastPointer || down != lastPointerDown || box.Width != lastBox.Width || box.Height != lastBox.Height
            || meter.Visible || (pressed != null && session.Time - pressedAt < FlashSeconds))
        {
            lastPointer = pointer;
            lastPointerDown = down;
            lastBox = box;
            dirty = true;
        }
        return dirty;
    }

    private static int RefreshRate()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is >= 30 and <= 500 ? hz : 60;
    }

    public void ReadInput(HostLoop loop)
    {
        loop.Stats.InputRead();
        Stamps?.Look(Now());
        if (watching.Watched != null)
        {
            ReadWatching(loop);
            return;
        }
        var scene = session.Engine.Scene;
        if (refusedAt >= 0 && Now() - refusedAt > RefusedSeconds)
        {
            refusedAt = -1;
            banner.Notice = false;
            banner.Set(watching.MainLine);
            dirty = true;
        }
        if (quitAskedAt >= 0 && session.Time - quitAskedAt > QuitAskSeconds)
        {
            quitAskedAt = -1;
            banner.Set(watching.MainLine);
            dirty = true;
        }
        if (focusLost)
        {
            // A player who looked away (another window, a minimise) comes back to a paused level.
            focusLost = false;
            var pause = scene?.Find(InputMap.PauseButton);
            if (pause != null && InputMap.Clickable(pause)) loop.Click(pause.Name);
        }
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            dirty = true;
            // The keyboard's thread brought this press too: a lane's went to the steps from there.
            var brought = Stamps != null && Stamps.Brought((KeyboardKey)key);
            var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            if (ListenerOf(scene) is { } listener && listener.Takes(HostKeys.Game((KeyboardKey)key), shift))
            {
                // Rebinding and tapping along see the key itself, Esc and the function keys too.
                listener.OnKey(HostKeys.Game((KeyboardKey)key), shift);
                FollowHint(scene, keys: true);
                ApplyOptions();
                continue;
            }
            var action = RaylibKeys.Action(PlayKeys, (KeyboardKey)key);
            // Shift+Tab walks the focus backwards.
            if (action is { Move: FocusMove.Next } && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)))
                action = action.Value with { Move = FocusMove.Previous };
            if (brought && action is { Kind: ActionKind.Lane } && scene != null && InputMap.HasLanes(scene)) continue;
            // A lane key the keyboard's thread could not place is stamped as it is read.
            var stamp = action is { Kind: ActionKind.Lane } ? Now() : double.NaN;
            var result = input.OnAction(action, scene, box);
            // The keyboard's focus moved: the player looks where it is now, not at the pointer.
            if (result.Command == InputCommand.Focus) pointerLeads = false;
            Apply(loop, result, stamp);
            if (loop.Quit) return;
        }
        // A lane let go ends the long note it holds (the keyboard's thread brings those it heard pressed).
        if (scene != null && InputMap.HasLanes(scene) && Stamps is not { Hears: true })
        {
            var table = PlayKeys;
            for (var i = 0; i < table.Length; i++)
                if (table[i].Kind == ActionKind.Lane && Raylib.IsKeyReleased(table[i].Key)) loop.ReleaseAt(table[i].Lane!, Now());
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && ListenerOf(scene) is { } scrolled)
        {
            dirty = true;
            scrolled.OnWheel(wheel);
            FollowHint(scene, keys: false);
            // The rows moved under the pointer: what it rests on is looked at again.
            hoverScene = null;
        }
        var pressedNow = Raylib.IsMouseButtonPressed(MouseButton.Left);
        // A press is stamped with the moment the server saw it, not when the window read it (a
        // frame later, under vertical sync).
        clicks?.Gather(Now());
        var pressAt = pressedNow && clicks != null ? clicks.WindowPressed() : double.NaN;
        // A click too quick for the window (down and up within one poll) is a click all the same,
        // where the pointer is, if it is over the window.
        if (clicks != null && clicks.LostClick(Now(), out var lostAt) && !pressedNow && Raylib.IsCursorOnScreen())
        {
            pressedNow = true;
            pressAt = lostAt;
        }
        // A stamp from a raw press the window never matched is no stamp for this one.
        if (!(Now() - pressAt < KeyStamps.MaxAgeSeconds)) pressAt = double.NaN;
        if (pressedNow)
        {
            dirty = true;
            input.DropFocus();
            order.Build(scene);
            var hit = InputMap.HitTest(order, box, Raylib.GetMousePosition());
            if (hit != null) Apply(loop, new InputResult(InputCommand.Click, hit), pressAt);
            else
            {
                PointAt(scene, false);
                pointerHeld = true;
                heldPointer = Raylib.GetMousePosition();
            }
            heldButton = hit is { Button.HasRelease: true } ? hit.Name : null;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Right))
        {
            dirty = true;
            PointAt(scene, true);
        }
        // Held after a press on no button: the page follows the pointer (a note dragged on the Edit page).
        if (pointerHeld && Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.GetMousePosition() is var held && held != heldPointer)
        {
            heldPointer = held;
            dirty = true;
            if (ListenerOf(scene) is { } follower)
            {
                var p = box.FromWindow(Space.Interface, held);
                follower.OnPointerMove(p.X, p.Y);
            }
        }
        if (pointerHeld && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            pointerHeld = false;
            dirty = true;
            if (ListenerOf(scene) is { } listener)
            {
                var p = box.FromWindow(Space.Interface, Raylib.GetMousePosition());
                listener.OnPointerUp(p.X, p.Y);
            }
        }
        // A quick click's release came with its press: a held button is let go at once.
        if (heldButton != null && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            loop.ReleaseAt(heldButton, Now());
            heldButton = null;
        }
        Attend(session.Engine.Scene);
        WatchPending(loop);
    }

    /// <summary>
    /// Tells the game where the player's attention is in a menu (the Songs page previews the song
    /// there): what the pointer rests on once it has moved, else the keyboard's focus. Levels are left alone.
    /// </summary>
    private void Attend(Scene? scene)
    {
        var engine = session.Engine;
        if (!still || scene == null)
        {
            engine.Focus = null;
            return;
        }
        var at = Raylib.GetMousePosition();
        // Where the pointer stood when the window opened is no move.
        if (float.IsNaN(hoverAt.X)) hoverAt = at;
        var moved = at != hoverAt;
        if (moved)
        {
            hoverAt = at;
            pointerLeads = true;
        }
        if (!pointerLeads)
        {
            engine.Focus = input.Focused;
            return;
        }
        if (moved || !ReferenceEquals(scene, hoverScene) || (hovered != null && hovered.Scene != scene))
        {
            order.Build(scene);
            hovered = Raylib.IsCursorOnScreen() ? InputMap.HoverTest(order, box, at) : null;
            hoverScene = scene;
        }
        engine.Focus = hovered;
    }

    /// <summary>A page that moved its own focus (the Songs list, walked by keys or scrolled) names the button it is on now.</summary>
    private void FollowHint(Scene? scene, bool keys)
    {
        var engine = session.Engine;
        if (scene == null || engine.LoadPending || engine.FocusHint is not { } hint) return;
        if (scene.Find(hint) is { } o)
        {
            input.FocusOn(o);
            if (keys) pointerLeads = false;
        }
        engine.FocusHint = null;
    }

    // A press on no button goes to the page that takes raw input (the editor's timeline).
    private void PointAt(Scene? scene, bool second)
    {
        var at = Raylib.GetMousePosition();
        if (ListenerOf(scene) is not { } listener || !box.Covers(at)) return;
        var p = box.FromWindow(Space.Interface, at);
        listener.OnPointer(p.X, p.Y, second);
    }

    private static IKeyListener? ListenerOf(Scene? scene) =>
        scene?.Find(IKeyListener.ObjectName)?.Get<IKeyListener>() is { Listening: true } l ? l : null;

    /// <summary>A watched run takes no input: Esc (or a click on the banner) leaves it, F11 still flips the window.</summary>
    private void ReadWatching(HostLoop loop)
    {
        watching.SeeIfOver();
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            if ((KeyboardKey)key == KeyboardKey.Escape) loop.Quit = true;
            else if ((KeyboardKey)key == KeyboardKey.F11) Flip(GameOptions.FullscreenKey);
        }
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        clicks?.Gather(Now());
        if (pressed) clicks?.WindowPressed();
        if (clicks != null && clicks.LostClick(Now(), out _) && Raylib.IsCursorOnScreen()) pressed = true;
        if (pressed && banner.Contains(box, Raylib.GetMousePosition())) loop.Quit = true;
    }

    private void Apply(HostLoop loop, in InputResult r, double stamp)
    {
        switch (r.Command)
        {
            case InputCommand.Click:
                // A lane press is stamped (by the keyboard's thread, else now) and acts in the
                // step it was made in; anything else acts at once.
                if (InputMap.IsLaneButton(r.Target!) && InputMap.Clickable(r.Target!))
                {
                    loop.ClickAt(r.Target!.Name, double.IsNaN(stamp) ? Now() : stamp);
                    pressed = r.Target;
                    pressedAt = session.Time;
                }
                else if (loop.Click(r.Target!.Name))
                {
                    pressed = r.Target;
                    pressedAt = session.Time;
                    // A click on the settings screen may have changed what the window does;
                    // a lane press in a level changes nothing of it and must cost nothing.
                    if (!InputMap.HasLanes(r.Target.Scene)) ApplyOptions();
                }
                break;
            case InputCommand.Quit:
                // Escape on the main menu asks once: a second Escape within a few seconds quits.
                if (quitAskedAt < 0 || session.Time - quitAskedAt > QuitAskSeconds)
                {
                    quitAskedAt = session.Time;
                    banner.Set("Press Esc again to quit");
                    dirty = true;
                    break;
                }
                loop.Quit = true;
                break;
            case InputCommand.ToggleMeter:
                Flip(GameOptions.MeterKey);
                break;
            case InputCommand.ToggleFullscreen:
                Flip(GameOptions.FullscreenKey);
                break;
        }
    }

    public bool StepsApart => true;

    public bool PressesWaiting => Stamps is { Waiting: true };

    // By key: the lane button the keyboard thread's press of it went to, for its release.
    private readonly string?[] laneHeld = new string?[512];

    /// <summary>
    /// The keyboard thread's presses and releases, each the moment it comes: a lane key in a level
    /// presses its lane at its own stamp; any other key is the window's (menus, Esc, rebinding).
    /// Steps' thread, under the loop's gate.
    /// </summary>
    public void TakePresses(HostLoop loop)
    {
        var stamps = Stamps;
        if (stamps == null) return;
        while (stamps.Next(out var key, out var stamp, out var down))
        {
            var k = (int)key & (laneHeld.Length - 1);
            if (!down)
            {
                if (laneHeld[k] is { } held)
                {
                    laneHeld[k] = null;
                    loop.ReleaseAt(held, stamp);
                }
                continue;
            }
            // A watched run takes no input.
            if (watching.Watched != null) continue;
            var scene = session.Engine.Scene;
            // A key a listener takes (practice's keys in a song) is the window's, as it reads it.
            if (scene == null || !InputMap.HasLanes(scene) || (ListenerOf(scene) is { } listener && listener.Takes(HostKeys.Game(key), false))) continue;
            if (RaylibKeys.Action(PlayKeys, key) is not { Kind: ActionKind.Lane } action) continue;
            var lane = scene.Find(action.Lane!);
            if (lane == null || !InputMap.Clickable(lane)) continue;
            loop.ClickAt(lane.Name, stamp);
            laneHeld[k] = lane.Name;
            pressed = lane;
            pressedAt = session.Time;
            dirty = true;
        }
    }

    // What the next frame shows, copied from the steps' state under the loop's gate.
    private readonly FrameCopy frame = new();
    private PaintState paint;
    private object? frameScene;
    private double frameCountIn;
    private bool frameMeter;
    private bool frameBanner;

    /// <summary>Copies the scene and everything else the frame shows while the steps wait; the painting comes after, without them.</summary>
    public void Capture(HostLoop loop)
    {
        var scene = session.Engine.Scene;
        box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), level: !still) { MirrorWorld = mirrored };
        order.Build(scene);
        // A label cut to its widest is cut at the size it is drawn in this window.
        painter.Texts.Scale = box.Scale(Space.Interface);
        frame.Take(scene, order, painter.Texts, input.Focused);
        paint = new PaintState
        {
            Box = box,
            Time = session.Time,
            Pointer = Raylib.GetMousePosition(),
            PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            Focused = input.Focused,
            Pressed = pressed != null && session.Time - pressedAt < FlashSeconds ? pressed : null,
            PressedAt = pressedAt,
        };
        frameScene = scene;
        frameCountIn = session.CountInLeft;
        // A replay shows what was played, not how this machine is doing.
        frameMeter = watching.Watched == null && !main.IsReplay;
        // Autoplay's line is about play: a menu has nothing it plays, and the results list it.
        var ended = scene?.Find(Game.Level.Names.Results)?.Get<Game.Play.Results>() is { Shown: true };
        // Paused too, it stands at the top edge, clear of the overlay's buttons; in play, beside the lanes.
        var paused = !still && scene?.Find(Game.Play.PauseMenu.PanelName) != null;
        banner.Lifted = ended || paused;
        banner.InPlay = !still && !banner.Lifted;
        frameBanner = !(watching.AutoplayLine && watching.Watched == null && quitAskedAt < 0 && (still || ended));
        dirty = false;
    }

    public void Draw(HostLoop loop) => Draw(loop, finish: true);

    private void Draw(HostLoop loop, bool finish)
    {
        Raylib.BeginDrawing();
        if (!warmed)
        {
            // Painted over at once: the real frame starts by clearing the window.
            painter.WarmUp(box);
            NativeStubs.Ready();
            warmed = true;
        }
        painter.Paint(frame, paint);
        PaintCountIn(frameCountIn);
        if (frameMeter) meter.Paint(painter.Font, box, painter.Covered, frameScene);
        if (frameBanner) banner.Paint(painter.Font, box, paint.Time);
        if (finish)
        {
            Raylib.EndDrawing();
            NoteClose();
            StartTrace.Mark(StartTrace.Stage.FirstFrame);
            if (!trimmed)
            {
                // The window stands: what its opening freed goes back to the system, off this thread.
                trimmed = true;
                Task.Run(NativeHeap.Trim);
            }
            loop.Stats.Drawn();
        }
    }

    private static readonly byte[][] CountDigits = { "1\0"u8.ToArray(), "2\0"u8.ToArray(), "3\0"u8.ToArray() };

    /// <summary>After a pause, 3, 2, 1 big in the middle while the steps wait.</summary>
    private void PaintCountIn(double left)
    {
        if (left <= 0) return;
        var beat = Session.CountInSeconds / CountDigits.Length;
        var n = Math.Clamp((int)Math.Ceiling(left / beat), 1, CountDigits.Length);
        var size = box.Height * 0.28f;
        var font = painter.Font;
        var digit = CountDigits[n - 1];
        var w = font.Measure(digit) * size;
        var x = box.X + box.Width * 0.5f - w * 0.5f;
        var y = box.Y + box.Height * 0.5f - size * 0.55f;
        font.Draw(digit, x + size * 0.03f, y + size * 0.03f, size, new Color(0, 0, 0, 140));
        font.Draw(digit, x, y, size, new Color(255, 236, 140, 255));
    }

    /// <summary>Draws the final state once more and reads it back before it is shown.</summary>
    public int SaveScreenshot(HostLoop loop, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Lanebeat: could not save screenshot {path}: {e.Message}");
            return 1;
        }
        Capture(loop);
        Draw(loop, finish: false);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        if (saved) return 0;
        errors.WriteLine($"Lanebeat: could not save screenshot {path}");
        return 1;
    }
}
