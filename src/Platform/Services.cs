namespace Lanebeat.Platform;

/// <summary>Lasting integer settings; a key never written reads as 0.</summary>
public interface ISettings
{
    int GetInt(string key);
    void SetInt(string key, int value);

    /// <summary>Keeps the higher of the held value and this one: for bests, which never go back.</summary>
    void RaiseInt(string key, int value)
    {
        if (value > GetInt(key)) SetInt(key, value);
    }

    /// <summary>Takes in changes saved by another copy of the game; a store of one run has none.</summary>
    void Reload() { }

    /// <summary>Every key held that starts so, with its value, in key order (a replay carries the songs' own offsets); a store that cannot list its keys has none.</summary>
    IReadOnlyList<KeyValuePair<string, int>> Starting(string prefix) => Array.Empty<KeyValuePair<string, int>>();

    /// <summary>Whether the key was ever written, and its value; lets a default differ from 0.</summary>
    bool TryGetInt(string key, out int value)
    {
        value = GetInt(key);
        return value != 0;
    }
}

/// <summary>Settings kept in memory for one run.</summary>
public sealed class MemorySettings : ISettings
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => values[key] = value;
    public void RaiseInt(string key, int value)
    {
        if (value > GetInt(key)) values[key] = value;
    }
    public bool TryGetInt(string key, out int value) => values.TryGetValue(key, out value);

    public IReadOnlyList<KeyValuePair<string, int>> Starting(string prefix) =>
        values.Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
}

/// <summary>
/// A small, fast, seedable random source (PCG32). Its sequence is fixed for a seed on every
/// platform and runtime, so runs and replays repeat exactly.
/// </summary>
public sealed class GameRandom
{
    private ulong state;
    private const ulong Increment = 1442695040888963407UL;

    public GameRandom(ulong seed) => Reseed(seed);

    /// <summary>Where the sequence stands; set it to go on from there (a replay that starts mid-run).</summary>
    public ulong State
    {
        get => state;
        set => state = value;
    }

    public void Reseed(ulong seed)
    {
        state = 0;
        Next();
        state += seed;
        Next();
    }

    public uint Next()
    {
        var old = state;
        state = old * 6364136223846793005UL + Increment;
        var xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << (-rot & 31));
    }

    /// <summary>An integer from min to max, the upper end excluded (min when the range is empty).</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        var span = (uint)(maxExclusive - min);
        return min + (int)(((ulong)Next() * span) >> 32);
    }

    /// <summary>A float from min to max with both ends included.</summary>
    public float Range(float min, float maxInclusive)
    {
        var u = (Next() >> 8) / 16777215f; // 24 bits, 0 and 1 both reachable
        var v = min + (maxInclusive - min) * u;
        return v > maxInclusive ? maxInclusive : v;
    }
}

/// <summary>
/// The log: text lines, passed on to a sink (the host prints them) and the latest of them kept,
/// at least <see cref="Kept"/>, so a game left running for days does not fill its memory.
/// </summary>
public sealed class GameLog
{
    public const int Kept = 1024;
    private readonly List<string> lines = new();
    public IReadOnlyList<string> Lines => lines;
    public Action<string>? Sink { get; set; }

    public void Write(string line)
    {
        if (lines.Count == 2 * Kept) lines.RemoveRange(0, Kept);
        lines.Add(line);
        Sink?.Invoke(line);
    }
}

/// <summary>Text bound for one line of the log or of standard error.</summary>
public static class LogText
{
    /// <summary>
    /// Shows control characters as escapes (<c>\n</c>, <c>\t</c>, <c>\x1B</c>), so a value that
    /// holds a line break or a terminal code can neither split a message nor act on the terminal.
    /// </summary>
    public static string Escape(string text)
    {
        var i = 0;
        while (i < text.Length && !char.IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsControl(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => c <= 0xFF ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}",
            });
        }
        return sb.ToString();
    }
}
