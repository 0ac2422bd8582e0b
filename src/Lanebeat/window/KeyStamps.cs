using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// The keyboard read on a thread of its own, through a connection of its own to the X server:
/// each key press is stamped with the moment it arrived, whatever the game's thread is doing
/// (drawing a frame under a software renderer takes it away for over 10 ms). The game's thread
/// still learns of its keys from the window as before; it takes each one's stamp from here, so a
/// press acts in the step it was made in and is judged at its own time. A key this cannot place
/// (another system, a layout whose letters sit elsewhere) simply has no stamp, and is stamped
/// when the game's thread reads it.
/// </summary>
internal sealed unsafe class KeyStamps : IDisposable
{
    /// <summary>
    /// A stamp already older than this when the game last looked at its keys belongs to a press the
    /// game never saw. Counted from the game's looks, not the clock: a game thread held up (a first
    /// frame on a busy machine) still finds the presses made meanwhile.
    /// </summary>
    public const double MaxAgeSeconds = 0.5;
    /// <summary>The thread looks at the connection at least this often (ns), events or not: twice a millisecond.</summary>
    private const int PollNanoseconds = 500_000;
    private const int RingLength = 256;
    private const int KeyPress = 2, KeyRelease = 3;
    private const long KeyPressMask = 1, KeyReleaseMask = 2;

    private readonly nint display;
    private readonly nint x11;
    private readonly Thread thread;
    private volatile bool stopping;
    // Single producer (the thread), single consumer (the game's thread).
    private readonly int[] ringKeys = new int[RingLength];
    private readonly long[] ringStamps = new long[RingLength];
    private long head;
    private long tail;
    private long reads;
    // Stamps taken off the ring and not yet claimed by a key the game read.
    private readonly int[] heldKeys = new int[RingLength];
    private readonly long[] heldStamps = new long[RingLength];
    private int held;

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

    // When the game's thread looked at its keys: the time before last, and the last.
    private double lookedBefore = double.NegativeInfinity;
    private double lookedLast = double.NegativeInfinity;

    /// <summary>The game's thread is looking at its keys now. Game thread only.</summary>
    public void Look(double now)
    {
        lookedBefore = lookedLast;
        lookedLast = now;
    }

    /// <summary>Times the thread looked at the connection.</summary>
    public long Reads => Volatile.Read(ref reads);

    /// <summary>Starts reading the keys of an X window; null where that cannot be done (no X11, no window).</summary>
    public static KeyStamps? Start(nuint window)
    {
        if (window == 0 || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        nint Export(string name) => NativeLibrary.TryGetExport(x11, name, out var f) ? f : 0;
        var open = Export("XOpenDisplay");
        var close = Export("XCloseDisplay");
        var select = Export("XSelectInput");
        var pendingF = Export("XPending");
        var next = Export("XNextEvent");
        var lookup = Export("XLookupKeysym");
        var flush = Export("XFlush");
        var repeat = Export("XkbSetDetectableAutoRepeat");
        if (open == 0 || close == 0 || select == 0 || pendingF == 0 || next == 0 || lookup == 0 || flush == 0)
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (display == 0)
        {
            NativeLibrary.Free(x11);
            return null;
        }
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
                    down[code] = false;
                    continue;
                }
                if (down[code]) continue; // a repeat
                down[code] = true;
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
                var h = head;
                if (h - Volatile.Read(ref tail) >= RingLength) continue; // the game is not reading: drop, never wait
                ringKeys[h & (RingLength - 1)] = key;
                ringStamps[h & (RingLength - 1)] = stamp;
                Volatile.Write(ref head, h + 1);
            }
        }
    }

    /// <summary>
    /// The stamp (timestamp seconds) of the earliest unclaimed press of the key, made no later than
    /// now and not stale (<see cref="MaxAgeSeconds"/>); NaN if there is none. Game thread only.
    /// </summary>
    public double Take(KeyboardKey key, double now)
    {
        var stamp = TakeHeld(key, now);
        if (!double.IsNaN(stamp) || !Stampable[(int)key & (Stampable.Length - 1)]) return stamp;
        // A connection that has never brought a key (the server sends this one none) is not waited on again.
        if (Volatile.Read(ref head) == 0 && ++unheard > MaxUnheard) return double.NaN;
        // The window saw the key first: this connection has it too, or will within moments.
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 200;
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(50);
            stamp = TakeHeld(key, now);
            if (!double.IsNaN(stamp)) return stamp;
        }
        // Never came: should it come after all, it belongs to this press, not the next.
        if ((uint)key < (uint)forget.Length) forget[(int)key] = Stopwatch.GetTimestamp();
        return double.NaN;
    }

    // Keys the game read while this thread had brought none at all.
    private int unheard;
    private const int MaxUnheard = 3;

    // By key: stamps up to this timestamp belong to presses already read without them.
    private readonly long[] forget = new long[512];

    private double TakeHeld(KeyboardKey key, double now)
    {
        var t = tail;
        var h = Volatile.Read(ref head);
        while (t < h && held < RingLength)
        {
            heldKeys[held] = ringKeys[t & (RingLength - 1)];
            heldStamps[held] = ringStamps[t & (RingLength - 1)];
            held++;
            t++;
        }
        Volatile.Write(ref tail, t);
        var tick = 1.0 / Stopwatch.Frequency;
        var found = -1;
        var kept = 0;
        for (var i = 0; i < held; i++)
        {
            var at = heldStamps[i] * tick;
            if (lookedBefore - at > MaxAgeSeconds) continue; // stale: forget it
            var k = heldKeys[i];
            if ((uint)k < (uint)forget.Length && heldStamps[i] <= forget[k]) continue;
            if (found < 0 && k == (int)key && at <= now + 1e-3)
            {
                found = kept;
            }
            heldKeys[kept] = heldKeys[i];
            heldStamps[kept] = heldStamps[i];
            kept++;
        }
        held = kept;
        if (found < 0) return double.NaN;
        var stamp = heldStamps[found] * tick;
        for (var i = found + 1; i < held; i++)
        {
            heldKeys[i - 1] = heldKeys[i];
            heldStamps[i - 1] = heldStamps[i];
        }
        held--;
        return stamp;
    }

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
