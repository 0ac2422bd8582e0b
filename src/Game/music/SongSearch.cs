using System.Globalization;
using System.Text;

namespace Lanebeat.Game.Music;

/// <summary>
/// What the Songs page's search finds: a song whose title, artist or file name holds what was typed, or
/// comes close to it (a typo, a missing accent), case aside.
/// </summary>
public static class SongSearch
{
    /// <summary>How close a title must come to the query, 0 to 100.</summary>
    public const int Closeness = 75;

    public static bool Finds(string query, SongEntry entry, string fileName) => Finds(query, entry.Level?.Title, entry.Level?.Artist, fileName);

    /// <param name="title">The song's title; null for one that cannot be played (its file's name is its title).</param>
    public static bool Finds(string query, string? title, string? artist, string fileName)
    {
        var q = Plain(query);
        if (q.Length == 0) return true;
        return Score(q, title) >= Closeness || Score(q, artist) >= Closeness || Score(q, fileName) >= Closeness;
    }

    private static int Score(string query, string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var t = Plain(text);
        if (t.Contains(query, StringComparison.Ordinal)) return 100;
        // One typed letter is too little to be forgiving about.
        if (query.Length < 3) return 0;
        return FuzzySharp.Fuzz.PartialRatio(query, t);
    }

    /// <summary>Lower case, accents off, spaces squeezed: "Frère  Jacques" reads "frere jacques".</summary>
    public static string Plain(string text)
    {
        var d = text.Normalize(NormalizationForm.FormD);
        var b = new StringBuilder(d.Length);
        var space = false;
        foreach (var c in d)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            if (char.IsWhiteSpace(c) || c == '_' || c == '-')
            {
                space = b.Length > 0;
                continue;
            }
            if (space) b.Append(' ');
            space = false;
            b.Append(char.ToLowerInvariant(c));
        }
        return b.ToString();
    }
}
