using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// The runtime's call stubs for Raylib's functions, made on a worker while the window opens.
/// Optimised code calls most of them directly, but a call in a branch the profile saw as cold
/// (the first shuriken of a level, a key pressed for the first time) goes through a stub, and the
/// runtime makes and pays for that stub on first use: in the middle of a level, on the game's
/// thread. Made here, before the first frame, play never meets one.
/// </summary>
internal static class NativeStubs
{
    private static Task? ahead;

    /// <summary>Starts making the stubs; a compiled-ahead build has them already and skips this.</summary>
    public static void MakeAhead()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || ahead != null) return;
        ahead = Task.Run(MakeAll);
    }

    /// <summary>Waits for the stubs begun by <see cref="MakeAhead"/>; the window's opening has usually covered them.</summary>
    public static void Ready() => ahead?.Wait();

    private static void MakeAll()
    {
        Make(typeof(Raylib));
        Make(typeof(Rlgl));
    }

    private static void Make([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            try
            {
                Marshal.Prelink(m);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
            {
                // Declared but not in this build of the library: never called, so no stub is owed.
            }
        }
    }
}
