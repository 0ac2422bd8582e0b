using System.Security.Cryptography;
using System.Text;
using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat.Game.Menus;

/// <summary>
/// What the player chose on the Songs page, kept in the settings for the next run: each song's
/// difficulty (by its file's place in the songs folder), the sort and its direction, the grouping
/// and the search.
/// </summary>
public static class SongChoices
{
    public const string SortKey = "songs.sort", DescendingKey = "songs.sort_descending", GroupKey = "songs.group";
    /// <summary>The search, a character a key (the store keeps numbers), and how long it is.</summary>
    public const string SearchKey = "songs.search.", SearchLengthKey = "songs.search_length";
    public const string DifficultyPrefix = "songs.difficulty.";

    /// <summary>Takes back what was kept; the shelf's own choices stand where nothing was.</summary>
    public static void Recall(SongShelf shelf, ISettings settings)
    {
        // What was never kept leaves the shelf as it is (a run's own start, or a test's).
        if (settings.TryGetInt(SortKey, out var sort) && Enum.IsDefined(typeof(SongSort), sort))
        {
            shelf.Sort = (SongSort)sort;
            shelf.Descending = settings.GetInt(DescendingKey) == 1;
        }
        if (settings.TryGetInt(GroupKey, out var group) && Enum.IsDefined(typeof(SongGroup), group)) shelf.Group = (SongGroup)group;
        if (settings.TryGetInt(SearchLengthKey, out var length))
        {
            var n = Math.Clamp(length, 0, SongsPage.MaxQuery);
            var q = new StringBuilder(n);
            for (var i = 0; i < n; i++)
            {
                var c = settings.GetInt(SearchKey + i);
                // Only what the page itself types is taken back: a hand-edited store cannot put anything else there.
                if (c is < 32 or > 126 || !Typeable((char)c)) break;
                q.Append((char)c);
            }
            shelf.Query = q.ToString();
        }
        for (var i = 0; i < shelf.Count; i++)
            if (settings.GetInt(DifficultyKey(shelf.Sources[i])) is var d and >= 1 and <= 3) shelf.Choose(i, (Difficulty)(d - 1));
    }

    private static bool Typeable(char c) => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or ' ' or '-' or '\'' or '.' or ',';

    public static void KeepOrder(SongShelf shelf, ISettings settings)
    {
        settings.SetInt(SortKey, (int)shelf.Sort);
        settings.SetInt(DescendingKey, shelf.Descending ? 1 : 0);
        settings.SetInt(GroupKey, (int)shelf.Group);
    }

    public static void KeepSearch(string query, ISettings settings)
    {
        var old = Math.Clamp(settings.GetInt(SearchLengthKey), 0, SongsPage.MaxQuery);
        settings.SetInt(SearchLengthKey, query.Length);
        for (var i = 0; i < query.Length; i++) settings.SetInt(SearchKey + i, query[i]);
        for (var i = query.Length; i < old; i++) settings.SetInt(SearchKey + i, 0);
    }

    public static void KeepDifficulty(SongSource source, Difficulty difficulty, ISettings settings) =>
        settings.SetInt(DifficultyKey(source), (int)difficulty + 1);

    /// <summary>A song's key: its file's place under the songs folder (a shipped song by its name), hashed, so any file name makes a plain key.</summary>
    public static string DifficultyKey(SongSource source)
    {
        var place = (source.Shipped ? "shipped/" : source.Group + "/") + source.Name;
        return DifficultyPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(place)))[..16];
    }
}
