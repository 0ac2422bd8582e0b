using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;
using Lanebeat.Game.Options;
using Lanebeat.Platform;
using Lanebeat.Audio;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// Runs a session in a desktop window: a fixed-step loop decoupled from drawing, the player's
/// input read between steps, sound through the audio device, and a screenshot at the end.
/// </summary>
public static class WindowHost
{
    public const string NoDisplay = "Lanebeat: no display found; run under xvfb-run or use --headless";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Opens the window, runs the session until it finishes or the player quits; returns the exit status.</summary>
    public static int Run(Session session, TextWriter output, TextWriter errors) => Run(session, output, errors, null, watch: true);

    /// <param name="watch">Ends the process if the window system holds the run past its seconds (not for tests in process).</param>
    internal static int Run(Session session, TextWriter output, TextWriter errors, HostStats? stats, bool watch = false)
    {
        using var watchdog = watch && session.Options.Seconds is { } seconds ? new Watchdog(session, seconds, output, errors) : null;
        if (!DisplayPossible())
        {
            errors.WriteLine(NoDisplay);
            return 1;
        }
        RaylibLog.Install(errors);
        // The text face is rasterised meanwhile, while the window system opens the window.
        GameFont.RasteriseAhead();
        SdlAudio? audio = null;
        // On X11 the window is made hidden and shown here: shown by Raylib, it is waited for,
        // spinning, until it is on screen, and a window manager that lets the player place new
        // windows keeps it off screen for as long as the player likes.
        var showOurselves = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        // A name no other window has, to find this one by among the server's windows.
        var tag = $"Lanebeat {Environment.ProcessId} {Guid.NewGuid():N}";
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (showOurselves ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(DefaultWidth, DefaultHeight, showOurselves ? tag : "Lanebeat");
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine(NoDisplay);
            return 1;
        }
        watchdog?.Beat();
        StartTrace.Mark(StartTrace.Stage.Window);
        if (showOurselves)
        {
            if (ShowWindow(tag)) Raylib.SetWindowFocused();
            else Raylib.ClearWindowState(ConfigFlags.HiddenWindow); // not found: Raylib's own way
            Raylib.SetWindowTitle("Lanebeat");
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            // Shapes are built in y-up space and mirrored onto the y-down window; their winding
            // flips on the way, so don't let culling eat them.
            Rlgl.DisableBackfaceCulling();
            audio = new SdlAudio(errors);
            StartTrace.Mark(StartTrace.Stage.Audio);
            RaylibLog.Settle();
            stats ??= new HostStats();
            stats.AudioDevice = audio.Device;
            stats.Meter = new FrameMeter(audio);
            var previous = session.Engine.Audio;
            session.Engine.Audio = audio;
            try
            {
                watchdog?.Beat();
                using var host = new RaylibHost(session, audio, output, errors, stats.Meter, watchdog);
                var loop = new HostLoop(session, host, stats);
                session.Window = stats;
                loop.Run();
                watchdog?.Dispose();
                var screenshot = session.Options.Screenshot;
                return screenshot == null ? 0 : host.SaveScreenshot(loop, screenshot);
            }
            finally
            {
                session.Engine.Audio = previous;
            }
        }
        finally
        {
            // Quiet at once, the window gone next; the device closes last, out of the player's sight.
            audio?.Silence();
            Raylib.CloseWindow();
            audio?.Dispose();
        }
    }

    /// <summary>
    /// Keeps <c>--seconds</c> when the window system stops answering: a window manager that lets
    /// the player place a new window holds the whole server until they do, and every call into
    /// it waits. Once the run is past its seconds and the window loop has not come round for a
    /// while, this ends the run from its own thread with a warning and the summary. The loop is
    /// then stuck inside the window system, so nothing else touches the session meanwhile.
    /// </summary>
    internal sealed class Watchdog : IDisposable
    {
        private const double StuckSeconds = 3;
        private readonly long start = Stopwatch.GetTimestamp();
        private long beat;
        private volatile bool over;

