namespace Lanebeat;

/// <summary>The window's few direct calls to the X server, where Raylib's own way blocks or crashes.</summary>
public static partial class WindowHost
{
    /// <summary>The X window the game opened, once found; 0 elsewhere.</summary>
    internal static nuint XWindow { get; private set; }

    /// <summary>
    /// Asks the X server to show the window titled <paramref name="title"/>, through the game's
    /// own connection, without waiting for it to appear; the game runs meanwhile.
    /// </summary>
    private static bool ShowWindow(XDisplay x, string title, out nuint window)
    {
        window = x.Show(title);
        if (window != 0) XWindow = window;
        return window != 0;
    }

    /// <summary>
    /// Whether a window can be opened. Raylib's window layer on Linux speaks X11 only (Wayland
    /// desktops run XWayland for it), and it crashes rather than fail when the X server can't be
    /// reached, so the server is tried first.
    /// </summary>
    internal static bool DisplayPossible() => XDisplay.Reachable();
}
