using System.Runtime.CompilerServices;

namespace Lanebeat.Tests;

/// <summary>What every child process of the tests inherits.</summary>
internal static class ChildProcesses
{
    /// <summary>
    /// A child the tests kill (on purpose, or at a timeout) cannot remove the runtime's diagnostic
    /// pipes and socket from the temp folder; no test attaches a debugger to a child, so they make none.
    /// </summary>
#pragma warning disable CA2255 // the test assembly is where this belongs
    [ModuleInitializer]
    internal static void NoDiagnosticFiles() => Environment.SetEnvironmentVariable("DOTNET_EnableDiagnostics", "0");

    /// <summary>The tests' own songs are measured afresh in every run, never kept in the player's data folder.</summary>
    [ModuleInitializer]
    internal static void NoKeptLoudness() => Game.Music.LoudnessStore.Shared = new Game.Music.LoudnessStore(null);
#pragma warning restore CA2255
}