        public Watchdog(Session session, double seconds, TextWriter output, TextWriter errors)
        {
            beat = start;
            var thread = new Thread(() =>
            {
                while (!over)
                {
                    Thread.Sleep(100);
                    var now = Stopwatch.GetTimestamp();
                    if (over || Seconds(start, now) < seconds || Seconds(Volatile.Read(ref beat), now) < StuckSeconds) continue;
                    errors.WriteLine($"Lanebeat: the window system has not answered for {StuckSeconds:0} seconds (a window manager waiting for the window to be placed?); ending the run at --seconds {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
                    session.Close();
                    // As at any end: the summary when all went as asked, and no screenshot means it did not.
                    var shot = session.Options.Screenshot;
                    if (shot != null) errors.WriteLine($"Lanebeat: could not save screenshot {shot}: nothing was drawn");
                    else output.WriteLine(session.SummaryJson());
                    output.Flush();
                    errors.Flush();
                    Environment.Exit(shot == null ? 0 : 1);
                }
            })
            { IsBackground = true, Name = "Lanebeat window watchdog" };
            thread.Start();
        }

        private static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

        /// <summary>The window loop came round: the window system answers.</summary>
        public void Beat() => Volatile.Write(ref beat, Stopwatch.GetTimestamp());

        public void Dispose() => over = true;
    }

    /// <summary>
    /// Asks the X server to show the window titled <paramref name="title"/>, through a
    /// connection of our own, without waiting for it to appear; the game runs meanwhile.
    /// </summary>
    private static unsafe bool ShowWindow(string title)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            nint Export(string name) => NativeLibrary.TryGetExport(x11, name, out var f) ? f : 0;
            var open = (delegate* unmanaged[Cdecl]<byte*, nint>)Export("XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)Export("XCloseDisplay");
            var rootOf = (delegate* unmanaged[Cdecl]<nint, nuint>)Export("XDefaultRootWindow");
            var queryTree = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)Export("XQueryTree");
            var fetchName = (delegate* unmanaged[Cdecl]<nint, nuint, byte**, int>)Export("XFetchName");
            var free = (delegate* unmanaged[Cdecl]<void*, int>)Export("XFree");
            var map = (delegate* unmanaged[Cdecl]<nint, nuint, int>)Export("XMapWindow");
            var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)Export("XSync");
            if (open == null || close == null || rootOf == null || queryTree == null || fetchName == null || free == null || map == null || sync == null)
                return false;
            var display = open(null);
            if (display == 0) return false;
            try
            {
                nuint root, parent;
                nuint* children;
                uint count;
                if (queryTree(display, rootOf(display), &root, &parent, &children, &count) == 0) return false;
                var found = false;
                for (var i = 0; i < count && !found; i++)
                {
                    byte* name;
                    if (fetchName(display, children[i], &name) == 0 || name == null) continue;
                    if (Marshal.PtrToStringUTF8((nint)name) == title)
                    {
                        map(display, children[i]);
                        found = true;
                    }
                    free(name);
                }
                if (children != null) free(children);
                // Once this returns the server has the request: without a window manager the
                // window is on screen, with one it is the manager's to place.
                sync(display, 0);
                return found;
            }
            finally
            {
                close(display);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>
    /// Whether a window can be opened. Raylib's window layer on Linux speaks X11 only (Wayland
    /// desktops run XWayland for it), and it crashes rather than fail when the X server can't be
    /// reached, so the server is tried here first.
    /// </summary>
    internal static unsafe bool DisplayPossible()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return false;
            var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            if (display == 0) return false;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}

/// <summary>
/// The desktop window through Raylib-cs: its clock, its keys and pointer as game actions, its
/// drawing, the player's options applied to it, and kept runs and demos watched inside it.
/// </summary>
internal sealed class RaylibHost : IHost, IDisposable, IReplayShelf
{
    /// <summary>A button press shows as a flash for this long.</summary>
    private const double FlashSeconds = 0.15;

    private readonly Session main;
    private readonly SdlAudio audio;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly Banner banner = new();
    // A replay or a demo watched from inside the game: a run of its own beside the player's, with
    // its own engine and a store in memory, so nothing it does is kept. The player's run waits.
    private Session? sub;
    private bool subOver;
    private Func<Session?>? pendingSub;
    private KeyBinding[] keys = RaylibKeys.Keys;
    private bool fullscreen;
    private readonly FrameMeter meter;
    private readonly WindowHost.Watchdog? watchdog;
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
    private bool lastPointerDown;
    private Letterbox lastBox;
    private bool hadFocus;
    private bool focusLost;

