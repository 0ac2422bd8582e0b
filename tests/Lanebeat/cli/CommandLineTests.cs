/*
 * Runs the game's command line inside the test process and checks what it answers to bad and good
 * arguments. Tests hand their arguments to Run, which calls Program.Run with string writers and
 * returns the status and both streams. Refusals then go through AssertOneLineRefusal, while
 * successful runs are judged by the JSON summary on the last line of output. Both helpers are
 * static and take all they need as arguments; what the tests share is a temporary folder holding
 * the settings, replays and links they create.
 */
using System.Text.Json;

namespace Lanebeat.Tests;

/// <summary>The command line, run in-process: a bad flag or value is one line and status 2, never a trace.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory gets its own empty
    /// folder and no settings carry over from one case to the next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-cli-").FullName;

    /// <summary>
    /// A folder that cannot be deleted, for instance because a file in it is still open, is handed
    /// to TempFolders.Later instead of failing a test whose assertions have already passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    /// <summary>
    /// Only a path: nothing here creates the file, so a test can check that it is still absent
    /// after refused runs.
    /// </summary>
    private string SettingsFile => Path.Combine(dir, "settings.json");

    /// <summary>Runs the command line with the settings kept in the test's folder unless it says otherwise.</summary>
    internal static (int Status, string Output, string Errors) Run(string settingsFile, params string[] args)
    {
        // The default goes in front, not at the end, because some cases finish on a flag with no
        // value: with "--fps" alone, an appended "--settings" would follow it and the missing
        // value would no longer be the last thing on the line. Arguments that already hold
        // "--settings" are passed on unchanged, which lets cases test bad values for that flag.
        if (!args.Contains("--settings")) args = new[] { "--settings", settingsFile }.Concat(args).ToArray();
        var output = new StringWriter();
        var errors = new StringWriter();
        // Nothing is caught here, so an exception that escapes Program.Run fails the test
        // directly.
        var status = Program.Run(args, output, errors);
        return (status, output.ToString(), errors.ToString());
    }

    /// <summary>One line on standard error, in the game's own words, with nothing of the code's insides.</summary>
    internal static void AssertOneLineRefusal((int Status, string Output, string Errors) run, string expected)
    {
        // Both streams go into the failure message, since the status alone would not tell which
        // refusal, if any, was printed.
        var context = $"errors: <{run.Errors}> output: <{run.Output}>";
        Assert.True(run.Status == 2, $"status {run.Status}; {context}");
        // The line ending is trimmed first so that it does not count as a second, empty line.
        // Empty errors still split into one empty string, which then fails the prefix check, so a
        // silent exit with status 2 does not pass.
        var lines = run.Errors.TrimEnd('\n', '\r').Split('\n');
        Assert.True(lines.Length == 1 && lines[0].StartsWith("Lanebeat: ", StringComparison.Ordinal), context);
        // A .NET stack trace starts each frame with three spaces and "at", so this catches a trace
        // even where the exception's name is missing.
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.DoesNotContain("Exception", run.Errors);
        Assert.DoesNotContain("System.", run.Errors);
        Assert.Contains(expected, run.Errors);
        // A refused run must print nothing on standard output, so a reader of the summary never
        // meets half a result.
        Assert.Equal("", run.Output);
    }

    /// <summary>
    /// Each row is the arguments and a fragment the error must contain, so a row may check the
    /// whole rule or just the echoed value. Several values sit just past a limit: 2147483648 is one
    /// above the largest int, 18446744073709551616 one above the largest ulong, and 86400.5 half a
    /// second over a day. 1e400 is too large for a double, while 1e308 fits one and has to be
    /// stopped by the range.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines() => new()
    {
        { ["--bogus"], "--bogus" },
        { ["Level_1"], "Level_1" },
        { ["--fps", "abc"], "--fps must be a whole number between 24 and 2000, not abc" },
        { ["--fps", "0"], "--fps must be a whole number between 24 and 2000" },
        { ["--fps", "5"], "--fps must be a whole number between 24 and 2000" },
        { ["--fps", "99999"], "--fps must be a whole number between 24 and 2000" },
        { ["--fps", "2147483648"], "not 2147483648" },
        { ["--fps"], "missing for option: '--fps'" },
        { ["--fps", "60", "--fps", "120"], "--fps" },
        { ["--seconds", "-1"], "--seconds must be a number of seconds from 0 to 86400 (a day), not -1" },
        { ["--seconds", "NaN"], "--seconds must be a number of seconds" },
        { ["--seconds", "1e400"], "--seconds must be a number of seconds" },
        { ["--seconds", "1e308"], "not 1e308" },
        { ["--seconds", "86400.5"], "not 86400.5" },
        { ["--seconds", "abc"], "--seconds must be a number of seconds from 0 to 86400 (a day), not abc" },
        { ["--click", "StarButton"], "--click wants NAME@SECONDS" },
        { ["--click", "@1"], "--click wants NAME@SECONDS" },
        { ["--click", "StarButton@"], "--click wants NAME@SECONDS" },
        { ["--click", "StarButton@soon"], "--click wants NAME@SECONDS" },
        { ["--click", "StarButton@-2"], "--click wants NAME@SECONDS" },
        { ["--click", "StarButton@1", "--click", "SunButton@NaN"], "SunButton@NaN" },
        { ["--seed", "-1"], "--seed must be a whole number from 0 to 18446744073709551615, not -1" },
        { ["--seed", "abc"], "--seed must be a whole number from 0 to 18446744073709551615, not abc" },
        { ["--seed", "18446744073709551616"], "not 18446744073709551616" },
        { ["--scene", "Level_7", "--headless", "--seconds", "1"], "no scene named \"Level_7\"; known scenes: MainMenu, Levels, Level_1, Level_2, Level_3, Level_4, Level_5, Level_6" },
        { ["--scene", "", "--headless", "--seconds", "1"], "known scenes: MainMenu" },
        { ["--headless"], "--headless needs --seconds" },
        { ["--headless", "--seconds", "1", "--screenshot", "shot.png"], "--screenshot needs the window" },
        { ["--settings", "", "--headless", "--seconds", "1"], "--settings wants a file name" },
        // The replays, the lock and a crash trail go beside the settings file: it needs a folder.
        { ["--settings", "/", "--headless", "--seconds", "1"], "--settings / names no file in a folder" },
        { ["--settings", "./", "--headless", "--seconds", "1"], "names no file in a folder" },
        { ["--record", " ", "--headless", "--seconds", "1"], "--record wants a file name" },
        { ["--replay", ""], "--replay wants a file name" },
        { ["--replay"], "missing for option: '--replay'" },
        // A flag that wants a value never takes the next flag as one.
        { ["--record", "--autoplay", "--headless", "--seconds", "1"], "--record wants a value, not the flag --autoplay" },
        { ["--settings", "--headless", "--seconds", "1"], "--settings wants a value, not the flag --headless" },
        { ["--headless", "--scene", "--seconds", "1"], "--scene wants a value, not the flag --seconds" },
        { ["--headless", "--seconds", "1", "--screenshot", "-o"], "--screenshot wants a value, not the flag -o" },
        { ["--replay", "--headless"], "--replay wants a value, not the flag --headless" },
        // What a message echoes is escaped, so it stays on one line and sends nothing to the terminal.
        { ["--scene", "Level_1\nLevel_2", "--headless", "--seconds", "1"], "no scene named \"Level_1\\nLevel_2\"" },
        { ["--click", "Star\rButton\u001b[2J@x"], "not \"Star\\rButton\\x1B[2J@x\"" },
        { ["--fps", "6\t0"], "not 6\\t0" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_malformed_command_line_is_refused_in_one_line(string[] args, string expected) =>
        AssertOneLineRefusal(Run(SettingsFile, args), expected);

    /// <summary>
    /// A null value marks a flag that takes none, so only the flag itself is added to the
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData("--scene", "Level_1")]
    [InlineData("--fps", "60")]
    [InlineData("--seed", "3")]
    [InlineData("--click", "StarButton@1")]
    [InlineData("--autoplay", null)]
    [InlineData("--seconds", "5")]
    public void A_replay_cannot_be_combined_with_what_it_sets_itself(string flag, string? value)
    {
        var replay = Path.Combine(dir, "run.replay");
        // The replay is a readable header and an end line, so the refusal has to come from the
        // flag beside it and not from a missing file.
        File.WriteAllText(replay, "{\"format\":\"lanebeat-replay\",\"version\":1,\"scene\":\"Level_1\",\"step_rate\":240,\"seed\":0}\n{\"end\":10}\n");
        var args = new List<string> { "--replay", replay, "--headless", flag };
        if (value != null) args.Add(value);
        AssertOneLineRefusal(Run(SettingsFile, args.ToArray()), $"cannot be combined with {flag}");
    }

    [Fact]
    public void Files_that_cannot_be_read_or_written_are_refused_in_one_line()
    {
        // The parent folder "nowhere" is not created, and the check after the runs makes sure that
        // refusing the recording did not create it either.
        var missing = Path.Combine(dir, "nowhere", "run.replay");
        AssertOneLineRefusal(Run(SettingsFile, "--replay", Path.Combine(dir, "missing.replay"), "--headless"), "cannot read replay");
        // Here the path exists but is a folder, a different failure from the missing file above
        // that must end in the same message.
        AssertOneLineRefusal(Run(SettingsFile, "--replay", dir, "--headless"), "cannot read replay");
        AssertOneLineRefusal(Run(SettingsFile, "--headless", "--seconds", "1", "--record", missing), "cannot write the replay");
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));

        // Recording over the settings file would lose every unlock.
        var unlocks = "{\n  \"LevelButton_2\": 1\n}\n";
        var elsewhere = Path.Combine(dir, "other.json");
        File.WriteAllText(elsewhere, unlocks);
        // The extra "." makes the two paths differ as text while they name one file, so comparing
        // the strings as given would miss the clash.
        AssertOneLineRefusal(Run(elsewhere, "--headless", "--seconds", "1", "--record", Path.Combine(dir, ".", "other.json")), "would write over the settings file");
        // Comparing the contents shows that the refusal came before the file was opened for
        // writing, which would have emptied it.
        Assert.Equal(unlocks, File.ReadAllText(elsewhere));
        var link = Path.Combine(dir, "link.json");
        // Now the settings path is a link and the recording names its target, so the clash shows
        // only once the link is followed.
        File.CreateSymbolicLink(link, elsewhere);
        AssertOneLineRefusal(Run(link, "--headless", "--seconds", "1", "--record", elsewhere), "would write over the settings file");
        Assert.Equal(unlocks, File.ReadAllText(elsewhere));
        Assert.False(File.Exists(SettingsFile)); // nothing was played, so nothing was saved
    }

    [Fact]
    public void A_file_named_like_a_flag_is_taken_when_written_as_a_path()
    {
        // The bare word "--autoplay" after "--record" is refused as a flag; with its folder in
        // front the value no longer begins with a dash and is taken as a file name.
        var (status, _, errors) = Run(SettingsFile, "--headless", "--seconds", "0.1", "--record", Path.Combine(dir, "--autoplay"));
        Assert.True(status == 0, errors);
        Assert.True(File.Exists(Path.Combine(dir, "--autoplay")));
    }

    // Before its first frame a level is as built: its game-over panel is there but not yet hidden.
    [Theory]
    [MemberData(nameof(Kit.LevelNumbers), MemberType = typeof(Kit))]
    public void No_seconds_at_all_shows_no_panel(int level)
    {
        var (status, output, errors) = Run(SettingsFile, "--headless", "--seconds", "0", "--scene", $"Level_{level}");
        Assert.True(status == 0, errors);
        // The summary is the last line of output, so the final newline is trimmed before splitting
        // and anything printed earlier is skipped.
        var summary = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]).RootElement;
        Assert.Equal(0, summary.GetProperty("frames").GetInt64());
        Assert.False(summary.GetProperty("game_over").GetBoolean());
        Assert.False(summary.GetProperty("winner").GetBoolean());
    }

    [Fact]
    public void The_summary_counts_the_current_scene_only()
    {
        // Level 1 won, then played again for a few seconds.
        var (status, output, errors) = Run(SettingsFile, "--headless", "--scene", "Level_1", "--autoplay", "--seconds", "30",
            "--click", "NextLevelButton@23", "--click", "LevelButton_1@23.5");
        Assert.True(status == 0, errors);
        var summary = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]).RootElement;
        Assert.Equal("Level_1", summary.GetProperty("scene").GetString());
        var caught = summary.GetProperty("caught").GetInt32();
        // The second play begins with the click at 23.5 s and has at most 6.5 s to run, so its
        // count is small but not zero. The ceiling of 20 is what exposes a total that still
        // includes the first play.
        Assert.InRange(caught, 1, 20);
        Assert.Equal(caught, summary.GetProperty("clips").GetInt32());
    }

    [Fact]
    public void Help_lists_every_flag_and_exits_0()
    {
        var (status, output, errors) = Run(SettingsFile, "--help");
        Assert.Equal(0, status);
        Assert.Equal("", errors);
        // The list is written out by hand, so a new flag is checked only once it is added here.
        foreach (var flag in new[] { "--scene", "--headless", "--fps", "--seconds", "--click", "--seed", "--screenshot",
                                     "--autoplay", "--settings", "--record", "--replay", "--stats", "--help" })
            Assert.Contains(flag, output);
    }

    [Fact]
    public void A_well_formed_run_ends_with_its_summary_and_a_settings_folder_gives_only_a_warning()
    {
        // The settings "file" is a folder: play goes on from memory.
        var (status, output, errors) = Run(SettingsFile, "--headless", "--seconds", "0.5", "--scene", "Levels",
            "--click", "LevelButton_1@0.25", "--fps", "60", "--seed", "18446744073709551615", "--settings", dir);
        Assert.True(status == 0, errors);
        var summary = JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]).RootElement;
        // The run starts in Levels and the click at 0.25 s opens the level, so the summary names
        // the scene the run ended in.
        Assert.Equal("Level_1", summary.GetProperty("scene").GetString());
        // Half a second at 60 frames a second gives 0.5 × 60 = 30 frames, counted across the
        // change of scene.
        Assert.Equal(30, summary.GetProperty("frames").GetInt64());
        // The largest seed must come back exactly; it does not fit a signed 64-bit number, and a
        // double would round it.
        Assert.Equal(ulong.MaxValue, summary.GetProperty("seed").GetUInt64());
        Assert.Contains("Warning: settings file", errors);
    }
}
