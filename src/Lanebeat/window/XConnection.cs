using System.Runtime.InteropServices;

namespace Lanebeat;

/// <summary>
/// A connection of its own to the X server, for the watchers that read it off the window's
/// thread (the keys' stamps, the keyboard's focus, stray clicks): the library loaded, the calls
/// the watcher needs found, the display opened.
/// </summary>
internal static unsafe class XConnection
{
    public const string Library = "libX11.so.6";

    /// <summary>
    /// Loads the X library, finds every call in <paramref name="needs"/> (opening and closing the
    /// display besides) and opens the display; false, holding nothing, where any of it fails.
    /// </summary>
    public static bool TryOpen(ReadOnlySpan<string> needs, out nint x11, out nint display)
    {
        display = 0;
        if (!NativeLibrary.TryLoad(Library, out x11)) return false;
        var found = NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out _);
        foreach (var name in needs) found = found && NativeLibrary.TryGetExport(x11, name, out _);
        if (found) display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (display != 0) return true;
        NativeLibrary.Free(x11);
        x11 = 0;
        return false;
    }

    /// <summary>A call of the library, or 0 where it has none of that name.</summary>
    public static nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var f) ? f : 0;

    /// <summary>Closes the display opened by <see cref="TryOpen"/> and lets the library go.</summary>
    public static void Close(nint x11, nint display)
    {
        ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
        NativeLibrary.Free(x11);
    }
}
