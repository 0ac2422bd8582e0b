using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// The keyboard read on a thread of its own, through a connection of its own to the X server:
/// each key press and release is stamped with the moment it arrived, whatever the window's thread
/// is doing (drawing a frame under a software renderer takes it away for over 10 ms), and handed
/// to the steps' thread as a value (key, time, down or up), which plays a lane's press the moment
/// it comes. The window still learns of every key from its own events; it asks here whether this
/// thread brought the same press (then the steps have it) or not (a key this cannot place:
/// another system, a layout whose letters sit elsewhere), and then acts on it itself.
/// </summary>
internal sealed unsafe class KeyStamps : IDisposable
{
    /// <summary>
    /// A press already older than this when the window last looked at its keys belongs to a press
    /// the window never saw. Counted from the window's looks, not the clock: a window thread held
    /// up (a first frame on a busy machine) still matches the presses made meanwhile.
    /// </summary>
    public const double MaxAgeSeconds = 0.5;

    // When the window looked at its keys: the time before last, and the last (timestamp ticks).
    private long lookedBefore = long.MinValue / 2;
    private long lookedLast = long.MinValue / 2;

    /// <summary>The window is looking at its keys now (timestamp seconds). Window thread only.</summary>
    public void Look(double now)
    {
        Volatile.Write(ref lookedBefore, lookedLast);
        lookedLast = (long)(now * Stopwatch.Frequency);
    }

    private bool Stale(long at) => Volatile.Read(ref lookedBefore) - at > MaxAgeSeconds * Stopwatch.Frequency;
    /// <summary>The thread looks at the connection at least this often (ns), events or not: twice a millisecond.</summary>
    private const int PollNanoseconds = 500_000;
    private const int RingLength = 256;
    private const int KeyPress = 2, KeyRelease = 3;
    private const long KeyPressMask = 1, KeyReleaseMask = 2;

    private readonly nint display;
    private readonly nint x11;
    private readonly Thread thread;
    private volatile bool stopping;
    // Single producer (this thread), single consumer (the steps' thread).
    private readonly int[] ringKeys = new int[RingLength];
    private readonly long[] ringStamps = new long[RingLength];
    private readonly bool[] ringDown = new bool[RingLength];
    private long head;
    private long tail;
    private long reads;
    private long brought;
    // By key: presses this thread brought that the window has not read yet, and when the last
    // came; presses the window read first, whose copy from here is to be dropped.
    private readonly object match = new();
    private readonly int[] seen = new int[512];
    private readonly long[] seenAt = new long[512];
    private readonly int[] skip = new int[512];
    private readonly long[] skipAt = new long[512];

    private readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged[Cdecl]<byte*, int, nuint> lookupKeysym;
    private readonly delegate* unmanaged[Cdecl]<nint, int> closeDisplay;

