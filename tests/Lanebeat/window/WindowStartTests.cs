namespace Lanebeat.Tests;

/// <summary>
/// Opening the window where the X server is short of something or busy: no OpenGL, a server
/// that resets when its last client leaves, many windows opening at once. The window library
/// went on without a window or without OpenGL in all of these and died in its first GL call.
/// </summary>
[Collection("Raylib")]
public sealed class WindowStartTests
{
    [WindowFact]
    public void A_display_without_OpenGL_is_named_in_one_line_and_the_game_exits_1()
    {
        using var server = PrivateServer.Start("-extension", "GLX");
        using var dir = new TempDir();
        // Alone on the server, the game used to close its first look at the server and so reset
        // it just as the window library connected; beside another client it reached GLX and died there.
        foreach (var beside in new[] { false, true })
        {
            using var other = beside ? XDisplay.Open(server.Display) : null;
            Assert.True(!beside || other != null, "could not connect to the private server");
            using var game = GameProcess.Start(e => e["DISPLAY"] = server.Display,
                "--scene", "Level_1", "--seconds", "1", "--settings", dir.Path($"settings-{beside}.json"));
            var run = game.Finish();

            var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(run.Status == 1 && lines.Length == 1, $"another client: {beside}; exit {run.Status}\n{run.Errors}");
            // The server was reached: what is missing is GLX, not the display.
            Assert.Contains("GLX extension not found", lines[0]);
            Assert.Contains("--headless", lines[0]);
        }
    }

    [WindowFact]
    public void Sixteen_windows_opening_at_once_on_a_server_that_resets_all_open_and_play()
    {
        // A server of its own, which resets whenever its last client leaves, as xvfb-run's does.
        using var server = PrivateServer.Start();
        using var dir = new TempDir();
        var games = Enumerable.Range(0, 16).Select(i => GameProcess.Start(e => e["DISPLAY"] = server.Display,
            "--scene", "Level_1", "--seconds", "0.5", "--settings", dir.Path($"settings-{i}.json"))).ToArray();
        try
        {
            for (var i = 0; i < games.Length; i++)
            {
                var run = games[i].Finish();
                Assert.True(run.Status == 0, $"game {i}: exit {run.Status}\n{run.Errors}");
                Assert.Equal("Level_1", run.Summary["scene"]!.GetValue<string>());
            }
        }
        finally
        {
            foreach (var g in games) g.Dispose();
        }
    }

    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :99", "X11: Failed to open display :99")]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found")]
    [InlineData("GLFW: Error: 65544 Description: GLX: Failed to make context current", "GLX: Failed to make context current")]
    [InlineData("PLATFORM: Failed to initialize graphics device", "PLATFORM: Failed to initialize graphics device")]
    [InlineData("GLAD: Cannot load OpenGL extensions", "GLAD: Cannot load OpenGL extensions")]
    // A hint or a feature this desktop does not honour is no reason to stop.
    [InlineData("GLFW: Error: 65548 Description: X11: The platform does not support setting the window position", null)]
    [InlineData("GLFW: Error: 65539 Description: Invalid window hint 0x00020010", null)]
    [InlineData("DISPLAY: Device initialized successfully", null)]
    [InlineData("PLATFORM: DESKTOP (GLFW - X11): Initialized successfully", "checked")]
    public void The_window_library_start_lines_that_mean_no_window_or_no_OpenGL(string line, string? missing)
    {
        Assert.Equal(missing, GlStart.Judge(line, () => "checked"));
    }
}
