namespace Lanebeat.Platform;

/// <summary>
/// Where the game keeps what lasts across runs, in each system's own place: the XDG folders on
/// Linux (settings under the config folder, songs and SoundFonts under the data folder), the
/// roaming AppData folder on Windows and Application Support on macOS, one folder for both there.
/// </summary>
public static class GameFolders
{
    /// <summary>The folder of the settings file, with the replays and the player key beside it.</summary>
    public static string Config(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return Shared(getEnv);
        return Path.Combine(Xdg(getEnv, "XDG_CONFIG_HOME", ".config"), "lanebeat");
    }

    /// <summary>The folder of the player's songs and SoundFonts.</summary>
    public static string Data(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return Shared(getEnv);
        return Path.Combine(Xdg(getEnv, "XDG_DATA_HOME", Path.Combine(".local", "share")), "lanebeat");
    }

    /// <summary>The player's own SoundFonts, in the data folder.</summary>
    public static string SoundFonts(Func<string, string?>? getEnv = null) => Path.Combine(Data(getEnv), "soundfonts");

    // An XDG folder counts only when set to an absolute path; else its place under the home folder.
    private static string Xdg(Func<string, string?> getEnv, string name, string underHome)
    {
        var set = getEnv(name);
        if (!string.IsNullOrEmpty(set) && Path.IsPathFullyQualified(set)) return set;
        return Path.Combine(Home(getEnv), underHome);
    }

    private static string Shared(Func<string, string?> getEnv)
    {
        if (OperatingSystem.IsWindows())
        {
            var appData = getEnv("APPDATA");
            if (string.IsNullOrEmpty(appData) || !Path.IsPathFullyQualified(appData))
                appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, "Lanebeat");
        }
        return Path.Combine(Home(getEnv), "Library", "Application Support", "Lanebeat");
    }

    private static string Home(Func<string, string?> getEnv)
    {
        var home = getEnv("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
