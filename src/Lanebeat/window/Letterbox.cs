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

    /// <summary>
    /// A level in a window taller than wide: the lanes fill the window's width and stand on its
    /// foot, the interface's figures (title, hearts, score, buttons, panels) in a band across the
    /// top, and what stands at the lanes' feet (the lane buttons, the judgements, the hit-error
    /// bar) goes with the lanes.
    /// </summary>
    public readonly bool Tall;
    private readonly float worldK, worldX, worldY, uiK;

    /// <summary>Interface points at the lanes' feet: they go with the lanes in a tall window.</summary>
    public const float FootTop = 200f, FootLeft = 560f, FootRight = 1360f;

    /// <summary>World units across that a tall window shows: the three lanes and a little room.</summary>
    public const float TallWorldWidth = 9f;

    public Letterbox(float windowWidth, float windowHeight) : this(windowWidth, windowHeight, false) { }

    public Letterbox(float windowWidth, float windowHeight, bool level)
    {
        MirrorWorld = false;
        Tall = level && windowHeight > windowWidth && windowWidth > 0f;
        if (Tall)
        {
            X = 0f;
            Y = 0f;
            Width = windowWidth;
            Height = windowHeight;
            uiK = windowWidth / InterfaceWidth;
            // The figures take the top quarter of the band; the lanes the rest, standing on the window's foot.
            var hudBottom = InterfaceHeight * uiK * 0.26f;
            worldK = MathF.Min(windowWidth / TallWorldWidth, (windowHeight - hudBottom) / WorldHeight);
            worldX = windowWidth * 0.5f;
            worldY = windowHeight - WorldHeight * 0.5f * worldK;
            return;
        }
        worldK = worldX = worldY = uiK = 0f;
        var scale = MathF.Min(windowWidth / InterfaceWidth, windowHeight / InterfaceHeight);
        if (!(scale > 0f)) scale = 0f;
        Width = InterfaceWidth * scale;
        Height = InterfaceHeight * scale;
        X = (windowWidth - Width) * 0.5f;
        Y = (windowHeight - Height) * 0.5f;
    }

    /// <summary>Whether an interface point goes with the lanes (in a tall window).</summary>
    public bool AtFoot(Space space, Vector2 p) => Tall && space == Space.Interface && p.Y < FootTop && p.X > FootLeft && p.X < FootRight;

    /// <summary>Window pixels per unit of the space.</summary>
    public float Scale(Space space) => Tall
        ? space == Space.World ? worldK : uiK
        : space == Space.World ? Height / WorldHeight : Height / InterfaceHeight;

    /// <summary>Window pixels per unit of the space at a point of it (the lanes' feet scale with the lanes in a tall window).</summary>
    public float Scale(Space space, Vector2 p) => AtFoot(space, p) ? worldK / 108f : Scale(space);

    public Vector2 ToWindow(Space space, Vector2 p)
    {
        if (Tall)
        {
            if (AtFoot(space, p)) p = new Vector2((p.X - 960f) / 108f, (p.Y - 540f) / 108f);
            else if (space == Space.Interface) return new Vector2(p.X * uiK, (InterfaceHeight - p.Y) * uiK);
            return new Vector2(worldX + (MirrorWorld && space == Space.World ? -p.X : p.X) * worldK, worldY - p.Y * worldK);
        }
        var k = Scale(space);
        return space == Space.World
            ? new Vector2(X + Width * 0.5f + (MirrorWorld ? -p.X : p.X) * k, Y + Height * 0.5f - p.Y * k)
            : new Vector2(X + p.X * k, Y + Height - p.Y * k);
    }

    public Vector2 FromWindow(Space space, Vector2 w) => FromWindow(space, w, false);

    /// <summary>The point of the space under a window point; foot: as the lanes' feet map it in a tall window.</summary>
    public Vector2 FromWindow(Space space, Vector2 w, bool foot)
    {
        if (Tall)
        {
            if (worldK <= 0f) return new Vector2(float.NaN, float.NaN);
            if (space == Space.Interface && !foot) return new Vector2(w.X / uiK, InterfaceHeight - w.Y / uiK);
            var world = new Vector2((MirrorWorld && space == Space.World ? -1f : 1f) * (w.X - worldX) / worldK, (worldY - w.Y) / worldK);
            return space == Space.World ? world : new Vector2(960f + world.X * 108f, 540f + world.Y * 108f);
        }
        var k = Scale(space);
        if (k == 0f) return new Vector2(float.NaN, float.NaN);
        return space == Space.World
            ? new Vector2((MirrorWorld ? -1f : 1f) * (w.X - X - Width * 0.5f) / k, (Y + Height * 0.5f - w.Y) / k)
            : new Vector2((w.X - X) / k, (Y + Height - w.Y) / k);
    }

    /// <summary>Whether a window point falls on the picture rather than on a bar.</summary>
    public bool Covers(Vector2 w) => w.X >= X && w.X <= X + Width && w.Y >= Y && w.Y <= Y + Height;
}
