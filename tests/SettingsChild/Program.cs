using System.Globalization;
using Lanebeat.Platform;

namespace Lanebeat.SettingsChild;

/// <summary>
/// A copy of the game's settings store in a process of its own, for the tests that kill writers.
/// <list type="bullet">
/// <item><c>SettingsChild FILE</c> saves over and over until it is killed. Each step raises
/// "Counter" and then sets "Echo" to the same number, so a file read back after a kill must
/// show Echo equal to Counter or one behind.</item>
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
        if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "race"))
        {
            Console.Error.WriteLine("usage: SettingsChild SETTINGS_FILE [race ID]");
            return 2;
        }
        var settings = new FileSettings(args[0], line => Console.Error.WriteLine(line));
        if (args.Length == 3) return Race(settings, args[2]);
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
