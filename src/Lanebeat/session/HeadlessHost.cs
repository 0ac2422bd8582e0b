using System.Diagnostics;

namespace Lanebeat;

/// <summary>No window, no sound, no input devices: the scripted clicks and autoplay are the session's own.</summary>
internal sealed class HeadlessHost : IHost
{
    public bool Paced => false;
    public double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    public bool Poll() => true;
    public bool Hidden => false;
    public double DrawInterval => double.PositiveInfinity;
    public void ReadInput(HostLoop loop) { }
    public void Draw(HostLoop loop) { }
    public bool Changed() => true;
    public void WaitUntil(double t) { }
    public void SceneLoaded() { }
}
