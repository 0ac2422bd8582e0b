using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// Reads the window library's own account of opening the window, because the library does not
/// stop when that fails: without an X connection, GLX or an OpenGL context it goes on with no
/// window or into its first GL call through a null pointer, and the game dies without a word.
/// The account names each failure before that happens, and says when the platform is up, the
/// last moment to see that a context is current and its functions are there. On failure the
/// game says what is missing in one line and exits 1.
/// </summary>
internal static unsafe class GlStart
{
    private const string ErrorLead = "GLFW: Error: ";
    private const string DescriptionLead = "Description: ";

    // The platform layer's error codes that only say a request was not honoured (a bad hint,
    // a cursor or feature this desktop lacks); every other error while the window opens means
    // there is no window or no context to draw with.
    private static readonly int[] Harmless = { 0x10003, 0x10004, 0x1000B, 0x1000C, 0x1000D };

    // Each is followed by a return from the platform's start, which the library then ignores.
    private static readonly string[] Failures =
    {
        "GLFW: Failed to initialize",
        "GLFW: Failed to get primary monitor",
        "PLATFORM: Failed to initialize",
        "GLAD: Cannot load OpenGL extensions",
    };
    // What the library's start of drawing calls first, and what every frame needs.
    private static readonly string[] Functions =
    {
        "glGetString", "glGetIntegerv", "glBindTexture", "glGenTextures", "glTexImage2D", "glTexParameteri",
        "glPixelStorei", "glCreateShader", "glShaderSource", "glCompileShader", "glCreateProgram", "glLinkProgram",
        "glUseProgram", "glGenVertexArrays", "glBindVertexArray", "glGenBuffers", "glBindBuffer", "glBufferData",
        "glViewport", "glClear", "glDrawElements",
    };

    private static TextWriter? errors;

    /// <summary>Set from just before the window is asked for until it is there.</summary>
    public static bool Watching { get; private set; }

    public static void Begin(TextWriter errorStream)
    {
        errors = errorStream;
        Watching = true;
    }

    public static void End() => Watching = false;

    /// <summary>Called with each line the library logs while the window opens; does not return on failure.</summary>
    public static void Read(string message)
    {
        var missing = Judge(message, CheckFunctions);
        if (missing == null) return;
        Watching = false;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        errors?.WriteLine($"Lanebeat: could not open an OpenGL window on display {display}: {missing}; use --headless to play without a window");
        errors?.Flush();
        Console.Out.Flush();
        Environment.Exit(1);
    }

    /// <summary>What one line of the library's start says is missing, or null if nothing is.</summary>
    internal static string? Judge(string message, Func<string?> checkFunctions)
    {
        if (message.StartsWith(ErrorLead, StringComparison.Ordinal))
        {
            // "GLFW: Error: 65542 Description: GLX: GLX extension not found"
            var at = message.IndexOf(DescriptionLead, StringComparison.Ordinal);
            var description = at < 0 ? message[ErrorLead.Length..] : message[(at + DescriptionLead.Length)..];
            var end = message.IndexOf(' ', ErrorLead.Length);
            var known = int.TryParse(message.AsSpan(ErrorLead.Length, (end < 0 ? message.Length : end) - ErrorLead.Length),
                System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var code);
            if (known && Array.IndexOf(Harmless, code) >= 0) return null;
            return description;
        }
        foreach (var failure in Failures)
            if (message.StartsWith(failure, StringComparison.Ordinal)) return message;
        if (message.StartsWith("PLATFORM: ", StringComparison.Ordinal) && message.EndsWith("Initialized successfully", StringComparison.Ordinal))
            return checkFunctions();
        return null;
    }

    /// <summary>The library's own table of GL functions, as its drawing will call them, and a current context.</summary>
    private static string? CheckFunctions()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return null;
        foreach (var name in Functions)
        {
            // Each is a pointer variable the library filled from the driver.
            if (!NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot)) continue;
            if (*(nint*)slot == 0) return $"the OpenGL function {name} is missing";
        }
        if (NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var getString))
        {
            const uint version = 0x1F02;
            var f = (delegate* unmanaged[Cdecl]<uint, byte*>)*(nint*)getString;
            if (f(version) == null) return "no OpenGL context is current";
        }
        return null;
    }
}
