using System.Runtime.InteropServices;

namespace Lanebeat.Audio;

/// <summary>
/// The threads that carry the sound to the server (the sound library's own loop and its device
/// thread, which mixes) are put in the realtime scheduling class where the system allows it, as a
/// desktop's sound server runs: a period of 1.5 ms leaves no room for waiting behind other work.
/// Where it is not allowed (no realtime limit for the user) they stay as they are, and nothing is
/// said. <c>LANEBEAT_SOUND_REALTIME=0</c> in the environment leaves them as they are anyway.
/// </summary>
internal static unsafe class SoundPriority
{
    /// <summary>Low among realtime priorities: above every ordinary thread, below the system's own.</summary>
    public const int Priority = 10;

    private const int SchedRoundRobin = 2;

    public static bool Wanted => Environment.GetEnvironmentVariable("LANEBEAT_SOUND_REALTIME") != "0";

    [DllImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static extern int SetScheduler(int tid, int policy, int* priority);

    /// <summary>Raises the sound's threads now running; how many were raised.</summary>
    public static int Raise()
    {
        if (!OperatingSystem.IsLinux() || !Wanted) return 0;
        var raised = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string name;
                try
                {
                    name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                }
                catch (IOException)
                {
                    continue; // the thread ended meanwhile
                }
                if (name != "PulseMainloop" && !name.StartsWith("SDLAudioP", StringComparison.Ordinal)) continue;
                if (!int.TryParse(Path.GetFileName(task), out var tid)) continue;
                var priority = Priority;
                if (SetScheduler(tid, SchedRoundRobin, &priority) == 0) raised++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return raised;
    }
}
