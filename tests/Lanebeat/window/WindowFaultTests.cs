using Lanebeat.Audio;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Lanebeat.Tests;

/// <summary>
/// The built game, run in its window, while the window and the machine misbehave around it:
/// resizes, fullscreen toggles, a frozen process, minimising, no sound card, a settings file
/// that can't be written. Whatever happens, the play itself must match a headless run.
/// </summary>
[Collection("Raylib")]
public sealed class WindowFaultTests
{
    private const double Seconds = 12;

    // Level 1 with autoplay: notes are released, caught and scored all through these seconds.
    private static readonly string[] Level1 =
        { "--scene", "Level_1", "--autoplay", "--seconds", Seconds.ToString(CultureInfo.InvariantCulture) };

    [WindowFact]
    public void Resizes_and_fullscreen_there_and_back_mid_level_change_nothing_in_the_play()
    {
        using var dir = new TempDir();
        var shot = dir.Path("last.png");
        using var game = GameProcess.Start(null, [.. Level1, "--settings", dir.Path("settings.json"), "--screenshot", shot]);
        var window = game.Window();

        // Absurd sizes first, then a burst of quick ones as a dragged corner gives.
        foreach (var (w, h) in new[] { (1, 1), (3000, 200), (200, 3000), (640, 1), (1, 700) })
        {
            Xdo.Run("windowsize", window, $"{w}", $"{h}");
            Thread.Sleep(150);
        }
        for (var i = 1; i <= 15; i++)
        {
            Xdo.Run("windowsize", window, $"{300 + 60 * i}", $"{200 + 35 * i}");
            Thread.Sleep(30);
        }
        var screen = Xdo.DisplaySize();
        Xdo.Run("key", "--window", window, "F11");
        Xdo.WaitFor(() => Xdo.Size(window) == screen, "F11 did not fill the screen");
        Xdo.Run("key", "--window", window, "F11");
        Xdo.WaitFor(() => Xdo.Size(window) != screen, "a second F11 did not bring the window back");
        Xdo.Run("windowsize", window, "1000", "640");
        Assert.False(game.HasExited, "the run ended before all the faults were in");

        var run = game.Finish();

        AssertClean(run);
        Assert.Equal(0, run.Summary["missed"]!.GetValue<int>());
        AssertSamePlay(Headless(Level1), run.Summary);
        // The game followed the window: its last frame has the window's last size.
        var image = Png.Read(shot);
        Assert.Equal((1000, 640), (image.Width, image.Height));
    }

    [WindowFact]
    public void Stopped_for_two_seconds_mid_level_the_lost_time_is_dropped_not_replayed()
    {
        using var dir = new TempDir();
        var record = dir.Path("run.replay");
        using var game = GameProcess.Start(null, [.. Level1, "--stats", "--settings", dir.Path("settings.json"), "--record", record]);
        game.Window();
        WaitForClicks(game, record, 3, "mid-level");

        game.Signal("STOP");
        Thread.Sleep(2000); // the fault itself: two seconds stopped
        game.Signal("CONT");
        var run = game.Finish();

        AssertClean(run);
        Assert.Equal(0, run.Summary["missed"]!.GetValue<int>());
        // The fixed steps went on from where they were, so the play is the headless one...
        AssertSamePlay(Headless(Level1), run.Summary);
        // ...and the pause is in the wall time: replayed steps would have caught up with the clock.
        var wall = run.Summary["stats"]!["wall_seconds"]!.GetValue<double>();
        Assert.True(wall >= Seconds + 1.8, $"{Seconds} s of play took {wall} s of wall time around a 2 s stop");
    }

    [WindowFact]
    public void Minimised_mid_level_it_holds_still_and_goes_on_from_there_when_restored()
    {
        // Without a window manager nothing ever minimises under a bare X server.
        using var wm = WindowManager.Start();
        using var dir = new TempDir();
        var record = dir.Path("run.replay");
        using var game = GameProcess.Start(null, [.. Level1, "--stats", "--settings", dir.Path("settings.json"), "--record", record]);
        var window = game.Window();
        WaitForClicks(game, record, 3, "mid-level");

        Xdo.Run("windowminimize", window);
        Xdo.WaitFor(() => !Xdo.Visible(game.Pid), "the window did not minimise");
        Thread.Sleep(2000); // the fault itself: two seconds minimised
        Xdo.Run("windowmap", window);
        Xdo.WaitFor(() => Xdo.Visible(game.Pid), "the window did not come back");
        // Minimising took the focus, and a level that loses the focus pauses: Enter resumes it.
        Thread.Sleep(300);
        Xdo.Run("key", "--window", window, "Return");
        var run = game.Finish();

        AssertClean(run);
        Assert.Equal(0, run.Summary["missed"]!.GetValue<int>());
        AssertSamePlay(Headless(Level1), run.Summary);
        var wall = run.Summary["stats"]!["wall_seconds"]!.GetValue<double>();
        Assert.True(wall >= Seconds + 1.8, $"{Seconds} s of play took {wall} s of wall time around 2 s minimised");
    }

