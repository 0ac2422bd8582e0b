using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Numerics;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat;

/// <summary>Figures one window run collects; the frame meter shows some, tests read the rest.</summary>
internal sealed class HostStats
{
    public const int IntervalCapacity = 1 << 14;

    /// <summary>Times the input was read, each right after a poll of the window system.</summary>
    public long InputReads;
    public long Draws;
    public long Steps;
    /// <summary>Steps dropped after stalls, or while minimised, instead of being replayed.</summary>
    public long DroppedSteps;
    /// <summary>Bytes the host itself allocated (drawing, input) once warmed up in the current scene.</summary>
    public long SteadyHostBytes;
    public double Seconds;
    /// <summary>Time spent drawing, swap included.</summary>
    public double DrawSeconds;
    /// <summary>Seconds between the ends of consecutive draws, the first <see cref="IntervalCapacity"/> of them.</summary>
    public readonly double[] DrawIntervals = new double[IntervalCapacity];
    public int IntervalCount;
    public string? AudioDevice;
    public bool AudioReady;

    public void AddInterval(double seconds)
    {
        if (IntervalCount < DrawIntervals.Length) DrawIntervals[IntervalCount++] = seconds;
    }

    public double Percentile(double p)
    {
        if (IntervalCount == 0) return double.NaN;
        var sorted = DrawIntervals.AsSpan(0, IntervalCount).ToArray();
        Array.Sort(sorted);
        var i = (int)Math.Round(p / 100.0 * (sorted.Length - 1));
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}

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
    internal const double StallSeconds = 0.25;
    internal const int StallSteps = 4;

