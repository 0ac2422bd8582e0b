using System.Text.Json;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// Presses stamped with their own time: read late (the loop was drawing), a press still acts in
/// the step it was made in, is judged at its own moment, and its replay judges it the same.
/// </summary>
public sealed class PressStampTests
{
    private const int Rate = 240;
    // The loop's step, single precision as the engine's clock is.
    private const double Step = 1f / Rate;

    /// <summary>
    /// A window without a window: its clock moves only when the loop waits or draws, and every
    /// draw takes 12 ms (three steps), as a software renderer's do. Presses are handed to the
    /// loop at the first read after they were made, with the moment they were made.
    /// </summary>
    private sealed class StallingHost(Queue<(double At, string Button)> presses) : IHost
    {
        public const double Start = 100.0;
        public const double DrawCost = 0.012;
        private double clock = Start;

        public bool Paced => true;
        public double Now() => clock;
        public bool Poll() => true;
        public bool Hidden => false;
        public double DrawInterval => 1.0 / 60;
        public void ReadInput(HostLoop loop)
        {
            while (presses.Count > 0 && presses.Peek().At <= clock)
            {
                var (at, button) = presses.Dequeue();
                loop.ClickAt(button, at);
            }
        }
        public void Draw(HostLoop loop) => clock += DrawCost;
        public bool Changed() => true;
        public void WaitUntil(double t) => clock = Math.Max(clock, t);
        public void SceneLoaded() { }
    }

    private static JsonElement Summary(Session s) => JsonDocument.Parse(s.SummaryJson()).RootElement;

    [Fact]
    public void A_press_read_after_a_draw_acts_in_the_step_it_was_made_in_is_judged_at_its_stamp_and_replays_alike()
    {
        // Where a flawless player presses Level_1: autoplay's clicks, each at a step's start.
        using var auto = new Session(new RunOptions { Scene = "Level_1", Headless = true, Autoplay = true, Seconds = 22 },
            new MemorySettings(), TextWriter.Null, TextWriter.Null);
        new HostLoop(auto, new HeadlessHost(), new HostStats()).Run();
        var autoClicks = auto.TrailLines.Skip(1).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("click", out _)).Select(e => (Step: e.GetProperty("step").GetInt64(), Button: e.GetProperty("click").GetString()!)).ToList();
        Assert.NotEmpty(autoClicks);

        // The same presses made 0.6 of the way into those steps, in a window that draws for 12 ms
        // at a time, so most are read two or three steps after they were made.
        //   step k:    |-----press-----|         step k+1 ...
        //              start + k*Step  the press at start + (k + 0.6) * Step
        var presses = new Queue<(double, string)>(autoClicks.Select(c => (StallingHost.Start + (c.Step + 0.6) * Step, c.Button)));
        using var window = new Session(new RunOptions { Scene = "Level_1", Seconds = 22 }, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var stats = new HostStats();
        new HostLoop(window, new StallingHost(presses), stats).Run();
        Assert.Empty(presses);
        Assert.Equal(autoClicks.Count, stats.StampCount);

        var clicks = window.TrailLines.Skip(1).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.TryGetProperty("click", out _)).ToList();
        // Each in the step it was made in, at its place in it.
        Assert.Equal(autoClicks.Select(c => c.Step), clicks.Select(c => c.GetProperty("step").GetInt64()));
        Assert.All(clicks, c => Assert.Equal(0.6, c.GetProperty("in_step").GetDouble(), 6));

        var a = Summary(auto);
        var w = Summary(window);
        // The rules saw the same presses in the same steps: the same catches and score.
        foreach (var field in new[] { "score", "caught", "missed", "combo", "clips" })
            Assert.Equal(a.GetProperty(field).GetInt32(), w.GetProperty(field).GetInt32());
        // The player is told each press was 0.6 of a step later than the flawless one.
        Assert.Equal(a.GetProperty("offset_mean_ms").GetDouble() + 0.6 * Step * 1000, w.GetProperty("offset_mean_ms").GetDouble(), 2);