    [WindowFact]
    public void Escape_pauses_the_level_so_no_step_runs_and_Enter_resumes_it_after_a_count_in()
    {
        using var dir = new TempDir();
        const double seconds = 6;
        var record = dir.Path("run.replay");
        using var game = GameProcess.Start(null, ["--scene", "Level_1", "--autoplay", "--seconds", "6", "--stats", "--settings", dir.Path("settings.json"), "--record", record]);
        var window = game.Window();
        WaitForClicks(game, record, 2, "mid-level");
        Xdo.Run("key", "--window", window, "Escape");
        WaitForClicks(game, record, 1, "paused by Escape", "PauseButton");
        Thread.Sleep(2500); // the pause itself
        Assert.False(game.HasExited, "the run ended while paused");
        Xdo.Run("key", "--window", window, "Return");
        var run = game.Finish();

        AssertClean(run);
        Assert.False(run.Summary["paused"]!.GetValue<bool>());
        // The same play as a run never paused...
        AssertSamePlay(Headless(["--scene", "Level_1", "--autoplay", "--seconds", "6"]), run.Summary);
        // ...around two and a half seconds of pause and the count-in, in which no step ran.
        var wall = run.Summary["stats"]!["wall_seconds"]!.GetValue<double>();
        Assert.True(wall >= seconds + 2.3 + Session.CountInSeconds, $"{seconds} s of play took only {wall} s of wall time around a 2.5 s pause");
    }

    [WindowFact]
    public void Without_a_sound_card_it_plays_silently_after_one_warning()
    {
        string[] args = ["--scene", "Level_1", "--autoplay", "--seconds", "3"];
        using var dir = new TempDir();
        // An ALSA setup with no device at all, and the same with a device that plays into nothing,
        // to show the setup is what decides.
        var setups = new (string Name, string AlsaConfig, bool Card)[]
        {
            ("no card", "", false),
            ("a null device", "pcm.!default { type null }\nctl.!default { type hw card 0 }\n", true),
        };
        // Side by side, each on a server of its own: on one server the later window takes the
        // focus from the earlier, and a level that loses the focus pauses.
        var servers = setups.Select(_ => PrivateServer.Start()).ToArray();
        var games = setups.Select((s, i) =>
        {
            var conf = dir.Path($"alsa-{i}.conf");
            File.WriteAllText(conf, s.AlsaConfig);
            return GameProcess.Start(e =>
            {
                e["DISPLAY"] = servers[i].Display;
                e["ALSA_CONFIG_PATH"] = conf;
                // Nor any sound server to fall back on.
                e["PULSE_SERVER"] = "unix:" + dir.Path("no-pulse");
                e["JACK_NO_START_SERVER"] = "1";
            }, [.. args, "--settings", dir.Path($"settings-{i}.json")]);
        }).ToArray();

        try
        {
            var expected = Headless(args);
            for (var i = 0; i < setups.Length; i++)
            {
                var run = games[i].Finish();
                Assert.True(run.Status == 0, $"{setups[i].Name}: {run}");
                // A busy machine may starve a real device, which then says its period grows; that is not a warning about the card.
                var lines = Lines(run.Errors).Where(l => !(setups[i].Card && l.Contains("the audio period grows", StringComparison.Ordinal))).ToArray();
                Assert.True(setups[i].Card ? lines.Length == 0 : lines.SequenceEqual([SdlAudio.NoDevice]),
                    $"{setups[i].Name}: stderr was\n{run.Errors}");
                AssertSamePlay(expected, run.Summary);
            }
        }
        finally
        {
            foreach (var g in games) g.Dispose();
            foreach (var x in servers) x.Dispose();
        }
    }

    [WindowFact]
    public void A_win_unlocks_the_next_level_for_the_run_even_where_settings_cannot_be_written()
    {
        using var dir = new TempDir();
        // Each prepares the settings path in its own folder; root writes through file modes, so
        // these are made of things no one can write through.
        var cases = new (string Name, Func<string, string> Prepare, bool Saves)[]
        {
            ("its folder is a file", d => { File.WriteAllText(System.IO.Path.Combine(d, "config"), ""); return System.IO.Path.Combine(d, "config", "settings.json"); }, false),
            ("it is a folder", d => Directory.CreateDirectory(System.IO.Path.Combine(d, "settings.json")).FullName, false),
            ("it can be written", d => System.IO.Path.Combine(d, "settings.json"), true),
        };
        var paths = cases.Select((c, i) => c.Prepare(Directory.CreateDirectory(dir.Path($"case-{i}")).FullName)).ToArray();
        // The three run side by side, each on a server of its own so that none takes another's focus.
        var servers = paths.Select(_ => PrivateServer.Start()).ToArray();
        var games = paths.Select((p, i) => GameProcess.Start(e => e["DISPLAY"] = servers[i].Display,
            "--scene", "Level_1", "--autoplay", "--click", "NextLevelButton@24", "--seconds", "25", "--settings", p)).ToArray();

        try
        {
            for (var i = 0; i < cases.Length; i++)
            {
                var (name, _, saves) = cases[i];
                var run = games[i].Finish();
                Assert.True(run.Status == 0, $"{name}: {run}");
                Assert.DoesNotContain("   at ", run.Errors);
                var warnings = Lines(run.Errors).Where(l => l != SdlAudio.NoDevice).ToArray();
                if (saves) Assert.True(warnings.Length == 0, $"{name}: {run.Errors}");
                // Told when it happened, and at the end what the run takes with it.
                else Assert.True(warnings.Length == 2 && warnings[0].Contains(paths[i])
                    && warnings[1] == $"Warning: settings not saved to {paths[i]}: level 2 unlocked; they are lost when the game ends",
                    $"{name}: stderr was\n{run.Errors}");

                // Back at the level select with level 2 open, whatever the disk said.
                Assert.Equal("Levels", run.Summary["scene"]!.GetValue<string>());
                Assert.True(run.Summary["buttons"]!["LevelButton_2"]!.GetValue<bool>(), $"{name}: {run.Summary}");
                // The next run sees the unlock only if it reached the disk.
                var next = Headless(["--scene", "Levels", "--seconds", "0.1"], paths[i]);
                Assert.True(next["buttons"]!["LevelButton_2"]!.GetValue<bool>() == saves, $"{name}, next run: {next}");
            }
        }
        finally
        {
            foreach (var g in games) g.Dispose();
            foreach (var x in servers) x.Dispose();
        }
    }

