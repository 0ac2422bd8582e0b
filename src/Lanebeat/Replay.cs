/*
 * Turns a run into lines of JSON text and back into a Replay. The static writers each build one
 * line through Json and remember nothing between calls, so the caller must write the header first,
 * clicks in step order, then the end record. Parse goes through the same sequence: it checks the
 * header, then walks the other lines, carrying the last click's step and the end record to enforce
 * that order. Int and Str do the per-field checks, and the Replay is built only after the last
 * line has passed.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lanebeat;

/// <summary>A click as a replay holds it: the button, and the step in which it took effect.</summary>
public readonly record struct ReplayClick(long Step, string Button);

/// <summary>
/// A recorded run: enough to play it again exactly. The file is JSON lines, one record a line,
/// written as the run goes so that a crash leaves everything up to the crash:
/// <code>
/// {"format":"lanebeat-replay","version":1,"scene":"Level_1","step_rate":240,"seed":0,"settings":{"LevelButton_2":1}}
/// {"step":412,"click":"StarButton"}
/// {"end":6000}
/// </code>
/// The end record says how many steps the run lasted; a file without it is incomplete. The
/// header's settings are the unlocks the run started from (which level buttons were open), so
/// playback does not depend on the player's own.
/// </summary>
public sealed class Replay
{
    public const string Format = "lanebeat-replay";
    /// <summary>
    /// Parse accepts 1 up to this number and refuses anything higher, so a format change that this
    /// reader would misread needs a higher value.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Nothing is checked or copied here: click order and ranges hold only for a Replay that came
    /// from Parse, and later changes to a passed list or dictionary show through.
    /// </summary>
    public Replay(string scene, int stepRate, ulong seed, IReadOnlyList<ReplayClick> clicks, long steps,
        IReadOnlyDictionary<string, int>? settings = null)
    {
        Settings = settings ?? new Dictionary<string, int>();
        Scene = scene;
        StepRate = stepRate;
        Seed = seed;
        Clicks = clicks;
        Steps = steps;
    }

    public string Scene { get; }
    public int StepRate { get; }
    public ulong Seed { get; }
    public IReadOnlyList<ReplayClick> Clicks { get; }
    public long Steps { get; }
    /// <summary>The settings the run started with.</summary>
    public IReadOnlyDictionary<string, int> Settings { get; }

    public static string HeaderLine(string scene, int stepRate, ulong seed, IEnumerable<KeyValuePair<string, int>> settings) => Json(w =>
    {
        w.WriteString("format", Format);
        w.WriteNumber("version", Version);
        w.WriteString("scene", scene);
        w.WriteNumber("step_rate", stepRate);
        // The seed may use the whole ulong range, so Parse reads it with TryGetUInt64; a value
        // above long.MaxValue would not fit through Int.
        w.WriteNumber("seed", seed);
        w.WriteStartObject("settings");
        foreach (var (key, value) in settings) w.WriteNumber(key, value);
        w.WriteEndObject();
    });

    public static string ClickLine(long step, string button) => Json(w =>
    {
        w.WriteNumber("step", step);
        w.WriteString("click", button);
    });

    public static string EndLine(long steps) => Json(w => w.WriteNumber("end", steps));

    /// <summary>An error record: a crash trail carries it after the end; playback ignores it.</summary>
    public static string ErrorLine(Exception error) => Json(w =>
    {
        w.WriteString("error", error.GetType().FullName + ": " + error.Message);
        // The line breaks of a stack trace are escaped inside the JSON string, so the record still
        // takes one line, as Parse's splitting requires.
        w.WriteString("trace", error.ToString());
    });

    /// <summary>
    /// Wraps what the body writes in one object. The writer's default is unindented output, so the
    /// result is a single line, and the caller adds the line break.
    /// </summary>
    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer buffers, and disposing it flushes into the stream; it must therefore close
        // before ToArray, or the text would come out short.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads and checks a whole replay; a problem is a one-line reason, never a half-read replay.</summary>
    public static Replay Parse(string text, Func<string, bool> sceneExists, int minRate, int maxRate)
    {
        // A carriage return left by a Windows line ending counts as JSON whitespace, so such files
        // read the same.
        var lines = text.Split('\n');
        // Only blank lines at the end are dropped; one in the middle fails to parse and is
        // reported as damaged.
        var n = lines.Length;
        while (n > 0 && lines[n - 1].Trim().Length == 0) n--;
        if (n == 0) throw new ReplayException("the file is empty");

        JsonElement header;
        try { header = JsonDocument.Parse(lines[0]).RootElement; }
        catch (JsonException) { throw new ReplayException("it is not a replay (the first line is not a replay header)"); }
        if (header.ValueKind != JsonValueKind.Object || !header.TryGetProperty("format", out var format)
            || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new ReplayException("it is not a replay (no \"format\": \"lanebeat-replay\" header)");
        // Version 0 or below fails the range check in Int, while too high a number passes it to
        // get the clearer message below.
        var version = Int(header, "version", 1, int.MaxValue, 1);
        if (version > Version)
            throw new ReplayException($"it was made by a newer version of the game (replay version {version}; this one reads up to {Version})");
        var scene = Str(header, "scene", 1);
        if (!sceneExists(scene)) throw new ReplayException($"line 1: there is no scene named \"{scene}\"");
        // The cast cannot overflow, since both bounds are ints.
        var rate = (int)Int(header, "step_rate", minRate, maxRate, 1);
        if (!header.TryGetProperty("seed", out var seedValue) || !seedValue.TryGetUInt64(out var seed))
            throw new ReplayException("line 1: \"seed\" is missing or not a whole number");
        var settings = new Dictionary<string, int>(StringComparer.Ordinal);
        // Settings are optional: a header without them gives an empty dictionary.
        if (header.TryGetProperty("settings", out var stored))
        {
            if (stored.ValueKind != JsonValueKind.Object) throw new ReplayException("line 1: \"settings\" is not a set of values");
            foreach (var entry in stored.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var value))
                    throw new ReplayException($"line 1: setting \"{entry.Name}\" is not a whole number");
                // Assigning rather than adding lets a repeated name take its last value instead of
                // throwing.
                settings[entry.Name] = value;
            }
        }

        var clicks = new List<ReplayClick>();
        long? end = null;
        // Starting at zero makes a negative step in the first click fail the range check.
        var last = 0L;
        for (var i = 1; i < n; i++)
        {
            var lineNo = i + 1;
            JsonElement rec;
            try { rec = JsonDocument.Parse(lines[i]).RootElement; }
            catch (JsonException) { throw new ReplayException($"line {lineNo} is damaged or cut short"); }
            if (rec.ValueKind != JsonValueKind.Object) throw new ReplayException($"line {lineNo} is not a record");
            // This test comes before the end check, so an error record may follow the end; any
            // other record there, even a second end, is refused.
            if (rec.TryGetProperty("error", out _)) continue;
            if (end != null) throw new ReplayException($"line {lineNo}: a record after the end of the run");
            if (rec.TryGetProperty("end", out _))
            {
                // The run cannot end before its last click: with a click at step 412, an end of
                // 411 is refused and 412 is accepted.
                end = Int(rec, "end", last, long.MaxValue, lineNo);
                continue;
            }
            // Steps may repeat but not go back: 5, 5, 4 fails at the third click, and clicks
            // sharing a step keep their file order.
            var step = Int(rec, "step", last, long.MaxValue, lineNo);
            var button = Str(rec, "click", lineNo);
            clicks.Add(new ReplayClick(step, button));
            last = step;
        }
        if (end == null) throw new ReplayException("it is cut short: the end-of-run record is missing");
        return new Replay(scene, rate, seed, clicks, end.Value, settings);
    }

    /// <summary>
    /// Both bounds are inclusive, and the line number serves only the message. The kind is tested
    /// before TryGetInt64, which throws on a value that isn't a number; a fraction such as 1.5
    /// makes it return false.
    /// </summary>
    private static long Int(JsonElement e, string name, long min, long max, int line)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var x))
            throw new ReplayException($"line {line}: \"{name}\" is missing or not a whole number");
        if (x < min || x > max)
            throw new ReplayException($"line {line}: \"{name}\" is {x.ToString(CultureInfo.InvariantCulture)}, outside {min}..{max}");
        return x;
    }

    /// <summary>
    /// An empty string is refused just like a missing one, so scene and button names from Parse
    /// have at least one character.
    /// </summary>
    private static string Str(JsonElement e, string name, int line)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new ReplayException($"line {line}: \"{name}\" is missing or not a text");
        return v.GetString()!;
    }
}

public sealed class ReplayException(string message) : Exception(message);
