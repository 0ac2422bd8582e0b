using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>How a level looks: its title and the tint laid over the night sky. Nothing here touches play.</summary>
public sealed record LevelLook(string? Title, Rgba Tint, Rgba Glow)
{
    /// <summary>The level's title with the look's name after it, where the look has one.</summary>
    public string Caption(string levelTitle) => Title == null ? levelTitle : $"{levelTitle} \u00b7 {Title}";
}

public static class Looks
{
    private static readonly LevelLook[] Table =
    {
        new("Moonrise", new Rgba(40, 70, 160, 60), new Rgba(120, 160, 255, 50)),
        new("Ember Road", new Rgba(150, 60, 30, 60), new Rgba(255, 140, 70, 55)),
        new("Tide Garden", new Rgba(20, 120, 120, 60), new Rgba(90, 230, 200, 50)),
        new("Paper Lanterns", new Rgba(150, 40, 90, 60), new Rgba(255, 120, 170, 55)),
        new("Quickstep", new Rgba(120, 120, 20, 55), new Rgba(240, 230, 100, 50)),
        new("Thousand Stars", new Rgba(80, 30, 150, 70), new Rgba(190, 120, 255, 60)),
    };

    /// <summary>The look of a level by number; levels past the table borrow its colours in turn, but not its names.</summary>
    public static LevelLook Of(int level)
    {
        var look = Table[((level - 1) % Table.Length + Table.Length) % Table.Length];
        return level >= 1 && level <= Table.Length ? look : look with { Title = null };
    }
}
