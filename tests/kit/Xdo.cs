/*
 * Drives xdotool as a child process so that tests can find, measure and await windows from outside
 * the program. The queries go through the private Run, which returns standard output as text for
 * them to parse. WaitFor stands apart: it polls whatever condition the caller gives it.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Lanebeat.Tests;

/// <summary>The window system's side of the tests: xdotool, each call bounded.</summary>
internal static class Xdo
{
    public static string Run(params string[] args) => Run(true, args)!;

    /// <summary>
    /// A non-zero exit fails the test when mustSucceed is true and otherwise gives null; a missing
    /// tool or a hang fails it either way.
    /// </summary>
    private static string? Run(bool mustSucceed, params string[] args)
    {
        Process p;
        try
        {
            p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        }
        catch (Win32Exception)
        {
            Assert.Fail("these tests need xdotool (apt-get install xdotool)");
            // Assert.Fail has already thrown; this tells the compiler that p is assigned below.
            throw;
        }
        using (p)
        {
            // Both pipes are drained while the process runs, since a full one would block it until
            // the timeout.
            var text = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                Assert.Fail($"xdotool {string.Join(' ', args)} hung");
            }
            p.WaitForExit();
            if (p.ExitCode == 0) return text.Result;
            if (mustSucceed) Assert.Fail($"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {err.Result}");
            return null;
        }
    }

    /// <summary>The process's window named Lanebeat, or null while there is none.</summary>
    public static string? Find(int pid, bool visibleOnly = false)
    {
        string[] args = visibleOnly
            ? ["search", "--onlyvisible", "--pid", $"{pid}", "--name", "^Lanebeat$"]
            : ["search", "--pid", $"{pid}", "--name", "^Lanebeat$"];
        // A search without a match exits non-zero, so here that means no window yet.
        var found = Run(false, args);
        return found?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
    }

    public static bool Visible(int pid) => Find(pid, visibleOnly: true) != null;

    public static (int Width, int Height) Size(string window)
    {
        var shell = Run("getwindowgeometry", "--shell", window);
        // For WIDTH, the line "WIDTH=1280" is cut after six characters, leaving 1280.
        int Value(string key) => int.Parse(shell.Split('\n').First(l => l.StartsWith(key + "=")).AsSpan(key.Length + 1), CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    public static (int Width, int Height) DisplaySize()
    {
        // Trimming drops the newline after the height.
        var parts = Run("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    public static void WaitFor(Func<bool> condition, string failure, TimeSpan? within = null)
    {
        // The limit counts in whole seconds, five by default.
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * (long)(within ?? TimeSpan.FromSeconds(5)).TotalSeconds;
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > until) Assert.Fail(failure);
            Thread.Sleep(50);
        }
    }
}
