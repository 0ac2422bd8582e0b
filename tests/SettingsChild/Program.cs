using System.Globalization;
using Lanebeat.Platform;

namespace Lanebeat.SettingsChild;

/// <summary>
/// A copy of the game's settings store in a process of its own, for the tests that kill writers.
/// <list type="bullet">
/// <item><c>SettingsChild FILE</c> saves over and over until it is killed. Each step raises
/// "Counter" and then sets "Echo" to the same number, and says "saved N" once both are saved.
/// <c>SettingsChild FILE first</c> saves only Counter once, says "saved N", and waits to be
/// killed: the moment between a child's first two saves.</item>
/// <item><c>SettingsChild FILE race ID</c> opens the store once, like a running game, then for
/// every line "go ROUND BEST" on its input wins a level (unlocks "LevelButton_ROUND_ID"), raises
/// "best.race.score" to BEST and sets "opt.last" to ID, and answers "done ROUND" once all three
/// are saved.</item>
/// </list>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is not (1 or 2 or 3) || (args.Length == 3 && args[1] != "race") || (args.Length == 2 && args[1] != "first"))
        {
            Console.Error.WriteLine("usage: SettingsChild SETTINGS_FILE [first | race ID]");
            return 2;
        }
        var settings = new FileSettings(args[0], line => Console.Error.WriteLine(line));
        if (args.Length == 3) return Race(settings, args[2]);
        var n = settings.GetInt("Counter");
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
        if (args.Length == 2)
        {
            settings.SetInt("Counter", n + 1);
            Console.Out.WriteLine($"saved {n + 1}");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        while (true)
        {
            n++;
            settings.SetInt("Counter", n);
            settings.SetInt("Echo", n);
            Console.Out.WriteLine($"saved {n}");
        }
    }

    private static int Race(FileSettings settings, string id)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (Console.In.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            if (parts.Length != 3 || parts[0] != "go") return 2;
            settings.SetInt($"LevelButton_{parts[1]}_{id}", 1);
            settings.RaiseInt("best.race.score", int.Parse(parts[2], CultureInfo.InvariantCulture));
            settings.SetInt("opt.last", int.Parse(id, CultureInfo.InvariantCulture));
            Console.Out.WriteLine($"done {parts[1]}");
            Console.Out.Flush();
        }
        return 0;
    }
}
