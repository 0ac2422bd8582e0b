using System.Runtime.InteropServices;

namespace Lanebeat;

/// <summary>The window's few direct calls to the X server, where Raylib's own way blocks or crashes.</summary>
public static partial class WindowHost
{
    /// <summary>The X window the game opened, once found; 0 elsewhere.</summary>
    internal static nuint XWindow { get; private set; }

    /// <summary>
    /// Asks the X server to show the window titled <paramref name="title"/>, through a
    /// connection of our own, without waiting for it to appear; the game runs meanwhile.
    /// </summary>
    private static unsafe bool ShowWindow(string title, out nuint window)
    {
        window = 0;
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
                        window = children[i];
                        found = true;
                        XWindow = children[i];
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
