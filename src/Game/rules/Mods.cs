namespace Lanebeat.Game.Rules;

/// <summary>What a run is played with, beyond the level: mods that change the play, marked on its results and bests.</summary>
[Flags]
public enum Mods
{
    None = 0,
    /// <summary>Lives never end the run: the last heart stays.</summary>
    NoFail = 1,
    /// <summary>The lanes reversed, on screen and under the keys.</summary>
    Mirror = 2,
    /// <summary>Autoplay played the lanes: never a best.</summary>
    Autoplay = 4,
}

/// <summary>The mods' names: short ones for bests' keys and the command line, titles for the results.</summary>
public static class ModText
{
    private static readonly (Mods Mod, string Name, string Title)[] Table =
    {
        (Mods.NoFail, "nofail", "No fail"),
        (Mods.Mirror, "mirror", "Mirror"),
        (Mods.Autoplay, "autoplay", "Autoplay"),
    };

    /// <summary>Short names joined by '+' ("nofail+mirror"), empty for none: the marks on bests.</summary>
    public static string Names(Mods mods) => Join(mods, t => t.Name, "+");

    /// <summary>The mods as the results list them ("No fail · Mirror").</summary>
    public static string Titles(Mods mods) => Join(mods, t => t.Title, " \u00b7 ");

    private static string Join(Mods mods, Func<(Mods Mod, string Name, string Title), string> pick, string between)
    {
        var parts = new List<string>(3);
        foreach (var t in Table)
            if ((mods & t.Mod) != 0) parts.Add(pick(t));
        return string.Join(between, parts);
    }

    /// <summary>Reads "nofail,mirror" (commas or '+'); false with the unknown name.</summary>
    public static bool TryParse(string text, out Mods mods, out string unknown)
    {
        mods = Mods.None;
        unknown = "";
        foreach (var raw in text.Split(',', '+'))
        {
            var name = raw.Trim().ToLowerInvariant();
            if (name.Length == 0 || name == "none") continue;
            var found = false;
            foreach (var t in Table)
                if (t.Name == name && t.Mod != Mods.Autoplay)
                {
                    mods |= t.Mod;
                    found = true;
                }
            if (!found)
            {
                unknown = raw.Trim();
                return false;
            }
        }
        return true;
    }
}