    public RaylibHost(Session session, SdlAudio audio, TextWriter output, TextWriter errors, FrameMeter meter, WindowHost.Watchdog? watchdog = null)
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
        if (main.IsReplay) banner.Set("Replay     Esc: leave");
        main.Engine.Provide<IReplayShelf>(this);
        ApplyOptions();
    }

    /// <summary>The run being shown: a watched one while it lasts, else the player's.</summary>
    private Session session => sub ?? main;

    public void Dispose()
    {
        sub?.Dispose();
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
        if (audio.Mixer is { } mixer) SetVolumes(mixer, o);
        keys = RaylibKeys.Table(KeyBindings.Load(store));
    }

    /// <summary>Through the game's own mixer: it ramps to a new volume within a buffer, so no click.</summary>
    internal static void SetVolumes(Mixer mixer, GameOptions o)
    {
        mixer.MasterVolume = o.MasterVolume / (float)GameOptions.MaxVolume;
        mixer.ClipVolume = o.ClipVolume / (float)GameOptions.MaxVolume;
    }

    /// <summary>F3 and F11 are kept like the switches on the settings screen.</summary>
    private void Flip(string key)
    {
        var store = main.Engine.Settings;
        store.SetInt(key, store.GetInt(key) == 1 ? 0 : 1);
        ApplyOptions();
    }

    // ---- watching a kept run or a demo ----

    public bool KeepsRuns => main.Library != null && !main.IsReplay;

    public bool CanWatch(string levelScene) => KeepsRuns && main.Library!.Best(levelScene) != null;

    public void WatchBest(string levelScene) => pendingSub = () => Watch(main.Library?.Best(levelScene));

    public void WatchLast(string levelScene) => pendingSub = () =>
    {
        // The run on screen is kept the moment it is watched.
        main.KeepRunNow();
        var kept = main.Library?.List(levelScene);
        return Watch(kept is { Count: > 0 } ? kept[0] : null);
    };

    public void Demo(string levelScene) => pendingSub = () =>
    {
        banner.Set("Demo: autoplay plays this level     Esc: leave");
        return new Session(new RunOptions { Scene = levelScene, Autoplay = true, StepRate = main.StepRate, Seed = main.Seed },
            new MemorySettings(), TextWriter.Null, errors, main.Levels) { HoldsAtEnd = true };
    };

    private Session? Watch(KeptReplay? kept)
    {
        var replay = kept == null ? null : main.Library!.Load(kept);
        if (replay == null) return null;
        var title = main.Levels.FirstOrDefault(l => l.SceneName == replay.Scene)?.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? replay.Scene;
        banner.Set($"Replay of level {title}, kept {kept!.Kept.ToLocalTime():d MMM HH:mm}     Esc: leave");
        return new Session(new RunOptions { Replay = replay }, new MemorySettings(), TextWriter.Null, errors, main.Levels) { HoldsAtEnd = true };
    }

    /// <summary>Plays the watched run in a loop of its own; the player's run goes on where it was after.</summary>
    private void WatchPending(HostLoop outer)
    {
        var make = pendingSub;
        pendingSub = null;
        if (make == null || sub != null) return;
        var watched = make();
        if (watched == null) return;
        sub = watched;
        subOver = false;
        watched.Engine.Audio = main.Engine.Audio;
        try
        {
            new HostLoop(watched, this, outer.Stats).Run();
        }
        finally
        {
            watched.Engine.Audio = new SilentAudio();
            watched.Dispose();
            sub = null;
            banner.Set(main.IsReplay ? "Replay     Esc: leave" : null);
            SceneLoaded();
            outer.Stats.SceneLoaded(Now());
        }
        // The window was closed while watching: the player's run ends too.
        if (Raylib.WindowShouldClose()) outer.Quit = true;
    }

    private void CheckSubOver()
    {
        if (sub == null || subOver || !sub.AtEnd) return;
        subOver = true;
        banner.Set(sub.IsReplay ? "Replay over     Esc: leave" : "Demo over     Esc: leave");
        output.WriteLine("Replay over: " + sub.SummaryJson());
    }

