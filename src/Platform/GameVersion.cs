using System.Reflection;

namespace Lanebeat.Platform;

/// <summary>The game's version, one number for every part of it, set from the repository's VERSION file at build time.</summary>
public static class GameVersion
{
    /// <summary>The version as players see it, such as "0.9.0".</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