        // Its replay judges it the same, to the microsecond.
        window.Close();
        var text = string.Join("\n", window.TrailLines);
        using var replay = new Session(new RunOptions { Replay = Replay.Parse(text, Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate), Headless = true },
            new MemorySettings(), TextWriter.Null, TextWriter.Null);
        new HostLoop(replay, new HeadlessHost(), new HostStats()).Run();
        var r = Summary(replay);
        foreach (var field in new[] { "score", "caught", "offset_mean_ms", "offset_spread_ms", "judgements" })
            Assert.Equal(w.GetProperty(field).ToString(), r.GetProperty(field).ToString());
    }

    [WindowTheory]
    [InlineData(false)]
    // A song's lanes take their keys from the keyboard's thread as a level's do.
    [InlineData(true)]
    public void Keys_pressed_in_the_window_are_stamped_by_the_keyboard_thread_as_they_come(bool song)
    {
        var dir = Directory.CreateTempSubdirectory("lanebeat-stamps-").FullName;
        try
        {
            string[] play = song ? ["--song", Path.Combine(ShippedSongTests.SongsDir, "ode-to-joy.mid"), "--seconds", "6"] : ["--scene", "Level_1", "--seconds", "5"];
            using var game = GameProcess.Start(null, [.. play, "--stats", "--settings", Path.Combine(dir, "settings.json")]);
            var window = game.Window();
            // Keys go out once the level is in play (its start-up lines are out) and the keyboard's
            // thread is there to see them, however long a busy machine takes to get there.
            if (!song) game.WaitForLine(l => l.StartsWith("First Part Time", StringComparison.Ordinal), "the level did not start");
            Xdo.WaitFor(() => game.HasExited || HasThread(game.Pid, "Lanebeat keys"), "the keyboard's thread never started", TimeSpan.FromSeconds(20));
            // A song has no start-up lines: its scene is up a moment after the window.
            if (song) Thread.Sleep(1500);
            var sent = new List<(double From, double To)>();
            foreach (var key in new[] { "a", "s", "d", "Left" })
            {
                var from = Now();
                Xdo.Run("key", "--window", window, key);
                sent.Add((from, Now()));
                Thread.Sleep(400);
            }
            var run = game.Finish();
            Assert.Equal(0, run.Status);
            var w = run.Summary["stats"]!["window"]!;
            var stamps = w["press_stamps_s"]!.AsArray().Select(n => n!.GetValue<double>()).ToArray();
            Assert.True(sent.Count == stamps.Length, $"sent {string.Join(", ", sent)}, stamped {string.Join(", ", stamps)}");
            // Each while its key went out (xdotool itself takes a while, longer on a busy machine), and in order.
            for (var i = 0; i < sent.Count; i++) Assert.InRange(stamps[i], sent[i].From, sent[i].To + 0.35);
            for (var i = 1; i < sent.Count; i++) Assert.True(stamps[i] > stamps[i - 1]);
            Assert.True(w["input_thread_reads"]!.GetValue<long>() > 1000, "the keyboard's thread looked for keys");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    // A thread of the process by its name, as the system shows it.
    private static bool HasThread(int pid, string name)
    {
        try
        {
            return Directory.EnumerateDirectories($"/proc/{pid}/task").Any(t => File.Exists(t + "/comm") && File.ReadAllText(t + "/comm").Trim() == name);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    [Theory]
    [InlineData('a', (int)Raylib_cs.KeyboardKey.A)]
    [InlineData('z', (int)Raylib_cs.KeyboardKey.Z)]
    [InlineData('5', (int)Raylib_cs.KeyboardKey.Five)]
    [InlineData(0xff51, (int)Raylib_cs.KeyboardKey.Left)]
    [InlineData(0xff54, (int)Raylib_cs.KeyboardKey.Down)]
    [InlineData(0xffc9, (int)Raylib_cs.KeyboardKey.F12)]
    [InlineData('A', 0)] // a first level never holds capitals
    [InlineData(0x1008ff13, 0)] // a media key: no stamp, stamped when read
    public void X_key_symbols_map_onto_the_game_s_keys(int keysym, int key) => Assert.Equal(key, KeyStamps.KeyOf((nuint)keysym));

    [Theory]
    // a press's place in its step as a replay keeps it
    [InlineData(0.0, 0.0)]
    [InlineData(0.4999994, 0.499999)]
    [InlineData(0.9999999, 0.999999)]
    [InlineData(-0.2, 0.0)]
    [InlineData(double.NaN, 0.0)]
    public void A_place_in_a_step_is_kept_to_the_millionth_and_inside_the_step(double given, double kept) =>
        Assert.Equal(kept, Replay.InStep(given));

    [Theory]
    [InlineData("\"in_step\":1")]
    [InlineData("\"in_step\":-0.1")]
    [InlineData("\"in_step\":\"half\"")]
    public void A_click_outside_its_step_is_refused_with_its_line(string field)
    {
        var text = Replay.HeaderLine("Level_1", 240, 0, []) + "\n{\"step\":3,\"click\":\"StarButton\"," + field + "}\n{\"end\":10}\n";
        var e = Assert.Throws<ReplayException>(() => Replay.Parse(text, Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate));
        Assert.Equal("line 2: \"in_step\" must be a number from 0 to below 1", e.Message);
    }
}
