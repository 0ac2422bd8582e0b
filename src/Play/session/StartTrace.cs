using System.Diagnostics;

namespace Lanebeat;

/// <summary>
/// Where the time from start to the first frame goes: a timestamp at each stage a window run
/// passes on its way there, reported by <c>--stats</c>.
/// </summary>
internal static class StartTrace
{
    public enum Stage { Main, Session, Window, Audio, FirstFrame, Count }

    private static readonly long[] Marks = new long[(int)Stage.Count];

    /// <summary>Notes the first time a stage is reached.</summary>
    public static void Mark(Stage stage)
    {
        if (Marks[(int)stage] == 0) Marks[(int)stage] = Stopwatch.GetTimestamp();
    }

    /// <summary>Milliseconds from the stage before (or from Main) to this one, or null if either was not reached.</summary>
    public static double? Since(Stage from, Stage to)
    {
        var a = Marks[(int)from];
        var b = Marks[(int)to];
        return a == 0 || b == 0 ? null : (b - a) * 1000.0 / Stopwatch.Frequency;
    }
}
