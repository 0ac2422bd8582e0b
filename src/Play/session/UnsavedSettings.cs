using Lanebeat.Game.Level;

namespace Lanebeat;

/// <summary>Says in the player's words what of the settings a run could not keep.</summary>
internal static class UnsavedSettings
{
    private const string BestLead = "best.";
    private const string BestRunLead = "bestrun.";

    /// <summary>"level 2 unlocked, level 1's bests, a song's bests, 2 options", from the keys not saved.</summary>
    public static string Describe(IEnumerable<string> keys, IReadOnlyList<LevelInfo> levels)
    {
        var unlocked = new SortedSet<int>();
        var bests = new List<string>();
        var options = 0;
        foreach (var key in keys)
        {
            if (key.StartsWith(Game.Level.Names.LevelButtonPrefix, StringComparison.Ordinal)
                && int.TryParse(key.AsSpan(Game.Level.Names.LevelButtonPrefix.Length), System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out var number))
            {
                unlocked.Add(number);
            }
            else if ((key.StartsWith(BestLead, StringComparison.Ordinal) || key.StartsWith(BestRunLead, StringComparison.Ordinal))
                && key.IndexOf('.') + 1 is var lead && key.LastIndexOf('.') is var dot && dot > lead)
            {
                var id = key[lead..dot];
                // A level's bests under marks (a rate, mods, a section) follow its scene's name: "Level_1.nofail".
                var level = levels.FirstOrDefault(l => id == l.SceneName || id.StartsWith(l.SceneName + ".", StringComparison.Ordinal));
                var what = level != null ? $"level {level.Number}'s bests" : "a song's bests";
                if (!bests.Contains(what)) bests.Add(what);
            }
            else
            {
                options++;
            }
        }
        var parts = new List<string>();
        if (unlocked.Count > 0) parts.Add((unlocked.Count == 1 ? "level " : "levels ") + string.Join(", ", unlocked) + " unlocked");
        parts.AddRange(bests);
        if (options > 0) parts.Add(options == 1 ? "1 option" : $"{options} options");
        return string.Join(", ", parts);
    }
}
