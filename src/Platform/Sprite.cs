namespace Lanebeat.Platform;

/// <summary>A colour, 8 bits a channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public Rgba WithAlpha(byte a) => new(R, G, B, a);
}

/// <summary>The shapes the host knows how to draw.</summary>
public enum Shape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    /// <summary>One of the game's own figures, named by <see cref="Sprite.Figure"/>; the host that knows the game draws it.</summary>
    Figure,
}

/// <summary>How an object looks: a shape, a colour and a size in its object's space.</summary>
public sealed class Sprite
{
    internal Sprite(Shape shape, Rgba colour, float width, float height, int order)
    {
        Shape = shape;
        Colour = colour;
        Width = width;
        Height = height;
        Order = order;
    }

    public Shape Shape { get; set; }
    /// <summary>Which of the game's figures a <see cref="Platform.Shape.Figure"/> sprite shows; the engine does not look inside.</summary>
    public int Figure { get; set; }
    public Rgba Colour { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    /// <summary>Drawing order within a space: lower first.</summary>
    public int Order { get; set; }
    /// <summary>A second colour for outlines and accents.</summary>
    public Rgba Accent { get; set; } = Rgba.White;
}
