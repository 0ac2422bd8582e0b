using System.Diagnostics;

namespace Lanebeat;

/// <summary>
/// Keeps <c>--seconds</c> when the window system stops answering: a window manager that lets
/// the player place a new window holds the whole server until they do, and every call into
/// it waits. Once the run is past its seconds and the window loop has not come round for a
/// while, this ends the run from its own thread with a warning and the summary. The loop is
/// then stuck inside the window system, so nothing else touches the session meanwhile.
/// </summary>
internal sealed class Watchdog : IDisposable
{
    private const double StuckSeconds = 3;
    private readonly long start = Stopwatch.GetTimestamp();
    private long beat;
    private volatile bool over;

    public Watchdog(Session session, double seconds, TextWriter output, TextWriter errors)
    {
        beat = start;
        var thread = new Thread(() =>
        {
            while (!over)
            {
                Thread.Sleep(100);
                var now = Stopwatch.GetTimestamp();
                if (over || Seconds(start, now) < seconds || Seconds(Volatile.Read(ref beat), now) < StuckSeconds) continue;
                errors.WriteLine($"Lanebeat: the window system has not answered for {StuckSeconds:0} seconds (a window manager waiting for the window to be placed?); ending the run at --seconds {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
                session.Close();
                session.SaveSettingsAtExit();
                // As at any end: the summary when all went as asked, and no screenshot means it did not.
                var shot = session.Options.Screenshot;
                if (shot != null) errors.WriteLine($"Lanebeat: could not save screenshot {shot}: nothing was drawn");
                else output.WriteLine(session.SummaryJson());
                output.Flush();
                errors.Flush();
                Environment.Exit(shot == null ? 0 : 1);
            }
        })
        { IsBackground = true, Name = "Lanebeat window watchdog" };
        thread.Start();
    }

    private static double Seconds(long from, long to) => (to - from) / (double)Stopwatch.Frequency;

    /// <summary>The window loop came round: the window system answers.</summary>
    public void Beat() => Volatile.Write(ref beat, Stopwatch.GetTimestamp());

    public void Dispose() => over = true;
}
