using Lanebeat.Platform;

namespace Lanebeat.SettingsChild;

/// <summary>
/// Saves settings over and over until it is killed, for the test that kills a writer at random
/// moments. Each step raises "Counter" and then sets "Echo" to the same number, so a file read
/// back after a kill must show Echo equal to Counter or one behind.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: SettingsChild SETTINGS_FILE");
            return 2;
        }
        var settings = new FileSettings(args[0], line => Console.Error.WriteLine(line));
        var n = settings.GetInt("Counter");
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
        while (true)
        {
            n++;
            settings.SetInt("Counter", n);
            settings.SetInt("Echo", n);
        }
    }
}
