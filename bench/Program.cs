using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Lanebeat.Bench;

// dotnet run -c Release --project bench -- --filter '*'
// dotnet run -c Release --project bench -- charts [--write DIR]   (the quality of charts made from recordings)
// dotnet run -c Release --project bench -- charts --tunes   (only the pieces held against their scores: tune, tempo, span)
// dotnet run -c Release --project bench -- stretch   (how well a practice rate keeps a recording whole)
if (args is ["charts", "--chart-file", var chartFile])
{
    ChartTuneQuality.ChartFile(chartFile);
    return;
}
if (args is ["charts", ..])
{
    if (args is not [_, "--tunes"]) ChartQuality.Print(args is [_, "--write", var dir] ? dir : null);
    ChartTuneQuality.Print();
    return;
}
// dotnet run -c Release --project bench -- band OUT.mid [MINUTES NOTES]   (the long band the load benchmark reads, as a file)
if (args is ["band", var bandPath, ..])
{
    var minutes = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
    var notes = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 27_000;
    File.WriteAllBytes(bandPath, Songs.Band(minutes, notes));
    return;
}
// dotnet run -c Release --project bench -- library DIR [COUNT]   (a songs folder as large as a player's: 1,000 MIDI songs by default)
if (args is ["library", var libraryPath, ..])
{
    SongLibrary.Write(libraryPath, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1000);
    return;
}
// dotnet run -c Release --project bench -- judges   (how made-up players are judged, beside peers' published windows)
if (args is ["judges"])
{
    JudgeTable.Print();
    return;
}
if (args is ["stretch"])
{
    StretchQuality.Print();
    return;
}
// With '*' (or '*Native*' alone) the native build is measured too: --native-exe PATH takes a
// published executable instead of publishing this tree, --no-native leaves it out.
string? nativeExe = null;
var measureNative = true;
var rest = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--native-exe" && i + 1 < args.Length) nativeExe = Path.GetFullPath(args[++i]);
    else if (args[i] == "--no-native") measureNative = false;
    else rest.Add(args[i]);
}
args = rest.ToArray();
var filters = args.SkipWhile(a => a != "--filter").Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
var nativeOnly = filters.Length > 0 && filters.All(f => f.Contains("Native", StringComparison.OrdinalIgnoreCase));
measureNative &= nativeOnly || filters.Contains("*");
if (!nativeOnly) RunBenchmarks(args);
if (measureNative) NativeBench.Run(nativeExe);

static void RunBenchmarks(string[] args)
{
    // In process: the project is named after its folder, not its assembly, which the out-of-process
    // toolchain cannot follow, and the worst-step probe below wants the same warmed-up runtime anyway.
    var config = ManualConfig.Create(DefaultConfig.Instance)
        .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
        .AddColumn(BudgetColumn.All);
    var summaries = BenchmarkSwitcher.FromAssembly(typeof(BusiestStep).Assembly).Run(args, config).ToArray();
    if (summaries.Length == 0) return;

    Console.WriteLine();
    Console.WriteLine("Budgets (ratio = figure / budget; a cost keeps its budget at 1 or less, a rate at 1 or more)");
    foreach (var summary in summaries)
        foreach (var report in summary.Reports)
        {
            var budget = Budget.For(report.BenchmarkCase);
            if (budget?.Figure(report) is not { } figure) continue;
            Line(budget.What, figure, budget.Unit, budget.LimitText, budget.Ratio(figure), budget.Kept(figure));
            if (report.BenchmarkCase.Descriptor.Type == typeof(BusiestStep))
            {
                var bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? -1;
                Console.WriteLine($"  level 6 busiest step, allocated: {bytes} B per step (budget 0 B) {(bytes == 0 ? "kept" : "MISSED")}");
            }
        }

    // Charts of recordings: how good they are, beside how fast.
    if (summaries.Any(s => s.BenchmarksCases.Any(c => c.Descriptor.Type == typeof(ChartRecording))))
    {
        Console.WriteLine();
        ChartQuality.Print();
    }

    // Dense charts: the step's cost beside the live notes, and per note, which stays level when the cost is linear.
    var dense = summaries.SelectMany(s => s.Reports).Where(r => r.BenchmarkCase.Descriptor.Type == typeof(DenseStep) && r.ResultStatistics != null)
        .OrderBy(r => (int)r.BenchmarkCase.Parameters["Density"]).ToArray();
    if (dense.Length > 0)
    {
        Console.WriteLine("  level 6 busiest step at higher densities (notes x density, as many times closer):");
        var baseline = dense[0].ResultStatistics!.Mean;
        var baseDensity = (int)dense[0].BenchmarkCase.Parameters["Density"];
        foreach (var r in dense)
        {
            var d = (int)r.BenchmarkCase.Parameters["Density"];
            var us = r.ResultStatistics!.Mean / 1e3;
            var bytes = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? -1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {d,2}x: {Budget.Format(us)} µs a step, {308 * d} notes, {Budget.Format(us * 1e3 / (308 * d))} ns per note; {Budget.Format(r.ResultStatistics.Mean / baseline)}x the {baseDensity}x step for {Budget.Format((double)d / baseDensity)}x the notes; {bytes} B a step"));
        }
}

// A song's step should cost what is in sight, not the chart's length: the long chart's step against the short one's.
var songSteps = summaries.SelectMany(s => s.Reports).Where(r => r.BenchmarkCase.Descriptor.Type == typeof(SongStepAtLength) && r.ResultStatistics != null)
    .ToDictionary(r => (int)r.BenchmarkCase.Parameters["Notes"], r => r.ResultStatistics!.Median);
if (songSteps.TryGetValue(500, out var shortStep) && songSteps.TryGetValue(4000, out var longStep))
    Line($"song step near the end at {SongStepAtLength.PerSecond} notes a second, median, 4,000 notes over 500", longStep / shortStep, "x", "≤ 1.05",
        longStep / shortStep / 1.05, longStep / shortStep <= 1.05);

if (summaries.Any(s => s.BenchmarksCases.Any(c => c.Descriptor.Type == typeof(BusiestStep))))
{
    var w = WorstStep.Measure();
    Line($"level 6 busiest step, worst of {w.Steps:N0}", w.Worst, "µs", $"≤ {WorstStep.BudgetMicroseconds} µs",
        w.Worst / WorstStep.BudgetMicroseconds, w.Worst <= WorstStep.BudgetMicroseconds);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    worst by round {string.Join(", ", w.WorstByRound.Select(Budget.Format))} µs; 99.9th percentile {Budget.Format(w.P999)} µs, 99th {Budget.Format(w.P99)} µs, median {Budget.Format(w.Median)} µs"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"    worst step with catches {Budget.Format(w.WorstWithCatches)} µs; fixed work as long as the median step, timed as often, worst {Budget.Format(w.MachineWorst)} µs"));
    Console.WriteLine($"    {w.Caught} caught and {w.Missed} missed, {w.AllocatedBytes} B allocated in those steps, at least {w.FewestLiveNotes} of 308 notes live");
}

}

static void Line(string what, double figure, string unit, string limit, double ratio, bool kept) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {what}: {Budget.Format(figure)} {unit} (budget {limit}) ratio {Budget.Format(ratio)} {(kept ? "kept" : "MISSED")}"));
