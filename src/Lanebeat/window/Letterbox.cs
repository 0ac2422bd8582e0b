using System.Numerics;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// Where the 16:9 game picture sits in a window of any size, with black bars around it, and how
/// points of the world and of the interface map onto window pixels and back.
/// </summary>
internal readonly struct Letterbox
{
    public const float InterfaceWidth = 1920f;
    public const float InterfaceHeight = 1080f;
    /// <summary>The camera sees this many scene units from bottom to top.</summary>
    public const float WorldHeight = 10f;

    /// <summary>The picture's rectangle in window pixels (y down).</summary>
    public readonly float X, Y, Width, Height;

    /// <summary>The world drawn the other way round (the mirror mod); the interface stays as it is.</summary>
    public bool MirrorWorld { get; init; }

    public Letterbox(float windowWidth, float windowHeight)
    {
        MirrorWorld = false;
        var scale = MathF.Min(windowWidth / InterfaceWidth, windowHeight / InterfaceHeight);
        if (!(scale > 0f)) scale = 0f;
        Width = InterfaceWidth * scale;
        Height = InterfaceHeight * scale;
        X = (windowWidth - Width) * 0.5f;
        Y = (windowHeight - Height) * 0.5f;
    }

    /// <summary>Window pixels per unit of the space.</summary>
    public float Scale(Space space) => space == Space.World ? Height / WorldHeight : Height / InterfaceHeight;

    public Vector2 ToWindow(Space space, Vector2 p)
    {
        var k = Scale(space);
        return space == Space.World
            ? new Vector2(X + Width * 0.5f + (MirrorWorld ? -p.X : p.X) * k, Y + Height * 0.5f - p.Y * k)
            : new Vector2(X + p.X * k, Y + Height - p.Y * k);
    }

    public Vector2 FromWindow(Space space, Vector2 w)
    {
        var k = Scale(space);
        if (k == 0f) return new Vector2(float.NaN, float.NaN);
        return space == Space.World
            ? new Vector2((MirrorWorld ? -1f : 1f) * (w.X - X - Width * 0.5f) / k, (Y + Height * 0.5f - w.Y) / k)
            : new Vector2((w.X - X) / k, (Y + Height - w.Y) / k);
    }

    /// <summary>Whether a window point falls on the picture rather than on a bar.</summary>
    public bool Covers(Vector2 w) => w.X >= X && w.X <= X + Width && w.Y >= Y && w.Y <= Y + Height;
}
