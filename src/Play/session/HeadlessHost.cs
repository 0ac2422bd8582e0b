using System.Diagnostics;

namespace Lanebeat;

/// <summary>
/// No window, no sound, no input devices: the scripted clicks and autoplay are the session's own.
/// A kept run or a demo asked for by a click is watched here too, to its end, as the window would
/// play it.
/// </summary>
internal sealed class HeadlessHost : IHost
{
    private readonly Watching? watching;

    /// <summary>A host for a bare run: nothing can be watched.</summary>
    public HeadlessHost()
    {
    }

    /// <summary>A host for the player's run, with its kept runs and demos to watch.</summary>
    public HeadlessHost(Session session, TextWriter output, TextWriter errors) => watching = new Watching(session, output, errors);

    public bool Paced => false;
    public double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    public bool Poll() => true;
    public bool Hidden => false;
    public double DrawInterval => double.PositiveInfinity;
    public void ReadInput(HostLoop loop) => watching?.PlayPending(this, loop.Stats);
    public void Draw(HostLoop loop) { }
    public bool Changed() => true;
    public void WaitUntil(double t) { }
    public void SceneLoaded() { }
}
