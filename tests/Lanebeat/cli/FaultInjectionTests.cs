using System.Text;
using Lanebeat.Game.Music;
using NAudio.Midi;

namespace Lanebeat.Tests;

/// <summary>
/// Every kind of file the game reads, damaged every way in one table, read by the game itself in
/// child processes: each is a line and a clean exit (0, or 2 for a file the command line names),
/// never an abort or the last-resort "stopped on an unexpected error". Files are batched where
/// the game reads many at once: one Songs page over a folder of every damaged song.
/// </summary>
public sealed class FaultInjectionTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    // ---- the table ----

    /// <summary>What a field's value becomes. "\uE000" stands for a raw 0xFF byte, which no string can hold.</summary>
    private static readonly (string Name, string Value)[] Values =
    {
        ("half a character", "\"\\ud800\""),
        ("a lone low half", "\"a\\udc00b\""),
        ("a bad byte", "\"T\uE000\""),
        ("a direction control", "\"\\u202Eevil\""),
        ("a control character", "\"a\\u0007b\""),
        ("a number for a text", "1"),
        ("true", "true"),
        ("an object", "{}"),
        ("a list", "[]"),
        ("null", "null"),
        ("NaN as text", "\"NaN\""),
        ("a huge number", "1e308"),
        ("a number past any", "1e999"),
        ("a huge negative number", "-1e308"),
        ("a tiny number", "1e-300"),
        ("four hundred digits", new string('9', 400)),
        ("a long text", "\"" + new string('x', 5000) + "\""),
    };

    /// <summary>What a field's name becomes.</summary>
    private static readonly (string Name, string Value)[] Names =
    {
        ("a field name of half a character", "\"\\udc00\""),
        ("a field name with a bad byte", "\"k\uE000\""),
    };

    /// <summary>Damage to a file's bytes as a whole, for every kind.</summary>
    private static readonly (string Name, Func<byte[], byte[]> Apply)[] Damage =
    {
        ("empty", _ => []),
        ("cut in half", b => b[..(b.Length / 2)]),
        ("cut after 20 bytes", b => b[..Math.Min(20, b.Length)]),
        ("bad bytes in the middle", b => Spliced(b, b.Length / 2, Enumerable.Repeat((byte)0xFF, 16).ToArray())),
        ("its head zeroed", b => Spliced(b, 4, new byte[8])),
        ("a huge size in its head", b => Spliced(b, 4, [0x7F, 0xFF, 0xFF, 0xFF])),
        ("random bytes after its head", b => [.. b[..Math.Min(b.Length, 12)], .. Random(b.Length)]),
    };

    // ---- the kinds ----

    private const string Level = """
        { "format": "lanebeat-level", "version": 2, "title": "Tune", "artist": "Someone", "source": "test",
          "difficulty": "normal", "speed": 5, "judge": "normal", "timbres": { "star": "bell" },
          "audio": { "file": "beat.wav", "offset": 0 },
          "notes": [ { "onset": 0.5, "lane": "star", "pitch": 72, "length": 0.5, "loudness": 0.8, "hold": 1 },
                     { "onset": 2, "lane": "sun", "pitch": 48, "length": 0.5 } ] }
        """;
    private static readonly string[] LevelFields = { "format", "version", "title", "artist", "source", "difficulty", "speed", "judge", "star", "file", "offset", "onset", "lane", "pitch", "length", "loudness", "hold", "notes", "audio", "timbres" };

    private const string Replay = """
        {"format":"lanebeat-replay","version":2,"scene":"Level_1","step_rate":240,"seed":0,"from_step":5,"time_scale":1,"random":1,"effects_random":1,"settings":{"LevelButton_2":1},"game_version":"1.0.0","autoplay":false,"difficulty":"normal"}
        {"step":30,"click":"StarButton","in_step":0.5}
        {"step":31,"release":"StarButton"}
        {"end":60,"score":0}

        """;
    private static readonly string[] ReplayFields = { "format", "version", "scene", "step_rate", "seed", "from_step", "time_scale", "random", "effects_random", "settings", "LevelButton_2", "game_version", "autoplay", "difficulty", "step", "click", "in_step", "release", "end", "score" };

    private const string Settings = """{ "LevelButton_2": 1, "best.Level_1": 500, "option.master_volume": 80 }""";
    private static readonly string[] SettingsFields = { "LevelButton_2", "best.Level_1", "option.master_volume" };

    /// <summary>Every mutation of a JSON text: each value at each field, each field's name, each damage to the whole.</summary>
    private static IEnumerable<(string Name, byte[] Bytes)> Mutations(string text, string[] fields)
    {
        foreach (var field in fields)
        {
            foreach (var (name, value) in Values) yield return ($"{field} {name}", Bytes(WithValue(text, field, value)));
            foreach (var (name, value) in Names) yield return ($"{field} {name}", Bytes(text.Replace($"\"{field}\"", value)));
        }
        foreach (var (name, apply) in Damage) yield return (name, apply(Bytes(text)));
    }

    /// <summary>The text with the value after the first <c>"field":</c> replaced.</summary>
    private static string WithValue(string text, string field, string value)
    {
        var at = text.IndexOf($"\"{field}\"", StringComparison.Ordinal);
        Assert.True(at >= 0, field);
        var start = text.IndexOf(':', at) + 1;
        while (text[start] == ' ') start++;
        var end = start;
        if (text[end] == '"')
        {
            end++;
            while (text[end] != '"') end += text[end] == '\\' ? 2 : 1;
            end++;
        }
        else if (text[end] is '{' or '[')
        {
            var depth = 0;
            do
            {
                if (text[end] is '{' or '[') depth++;
                else if (text[end] is '}' or ']') depth--;
                end++;
            } while (depth > 0);
        }
        else
        {
            while (text[end] is not (',' or '}' or ']' or ' ' or '\n')) end++;
        }
        return text[..start] + value + text[end..];
    }

    private static byte[] Bytes(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // U+E000 in UTF-8 is EE 80 80: each becomes one 0xFF.
        var list = new List<byte>(bytes.Length);
        for (var i = 0; i < bytes.Length; i++)
        {
            if (i + 2 < bytes.Length && bytes[i] == 0xEE && bytes[i + 1] == 0x80 && bytes[i + 2] == 0x80)
            {
                list.Add(0xFF);
                i += 2;
                continue;
            }
            list.Add(bytes[i]);
        }
        return list.ToArray();
    }

    private static byte[] Spliced(byte[] b, int at, byte[] with)
    {
        var copy = (byte[])b.Clone();
        for (var i = 0; i < with.Length && at + i < copy.Length; i++) copy[at + i] = with[i];
        return copy;
    }

    private static byte[] Random(int n)
    {
        var r = new System.Random(n);
        var bytes = new byte[n];
        r.NextBytes(bytes);
        return bytes;
    }

    /// <summary>A MIDI file whose track is named, so its names can be damaged too.</summary>
    private static byte[] Midi()
    {
        var events = new MidiEventCollection(1, 480);
        var head = events.AddTrack();
        head.Add(new TextEvent("Song Name", MetaEventType.SequenceTrackName, 0));
        head.Add(new TempoEvent(500_000, 0));
        var track = events.AddTrack();
        track.Add(new TextEvent("Lead Name", MetaEventType.SequenceTrackName, 0));
        for (var i = 0; i < 8; i++)
        {
            var on = new NoteOnEvent(i * 480, 1, 60 + i, 100, 240);
            track.Add(on);
            track.Add(on.OffEvent!);
        }
        events.PrepareForExport();
        var path = Path.GetTempFileName();
        try
        {
            MidiFile.Export(path, events);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static IEnumerable<(string Name, byte[] Bytes)> BinaryMutations(byte[] good, params (string Name, byte[] From, byte[] To)[] within)
    {
        foreach (var (name, apply) in Damage) yield return (name, apply(good));
        foreach (var (name, from, to) in within)
        {
            var at = good.AsSpan().IndexOf(from);
            Assert.True(at >= 0, name);
            yield return (name, [.. good[..at], .. to, .. good[(at + from.Length)..]]);
        }
    }

    /// <summary>Two seconds of four short bursts: a recording the charting finds notes in, quickly.</summary>
    private static byte[] Clicks()
    {
        const int rate = 22050;
        var left = new short[2 * rate];
        for (var b = 0; b < 4; b++)
            for (var i = 0; i < rate / 20; i++)
                left[(int)((0.25 + b * 0.4) * rate) + i] = (short)(16000 * Math.Sin(2 * Math.PI * 880 * i / rate));
        return RecordingPlanTests.Wav(rate, left, left);
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", name);

    // ---- the runs ----

    /// <summary>A child's ending: never an abort or a crash, never the last-resort line, never the code's insides.</summary>
    private static void AssertClean(GameProcess.Result run, string what, bool refusable)
    {
        Assert.True(run.Signal == null && (run.Status == 0 || refusable && run.Status == 2), $"{what}: {run}");
        Assert.DoesNotContain("unexpected error", run.Errors);
        Assert.DoesNotContain("Unhandled", run.Errors);
        Assert.DoesNotContain("   at ", run.Errors);
        if (run.Status == 2) Assert.True(run.Errors.TrimEnd().Split('\n').Length == 1, $"{what}: more than one line\n{run.Errors}");
    }

    private static void RunAll<T>(IEnumerable<T> items, Action<T> run) =>
        Parallel.ForEach(items, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run);

    /// <summary>The game's command line in this process: a crash here is an exception the test sees.</summary>
    private static GameProcess.Result InProcess(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var status = Program.Run(args, output, errors);
        return new GameProcess.Result(status, output.ToString(), errors.ToString(), new System.Text.Json.Nodes.JsonObject());
    }

    private static GameProcess.Result Game(params string[] args)
    {
        using var game = GameProcess.Start(null, args);
        return game.Finish();
    }

    [Fact]
    public void The_Songs_page_lists_a_folder_of_every_damaged_song_and_each_says_what_is_wrong()
    {
        var songs = dir.Path("songs");
        Directory.CreateDirectory(songs);
        var files = new List<string>();
        void Put(string name, byte[] bytes)
        {
            var file = Path.Combine(songs, name);
            File.WriteAllBytes(file, bytes);
            files.Add(file);
        }
        var n = 0;
        foreach (var (_, bytes) in Mutations(Level, LevelFields)) Put($"level-{n++}.json", bytes);
        foreach (var (_, bytes) in BinaryMutations(Midi(),
                     ("a name with a bad byte", "Lead Name"u8.ToArray(), [0x4C, 0xFF, 0xFE, 0x64, 0x20, 0x4E, 0x61, 0x6D, 0x65]),
                     ("a name with a direction control", "Song Name"u8.ToArray(), [0xE2, 0x80, 0xAE, 0x6F, 0x6E, 0x67, 0x20, 0x4E, 0x61]),
                     ("a name of a lone half in UTF-8", "Song Name"u8.ToArray(), [0xED, 0xA0, 0x80, 0x67, 0x20, 0x4E, 0x61, 0x6D, 0x65])))
            Put($"midi-{n++}.mid", bytes);
        var wav = RecordingPlanTests.Wav(22050, new short[11025], new short[11025]);
        foreach (var (kind, good) in new[] { ("wav", wav), ("ogg", File.ReadAllBytes(Fixture("burst.ogg"))), ("mp3", File.ReadAllBytes(Fixture("burst.mp3"))), ("flac", File.ReadAllBytes(Fixture("burst.flac"))) })
            foreach (var (_, bytes) in BinaryMutations(good))
                Put($"recording-{n++}.{kind}", bytes);
        // A chart kept beside a sound recording, damaged: the recording is charted afresh.
        var charted = Path.Combine(songs, "charted.wav");
        File.WriteAllBytes(charted, Clicks());
        Assert.NotNull(Recordings.Open(charted, Difficulty.Normal).Level);
        var chart = File.ReadAllText(Recordings.ChartPath(charted));
        File.Delete(charted);
        File.Delete(Recordings.ChartPath(charted));
        foreach (var (_, bytes) in Mutations(chart, ["format", "edition", "recording", "seconds", "beatsPerBar", "beats", "onsets"]).Where((_, i) => i % 3 == 0))
        {
            var copy = Path.Combine(songs, $"charted-{n++}.wav");
            File.WriteAllBytes(copy, Clicks());
            File.WriteAllBytes(Recordings.ChartPath(copy), bytes);
            files.Add(copy);
        }

        // In the game's own reading, each file is a song or a one-line reason.
        var shelf = new SongShelf(SongShelf.WithFolder(songs));
        var seen = 0;
        for (var i = 0; i < shelf.Count; i++)
        {
            var entry = shelf.Entry(i);
            if (!entry.Path.StartsWith(songs, StringComparison.Ordinal)) continue;
            seen++;
            Assert.True(entry.Level != null || !string.IsNullOrWhiteSpace(entry.Problem), entry.Path);
            if (entry.Problem != null) Assert.DoesNotContain("\n", entry.Problem);
            if (entry.Level != null)
            {
                Assert.Null(Platform.FileText.NameProblem(entry.Level.Title));
                Assert.Null(Platform.FileText.NameProblem(entry.Level.Source));
            }
        }
        Assert.Equal(files.Count, seen);

        // And the page itself, in the game, over the whole folder.
        AssertClean(Game("--headless", "--scene", "Songs", "--songs", songs, "--seconds", "1", "--settings", dir.Path("settings.json")), "the Songs page", refusable: false);
        // Each damaged level and MIDI file named on the command line: refused in one line, or played;
        // all through the game's command line here, every seventh in a game of its own.
        var named = files.Where(f => !f.Contains("recording-") && !f.Contains("charted-")).ToList();
        foreach (var file in named)
            AssertClean(InProcess("--headless", "--song", file, "--seconds", "0.2", "--settings", dir.Path("song.json")), file, refusable: true);
        RunAll(named.Where((_, i) => i % 7 == 0), file =>
            AssertClean(Game("--headless", "--song", file, "--seconds", "0.2", "--settings", file + ".settings"), file, refusable: true));
    }

    [Fact]
    public void Damaged_replays_are_refused_in_one_line_and_Watch_on_a_damaged_kept_one_stays_on_the_page()
    {
        var good = dir.Path("good.replay");
        File.WriteAllText(good, Replay);
        AssertClean(Game("--headless", "--replay", good, "--settings", dir.Path("good.json")), "the sound replay", refusable: false);

        // Every one through the game's command line here, every eighth in a game of its own.
        var all = Mutations(Replay, ReplayFields).Select((m, i) => (m.Name, m.Bytes, Index: i)).ToList();
        foreach (var m in all)
        {
            var file = dir.Path($"bad-{m.Index}.replay");
            File.WriteAllBytes(file, m.Bytes);
            AssertClean(InProcess("--headless", "--replay", file, "--settings", dir.Path("replays.json")), m.Name, refusable: true);
        }
        RunAll(all.Where(m => m.Index % 8 == 0), m =>
            AssertClean(Game("--headless", "--replay", dir.Path($"bad-{m.Index}.replay"), "--settings", dir.Path($"bad-{m.Index}.json")), m.Name, refusable: true));

        // Kept replays as the index knows them, so the level select offers Watch on each.
        RunAll(all.Where(m => m.Index % 8 == 4), m =>
        {
            var home = dir.Path($"kept-{m.Index}");
            var replays = Path.Combine(home, ReplayLibrary.FolderName);
            Directory.CreateDirectory(replays);
            const string name = "Level_1-20260101-000000000" + ReplayLibrary.Extension;
            File.WriteAllBytes(Path.Combine(replays, name), m.Bytes);
            File.WriteAllText(Path.Combine(replays, ReplayLibrary.IndexName), $"lanebeat kept replays 1\n{name} 100\n");
            var run = Game("--headless", "--scene", "Levels", "--click", "WatchButton_1@0.2", "--seconds", "0.5", "--settings", Path.Combine(home, "settings.json"));
            AssertClean(run, m.Name, refusable: false);
            Assert.Equal("Levels", run.Summary["scene"]!.GetValue<string>());
        });
    }

    [Fact]
    public void A_damaged_settings_file_is_set_aside_with_one_warning_and_play_goes_on()
    {
        RunAll(Mutations(Settings, SettingsFields).Select((m, i) => (m.Name, m.Bytes, Index: i)).Where(m => m.Index % 2 == 0), m =>
        {
            var file = dir.Path($"settings-{m.Index}.json");
            File.WriteAllBytes(file, m.Bytes);
            var run = Game("--headless", "--scene", "Levels", "--seconds", "0.2", "--settings", file);
            AssertClean(run, m.Name, refusable: false);
            Assert.True(run.Errors.TrimEnd().Split('\n').Length <= 1, $"{m.Name}: more than one warning\n{run.Errors}");
        });
    }
}
