namespace Lanebeat;
public static class WindowHost
{
    public static int Run(Session session, TextWriter output, TextWriter errors) { errors.WriteLine("window not built yet"); return 1; }
}
