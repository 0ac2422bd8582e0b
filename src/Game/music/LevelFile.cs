using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanebeat.Game.Level;

namespace Lanebeat.Game.Music;

/// <summary>
/// The level file: plain JSON, one note a line, that a person can read and write by hand
/// (docs/level-files.md). Reading is strict: anything the game could not play as written is
/// refused with a one-line reason, before a scene is built.
/// </summary>
public static class LevelFile
{
    public const string Format = "lanebeat-level";
    /// <summary>The newest version read; a file is written at the oldest version that holds what it uses (2: a recording, long notes, a judge preset, an artist; 3: a beat grid).</summary>
    public const int Version = 3;

    // Caps that keep a hostile file from costing more than a real song: an hour of a dense
    // song fits (about 90 bytes and a sixth of a second a note).
    public const int MaxBytes = 8 << 20;
    public const int MaxNotes = 60_000;
    public const double MaxSeconds = 3600;
    public const float MinSpeed = 2f, MaxSpeed = 12f;
    public const double MaxNoteLength = 8;
    /// <summary>A long note is held at least this long (shorter is a tap) and at most this long.</summary>
    public const double MinHold = 0.2, MaxHold = 16;
    /// <summary>Two notes of one lane closer than this cannot both be caught with one press each.</summary>
    public const double MinLaneGap = 0.1;

    // A lane is named in a file by its note tag, lower case, in the lane table's order.
    // The lanes' names in files, made again only when the lane table is another.
    private static (LaneInfo[] Of, string[] Names, string List) lanes;

    private static string[] LaneNames => Lanes().Names;
    private static string LaneList => Lanes().List;

    private static (LaneInfo[] Of, string[] Names, string List) Lanes()
    {
        var known = lanes;
        if (ReferenceEquals(known.Of, LaneInfo.All)) return known;
        var names = Array.ConvertAll(LaneInfo.All, l => l.NoteTag.ToLowerInvariant());
        return lanes = (LaneInfo.All, names, string.Join(", ", names));
    }
    private static readonly string[] TimbreNames = { "bell", "pluck", "bar" };
    private static readonly string[] DifficultyNames = { "easy", "normal", "hard" };
    private static readonly HashSet<string> TopFields = new() { "format", "version", "title", "artist", "source", "difficulty", "speed", "timbres", "judge", "notes", "audio", "midi", "beats" };
    private static readonly HashSet<string> BeatFields = new() { "times", "perBar", "first" };
    /// <summary>The most beats a level keeps: an hour at 400 a minute.</summary>
    public const int MaxBeats = 24_000;
    private static readonly HashSet<string> AudioFields = new() { "file", "offset" };
    private static readonly HashSet<string> MidiFields = new() { "file", "offset" };
    private static readonly HashSet<string> NoteFields = new() { "onset", "lane", "pitch", "length", "loudness", "hold" };

    public static string LaneName(Lane lane) => LaneNames[(int)lane];
    public static string TimbreName(Timbre timbre) => TimbreNames[(int)timbre];
    public static string DifficultyName(Difficulty difficulty) => DifficultyNames[(int)difficulty];

    public static bool TryParseDifficulty(string text, out Difficulty difficulty)
    {
        var i = Array.IndexOf(DifficultyNames, text);
        difficulty = (Difficulty)Math.Max(i, 0);
        return i >= 0;
    }

