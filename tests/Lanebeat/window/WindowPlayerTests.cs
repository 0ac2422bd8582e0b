using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lanebeat.Game.Level;
using Lanebeat.Game.Options;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// The player's screens in the real window, driven through the window system: a key rebound on
/// the settings screen plays the next run, a kept replay watched from the level select ends as
/// its run did, and how to play greets the very first run only.
/// </summary>
[Collection("Raylib")]
public sealed class WindowPlayerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lanebeat-player-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(dir); }
    }

    private string SettingsFile => Path.Combine(dir, "settings.json");

    /// <summary>Clicks the spot of an interface point (1920 x 1080, y up) in the game's default 1280 x 720 window.</summary>
    private static void ClickAt(string window, float x, float y)
    {
        var wx = (int)Math.Round(x * WindowHost.DefaultWidth / 1920f);
        var wy = (int)Math.Round(WindowHost.DefaultHeight - y * WindowHost.DefaultHeight / 1080f);
        Xdo.Run("mousemove", "--window", window, $"{wx}", $"{wy}");
        Thread.Sleep(100);
        // Held for a few frames: a press and release inside one poll read as no press at all.
        Xdo.Run("mousedown", "1");
        Thread.Sleep(120);
        Xdo.Run("mouseup", "1");
    }

    private static void Settle() => Thread.Sleep(1200);

    private static System.Numerics.Vector2 SettingsButton(string name)
    {
        var e = Kit.NewEngine(settings: new MemorySettings());
        e.LoadScene("Settings");
        return Kit.Obj(e, name).Position;
    }

    [WindowFact]
    public void A_key_rebound_in_the_window_lasts_into_the_next_run_and_plays_the_lane()
    {
        using (var game = GameProcess.Start(null, "--scene", "Settings", "--seconds", "5", "--settings", SettingsFile))
        {
            var window = game.Window();
            Settle();
            var star = SettingsButton("KeyButton_star_0");
            ClickAt(window, star.X, star.Y); // the star lane's first key
            Thread.Sleep(200);
            Xdo.Run("key", "--window", window, "q");
            Thread.Sleep(200);
            // Esc cannot be taken: the slot keeps its key and the screen stays.
            var second = SettingsButton("KeyButton_star_1");
            ClickAt(window, second.X, second.Y);
            Thread.Sleep(200);
            Xdo.Run("key", "--window", window, "Escape");
            var run = game.Finish();
            Assert.Equal(0, run.Status);
            Assert.Equal("Settings", run.Summary["scene"]!.GetValue<string>());
        }
        var store = new FileSettings(SettingsFile, _ => { });
        var keys = KeyBindings.Load(store);
        Assert.Equal((GameKey.Q, GameKey.J), (keys[Lane.Star, 0], keys[Lane.Star, 1]));

        var record = Path.Combine(dir, "level.replay");
        using (var game = GameProcess.Start(null, "--scene", "Level_1", "--seconds", "4", "--settings", SettingsFile, "--record", record))
        {
            var window = game.Window();
            Settle();
            Xdo.Run("key", "--window", window, "q");   // the new star key
            Thread.Sleep(300);
            Xdo.Run("key", "--window", window, "a");   // no longer any lane's
            Thread.Sleep(300);
            Xdo.Run("key", "--window", window, "k");   // shuriken, as before
            var run = game.Finish();
            Assert.Equal(0, run.Status);
        }
        var replay = Replay.Parse(File.ReadAllText(record), _ => true, Program.MinStepRate, Program.MaxStepRate);
        Assert.Equal(["StarButton", "ShurikenButton"], replay.Clicks.Select(c => c.Button));
    }

    /// <summary>A six-second run of level 1 with a few presses that loses its lives, kept as its best; its summary.</summary>
    private JsonObject KeepALostRun()
    {
        var output = new StringWriter();
        var status = Program.Run(["--headless", "--scene", "Level_1", "--seconds", "6", "--settings", SettingsFile, "--seed", "3",
            "--click", "StarButton@1", "--click", "SunButton@1.4", "--click", "ShurikenButton@2.2"], output, new StringWriter());
        Assert.Equal(0, status);
        var played = GameProcess.LastJson(output.ToString());
        Assert.True(played["game_over"]!.GetValue<bool>());
        return played;
    }

    [WindowFact]
    public void A_kept_replay_watched_from_the_level_select_ends_as_its_run_did_and_writes_nothing()
    {
        var played = KeepALostRun();
        var before = File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : "";
        var folder = Path.Combine(dir, ReplayLibrary.FolderName);
        var kept = Directory.GetFiles(folder);

        using var game = GameProcess.Start(null, "--scene", "Levels", "--seconds", "3", "--settings", SettingsFile);
        var window = game.Window();
        Settle();
        var levels = Kit.NewEngine(settings: new MemorySettings());
        levels.LoadScene("Levels");
        var watch = Kit.Obj(levels, "WatchButton_1").Position;
        ClickAt(window, watch.X, watch.Y); // level 1's Watch
        // The replay lasts six seconds; then its last picture holds until Esc.
        game.WaitForLine(l => l.StartsWith("Replay over: ", StringComparison.Ordinal), "the watched replay did not end");
        Xdo.Run("key", "--window", window, "Escape");
        var run = game.Finish();

        Assert.Equal(0, run.Status);
        var over = run.Output.Split('\n').Single(l => l.StartsWith("Replay over: ", StringComparison.Ordinal));
        var watched = JsonNode.Parse(over["Replay over: ".Length..])!.AsObject();
        foreach (var field in new[] { "scene", "level", "game_time", "health_value", "combo", "score", "winner", "game_over", "released", "caught", "missed", "clips", "zones" })
            Assert.Equal(played[field]!.ToJsonString(), watched[field]!.ToJsonString());
        // Back in the level select, and nothing kept or written by the watching.
        Assert.Equal("Levels", run.Summary["scene"]!.GetValue<string>());
        Assert.Equal(kept, Directory.GetFiles(folder));
        Assert.Equal(before, File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : "");
    }

    [WindowFact]
    public void A_watch_the_script_asks_for_comes_back_to_the_level_select_at_its_end_and_the_run_ends_on_time()
    {
        var played = KeepALostRun();
        // Nobody at the keys to press Esc: the six-second replay is left at its end by itself, and
        // the level select plays out the rest of its three seconds (held for ever before).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var game = GameProcess.Start(null, "--scene", "Levels", "--seconds", "3", "--settings", SettingsFile, "--click", "WatchButton_1@0.5");
        var run = game.Finish();
        Assert.True(run.Status == 0, run.ToString());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"the run took {clock.Elapsed.TotalSeconds:0.0} s");
        var over = run.Output.Split('\n').Single(l => l.StartsWith("Replay over: ", StringComparison.Ordinal));
        var watched = JsonNode.Parse(over["Replay over: ".Length..])!.AsObject();
        foreach (var field in new[] { "scene", "game_time", "score", "game_over", "missed" })
            Assert.Equal(played[field]!.ToJsonString(), watched[field]!.ToJsonString());
        Assert.Equal("Levels", run.Summary["scene"]!.GetValue<string>());
        Assert.Equal(3, run.Summary["time"]!.GetValue<double>(), 3);
    }

    [WindowFact]
    public void How_to_play_greets_the_first_window_run_only()
    {
        string Scene(params string[] args)
        {
            using var game = GameProcess.Start(null, [.. args, "--seconds", "1", "--settings", SettingsFile]);
            var run = game.Finish();
            Assert.Equal(0, run.Status);
            return run.Summary["scene"]!.GetValue<string>();
        }
        // Naming a scene does not count as a first run, nor use it up.
        Assert.Equal("Levels", Scene("--scene", "Levels"));
        Assert.Equal("HowToPlay", Scene());
        Assert.Equal(1, new FileSettings(SettingsFile, _ => { }).GetInt(GameOptions.SeenHowToKey));
        Assert.Equal("MainMenu", Scene());
    }
}
