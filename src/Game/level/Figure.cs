namespace Lanebeat.Game.Level;

/// <summary>The game's own figures: the three note kinds and the life heart.</summary>
public enum Figure
{
    None,
    /// <summary>A five-pointed star.</summary>
    Star,
    /// <summary>A disc with rays.</summary>
    Sun,
    /// <summary>A four-bladed throwing star.</summary>
    Shuriken,
    Heart,
}
