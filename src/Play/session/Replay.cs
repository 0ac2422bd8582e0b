using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lanebeat;

/// <summary>
/// A click as a replay holds it: the button, the step in which it took effect, and how far into
/// that step the press was made (0 to below 1, from the press's stamp; 0 for a click without one).
/// </summary>
/// <remarks>Release: the button was let go rather than pressed (a lane ending a long note).</remarks>
public readonly record struct ReplayClick(long Step, string Button, bool Release = false, double InStep = 0);

/// <summary>
/// Where a replay that begins in the middle of a run picks up (a crash trail keeps only the
/// current scene): the engine state that outlives a scene, as it stood once the scene was built.
/// </summary>
public readonly record struct SceneStart(long FromStep, float TimeScale, ulong Random, ulong EffectsRandom);

/// <summary>
/// A recorded run: enough to play it again exactly. The file is JSON lines, one record a line,
/// written as the run goes so that a crash leaves everything up to the crash:
/// <code>
/// {"format":"lanebeat-replay","version":1,"rules":2,"scene":"Level_1","step_rate":240,"seed":0,"settings":{"LevelButton_2":1}}
/// {"step":412,"click":"StarButton"}
/// {"step":415,"click":"SunButton","in_step":0.4375}
/// {"end":6000}
/// </code>
/// A press from the window carries where in its step it was made (<c>in_step</c>), so the
/// judgements of a replay are those of its run; a click without it counts from the step's start,
/// as every click of a replay made before the window stamped its presses did.
/// The end record says how many steps the run lasted; a file without it is incomplete. A replay
/// kept by the game itself also gives the level's score there (<c>{"end":5400,"score":1230}</c>),
/// so the best run can be found without playing every file again. The
/// header's settings are what the run started from (the unlocks, the levels' bests and the
/// judgement offset), so playback does not depend on the player's own.
/// <para>
/// A replay that starts mid-run (version 2, a crash trail from its current scene) adds to the
/// header the step it starts from in the run, the time scale and the states of both random
/// sources (<see cref="SceneStart"/>); its steps count from its own start.
/// </para>
/// <para>
/// Reading is bounded: a replay file is a regular file of at most <see cref="MaxBytes"/>, read a
/// line at a time, no line longer than <see cref="MaxLineChars"/>, and its end lies at most
/// <see cref="MaxIdleSeconds"/> of play after its last click (after its start when it has none).
/// No level takes that long to be won or lost, and once a level is decided, or in a menu,
/// nothing changes without a click but the clocks. A hand-made end beyond it would run for ages;
/// the price is that a recording left idle for over an hour before it ended is refused too.
/// </para>
/// </summary>
public sealed class Replay
{
    public const string Format = "lanebeat-replay";
    public const int Version = 2;
    public const long MaxBytes = 64L << 20;
    public const int MaxLineChars = 64 * 1024;
    /// <summary>The first line: a song's level file, every character of it escaped at worst, and the rest of the header.</summary>
    public const int MaxHeaderChars = 4 * Game.Music.LevelFile.MaxBytes;
    public const int MaxIdleSeconds = 3600;

