namespace Lanebeat.Tests;

/// <summary>Runs only where a window can be opened; in CI it always runs (CI wraps the tests in a virtual display).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")) && !WindowHost.DisplayPossible())
            Skip = "no display here; run under xvfb-run to include the window tests";
    }
}
