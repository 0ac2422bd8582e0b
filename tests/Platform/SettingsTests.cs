using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanebeat.Platform;
using Xunit.Abstractions;

namespace Lanebeat.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-settings-").FullName;
    private readonly List<string> warnings = new();
    private readonly ITestOutputHelper output;

    public SettingsTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    private string SettingsFile => Path.Combine(dir, "settings.json");

    private FileSettings Open(string? path = null) => new(path ?? SettingsFile, warnings.Add);

    // Read with the plain serializer, so the store's own reader is not checking itself.
    private static Dictionary<string, int> ReadBack(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path))!;

    private static Dictionary<string, int> Entries(string list) =>
        list.Length == 0
            ? new()
            : list.Split(',').Select(e => e.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));

    public static TheoryData<string?, string?, string[]> DefaultPathCases() => new()
    {
        { "cfg", "home", ["cfg", "lanebeat", "settings.json"] },
        { "", "home", ["home", ".config", "lanebeat", "settings.json"] },
        { null, "home", ["home", ".config", "lanebeat", "settings.json"] },
        { "relative", "home", ["home", ".config", "lanebeat", "settings.json"] },
    };

    [Theory]
    [MemberData(nameof(DefaultPathCases))]
    public void DefaultPath_follows_the_config_folder_rules(string? config, string? home, string[] expected)
    {
        var root = Path.GetTempPath();
        string? Abs(string? s) => s is null or "" or "relative" ? s : Path.Combine(root, s);
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Abs(config), ["HOME"] = Abs(home) };

        var path = FileSettings.DefaultPath(k => env.GetValueOrDefault(k));

        Assert.Equal(Path.Combine([root, .. expected]), path);
    }

    [Theory]
    [InlineData("data", "home", new[] { "data", "lanebeat" })]
    [InlineData("", "home", new[] { "home", ".local", "share", "lanebeat" })]
    [InlineData("relative", "home", new[] { "home", ".local", "share", "lanebeat" })]
    public void The_data_folder_for_songs_follows_the_same_rules_as_the_config_folder(string data, string home, string[] expected)
    {
        var root = Path.GetTempPath();
        string? Abs(string s) => s is "" or "relative" ? s : Path.Combine(root, s);
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Abs(data), ["HOME"] = Abs(home) };

        Assert.Equal(Path.Combine([root, .. expected]), GameFolders.Data(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void DefaultPath_without_HOME_uses_the_user_profile()
    {
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(Path.Combine(profile, ".config", "lanebeat", "settings.json"), FileSettings.DefaultPath(_ => null));
    }

    [Fact]
    public void First_run_with_no_folder_reads_zero_and_creates_the_file_on_the_first_write()
    {
        var path = Path.Combine(dir, "config", "lanebeat", "settings.json");
        var settings = Open(path);

        Assert.Equal(0, settings.GetInt("LevelButton_2"));
        Assert.False(Directory.Exists(Path.Combine(dir, "config")));

        settings.SetInt("LevelButton_2", 1);

        Assert.Equal(new Dictionary<string, int> { ["LevelButton_2"] = 1 }, ReadBack(path));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Values_come_back_in_a_new_store_from_an_indented_file_in_key_order()
    {
        var first = Open();
        first.SetInt("LevelButton_3", 1);
        first.SetInt("LevelButton_10", 1);
        first.SetInt("Best", int.MaxValue);
        first.SetInt("Low", int.MinValue);
        first.SetInt("Zero", 0); // a new key is written even at 0
        first.SetInt("Niveau_é", -4);
        first.SetInt("Volume", 3);
        first.SetInt("Volume", 0);

        var second = Open();
        Assert.Equal(1, second.GetInt("LevelButton_3"));
        Assert.Equal(0, second.GetInt("Volume"));
        Assert.Equal(1, second.GetInt("LevelButton_10"));
        Assert.Equal(int.MaxValue, second.GetInt("Best"));
        Assert.Equal(int.MinValue, second.GetInt("Low"));
        Assert.Equal(-4, second.GetInt("Niveau_é"));
        Assert.Equal(
            "{\n  \"Best\": 2147483647,\n  \"LevelButton_10\": 1,\n  \"LevelButton_3\": 1,\n  \"Low\": -2147483648,\n" +
            "  \"Niveau_é\": -4,\n  \"Volume\": 0,\n  \"Zero\": 0\n}\n",
            File.ReadAllText(SettingsFile, Encoding.UTF8));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Setting_the_stored_value_again_leaves_the_file_alone()
    {
        var handWritten = "{\"LevelButton_2\":1,   \"Zero\": 0}"u8.ToArray();
        File.WriteAllBytes(SettingsFile, handWritten);

        var settings = Open();
        settings.SetInt("LevelButton_2", 1);
        settings.SetInt("Zero", 0);

        Assert.Equal(handWritten, File.ReadAllBytes(SettingsFile));
    }

    [Fact]
    public void Keys_the_game_does_not_know_survive_a_rewrite()
    {
        File.WriteAllText(SettingsFile, "{\"FromANewerBuild\": 7, \"LevelButton_2\": 1, \"zz\": -3}");

        Open().SetInt("LevelButton_3", 1);

        Assert.Equal(Entries("FromANewerBuild=7,LevelButton_2=1,zz=-3,LevelButton_3=1"), ReadBack(SettingsFile));
    }

    public static TheoryData<string, byte[]> FineFiles() => new()
    {
        { "compact", "{\"LevelButton_2\":1,\"x\":-5}"u8.ToArray() },
        { "byte order mark and CRLF", [0xEF, 0xBB, 0xBF, .. "{\r\n  \"LevelButton_2\": 1,\r\n  \"x\": -5\r\n}\r\n"u8] },
    };

    [Theory]
    [MemberData(nameof(FineFiles))]
    public void Hand_edited_files_read_without_complaint(string _, byte[] bytes)
    {
        File.WriteAllBytes(SettingsFile, bytes);

        var settings = Open();

        Assert.Equal(1, settings.GetInt("LevelButton_2"));
        Assert.Equal(-5, settings.GetInt("x"));
        Assert.Empty(warnings);
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    // name, file bytes, the entries that must still be read from it
    public static TheoryData<string, byte[], string> DamagedFiles() => new()
    {
        { "empty", [], "" },
        { "only blanks", "  \n\t\n"u8.ToArray(), "" },
        { "zero-filled", new byte[64], "" },
        { "binary junk", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0xFF, 0xFE, (byte)'{'], "" },
        { "cut off after a key", "{\n  \"LevelButton_2\": 1,\n  \"LevelButton_3\": "u8.ToArray(), "LevelButton_2=1" },
        { "cut off inside a number", "{\n  \"LevelButton_2\": 1,\n  \"Best\": 12"u8.ToArray(), "LevelButton_2=1" },
        { "cut off inside a key", "{\n  \"LevelButton_2\": 1,\n  \"LevelBu"u8.ToArray(), "LevelButton_2=1" },
        { "closing brace missing", "{\n  \"LevelButton_2\": 1,\n  \"LevelButton_3\": 1\n"u8.ToArray(), "LevelButton_2=1,LevelButton_3=1" },
        { "array at the top", "[1, 2]"u8.ToArray(), "" },
        { "number at the top", "1"u8.ToArray(), "" },
        { "null at the top", "null"u8.ToArray(), "" },
        { "text value", "{\"a\": 1, \"b\": \"1\", \"c\": 3}"u8.ToArray(), "a=1,c=3" },
        { "fractions and exponents", "{\"a\": 1.5, \"b\": 1.0, \"d\": 1e2, \"c\": 3}"u8.ToArray(), "c=3" },
        { "beyond 32 bits", "{\"a\": 2147483648, \"b\": -2147483649, \"c\": 3}"u8.ToArray(), "c=3" },
        { "true and null values", "{\"a\": true, \"b\": null, \"c\": 3}"u8.ToArray(), "c=3" },
        { "nested values", "{\"a\": {\"x\": 1}, \"b\": [1, {\"y\": 2}], \"c\": 3}"u8.ToArray(), "c=3" },
        { "junk after the object", "{\"a\": 1} x"u8.ToArray(), "a=1" },
        { "second object", "{\"a\": 1}{\"b\": 2}"u8.ToArray(), "a=1" },
        { "trailing comma", "{\"a\": 1,}"u8.ToArray(), "a=1" },
        { "comment", "{\"a\": 1 // note\n, \"c\": 3}"u8.ToArray(), "a=1" },
        { "single quotes", "{'a': 1}"u8.ToArray(), "" },
        { "broken text in a key", [(byte)'{', (byte)'"', 0xC3, 0x28, .. "\": 1, \"c\": 3}"u8], "c=3" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_play_starts_from_what_could_be_read(string _, byte[] damaged, string readable)
    {
        File.WriteAllBytes(SettingsFile, damaged);
        var expected = Entries(readable);

        var settings = Open();

        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var warning = Assert.Single(warnings);
        Assert.Contains(SettingsFile, warning);
        Assert.Contains(aside, warning);
        Assert.DoesNotContain('\n', warning);
        foreach (var (k, v) in expected) Assert.Equal(v, settings.GetInt(k));
        Assert.Equal(0, settings.GetInt("x"));
        Assert.Equal(0, settings.GetInt("y"));
        Assert.Equal(damaged, File.ReadAllBytes(SettingsFile)); // nothing written yet

        settings.SetInt("LevelButton_9", 1);

        expected["LevelButton_9"] = 1;
        Assert.Equal(expected, ReadBack(SettingsFile));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Open();
        Assert.Single(warnings);
    }

    [Fact]
    public void A_damaged_file_seen_again_is_not_copied_twice_and_earlier_copies_are_never_replaced()
    {
        // Earlier copies under the names this second (and the next two) would take.
        var now = DateTime.Now;
        var earlier = Enumerable.Range(0, 3)
            .Select(s => Path.Combine(dir, "settings.json.damaged-" + now.AddSeconds(s).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)))
            .ToArray();
        foreach (var e in earlier) File.WriteAllText(e, "earlier " + e);
        var damaged = "{\"LevelButton_2\": 1, oops"u8.ToArray();
        File.WriteAllBytes(SettingsFile, damaged);

        Open();
        Open(); // quit before any change, start again

        Assert.Equal(2, warnings.Count);
        foreach (var e in earlier) Assert.Equal("earlier " + e, File.ReadAllText(e));
        var copies = Directory.GetFiles(dir, "settings.json.damaged-*").Except(earlier).ToArray();
        var copy = Assert.Single(copies);
        Assert.Equal(damaged, File.ReadAllBytes(copy));
        Assert.All(warnings, w => Assert.Contains(copy, w));
    }

    // Chmod does not stop root, and the tests run as root in CI. A file name so long that no
    // name fits beside it (the copy and the temp file both need a longer one) fails for anyone.
    [Fact]
    public void A_damaged_file_that_cannot_be_kept_aside_is_never_written_over()
    {
        var path = Path.Combine(dir, new string('s', 240));
        var damaged = "{\"LevelButton_2\": 1, oops"u8.ToArray();
        File.WriteAllBytes(path, damaged);

        var settings = Open(path);
        settings.SetInt("LevelButton_3", 1);
        settings.SetInt("LevelButton_4", 1);

        Assert.Equal(1, settings.GetInt("LevelButton_2"));
        Assert.Equal(1, settings.GetInt("LevelButton_4"));
        Assert.Equal(damaged, File.ReadAllBytes(path));
        Assert.Contains(path, Assert.Single(warnings));
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    // Each way fails for root too: a folder that is a file, a settings path that is a folder,
    // and a name too long for a temp file beside it.
    [Theory]
    [InlineData("folder is a file")]
    [InlineData("file is a folder")]
    [InlineData("no room for a temp file")]
    public void A_file_that_cannot_be_written_warns_once_and_play_goes_on(string how)
    {
        var path = how switch
        {
            "folder is a file" => Path.Combine(dir, "blocker", "settings.json"),
            "file is a folder" => SettingsFile,
            _ => Path.Combine(dir, new string('s', 240)),
        };
        if (how == "folder is a file") File.WriteAllText(Path.Combine(dir, "blocker"), "not a folder");
        if (how == "file is a folder") Directory.CreateDirectory(SettingsFile);

        var settings = Open(path);
        for (var i = 1; i <= 5; i++) settings.SetInt("LevelButton_" + i, 1);

        Assert.Equal(1, settings.GetInt("LevelButton_5"));
        Assert.Contains(path, Assert.Single(warnings));
        Assert.DoesNotContain('\n', warnings[0]);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(dir, ".*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Values_held_in_memory_are_saved_once_writing_works_again()
    {
        var blocker = Path.Combine(dir, "config");
        File.WriteAllText(blocker, "in the way");
        var path = Path.Combine(blocker, "settings.json");
        var settings = Open(path);
        settings.SetInt("LevelButton_2", 1);

        File.Delete(blocker);
        settings.SetInt("LevelButton_3", 1);

        Assert.Equal(Entries("LevelButton_2=1,LevelButton_3=1"), ReadBack(path));
        Assert.Single(warnings);
    }

    [Fact]
    public void Temp_files_left_by_a_killed_writer_are_ignored_and_cleaned_once_no_writer_holds_them()
    {
        File.WriteAllText(SettingsFile, "{\"LevelButton_2\": 1}");
        var old = Path.Combine(dir, ".settings.json.0123456789abcdef0123456789abcdef.tmp");
        var fresh = Path.Combine(dir, ".settings.json.fedcba9876543210fedcba9876543210.tmp");
        File.WriteAllText(old, "{\"LevelButton_2\": 0, \"LevelBu");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(fresh, "{\"LevelButton_2\": 0}");
        // A few seconds old: one a writer still holds is another copy mid-save; one nobody holds was left by a kill.
        var held = Path.Combine(dir, ".settings.json.11111111111111111111111111111111.tmp");
        var dropped = Path.Combine(dir, ".settings.json.22222222222222222222222222222222.tmp");
        File.WriteAllText(dropped, "{\"LevelButton_2\": 0}");
        File.SetLastWriteTimeUtc(dropped, DateTime.UtcNow.AddSeconds(-10));
        using var writer = new FileStream(held, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        File.SetLastWriteTimeUtc(held, DateTime.UtcNow.AddSeconds(-10));

        var settings = Open();

        Assert.Equal(1, settings.GetInt("LevelButton_2"));
        Assert.Empty(warnings);
        Assert.False(File.Exists(old));
        Assert.False(File.Exists(dropped));
        Assert.True(File.Exists(held));
        Assert.True(File.Exists(fresh)); // may be another copy of the game mid-save
        settings.SetInt("LevelButton_3", 1);
        Assert.Equal(Entries("LevelButton_2=1,LevelButton_3=1"), ReadBack(SettingsFile));
    }

    // A child process saves a rising counter as fast as it can and is killed after a random
    // number of its saves, so the kill falls at some moment of the next one. After every kill the
    // file must be whole, keep the keys it started with, and hold a counter the child wrote, never
    // behind an earlier reading. The child sets Echo right after Counter from the same number, so
    // Echo equals Counter or is one behind; a child killed right after its first save leaves
    // Counter one up on the file it started from and Echo as that file had it.
    [Fact]
    public async Task Killing_a_writer_at_any_moment_leaves_a_whole_file()
    {
        const int kills = 30;
        // As a kill between Counter and Echo leaves it, and a child killed right after its first save.
        File.WriteAllText(SettingsFile, "{\"Keep\": 7, \"LevelButton_2\": 1, \"Counter\": 365, \"Echo\": 364}");
        var random = new GameRandom(20261222);
        var (last, lastEcho) = (365, 364);
        var leftovers = 0;
        var tempsBefore = 0;
        var clock = Stopwatch.StartNew();

        for (var k = 0; k < kills; k++)
        {
            var first = k == 0;
            using var child = first ? StartChild(SettingsFile, "first") : StartChild(SettingsFile);
            // A hung child fails here instead of stalling the run.
            async Task<string?> Line() => await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("writing", await Line());
            var saves = first ? 1 : random.Range(0, 12);
            for (var i = 0; i < saves; i++) Assert.StartsWith("saved ", await Line());
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
            Assert.Equal("", await child.StandardError.ReadToEndAsync()); // no warning: it found a whole file

            var temps = Directory.GetFiles(dir, ".*.tmp");
            if (temps.Length > tempsBefore) leftovers++;
            tempsBefore = temps.Length;
            using (JsonDocument.Parse(File.ReadAllBytes(SettingsFile))) { } // whole JSON, nothing after it
            var values = ReadBack(SettingsFile);
            Assert.Equal(7, values["Keep"]);
            Assert.Equal(1, values["LevelButton_2"]);
            var counter = values["Counter"];
            var echo = values.GetValueOrDefault("Echo");
            Assert.True(counter >= last, $"kill {k}: counter went back from {last} to {counter}");
            Assert.True(echo == counter || echo == counter - 1 || (counter == last + 1 && echo == lastEcho),
                $"kill {k}: counter {counter} with echo {echo}, after {last} with {lastEcho}");
            if (first) Assert.Equal((366, 364), (counter, echo));
            (last, lastEcho) = (counter, echo);
        }

        Assert.True(last > 365 + kills, $"the child wrote only {last - 365} values in {kills} runs");
        var settings = Open();
        Assert.Equal(last, settings.GetInt("Counter"));
        Assert.Empty(warnings);
        output.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:0.0} s, {last - 365} values written, {leftovers} kills left a temp file");
    }

    // Two copies of the game share a file: each opened it before the other saved, and neither
    // may undo what the other saved.
    [Fact]
    public void Two_copies_keep_each_others_changes_by_the_rule_for_each_key()
    {
        File.WriteAllText(SettingsFile, "{\"LevelButton_4\": 1, \"best.1.score\": 500, \"opt.volume\": 7}");
        var first = Open();
        var second = Open();

        first.SetInt("LevelButton_3", 1);   // a win of level 2
        second.SetInt("LevelButton_2", 1);  // a win of level 1 at the same time
        first.RaiseInt("best.1.score", 900);
        second.SetInt("best.1.score", 600); // a best never goes back, however it is set
        second.RaiseInt("best.2.score", 0);  // not better than nothing
        first.SetInt("opt.volume", 3);
        second.SetInt("opt.speed", 2);

        Assert.Equal(Entries("LevelButton_2=1,LevelButton_3=1,LevelButton_4=1,best.1.score=900,opt.speed=2,opt.volume=3"), ReadBack(SettingsFile));
        // The later writer sees what the other saved; the earlier one once it looks again.
        Assert.Equal(1, second.GetInt("LevelButton_3"));
        Assert.Equal(0, first.GetInt("opt.speed"));
        first.Reload();
        Assert.Equal(2, first.GetInt("opt.speed"));
        Assert.Equal(900, first.GetInt("best.1.score"));
        Assert.Empty(warnings);
    }

    // Any value but 1 means locked; a win stores 1 over it, and no copy closes an open level.
    [Fact]
    public void A_win_opens_a_level_whatever_its_key_held_and_nothing_closes_it()
    {
        File.WriteAllText(SettingsFile, "{\"LevelButton_3\": 2, \"LevelButton_4\": 1}");
        var first = Open();
        var second = Open();

        first.SetInt("LevelButton_3", 1);
        second.SetInt("LevelButton_3", 2);
        second.SetInt("LevelButton_4", 0);

        Assert.Equal(Entries("LevelButton_3=1,LevelButton_4=1"), ReadBack(SettingsFile));
    }

    [Fact]
    public void The_level_select_shows_a_level_another_copy_unlocked_while_this_one_ran()
    {
        var engine = Kit.NewEngine(settings: Open());
        engine.LoadScene("Levels");
        Assert.False(Kit.Obj(engine, "LevelButton_3").Button!.Interactable);

        Open().SetInt("LevelButton_3", 1); // the other copy
        engine.LoadScene("MainMenu");
        Kit.Steps(engine, 1);
        engine.LoadScene("Levels");
        Kit.Steps(engine, 1);

        Assert.True(Kit.Obj(engine, "LevelButton_3").Button!.Interactable);
    }

    [Fact]
    public void A_failed_sync_is_a_failed_save_that_the_next_change_makes_good()
    {
        File.WriteAllText(SettingsFile, "{\"LevelButton_2\": 1}");
        var before = File.ReadAllBytes(SettingsFile);
        var settings = Open();
        settings.Sync = _ => throw new IOException("Input/output error");

        settings.SetInt("LevelButton_3", 1);
        settings.SetInt("LevelButton_4", 1);

        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        var warning = Assert.Single(warnings);
        Assert.Contains("Input/output error", warning);
        Assert.Equal(1, settings.GetInt("LevelButton_4"));

        settings.Sync = f => f.Flush(true);
        settings.SetInt("opt.volume", 5);
        Assert.Equal(Entries("LevelButton_2=1,LevelButton_3=1,LevelButton_4=1,opt.volume=5"), ReadBack(SettingsFile));
        Assert.Single(warnings);
    }

    // A folder that takes no new file (read-only, or full) cannot hold the lock file: that is
    // no lock another copy holds, so no save waits for it. Another copy's lock is waited for.
    [Fact]
    public void A_lock_that_cannot_be_made_fails_the_save_at_once_and_only_another_copys_lock_is_waited_for()
    {
        var settings = Open();
        var opens = 0;
        settings.OpenLock = path =>
        {
            opens++;
            throw new IOException($"Read-only file system : '{path}'", 30);
        };

        settings.SetInt("LevelButton_2", 1);
        settings.RaiseInt("best.Level_1.score", 900);

        Assert.Equal(2, opens); // one try a save, no waiting
        var warning = Assert.Single(warnings);
        Assert.Contains("Read-only file system", warning);
        Assert.DoesNotContain("another copy", warning);
        Assert.Equal(900, settings.GetInt("best.Level_1.score"));
        Assert.False(settings.SaveNow());
        Assert.Equal(["LevelButton_2", "best.Level_1.score"], settings.Unsaved.Order());

        // The lock held by another copy for a moment: this save waits its turn, and everything goes out.
        using (var held = new FileStream(SettingsFile + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            settings.OpenLock = path =>
            {
                if (++opens == 4) held.Dispose();
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            };
            Assert.True(settings.SaveNow());
        }
        Assert.True(opens >= 4);
        Assert.Equal(Entries("LevelButton_2=1,best.Level_1.score=900"), ReadBack(SettingsFile));
        Assert.Empty(settings.Unsaved);
        Assert.Single(warnings);
    }

    // A full disk: the save fails and the change waits in memory; once there is room, the next
    // try (at the results, or at exit) saves it without a change of its own.
    [Fact]
    public void What_a_full_disk_kept_out_is_saved_by_the_next_try_without_a_new_change()
    {
        var settings = Open();
        settings.Sync = _ => throw new IOException("No space left on device", 28);
        settings.SetInt("LevelButton_2", 1);
        Assert.False(settings.SaveNow());
        Assert.False(File.Exists(SettingsFile));

        settings.Sync = f => f.Flush(true);
        Assert.True(settings.SaveNow());
        Assert.Equal(Entries("LevelButton_2=1"), ReadBack(SettingsFile));
        Assert.Contains("No space left on device", Assert.Single(warnings));
    }

    [Fact]
    public void A_store_that_is_a_link_is_written_through_to_its_file()
    {
        var real = Path.Combine(dir, "real", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{\"LevelButton_2\": 1}");
        var link = Path.Combine(dir, "link.json");
        File.CreateSymbolicLink(link, Path.Combine("real", "settings.json"));

        var settings = Open(link);
        settings.SetInt("LevelButton_3", 1);

        Assert.Equal(Path.Combine("real", "settings.json"), new FileInfo(link).LinkTarget);
        Assert.Equal(Entries("LevelButton_2=1,LevelButton_3=1"), ReadBack(real));
        Assert.Equal(1, Open(link).GetInt("LevelButton_3"));
        Assert.Empty(warnings);
    }

    // Each of these once hung the game or read until memory ran out.
    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("link to /dev/zero", "not a regular file")]
    [InlineData("too big", "larger than 1 MB")]
    public void A_store_that_is_no_settings_file_is_refused_in_one_line_and_left_alone(string what, string reason)
    {
        var path = SettingsFile;
        switch (what)
        {
            case "fifo": MakeFifo(path); break;
            case "/dev/zero": path = "/dev/zero"; break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: File.WriteAllText(path, "{\"LevelButton_2\": 1, \"pad\": \"" + new string('x', 1 << 20) + "\"}"); break;
        }

        var size = what == "too big" ? new FileInfo(path).Length : 0;

        var settings = Open(path);
        settings.SetInt("LevelButton_3", 1);

        Assert.Equal(1, settings.GetInt("LevelButton_3"));
        var warning = Assert.Single(warnings);
        Assert.Contains(reason, warning);
        Assert.Contains("without saving", warning);
        if (what == "too big") Assert.Equal(size, new FileInfo(path).Length);
        if (what != "too big") Assert.Equal(PlainFile.Kind.Other, PlainFile.Inspect(path).Kind);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    internal static void MakeFifo(string path)
    {
        using var mk = Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    // Copies of the game running side by side (a long-lived process each, opened once like a
    // game) all win a level and raise a best at the same moment; now and then some are killed
    // mid-save and started again. Every save a copy reported done must be in the file.
    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public async Task Copies_saving_at_once_under_kills_lose_nothing(int copies)
    {
        const int rounds = 200;
        File.WriteAllText(SettingsFile, "{\"LevelButton_2\": 1}");
        var random = new GameRandom((ulong)copies * 7919);
        var children = new Process[copies];
        for (var c = 0; c < copies; c++) children[c] = await StartRacer(c);
        var saved = new List<string>();
        var bestSaved = 0;
        var bestSent = 0;
        var kills = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (var round = 1; round <= rounds; round++)
            {
                var bests = new int[copies];
                for (var c = 0; c < copies; c++)
                {
                    bests[c] = random.Range(1, 1_000_000);
                    bestSent = Math.Max(bestSent, bests[c]);
                    await children[c].StandardInput.WriteLineAsync($"go {round} {bests[c]}");
                    await children[c].StandardInput.FlushAsync();
                }
                var victim = random.Range(0, 3) == 0 ? random.Range(0, copies) : -1;
                if (victim >= 0)
                {
                    // Killed as soon as it has its round: wherever in the round that finds it.
                    children[victim].Kill();
                    await children[victim].WaitForExitAsync();
                    kills++;
                }
                for (var c = 0; c < copies; c++)
                {
                    if (c == victim)
                    {
                        // It may have finished before it died: then its save counts too.
                        var rest = await children[c].StandardOutput.ReadToEndAsync();
                        if (rest.Contains($"done {round}"))
                        {
                            saved.Add($"LevelButton_{round}_{c}");
                            bestSaved = Math.Max(bestSaved, bests[c]);
                        }
                        Assert.Equal("", await children[c].StandardError.ReadToEndAsync());
                        children[c].Dispose();
                        children[c] = await StartRacer(c);
                        continue;
                    }
                    var line = await children[c].StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                    Assert.Equal($"done {round}", line);
                    saved.Add($"LevelButton_{round}_{c}");
                    bestSaved = Math.Max(bestSaved, bests[c]);
                }

                var values = ReadBack(SettingsFile);
                foreach (var key in saved) Assert.True(values.ContainsKey(key), $"{copies} copies, round {round}: {key} was lost");
                Assert.Equal(1, values["LevelButton_2"]);
                var best = values["best.race.score"];
                Assert.True(best >= bestSaved && best <= bestSent, $"round {round}: best {best}, saved {bestSaved}");
                Assert.InRange(values["opt.last"], 0, copies - 1);
            }
        }
        finally
        {
            foreach (var child in children)
            {
                try { child.Kill(); } catch (InvalidOperationException) { }
                child.Dispose();
            }
        }
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        output.WriteLine($"{copies} copies, {rounds} rounds, {kills} kills, {saved.Count} unlocks saved and kept, {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private async Task<Process> StartRacer(int id)
    {
        var child = StartChild(SettingsFile, "race", id.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("ready", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
        return child;
    }

    /// <summary>Starts the settings child on the store at PATH; other store tests use it too.</summary>
    internal static Process StartChild(string path, params string[] more)
    {
        // The child is referenced by this project, so its files sit beside the tests.
        var dll = typeof(SettingsChild.Program).Assembly.Location;
        var info = new ProcessStartInfo(Kit.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = more.Length > 0,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(path);
        foreach (var arg in more) info.ArgumentList.Add(arg);
        return Process.Start(info)!;
    }
}
