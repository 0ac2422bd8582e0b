/*
 * Gives each benchmark its limit and shows in BenchmarkDotNet's summary table whether it was kept.
 * `Budget.For` picks the budget by the benchmark method's name, and the budget's `Figure` function
 * turns the report's mean time into the budget's own unit. For each table cell a `BudgetColumn`
 * looks the budget up, works out the figure and hands both to its `show` function. A missed budget
 * is only printed as MISSED; nothing here throws or stops the run.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Lanebeat.Bench;

/// <summary>What a figure must keep to: at most (a cost) or at least (a rate) the limit.</summary>
public sealed record Budget(string What, string Unit, double Limit, bool AtMost, Func<BenchmarkReport, double?> Figure)
{
    /// <summary>Figure over limit: at most 1 keeps an upper budget, at least 1 a lower one.</summary>
    public double Ratio(double figure) => figure / Limit;
    /// <summary>
    /// The limit itself counts as kept on both sides. The figure is compared unrounded, so 10.04
    /// against at most 10 is missed although both print as "10.0".
    /// </summary>
    public bool Kept(double figure) => AtMost ? figure <= Limit : figure >= Limit;
    public string LimitText => (AtMost ? "≤ " : "≥ ") + Format(Limit) + " " + Unit;

    /// <summary>
    /// The arms are tried from the top, so they must stay in falling order: 2000 gives "2,000",
    /// 12.34 gives "12.3", 0.5 gives "0.500". The bound is tested before rounding, so 99.96 prints
    /// as "100.0".
    /// </summary>
    public static string Format(double v) => v switch
    {
        >= 100 => v.ToString("N0", CultureInfo.InvariantCulture),
        >= 10 => v.ToString("0.0", CultureInfo.InvariantCulture),
        >= 1 => v.ToString("0.00", CultureInfo.InvariantCulture),
        >= 0.01 => v.ToString("0.000", CultureInfo.InvariantCulture),
        _ => v.ToString("0.0###", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Null when the report has no statistics; the null passes through the divisions in `For`, so
    /// the cell shows "-" and not a zero.
    /// </summary>
    private static double? MeanNs(BenchmarkReport r) => r.ResultStatistics?.Mean;

    /// <summary>Every benchmark's budget, by benchmark method.</summary>
    public static Budget? For(BenchmarkCase c) => c.Descriptor.WorkloadMethod.Name switch
    {
        nameof(BusiestStep.Step) => new("level 6 busiest step, mean", "µs", 10, true, r => MeanNs(r) / 1e3),
        nameof(LoadLevel.Load) => new($"load {c.Parameters["Level"]}", "ms", 100, true, r => MeanNs(r) / 1e6),
        nameof(ImportSong.Import) => new("import Greensleeves at hard", "ms", 20, true, r => MeanNs(r) / 1e6),
        nameof(ImportSong.LoadSong) => new("load Greensleeves at hard", "ms", 100, true, r => MeanNs(r) / 1e6),
        nameof(LoadLongSong.LoadBand) => new($"load a 10-minute, 27,000-note MIDI song at {c.Parameters["Difficulty"]}", "ms", 50, true, r => MeanNs(r) / 1e6),
        nameof(LoadSoundingSong.LoadSounding) => new("load the 10-minute, 27,000-note MIDI song at hard, its music started", "ms", 50, true, r => MeanNs(r) / 1e6),
        nameof(ReadSoundFont.Read) => new("read the system's General MIDI SoundFont, once at start", "ms", 2000, true, r => MeanNs(r) / 1e6),
        nameof(SongStepAtLength.SongStep) => new($"song step near the end of {c.Parameters["Notes"]} notes", "µs", 10, true, r => MeanNs(r) / 1e3),
        nameof(ChartRecording.ChartFiveMinutes) => new("chart a five-minute recording", "s", 2, true, r => MeanNs(r) / 1e9),
        nameof(AutoplayLevels.PlayAll) => new("autoplay of the six levels", "sim s / wall s", 2000, false,
            r => MeanNs(r) is { } ns ? AutoplayLevels.SimulatedSeconds / (ns / 1e9) : null),
        nameof(StretchRecording.OwnStretch) => new($"keep the pitch of one second of stereo at rate {c.Parameters["PlayRate"]}", "ms", 50, true, r => MeanNs(r) / 1e6),
        nameof(StartDeepPiece.Open) => new($"start a piece 9 minutes into a 10-minute {c.Parameters["Format"]} recording, the file open", "ms", 20, true, r => MeanNs(r) / 1e6),
        nameof(StartDeepPiece.Cold) => new($"open a 10-minute {c.Parameters["Format"]} recording and start a piece 9 minutes in", "ms", 100, true, r => MeanNs(r) / 1e6),
        nameof(JumpIntoFlac.Jump) => new($"open a 10-minute FLAC recording ({(c.Parameters["File"] is "flac" ? "a seek table" : "no seek table")}) and jump 9 minutes in", "ms", 100, true, r => MeanNs(r) / 1e6),
        _ => null,
    };
}

/// <summary>Summary columns: the figure a budget is about, the budget, and their ratio.</summary>
public sealed class BudgetColumn(string name, Func<Budget, double, string> show) : IColumn
{
    /// <summary>
    /// Each figure is printed with its unit in the cell, since one column mixes µs, ms, s and a
    /// rate.
    /// </summary>
    public static readonly IColumn[] All =
    {
        new BudgetColumn("Figure", (b, f) => Budget.Format(f) + " " + b.Unit),
        new BudgetColumn("Budget", (b, _) => b.LimitText),
        new BudgetColumn("Of budget", (b, f) => Budget.Format(b.Ratio(f)) + (b.Kept(f) ? " kept" : " MISSED")),
    };

    public string Id => "Budget." + name;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => false;
    public UnitType UnitType => UnitType.Dimensionless;
    /// <summary>
    /// These names must match those given in `All`; a column with any other name gets the ratio's
    /// legend.
    /// </summary>
    public string Legend => name switch
    {
        "Figure" => "The figure the budget is about, from the mean",
        "Budget" => "What the figure must keep to",
        _ => "Figure over budget: at most 1 keeps an upper budget, at least 1 a lower one",
    };

    public bool IsDefault(BenchmarkDotNet.Reports.Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(BenchmarkDotNet.Reports.Summary summary) => true;
    public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    /// <summary>
    /// The style is not used: units and decimals come from the budget, so both overloads give the
    /// same text.
    /// </summary>
    public string GetValue(BenchmarkDotNet.Reports.Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var budget = Budget.For(benchmarkCase);
        var report = summary[benchmarkCase];
        // The report is checked before `Figure` is called on it. For autoplay, the first call may
        // play the six levels to learn their simulated seconds; later cells reuse the stored
        // value.
        if (budget == null || report == null || budget.Figure(report) is not { } figure) return "-";
        return show(budget, figure);
    }
}
