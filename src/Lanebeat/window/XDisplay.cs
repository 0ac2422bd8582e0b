using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lanebeat;

/// <summary>
/// A connection of the game's own to the X server, opened before the window and held until the
/// window is gone. An X server whose last client leaves resets, and a reset drops every
/// connection still being set up: a window opening just then lost the window library's
/// connection and went on into drawing without OpenGL. While this one is held the server has a
/// client and cannot reset under the window's start.
/// </summary>
internal sealed unsafe class XDisplay : IDisposable
{
    private const string Library = "libX11.so.6";

    /// <summary>A reset takes the server a moment; one more try after this long finds it back.</summary>
    private static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(300);

    private readonly nint x11;
    private nint display;

    private XDisplay(nint x11, nint display)
    {
        this.x11 = x11;
        this.display = display;
    }

    /// <summary>
    /// Connects to <paramref name="name"/> (<c>$DISPLAY</c> by default), trying once more after a
    /// moment when the server is there but dropped the connection; null when there is no X
    /// server to talk to.
    /// </summary>
    public static XDisplay? Open(string? name = null)
    {
        name ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        if (!NativeLibrary.TryLoad(Library, out var x11)) return null;
        var open = (delegate* unmanaged[Cdecl]<byte*, nint>)Export(x11, "XOpenDisplay");
        if (open == null)
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var utf8 = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        nint display;
        fixed (byte* n = utf8)
        {
            display = open(n);
            if (display == 0)
            {
                Thread.Sleep(RetryAfter);
                display = open(n);
            }
        }
        if (display != 0) return new XDisplay(x11, display);
        NativeLibrary.Free(x11);
        return null;
    }

    /// <summary>Whether an X server answers on <c>$DISPLAY</c> (off Linux and the BSDs, always).</summary>
    public static bool Reachable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        using var x = Open();
        return x != null;
    }

    private static nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var f) ? f : 0;

    /// <summary>
    /// Asks the server to show the window titled <paramref name="title"/> without waiting for it
    /// to appear. The other windows on the server belong to other programs and may be gone by the
    /// time their names are asked for: such errors are expected and ignored here, where Xlib's
    /// own handler would end the game. Returns the window, or 0 if none has that title.
    /// </summary>
    public nuint Show(string title)
    {
        var rootOf = (delegate* unmanaged[Cdecl]<nint, nuint>)Export(x11, "XDefaultRootWindow");
        var queryTree = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)Export(x11, "XQueryTree");
        var fetchName = (delegate* unmanaged[Cdecl]<nint, nuint, byte**, int>)Export(x11, "XFetchName");
        var free = (delegate* unmanaged[Cdecl]<void*, int>)Export(x11, "XFree");
        var map = (delegate* unmanaged[Cdecl]<nint, nuint, int>)Export(x11, "XMapWindow");
        var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)Export(x11, "XSync");
        var setHandler = (delegate* unmanaged[Cdecl]<nint, nint>)Export(x11, "XSetErrorHandler");
        if (rootOf == null || queryTree == null || fetchName == null || free == null || map == null || sync == null || setHandler == null)
            return 0;
        var previous = setHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&IgnoreError);
        try
        {
            nuint root, parent;
            nuint* children;
            uint count;
            if (queryTree(display, rootOf(display), &root, &parent, &children, &count) == 0) return 0;
            nuint found = 0;
            for (var i = 0; i < count && found == 0; i++)
            {
                byte* name;
                if (fetchName(display, children[i], &name) == 0 || name == null) continue;
                if (Marshal.PtrToStringUTF8((nint)name) == title)
                {
                    map(display, children[i]);
                    found = children[i];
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
            setHandler(previous);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int IgnoreError(nint display, nint error) => 0;

    public void Dispose()
    {
        if (display == 0) return;
        var close = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XCloseDisplay");
        if (close != null) close(display);
        display = 0;
        NativeLibrary.Free(x11);
    }
}
