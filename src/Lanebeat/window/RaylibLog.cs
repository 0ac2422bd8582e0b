using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// Keeps Raylib's console chatter off the player's terminal. Warnings and errors go to the error
/// stream once the window is up; during start-up they are held back, because the host reports
/// a missing display in its own words.
/// </summary>
internal static unsafe class RaylibLog
{
    private static TextWriter? errors;

    /// <summary>While set, warnings are swallowed rather than printed.</summary>
    public static bool Quiet { get; set; }

    /// <summary>The warnings swallowed so far, for the cases where the host explains them anyway.</summary>
    public static int Swallowed { get; private set; }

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
        // The library's start is read line by line, its progress lines too.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        GlStart.Begin(errorStream);
    }

    /// <summary>The window is open: from here on only warnings and errors are of interest.</summary>
    public static void WindowOpened()
    {
        GlStart.End();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>Start-up is over: warnings from here on are printed.</summary>
    public static void Settle() => Quiet = false;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (GlStart.Watching) GlStart.Read(message.Trim());
            if (level < (int)TraceLogLevel.Warning) return;
            if (Quiet) Swallowed++;
            else errors?.WriteLine("Lanebeat: " + message.Trim());
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }
}
