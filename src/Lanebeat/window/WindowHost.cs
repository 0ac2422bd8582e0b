using Lanebeat.Audio;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// Runs a session in a desktop window: a fixed-step loop decoupled from drawing, the player's
/// input read between steps, sound through the audio device, and a screenshot at the end.
/// </summary>
public static partial class WindowHost
{
    public const string NoDisplay = "Lanebeat: no display found; run under xvfb-run or use --headless";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Opens the window, runs the session until it finishes or the player quits; returns the exit status.</summary>
    /// <param name="how">How the window runs; the game's own way (watched, the sound card) when null.</param>
    public static int Run(Session session, TextWriter output, TextWriter errors, WindowRun? how = null)
    {
        how ??= new WindowRun();
        var stats = how.Stats;
        var openAudio = how.OpenAudio;
        using var watchdog = how.Watch && session.Options.Seconds is { } seconds ? new Watchdog(session, seconds, output, errors) : null;
        var onX11 = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        // Held until the window is gone; see XDisplay.
        using var x = onX11 ? XDisplay.Open() : null;
        if (onX11 && x == null)
        {
            errors.WriteLine(NoDisplay);
            return 1;
        }
        RaylibLog.Install(errors);
        // The text face is rasterised meanwhile, while the window system opens the window.
        GameFont.RasteriseAhead();
        NativeStubs.MakeAhead();
        IAudioDevice? audio = null;
        KeyStamps? stamps = null;
        nuint xWindow = 0;
        // On X11 the window is made hidden and shown here: shown by Raylib, it is waited for,
        // spinning, until it is on screen, and a window manager that lets the player place new
        // windows keeps it off screen for as long as the player likes.
        var showOurselves = onX11;
        // A name no other window has, to find this one by among the server's windows.
        var tag = $"Lanebeat {Environment.ProcessId} {Guid.NewGuid():N}";
        // Frames wait for the display's refresh: the steps run apart, so no press waits for a frame.
        var vsync = Game.Options.GameOptions.Load(session.Engine.Settings).Vsync;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (showOurselves ? ConfigFlags.HiddenWindow : 0) | (vsync ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(DefaultWidth, DefaultHeight, showOurselves ? tag : "Lanebeat");
        RaylibLog.WindowOpened();
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine(NoDisplay);
            return 1;
        }
        watchdog?.Beat();
        StartTrace.Mark(StartTrace.Stage.Window);
        if (showOurselves)
        {
            if (ShowWindow(x!, tag, out xWindow)) Raylib.SetWindowFocused();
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
            // The keyboard on a thread of its own, so drawing never keeps a press from its stamp;
            // started before the sound, whose opening can take a while, so no early press goes unstamped.
            stamps = KeyStamps.Start(xWindow);
            audio = openAudio != null ? openAudio(errors) : new SdlAudio(errors);
            StartTrace.Mark(StartTrace.Stage.Audio);
            RaylibLog.Settle();
            stats ??= new HostStats();
            stats.AudioDevice = audio.Description;
            stats.Audio = audio;
            var meter = new FrameMeter(audio);
            stats.Meter = meter;
            var previous = session.Engine.Audio;
            session.Engine.Audio = audio;
            try
            {
                watchdog?.Beat();
                using var host = new RaylibHost(session, audio, output, errors, meter, watchdog) { Stamps = stamps };
                // A catch sounds from the stamp of the press that made it, not from its step.
                var loop = new HostLoop(session, host, stats);
                session.Window = stats;
                try
                {
                    loop.Run();
                }
                finally
                {
                    stats.InputThreadReads = stamps?.Reads ?? 0;
                }
                watchdog?.Dispose();
                var screenshot = session.Options.Screenshot;
                if (screenshot != null) return host.SaveScreenshot(loop, screenshot);
                // The player is done: the window goes at once, and the rest (the GL context, the
                // device, the runtime) is put away out of sight.
                Raylib.SetWindowState(ConfigFlags.HiddenWindow);
                return 0;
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
            stamps?.Dispose();
            audio?.PlayStream(null);
            Raylib.CloseWindow();
            (audio as IDisposable)?.Dispose();
        }
    }
}

/// <summary>How a window run is set up, one record for every caller: the game takes it as it is made.</summary>
public sealed record WindowRun
{
    /// <summary>Ends the process if the window system holds the run past its seconds; tests in process turn it off.</summary>
    public bool Watch { get; init; } = true;

    /// <summary>Opens the audio device the window plays through, once the window is up; null for the sound card.</summary>
    public Func<TextWriter, IAudioDevice>? OpenAudio { get; init; }

    /// <summary>Where the loop's figures go (tests read them); null for figures of the run's own.</summary>
    internal HostStats? Stats { get; init; }
}
