/*
 * Checks that a recorded run plays back to the same summary and the same clips, and that text
 * which is not a whole, valid replay is refused with a reason. RunNoting drives a session to its
 * end; the round-trip tests call it once to record a file and again with that file parsed. The
 * refusal cases are mostly built by cutting or altering Header and Sound, and each goes both
 * straight to the parser and through the command line. Files are written to a temporary folder
 * that Dispose removes.
 */
using System.Text;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Replays play a run again step for step, and a file that is not a sound replay is refused in one line.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// Each row of a theory gets its own instance and so its own folder, which lets the cases reuse
    /// fixed file names.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-replay-").FullName;

    public void Dispose()
    {
        // A folder still in use raises IOException, which is dropped so that it cannot fail a
        // finished test; other exceptions still surface.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The parser is told which scenes exist and which step rates are allowed. The refusals for
    /// "Level_9" and for rates outside 24..2000 depend on these arguments.
    /// </summary>
    private static Replay Parse(string text) =>
        Replay.Parse(text, Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate);

    /// <summary>Runs a session to its end, noting every clip with the step it sounded in.</summary>
    private static (Session Session, List<(long Step, string Clip)> Clips, string Errors) RunNoting(RunOptions options, ISettings? settings = null)
    {
        var errors = new StringWriter();
        var session = new Session(options, settings ?? new MemorySettings(), new StringWriter(), errors);
        var clips = new List<(long, string)>();
        // Set before the first Advance, or clips sounded in the earliest steps would be missed.
        session.Engine.ClipPlayed = clip => clips.Add((session.Engine.Frames, clip.Name));
        while (!session.Finished) session.Advance();
        // Callers read the recorded file and the trail only after this close.
        session.Close();
        return (session, clips, errors.ToString());
    }

    /// <summary>
    /// The cases vary level, step rate and seed together. The largest seed, ulong.MaxValue, fits
    /// neither a signed 64-bit number nor a double exactly, so it shows that the seed passes
    /// through the file's text without loss.
    /// </summary>
    [Theory]
    [InlineData(1, 240, 0UL, 25)]
    [InlineData(2, 60, 7UL, 28)]
    [InlineData(3, 144, 42UL, 80)]
    [InlineData(4, 240, 3UL, 130)]
    [InlineData(5, 1000, 9UL, 22)]
    [InlineData(6, 30, ulong.MaxValue, 50)]
    public void A_recorded_autoplay_replays_to_the_same_summary_and_the_same_clips_in_the_same_steps(int level, int rate, ulong seed, double seconds)
    {
        var file = Path.Combine(dir, $"level{level}.replay");
        var recorded = RunNoting(new RunOptions
        {
            Scene = $"Level_{level}", Headless = true, Autoplay = true, StepRate = rate, Seed = seed, Seconds = seconds, RecordPath = file,
        });
        var text = File.ReadAllText(file);
        // The file is the trail itself, each line ended by a bare newline on every platform.
        Assert.Equal(string.Join("\n", recorded.Session.TrailLines) + "\n", text);

        // Scene, step rate, seed and length are not given here: they have to come from the file.
        var replayed = RunNoting(new RunOptions { Replay = Parse(text), Headless = true });

        Assert.Equal("", replayed.Errors);
        Assert.Equal(recorded.Session.SummaryJson(), replayed.Session.SummaryJson());
        // Compares step and name pair by pair, in order, so a clip that sounds one step late
        // fails.
        Assert.Equal(recorded.Clips, replayed.Clips);
        // One clip for each note of the level, so the lists compared above are not alike merely
        // for being empty.
        Assert.Equal(Kit.Summary(recorded.Session).GetProperty("notes").GetInt32(), recorded.Clips.Count);
    }

    [Fact]
    public void A_replay_starts_from_the_unlocks_it_was_recorded_with_and_leaves_the_players_own_alone()
    {
        // A player with level 5 open plays it, wins, and opens level 6.
        var theirs = new MemorySettings();
        theirs.SetInt("LevelButton_5", 1);
        var file = Path.Combine(dir, "run.replay");
        // Level 5 is opened at 0.5 s and autoplay has to win it before the click at 25 s, which
        // needs the next-level button to be there. The last second lets the run settle back on the
        // level select.
        var options = new RunOptions
        {
            Scene = "Levels", Headless = true, Autoplay = true, Seconds = 26, RecordPath = file,
            Clicks = new[] { new ScriptedClick("LevelButton_5", 0.5), new ScriptedClick("NextLevelButton", 25) },
        };
        var recorded = RunNoting(options, theirs);
        Assert.Equal("Levels", recorded.Session.Engine.Scene!.Name);
        Assert.Equal(1, theirs.GetInt("LevelButton_6"));

        // Played on a machine where nothing is unlocked.
        var mine = new MemorySettings();
        // These settings are empty, so the click on level 5 can work only from the unlocks carried
        // in the replay.
        var replayed = RunNoting(new RunOptions { Replay = Parse(File.ReadAllText(file)), Headless = true }, mine);
        Assert.Equal("", replayed.Errors);
        Assert.Equal(recorded.Session.SummaryJson(), replayed.Session.SummaryJson());
        Assert.Equal(recorded.Clips, replayed.Clips);
        Assert.Equal(0, mine.GetInt("LevelButton_5"));
        // The replay wins level 5 again, but the unlock that follows must not reach this player's
        // settings.
        Assert.Equal(0, mine.GetInt("LevelButton_6"));
    }

    private const string Header = """{"format":"lanebeat-replay","version":1,"scene":"Level_1","step_rate":240,"seed":0}""";
    private const string Sound = Header + "\n" + """{"step":412,"click":"StarButton"}""" + "\n" + """{"step":500,"click":"SunButton"}""" + "\n" + """{"end":600}""" + "\n";

    private static byte[] RandomBytes(int seed)
    {
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        var bytes = new byte[700];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Puts the new value in and moves the old one to a field called "was", which keeps the line
    /// valid JSON. WithHeader("version", "3") turns "version":1 into "version":3,"was":1. The value
    /// is pasted in raw, so it may bring further fields with it, as the settings case does.
    /// </summary>
    private static string WithHeader(string field, string value) => Header.Replace($"\"{field}\":", $"\"{field}\":{value},\"was\":") + "\n{\"end\":1}\n";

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
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_foreign_or_newer_file_is_refused_in_one_line(string what, byte[] bytes, string reason)
    {
        var file = Path.Combine(dir, "bad.replay");
        File.WriteAllBytes(file, bytes);

        // Reading as text replaces bytes that are not valid UTF-8 instead of throwing, so random
        // bytes do reach the parser.
        var e = Assert.Throws<ReplayException>(() => Parse(File.ReadAllText(file)));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.DoesNotContain('\n', e.Message);

        var run = CommandLineTests.Run(Path.Combine(dir, "settings.json"), "--replay", file, "--headless");
        // The command line must give the parser's own message after its prefix, so a change of
        // wording there has to keep to one line.
        CommandLineTests.AssertOneLineRefusal(run, $"refusing replay {file}: {e.Message}");
    }

    [Fact]
    public void A_sound_file_plays_through_the_command_line_and_error_records_are_ignored()
    {
        var file = Path.Combine(dir, "good.replay");
        // Covers Windows line endings, a trailing blank line and an error record after the end. A
        // click in that place is refused, as the last of the bad files shows.
        File.WriteAllText(file, Sound.Replace("\n", "\r\n") + """{"error":"System.Exception: boom","trace":"at somewhere"}""" + "\n\n");
        var settings = Path.Combine(dir, "settings.json");
        var (status, output, errors) = CommandLineTests.Run(settings, "--replay", file, "--headless");
        Assert.True(status == 0, errors);
        Assert.Equal("", errors);
        // The summary is the last line once the trailing newline is trimmed, and its 600 frames
        // come from the replay's end record.
        Assert.Contains("\"frames\":600,", output.TrimEnd().Split('\n')[^1]);
        Assert.False(File.Exists(settings));
    }
}
