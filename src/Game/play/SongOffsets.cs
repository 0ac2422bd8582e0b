using System.Globalization;
using Lanebeat.Platform;

namespace Lanebeat.Game.Play;

/// <summary>
/// A song's own offset, in milliseconds, judged on top of the player's judgement offset: for a
/// song whose music sits early or late against its notes. Kept in the settings store beside the
/// song's bests, under "offset.&lt;song&gt;" (the song's file, whatever its difficulty or judge
/// preset), and, unlike a best, free to go down as well as up. The six levels never read it.
/// </summary>
public static class SongOffsets
{
    public const string Prefix = "offset.";
    /// <summary>As far as the judgement offset goes either way, and in its steps.</summary>
    public const int Max = 250, Step = 5;

    private static readonly string[] DifficultySuffixes = { ".easy", ".normal", ".hard" };

    /// <summary>The store's key of a song's offset, from its bests key ("song.0a1b….normal" keeps "offset.song.0a1b…").</summary>
    public static string Key(string bestsId)
    {
        foreach (var suffix in DifficultySuffixes)
            if (bestsId.EndsWith(suffix, StringComparison.Ordinal)) return Prefix + bestsId[..^suffix.Length];
        return Prefix + bestsId;
    }

    public static bool IsKey(string key) => key.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The song's offset as kept, within the range; 0 when none was kept.</summary>
    public static int Read(ISettings settings, string bestsId) => Math.Clamp(settings.GetInt(Key(bestsId)), -Max, Max);

    /// <summary>Keeps the song's offset, brought within the range and to its step; returns what was kept.</summary>
    public static int Write(ISettings settings, string bestsId, int ms)
    {
        var kept = Math.Clamp((int)Math.Round(ms / (double)Step) * Step, -Max, Max);
        if (settings.GetInt(Key(bestsId)) != kept) settings.SetInt(Key(bestsId), kept);
        return kept;
    }

    /// <summary>"+12 ms", "-5 ms", "0 ms", as the song's row shows it.</summary>
    public static string Text(int ms) => ms == 0 ? "0 ms" : ms.ToString("+0;-0", CultureInfo.InvariantCulture) + " ms";
}
