using System.Runtime.InteropServices;

namespace Lanebeat;

/// <summary>
/// Catches the quick clicks the window's own input misses: a press and its release that arrive
/// in one poll leave the button up, so the window never sees it go down. The X server's raw
/// button events (asked for on a connection of our own, from every pointer) count each press;
/// one the window has not matched with a press of its own within a short while was such a click.
/// </summary>
internal sealed unsafe class ClickWatch : IDisposable
{
    /// <summary>How long a raw press waits for the window's own press before it counts as lost.</summary>
    public const double MatchSeconds = 0.03;

    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private readonly nint x11, xi, display;
    private readonly int opcode;
    private readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    private readonly delegate* unmanaged[Cdecl]<nint, void*, int> nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, void*, int> getEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, void*, void> freeEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, int> close;
    // Raw presses waiting for the window's own, by when they were read and when they were made; the window's presses that came first.
    private readonly Queue<(double Read, double At)> waiting = new(8);
    private int ahead;
    private readonly long[] xevent = new long[24];

    private ClickWatch(nint x11, nint xi, nint display, int opcode)
    {
        this.x11 = x11;
        this.xi = xi;
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged[Cdecl]<nint, void*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged[Cdecl]<nint, void*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged[Cdecl]<nint, void*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A watch on the X server's raw presses, or null where there is none to ask.</summary>
    public static ClickWatch? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!XConnection.TryOpen(["XQueryExtension", "XDefaultRootWindow", "XFlush", "XPending", "XNextEvent", "XGetEventData", "XFreeEventData"], out var x11, out var display))
            return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            XConnection.Close(x11, display);
            return null;
        }
        try
        {
            nint Export(nint lib, string name) => XConnection.Export(lib, name);
            var queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)Export(x11, "XQueryExtension");
            var rootOf = (delegate* unmanaged[Cdecl]<nint, nuint>)Export(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged[Cdecl]<nint, int>)Export(x11, "XFlush");
            var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)Export(xi, "XIQueryVersion");
            var select = (delegate* unmanaged[Cdecl]<nint, nuint, EventMask*, int, int>)Export(xi, "XISelectEvents");
            if (queryVersion == null || select == null) throw new DllNotFoundException();
            int opcode, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
                if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) throw new DllNotFoundException();
            int major = 2, minor = 0;
            if (queryVersion(display, &major, &minor) != 0) throw new DllNotFoundException();
            var bits = stackalloc byte[4];
            for (var i = 0; i < 4; i++) bits[i] = 0;
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            select(display, rootOf(display), &mask, 1);
            flush(display);
            return new ClickWatch(x11, xi, display, opcode);
        }
        catch (DllNotFoundException)
        {
            NativeLibrary.Free(xi);
            XConnection.Close(x11, display);
            return null;
        }
    }

    /// <summary>
    /// The window saw a press of its own: it answers the oldest raw one, or one still to come. The
    /// moment the raw one was made (timestamp seconds), or NaN when it has not come yet.
    /// </summary>
    public double WindowPressed()
    {
        if (waiting.Count > 0) return waiting.Dequeue().At;
        ahead++;
        return double.NaN;
    }

    /// <summary>Reads the raw presses that came; true when one of them was lost to the window and should count now, with when it was made.</summary>
    public bool LostClick(double now, out double at)
    {
        Gather(now);
        at = double.NaN;
        if (waiting.Count == 0 || now - waiting.Peek().Read < MatchSeconds) return false;
        at = waiting.Dequeue().At;
        return true;
    }

    /// <summary>
    /// Reads the raw presses that came, each stamped with the moment the server dated it (to its
    /// millisecond, on the same monotonic clock as ours on the usual servers), so a press the window
    /// reads a frame later is still judged at its own time.
    /// </summary>
    public void Gather(double now)
    {
        fixed (long* e = xevent)
        {
            while (pending(display) > 0)
            {
                nextEvent(display, e);
                // An XGenericEventCookie: type, then the extension and its event type at bytes 32 and 36.
                if ((int)e[0] != GenericEvent || ((int*)e)[8] != opcode || ((int*)e)[9] != RawButtonPress) continue;
                if (getEventData(display, e) == 0) continue;
                // XIRawEvent: the server's time (ms) at byte 40 of the data, the button ("detail") at byte 56.
                var data = *(byte**)((byte*)e + 48);
                var button = data == null ? 0 : *(int*)(data + 56);
                var serverMs = data == null ? 0L : (long)*(nuint*)(data + 40);
                freeEventData(display, e);
                if (button != LeftButton) continue;
                // Never later than now, nor than the middle of the server's millisecond.
                var at = now * 1000 - serverMs is >= 0 and < 1000 ? Math.Min(now, (serverMs + 0.5) / 1000) : now;
                if (ahead > 0) ahead--;
                else if (waiting.Count < 64) waiting.Enqueue((now, at));
            }
        }
    }

    public void Dispose()
    {
        close(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
    }
}
