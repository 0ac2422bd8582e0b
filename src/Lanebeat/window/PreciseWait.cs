using System.Runtime.InteropServices;

namespace Lanebeat;

/// <summary>
/// Sleeps for a fraction of a millisecond and wakes on time, so the loop can wait for its next
/// step or draw without spinning a core. Linux and macOS sleep through nanosleep (the kernel's
/// high-resolution timers); Windows through a high-resolution waitable timer where it has one.
/// </summary>
internal static unsafe partial class PreciseWait
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static partial int NanoSleep(TimeSpec* request, TimeSpec* remaining);

    [LibraryImport("kernel32.dll", EntryPoint = "CreateWaitableTimerExW", SetLastError = true)]
    private static partial nint CreateWaitableTimerEx(nint attributes, nint name, uint flags, uint access);

    [LibraryImport("kernel32.dll", EntryPoint = "SetWaitableTimer", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetWaitableTimer(nint timer, long* dueTime, int period, nint routine, nint arg, [MarshalAs(UnmanagedType.Bool)] bool resume);

    [LibraryImport("kernel32.dll", EntryPoint = "WaitForSingleObject")]
    private static partial uint WaitForSingleObject(nint handle, uint milliseconds);

    private const uint HighResolution = 0x2;
    private const uint TimerAllAccess = 0x1F0003;

    [ThreadStatic] private static nint windowsTimer;
    private static bool posix = !OperatingSystem.IsWindows();

    /// <summary>Sleeps about this many seconds; anything from a few microseconds up.</summary>
    public static void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        if (posix)
        {
            var t = new TimeSpec { Seconds = (nint)seconds, Nanoseconds = (nint)((seconds - Math.Floor(seconds)) * 1e9) };
            try
            {
                // Interrupted by a signal: the loop looks at the clock anyway and waits again.
                NanoSleep(&t, null);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                posix = false;
            }
        }
        if (OperatingSystem.IsWindows() && WindowsSleep(seconds)) return;
        Thread.Sleep(Math.Max(1, (int)Math.Round(seconds * 1000)));
    }

    private static bool WindowsSleep(double seconds)
    {
        if (windowsTimer == 0)
        {
            windowsTimer = CreateWaitableTimerEx(0, 0, HighResolution, TimerAllAccess);
            if (windowsTimer == 0) windowsTimer = -1;
        }
        if (windowsTimer == -1) return false;
        // Negative: relative, in units of 100 ns.
        var due = -(long)(seconds * 1e7);
        if (!SetWaitableTimer(windowsTimer, &due, 0, 0, 0, false)) return false;
        WaitForSingleObject(windowsTimer, 0xFFFFFFFF);
        return true;
    }
}
