namespace Lanebeat.Tests;

/// <summary>
/// Runs only where a window can be opened. Where a display was promised (CI, or
/// LANEBEAT_REQUIRE_DISPLAY=1, which <c>.ci/run</c> sets) it always runs, so a window test that
/// cannot open its window fails rather than dropping out as a skip.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Asked once for the whole run: every test sees the same answer.</summary>
    internal static readonly Lazy<bool> Here = new(() => Promised || WindowHost.DisplayPossible());

    private static bool Promised =>
        Environment.GetEnvironmentVariable("LANEBEAT_REQUIRE_DISPLAY") == "1" || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    public WindowFactAttribute()
    {
        if (!Here.Value) Skip = "no display here; run under xvfb-run to include the window tests";
    }
}

/// <summary>A window test over a table of cases: skipped, like <see cref="WindowFactAttribute"/>, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.Here.Value) Skip = "no display here; run under xvfb-run to include the window tests";
    }
}
