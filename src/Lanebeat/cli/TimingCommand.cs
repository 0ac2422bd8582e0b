using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// The `timing` command: the benchmarks' busiest step, level load and autoplay figures measured
/// inside this very executable, so the shipped native build's numbers are measured, not assumed.
/// The benchmark project runs the same code on the JIT and prints both.
/// </summary>
public static class TimingCommand
{
    /// <summary>
    /// Hands the two options back so that the caller can read their parsed values and pass them to
    /// Run; no action is attached here.
    /// </summary>
    public static Command Build(out Option<double> seconds, out Option<bool> json)
    {
        seconds = new Option<double>("--seconds")
        {
            Description = "How long to time the busiest step, in seconds (default 2).",
            HelpName = "S",
            DefaultValueFactory = _ => 2,
            CustomParser = r =>
            {
                // Anything other than exactly one token becomes empty text, which fails the parse
                // below and ends in the same error.
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // The invariant culture makes 0.5 read the same under every locale. The range test
                // also turns down NaN and infinity, which parse as doubles: NaN fails every
                // comparison and infinity is above 600.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is > 0 and <= 600) return v;
                r.AddError($"--seconds must be a number of seconds above 0 and at most 600, not {text}");
                // Only there because the parser must return something; the error just added is
                // what fails the command line.
                return 2;
            },
        };
        json = new Option<bool>("--json") { Description = "Print the figures as one line of JSON." };
        return new Command("timing", "Time the busiest step, a level load and autoplay of the six levels in this build.") { seconds, json };
    }

    /// <summary>The figures of one timing run.</summary>
    public sealed record Figures(
        string Build, double StepMeanUs, double StepWorstUs, double StepP99Us, long StepBytes, long Steps,
        double FirstLoadMs, double LoadMs, double FirstAutoplay, double Autoplay);

