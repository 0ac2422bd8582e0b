using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;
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

    /// <summary>More time than this owed at once is a stall: a few steps run, the rest is dropped.</summary>


    /// <summary>Opens the window, runs the session until it finishes or the player quits; returns the exit status.</summary>
    public static int Run(Session session, TextWriter output, TextWriter errors) => Run(session, output, errors, null);

    internal static int Run(Session session, TextWriter output, TextWriter errors, HostStats? stats)
    {
        if (!DisplayPossible())
        {
            errors.WriteLine(NoDisplay);
            return 1;
        }
        RaylibLog.Install(errors);
        SdlAudio? audio = null;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Lanebeat");
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine(NoDisplay);
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 180);
            // Shapes are built in y-up space and mirrored onto the y-down window; their winding
            // flips on the way, so don't let culling eat them.
            Rlgl.DisableBackfaceCulling();
            audio = new SdlAudio(errors);
            RaylibLog.Settle();
            stats ??= new HostStats();
            stats.AudioDevice = audio.Device;
            stats.Meter = new FrameMeter(audio);
            var previous = session.Engine.Audio;
            session.Engine.Audio = audio;
            try
            {
                using var host = new RaylibHost(session, errors, stats.Meter);
                var loop = new HostLoop(session, host, stats);
                session.Window = stats;
                loop.Run();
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

/// <summary>The desktop window through Raylib-cs: its clock, its keys and pointer as game actions, its drawing.</summary>
internal sealed class RaylibHost : IHost, IDisposable
{
    /// <summary>A button press shows as a flash for this long.</summary>
    private const double FlashSeconds = 0.15;

    private readonly Session session;
    private readonly TextWriter errors;
    private readonly FrameMeter meter;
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

    public RaylibHost(Session session, TextWriter errors, FrameMeter meter)
    {
        this.session = session;
        this.errors = errors;
        this.meter = meter;
        DrawInterval = 1.0 / RefreshRate();
        // Build the key table now rather than at the first key press.
        _ = RaylibKeys.Keys.Length;
    }

    public void Dispose() => painter.Dispose();

    public bool Paced => true;
    public double DrawInterval { get; }
    public double Now() => Stopwatch.GetTimestamp() * tick;

    public bool Poll()
    {
        Raylib.PollInputEvents();
        if (Raylib.WindowShouldClose()) return false;
        box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return true;
    }

    public bool Hidden => Raylib.IsWindowMinimized();

    public void SceneLoaded()
    {
        painter.Texts.Clear();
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
        if (!still || dirty) return true;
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
        var scene = session.Engine.Scene;
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            dirty = true;
            Apply(loop, input.OnAction(RaylibKeys.Action((KeyboardKey)key), scene, box));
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
                }
                break;
            case InputCommand.Quit:
                loop.Quit = true;
                break;
            case InputCommand.ToggleMeter:
                meter.Visible = !meter.Visible;
                break;
            case InputCommand.ToggleFullscreen:
                Raylib.ToggleBorderlessWindowed();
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
        meter.Paint(painter.Font, box);
        dirty = false;
        if (finish)
        {
            Raylib.EndDrawing();
            loop.Stats.Drawn();
        }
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
