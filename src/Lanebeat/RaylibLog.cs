using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// Keeps Raylib's console chatter off the player's terminal. Warnings and errors go to the error
/// stream once the window is up; during start-up they are held back, because the host reports
/// a missing display or sound card in its own words. The audio device's description (backend,
/// rate, buffer) is kept for the frame meter: the buffer sets how late a clip can start.
/// </summary>
internal static unsafe class RaylibLog
{
    private static TextWriter? errors;

    /// <summary>While set, warnings are swallowed rather than printed.</summary>
    public static bool Quiet { get; set; }

    /// <summary>The warnings swallowed so far, for the cases where the host explains them anyway.</summary>
    public static int Swallowed { get; private set; }

    public static string? AudioBackend { get; private set; }
    public static string? AudioRate { get; private set; }
    /// <summary>Raylib's "Periods size": the period's frames times the number of periods, the whole buffer.</summary>
    public static string? AudioBuffer { get; private set; }

    /// <summary>"miniaudio | ALSA, 48000 Hz, buffer 1440 frames", once the device is open.</summary>
    public static string? AudioDevice =>
        AudioBackend == null ? null : $"{AudioBackend}, {AudioRate} Hz, buffer {AudioBuffer} frames";

    private static bool installed;

    /// <summary>Routes Raylib's log here and holds warnings back until <see cref="Settle"/>.</summary>
    public static void Install(TextWriter errorStream)
    {
        errors = errorStream;
        Quiet = true;
        if (!installed)
        {
            installed = true;
            Raylib.SetTraceLogCallback(&OnLog);
        }
        // Info is needed for the audio device's lines; start-up is the only time Raylib says much.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
    }

    /// <summary>After start-up only warnings reach the callback at all, so it costs nothing per frame.</summary>
    public static void Settle()
    {
        Quiet = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Holds warnings back and listens to info lines for a while, then puts things back.</summary>
    public static Hushed Hush(TextWriter errorStream)
    {
        var was = new Hushed(installed, Quiet);
        if (!installed) Install(errorStream);
        Quiet = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        return was;
    }

    public readonly struct Hushed : IDisposable
    {
        private readonly bool wasInstalled, wasQuiet;
        internal Hushed(bool installed, bool quiet) { wasInstalled = installed; wasQuiet = quiet; }

        public void Dispose()
        {
            if (wasInstalled && wasQuiet) return;
            Settle();
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Warning)
            {
                if (Quiet) Swallowed++;
                else errors?.WriteLine("Lanebeat: " + message.Trim());
                return;
            }
            Remember(message);
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }

    private static void Remember(string message)
    {
        var m = message.Trim();
        if (!m.StartsWith("> ", StringComparison.Ordinal)) return;
        m = m[2..];
        if (Take(m, "Backend:") is { } backend) AudioBackend = backend;
        else if (Take(m, "Sample rate:") is { } rate) AudioRate = LastWord(rate);
        else if (Take(m, "Periods size:") is { } buffer) AudioBuffer = buffer;
    }

    private static string? Take(string m, string key) =>
        m.StartsWith(key, StringComparison.Ordinal) ? m[key.Length..].Trim() : null;

    // "44100 -> 48000": the device's side is what the mixer runs at.
    private static string LastWord(string s)
    {
        var i = s.LastIndexOf(' ');
        return i < 0 ? s : s[(i + 1)..];
    }
}
