/*
 * Tests replays from both ends: what a Session records, and what Replay.Parse accepts. The
 * round-trip tests play a run with RunNoting, parse the recorded file or the session's own trail,
 * play that, and compare summaries and the step of each clip. The refusal tests put each case of
 * BadFiles through Parse and then through the command line, which must give the same reason in one
 * line. The rest make writing fail, or press buttons that do not exist, and check whether the game
 * plays on or stops. Files are made in a temporary folder that belongs to one test.
 */
using System.Text;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Replays play a run again step for step, and a file that is not a sound replay is refused in one line.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-replay-").FullName;

    /// <summary>
    /// Failing to delete the folder is no test failure; TempFolders.Later takes it over.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    /// <summary>
    /// Uses the engine's own scene list and the program's step rate limits, which are the 24 and
    /// 2000 quoted in the refusals below. The command line has to reach the same verdict as this
    /// call, since a later test compares the two messages.
    /// </summary>
    private static Replay Parse(string text) =>
        Replay.Parse(text, Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate);

    [Fact]
    public void A_replay_names_the_version_of_the_game_that_made_it_and_older_ones_name_none()
    {
        var made = Parse(Replay.HeaderLine("Level_1", 240, 0, []) + "\n" + Replay.EndLine(10, 0) + "\n");
        Assert.Equal(Lanebeat.Platform.GameVersion.Text, made.GameVersion);
        // The pattern is open at its end, so a suffix after the three numbers is allowed. The
        // handwritten Header below has no game version and must give null, not an error.
        Assert.Matches(@"^\d+\.\d+\.\d+", made.GameVersion);
        Assert.Null(Parse(Header + "\n{\"end\":1}\n").GameVersion);
    }

    /// <summary>Runs a session to its end, noting every clip with the step it sounded in.</summary>
    private static (Session Session, List<(long Step, string Clip)> Clips, string Errors) RunNoting(RunOptions options, ISettings? settings = null)
    {
        var errors = new StringWriter();
        // Without settings from the caller the session gets an empty store, like a player who has
        // unlocked and saved nothing. A replay that depends on more than it carries will show it
        // here.
        var session = new Session(options, settings ?? new MemorySettings(), new StringWriter(), errors);
        var clips = new List<(long, string)>();
        // Notes the engine's frame count at the moment a clip sounds, so two runs are equal only
        // if each clip falls in the same step. The hook goes in before the first Advance.
        session.Engine.ClipPlayed = clip => clips.Add((session.Engine.Frames, clip.Name));
        while (!session.Finished) session.Advance();
        // Callers read the recorded file straight afterwards, so the session has to be closed
        // before this returns.
        session.Close();
        return (session, clips, errors.ToString());
    }

    [Theory]
    [InlineData(1, 240, 0UL, 25)]
    [InlineData(2, 60, 7UL, 28)]
    [InlineData(3, 144, 42UL, 80)]
    [InlineData(4, 240, 3UL, 130)]
    [InlineData(5, 1000, 9UL, 22)]
    [InlineData(6, 30, ulong.MaxValue, 50)]
    public void A_recorded_autoplay_replays_to_the_same_summary_and_the_same_clips_in_the_same_steps(int level, int rate, ulong seed, double seconds)
    {
        // The cases cover step rates from 30 to 1000 and seeds up to the largest ulong, which must
        // come through the JSON text without losing a digit.
        var file = Path.Combine(dir, $"level{level}.replay");
        var recorded = RunNoting(new RunOptions
        {
            Scene = $"Level_{level}", Headless = true, Autoplay = true, StepRate = rate, Seed = seed, Seconds = seconds, RecordPath = file,
        });
        var text = File.ReadAllText(file);
        // The file and the trail the session holds in memory must be the same text, so tests may
        // parse either one.
        Assert.Equal(string.Join("\n", recorded.Session.TrailLines) + "\n", text);

        // Gives no scene, seed, step rate or length: all of that has to come from the replay
        // itself.
        var replayed = RunNoting(new RunOptions { Replay = Parse(text), Headless = true });

        Assert.Equal("", replayed.Errors);
        Assert.Equal(recorded.Session.SummaryJson(), replayed.Session.SummaryJson());
        Assert.Equal(recorded.Clips, replayed.Clips);
        // Autoplay sounds one clip for each note. This also keeps the comparison above from
        // passing on two lists that are short in the same way.
        Assert.Equal(Kit.Summary(recorded.Session).GetProperty("notes").GetInt32(), recorded.Clips.Count);
    }

    [Fact]
    public void A_replay_starts_from_the_unlocks_it_was_recorded_with_and_leaves_the_players_own_alone()
    {
        // A player with level 5 open plays it, wins, and opens level 6.
        var theirs = new MemorySettings();
        theirs.SetInt("LevelButton_5", 1);
        var file = Path.Combine(dir, "run.replay");
        var options = new RunOptions
        {
            Scene = "Levels", Headless = true, Autoplay = true, Seconds = 26, RecordPath = file,
            Clicks = new[] { new ScriptedClick("LevelButton_5", 0.5), new ScriptedClick("NextLevelButton", 25) },
        };
        var recorded = RunNoting(options, theirs);
        // NextLevelButton leads back to the level select, so the run crosses three scenes and both
        // clicks must find their button again in the replay.
        Assert.Equal("Levels", recorded.Session.Engine.Scene!.Name);
        Assert.Equal(1, theirs.GetInt("LevelButton_6"));

        // Played on a machine where nothing is unlocked.
        var mine = new MemorySettings();
        // Level 5 is locked in this store, so the recorded press on its button can only work if
        // the replay brings the unlock with it.
        var replayed = RunNoting(new RunOptions { Replay = Parse(File.ReadAllText(file)), Headless = true }, mine);
        Assert.Equal("", replayed.Errors);
        Assert.Equal(recorded.Session.SummaryJson(), replayed.Session.SummaryJson());
        Assert.Equal(recorded.Clips, replayed.Clips);
        // Neither the unlock the replay brought along nor the one won during it may reach the
        // viewer's own settings.
        Assert.Equal(0, mine.GetInt("LevelButton_5"));
        Assert.Equal(0, mine.GetInt("LevelButton_6"));
    }

    [Fact]
    public void A_replay_is_judged_against_the_bests_its_run_had_so_its_results_say_new_best_only_where_the_run_did()
    {
        // The player's best on level 1 is out of reach, so the run sets no new best.
        var theirs = new MemorySettings();
        // Sets every kind of best, since beating any one of them could be enough to make the
        // result say new best.
        foreach (var kind in Game.Play.Bests.Kinds) theirs.SetInt(Game.Play.Bests.Key("Level_1", kind), 99999);
        var file = Path.Combine(dir, "bested.replay");
        var recorded = RunNoting(new RunOptions { Scene = "Level_1", Headless = true, Autoplay = true, Seconds = 25, RecordPath = file }, theirs);
        Assert.False(Kit.Summary(recorded.Session).GetProperty("results").GetProperty("new_best").GetBoolean());

        // Watched where nothing is kept, it still reads as the run did.
        var replayed = RunNoting(new RunOptions { Replay = Parse(File.ReadAllText(file)), Headless = true }, new MemorySettings());
        Assert.Equal("", replayed.Errors);
        Assert.Equal(recorded.Session.SummaryJson(), replayed.Session.SummaryJson());
    }

    /// <summary>
    /// A sound version 1 header with the fewest fields these tests need. It has no line break at
    /// its end, so a case can cut off the closing brace with [..^1] and add more fields.
    /// </summary>
    private const string Header = """{"format":"lanebeat-replay","version":1,"scene":"Level_1","step_rate":240,"seed":0}""";
    private const string Sound = Header + "\n" + """{"step":412,"click":"StarButton"}""" + "\n" + """{"step":500,"click":"SunButton"}""" + "\n" + """{"end":600}""" + "\n";

    private static byte[] RandomBytes(int seed)
    {
        // A fixed seed gives the same bytes at each run, so a failing case can be repeated.
        var bytes = new byte[700];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A song's replay whose level names its music beside it (<paramref name="named"/>), the header's music as given.</summary>
    private static string SongReplay(string music, string named = "\"audio\":{\"file\":\"beat.wav\",\"offset\":0}")
    {
        // The level is a JSON document of its own. It is kept as text here because a replay
        // carries it inside a string.
        var level = "{\"format\":\"lanebeat-level\",\"version\":2,\"title\":\"Beat\",\"source\":\"test\",\"speed\":5," + named
            + ",\"notes\":[{\"onset\":1,\"lane\":\"star\",\"pitch\":60,\"length\":0.2}]}";
        // Serialize quotes and escapes the level so that it fits into the header as one string. An
        // empty music argument leaves the field out, and the two closing braces end the song and
        // then the header.
        return """{"format":"lanebeat-replay","version":1,"scene":"Song","step_rate":240,"seed":0,"song":{"name":"beat.json","bests":"song.0","level":"""
            + System.Text.Json.JsonSerializer.Serialize(level) + (music.Length > 0 ? ",\"music\":" + music : "") + "}}\n{\"end\":1}\n";
    }

    /// <summary>
    /// A digest of the right form, 64 hex digits, so that cases using it are refused for their
    /// folder or their level and not for the digest.
    /// </summary>
    private const string Sha = "\"sha256\":\"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\"";

    /// <summary>
    /// Puts a new value in front of the old one, which moves to a field named "was". For "seed" and
    /// "-3" the text "seed":0 becomes "seed":-3,"was":0. The value is raw JSON and may bring more
    /// fields along, as the cases that pass "0," followed by another field do.
    /// </summary>
    private static string WithHeader(string field, string value) => Header.Replace($"\"{field}\":", $"\"{field}\":{value},\"was\":") + "\n{\"end\":1}\n";

    /// <summary>
    /// Each case has a name for the failure message, the file's bytes, and a part of the reason
    /// expected. Bytes are used because some cases are not valid text. The cuts are counted from
    /// Sound: [..^4] takes off the line break, the brace and two digits, leaving {"end":6, which
    /// still shows a number but is not a whole record.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "empty file", [], "the file is empty" },
        { "only blank lines", Utf8("\n  \n\r\n"), "the file is empty" },
        { "random bytes", RandomBytes(7), "it is not a replay" },
        { "random bytes after a header", [.. Utf8(Header + "\n"), .. RandomBytes(8)], "line 2 is damaged" },
        { "a settings file", Utf8("{\n  \"LevelButton_2\": 1\n}\n"), "it is not a replay" },
        { "a JSON list", Utf8("[1, 2, 3]\n"), "it is not a replay" },
        { "another program's JSON lines", Utf8("{\"format\":\"something-else\",\"version\":1}\n{\"end\":1}\n"), "it is not a replay" },
        { "version 3", Utf8(WithHeader("version", "3")), "made by a newer version of the game (replay version 3" },
        { "version 0", Utf8(WithHeader("version", "0")), "\"version\" is 0" },
        { "version as text", Utf8(WithHeader("version", "\"1\"")), "\"version\" is missing or not a whole number" },
        { "missing end line", Utf8(Sound[..Sound.LastIndexOf("{\"end\"", StringComparison.Ordinal)]), "the end-of-run record is missing" },
        { "cut mid-line", Utf8(Sound[..(Header.Length + 12)]), "line 2 is damaged or cut short" },
        { "cut inside the end line", Utf8(Sound[..^4]), "line 4 is damaged or cut short" },
        { "steps going backwards", Utf8(Header + "\n{\"step\":500,\"click\":\"StarButton\"}\n{\"step\":499,\"click\":\"SunButton\"}\n{\"end\":600}\n"), "line 3: \"step\" is 499" },
        { "a negative step", Utf8(Header + "\n{\"step\":-1,\"click\":\"StarButton\"}\n{\"end\":600}\n"), "line 2: \"step\" is -1" },
        { "a click without a button", Utf8(Header + "\n{\"step\":1,\"click\":\"\"}\n{\"end\":600}\n"), "line 2: \"click\" is missing" },
        { "a record that is not an object", Utf8(Header + "\n[412]\n{\"end\":600}\n"), "line 2 is not a record" },
        { "the end before the last click", Utf8(Header + "\n{\"step\":500,\"click\":\"StarButton\"}\n{\"end\":499}\n"), "line 3: \"end\" is 499" },
        { "unknown scene", Utf8(WithHeader("scene", "\"Level_9\"")), "there is no scene named \"Level_9\"" },
        { "step_rate 0", Utf8(WithHeader("step_rate", "0")), "\"step_rate\" is 0, outside 24..2000" },
        { "step_rate 10", Utf8(WithHeader("step_rate", "10")), "\"step_rate\" is 10, outside 24..2000" },
        { "step_rate 5000", Utf8(WithHeader("step_rate", "5000")), "\"step_rate\" is 5000, outside 24..2000" },
        { "a negative seed", Utf8(WithHeader("seed", "-3")), "\"seed\" is missing or not a whole number" },
        { "settings that are not values", Utf8(WithHeader("seed", "0,\"settings\":{\"LevelButton_2\":\"yes\"}")), "setting \"LevelButton_2\" is not a whole number" },
        { "a record after the end", Utf8(Sound + "{\"step\":601,\"click\":\"StarButton\"}\n"), "line 5: a record after the end of the run" },
        // Hand-made ends that would run for ages: at most an hour of play after the last click.
        { "the largest end step", Utf8(Header + "\n{\"end\":9223372036854775807}\n"), "line 2: \"end\" is 9223372036854775807, more than an hour of play after the start (at most 864000)" },
        { "an end an hour and a step after the last click", Utf8(Header + "\n{\"step\":500,\"click\":\"StarButton\"}\n{\"end\":864501}\n"), "more than an hour of play after the last click (at most 864500)" },
        { "a line longer than any replay line", Utf8(Header + "\n{\"step\":1,\"click\":\"" + new string('S', 70_000) + "\"}\n{\"end\":2}\n"), "line 2 is longer than 64 KB" },
        { "a blank line inside", Utf8(Header + "\n\n{\"end\":2}\n"), "line 2 is damaged or cut short" },
        { "a game version that is not text", Utf8(WithHeader("seed", "0,\"game_version\":3")), "\"game_version\" is not a version such as \"1.2.3\"" },
        { "a game version with a line break", Utf8(WithHeader("seed", "0,\"game_version\":\"1.0\\n2\"")), "\"game_version\" is not a version" },
        { "song rules newer than the game's", Utf8(Header[..^1] + ",\"rules\":99}\n{\"end\":2}\n"), "judged by newer rules (song rules 99" },
        { "song rules 0", Utf8(Header[..^1] + ",\"rules\":0}\n{\"end\":2}\n"), "\"rules\" is 0" },
        { "a trail that dropped clicks", Utf8(Header[..^1] + ",\"clicks_dropped\":3}\n{\"end\":2}\n"), "3 earlier ones were dropped" },
        // A song's music is only ever the file its level names, in a whole, plain folder, by the file's digest.
        { "music in a relative folder", Utf8(SongReplay("{" + Sha + ",\"folder\":\"songs\"}")), "\"folder\" is not a whole, plain folder path" },
        { "music in a folder that climbs", Utf8(SongReplay("{" + Sha + ",\"folder\":\"/home/p/songs/../../../etc\"}")), "\"folder\" is not a whole, plain folder path" },
        { "music in a folder with a control character", Utf8(SongReplay("{" + Sha + ",\"folder\":\"/songs\\u0000/x\"}")), "\"folder\" is not a whole, plain folder path" },
        { "music without a digest", Utf8(SongReplay("{\"folder\":\"/songs\"}")), "\"music\" must be" },
        { "music whose digest is a path", Utf8(SongReplay("{\"sha256\":\"../../etc/passwd\"}")), "\"music\" must be" },
        { "a level naming a recording outside its folder", Utf8(SongReplay("{" + Sha + "}", "\"audio\":{\"file\":\"../beat.wav\"}")), "its song cannot be played" },
        { "a level naming a MIDI by a whole path", Utf8(SongReplay("{" + Sha + "}", "\"midi\":{\"file\":\"/etc/beat.mid\"}")), "its song cannot be played" },
        { "a mid-run start without its state", Utf8(Header.Replace("\"version\":1", "\"version\":2")[..^1] + ",\"from_step\":5}\n{\"end\":2}\n"), "\"time_scale\" is missing" },
        // Hand-edited values of the wrong kind, and text that is not text: one line each, never a crash.
        { "a time scale as text", Utf8(MidRun("\"1\"")), "\"time_scale\" is missing or not a time scale" },
        { "a time scale of NaN as text", Utf8(MidRun("\"NaN\"")), "\"time_scale\" is missing or not a time scale" },
        { "a time scale that is true", Utf8(MidRun("true")), "\"time_scale\" is missing or not a time scale" },
        { "a time scale that is an object", Utf8(MidRun("{}")), "\"time_scale\" is missing or not a time scale" },
        { "a scene that is half a character", Utf8(WithHeader("scene", "\"\\ud800\"")), "line 1: \"scene\" is not valid text" },
        { "a click name that is half a character", Utf8(Header + "\n{\"step\":1,\"click\":\"Star\\udc00\"}\n{\"end\":2}\n"), "line 2: \"click\" is not valid text" },
        { "a click name with a direction control", Utf8(Header + "\n{\"step\":1,\"click\":\"\\u202EStar\"}\n{\"end\":2}\n"), "line 2: \"click\" holds a direction control" },
        { "autoplay as text", Utf8(WithHeader("seed", "0,\"autoplay\":\"yes\"")), "\"autoplay\" must be true or false" },
        { "dropped clicks as text", Utf8(Header[..^1] + ",\"clicks_dropped\":\"many\\nlines\"}\n{\"end\":2}\n"), "(some earlier ones were dropped)" },
    };

    /// <summary>
    /// Builds a version 2 header for a run that starts at step 5, with the end just after it at
    /// step 6. The time scale is put in as raw JSON, so the caller adds the quotes when it wants
    /// text; the other state fields are well formed, which leaves the time scale as the only reason
    /// to refuse.
    /// </summary>
    private static string MidRun(string timeScale) =>
        Header.Replace("\"version\":1", "\"version\":2")[..^1] + ",\"from_step\":5,\"time_scale\":" + timeScale + ",\"random\":1,\"effects_random\":1}\n{\"end\":6}\n";

    /// <summary>
    /// At 240 steps a second an hour is 240 × 3600 = 864000 steps, so after a click at step 500 the
    /// end may be 864500 at the latest. BadFiles holds the other side of the limit, 864501.
    /// </summary>
    [Fact]
    public void The_end_may_lie_a_whole_hour_after_the_last_click()
    {
        var replay = Parse(Header + "\n{\"step\":500,\"click\":\"StarButton\"}\n{\"end\":864500}\n");
        Assert.Equal(864_500, replay.Steps);
    }

    // Each of these once hung the game (a FIFO nobody writes) or read until memory ran out.
    [Theory]
    [InlineData("fifo", "it is not a regular file")]
    [InlineData("/dev/zero", "it is not a regular file")]
    [InlineData("/dev/urandom", "it is not a regular file")]
    [InlineData("link to /dev/zero", "it is not a regular file")]
    [InlineData("too big", "it is larger than 64 MB")]
    public void A_replay_that_is_no_plain_file_of_a_sane_size_is_refused_unread(string what, string reason)
    {
        // The device names and the FIFO need a Unix-like system. This path is used by the cases
        // that make a file of their own.
        var file = Path.Combine(dir, "odd.replay");
        switch (what)
        {
            case "fifo": SettingsTests.MakeFifo(file); break;
            case "link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            case "too big":
                using (var f = File.Create(file))
                {
                    // The file begins as a sound replay and is then stretched to one byte over the
                    // limit, so its size is the reason to refuse it.
                    f.Write(Utf8(Sound));
                    f.SetLength(Replay.MaxBytes + 1); // sparse: costs no disk
                }
                break;
            // The remaining cases are device paths and are passed to the game as they stand.
            default: file = what; break;
        }

        var run = CommandLineTests.Run(Path.Combine(dir, "settings.json"), "--replay", file, "--headless");

        CommandLineTests.AssertOneLineRefusal(run, $"refusing replay {file}: {reason}");
    }

    /// <summary>Takes so many bytes, then fails the way a full disk does: part of a write, then an error.</summary>
    private sealed class FillingStream(Stream inner, long room) : Stream
    {
        /// <summary>
        /// Writes what still fits and then throws. With room for 1000 bytes and 990 used, a write
        /// of 60 puts down 10 and fails, which leaves a torn line in the file. Once full, each
        /// further write that is not empty puts down nothing and throws again, until SetLength
        /// makes room. The lower bound of 0 keeps the slice valid if the inner stream is already
        /// longer than the room.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            var fits = (int)Math.Min(buffer.Length, Math.Max(0, room - inner.Length));
            inner.Write(buffer[..fits]);
            if (fits < buffer.Length) throw new IOException("No space left on device");
        }

        /// <summary>
        /// Goes through the span version, so the limit holds whichever overload the writer calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        /// <summary>
        /// Passed on, unlike reading and seeking, so that a torn last line can be cut off after a
        /// failed write.
        /// </summary>
        public override void SetLength(long value) => inner.SetLength(value);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Closes the file underneath, which the test reads back afterwards.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    // Full from the start, the header is the write that fails: the game goes on all the same.
    [Fact]
    public void A_disk_full_from_the_start_warns_once_and_the_game_plays_on()
    {
        // On Linux a write to /dev/full fails as if the disk had no space left, so no part of the
        // recording can be stored.
        var (status, output, errors) = CommandLineTests.Run(Path.Combine(dir, "settings.json"),
            "--scene", "Level_1", "--autoplay", "--headless", "--seconds", "3", "--record", "/dev/full");

        Assert.True(status == 0, errors);
        // One line in all: after the first failure the game must not warn again at each later
        // click or at the end.
        var warning = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.Contains("could not write the replay /dev/full (No space left on device", warning);
        Assert.Contains("stopped recording at its start and playing on", warning);
        var summary = System.Text.Json.JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]).RootElement;
        // Three seconds at 240 steps each are 720 frames, so the run went its full length after
        // the recording stopped.
        Assert.Equal(720, summary.GetProperty("frames").GetInt64());
    }

    // A replay is the run it records: a press of a button its run never had ends it, non-zero.
    [Fact]
    public void A_replay_pressing_a_button_that_is_not_there_stops_in_one_line_and_exits_2()
    {
        var file = Path.Combine(dir, "odd.replay");
        // Both clicks name buttons that do not exist. Only the one at step 10 may be reported,
        // since the run stops there and never gets to step 20.
        File.WriteAllText(file, "{\"format\":\"lanebeat-replay\",\"version\":1,\"scene\":\"Level_1\",\"step_rate\":240,\"seed\":0}\n"
            + "{\"step\":10,\"click\":\"NoSuchButton\"}\n{\"step\":20,\"click\":\"NorThisOne\"}\n{\"end\":480}\n");

        var (status, output, errors) = CommandLineTests.Run(Path.Combine(dir, "settings.json"), "--replay", file, "--headless");

        Assert.Equal(2, status);
        var line = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.Contains("replay step 10: no active, interactable button named \"NoSuchButton\"", line);
        // A run stopped this way prints no summary, so its output cannot be taken for a finished
        // run.
        Assert.DoesNotContain("{\"scene\"", output);
    }

    [Fact]
    public void A_disk_that_fills_up_while_recording_stops_the_recording_not_the_game()
    {
        var file = Path.Combine(dir, "full.replay");
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new RunOptions { Scene = "Level_1", Headless = true, Autoplay = true, Seconds = 25, RecordPath = file };
        // The last argument replaces the way the session opens its recording, giving it a real
        // file with room for 1000 bytes. The header and a number of clicks fit before it is full.
        var session = new Session(options, new MemorySettings(), output, errors, path => new FillingStream(File.Create(path), 1000));

        Assert.Equal(0, Program.Drive(session, output, errors));

        Assert.True(session.RecordingFailed);
        var warning = Assert.Single(errors.ToString().TrimEnd('\n').Split('\n'));
        Assert.Contains($"could not write the replay {file} (No space left on device); stopped recording at step", warning);
        var summary = System.Text.Json.JsonDocument.Parse(output.ToString().TrimEnd().Split('\n')[^1]).RootElement;
        Assert.True(summary.GetProperty("winner").GetBoolean());
        // Winning with each note caught shows that the lost recording did not disturb the steps
        // that followed.
        Assert.Equal(summary.GetProperty("notes").GetInt32(), summary.GetProperty("caught").GetInt32());
        // Cut back to its last whole line, and refused as the incomplete recording it is.
        var text = File.ReadAllText(file);
        Assert.EndsWith("}\n", text);
        // The upper bound is the room in the stream. The lower one shows that the lines written
        // before the failure were kept, not only the header.
        Assert.InRange(text.Length, 500, 1000);
        // Parsing each line proves that the cut fell between two records.
        foreach (var line in text.TrimEnd('\n').Split('\n')) System.Text.Json.JsonDocument.Parse(line).Dispose();
        var run = CommandLineTests.Run(Path.Combine(dir, "settings.json"), "--replay", file, "--headless");
        CommandLineTests.AssertOneLineRefusal(run, "it is cut short: the end-of-run record is missing");
    }

    [Fact]
    public void A_trail_from_a_later_scene_plays_that_scene_again_exactly()
    {
        // Level 5 won, back to the select, then level 2 (which sets its own time scale) played a while.
        var settings = new MemorySettings();
        settings.SetInt("LevelButton_5", 1);
        settings.SetInt("LevelButton_2", 1);
        var options = new RunOptions
        {
            Scene = "Levels", Headless = true, Autoplay = true, Seconds = 40, Seed = 11,
            Clicks = new[] { new ScriptedClick("LevelButton_5", 0.5), new ScriptedClick("NextLevelButton", 25), new ScriptedClick("LevelButton_2", 26) },
        };
        // The session goes from the select to level 5, back to the select, and into level 2. No
        // record path is given, because the trail is held by the session itself.
        var (session, clips, _) = RunNoting(options, settings);
        Assert.Equal("Level_2", session.Engine.Scene!.Name);

        var trail = Parse(string.Join("\n", session.TrailLines));
        Assert.Equal("Level_2", trail.Scene);
        // The trail covers only the last scene, so it must say at which step of the whole run that
        // scene began.
        Assert.True(trail.Start!.Value.FromStep > 0);
        // Runs with an empty store: level 2 is started from the state in the trail, without a
        // press on its locked button.
        var again = RunNoting(new RunOptions { Replay = trail, Headless = true });

        Assert.Equal("", again.Errors);
        var played = Kit.Summary(session);
        var replayed = Kit.Summary(again.Session);
        // Compares the fields that belong to the level. The frame count is not among them, as the
        // first run also spent steps in the scenes before.
        foreach (var field in new[] { "scene", "game_time", "health_value", "combo", "score", "caught", "missed", "released", "clips", "winner", "game_over" })
            Assert.Equal(played.GetProperty(field).ToString(), replayed.GetProperty(field).ToString());
        // The replay counts its steps from 0, so FromStep is taken off the original ones: a clip
        // at FromStep + 30 is expected at step 30. Clips before FromStep belong to earlier scenes
        // and are left out.
        Assert.Equal(clips.Where(c => c.Step >= trail.Start!.Value.FromStep).Select(c => (c.Step - trail.Start!.Value.FromStep, c.Clip)), again.Clips);
    }

    /// <summary>
    /// Checks each case twice. Parse must throw with the expected reason and no line break in it,
    /// and the command line must then refuse the same file with that very message after its path.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_foreign_or_newer_file_is_refused_in_one_line(string what, byte[] bytes, string reason)
    {
        var file = Path.Combine(dir, "bad.replay");
        File.WriteAllBytes(file, bytes);

        var e = Assert.Throws<ReplayException>(() => Parse(File.ReadAllText(file)));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.DoesNotContain('\n', e.Message);

        var run = CommandLineTests.Run(Path.Combine(dir, "settings.json"), "--replay", file, "--headless");
        CommandLineTests.AssertOneLineRefusal(run, $"refusing replay {file}: {e.Message}");
    }

    [Fact]
    public void A_sound_file_plays_through_the_command_line_and_error_records_are_ignored()
    {
        var file = Path.Combine(dir, "good.replay");
        // Windows line ends, blank lines at the end and an error record after the end of the run
        // must all be accepted. A click in that place is refused, as the case in BadFiles shows.
        File.WriteAllText(file, Sound.Replace("\n", "\r\n") + """{"error":"System.Exception: boom","trace":"at somewhere"}""" + "\n\n");
        var settings = Path.Combine(dir, "settings.json");
        var (status, output, errors) = CommandLineTests.Run(settings, "--replay", file, "--headless");
        Assert.True(status == 0, errors);
        Assert.Equal("", errors);
        // The run lasts exactly as many frames as the end record says, 600, and not just up to the
        // last click at 500.
        Assert.Contains("\"frames\":600,", output.TrimEnd().Split('\n')[^1]);
        // There was no settings file before, and watching a replay must not create one.
        Assert.False(File.Exists(settings));
    }
}
