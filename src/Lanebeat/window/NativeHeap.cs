using System.Runtime.InteropServices;

namespace Lanebeat;

/// <summary>
/// Gives the C heap's free pages back to the system once the window stands. Opening it makes
/// and frees a lot of native memory on several threads (the text face's rasters and mipmaps,
/// the graphics driver's start, the sound device's), and the C library keeps freed pages
/// resident in each thread's arena until told otherwise.
/// </summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Hands back what is free; a C library without the call (not glibc) is left as it is.</summary>
    public static void Trim()
    {
        if (unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            unavailable = true;
        }
    }
}
