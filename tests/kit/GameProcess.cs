using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Lanebeat.Tests;

/// <summary>The built game next to this test assembly, running as its own process while a test works on it.</summary>
internal sealed class GameProcess : IDisposable
{
    /// <summary>How the child ended: its status, the signal that killed it if one did, what it wrote.</summary>
    public readonly record struct Result(int Status, string Output, string Errors, JsonObject Summary)
    {
        /// <summary>
        /// The signal that ended the child, or null. The runtime reports a child killed by signal
        /// N as status 128 + N, as shells do; the game itself never exits above 3.
        /// </summary>
        public int? Signal => Status is > 128 and < 128 + 65 ? Status - 128 : null;

        /// <summary>"exit 1", or "killed by SIGSEGV (signal 11, status 139)".</summary>
        public string Ending => Signal is { } s ? $"killed by {SignalName(s)} (signal {s}, status {Status})" : $"exit {Status}";

        /// <summary>The ending and the child's stderr, for a failure message.</summary>
        public override string ToString() => $"{Ending}\n{Errors}";
    }

    private static string SignalName(int signal) => signal switch
    {
        1 => "SIGHUP", 2 => "SIGINT", 3 => "SIGQUIT", 4 => "SIGILL", 5 => "SIGTRAP", 6 => "SIGABRT", 7 => "SIGBUS",
        8 => "SIGFPE", 9 => "SIGKILL", 10 => "SIGUSR1", 11 => "SIGSEGV", 12 => "SIGUSR2", 13 => "SIGPIPE",
        14 => "SIGALRM", 15 => "SIGTERM",
        _ => "a signal",
    };

    private readonly Process process;
    private readonly Task<string> output;
    private readonly Task<string> errors;
    private readonly TimeSpan limit;

    private readonly List<string> lines = new();
    private bool ended;

    private GameProcess(Process process, TimeSpan limit)
    {
        this.process = process;
        this.limit = limit;
        output = ReadLines(process.StandardOutput);
        errors = process.StandardError.ReadToEndAsync();
    }

    // Line by line as the game writes them, so a test can wait for one.
    private async Task<string> ReadLines(StreamReader reader)
    {
        var all = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            all.Append(line).Append('\n');
            lock (lines)
            {
                lines.Add(line);
                Monitor.PulseAll(lines);
            }
        }
        lock (lines)
        {
            ended = true;
            Monitor.PulseAll(lines);
        }
        return all.ToString();
    }

    /// <summary>Waits until the game has written a line that <paramref name="matches"/>, and returns it.</summary>
    public string WaitForLine(Func<string, bool> matches, string failure, TimeSpan? within = null)
    {
        var until = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(30));
        lock (lines)
        {
            for (var seen = 0; ; )
            {
                for (; seen < lines.Count; seen++)
                    if (matches(lines[seen])) return lines[seen];
                if (ended) Assert.Fail($"{failure}: the game ended first");
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) Assert.Fail(failure);
                Monitor.Wait(lines, left);
            }
        }
    }

    public int Pid => process.Id;
    public bool HasExited => process.HasExited;

    public double CpuSeconds()
    {
        process.Refresh();
        return process.TotalProcessorTime.TotalSeconds;
    }

    public static GameProcess Start(Action<IDictionary<string, string?>>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Lanebeat.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing");
        var start = new ProcessStartInfo(Kit.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        environment?.Invoke(start.Environment);
        // Whatever a test does to it, a run is over well within this.
        var seconds = args.Contains("--seconds") ? double.Parse(args[Array.IndexOf(args, "--seconds") + 1], CultureInfo.InvariantCulture) : 10;
        return new GameProcess(Process.Start(start)!, TimeSpan.FromSeconds(seconds + 20));
    }

    /// <summary>The game's window, once it is up.</summary>
    public string Window()
    {
        string? id = null;
        Xdo.WaitFor(() => (id = Xdo.Find(Pid)) != null || HasExited, "the game's window did not appear", TimeSpan.FromSeconds(15));
        if (id == null) Assert.Fail($"the game ended before its window was found:\n{Finish().Errors}");
        return id;
    }

    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, Pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit(5000);
        Assert.True(kill.ExitCode == 0, $"kill -{name} failed");
    }

    public Result Finish()
    {
        if (!process.WaitForExit(limit))
        {
            Dispose();
            Assert.Fail($"the game did not finish within {limit.TotalSeconds} s");
        }
        process.WaitForExit();
        var text = output.Result;
        return new Result(process.ExitCode, text, errors.Result, process.ExitCode == 0 ? LastJson(text) : new JsonObject());
    }

    /// <summary>The summary: the last line of the output, after whatever the level logged.</summary>
    public static JsonObject LastJson(string text)
    {
        var last = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        Assert.True(last != null && last.StartsWith('{'), $"no summary in the output:\n{text}");
        return JsonNode.Parse(last)!.AsObject();
    }

    public void Dispose()
    {
        if (process.HasExited) return;
        // A stopped process still dies of a kill.
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.WaitForExit(5000);
    }
}