    /// <summary>The level in a file's bytes; a <see cref="SongException"/> with the reason if it cannot be played.</summary>
    public static SongLevel Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new SongException($"it is too big ({bytes.Length / 1024} KB; a level file may hold up to {MaxBytes / 1024} KB)");
        if (IsBlank(bytes)) throw new SongException("the file is empty");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new SongException($"it is damaged or cut short{where}");
        }
        using (doc)
        {
            if (Platform.FileText.Problem(doc.RootElement) is { } problem) throw new SongException(problem);
            return Read(doc.RootElement);
        }
    }

    private static SongLevel Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
            || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new SongException($"it is not a Lanebeat level file (no \"format\": \"{Format}\")");
        var version = Number(root, "version", "");
        if (version != Math.Floor(version) || version < 1)
            throw new SongException($"\"version\" must be a whole number from 1, not {Said(version)}");
        if (version > Version)
            throw new SongException($"it was made by a newer version of the game (level version {Said(version)}; this one reads up to {Version})");
        CheckFields(root, TopFields, "");
        string? judge = null;
        if (root.TryGetProperty("judge", out var j))
        {
            if (j.ValueKind != JsonValueKind.String || Rules.JudgePreset.Find(j.GetString()) == null)
                throw new SongException($"\"judge\" must name a judge preset: {Rules.JudgePreset.Names}");
            judge = j.GetString();
        }

        var title = Text(root, "title", 120);
        var artist = root.TryGetProperty("artist", out _) ? Text(root, "artist", 120) : null;
        var source = Text(root, "source", 300);
        Difficulty? difficulty = null;
        if (root.TryGetProperty("difficulty", out var d))
        {
            if (d.ValueKind != JsonValueKind.String || !TryParseDifficulty(d.GetString()!, out var parsed))
                throw new SongException("\"difficulty\" must be \"easy\", \"normal\" or \"hard\"");
            difficulty = parsed;
        }
        var speed = Number(root, "speed", "");
        if (speed < MinSpeed || speed > MaxSpeed)
            throw new SongException($"\"speed\" is {Said(speed)}; a fall speed lies from {MinSpeed} to {MaxSpeed} units a second");

        var timbres = new Timbre?[LaneInfo.Count];
        if (root.TryGetProperty("timbres", out var t))
        {
            if (t.ValueKind != JsonValueKind.Object) throw new SongException("\"timbres\" must name a sound per lane, such as {\"star\": \"bell\"}");
            foreach (var entry in t.EnumerateObject())
            {
                var lane = Array.IndexOf(LaneNames, entry.Name);
                if (lane < 0) throw new SongException($"\"timbres\": there is no lane named \"{Clip(entry.Name)}\" ({LaneList})");
                var timbre = entry.Value.ValueKind == JsonValueKind.String ? Array.IndexOf(TimbreNames, entry.Value.GetString()) : -1;
                if (timbre < 0) throw new SongException($"\"timbres\": the {entry.Name} lane's sound must be \"bell\", \"pluck\" or \"bar\"");
                timbres[lane] = (Timbre)timbre;
            }
        }

        SongAudio? audio = null;
        if (root.TryGetProperty("audio", out var a)) audio = ReadAudio(a);
        SongMidi? midi = null;
        if (root.TryGetProperty("midi", out var m)) midi = ReadMidi(m);
        if (audio != null && midi != null) throw new SongException("it names both a recording (\"audio\") and a MIDI backing (\"midi\"); a level plays over one");
        SongBeats? beats = null;
        if (root.TryGetProperty("beats", out var b)) beats = ReadBeats(b);

        if (!root.TryGetProperty("notes", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new SongException("\"notes\" is missing or not a list of notes");
        var count = list.GetArrayLength();
        if (count == 0) throw new SongException("it has no notes");
        if (count > MaxNotes) throw new SongException($"it has too many notes ({count}; a level may have up to {MaxNotes})");

        var notes = new SongNote[count];
        var lastInLane = Enumerable.Repeat(double.NegativeInfinity, LaneInfo.Count).ToArray();
        // Where the lane is free again: after its note, or after the end of its long note.
        var freeFrom = Enumerable.Repeat(double.NegativeInfinity, LaneInfo.Count).ToArray();
        var i = 0;
        foreach (var n in list.EnumerateArray())
        {
            var at = $"note {i + 1}: ";
            if (n.ValueKind != JsonValueKind.Object) throw new SongException(at + "not a note ({\"onset\": ..., \"lane\": ..., ...})");
            CheckFields(n, NoteFields, at);
            var onset = Number(n, "onset", at);
            if (onset < 0) throw new SongException(at + $"onset {Said(onset)} is before the start");
            if (onset > MaxSeconds) throw new SongException(at + $"onset {Said(onset)} s is past the {MaxSeconds} s a level may last");
            if (i > 0 && onset < notes[i - 1].Onset)
                throw new SongException(at + $"onset {Said(onset)} comes before the note ahead of it ({Said(notes[i - 1].Onset)}); notes go in onset order");
            if (!n.TryGetProperty("lane", out var laneValue) || laneValue.ValueKind != JsonValueKind.String)
                throw new SongException(at + "\"lane\" is missing or not a lane name");
            var lane = Array.IndexOf(LaneNames, laneValue.GetString());
            if (lane < 0) throw new SongException(at + $"there is no lane named \"{Clip(laneValue.GetString()!)}\" ({LaneList})");
            if (onset - lastInLane[lane] < MinLaneGap - 1e-9)
                throw new SongException(at + $"comes {Said(onset - lastInLane[lane])} s after the {LaneNames[lane]} note before it; a lane needs {MinLaneGap} s between notes");
            if (onset < freeFrom[lane] - 1e-9)
                throw new SongException(at + $"comes while the {LaneNames[lane]} lane is still held (until {Said(freeFrom[lane] - MinLaneGap)} s); a lane needs {MinLaneGap} s after a long note");
            lastInLane[lane] = onset;
            var pitch = Number(n, "pitch", at);
            if (pitch != Math.Floor(pitch) || pitch < 0 || pitch > 127)
                throw new SongException(at + $"pitch {Said(pitch)} is not a MIDI note number (0 to 127)");
            var length = Number(n, "length", at);
            if (length <= 0 || length > MaxNoteLength)
                throw new SongException(at + $"length {Said(length)} s lies outside 0 to {MaxNoteLength} s");
            var loudness = n.TryGetProperty("loudness", out _) ? Number(n, "loudness", at) : 0.8;
            if (loudness < 0 || loudness > 1) throw new SongException(at + $"loudness {Said(loudness)} lies outside 0 to 1");
            // A tap leaves "hold" out; one given is a long note, held as long as a long note is.
            var hold = n.TryGetProperty("hold", out _) ? Number(n, "hold", at) : 0;
            if (n.TryGetProperty("hold", out _) && !(hold >= MinHold && hold <= MaxHold))
                throw new SongException(at + $"hold {Said(hold)} s lies outside {MinHold} to {MaxHold} s (leave it out for a tap)");
            freeFrom[lane] = onset + hold + (hold > 0 ? MinLaneGap : 0);
            notes[i++] = new SongNote(onset, (Lane)lane, (int)pitch, length, loudness, hold);
        }
        return new SongLevel(title, source, (float)speed, notes, timbres, difficulty) { Audio = audio, Midi = midi, Judge = judge, Artist = artist, Beats = beats };
    }

    /// <summary>A beat grid: its times in order, how many beats a bar, and which beat starts the first bar.</summary>
    private static SongBeats ReadBeats(JsonElement b)
    {
        const string Shape = "\"beats\" must be a beat grid, such as {\"perBar\": 4, \"first\": 0, \"times\": [0.5, 1.0]}";
        if (b.ValueKind != JsonValueKind.Object) throw new SongException(Shape);
        CheckFields(b, BeatFields, "\"beats\": ");
        if (!b.TryGetProperty("times", out var t) || t.ValueKind != JsonValueKind.Array) throw new SongException(Shape);
        var count = t.GetArrayLength();
        if (count > MaxBeats) throw new SongException($"\"beats\": too many beats ({count}; a level may keep up to {MaxBeats})");
        var times = new double[count];
        var i = 0;
        foreach (var v in t.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var x) || !double.IsFinite(x) || x < 0 || x > MaxSeconds)
                throw new SongException($"\"beats\": beat {i + 1} is not a time from 0 to {MaxSeconds} s");
            if (i > 0 && x <= times[i - 1]) throw new SongException($"\"beats\": beat {i + 1} ({Said(x)} s) does not come after the one before it");
            times[i++] = x;
        }
        var perBar = b.TryGetProperty("perBar", out _) ? Number(b, "perBar", "\"beats\": ") : 4;
        if (perBar != Math.Floor(perBar) || perBar < 1 || perBar > 16) throw new SongException($"\"beats\": perBar {Said(perBar)} is not a count of beats from 1 to 16");
        var first = b.TryGetProperty("first", out _) ? Number(b, "first", "\"beats\": ") : 0;
        if (first != Math.Floor(first) || first < 0 || first >= perBar) throw new SongException($"\"beats\": first {Said(first)} must be a beat's place in the first bar, 0 to {Said(perBar - 1)}");
        return new SongBeats(times, (int)perBar, (int)first);
    }

    /// <summary>
    /// The recording a level plays over: a plain file name in the level's own folder, never a
    /// path, so a level file can only name a recording that lies beside it.
    /// </summary>
    private static SongAudio ReadAudio(JsonElement a)
    {
        if (a.ValueKind != JsonValueKind.Object) throw new SongException("\"audio\" must name a recording, such as {\"file\": \"song.ogg\", \"offset\": 0}");
        CheckFields(a, AudioFields, "\"audio\": ");
        if (!a.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(f.GetString()))
            throw new SongException("\"audio\": \"file\" is missing or empty");
        var file = f.GetString()!;
        if (file.Length > 255 || file != Path.GetFileName(file) || file.Contains('/') || file.Contains('\\') || file is "." or ".."
            || Platform.FileText.NameProblem(file) != null)
            throw new SongException($"\"audio\": \"{Clip(file)}\" is not a plain file name (the recording must lie beside the level file)");
        var offset = a.TryGetProperty("offset", out _) ? Number(a, "offset", "\"audio\": ") : 0;
        if (Math.Abs(offset) > MaxSeconds) throw new SongException($"\"audio\": offset {Said(offset)} s lies outside -{MaxSeconds} to {MaxSeconds} s");
        return new SongAudio(file, offset);
    }

    /// <summary>
    /// The MIDI file a level's backing is played from: a path inside the level's own folder, by
    /// plain names joined with "/" (a level file comes from anywhere: it names nothing above or
    /// outside its folder).
    /// </summary>
    private static SongMidi ReadMidi(JsonElement m)
    {
        if (m.ValueKind != JsonValueKind.Object) throw new SongException("\"midi\" must name a MIDI file, such as {\"file\": \"song.mid\", \"offset\": 0}");
        CheckFields(m, MidiFields, "\"midi\": ");
        if (!m.TryGetProperty("file", out var f) || f.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(f.GetString()))
            throw new SongException("\"midi\": \"file\" is missing or empty");
        var file = f.GetString()!;
        if (!IsPathInside(file))
            throw new SongException($"\"midi\": \"{Clip(file)}\" is not a path inside the level file's folder (plain names joined by /, no .. and no leading /)");
        var offset = m.TryGetProperty("offset", out _) ? Number(m, "offset", "\"midi\": ") : 0;
        if (offset < 0 || offset > MaxSeconds) throw new SongException($"\"midi\": offset {Said(offset)} s lies outside 0 to {MaxSeconds} s");
        return new SongMidi(file, offset);
    }

    /// <summary>A relative path of plain names joined by "/": nothing that climbs out, starts at a root, or names a drive.</summary>
    public static bool IsPathInside(string path)
    {
        if (path.Length is 0 or > 255 || path.Contains('\\') || path.Contains(':') || Platform.FileText.NameProblem(path) != null || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part is "." or ".." || part.Trim().Length == 0) return false;
        return true;
    }

    /// <summary>The file's text: the fields first, then one note a line. A level with no long note, no artist and the default judge stays version 1, for older games.</summary>
    /// <param name="midi">The MIDI backing to name, in place of the level's own (an import names the file it was made from).</param>
    public static string Write(SongLevel level, SongMidi? midi = null)
    {
        midi ??= level.Midi;
        var v2 = level.Audio != null || midi != null || level.Judge != null || level.Artist != null || level.Notes.Any(n => n.Hold > 0);
        var v3 = level.Beats != null;
        var s = new StringBuilder();
        s.Append("{\n");
        s.Append($"  \"format\": \"{Format}\",\n");
        // A file that uses nothing newer stays readable by a game that knows only version 1.
        s.Append($"  \"version\": {(v3 ? 3 : v2 ? 2 : 1)},\n");
        s.Append($"  \"title\": {Quote(level.Title)},\n");
        if (level.Artist != null) s.Append($"  \"artist\": {Quote(level.Artist)},\n");
        s.Append($"  \"source\": {Quote(level.Source)},\n");
        if (level.Difficulty is { } d) s.Append($"  \"difficulty\": \"{DifficultyName(d)}\",\n");
        s.Append($"  \"speed\": {Show(level.Speed)},\n");
        var named = new List<string>();
        for (var l = 0; l < LaneInfo.Count; l++)
            if (level.Timbres[l] is { } timbre) named.Add($"\"{LaneNames[l]}\": \"{TimbreName(timbre)}\"");
        if (named.Count > 0) s.Append("  \"timbres\": { ").Append(string.Join(", ", named)).Append(" },\n");
        if (level.Audio is { } audio)
            s.Append($"  \"audio\": {{ \"file\": {Quote(audio.File)}, \"offset\": {Show(audio.Offset)} }},\n");
        if (midi != null)
            s.Append($"  \"midi\": {{ \"file\": {Quote(midi.File)}, \"offset\": {Show(midi.Offset)} }},\n");
        if (level.Judge != null) s.Append($"  \"judge\": {Quote(level.Judge)},\n");
        if (level.Beats is { } beats)
            s.Append($"  \"beats\": {{ \"perBar\": {beats.PerBar}, \"first\": {beats.First}, \"times\": [")
                .Append(string.Join(", ", beats.Times.Select(Show))).Append("] },\n");
        s.Append("  \"notes\": [\n");
        for (var i = 0; i < level.Notes.Count; i++)
        {
            var n = level.Notes[i];
            s.Append("    { \"onset\": ").Append(Show(n.Onset))
                .Append(", \"lane\": \"").Append(LaneNames[(int)n.Lane]).Append('"')
                .Append(", \"pitch\": ").Append(n.Pitch.ToString(CultureInfo.InvariantCulture))
                .Append(", \"length\": ").Append(Show(n.Length))
                .Append(", \"loudness\": ").Append(Show(n.Loudness));
            if (n.Hold > 0) s.Append(", \"hold\": ").Append(Show(n.Hold));
            s.Append(i + 1 < level.Notes.Count ? " },\n" : " }\n");
        }
        s.Append("  ]\n}\n");
        return s.ToString();
    }

    private static bool IsBlank(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    private static void CheckFields(JsonElement e, HashSet<string> known, string at)
    {
        var seen = new HashSet<string>();
        foreach (var p in e.EnumerateObject())
        {
            if (!known.Contains(p.Name)) throw new SongException(at + $"unknown field \"{Clip(p.Name)}\"");
            if (!seen.Add(p.Name)) throw new SongException(at + $"\"{p.Name}\" is given twice");
        }
    }

    private static double Number(JsonElement e, string name, string at)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var x) || !double.IsFinite(x))
            throw new SongException(at + $"\"{name}\" is missing or not a number");
        return x;
    }

    private static string Text(JsonElement e, string name, int max)
    {
        if (!e.TryGetProperty(name, out var v)) throw new SongException($"\"{name}\" is missing");
        if (v.ValueKind != JsonValueKind.String) throw new SongException($"\"{name}\" must be a text in quotes");
        var text = v.GetString()!.Trim();
        if (text.Length == 0) throw new SongException($"\"{name}\" is empty");
        if (text.Length > max) throw new SongException($"\"{name}\" is longer than {max} characters");
        if (Platform.FileText.NameProblem(text) is { } problem) throw new SongException($"\"{name}\" {problem}");
        return text;
    }

    // Names from a file are shown short, so a reason stays one line.
    private static string Clip(string text) => Platform.FileText.Shown(text, 24);

    // A number a reason quotes: short, however long the file wrote it.
    private static string Said(double value) => Platform.FileText.Number(value);

    private static string Show(double value) =>
        Math.Round(value, 4).ToString("0.####", CultureInfo.InvariantCulture);

    // Letters stay as they are, so a title reads in the file as on the screen.
    private static string Quote(string text) =>
        "\"" + JsonEncodedText.Encode(text, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString() + "\"";
}