    /// <summary>A button press shows as a flash for this long.</summary>
    private const double FlashSeconds = 0.15;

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
            using var audio = new RaylibAudio(errors);
            RaylibLog.Settle();
            if (stats != null)
            {
                stats.AudioReady = audio.Ready;
                stats.AudioDevice = audio.Device;
            }
            var previous = session.Engine.Audio;
            session.Engine.Audio = audio;
            try
            {
                using var loop = new Loop(session, audio, errors, stats ?? new HostStats());
                return loop.Run();
            }
            finally
            {
                session.Engine.Audio = previous;
            }
        }
        finally
        {
            Raylib.CloseWindow();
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

    private sealed class Loop : IDisposable
    {
        private readonly Session session;
        private readonly TextWriter errors;
        private readonly HostStats stats;
        private readonly Painter painter = new();
        private readonly DrawOrder order = new();
        private readonly InputMap input = new();
        private readonly FrameMeter meter;
        private readonly Action<Scene> onSceneLoaded;
        private readonly double tick = 1.0 / Stopwatch.Frequency;
        private Letterbox box;
        private GameObject? pressed;
        private double pressedAt;
        private bool quit;
        private bool warmed;
        private long sceneAllocBase;
        private long hostBytes;
        private long gameBytes;
        private double steadyFrom;
        private double start;

        public Loop(Session session, RaylibAudio audio, TextWriter errors, HostStats stats)
        {
            this.session = session;
            this.errors = errors;
            this.stats = stats;
            meter = new FrameMeter(audio.Device);
            onSceneLoaded = OnSceneLoaded;
            // Build the key table now rather than at the first key press.
            _ = InputMap.Keys.Length;
            session.Engine.SceneLoaded += onSceneLoaded;
        }

        public void Dispose()
        {
            session.Engine.SceneLoaded -= onSceneLoaded;
            painter.Dispose();
        }

        private double Now() => Stopwatch.GetTimestamp() * tick;

        private void OnSceneLoaded(Scene scene)
        {
            painter.Texts.Clear();
            input.Reset(scene);
            pressed = null;
            sceneAllocBase = GC.GetAllocatedBytesForCurrentThread();
            // The first second of a scene fills caches; count the host's bytes after that.
            steadyFrom = Now() + 1.0;
            hostBytes = 0;
            stats.SteadyHostBytes = 0;
        }

        public int Run()
        {
            start = Now();
            OnSceneLoaded(session.Engine.Scene!);
            var step = (double)session.StepLength;
            var drawInterval = 1.0 / RefreshRate();
            var last = Now();
            var owed = 0.0;
            var nextDraw = last;
            var lastDrawEnd = double.NaN;
            var wasMinimised = false;

            while (!quit && !session.Finished)
            {
                Raylib.PollInputEvents();
                if (Raylib.WindowShouldClose()) break;
                if (Raylib.IsWindowMinimized())
                {
                    // Nobody is watching: hold the game where it is and drop the time. (Raylib's
                    // poll usually sleeps through this itself; then the stall rule below drops it.)
                    wasMinimised = true;
                    Thread.Sleep(20);
                    continue;
                }
                if (wasMinimised)
                {
                    wasMinimised = false;
                    last = Now();
                    owed = 0;
                    nextDraw = last;
                    lastDrawEnd = double.NaN;
                }

                var hostFrom = GC.GetAllocatedBytesForCurrentThread();
                var gameBefore = gameBytes;
                box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                ReadInput();

                var now = Now();
                owed += now - last;
                last = now;
                if (owed > StallSeconds)
                {
                    // A stall (a hitch, a dragged window, a restore): catch up a little and drop the
                    // rest, so notes never jump across the screen.
                    var keep = StallSteps * step;
                    stats.DroppedSteps += (long)((owed - keep) / step);
                    owed = keep;
                    lastDrawEnd = double.NaN;
                }
                while (owed >= step && !quit && !session.Finished)
                {
                    Advance();
                    owed -= step;
                }
                if (quit || session.Finished) break;

                now = Now();
                if (now >= nextDraw)
                {
                    Draw();
                    // EndDrawing polled too, and the next poll would drop the key presses it
                    // gathered: take them now.
                    ReadInput();
                    var end = Now();
                    stats.DrawSeconds += end - now;
                    if (!double.IsNaN(lastDrawEnd)) stats.AddInterval(end - lastDrawEnd);
                    lastDrawEnd = end;
                    nextDraw += drawInterval;
                    if (nextDraw < end) nextDraw = end + drawInterval * 0.5;
                }
                meter.Update(Now(), GC.GetAllocatedBytesForCurrentThread() - sceneAllocBase);
                if (Now() >= steadyFrom)
                    hostBytes += GC.GetAllocatedBytesForCurrentThread() - hostFrom - (gameBytes - gameBefore);
                stats.SteadyHostBytes = hostBytes;

                WaitUntil(Math.Min(last + (step - owed), nextDraw));
            }

            stats.Seconds = Now() - start;
            var screenshot = session.Options.Screenshot;
            return screenshot == null ? 0 : SaveScreenshot(screenshot);
        }

        private void Advance()
        {
            var t0 = Stopwatch.GetTimestamp();
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            session.Advance();
            gameBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            meter.CountStep(Stopwatch.GetTimestamp() - t0);
            stats.Steps++;
        }

        private void WaitUntil(double t)
        {
            while (true)
            {
                var left = t - Now();
                if (left <= 0) return;
                // Sleep while there is room (Raylib sets a 1 ms timer on Windows), then spin.
                if (left > 0.0015) Thread.Sleep(1);
                else Thread.SpinWait(64);
            }
        }

        private static int RefreshRate()
        {
            var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return hz is >= 30 and <= 500 ? hz : 60;
        }

        private void ReadInput()
        {
            stats.InputReads++;
            meter.CountPoll();
            var scene = session.Engine.Scene;
            int key;
            while ((key = Raylib.GetKeyPressed()) != 0)
            {
                var result = input.OnKey((KeyboardKey)key, scene, box);
                Apply(result);
                if (quit) return;
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                input.DropFocus();
                order.Build(scene);
                var hit = InputMap.HitTest(order, box, Raylib.GetMousePosition());
                if (hit != null) Apply(new InputResult(InputCommand.Click, hit));
            }
        }

        private void Apply(in InputResult r)
        {
            switch (r.Command)
            {
                case InputCommand.Click:
                    // What a click's handlers allocate is the game's, not the window's.
                    var a0 = GC.GetAllocatedBytesForCurrentThread();
                    var clicked = session.Click(r.Target!.Name);
                    gameBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                    if (clicked)
                    {
                        pressed = r.Target;
                        pressedAt = session.Time;
                    }
                    break;
                case InputCommand.Quit:
                    quit = true;
                    break;
                case InputCommand.ToggleMeter:
                    meter.Visible = !meter.Visible;
                    break;
                case InputCommand.ToggleFullscreen:
                    Raylib.ToggleBorderlessWindowed();
                    break;
            }
        }

        private void Draw(bool finish = true)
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
            if (finish)
            {
                Raylib.EndDrawing();
                meter.CountDraw();
                stats.Draws++;
            }
        }

        /// <summary>Draws the final state once more and reads it back before it is shown.</summary>
        private int SaveScreenshot(string path)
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
            Draw(finish: false);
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
}

