using System.Numerics;
using Lanebeat.Platform;

using Lanebeat.Game.Level;

namespace Lanebeat.Game.Scenes;

/// <summary>Outlines of the figures, as fans around a centre in a box from -1 to 1, and the way to put one on an object.</summary>
public static class Figures
{
    public static readonly Vector2[] StarOutline = MakeStar();
    public static readonly Vector2[] HeartOutline = MakeHeart();
    public static readonly Vector2[] ShurikenOutline = MakeShuriken();

    public static Sprite AddFigure(this GameObject o, Figure figure, Rgba colour, float width, float height, int order = 0)
    {
        var sprite = o.AddSprite(Shape.Figure, colour, width, height, order);
        sprite.Figure = (int)figure;
        return sprite;
    }

    private static Vector2[] MakeStar()
    {
        var p = new Vector2[12];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? 1f : 0.45f;
            p[i + 1] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        p[11] = p[1];
        return p;
    }

    private static Vector2[] MakeShuriken()
    {
        // Four hooked blades: tip, a bulge on the trailing edge, then the notch between blades.
        var p = new Vector2[4 * 3 + 2];
        var n = 1;
        for (var k = 0; k < 4; k++)
        {
            var a = MathF.PI / 4f + k * MathF.PI / 2f;
            p[n++] = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var b = a + 0.42f;
            p[n++] = new Vector2(MathF.Cos(b) * 0.5f, MathF.Sin(b) * 0.5f);
            var d = a + MathF.PI / 4f;
            p[n++] = new Vector2(MathF.Cos(d) * 0.26f, MathF.Sin(d) * 0.26f);
        }
        p[n] = p[1];
        return p;
    }

    private static Vector2[] MakeHeart()
    {
        const int n = 56;
        var p = new Vector2[n + 2];
        // The classic heart curve spans x -16..16, y -17..12; centre it in a unit box.
        p[0] = new Vector2(0f, 0.05f);
        for (var i = 0; i < n; i++)
        {
            var t = i * MathF.Tau / n;
            var s = MathF.Sin(t);
            var x = 16f * s * s * s;
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            p[i + 1] = new Vector2(x / 16f, (y + 2.5f) / 14.5f);
        }
        p[n + 1] = p[1];
        return p;
    }
}