    private KeyStamps(nint x11, nint display, nint pendingF, nint nextEventF, nint lookupF, nint closeF)
    {
        this.x11 = x11;
        this.display = display;
        pending = (delegate* unmanaged[Cdecl]<nint, int>)pendingF;
        nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)nextEventF;
        lookupKeysym = (delegate* unmanaged[Cdecl]<byte*, int, nuint>)lookupF;
        closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)closeF;
        thread = new Thread(Read) { IsBackground = true, Name = "Lanebeat keys", Priority = ThreadPriority.Highest };
    }

    /// <summary>Times the thread looked at the connection.</summary>
    public long Reads => Volatile.Read(ref reads);

    /// <summary>Starts reading the keys of an X window; null where that cannot be done (no X11, no window).</summary>
    public static KeyStamps? Start(nuint window)
    {
        if (window == 0 || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        if (!XConnection.TryOpen(["XSelectInput", "XPending", "XNextEvent", "XLookupKeysym", "XFlush"], out var x11, out var display)) return null;
        nint Export(string name) => XConnection.Export(x11, name);
        var close = Export("XCloseDisplay");
        var select = Export("XSelectInput");
        var pendingF = Export("XPending");
        var next = Export("XNextEvent");
        var lookup = Export("XLookupKeysym");
        var flush = Export("XFlush");
        var repeat = Export("XkbSetDetectableAutoRepeat");
        // A held key repeats as presses alone, without releases between, so repeats are told apart.
        if (repeat != 0)
        {
            int supported;
            ((delegate* unmanaged[Cdecl]<nint, int, int*, int>)repeat)(display, 1, &supported);
        }
        ((delegate* unmanaged[Cdecl]<nint, nuint, long, int>)select)(display, window, KeyPressMask | KeyReleaseMask);
        ((delegate* unmanaged[Cdecl]<nint, int>)flush)(display);
        var stamps = new KeyStamps(x11, display, pendingF, next, lookup, close);
        stamps.thread.Start();
        return stamps;
    }

    private void Read()
    {
        var fd = new PollFd { Fd = ConnectionNumber(), Events = PollIn };
        var down = new bool[256];
        var ev = stackalloc byte[192];
        var wait = new TimeSpec { Seconds = 0, Nanoseconds = PollNanoseconds };
        while (!stopping)
        {
            // Wakes the moment an event comes in, else after the wait.
            PPoll(&fd, 1, &wait, null);
            // One stamp for all that came in together: the moment the thread saw them.
            var now = Stopwatch.GetTimestamp();
            var nowMs = now * 1000 / Stopwatch.Frequency;
            Volatile.Write(ref reads, reads + 1);
            while (!stopping && pending(display) > 0)
            {
                nextEvent(display, ev);
                var type = *(int*)ev;
                if (type != KeyPress && type != KeyRelease) continue;
                var code = *(uint*)(ev + 84) & 0xFF;
                if (type == KeyRelease)
                {
                    if (!down[code]) continue;
                    down[code] = false;
                }
                else
                {
                    if (down[code]) continue; // a repeat
                    down[code] = true;
                }
                var key = KeyOf(lookupKeysym(ev, 0));
                if (key == 0) continue;
                // The server dates each event to its millisecond, by the same monotonic clock as
                // ours on the usual servers. A stamp is never later than the middle of that
                // millisecond: this thread may have come to the event late (it was not run at
                // once), and the press lies within half a millisecond of that middle.
                var stamp = now;
                var serverMs = (long)*(nuint*)(ev + 56);
                if (nowMs - serverMs is >= 0 and < 1000)
                    stamp = Math.Min(now, (serverMs * 2 + 1) * Stopwatch.Frequency / 2000);
                var press = type == KeyPress;
                if (press)
                {
                    lock (match)
                    {
                        // The window read it first and acted on it: this copy is that press.
                        if (skip[key] > 0 && !Stale(skipAt[key]))
                        {
                            skip[key]--;
                            continue;
                        }
                        if (Stale(seenAt[key])) seen[key] = 0;
                        seen[key]++;
                        seenAt[key] = now;
                    }
                    Volatile.Write(ref brought, brought + 1);
                }
                var h = head;
                if (h - Volatile.Read(ref tail) >= RingLength) continue; // the steps are not reading: drop, never wait
                ringKeys[h & (RingLength - 1)] = key;
                ringStamps[h & (RingLength - 1)] = stamp;
                ringDown[h & (RingLength - 1)] = press;
                Volatile.Write(ref head, h + 1);
            }
        }
    }

    /// <summary>Whether presses or releases wait for the steps. Any thread.</summary>
    public bool Waiting => Volatile.Read(ref head) != Volatile.Read(ref tail);

    /// <summary>The next key event in the order they came: the key, its stamp (timestamp seconds), press or release. Steps' thread only.</summary>
    public bool Next(out KeyboardKey key, out double stamp, out bool down)
    {
        var t = tail;
        if (t == Volatile.Read(ref head))
        {
            key = 0;
            stamp = 0;
            down = false;
            return false;
        }
        key = (KeyboardKey)ringKeys[t & (RingLength - 1)];
        stamp = ringStamps[t & (RingLength - 1)] / (double)Stopwatch.Frequency;
        down = ringDown[t & (RingLength - 1)];
        Volatile.Write(ref tail, t + 1);
        return true;
    }

    /// <summary>
    /// The window read a press of this key: true if this thread brought it too (the steps had it
    /// from here), false if it did not and will not (the window acts on it itself). It waits a
    /// moment for a press the window saw first. Window thread only.
    /// </summary>
    public bool Brought(KeyboardKey key)
    {
        var k = (int)key;
        if ((uint)k >= (uint)seen.Length || !Stampable[k & (Stampable.Length - 1)]) return false;
        // A connection that has never brought a key (the server sends this one none) is not waited on again.
        var wait = Volatile.Read(ref brought) != 0 || ++unheard <= MaxUnheard;
        var until = Stopwatch.GetTimestamp() + (wait ? Stopwatch.Frequency / 200 : 0);
        while (true)
        {
            lock (match)
            {
                if (seen[k] > 0 && !Stale(seenAt[k]))
                {
                    seen[k]--;
                    return true;
                }
                if (Stopwatch.GetTimestamp() >= until)
                {
                    // Never came: should it come after all, it is this press, not the next.
                    var at = Stopwatch.GetTimestamp();
                    if (Stale(skipAt[k])) skip[k] = 0;
                    skip[k]++;
                    skipAt[k] = at;
                    return false;
                }
            }
            Thread.SpinWait(50);
        }
    }

    /// <summary>Whether this thread has brought any press at all: until it has, the window lets go of lanes itself.</summary>
    public bool Hears => Volatile.Read(ref brought) != 0;

    // Keys the window read while this thread had brought none at all.
    private int unheard;
    private const int MaxUnheard = 3;

    /// <summary>The game's keys this thread can stamp: any other is stamped when the game reads it, without waiting here.</summary>
    private static readonly bool[] Stampable = MakeStampable();

    private static bool[] MakeStampable()
    {
        var keys = new bool[512];
        for (nuint s = 0; s < 0x80; s++) keys[KeyOf(s)] = true;
        for (nuint s = 0xff00; s <= 0xffff; s++) keys[KeyOf(s)] = true;
        keys[0] = false;
        return keys;
    }

    /// <summary>The game's key for an X key symbol (of the key's first level), or 0.</summary>
    internal static int KeyOf(nuint keysym) => keysym switch
    {
        >= 'a' and <= 'z' => (int)KeyboardKey.A + (int)(keysym - 'a'),
        >= '0' and <= '9' => (int)KeyboardKey.Zero + (int)(keysym - '0'),
        ' ' => (int)KeyboardKey.Space,
        ',' => (int)KeyboardKey.Comma,
        '.' => (int)KeyboardKey.Period,
        '/' => (int)KeyboardKey.Slash,
        ';' => (int)KeyboardKey.Semicolon,
        0xff51 => (int)KeyboardKey.Left,
        0xff52 => (int)KeyboardKey.Up,
        0xff53 => (int)KeyboardKey.Right,
        0xff54 => (int)KeyboardKey.Down,
        0xff0d => (int)KeyboardKey.Enter,
        0xff1b => (int)KeyboardKey.Escape,
        0xff09 => (int)KeyboardKey.Tab,
        0xff08 => (int)KeyboardKey.Backspace,
        >= 0xffbe and <= 0xffc9 => (int)KeyboardKey.F1 + (int)(keysym - 0xffbe),
        _ => 0,
    };

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        closeDisplay(display);
        NativeLibrary.Free(x11);
    }

    private int ConnectionNumber()
    {
        var f = NativeLibrary.GetExport(x11, "XConnectionNumber");
        return ((delegate* unmanaged[Cdecl]<nint, int>)f)(display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "ppoll")]
    private static extern int PPoll(PollFd* fds, nuint count, TimeSpec* timeout, void* sigmask);
}
