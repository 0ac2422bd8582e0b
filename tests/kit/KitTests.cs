namespace Lanebeat.Tests;

/// <summary>The test kit's own promises, where a test reads a child's ending from them.</summary>
public sealed class KitTests
{
    // (A SIGSEGV sent from outside is caught by the runtime, which aborts: it would read SIGABRT.)
    [Theory]
    [InlineData("KILL", 9, "SIGKILL")]
    public void A_child_killed_by_a_signal_is_reported_as_killed_by_it(string name, int number, string shown)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Far longer than the test waits: the signal is what ends it.
        using var game = GameProcess.Start(null, "--headless", "--scene", "Level_1", "--seconds", "86400");
        game.WaitForLine(l => l.StartsWith("First Part Time", StringComparison.Ordinal), "the level did not start");
        game.Signal(name);
        var run = game.Finish();
        Assert.Equal(number, run.Signal);
        Assert.StartsWith($"killed by {shown} (signal {number}", run.Ending);
    }
}