    public Replay(string scene, int stepRate, ulong seed, IReadOnlyList<ReplayClick> clicks, long steps,
        IReadOnlyDictionary<string, int>? settings = null, SceneStart? start = null, Game.Music.SongEntry? song = null,
        Game.Music.Difficulty difficulty = Game.Music.Difficulty.Normal, int? score = null, bool autoplay = false,
        Game.Music.Practice? practice = null, ReplayMusic? music = null, int rules = 1)
    {
        Rules = rules;
        Music = music;
        Practice = practice ?? Game.Music.Practice.None;
        Autoplay = autoplay;
        Score = score;
        Start = start;
        Song = song;
        Difficulty = difficulty;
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
    /// <summary>The level's score at the end, when the file says it (older files don't).</summary>
    public int? Score { get; }
    /// <summary>The settings the run started with.</summary>
    public IReadOnlyDictionary<string, int> Settings { get; }
    /// <summary>For a replay that starts mid-run, the state it starts from; null from a run's start.</summary>
    public SceneStart? Start { get; }
    /// <summary>The song a run played straight from a file, as the level it was made into: the replay carries it whole.</summary>
    public Game.Music.SongEntry? Song { get; }
    /// <summary>The difficulty the Songs page made MIDI songs at when the run began.</summary>
    public Game.Music.Difficulty Difficulty { get; }
    /// <summary>The presses were autoplay's, not a player's: such a run is never ranked.</summary>
    public bool Autoplay { get; }
    /// <summary>How the run's songs were practised at its start (a rate, a section, a loop); what the player set since is in its clicks.</summary>
    public Game.Music.Practice Practice { get; }
    /// <summary>The music the song's level names beside its file, as the run had it; null when it names none, or for an older replay.</summary>
    public ReplayMusic? Music { get; }
    /// <summary>The version of the game that made the replay; null for one made before replays named it.</summary>
    public string? GameVersion { get; init; }
    /// <summary>
    /// The version of the song rules the run was judged by (<c>"rules"</c> in the header); a
    /// replay made before the header said it was played under the first.
    /// </summary>
    public int Rules { get; }
    /// <summary>The folder the replay file lies in, where its song's music may lie too; null for one not read from a file.</summary>
    public string? Folder { get; private set; }

    /// <summary>The first line. A replay from a run's start stays version 1, so older builds still read it.</summary>
    public static string HeaderLine(string scene, int stepRate, ulong seed, IEnumerable<KeyValuePair<string, int>> settings,
        SceneStart? start = null, Game.Music.SongEntry? song = null, Game.Music.Difficulty difficulty = Game.Music.Difficulty.Normal,
        bool autoplay = false, Game.Music.Practice? practice = null, ReplayMusic? music = null, int rules = Game.Rules.SongRules.Current,
        string? judge = null) => Json(w =>
    {
        w.WriteString("format", Format);
        w.WriteNumber("version", start is null ? 1 : 2);
        w.WriteString("game_version", Lanebeat.Platform.GameVersion.Text);
        // An older build reads past it; this one judges the run's songs by it.
        w.WriteNumber("rules", rules);
        // The preset a song's run was judged by, for the one who reads the file: the settings and
        // the level it carries are what judge it again.
        if (judge != null) w.WriteString("judge", judge);
        w.WriteString("scene", scene);
        w.WriteNumber("step_rate", stepRate);
        w.WriteNumber("seed", seed);
        w.WriteStartObject("settings");
        foreach (var (key, value) in settings) w.WriteNumber(key, value);
        w.WriteEndObject();
        if (start is { } s)
        {
            w.WriteNumber("from_step", s.FromStep);
            w.WriteNumber("time_scale", s.TimeScale);
            w.WriteNumber("random", s.Random);
            w.WriteNumber("effects_random", s.EffectsRandom);
        }
        if (difficulty != Game.Music.Difficulty.Normal) w.WriteString("difficulty", Game.Music.LevelFile.DifficultyName(difficulty));
        if (autoplay) w.WriteBoolean("autoplay", true);
        if (practice is { Plain: false } p)
        {
            w.WriteStartObject("practice");
            w.WriteNumber("rate", p.Rate);
            w.WriteNumber("from", p.From);
            if (p.To is { } to) w.WriteNumber("to", to);
            if (p.Loop) w.WriteBoolean("loop", true);
            w.WriteEndObject();
        }
        if (song?.Level is { } level)
        {
            w.WriteStartObject("song");
            w.WriteString("name", song.FileName);
            w.WriteString("bests", song.BestsId);
            w.WriteString("level", Game.Music.LevelFile.Write(level));
            music?.Write(w);
            w.WriteEndObject();
        }
    });

    public static string ClickLine(long step, string button, bool release = false, double inStep = 0) => Json(w =>
    {
        w.WriteNumber("step", step);
        w.WriteString(release ? "release" : "click", button);
        if (inStep != 0) w.WriteNumber("in_step", inStep);
    });

    /// <summary>
    /// A press's place in its step as a replay keeps it: to the millionth, so what the run judged
    /// and what its replay judges are the same number.
    /// </summary>
    public static double InStep(double fraction) =>
        double.IsFinite(fraction) ? Math.Clamp(Math.Round(fraction * 1e6) / 1e6, 0, 0.999999) : 0;

    public static string EndLine(long steps, int? score = null) => Json(w =>
    {
        w.WriteNumber("end", steps);
        if (score is { } s) w.WriteNumber("score", s);
    });

    /// <summary>An error record: a crash trail carries it after the end; playback ignores it.</summary>
    public static string ErrorLine(Exception error) => Json(w =>
    {
        w.WriteString("error", error.GetType().FullName + ": " + error.Message);
        w.WriteString("trace", error.ToString());
    });

    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads and checks a replay file; a problem is a one-line reason, never a half-read replay.</summary>
    public static Replay Load(string path, Func<string, bool> sceneExists, int minRate, int maxRate)
    {
        using var stream = OpenFile(path);
        using var reader = new StreamReader(stream, Platform.FileText.MarkedUtf8, detectEncodingFromByteOrderMarks: true, bufferSize: 64 * 1024);
        try
        {
            var replay = Read(reader, sceneExists, minRate, maxRate);
            replay.Folder = Game.Music.SongFiles.FolderOf(path);
            return replay;
        }
        catch (Platform.RefusedFileException e)
        {
            throw new ReplayException(e.Message);
        }
    }

    private static Stream OpenFile(string path)
    {
        try
        {
            return Platform.PlainFile.OpenRead(path, MaxBytes);
        }
        catch (Platform.RefusedFileException e)
        {
            // Not a file a replay can be: refused like a damaged one, not as a failed read.
            throw new ReplayException(e.Message);
        }
    }

    /// <summary>Reads and checks a whole replay; a problem is a one-line reason, never a half-read replay.</summary>
    public static Replay Parse(string text, Func<string, bool> sceneExists, int minRate, int maxRate) =>
        Read(new StringReader(text), sceneExists, minRate, maxRate);

    /// <summary>Reads a replay a line at a time: only the clicks are kept, each button name once.</summary>
    public static Replay Read(TextReader reader, Func<string, bool> sceneExists, int minRate, int maxRate)
    {
        var line = new StringBuilder();
        var lineNo = 0;
        // The line just read held bytes that are not UTF-8: damage, or, where it still reads as JSON, text that is not text.
        var notUtf8 = false;
        string? Next()
        {
            line.Clear();
            notUtf8 = false;
            int c;
            while ((c = reader.Read()) >= 0 && c != '\n')
            {
                // The header may carry a song's whole level, escaped.
                var most = lineNo == 0 ? MaxHeaderChars : MaxLineChars;
                if (line.Length >= most)
                    throw new ReplayException($"line {lineNo + 1} is longer than {most / 1024} KB, longer than any replay line");
                if (c == Platform.FileText.NotUtf8) notUtf8 = true;
                line.Append((char)c);
            }
            if (c < 0 && line.Length == 0) return null;
            lineNo++;
            return line.ToString();
        }

        string? first;
        while ((first = Next()) != null && first.Trim().Length == 0) { }
        if (first == null) throw new ReplayException("the file is empty");
        if (lineNo != 1) throw new ReplayException("it is not a replay (the first line is not a replay header)");

        JsonElement header;
        try { header = JsonDocument.Parse(first).RootElement; }
        catch (Exception e) when (e is JsonException or ArgumentException) { throw new ReplayException("it is not a replay (the first line is not a replay header)"); }
        if (Platform.FileText.Problem(header) is { } notText) throw new ReplayException("line 1: " + notText);
        if (notUtf8) throw new ReplayException("line 1 is not valid text (bytes that are not UTF-8)");
        if (header.ValueKind != JsonValueKind.Object || !header.TryGetProperty("format", out var format)
            || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new ReplayException("it is not a replay (no \"format\": \"lanebeat-replay\" header)");
        var version = Int(header, "version", 1, int.MaxValue, 1);
        if (version > Version)
            throw new ReplayException($"it was made by a newer version of the game (replay version {version}; this one reads up to {Version})");
        var scene = Str(header, "scene", 1);
        Game.Music.SongEntry? song = null;
        ReplayMusic? music = null;
        if (header.TryGetProperty("song", out var songValue))
        {
            if (songValue.ValueKind != JsonValueKind.Object) throw new ReplayException("line 1: \"song\" is not a song");
            var name = Str(songValue, "name", 1);
            var bests = Str(songValue, "bests", 1);
            var levelText = Str(songValue, "level", 1);
            try
            {
                var level = Game.Music.LevelFile.Read(Encoding.UTF8.GetBytes(levelText));
                // Its name is no file here: its music is found only as the header's music says.
                song = new Game.Music.SongEntry(name, bests, level, null, false) { Carried = true };
            }
            catch (Sound.Decoding.SongException e)
            {
                throw new ReplayException($"line 1: its song cannot be played: {e.Message}");
            }
            if (songValue.TryGetProperty("music", out var m)) music = ReplayMusic.Read(m);
        }
        var difficulty = Game.Music.Difficulty.Normal;
        if (header.TryGetProperty("difficulty", out var d)
            && (d.ValueKind != JsonValueKind.String || !Game.Music.LevelFile.TryParseDifficulty(d.GetString()!, out difficulty)))
            throw new ReplayException("line 1: \"difficulty\" must be easy, normal or hard");
        if (!sceneExists(scene) && !(song != null && scene == Game.Music.SongLevels.Scene))
            throw new ReplayException($"line 1: there is no scene named \"{scene}\"");
        var rate = (int)Int(header, "step_rate", minRate, maxRate, 1);
        var seed = UInt(header, "seed", 1);
        var settings = new Dictionary<string, int>(StringComparer.Ordinal);
        if (header.TryGetProperty("settings", out var stored))
        {
            if (stored.ValueKind != JsonValueKind.Object) throw new ReplayException("line 1: \"settings\" is not a set of values");
            foreach (var entry in stored.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var value))
                    throw new ReplayException($"line 1: setting \"{entry.Name}\" is not a whole number");
                settings[entry.Name] = value;
            }
        }
        SceneStart? start = null;
        if (version >= 2 && header.TryGetProperty("from_step", out _))
        {
            if (!header.TryGetProperty("time_scale", out var scale) || scale.ValueKind != JsonValueKind.Number || !scale.TryGetSingle(out var timeScale)
                || !float.IsFinite(timeScale) || timeScale < 0)
                throw new ReplayException("line 1: \"time_scale\" is missing or not a time scale");
            start = new SceneStart(Int(header, "from_step", 0, long.MaxValue, 1), timeScale, UInt(header, "random", 1), UInt(header, "effects_random", 1));
        }
        var rules = header.TryGetProperty("rules", out _) ? (int)Int(header, "rules", 1, int.MaxValue, 1) : 1;
        if (Game.Rules.JudgePreset.Of(rules) == null)
            throw new ReplayException($"its songs were judged by newer rules (song rules {rules}; this version knows up to {Game.Rules.SongRules.Current})");
        var autoplay = header.TryGetProperty("autoplay", out var auto)
            && (auto.ValueKind == JsonValueKind.True || (auto.ValueKind == JsonValueKind.False ? false : throw new ReplayException("line 1: \"autoplay\" must be true or false")));
        var practice = header.TryGetProperty("practice", out var practised) ? ReadPractice(practised) : Game.Music.Practice.None;
        if (header.TryGetProperty("clicks_dropped", out var dropped))
            throw new ReplayException($"it holds only the last clicks of its scene ({(dropped.ValueKind == JsonValueKind.Number && dropped.TryGetInt64(out var n) ? n.ToString(CultureInfo.InvariantCulture) : "some")} earlier ones were dropped), so it cannot be played again");

        var clicks = new List<ReplayClick>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        long? end = null;
        int? score = null;
        var last = 0L;
        var blankAt = 0;
        string? text;
        while ((text = Next()) != null)
        {
            if (text.Trim().Length == 0)
            {
                if (blankAt == 0) blankAt = lineNo;
                continue;
            }
            // Blank lines are fine only at the very end.
            if (blankAt != 0) throw new ReplayException($"line {blankAt} is damaged or cut short");
            JsonElement rec;
            try { rec = JsonDocument.Parse(text).RootElement; }
            catch (Exception e) when (e is JsonException or ArgumentException) { throw new ReplayException($"line {lineNo} is damaged or cut short"); }
            if (Platform.FileText.Problem(rec) is { } recText) throw new ReplayException($"line {lineNo}: {recText}");
            if (notUtf8) throw new ReplayException($"line {lineNo} is not valid text (bytes that are not UTF-8)");
            if (rec.ValueKind != JsonValueKind.Object) throw new ReplayException($"line {lineNo} is not a record");
            if (rec.TryGetProperty("error", out _)) continue;
            if (end != null) throw new ReplayException($"line {lineNo}: a record after the end of the run");
            if (rec.TryGetProperty("end", out _))
            {
                var idle = (long)MaxIdleSeconds * rate;
                end = Int(rec, "end", last, long.MaxValue, lineNo);
                if (end - last > idle)
                    throw new ReplayException(
                        $"line {lineNo}: \"end\" is {end.Value.ToString(CultureInfo.InvariantCulture)}, more than an hour of play after " +
                        (clicks.Count == 0 ? "the start" : "the last click") + $" (at most {(last + idle).ToString(CultureInfo.InvariantCulture)})");
                if (rec.TryGetProperty("score", out _)) score = (int)Int(rec, "score", int.MinValue, int.MaxValue, lineNo);
                continue;
            }
            var step = Int(rec, "step", last, long.MaxValue, lineNo);
            var release = rec.TryGetProperty("release", out _);
            var button = Str(rec, release ? "release" : "click", lineNo);
            if (!names.TryGetValue(button, out var known)) names.Add(button, known = button);
            var inStep = 0.0;
            if (rec.TryGetProperty("in_step", out var at)
                && (at.ValueKind != JsonValueKind.Number || !at.TryGetDouble(out inStep) || !(inStep >= 0 && inStep < 1)))
                throw new ReplayException($"line {lineNo}: \"in_step\" must be a number from 0 to below 1");
            clicks.Add(new ReplayClick(step, known, release, inStep));
            last = step;
        }
        if (end == null) throw new ReplayException("it is cut short: the end-of-run record is missing");
        clicks.TrimExcess();
        return new Replay(scene, rate, seed, clicks, end.Value, settings, start, song, difficulty, score, autoplay, practice, music, rules)
        {
            GameVersion = MadeBy(header),
        };
    }

