using System.Globalization;
using System.Text;

namespace Lanebeat.Server;

/// <summary>
/// Players' names as people read them: two names that look alike on the page are one name.
/// A name's skeleton folds width and compatibility forms (NFKC), case, and the letters of other
/// scripts that are drawn like Latin ones, so "Ｂｅａ", "BEA" and a Cyrillic "Веа" all come
/// to the skeleton of "Bea". A name that mixes scripts in one word ("B" + Cyrillic "е" + "a")
/// is refused outright: no one types that but to pass for someone else.
/// </summary>
public static class Names
{
    // Letters of other scripts (and digits) drawn like a Latin letter, by their lower-case form;
    // upper-case look-alikes arrive here lower-cased (Cyrillic В → в → b, Greek Η → η → h).
    private static readonly Dictionary<int, string> LookAlike = Table(
        // Cyrillic
        "а a", "в b", "е e", "ё e", "к k", "м m", "н h", "о o", "р p", "с c", "т t",
        "у y", "х x", "ѕ s", "і l", "ї l", "ј j", "һ h", "ԁ d", "ԛ q", "ԝ w", "ӏ l", "ү y", "ɡ g", "ѡ w", "ԍ g",
        // Greek
        "α a", "β b", "γ y", "ε e", "ζ z", "η h", "ι l", "κ k", "μ m", "ν v", "ο o", "ρ p", "τ t", "υ u", "χ x", "ω w", "ϲ c",
        "ϳ j", "ς c", "ϱ p",
        // Armenian and others often passed off as Latin
        "օ o", "ս u", "ց g", "ո n", "հ h", "ı l", "ȷ j", "ɩ l", "ɑ a", "ꞵ b",
        // Digits and Latin letters that read as others
        "0 o", "1 l", "i l", "5 s");

    private static Dictionary<int, string> Table(params string[] pairs)
    {
        var t = new Dictionary<int, string>();
        foreach (var p in pairs)
        {
            var parts = p.Split(' ');
            if (parts.Length != 2) continue;
            t[char.ConvertToUtf32(parts[0], 0)] = parts[1];
        }
        return t;
    }

    // Accented Latin letters by their plain letter, for where the runtime has no Unicode tables to decompose them.
    private const string Accented = "àáâãäåāăąǎ a çćĉċč c ďđ d èéêëēĕėęěȩ e ĝğġģ g ĥħ h ìíîïĩīĭįǐ i ĵ j ķ k ĺļľŀł l ñńņňŉ n òóôõöøōŏőǒ o ŕŗř r śŝşšș s ţťŧț t ùúûüũūŭůűųǔ u ŵ w ýÿŷ y źżž z";
    private static readonly Dictionary<int, char> Plain = PlainTable();

    private static Dictionary<int, char> PlainTable()
    {
        var t = new Dictionary<int, char>();
        var parts = Accented.Split(' ');
        for (var i = 0; i + 1 < parts.Length; i += 2)
            foreach (var c in parts[i]) t[c] = parts[i + 1][0];
        return t;
    }

    /// <summary>
    /// Width and compatibility forms to the plain letter: fullwidth forms and the mathematical
    /// letters and digits (NFKC's folds for what a name may hold; done by hand too, as the server
    /// may run without the runtime's Unicode tables).
    /// </summary>
    private static int Compatible(int c) => c switch
    {
        >= 0xFF01 and <= 0xFF5E => c - 0xFEE0,
        0x3000 => ' ',
        >= 0x1D400 and <= 0x1D6A3 => (c - 0x1D400) % 52 is var k && k < 26 ? 'A' + k : 'a' + k - 26,
        >= 0x1D7CE and <= 0x1D7FF => '0' + (c - 0x1D7CE) % 10,
        _ => c,
    };

