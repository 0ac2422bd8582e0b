using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lanebeat.Audio;

/// <summary>
/// ALSA prints its own complaints straight to the terminal when there is no card; the host
/// reports that in one line of its own, so ALSA's are dropped.
/// </summary>
internal static unsafe class AlsaHush
{
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }

    // Declared without ALSA's trailing varargs, which it simply never reads.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }
}
