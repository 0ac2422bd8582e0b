using System.Runtime.InteropServices;

namespace Lanebeat;

/// <summary>
/// Whether the window holds the keyboard, asked of the X server on a connection of our own.
/// Under a window manager whose focus follows the pointer the window never hears that it lost
/// the focus: the keyboard simply goes wherever the pointer goes. Asked a few times a second,
/// and only about our own window, so a window that vanishes meanwhile can raise no error.
/// </summary>
internal sealed unsafe class KeyboardWatch : IDisposable
{
    private const double EverySeconds = 0.1;
    private const nuint PointerRoot = 1;

    private readonly nint x11;
    private readonly nint display;
    private readonly nuint window;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint*, int*, int> getInputFocus;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> queryPointer;
    private readonly delegate* unmanaged[Cdecl]<nint, int> close;
    private double askedAt = double.NegativeInfinity;
    private bool held;
    private bool everHeld;

    private KeyboardWatch(nint x11, nint display, nuint window)
    {
        this.x11 = x11;
        this.display = display;
        this.window = window;
        getInputFocus = (delegate* unmanaged[Cdecl]<nint, nuint*, int*, int>)NativeLibrary.GetExport(x11, "XGetInputFocus");
        queryPointer = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A watch on the X window, or null where there is no X server to ask.</summary>
    public static KeyboardWatch? Open(nuint window)
    {
        if (window == 0 || !XConnection.TryOpen(["XGetInputFocus", "XQueryPointer"], out var x11, out var display)) return null;
        return new KeyboardWatch(x11, display, window);
    }

    /// <summary>True once when the window, having held the keyboard, no longer does.</summary>
    public bool Lost(double now, int width, int height)
    {
        if (now - askedAt < EverySeconds) return false;
        askedAt = now;
        var holds = Holds(width, height);
        var lost = held && !holds && everHeld;
        held = holds;
        everHeld |= holds;
        return lost;
    }

    private bool Holds(int width, int height)
    {
        nuint focus;
        int revert;
        getInputFocus(display, &focus, &revert);
        if (focus == window) return true;
        if (focus != PointerRoot) return false;
        // Focus follows the pointer: the keyboard is ours while the pointer is over the window.
        nuint root, child;
        int rx, ry, wx, wy;
        uint mask;
        if (queryPointer(display, window, &root, &child, &rx, &ry, &wx, &wy, &mask) == 0) return false;
        return wx >= 0 && wy >= 0 && wx < width && wy < height;
    }

    public void Dispose()
    {
        close(display);
        NativeLibrary.Free(x11);
    }
}