    /// <summary>
    /// Returns 0 as the exit code in both formats. A failed autoplay doesn't come back as a code
    /// but as an exception out of Measure.
    /// </summary>
    public static int Run(double seconds, bool json, TextWriter output)
    {
        var f = Measure(seconds);
        if (json)
        {
            using var stream = new MemoryStream();
            // Disposed before the stream is read, so that the buffered end of the JSON is in it.
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteString("build", f.Build);
                w.WriteNumber("step_mean_us", Math.Round(f.StepMeanUs, 3));
                w.WriteNumber("step_p99_us", Math.Round(f.StepP99Us, 3));
                w.WriteNumber("step_worst_us", Math.Round(f.StepWorstUs, 3));
                w.WriteNumber("step_bytes", f.StepBytes);
                w.WriteNumber("steps", f.Steps);
                w.WriteNumber("first_load_ms", Math.Round(f.FirstLoadMs, 3));
                w.WriteNumber("load_ms", Math.Round(f.LoadMs, 3));
                w.WriteNumber("first_autoplay_sim_per_s", Math.Round(f.FirstAutoplay, 1));
                w.WriteNumber("autoplay_sim_per_s", Math.Round(f.Autoplay, 1));
                w.WriteEndObject();
            }
            output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
            return 0;
        }
        // Formatted with the invariant culture, so decimal points and digit grouping don't change
        // with the machine's locale.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Timing, {f.Build} build"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  level 6 busiest step: mean {f.StepMeanUs:0.00} µs, 99th percentile {f.StepP99Us:0.00} µs, worst {f.StepWorstUs:0.0} µs over {f.Steps:N0} steps, {f.StepBytes} B allocated"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  load Level_6: first {f.FirstLoadMs:0.00} ms, then {f.LoadMs:0.00} ms (median)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  autoplay of the six levels: first {f.FirstAutoplay:N0} sim s / wall s, then {f.Autoplay:N0} (median)"));
        return 0;
    }

    public static Figures Measure(double seconds)
    {
        // The runtime's own switches say "no dynamic code" in a JIT build made ready for native
        // publishing too; only a build that compiled nothing as it ran is native.
        var build = System.Runtime.JitInfo.GetCompiledMethodCount() > 0 ? "JIT" : "native";

        // The first of each is what a fresh process pays; the medians after it the steady cost.
        var t0 = Stopwatch.GetTimestamp();
        LoadLevel6();
        var firstLoad = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var loads = new double[9];
        for (var i = 0; i < loads.Length; i++)
        {
            t0 = Stopwatch.GetTimestamp();
            LoadLevel6();
            loads[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        t0 = Stopwatch.GetTimestamp();
        var simulated = AutoplayRun.PlayAllLevels();
        var firstAutoplay = simulated / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var autoplays = new double[5];
        for (var i = 0; i < autoplays.Length; i++)
        {
            t0 = Stopwatch.GetTimestamp();
            AutoplayRun.PlayAllLevels();
            autoplays[i] = simulated / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }

        // The busiest step: busy states a second long, one after another, every step timed.
        BusyLevel.WarmUp(Math.Min(1, seconds / 2));
        var tick = 1e6 / Stopwatch.Frequency;
        var times = new List<double>(1 << 16);
        var state = new double[BusyLevel.Steps];
        var bytes = 0L;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            var busy = BusyLevel.Build();
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < BusyLevel.Steps; i++)
            {
                var s0 = Stopwatch.GetTimestamp();
                busy.Step();
                state[i] = (Stopwatch.GetTimestamp() - s0) * tick;
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            times.AddRange(state);
        }
        var sum = 0.0;
        foreach (var t in times) sum += t;
        return new Figures(build, sum / times.Count, Percentile(times, 1), Percentile(times, 0.99), times.Count == 0 ? 0 : bytes / times.Count,
            times.Count, firstLoad, Percentile(loads, 0.5), firstAutoplay, Percentile(autoplays, 0.5));
    }

    /// <summary>
    /// Starts from a new engine each time, so its construction and the scene registration are part
    /// of the load time. Registration comes first because the scene is loaded by name.
    /// </summary>
    private static void LoadLevel6()
    {
        var engine = new Engine();
        Game.Scenes.GameScenes.Register(engine);
        engine.LoadScene("Level_6");
    }

    private static double Percentile(IReadOnlyCollection<double> values, double p)
    {
        // Sorts a copy, leaving the caller's samples in the order they were taken.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // Picks the nearest sample without interpolating: p 0.99 of 101 values takes index 99, and
        // p 1 the largest. An index halfway between two goes to the even one, so the median of ten
        // values takes index 4. No values give 0.
        return sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }
}

/// <summary>The six levels played through by autoplay, headless, each from its load until its winner panel shows.</summary>
public static class AutoplayRun
{
    /// <summary>No level lasts this long; a run that does has gone wrong.</summary>
    private const double Longest = 600;

    /// <summary>Plays the six levels once; gives the simulated seconds played.</summary>
    public static double PlayAllLevels()
    {
        var seconds = 0.0;
        foreach (var level in Catalogue.Levels) seconds += Play(level.SceneName);
        return seconds;
    }

    /// <summary>
    /// Gives the simulated seconds from load to win, not the wall time, which the caller measures
    /// around it.
    /// </summary>
    private static double Play(string scene)
    {
        // The limit in Seconds is what ends the loop below, through Finished, if the level is
        // never won.
        var options = new RunOptions { Scene = scene, Headless = true, Autoplay = true, Seconds = Longest };
        using var session = new Session(options, new MemorySettings(), TextWriter.Null, TextWriter.Null);
        var admin = session.Engine.Scene!.FindAny(Game.Level.Names.Admin)!.Get<LevelAdmin>()!;
        while (!admin.WinnerPanel.ActiveSelf && !session.Finished) session.Advance();
        // A level that ran out its time must not count: its long simulated time would pass for a
        // real play and inflate the rate.
        if (!admin.WinnerPanel.ActiveSelf) throw new InvalidOperationException($"autoplay did not win {scene}");
        return session.Time;
    }
}
