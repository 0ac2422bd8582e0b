using Lanebeat.Audio;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

[Collection("Raylib")]
public sealed class WindowTests
{
    private static readonly (string Name, byte R, byte G, byte B)[] LaneColours =
    {
        ("star", 255, 214, 64), ("shuriken", 120, 220, 255), ("sun", 255, 120, 70),
    };

    [WindowFact]
    public void A_short_level_run_saves_a_screenshot_of_the_level()
    {
        var png = Path.Combine(Path.GetTempPath(), $"lanebeat-window-{Guid.NewGuid():N}.png");
        try
        {
            var run = Game.Run(null, "--scene", "Level_1", "--seconds", "3", "--screenshot", png);
            Assert.True(run.Status == 0, $"{run}");
            Assert.DoesNotContain("Exception", run.Errors);
            var image = Png.Read(png);
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // Not a blank frame: sky, shapes, text and glows.
            Assert.True(image.DistinctColours() > 300, $"only {image.DistinctColours()} colours");
            // Each lane shows its colour somewhere: buttons, notes, zones.
            foreach (var (name, r, g, b) in LaneColours)
            {
                var n = image.Count(p => Near(p, r, g, b, 20));
                Assert.True(n >= 200, $"{name} lane colour on {n} pixels only");
            }
            // Bright things (captions, labels, outlines) stand out from the night sky.
            Assert.True(image.Count(p => p.R + p.G + p.B > 600) > 500, "hardly anything bright on screen");
        }
        finally
        {
            File.Delete(png);
        }
    }

    [WindowFact]
    public void The_window_keeps_its_fixed_steps_and_allocates_nothing_once_warm()
    {
        var errors = new StringWriter();
        var options = new RunOptions { Scene = "Level_1", Seconds = 2.5, Autoplay = true };
        using var session = new Session(options, new MemorySettings(), TextWriter.Null, errors);
        var stats = new HostStats();

        var status = WindowHost.Run(session, TextWriter.Null, errors, new WindowRun { Watch = false, Stats = stats });

        Assert.True(status == 0, errors.ToString());
        // Every step of the run happened, each of the fixed length, however drawing kept up.
        Assert.Equal(2.5 * RunOptions.DefaultStepRate, stats.Steps, 0.5);
        Assert.True(session.Finished);
        Assert.True(stats.Draws >= 10 && stats.Draws < stats.Steps, $"{stats.Draws} draws for {stats.Steps} steps");
        Assert.True(stats.InputReads >= stats.Draws, "input is read at least once per draw");
        Assert.Equal(0, stats.SteadyHostBytes);
        // No display-side noise beyond the one line about a missing sound card.
        var lines = Lines(errors.ToString());
        Assert.True(lines.Length == 0 || (lines.Length == 1 && lines[0] == SdlAudio.NoDevice), errors.ToString());
    }

    public static TheoryData<string?, string?> NoDisplays => new()
    {
        { null, null },
        // Set, but nothing listens there: must not crash inside the window library.
        { ":1999", null },
        // The window layer speaks X11 only; a bare Wayland socket is no help.
        { null, "wayland-1999" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_it_says_what_to_do_in_one_line_and_exits_1(string? display, string? wayland)
    {
        var run = Game.Run(e =>
        {
            e["DISPLAY"] = display;
            e["WAYLAND_DISPLAY"] = wayland;
        }, "--scene", "Level_1", "--seconds", "1");

        Assert.Equal(1, run.Status);
        var lines = Lines(run.Errors);
        Assert.Single(lines);
        Assert.Contains("xvfb-run", lines[0]);
        Assert.Contains("--headless", lines[0]);
        Assert.DoesNotContain("   at ", run.Errors + run.Output);
    }

    private static bool Near(Png.Pixel p, byte r, byte g, byte b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    private static string[] Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The built game next to this test assembly, run as its own process.</summary>
    private static class Game
    {
        public readonly record struct Result(int Status, string Output, string Errors);

        public static Result Run(Action<IDictionary<string, string?>>? environment, params string[] args)
        {
            using var game = GameProcess.Start(environment, args);
            var run = game.Finish();
            return new Result(run.Status, run.Output, run.Errors);
        }
    }
}
