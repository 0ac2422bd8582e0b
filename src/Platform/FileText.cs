using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lanebeat.Platform;

/// <summary>
/// Text read from a file the game is handed is checked before anything uses it: a JSON string
/// may hold bytes that are not UTF-8, or a lone half of a surrogate pair written as an escape,
/// and the runtime only finds out (with an exception) when the string is taken. Files are
/// checked whole, once, as they are read; names that are only shown are cleaned instead.
/// </summary>
public static class FileText
{
    /// <summary>
    /// The first string or field name in <paramref name="root"/> that is not valid text, as a
    /// reason for one line naming its field (<c>"title" is not valid text (...)</c>); null when all is text.
    /// </summary>
    public static string? Problem(JsonElement root) => Walk(root, null);

    private const string NotText = "is not valid text (bytes that are not UTF-8, or half a character)";

    // The path names where it is: "notes" item 3, "lane".
    private static string? Walk(JsonElement e, string? path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return IsText(e) ? null : $"{path ?? "the text"} {NotText}";
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (!IsText(p)) return path == null ? $"a field name {NotText}" : $"a field name in {path} {NotText}";
                    var named = $"\"{Shown(p.Name, 24)}\"";
                    if (Walk(p.Value, path == null ? named : $"{path}, {named}") is { } problem) return problem;
                }
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    i++;
                    if (Walk(item, path == null ? $"item {i}" : $"{path} item {i}") is { } problem) return problem;
                }
                return null;
            default:
                return null;
        }
    }

    // Read from the file's own bytes where they hold no escape, so a long file costs no strings.
    private static bool IsText(JsonProperty p)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p);
        if (raw.IndexOf((byte)'\\') < 0) return System.Text.Unicode.Utf8.IsValid(raw);
        try
        {
            _ = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool IsText(JsonElement e)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e);
        if (raw.IndexOf((byte)'\\') < 0) return System.Text.Unicode.Utf8.IsValid(raw);
        return TryString(e, out _);
    }

    /// <summary>The element's string, or false where it is no string or not valid text.</summary>
    public static bool TryString(JsonElement e, out string text)
    {
        text = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        try
        {
            text = e.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Direction controls (embeddings, overrides, isolates): in a name they can make text read
    /// in an order other than it is stored, so a name shown beside others could pass for another.
    /// </summary>
    public static bool IsDirectionControl(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    /// <summary>Why <paramref name="text"/> cannot be a name (a control, a direction control, half a character), or null.</summary>
    public static string? NameProblem(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsControl(c)) return "holds a control character";
            if (IsDirectionControl(c)) return "holds a direction control (a right-to-left override or the like)";
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "holds half a character";
        }
        return null;
    }

    /// <summary>
    /// A name that is only shown, made fit to show: controls and direction controls become spaces,
    /// half characters the replacement mark, runs of spaces one, and it is cut to <paramref name="max"/>.
    /// </summary>
    public static string Shown(string text, int max = 300)
    {
        var s = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                s.Append(c).Append(text[++i]);
                continue;
            }
            s.Append(char.IsControl(c) || IsDirectionControl(c) ? ' ' : char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        var one = string.Join(' ', s.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (one.Length <= max) return one;
        // Never cut between the halves of a character.
        var cut = char.IsHighSurrogate(one[max - 1]) ? max - 1 : max;
        return one[..cut] + "...";
    }

    /// <summary>
    /// A number from a file, shown short: up to four decimals, and one far outside what a field
    /// takes in powers of ten (1e+300), so a reason stays one line.
    /// </summary>
    public static string Number(double value)
    {
        if (double.IsNaN(value)) return "NaN";
        if (double.IsInfinity(value)) return value > 0 ? "infinity" : "-infinity";
        if (Math.Abs(value) >= 1e9 || value != 0 && Math.Abs(value) < 1e-4)
            return value.ToString("0.###e+0", CultureInfo.InvariantCulture);
        return Math.Round(value, 4).ToString("0.####", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// UTF-8 whose bytes that are not UTF-8 come out as <see cref="NotUtf8"/> (a character no text
    /// holds), for files read as text lines (a replay): the reader can say which line held them.
    /// </summary>
    public static readonly Encoding MarkedUtf8 = Encoding.GetEncoding("utf-8", EncoderFallback.ReplacementFallback, new DecoderReplacementFallback("\uFFFF"));

    /// <summary>What <see cref="MarkedUtf8"/> reads bytes that are not UTF-8 as.</summary>
    public const char NotUtf8 = '\uFFFF';
}