    // Older replays name no version; a named one is a short plain text, as the game writes it.
    private static string? MadeBy(JsonElement header)
    {
        if (!header.TryGetProperty("game_version", out var v)) return null;
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (string.IsNullOrEmpty(text) || text.Length > 40 || !text.All(c => c is >= '!' and <= '~'))
            throw new ReplayException("line 1: \"game_version\" is not a version such as \"1.2.3\"");
        return text;
    }

    /// <summary>The header's practice: {"rate": 1.25, "from": 12, "to": 28.5, "loop": true}, each but the rate optional.</summary>
    private static Game.Music.Practice ReadPractice(JsonElement e)
    {
        const string bad = "line 1: \"practice\" must be {\"rate\": R, \"from\": S, \"to\": S, \"loop\": true}";
        if (e.ValueKind != JsonValueKind.Object) throw new ReplayException(bad);
        double Number(string name, double fallback) =>
            !e.TryGetProperty(name, out var v) ? fallback
            : v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var x) && double.IsFinite(x) ? x
            : throw new ReplayException(bad);
        var rateText = Number("rate", 1.0).ToString("R", CultureInfo.InvariantCulture);
        if (!Game.Music.Practice.TryRate(rateText, out var pct, out var problem)) throw new ReplayException("line 1: " + problem.Replace("--rate", "\"practice\" rate"));
        double? to = e.TryGetProperty("to", out _) ? Number("to", 0) : null;
        var loop = e.TryGetProperty("loop", out var l) && (l.ValueKind == JsonValueKind.True || (l.ValueKind == JsonValueKind.False ? false : throw new ReplayException(bad)));
        var practice = new Game.Music.Practice(pct, Number("from", 0), to, loop);
        if (practice.Problem() is { } wrong) throw new ReplayException("line 1: \"practice\": " + wrong.Replace("--", ""));
        return practice;
    }

    private static ulong UInt(JsonElement e, string name, int line)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetUInt64(out var x))
            throw new ReplayException($"line {line}: \"{name}\" is missing or not a whole number");
        return x;
    }

    private static long Int(JsonElement e, string name, long min, long max, int line)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var x))
            throw new ReplayException($"line {line}: \"{name}\" is missing or not a whole number");
        if (x < min || x > max)
            throw new ReplayException($"line {line}: \"{name}\" is {x.ToString(CultureInfo.InvariantCulture)}, outside {min}..{max}");
        return x;
    }

    private static string Str(JsonElement e, string name, int line)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new ReplayException($"line {line}: \"{name}\" is missing or not a text");
        var text = v.GetString()!;
        // The game writes plain names: one with controls in it was not written by the game.
        if (name != "level" && Platform.FileText.NameProblem(text) is { } problem) throw new ReplayException($"line {line}: \"{name}\" {problem}");
        return text;
    }
}

public sealed class ReplayException(string message) : Exception(message);
