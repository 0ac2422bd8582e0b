using System.Numerics;
using Lanebeat.Platform;

namespace Lanebeat.Game.Level;

/// <summary>The lanes, left to right on screen; each is a row of <see cref="LaneInfo.All"/>.</summary>
public enum Lane { Star = 0, Shuriken = 1, Sun = 2 }

/// <summary>What a lane's notes play in the level's tune.</summary>
public enum TuneRole
{
    /// <summary>The tune itself, phrase by phrase.</summary>
    Melody,
    /// <summary>A figure walking the chord between melody and bass.</summary>
    Inner,
    /// <summary>The chord roots.</summary>
    Bass,
}

/// <summary>The sound a lane's clips are made with.</summary>
public enum Timbre
{
    /// <summary>A small bell with a glassy ting.</summary>
    Bell,
    /// <summary>A plucked string.</summary>
    Pluck,
    /// <summary>A warm wooden bar.</summary>
    Bar,
}

/// <summary>
/// Everything one lane is, in one row: a new lane is a new row here (and a value of <see cref="Level.Lane"/>),
/// and everything else reads it from the table.
/// </summary>
/// <param name="Keys">Keyboard keys that press the lane, by key name; the first is the button's caption.</param>
/// <param name="Letter">The lane's letter in a chart's lane sequence.</param>
/// <param name="Register">The pitches (MIDI note numbers, inclusive) its notes are drawn from.</param>
/// <param name="ClearsFlagOnArming">The zone uses its button flag up as it arms; otherwise the flag stays set.</param>
public sealed record LaneInfo(
    Lane Lane,
    string NoteTag,
    string ToggleTag,
    string ButtonName,
    string ZoneName,
    string MarkerName,
    Vector2 Foot,
    Vector2 Parked,
    Rgba Colour,
    Game.Level.Figure Figure,
    string[] Keys,
    char Letter,
    (int Low, int High) Register,
    TuneRole Role,
    Timbre Timbre,
    bool ClearsFlagOnArming)
{
    public float X => Foot.X;
    public string Caption => Keys[0];

    public static readonly LaneInfo Star = new(Level.Lane.Star, "Star", "StarToggle", "StarButton", "StarZone", "StarTest",
        new Vector2(-2.8f, -3.5f), new Vector2(-21f, 10f), new Rgba(255, 214, 64), Game.Level.Figure.Star,
        new[] { "A", "J", "Left" }, 'S', (69, 88), TuneRole.Melody, Timbre.Bell, false);
    public static readonly LaneInfo Shuriken = new(Level.Lane.Shuriken, "Shuriken", "ShurikenToggle", "ShurikenButton", "ShurikenZone", "ShurikenTest",
        new Vector2(0f, -3.5f), new Vector2(-25f, 10f), new Rgba(120, 220, 255), Game.Level.Figure.Shuriken,
        new[] { "S", "K", "Down" }, 'H', (57, 76), TuneRole.Inner, Timbre.Pluck, true);
    public static readonly LaneInfo Sun = new(Level.Lane.Sun, "Sun", "SunToggle", "SunButton", "SunZone", "SunTest",
        new Vector2(2.8f, -3.5f), new Vector2(-17f, 10f), new Rgba(255, 120, 70), Game.Level.Figure.Sun,
        new[] { "D", "L", "Right" }, 'U', (43, 62), TuneRole.Bass, Timbre.Bar, false);

    /// <summary>The table, indexed by <see cref="Level.Lane"/>.</summary>
    public static LaneInfo[] All => table;

    private static LaneInfo[] table = { Star, Shuriken, Sun };

    /// <summary>
    /// Tests only: plays with another table until disposed, so a lane the game does not ship can
    /// be tried (its rows indexed by their lanes, as the real table's are).
    /// </summary>
    internal static IDisposable Use(LaneInfo[] rows)
    {
        for (var i = 0; i < rows.Length; i++)
            if ((int)rows[i].Lane != i) throw new ArgumentException($"row {i} is the {rows[i].Lane} lane's", nameof(rows));
        var before = table;
        table = rows;
        return new Restore(() => table = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>How many lanes there are.</summary>
    public static int Count => All.Length;

    public static LaneInfo Of(Lane lane) =>
        (uint)lane < (uint)All.Length ? All[(int)lane] : throw new ArgumentOutOfRangeException(nameof(lane), lane, "no such lane");

    /// <summary>The lane of a chart letter.</summary>
    public static Lane FromLetter(char letter)
    {
        foreach (var lane in All)
            if (lane.Letter == letter) return lane.Lane;
        throw new ArgumentException($"unknown lane letter '{letter}'");
    }

    /// <summary>The lane that plays this part of the tune (the arranger gives each lane its voice by it).</summary>
    public static Lane ByRole(TuneRole role)
    {
        foreach (var lane in All)
            if (lane.Role == role) return lane.Lane;
        throw new InvalidOperationException($"no lane plays the {role}");
    }

    /// <summary>The lane whose notes carry this tag, or null.</summary>
    public static LaneInfo? ByTag(string noteTag)
    {
        foreach (var lane in All)
            if (lane.NoteTag == noteTag) return lane;
        return null;
    }

    static LaneInfo()
    {
        for (var i = 0; i < All.Length; i++)
            if ((int)All[i].Lane != i) throw new InvalidOperationException($"lane table row {i} holds {All[i].Lane}");
    }
}
