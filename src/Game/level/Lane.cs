using System.Numerics;
using Lanebeat.Platform;

namespace Lanebeat.Game.Level;

/// <summary>The three lanes, left to right on screen: star, shuriken, sun.</summary>
public enum Lane { Star = 0, Shuriken = 1, Sun = 2 }

/// <summary>Everything that differs between the lanes, in one place.</summary>
/// <param name="ClearsFlagOnArming">The shuriken zone uses its button flag up as it arms; the others leave it set.</param>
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
    Shape Shape,
    bool ClearsFlagOnArming)
{
    public float X => Foot.X;

    public static readonly LaneInfo Star = new(Level.Lane.Star, "Star", "StarToggle", "StarButton", "StarZone", "StarTest",
        new Vector2(-2.8f, -3.5f), new Vector2(-21f, 10f), new Rgba(255, 214, 64), Platform.Shape.Star, false);
    public static readonly LaneInfo Shuriken = new(Level.Lane.Shuriken, "Shuriken", "ShurikenToggle", "ShurikenButton", "ShurikenZone", "ShurikenTest",
        new Vector2(0f, -3.5f), new Vector2(-25f, 10f), new Rgba(120, 220, 255), Platform.Shape.Shuriken, true);
    public static readonly LaneInfo Sun = new(Level.Lane.Sun, "Sun", "SunToggle", "SunButton", "SunZone", "SunTest",
        new Vector2(2.8f, -3.5f), new Vector2(-17f, 10f), new Rgba(255, 120, 70), Platform.Shape.Sun, false);

    /// <summary>Indexed by <see cref="Level.Lane"/>.</summary>
    public static readonly LaneInfo[] All = { Star, Shuriken, Sun };

    public static LaneInfo Of(Lane lane) => All[(int)lane];
}