    // twm's own default: each new window waits for the player to place it, and meanwhile twm
    // holds the whole X server, so every call into it waits. That would freeze the other window
    // tests' games too, so this one has a server of its own.
    [WindowFact]
    public void A_window_manager_that_waits_for_the_window_to_be_placed_neither_holds_the_run_nor_makes_it_spin()
    {
        using var server = PrivateServer.Start();
        using var wm = WindowManager.Start(server.Display, placeByHand: true);
        using var dir = new TempDir();
        using var game = GameProcess.Start(env => env["DISPLAY"] = server.Display,
            "--scene", "Level_1", "--seconds", "4", "--settings", dir.Path("settings.json"));

        // Well after start-up, while the window waits to be placed: waiting, not spinning.
        Thread.Sleep(2500);
        var cpu = game.CpuSeconds();
        Thread.Sleep(1000);
        var used = game.CpuSeconds() - cpu;
        var run = game.Finish();

        Assert.True(used < 0.5, $"{used:0.00} s of processor time in one second of waiting for the window");
        Assert.True(run.Status == 0, $"{run}");
        Assert.Contains("ending the run at --seconds 4", run.Errors);
        Assert.Equal("Level_1", run.Summary["scene"]!.GetValue<string>());
        Assert.False(run.Summary["game_over"]!.GetValue<bool>());
    }

    /// <summary>
    /// Waits until the run's record holds so many presses (of one button, if named): the game's
    /// own account of where it is, rather than a guess at how long it takes to get there.
    /// </summary>
    private static void WaitForClicks(GameProcess game, string record, int count, string what, string? button = null)
    {
        int Clicks()
        {
            try
            {
                using var f = new FileStream(record, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(f);
                var n = 0;
                while (reader.ReadLine() is { } line)
                    if (line.Contains("\"click\"", StringComparison.Ordinal) && (button == null || line.Contains($"\"{button}\"", StringComparison.Ordinal))) n++;
                return n;
            }
            catch (FileNotFoundException)
            {
                return 0;
            }
        }
        Xdo.WaitFor(() => Clicks() >= count || game.HasExited, $"the run was never {what}", TimeSpan.FromSeconds(30));
        Assert.False(game.HasExited, $"the run ended before it was {what}");
    }

    /// <summary>The same run without a window, in this process, on a settings file of its own.</summary>
    private static JsonObject Headless(string[] args, string? settings = null)
    {
        using var dir = new TempDir();
        var output = new StringWriter();
        var errors = new StringWriter();
        var status = Program.Run([.. args, "--headless", "--settings", settings ?? dir.Path("settings.json")], output, errors);
        Assert.True(status == 0, $"headless run: exit {status}\n{errors}");
        return GameProcess.LastJson(output.ToString());
    }

    /// <summary>Everything about the play is the same; where the settings live and how long it took may differ.</summary>
    private static void AssertSamePlay(JsonObject expected, JsonObject actual)
    {
        static JsonObject Play(JsonObject s)
        {
            var copy = s.DeepClone().AsObject();
            copy.Remove("settings");
            copy.Remove("stats");
            return copy;
        }
        var a = Play(expected);
        var b = Play(actual);
        Assert.True(JsonNode.DeepEquals(a, b), $"headless:\n{a.ToJsonString()}\nwindow:\n{b.ToJsonString()}");
    }

    /// <summary>Exit 0, no stack trace, and nothing on stderr but the line about a missing sound card.</summary>
    private static void AssertClean(GameProcess.Result run)
    {
        Assert.True(run.Status == 0, $"{run}");
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.All(Lines(run.Errors), l => Assert.Equal(SdlAudio.NoDevice, l));
    }

    private static string[] Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
