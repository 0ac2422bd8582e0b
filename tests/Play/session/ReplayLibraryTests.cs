/*
 * Plays runs through the replay shelf and checks what stays on disk. Most tests either drive whole
 * headless runs in process through Run, which leaves kept replays in Folder beside SettingsFile,
 * or call Keep on a ReplayLibrary directly with the small made-up runs from Lines. They then look
 * at the shelf through List and Load, usually on a new instance from Library(), so the answer has
 * to come from the files. Runs are compared by the JSON summary that ends their output. Each test
 * gets its own temporary folder and warning list, because xUnit builds a new instance of the class
 * per test.
 */
using System.Text.Json;
using Lanebeat.Game.Play;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>Finished level runs are kept as replays beside the settings file, bounded, and play back to the same end.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-library-").FullName;
    private readonly List<string> warnings = new();

    /// <summary>
    /// A folder that cannot be deleted yet is handed to TempFolders.Later, so a failed clean-up
    /// does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    private string SettingsFile => Path.Combine(dir, "settings.json");
    private string Folder => Path.Combine(dir, ReplayLibrary.FolderName);
    /// <summary>
    /// Builds a new instance at each call, so runs kept through one instance can be seen by the
    /// next only by way of the folder. Warnings land in the list that tests check for being empty
    /// or holding one entry.
    /// </summary>
    private ReplayLibrary Library() => new(Folder, Kit.NewEngine().HasScene, warnings.Add);

    /// <summary>
    /// Runs the game in process with the settings file in the temporary folder, which also puts the
    /// shelf in Folder. Returns the exit status and both outputs as text.
    /// </summary>
    private (int Status, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Autoplay stands in for a player here: its runs are kept as a player's would be.
        var status = Program.Run([.. args, "--headless", "--settings", SettingsFile], output, errors, o => o with { AutoplayAsPlayer = true });
        return (status, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The summary is the last line printed. The final line break is trimmed first, or the last
    /// piece of the split would be empty and fail to parse.
    /// </summary>
    private static JsonElement LastSummary(string output) =>
        JsonDocument.Parse(output.TrimEnd().Split('\n')[^1]).RootElement;

    /// <summary>
    /// These fields describe the level itself. Whole-run counts such as the frames are left out,
    /// since a replay that begins at the level has no menu steps to count.
    /// </summary>
    private static readonly string[] LevelFields =
        ["scene", "level", "game_time", "health_value", "combo", "score", "winner", "game_over", "released", "caught", "missed", "clips", "zones"];

    /// <summary>
    /// Compares values by their JSON text, so numbers, flags and nulls go through one check, and
    /// the message names the first field that differs.
    /// </summary>
    private static void SameLevelEnd(JsonElement expected, JsonElement actual)
    {
        foreach (var f in LevelFields)
            Assert.True(expected.GetProperty(f).ToString() == actual.GetProperty(f).ToString(), $"{f}: {expected.GetProperty(f)} then {actual.GetProperty(f)}");
    }

    [Fact]
    public void A_level_reached_through_the_menus_is_kept_alone_and_plays_back_to_the_same_end()
    {
        // Menus first, so the level starts mid-run with its own seed and its own step count;
        // a stray press on the way shows clicks are kept relative to the level.
        var (status, output, errors) = Run("--autoplay", "--seconds", "26", "--seed", "5",
            "--click", "PlayButton@0.5", "--click", "LevelButton_1@1", "--click", "StarButton@1.7");
        Assert.Equal((0, ""), (status, errors));
        var run = LastSummary(output);
        Assert.True(run.GetProperty("winner").GetBoolean());

        var kept = Library().List("Level_1");
        var only = Assert.Single(kept);
        Assert.True(only.Best);
        Assert.Equal(run.GetProperty("score").GetInt32(), only.Score);
        var replay = Library().Load(only)!;
        Assert.Equal("Level_1", replay.Scene);
        // The run started with no settings file, so there was no judgement offset for the replay
        // to carry.
        Assert.Empty(replay.Settings);

        // Null stands for no file, so the comparison after the replay catches a settings file that
        // was created as well as one that was changed.
        var before = File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : null;
        var (status2, output2, errors2) = Run("--replay", only.Path);
        Assert.Equal((0, ""), (status2, errors2));
        SameLevelEnd(run, LastSummary(output2));
        // Watching writes nothing: no unlock, no best, no replay of the replay.
        Assert.Equal(before, File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : null);
        Assert.Single(Library().List("Level_1"));
    }

    /// <summary>
    /// Stores an offset and an unlock, then expects a dictionary with the offset alone. An unlock
    /// that slipped into the replay would make the two dictionaries unequal.
    /// </summary>
    [Fact]
    public void A_kept_run_carries_the_judgement_offset_it_was_played_with_and_no_unlocks()
    {
        var store = new FileSettings(SettingsFile, warnings.Add);
        store.SetInt(Game.Options.GameOptions.OffsetKey, -20);
        store.SetInt("LevelButton_2", 1);
        // Six seconds without a press are enough for Level_1 to end and be kept; the next test
        // shows that two seconds are not.
        Assert.Equal(0, Run("--scene", "Level_1", "--seconds", "6").Status);
        var replay = Library().Load(Assert.Single(Library().List("Level_1")))!;
        Assert.Equal(new Dictionary<string, int> { [Game.Options.GameOptions.OffsetKey] = -20 }, replay.Settings);
    }

    [Fact]
    public void A_run_left_before_its_end_is_not_kept_and_a_lost_run_is()
    {
        Assert.Equal(0, Run("--scene", "Level_1", "--seconds", "2").Status);
        Assert.Empty(Library().List("Level_1"));
        // No presses at all: the lives run out.
        var (status, output, _) = Run("--scene", "Level_2", "--seconds", "40");
        Assert.Equal(0, status);
        Assert.True(LastSummary(output).GetProperty("game_over").GetBoolean());
        var lost = Assert.Single(Library().List("Level_2"));
        Assert.Equal(0, lost.Score);
    }

    /// <summary>
    /// Ten runs are kept a minute apart. The last five stay, newest first (60, 40, 30, 20, 10), and
    /// the 900 from minute 1 stays behind them as the best. The equal 900 from minute 3 is neither
    /// recent enough nor the best, so it goes, along with 50, 120 and 300.
    /// </summary>
    [Fact]
    public void The_shelf_holds_the_last_few_runs_of_a_level_and_its_best_and_no_more()
    {
        var lib = Library();
        var t = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        int[] scores = [50, 900, 120, 900, 300, 10, 20, 30, 40, 60];
        for (var i = 0; i < scores.Length; i++)
            Assert.NotNull(lib.Keep("Level_3", Lines("Level_3", scores[i]), t.AddMinutes(i)));
        // A run of another level must not push out or be pushed out by these: the limit counts per
        // level.
        lib.Keep("Level_4", Lines("Level_4", 5), t);

        var kept = lib.List("Level_3");
        Assert.Equal([60, 40, 30, 20, 10, 900], kept.Select(k => k.Score));
        // The first of two equal bests stays the best.
        var best = Assert.Single(kept, k => k.Best);
        Assert.Equal(t.AddMinutes(1), best.Kept);
        Assert.Single(lib.List("Level_4"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void An_old_replay_without_a_score_still_reads_and_a_damaged_or_foreign_file_is_passed_over()
    {
        // Three files are laid down: a sound one whose end has no score, one cut inside a record,
        // and one with sound content under a name without the date and time part. Only the first
        // may be listed.
        Directory.CreateDirectory(Folder);
        var header = """{"format":"lanebeat-replay","version":1,"scene":"Level_1","step_rate":240,"seed":0,"settings":{}}""";
        File.WriteAllText(Path.Combine(Folder, "Level_1-20250101-000000000.replay"), header + "\n{\"step\":3,\"click\":\"StarButton\"}\n{\"end\":10}\n");
        File.WriteAllText(Path.Combine(Folder, "Level_1-20250102-000000000.replay"), header + "\n{\"step\":3,");
        File.WriteAllText(Path.Combine(Folder, "Level_1-mine.replay"), header + "\n{\"end\":10}\n");

        var old = Assert.Single(Library().List("Level_1"));
        Assert.Equal(0, old.Score);
        var replay = Library().Load(old)!;
        // The missing score stays null in the loaded replay, while the list above shows it as 0.
        Assert.Null(replay.Score);
        Assert.Equal(10, replay.Steps);
        Assert.Equal(0, Run("--replay", old.Path).Status);
        // Keeping a new run leaves files the game cannot read alone.
        Library().Keep("Level_1", Lines("Level_1", 1));
        // The three files laid down plus the new run make four, so neither unreadable file was
        // removed.
        Assert.Equal(4, Directory.GetFiles(Folder, "*" + ReplayLibrary.Extension).Length);
    }

    [Fact]
    public void Keeping_a_run_reads_no_kept_replay_back_and_a_lost_or_damaged_index_is_rebuilt_from_the_files()
    {
        var lib = Library();
        var t = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < 3; i++) lib.Keep("Level_3", Lines("Level_3", 100 + i), t.AddMinutes(i));
        // Scores the files no longer show: only the index can tell them now.
        foreach (var file in Directory.GetFiles(Folder, "*" + ReplayLibrary.Extension))
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"score\":10", "\"score\":90"));
        Assert.Equal([102, 101, 100], Library().List("Level_3").Select(k => k.Score));

        // Without its index (or with a damaged one) the shelf reads the files again, and says the same as they do.
        foreach (var damage in new[] { null, "not an index", "lanebeat kept replays 1\nLevel_3-x.replay many\n../elsewhere.replay 5" })
        {
            var index = Path.Combine(Folder, ReplayLibrary.IndexName);
            if (damage == null) File.Delete(index); else File.WriteAllText(index, damage);
            Assert.Equal([902, 901, 900], Library().List("Level_3").Select(k => k.Score));
        }
        // Another copy's run the index has not seen is read once and counted.
        Library().Keep("Level_3", Lines("Level_3", 5), t.AddMinutes(10));
        // With the index gone, the next Keep has to find the four older files by itself. Five runs
        // are within the limit, so all of them must still be listed.
        File.Delete(Path.Combine(Folder, ReplayLibrary.IndexName));
        Library().Keep("Level_3", Lines("Level_3", 7), t.AddMinutes(11));
        Assert.Equal([7, 5, 902, 901, 900], Library().List("Level_3").Select(k => k.Score));
        // A file removed by hand leaves the index at the next look.
        var gone = Directory.GetFiles(Folder, "Level_3-*" + ReplayLibrary.Extension).Order(StringComparer.Ordinal).First();
        File.Delete(gone);
        Assert.Equal(4, Library().List("Level_3").Count);
        Assert.DoesNotContain(Path.GetFileName(gone), File.ReadAllText(Path.Combine(Folder, ReplayLibrary.IndexName)));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Calls Program.Run without the option that Run sets, so autoplay does not count as a player
    /// here. The run wins, yet the settings file must stay the same to the letter and the shelf
    /// empty.
    /// </summary>
    [Fact]
    public void Autoplay_keeps_no_bests_and_no_run_and_leaves_the_players_own_best()
    {
        var store = new FileSettings(SettingsFile, warnings.Add);
        store.SetInt(Bests.Key("Level_1", Bests.Score), 900);
        store.SetInt(Bests.Key("Level_1", Bests.Cleared), 1);
        var before = File.ReadAllText(SettingsFile);
        var output = new StringWriter();
        var errors = new StringWriter();
        var status = Program.Run(["--scene", "Level_1", "--autoplay", "--seconds", "24", "--headless", "--settings", SettingsFile], output, errors);
        Assert.Equal((0, ""), (status, errors.ToString()));
        var run = LastSummary(output.ToString());
        Assert.True(run.GetProperty("winner").GetBoolean());
        Assert.False(run.GetProperty("results").GetProperty("new_best").GetBoolean());
        Assert.Equal(before, File.ReadAllText(SettingsFile));
        Assert.Empty(Library().List("Level_1"));
    }

    [Fact]
    public void A_shelf_that_cannot_be_written_warns_once_and_play_goes_on()
    {
        // A plain file under the shelf's name makes it impossible to create the folder, so each
        // Keep fails and returns null. Two failures on one instance must give one warning.
        File.WriteAllText(Folder, "not a folder");
        var lib = Library();
        Assert.Null(lib.Keep("Level_1", Lines("Level_1", 1)));
        Assert.Null(lib.Keep("Level_1", Lines("Level_1", 2)));
        Assert.Empty(lib.List("Level_1"));
        Assert.Single(warnings);

        var (status, _, errors) = Run("--scene", "Level_1", "--autoplay", "--seconds", "23");
        Assert.Equal(0, status);
        Assert.Contains("could not keep the replay", errors);
    }

    // Copies of the game sharing one folder finish their runs in the same millisecond: each run
    // is kept under a name of its own, and none is lost to another's.
    [Fact]
    public void Copies_keeping_runs_at_the_same_moment_each_keep_theirs()
    {
        const int copies = 6, rounds = 15;
        var t = new DateTime(2026, 12, 24, 7, 0, 0, DateTimeKind.Utc);
        // Each thread writes only its own row, and the rows are read after every thread has been
        // joined, so the array needs no lock.
        var kept = new string?[copies, rounds];
        using var start = new Barrier(copies);
        var threads = Enumerable.Range(0, copies).Select(c => new Thread(() =>
        {
            var lib = Library();
            for (var r = 0; r < rounds; r++)
            {
                // The barrier holds all six threads until each has arrived, then lets them keep a
                // run with the same scene, score and time. Nothing but the library can tell their
                // names apart.
                start.SignalAndWait();
                kept[c, r] = lib.Keep("Level_1", Lines("Level_1", 100 + r), t.AddSeconds(r));
            }
        })).ToArray();
        foreach (var th in threads) th.Start();
        foreach (var th in threads) th.Join();

        lock (warnings) Assert.Empty(warnings);
        for (var r = 0; r < rounds; r++)
        {
            var names = Enumerable.Range(0, copies).Select(c => kept[c, r]).ToArray();
            Assert.All(names, Assert.NotNull);
            // Compares the names Keep returned within one round, not the files, since older runs
            // leave the shelf as later rounds arrive.
            Assert.Equal(copies, names.Distinct().Count());
        }
    }

    [Fact]
    public void Temp_files_left_by_a_killed_copy_are_cleaned_and_fresh_ones_left_alone()
    {
        Directory.CreateDirectory(Folder);
        var old = Path.Combine(Folder, ".0123456789abcdef0123456789abcdef.tmp");
        var fresh = Path.Combine(Folder, ".fedcba9876543210fedcba9876543210.tmp");
        File.WriteAllText(old, "{\"format\":\"lanebeat-re");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(fresh, "{\"format\":\"lanebeat-re");
        var dropped = Path.Combine(Folder, ".22222222222222222222222222222222.tmp");
        File.WriteAllText(dropped, "{\"format\":\"lanebeat-re");
        // The age is read from the last write time, so setting it back makes a file look
        // abandoned. Ten seconds is already old enough to be removed, while the file just written
        // stays.
        File.SetLastWriteTimeUtc(dropped, DateTime.UtcNow.AddSeconds(-10));

        // The first look at the shelf in a run tidies them: the next start, not only the next keep.
        Assert.Empty(Library().List("Level_1"));

        Assert.False(File.Exists(old));
        Assert.False(File.Exists(dropped)); // nobody holds it
        Assert.True(File.Exists(fresh)); // may be another copy of the game mid-write
        Assert.Empty(warnings);
    }

    /// <summary>
    /// The lines themselves name a proper scene, so the refusal comes from the scene argument
    /// alone. It comes before the folder is created, which the second check shows.
    /// </summary>
    [Fact]
    public void Scene_names_that_are_not_plain_never_reach_a_file_name()
    {
        Assert.Null(Library().Keep("../Level_1", Lines("Level_1", 1)));
        Assert.False(Directory.Exists(Folder));
    }

    /// <summary>
    /// The smallest run worth keeping: a header at 240 steps a second, one click at step 10, and an
    /// end at step 100 that carries the score the shelf sorts out its best by.
    /// </summary>
    private static string[] Lines(string scene, int score) =>
    [
        Replay.HeaderLine(scene, 240, 0, []),
        Replay.ClickLine(10, "StarButton"),
        Replay.EndLine(100, score),
    ];
}