    public bool Paced => true;
    public double DrawInterval { get; }
    public double Now() => Stopwatch.GetTimestamp() * tick;

    public bool Poll()
    {
        watchdog?.Beat();
        Raylib.PollInputEvents();
        if (Raylib.WindowShouldClose()) return false;
        // Noted on every poll, minimised too, and acted on with the next input.
        var focused = Raylib.IsWindowFocused();
        if (hadFocus && !focused) focusLost = true;
        hadFocus = focused;
        box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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
        still = session.Engine.Scene?.Find(Game.Scenes.Names.Admin) == null;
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
        if (sub != null)
        {
            ReadWatching(loop);
            return;
        }
        var scene = session.Engine.Scene;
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
            if (ListenerOf(scene) is { } listener)
            {
                // Rebinding and tapping along see the key itself, Esc and the function keys too.
                listener.OnKey(HostKeys.Game((KeyboardKey)key));
                ApplyOptions();
                continue;
            }
            Apply(loop, input.OnAction(RaylibKeys.Action(keys, (KeyboardKey)key), scene, box));
            if (loop.Quit) return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            dirty = true;
            input.DropFocus();
            order.Build(scene);
            var hit = InputMap.HitTest(order, box, Raylib.GetMousePosition());
            if (hit != null) Apply(loop, new InputResult(InputCommand.Click, hit));
        }
        WatchPending(loop);
    }

    private static IKeyListener? ListenerOf(Scene? scene) =>
        scene?.Find(IKeyListener.ObjectName)?.Get<IKeyListener>() is { Listening: true } l ? l : null;

    /// <summary>A watched run takes no input: Esc (or a click on the banner) leaves it, F11 still flips the window.</summary>
    private void ReadWatching(HostLoop loop)
    {
        CheckSubOver();
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            if ((KeyboardKey)key == KeyboardKey.Escape) loop.Quit = true;
            else if ((KeyboardKey)key == KeyboardKey.F11) Flip(GameOptions.FullscreenKey);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && banner.Contains(box, Raylib.GetMousePosition())) loop.Quit = true;
    }

    private void Apply(HostLoop loop, in InputResult r)
    {
        switch (r.Command)
        {
            case InputCommand.Click:
                if (loop.Click(r.Target!.Name))
                {
                    pressed = r.Target;
                    pressedAt = session.Time;
                    // A click on the settings screen may have changed what the window does;
                    // a lane press in a level changes nothing of it and must cost nothing.
                    if (!InputMap.HasLanes(r.Target.Scene)) ApplyOptions();
                }
                break;
            case InputCommand.Quit:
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

    public void Draw(HostLoop loop) => Draw(loop, finish: true);

    private void Draw(HostLoop loop, bool finish)
    {
        var scene = session.Engine.Scene;
        box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        order.Build(scene);
        var state = new PaintState
        {
            Box = box,
            Time = session.Time,
            Pointer = Raylib.GetMousePosition(),
            PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            Focused = input.Focused,
            Pressed = pressed != null && session.Time - pressedAt < FlashSeconds ? pressed : null,
            PressedAt = pressedAt,
        };
        Raylib.BeginDrawing();
        if (!warmed)
        {
            // Painted over at once: the real frame starts by clearing the window.
            painter.WarmUp(box);
            warmed = true;
        }
        painter.Paint(scene, order, state);
        PaintCountIn();
        // A replay shows what was played, not how this machine is doing.
        if (sub == null && !main.IsReplay) meter.Paint(painter.Font, box);
        banner.Paint(painter.Font, box, session.Time);
        dirty = false;
        if (finish)
        {
            Raylib.EndDrawing();
            StartTrace.Mark(StartTrace.Stage.FirstFrame);
            loop.Stats.Drawn();
        }
    }

    private static readonly byte[][] CountDigits = { "1\0"u8.ToArray(), "2\0"u8.ToArray(), "3\0"u8.ToArray() };

    /// <summary>After a pause, 3, 2, 1 big in the middle while the steps wait.</summary>
    private void PaintCountIn()
    {
        var left = session.CountInLeft;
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