    /// <summary>The form two names share when they look alike; what the board keeps unique.</summary>
    public static string Skeleton(string name)
    {
        var folded = name.Normalize(NormalizationForm.FormKC);
        var wide = new StringBuilder(folded.Length);
        foreach (var rune in folded.EnumerateRunes())
            wide.Append(Rune.TryCreate(Compatible(rune.Value), out var r) ? r.ToString() : rune.ToString());
        folded = wide.ToString().ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var b = new StringBuilder(folded.Length);
        foreach (var rune in folded.EnumerateRunes())
        {
            // Accents and other marks are dropped: "Zoë" and "Zoe" are one name to a reader at a glance.
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) continue;
            if (Plain.TryGetValue(rune.Value, out var plain)) b.Append(LookAlike.TryGetValue(plain, out var p) ? p : plain.ToString());
            else if (LookAlike.TryGetValue(rune.Value, out var latin)) b.Append(latin);
            else b.Append(rune.ToString());
        }
        // Letter pairs drawn as one letter, and spacing that does not show.
        return b.Replace("rn", "m").Replace("vv", "w").Replace("cl", "d").ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>Why a name cannot be taken on its letters, or null: letters of more than one script.</summary>
    public static string? MixedScripts(string name)
    {
        var scripts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rune in name.Normalize(NormalizationForm.FormKC).EnumerateRunes())
            if (ScriptOf(Rune.TryCreate(Compatible(rune.Value), out var r) ? r : rune) is { } s) scripts.Add(s);
        // Japanese, Chinese and Korean write several scripts together, and with Latin letters.
        scripts.Remove("Han");
        if (scripts.Contains("Hiragana") || scripts.Contains("Katakana"))
        {
            scripts.Remove("Hiragana");
            scripts.Remove("Katakana");
            scripts.Add("Japanese");
        }
        if (scripts.Count <= 1) return null;
        if (scripts.Count == 2 && scripts.Contains("Latin") && (scripts.Contains("Japanese") || scripts.Contains("Hangul") || scripts.Contains("Bopomofo")))
            return null;
        return $"a player's name is written in one script, not a mix of {string.Join(" and ", scripts.Order(StringComparer.Ordinal))} letters";
    }

    /// <summary>A letter's script, or null for what every script shares (digits 0-9, spaces, marks, punctuation).</summary>
    private static string? ScriptOf(Rune r)
    {
        var c = r.Value;
        var category = Rune.GetUnicodeCategory(r);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark) return null;
        if (c < 0x80) return char.IsAsciiLetter((char)c) ? "Latin" : null;
        if (!Rune.IsLetterOrDigit(r)) return null;
        return c switch
        {
            <= 0x024F or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xAB30 and <= 0xAB6F)
                or (>= 0x0250 and <= 0x02AF) or (>= 0x1D00 and <= 0x1DBF) => "Latin",
            (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => "Greek",
            (>= 0x0400 and <= 0x052F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => "Cyrillic",
            >= 0x0530 and <= 0x058F => "Armenian",
            >= 0x0590 and <= 0x05FF => "Hebrew",
            (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) or (>= 0x08A0 and <= 0x08FF) or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF) => "Arabic",
            >= 0x10A0 and <= 0x10FF => "Georgian",
            (>= 0x1100 and <= 0x11FF) or (>= 0x3130 and <= 0x318F) or (>= 0xAC00 and <= 0xD7AF) => "Hangul",
            >= 0x3040 and <= 0x309F => "Hiragana",
            (>= 0x30A0 and <= 0x30FF) or (>= 0x31F0 and <= 0x31FF) or (>= 0xFF66 and <= 0xFF9F) => "Katakana",
            (>= 0x3100 and <= 0x312F) or (>= 0x31A0 and <= 0x31BF) => "Bopomofo",
            (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF) => "Han",
            // Elsewhere a block of 128 stands for its script: Devanagari, Thai, Ethiopic and the rest each keep to their own.
            _ => "U+" + (c >> 7 << 7).ToString("X4", CultureInfo.InvariantCulture),
        };
    }
}
