using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// The steps on a thread of their own: a press made while a frame is being drawn reaches the
/// rules before the frame is done, is judged at its own moment, and the run's replay plays back
/// the same headless.
/// </summary>
public sealed class StepsApartTests
{
    /// <summary>
    /// A window without a window, on the real clock, whose frames take 12 ms each to draw (a
    /// software renderer's). The player presses while a frame is being drawn: each press is handed
    /// to the steps at once, as the keyboard's thread hands them, and the frame does not end until
    /// the steps have taken it (or a long while has passed).
    /// </summary>
    private sealed class DrawingHost(Session session, long[] steps, string[] buttons) : IHost
    {
        public const double DrawCost = 0.012;
        private readonly ConcurrentQueue<(string Button, double At)> presses = new();
        private int next;

        /// <summary>Presses made in a frame, and those of them the steps took before the frame ended.</summary>
        public int Made, TakenInFrame;
        public int Captures;

        public bool Paced => true;
        public double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        public bool Poll() => true;
        public bool Hidden => false;
        public double DrawInterval => 1.0 / 60;
        public void ReadInput(HostLoop loop) { }
        public bool Changed() => true;
        public void WaitUntil(double t)
        {
            var left = t - Now();
            if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
        public void SceneLoaded() { }
        public bool StepsApart => true;
        public void Capture(HostLoop loop) => Captures++;
        public bool PressesWaiting => !presses.IsEmpty;

        public void TakePresses(HostLoop loop)
        {
            while (presses.TryDequeue(out var p)) loop.ClickAt(p.Button, p.At);
        }

        public void Draw(HostLoop loop)
        {
            var end = Now() + DrawCost;
            // Halfway through the frame, the press a flawless player makes about now.
            Thread.Sleep(TimeSpan.FromSeconds(DrawCost / 2));
            if (next < steps.Length && session.Engine.Frames >= steps[next])
            {
                var stamped = loop.Stats.StampCount;
                presses.Enqueue((buttons[next++], Now()));
                Made++;
                var deadline = Now() + 5;
                while (Volatile.Read(ref loop.Stats.StampCount) == stamped && Now() < deadline) Thread.SpinWait(20);
                if (loop.Stats.StampCount > stamped) TakenInFrame++;
            }
            var left = end - Now();
            if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    [Fact]
    public void A_press_made_while_a_frame_is_drawn_is_taken_before_the_frame_ends_and_its_replay_plays_back_alike()
    {
        // Where a flawless player presses Level_1.
        using var auto = Kit.Run(new RunOptions { Scene = "Level_1", Headless = true, Autoplay = true, Seconds = 12 });
        var clicks = auto.TrailLines.Skip(1).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("click", out _)).ToList();
        Assert.NotEmpty(clicks);

        using var window = new Session(new RunOptions { Scene = "Level_1", Seconds = 12 }, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var host = new DrawingHost(window, clicks.Select(c => c.GetProperty("step").GetInt64()).ToArray(),
            clicks.Select(c => c.GetProperty("click").GetString()!).ToArray());
        var stats = new HostStats();
        new HostLoop(window, host, stats).Run();

        // Every press went to the rules while its frame was still being drawn.
        Assert.True(host.Made >= clicks.Count - 1, $"{host.Made} of {clicks.Count} presses made");
        Assert.Equal(host.Made, host.TakenInFrame);
        Assert.True(host.Captures > 100, $"{host.Captures} frames copied");
        var w = Kit.Summary(window);
        Assert.Equal(0, w.GetProperty("missed").GetInt32());
        Assert.Equal(host.Made, w.GetProperty("caught").GetInt32());

        // The window's run, replayed headless, is the same run to the microsecond of every judgement.
        window.Close();
        var text = string.Join("\n", window.TrailLines);
        using var replay = Kit.Run(new RunOptions { Replay = Replay.Parse(text, Kit.NewEngine().HasScene, Program.MinStepRate, Program.MaxStepRate), Headless = true });
        var r = Kit.Summary(replay);
        foreach (var field in new[] { "frames", "score", "caught", "missed", "combo", "offset_mean_ms", "offset_spread_ms", "judgements" })
            Assert.Equal(w.GetProperty(field).ToString(), r.GetProperty(field).ToString());
    }
}
