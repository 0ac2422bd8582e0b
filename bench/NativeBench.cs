/*
 * Times the native executable, prints its figures beside those of the same code on this JIT, then
 * times whole cold processes. Run leads: it takes an executable or has Publish make one, and stops
 * if there is none. Timing asks the executable for its own figures as JSON, while Wall and
 * FirstFrame clock processes from outside; all three start them through RunProcess. Median reduces
 * repeated runs to one figure. The cold runs share one settings path in a TempDir, which is
 * deleted when Run ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Lanebeat.Bench;

/// <summary>
/// The shipped build measured as shipped: the native executable's own timing mode (the same
/// busiest step, load and autoplay as the benchmarks above, beside the same code on this JIT),
/// and whole cold processes of it: the six levels one process each, one level 6 run, and in a
/// window (when there is a display) start to first frame.
/// </summary>
public static class NativeBench
{
    /// <summary>A cold run must play at least this many simulated seconds a wall second.</summary>
    public const double ColdGoal = 2500;
    /// <summary>
    /// Passed to each level run as --seconds and used again as the simulated time in the rates, so
    /// the two stay in step when it changes.
    /// </summary>
    private const double LevelSeconds = 60;

    public static void Run(string? executable)
    {
        Console.WriteLine();
        Console.WriteLine("Native build (whole processes; the JIT figures are this process's, for the ratio)");
        executable ??= Publish();
        if (executable == null) return;

        // The native process has exited before the JIT measurement starts, so the two don't
        // compete for the processor. The 2 below matches the --seconds 2 that Timing passes.
        var native = Timing(executable);
        var jit = TimingCommand.Measure(2);
        if (native != null)
        {
            // GetProperty throws when a name is missing, so the names here must match the JSON the
            // timing mode prints.
            Row("level 6 busiest step, mean (µs)", native.Value.GetProperty("step_mean_us").GetDouble(), jit.StepMeanUs);
            Row("level 6 busiest step, 99th percentile (µs)", native.Value.GetProperty("step_p99_us").GetDouble(), jit.StepP99Us);
            Row("level 6 busiest step, worst (µs)", native.Value.GetProperty("step_worst_us").GetDouble(), jit.StepWorstUs);
            // Printed without Row, whose ratio would mean nothing when the JIT allocates 0 B.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level 6 busiest step, allocated: native {native.Value.GetProperty("step_bytes").GetInt64()} B, JIT {jit.StepBytes} B a step"));
            Row("load Level_6, first in the process (ms)", native.Value.GetProperty("first_load_ms").GetDouble(), jit.FirstLoadMs);
            Row("load Level_6, then (ms)", native.Value.GetProperty("load_ms").GetDouble(), jit.LoadMs);
            // These two rows are rates, so a native / JIT ratio above 1 means native is faster; in
            // the time rows above it means slower.
            Row("autoplay of the six levels, first (sim s / wall s)", native.Value.GetProperty("first_autoplay_sim_per_s").GetDouble(), jit.FirstAutoplay);
            Row("autoplay of the six levels, then (sim s / wall s)", native.Value.GetProperty("autoplay_sim_per_s").GetDouble(), jit.Autoplay);
        }

        using var dir = new TempDir();
        var settings = Path.Combine(dir.Path, "settings.json");
        string[] Level(int n) => ["--headless", "--scene", $"Level_{n}", "--autoplay", "--seconds", LevelSeconds.ToString(CultureInfo.InvariantCulture), "--settings", settings];
        // Once round first, so the kept replays stand as they would on a player's machine.
        for (var n = 1; n <= 6; n++) Wall(executable, Level(n));
        // One sample is the sum of six processes run one after another, so the median is taken
        // over whole rounds, not level by level.
        var six = Median(7, () =>
        {
            var sum = 0.0;
            for (var n = 1; n <= 6; n++) sum += Wall(executable, Level(n));
            return sum;
        });
        var level6 = Median(15, () => Wall(executable, Level(6)));
        // Zero simulated seconds leaves the cost of starting and stopping; it is printed for
        // comparison and not subtracted from the other figures.
        var empty = Median(15, () => Wall(executable, ["--headless", "--scene", "MainMenu", "--seconds", "0", "--settings", settings]));
        // Six levels make 360 simulated seconds, so at the goal of 2,500 a second the whole round
        // may take 144 ms, and the single level below 24 ms.
        Cold($"six levels headless from cold, {LevelSeconds:0} simulated s each, six processes", six, 6 * LevelSeconds);
        Cold($"one cold level 6 run, {LevelSeconds:0} simulated s", level6, LevelSeconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  a process that starts and stops at once: {empty * 1e3:0.0} ms"));
        FirstFrame(executable, settings);
    }

    private static void Row(string what, double native, double jit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: native {Budget.Format(native)}, JIT {Budget.Format(jit)}, native / JIT {Budget.Format(native / jit)}"));

    private static void Cold(string what, double wall, double simulated)
    {
        // Wall is in seconds: 360 simulated seconds in 0.12 s is a rate of 3,000, which prints as
        // ratio 1.2 and kept.
        var rate = simulated / wall;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: {wall * 1e3:0.0} ms, {rate:N0} sim s / wall s (goal ≥ {ColdGoal:N0}) ratio {Budget.Format(rate / ColdGoal)} {(rate >= ColdGoal ? "kept" : "MISSED")}"));
    }

    /// <summary>Start, one frame, quit, in a window: the whole process, and the game's own account of where it went.</summary>
    private static void FirstFrame(string executable, string settings)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  start to first frame: no display, not measured (run under xvfb-run to have it)");
            return;
        }
        // Overwritten by each run that prints readable stats, so the stages shown come from the
        // last such run, not from the one whose time is the median.
        string? stages = null;
        var wall = Median(5, () =>
        {
            var t = Stopwatch.GetTimestamp();
            var output = RunProcess(executable, ["--scene", "MainMenu", "--seconds", "0.001", "--stats", "--settings", settings]);
            // Taken before the output is parsed, so reading the JSON doesn't count as the game's
            // time.
            var seconds = Stopwatch.GetElapsedTime(t).TotalSeconds;
            // The stats must be the last line printed. Empty output gives an empty string here,
            // which fails to parse and leaves stages as it was, while the time still counts.
            var last = output.TrimEnd().Split('\n')[^1];
            try
            {
                using var doc = JsonDocument.Parse(last);
                if (doc.RootElement.TryGetProperty("stats", out var s) && s.TryGetProperty("window", out var w) && w.TryGetProperty("start_ms", out var start))
                    stages = string.Join(", ", start.EnumerateObject().Select(p => $"{p.Name} {p.Value.GetDouble().ToString("0.0", CultureInfo.InvariantCulture)}"));
            }
            catch (JsonException)
            {
            }
            return seconds;
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  a window run of one step (start, first frame, quit): {wall * 1e3:0} ms"));
        if (stages != null) Console.WriteLine($"    inside the game, ms: {stages}");
    }

    private static JsonElement? Timing(string executable)
    {
        var output = RunProcess(executable, ["timing", "--json", "--seconds", "2"]);
        try
        {
            using var doc = JsonDocument.Parse(output.Trim());
            // The clone outlives the document, which is disposed on return; without it the caller
            // would read from a disposed document.
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            Console.WriteLine("  the native timing mode printed no figures: " + output.Trim());
            return null;
        }
    }

    /// <summary>Publishes the game natively from this tree; null (and why) if it cannot.</summary>
    private static string? Publish()
    {
        // Climbs from the benchmark's own folder until the game's project file is found below it.
        // GetDirectoryName gives null above the file system's root, which ends the search.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "src", "Lanebeat", "Lanebeat.csproj"))) root = Path.GetDirectoryName(root);
        if (root == null)
        {
            Console.WriteLine("  the game's sources were not found beside the benchmarks; give --native-exe PATH");
            return null;
        }
        Console.WriteLine("  publishing the native build (dotnet publish src/Lanebeat -c Release) ...");
        var start = new ProcessStartInfo("dotnet", ["publish", Path.Combine(root, "src", "Lanebeat"), "-c", "Release", "-v", "q", "-nologo"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(start)!;
        // One pipe is read in the background while the other is read to its end. Read in turn, a
        // child that filled the second pipe would block, and both processes would wait for ever.
        var text = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Spells out where the publish puts its result, so it must follow the project's target
        // framework and runtime identifiers.
        var exe = Path.Combine(root, "src", "Lanebeat", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "win-x64" : "linux-x64", "publish",
            OperatingSystem.IsWindows() ? "Lanebeat.exe" : "Lanebeat");
        // The exit code is tested as well as the file, since an executable from an earlier publish
        // may still be there after a failed one.
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            Console.WriteLine($"  the native build could not be made (it needs clang and zlib's headers): {(text.Result + err).Trim()}");
            return null;
        }
        return exe;
    }

    private static double Wall(string executable, string[] args)
    {
        var t = Stopwatch.GetTimestamp();
        RunProcess(executable, args);
        return Stopwatch.GetElapsedTime(t).TotalSeconds;
    }

    /// <summary>
    /// Runs the process to its end and returns its standard output. Standard error is drained in
    /// the background, so a full pipe can't stall the child, and then dropped.
    /// </summary>
    private static string RunProcess(string executable, string[] args)
    {
        var start = new ProcessStartInfo(executable, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return output;
    }

    private static double Median(int runs, Func<double> measure)
    {
        var values = new double[runs];
        for (var i = 0; i < runs; i++) values[i] = measure();
        Array.Sort(values);
        // The middle of the sorted values for an odd number of runs: with 7 it is index 3, so one
        // slow outlier doesn't move the figure. Needs at least one run.
        return values[runs / 2];
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("lanebeat-native-").FullName;

        public void Dispose()
        {
            // A folder that can't be deleted because of an IOException is left behind, so cleaning
            // up doesn't end the benchmarks after their figures are printed.
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }
}
