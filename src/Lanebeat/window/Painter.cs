/*
 * Turns one copied frame of a scene into Raylib calls in window pixels, with Letterbox converting
 * positions and sizes from world or interface units. Paint is the entry for a frame: it restarts
 * the list of covered boxes, paints back to front inside a scissor, and settles the shared caption
 * sizes before the interface buttons that read them. PaintObject splits an item into button face,
 * sprite, label and caption, and these end in small shape helpers and the font. The point buffer,
 * the covered boxes and the group sizes are reused from call to call, so one painter can paint
 * only one frame at a time. WarmUp sends a throwaway scene down the same path and then clears the
 * text cache.
 */
using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat;

/// <summary>What the painter needs from the window besides the scene.</summary>
internal struct PaintState
{
    /// <summary>
    /// The mapping used for the whole frame; the pointer goes back through it for the hover test.
    /// </summary>
    public Letterbox Box;
    /// <summary>Unscaled game time, for the sky's twinkle; from the engine so screenshots repeat.</summary>
    public double Time;
    /// <summary>
    /// In window pixels, as Letterbox.Covers and FromWindow take it.
    /// </summary>
    public Vector2 Pointer;
    /// <summary>
    /// Only changes the look of a button under the pointer: its face darkens instead of lightening.
    /// </summary>
    public bool PointerDown;
    public GameObject? Focused;
    /// <summary>The last button clicked and the game time it was clicked at, for a short flash.</summary>
    public GameObject? Pressed;
    /// <summary>
    /// On the same clock as Time: the flash fades by the difference of the two.
    /// </summary>
    public double PressedAt;
}

/// <summary>
/// Draws a scene: the night sky, then world objects by order, world particles, interface objects
/// by order, interface particles, and the focus ring. Every shape is built from a few triangles
/// in a reused buffer, and text comes from cached native buffers, so a frame allocates nothing.
/// </summary>
internal sealed unsafe class Painter : IDisposable
{
    /// <summary>
    /// The top of the gradient, and also the colour painted into the shuriken's hub so that it
    /// looks like a hole.
    /// </summary>
    private static readonly Color Sky = new(10, 12, 34, 255);
    private static readonly Color SkyLow = new(44, 24, 72, 255);
    private const int SkyDots = 90;

    private readonly GameFont font = new();
    private readonly TextCache texts;
    /// <summary>
    /// Scratch for Fan, overwritten by each call. An outline of more than 160 points would run past
    /// its end.
    /// </summary>
    private readonly Vector2[] points = new Vector2[160];
    private readonly Vector4[] dots = new Vector4[SkyDots];

    private static readonly Vector2[] StarShape = Figures.StarOutline;
    private static readonly Vector2[] HeartShape = Figures.HeartOutline;
    private static readonly Vector2[] ShurikenShape = Figures.ShurikenOutline;

    public Painter()
    {
        // The cache is built on this painter's font, so the font must exist first and is disposed
        // of with the painter.
        texts = new TextCache(font);
        // A fixed scatter of sky dots: x, y in interface pixels, phase, size.
        uint h = 0x9E3779B9u;
        // The seed is fixed and the numbers are drawn in argument order, so each run gets the same
        // sky. Adding or reordering a draw moves the dots that follow.
        for (var i = 0; i < SkyDots; i++)
        {
            // Interface y runs upwards, so heights of 260 to 1080 keep the dots off the bottom
            // quarter of the picture. Sizes run from 1.2 to 3.6.
            dots[i] = new Vector4(Next(ref h) * Letterbox.InterfaceWidth, 260f + Next(ref h) * 820f, Next(ref h) * MathF.Tau, 1.2f + Next(ref h) * 2.4f);
        }
    }

    public GameFont Font => font;
    public TextCache Texts => texts;

    /// <summary>
    /// A xorshift step that advances the caller's state and returns its low 24 bits over 2^24: from
    /// 0 up to but not including 1, exact in a float. A state of zero would stay zero, so the seed
    /// must not be zero.
    /// </summary>
    private static float Next(ref uint h)
    {
        h ^= h << 13; h ^= h >> 17; h ^= h << 5;
        return (h & 0xFFFFFF) / 16777216f;
    }

    public void Dispose() => font.Dispose();

    /// <summary>
    /// Draws one of everything once, to be cleared straight away, so Raylib's first-call setup for
    /// each kind of shape happens before play rather than when the first sun of a level shows up.
    /// </summary>
    public void WarmUp(in Letterbox box)
    {
        // A private engine keeps the warm-up objects out of the game's own scene. The scene has to
        // be loaded before its draw order is built.
        var engine = new Engine();
        engine.Register("warm", BuildWarm);
        engine.LoadScene("warm");
        var scene = engine.Scene!;
        var order = new DrawOrder();
        order.Build(scene);
        // Effects are started before the copy is taken, so that the copy can hold sparks to draw.
        for (var i = 0; i < scene.Effects.Count; i++) scene.Effects[i].Play();
        var button = scene.Find("Button");
        var frame = new FrameCopy();
        frame.Take(scene, order, texts, button);
        // The pointer sits on the button's centre and both times are zero, so the hover face and
        // the full flash are drawn too.
        Paint(frame, new PaintState { Box = box, Pointer = box.ToWindow(Space.Interface, new Vector2(960, 540)), Focused = button, Pressed = button });
        // Drops the texts cached for the warm-up scene, which play has no use for.
        texts.Clear();
    }

    private static void BuildWarm(Scene s)
    {
        foreach (var space in new[] { Space.World, Space.Interface })
        {
            // World units are about a hundred times larger than interface ones (108 interface
            // points each), so both spaces give shapes of similar size on screen.
            var size = space == Space.World ? 1f : 100f;
            foreach (var shape in Enum.GetValues<Shape>())
            {
                // Figures need a figure to be named, which the next loop does through AddFigure.
                if (shape == Shape.Figure) continue;
                var o = s.Create(shape.ToString());
                o.Space = space;
                o.Rotation = 10f;
                o.AddSprite(shape, Rgba.White, size, size * 0.8f);
                o.AddLabel("x", size * 0.3f);
            }
            foreach (var figure in Enum.GetValues<Figure>())
            {
                // DrawFigure has no case for None and would throw.
                if (figure == Game.Level.Figure.None) continue;
                var o = s.Create(figure.ToString());
                o.Space = space;
                o.Rotation = 10f;
                o.AddFigure(figure, Rgba.White, size, size * 0.8f);
                o.AddLabel("x", size * 0.3f);
            }
            var round = s.Create("Round");
            round.Space = space;
            // Equal sides take PaintSprite's circle branch; the circle in the loop above is 1 by
            // 0.8 and is drawn as an ellipse.
            round.AddSprite(Shape.Circle, Rgba.White, size, size);
            var fx = s.Create("Sparks");
            fx.Space = space;
            fx.AddParticles(new ParticleSettings(4, size, 1f, size * 0.1f, Rgba.White));
        }
        var button = s.Create("Button");
        button.Space = Space.Interface;
        button.Position = new Vector2(960, 540);
        button.AddButton(300, 100, "Play");
        var locked = s.Create("Locked");
        locked.Space = Space.Interface;
        // A locked button has its own flat face, grey text and padlock, none of which the button
        // above draws.
        locked.AddButton(300, 100, "Locked").Interactable = false;
        var bare = s.Create("Bare");
        bare.Space = Space.Interface;
        // Locked and given no caption, for the branch that draws the padlock alone in the middle.
        bare.AddButton(300, 100).Interactable = false;
    }

    /// <summary>
    /// Fixed in size so that a frame allocates nothing. Only the first coveredCount entries belong
    /// to the last painted frame.
    /// </summary>
    private readonly Rectangle[] covered = new Rectangle[1024];
    private int coveredCount;

    /// <summary>Where the last frame's objects lay in the window (their boxes), for an overlay to keep clear of.</summary>
    public ReadOnlySpan<Rectangle> Covered => covered.AsSpan(0, coveredCount);

    /// <summary>
    /// Boxes without area are left out, and once the array is full further boxes are dropped rather
    /// than growing it.
    /// </summary>
    private void Cover(float x, float y, float w, float h)
    {
        if (coveredCount < covered.Length && w > 0 && h > 0) covered[coveredCount++] = new Rectangle(x, y, w, h);
    }

    /// <summary>Paints a frame's copy of the scene; reads nothing of the scene itself, so the steps go on meanwhile.</summary>
    public void Paint(FrameCopy frame, in PaintState state)
    {
        var box = state.Box;
        coveredCount = 0;
        Raylib.ClearBackground(Color.Black);
        // Keeps glows and shapes that reach past the picture's edge off the black bars.
        Raylib.BeginScissorMode((int)MathF.Round(box.X), (int)MathF.Round(box.Y), (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
        PaintSky(box, state.Time);
        var world = frame.World;
        for (var i = 0; i < world.Length; i++) PaintObject(world[i], box, state);
        PaintParticles(frame.WorldSparks, box);
        var ui = frame.Interface;
        // Has to run before the loop below: PaintCaption reads the group sizes, and a group's
        // smallest size is known only once its buttons have all been measured.
        GroupCaptions(ui, box);
        ClipBand? clipped = null;
        for (var i = 0; i < ui.Length; i++)
        {
            // A list's rows are cut at its edges; everything else draws on the whole picture.
            var band = ui[i].Clip;
            // The scissor changes only when the band differs from the previous item's, so
            // neighbouring rows of one list share a single change.
            if (band != clipped)
            {
                Scissor(box, band);
                clipped = band;
            }
            PaintObject(ui[i], box, state);
        }
        // If the last item was clipped its band is still set, and would cut the sparks and the
        // focus ring.
        if (clipped != null) Scissor(box, null);
        PaintParticles(frame.InterfaceSparks, box);
        if (frame.HasFocus) PaintFocus(frame.Focus, box, state.Time);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Sets the scissor to the band's part of the picture, or to the whole picture for null. Raylib
    /// holds one scissor rectangle, not a stack, so the current one is ended and replaced.
    /// </summary>
    private static void Scissor(in Letterbox box, ClipBand? band)
    {
        float top = box.Y, bottom = box.Y + box.Height;
        if (band is { } b)
        {
            // The x of 0 lies outside the lanes' feet, so a tall window maps the band by the plain
            // interface scale. Max and Min keep it inside the picture.
            top = MathF.Max(top, box.ToWindow(Space.Interface, new Vector2(0f, b.Top)).Y);
            bottom = MathF.Min(bottom, box.ToWindow(Space.Interface, new Vector2(0f, b.Bottom)).Y);
        }
        Raylib.EndScissorMode();
        // A band wholly outside the picture gives bottom less than top; the height is then 0, not
        // negative.
        Raylib.BeginScissorMode((int)MathF.Round(box.X), (int)MathF.Round(top), (int)MathF.Round(box.Width), (int)MathF.Round(MathF.Max(0f, bottom - top)));
    }

    private void PaintSky(in Letterbox box, double time)
    {
        // The corner is cut down to whole pixels and the size rounded up, while the scissor trims
        // what spills over.
        Raylib.DrawRectangleGradientV((int)box.X, (int)box.Y, (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height), Sky, SkyLow);
        var k = box.Scale(Space.Interface);
        // A soft glow low on the horizon.
        Raylib.DrawCircleGradient((int)(box.X + box.Width * 0.5f), (int)(box.Y + box.Height * 1.15f), box.Height * 0.75f, new Color(120, 60, 160, 70), new Color(120, 60, 160, 0));
        // Wrapping at 1000 seconds keeps the float fine enough for smooth motion after a long run.
        var t = (float)(time % 1000.0);
        for (var i = 0; i < dots.Length; i++)
        {
            var d = dots[i];
            // Swings between 0.1 and 1. The index picks one of five speeds, 0.7 to 2.1 radians a
            // second, and d.Z shifts the phase, so the dots do not pulse together.
            var twinkle = 0.55f + 0.45f * MathF.Sin(t * (0.7f + (i % 5) * 0.35f) + d.Z);
            var p = box.ToWindow(Space.Interface, new Vector2(d.X, d.Y));
            // Dots fade towards the horizon. At full twinkle one at height 1080 has an alpha of
            // 230 and one at 260 only 71, so the value stays within a byte.
            var a = (byte)(60 + 170 * twinkle * (d.Y - 200f) / 880f);
            Raylib.DrawCircleV(p, MathF.Max(0.8f, d.W * k * 0.5f), new Color((byte)220, (byte)225, (byte)255, a));
        }
    }

    private void PaintObject(in ItemCopy o, in Letterbox box, in PaintState state)
    {
        var space = o.Space;
        // Scale and centre are both taken at the object's own position, because in a tall window a
        // point at the lanes' feet maps differently from the rest of the interface.
        var k = box.Scale(space, o.Position);
        var c = box.ToWindow(space, o.Position);
        if (o.HasButton) Cover(c.X - o.ButtonWidth * k * 0.5f, c.Y - o.ButtonHeight * k * 0.5f, o.ButtonWidth * k, o.ButtonHeight * k);
        // The face goes down first and the caption last, so a button's sprite and label lie
        // between them.
        if (o.HasButton) PaintButtonFace(o, c, k, state);
        if (o.HasSprite)
        {
            // A turned sprite: the square its longer side turns in.
            var side = o.Rotation == 0 ? 0 : MathF.Max(o.Width, o.Height) * k;
            if (side > 0) Cover(c.X - side * 0.5f, c.Y - side * 0.5f, side, side);
            else Cover(c.X - o.Width * k * 0.5f, c.Y - o.Height * k * 0.5f, o.Width * k, o.Height * k);
            // A sprite on a locked button turns grey with its face.
            var dim = o.HasButton && !o.Interactable;
            PaintSprite(o, c, o.Width * k, o.Height * k, o.Rotation, dim);
        }
        if (o.HasLabel)
        {
            // A label never rises above MaxY; the object's sprite and button still follow its real
            // position.
            var at = o.Position.Y > o.MaxY ? box.ToWindow(space, o.Position with { Y = o.MaxY }) : c;
            PaintLabel(o, at, k);
        }
        if (o.HasButton) PaintCaption(o, c, k);
    }

    // ---- shapes ----

    private void PaintSprite(in ItemCopy s, Vector2 c, float w, float h, float rotation, bool dim)
    {
        var colour = ToColor(s.Colour);
        var accent = ToColor(s.Accent);
        // The accent fades with the main colour: an accent alpha of 200 under a colour alpha of
        // 128 becomes 100. Otherwise an outline would outlast its fading shape.
        accent.A = (byte)(accent.A * colour.A / 255);
        if (dim)
        {
            colour = Grey(colour);
            accent = Grey(accent);
        }
        switch (s.Shape)
        {
            case Shape.Rectangle:
                // Raylib puts the origin point at the rectangle's x and y, so half the size as
                // origin turns it about its centre. The angle is negated because Raylib turns
                // clockwise on screen and the game's angles run counter-clockwise.
                Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), -rotation, colour);
                break;
            case Shape.RoundedRectangle:
                Panel(c, w, h, colour, accent);
                break;
            case Shape.Circle:
                // Sides within half a pixel count as equal. The circle keeps a fractional centre,
                // while DrawEllipse takes whole pixels.
                if (MathF.Abs(w - h) < 0.5f) Raylib.DrawCircleSector(c, w * 0.5f, 0f, 360f, Segments(w * 0.5f), colour);
                else Raylib.DrawEllipse((int)c.X, (int)c.Y, w * 0.5f, h * 0.5f, colour);
                break;
            case Shape.Ring:
            {
                var r = MathF.Min(w, h) * 0.5f;
                var thick = MathF.Max(2f, r * 0.14f);
                Raylib.DrawRing(c, r - thick, r, 0f, 360f, Segments(r), colour);
                // A fainter band inside the main one. For a radius of 50 the thickness is 7: the
                // solid ring spans 43 to 50 and the faint one 34.6 to 43.
                Raylib.DrawRing(c, r - thick * 2.2f, r - thick, 0f, 360f, Segments(r), Fade(colour, 0.25f));
                break;
            }
            case Shape.Figure:
                DrawFigure(s, c, w, h, rotation, colour, accent);
                break;
        }
    }

    private void DrawFigure(in ItemCopy s, Vector2 c, float w, float h, float rotation, Color colour, Color accent)
    {
        switch ((Figure)s.Figure)
        {
            case Game.Level.Figure.Star:
                Glow(c, w, h, colour);
                // The same outline, a little larger and in the accent, is drawn behind the figure
                // so that its edge shows as a rim.
                Fan(StarShape, c, w * 0.5f + Outline(w, h), h * 0.5f + Outline(w, h), rotation, accent);
                Fan(StarShape, c, w * 0.5f, h * 0.5f, rotation, colour);
                Fan(StarShape, c, w * 0.26f, h * 0.26f, rotation, Lighten(colour, 0.35f));
                break;
            case Game.Level.Figure.Shuriken:
                Glow(c, w, h, colour);
                Fan(ShurikenShape, c, w * 0.5f + Outline(w, h), h * 0.5f + Outline(w, h), rotation, accent);
                Fan(ShurikenShape, c, w * 0.5f, h * 0.5f, rotation, colour);
                Raylib.DrawCircleSector(c, MathF.Min(w, h) * 0.13f, 0f, 360f, 20, accent);
                Raylib.DrawCircleSector(c, MathF.Min(w, h) * 0.08f, 0f, 360f, 16, Sky);
                // The hub is painted in the sky's colour, not cut out, so it stays dark over
                // whatever lies behind.
                break;
            case Game.Level.Figure.Sun:
                Glow(c, w, h, colour);
                Sun(c, MathF.Min(w, h) * 0.5f, rotation, colour, accent);
                break;
            case Game.Level.Figure.Heart:
                // Hearts pass 0 for the angle and stay upright whatever the object's rotation.
                Fan(HeartShape, c, w * 0.5f + Outline(w, h), h * 0.5f + Outline(w, h), 0f, accent);
                Fan(HeartShape, c, w * 0.5f, h * 0.5f, 0f, colour);
                Raylib.DrawCircleV(new Vector2(c.X - w * 0.22f, c.Y - h * 0.16f), MathF.Min(w, h) * 0.09f, new Color((byte)255, (byte)255, (byte)255, (byte)(140 * colour.A / 255)));
                break;
            default:
                // Reached by None or by a figure added to the enum without a case here; BuildWarm
                // goes through the enum's values, so the warm-up meets it first.
                throw new InvalidOperationException($"no figure {s.Figure}");
        }
    }

    /// <summary>
    /// The rim's width in pixels: 5 for a shorter side of 100, and never under 1.5, so small
    /// figures keep a visible edge.
    /// </summary>
    private static float Outline(float w, float h) => MathF.Max(1.5f, MathF.Min(w, h) * 0.05f);

    /// <summary>
    /// More segments for larger circles: a radius of 50 gets 30. The lower limit keeps small ones
    /// round and the upper one caps the cost.
    /// </summary>
    private static int Segments(float r) => Math.Clamp((int)(r * 0.6f), 16, 72);

    private static void Glow(Vector2 c, float w, float h, Color colour)
    {
        // Three quarters of the longer side as radius makes the glow one and a half times as wide
        // as the figure.
        var r = MathF.Max(w, h) * 0.75f;
        Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r, Fade(colour, 0.28f), Fade(colour, 0f));
    }

    private void Sun(Vector2 c, float r, float rotation, Color colour, Color accent)
    {
        const int rays = 12;
        var disc = r * 0.56f;
        var rayColour = Lighten(colour, 0.12f);
        for (var i = 0; i < rays; i++)
        {
            var a = (rotation + i * (360f / rays)) * (MathF.PI / 180f);
            // Rays stand 30 degrees apart, and each spans 8.25 degrees to either side of its
            // middle at the base.
            var half = MathF.PI / rays * 0.55f;
            var tip = Polar(c, r, a);
            var b1 = Polar(c, disc * 0.92f, a - half);
            var b2 = Polar(c, disc * 0.92f, a + half);
            Raylib.DrawTriangle(tip, b1, b2, rayColour);
        }
        Raylib.DrawCircleSector(c, disc + MathF.Max(1.5f, r * 0.05f), 0f, 360f, Segments(disc), accent);
        Raylib.DrawCircleSector(c, disc, 0f, 360f, Segments(disc), colour);
        Raylib.DrawCircleSector(c, disc * 0.62f, 0f, 360f, Segments(disc), Lighten(colour, 0.3f));
    }

    // Window point at a distance and an angle counter-clockwise (y up) from the centre.
    private static Vector2 Polar(Vector2 c, float r, float a)
    {
        var (s, co) = MathF.SinCos(a);
        return new Vector2(c.X + co * r, c.Y - s * r);
    }

    /// <summary>A unit outline (centre first, last point repeating the first) scaled, rotated and filled.</summary>
    private void Fan(Vector2[] shape, Vector2 c, float sx, float sy, float rotation, Color colour)
    {
        // Scaling comes before turning, so an uneven figure stretches along its own axes. sx and
        // sy are half sizes. At 90 degrees the unit point (1, 0) lands sx pixels straight above
        // the centre, as window y runs down.
        var (s, co) = MathF.SinCos(rotation * (MathF.PI / 180f));
        for (var i = 0; i < shape.Length; i++)
        {
            var x = shape[i].X * sx;
            var y = shape[i].Y * sy;
            points[i] = new Vector2(c.X + x * co - y * s, c.Y - (x * s + y * co));
        }
        // The array is pinned for the native call, and only this shape's points are passed; what a
        // longer shape left behind them is ignored.
        fixed (Vector2* p = points) Raylib.DrawTriangleFan(p, shape.Length, colour);
    }

    private static void Panel(Vector2 c, float w, float h, Color colour, Color accent)
    {
        var rec = new Rectangle(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
        var roundness = Roundness(w, h);
        var shadow = new Rectangle(rec.X, rec.Y + MathF.Max(2f, h * 0.02f), w, h);
        Raylib.DrawRectangleRounded(shadow, roundness, 10, new Color((byte)0, (byte)0, (byte)0, (byte)(70 * colour.A / 255)));
        Raylib.DrawRectangleRounded(rec, roundness, 10, colour);
        Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 10, MathF.Max(1.5f, MathF.Min(w, h) * 0.012f), Fade(accent, 0.55f));
    }

    /// <summary>
    /// Turns a corner radius into Raylib's roundness, which is the corner's diameter over the
    /// shorter side. For 800 by 400 the radius is 20 + 24 = 44, giving 0.22. An empty panel returns
    /// 0 before the division.
    /// </summary>
    private static float Roundness(float w, float h)
    {
        var m = MathF.Min(w, h);
        if (m <= 0f) return 0f;
        var radius = MathF.Min(m * 0.5f, MathF.Max(w, h) * 0.025f + m * 0.06f);
        return Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    // ---- buttons and text ----

    private void PaintButtonFace(in ItemCopy o, Vector2 c, float k, in PaintState state)
    {
        var w = o.ButtonWidth * k;
        var h = o.ButtonHeight * k;
        var colour = ToColor(o.ButtonColour);
        var rec = new Rectangle(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
        // Buttons are pills; panels only have their corners rounded.
        var roundness = 0.62f;
        // A locked button is flat: it has no shadow and answers neither pointer nor click.
        if (!o.Interactable)
        {
            var grey = Grey(colour);
            Raylib.DrawRectangleRounded(rec, roundness, 10, Fade(grey, 0.8f));
            Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 10, MathF.Max(1f, h * 0.025f), new Color(150, 150, 160, 120));
            return;
        }
        // The pointer is mapped back the same way the button was mapped out, feet included;
        // otherwise the hover area would not lie over the drawn button in a tall window.
        var under = state.Box.FromWindow(o.Space, state.Pointer, state.Box.AtFoot(o.Space, o.Position));
        var hover = state.Box.Covers(state.Pointer) && o.OnButton(under);
        // Runs from 1 at the click down to 0 after 0.15 seconds; 0.05 seconds in, it is about
        // 0.67. Later values are negative and count as no flash.
        var flash = ReferenceEquals(state.Pressed, o.Object) ? 1f - (float)((state.Time - state.PressedAt) / 0.15) : 0f;
        if (flash > 0f)
        {
            var inset = w * 0.02f * flash;
            rec = new Rectangle(rec.X + inset, rec.Y + inset, rec.Width - inset * 2f, rec.Height - inset * 2f);
        }
        var face = hover ? Lighten(colour, state.PointerDown ? -0.1f : 0.12f) : colour;
        if (flash > 0f) face = Lighten(face, 0.4f * flash);
        var drop = MathF.Max(2f, h * 0.06f);
        Raylib.DrawRectangleRounded(new Rectangle(rec.X, rec.Y + drop, rec.Width, rec.Height), roundness, 10, new Color((byte)0, (byte)0, (byte)0, (byte)(90 * colour.A / 255)));
        Raylib.DrawRectangleRounded(rec, roundness, 10, Lighten(face, -0.18f));
        // The face stops short of the darker pill beneath, leaving a lip. At a height of 100 the
        // drop is 6 and the lip 4.8 pixels.
        var top = new Rectangle(rec.X, rec.Y, rec.Width, rec.Height - drop * 0.8f);
        Raylib.DrawRectangleRounded(top, roundness, 10, face);
        Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 10, MathF.Max(1f, h * 0.025f), Fade(Lighten(face, 0.45f), 0.6f));
    }

    // The size each caption group is drawn at this frame: the smallest its buttons fit.
    private readonly float[] groupSizes = new float[Button.CaptionGroups + 1];

    private void GroupCaptions(ReadOnlySpan<ItemCopy> ui, in Letterbox box)
    {
        // Infinity means no limit. Group 0, the ungrouped captions, keeps it, so the Min in
        // PaintCaption leaves their own size alone.
        Array.Fill(groupSizes, float.PositiveInfinity);
        for (var i = 0; i < ui.Length; i++)
        {
            ref readonly var b = ref ui[i];
            if (!b.HasButton || b.CaptionGroup == 0 || b.Caption is not { Empty: false }) continue;
            var size = FittedCaption(b, box.Scale(b.Space, b.Position));
            if (size < groupSizes[b.CaptionGroup]) groupSizes[b.CaptionGroup] = size;
        }
    }

    /// <summary>The size a button's caption fits its button at, beside its padlock if it is locked.</summary>
    private static float FittedCaption(in ItemCopy b, float k)
    {
        var h = b.ButtonHeight * k;
        var size = CaptionSize(h, b.ButtonHeight);
        // Leaves 7% of the button's width free on either side of the caption.
        var room = b.ButtonWidth * k * 0.86f;
        var width = b.Caption!.UnitWidth;
        if (!b.Interactable)
        {
            // A group's padlock is as tall as its caption, so a locked name loses little to it.
            if (b.CaptionGroup != 0) width += GroupPadlock * 1.3f;
            else room -= h * 0.34f * 1.3f;
        }
        // UnitWidth is the text's width at size 1. A 300 by 100 button at scale 1 has room for 258
        // and starts at size 42; a unit width of 8 would need 336, so the size drops to 32.25.
        return width * size > room ? room / MathF.Max(width, 0.001f) : size;
    }

    // A grouped caption's padlock, to the caption's size.
    private const float GroupPadlock = 1.1f;

    private void PaintCaption(in ItemCopy b, Vector2 c, float k)
    {
        var text = b.Caption!;
        var h = b.ButtonHeight * k;
        var locked = !b.Interactable;
        var lockSize = locked ? h * 0.34f : 0f;
        if (text.Empty)
        {
            if (locked) Padlock(c, lockSize);
            return;
        }
        // The group may shrink a caption below what its own button allows, but never enlarge it.
        var size = MathF.Min(FittedCaption(b, k), groupSizes[b.CaptionGroup]);
        if (locked && b.CaptionGroup != 0) lockSize = MathF.Min(lockSize, size * GroupPadlock);
        var tw = text.UnitWidth * size;
        var x = c.X - tw * 0.5f;
        if (locked)
        {
            // Text and padlock are centred as one block. The text moves right by 0.65 of the lock,
            // and the lock's left edge lies 1.3 locks before the text, the same 1.3 that
            // FittedCaption reserves.
            x += lockSize * 0.65f;
            Padlock(new Vector2(x - lockSize * 0.8f, c.Y), lockSize);
        }
        if (locked)
        {
            font.Draw(text, x, c.Y - size * 0.5f, size, new Color(185, 185, 195, 230));
            return;
        }
        // Dark ink on light faces (the yellow star lane), white on the rest.
        var face = b.ButtonColour;
        // Brightness weighted by how strongly the eye sees each channel. It uses the button's
        // plain colour, not the hovered face, so the ink does not flip under the pointer.
        var light = face.R * 0.3f + face.G * 0.59f + face.B * 0.11f > 165f;
        var ink = light ? new Color(36, 30, 60, 255) : Color.White;
        var shade = light ? new Color(255, 255, 255, 90) : new Color(0, 0, 0, 110);
        font.Draw(text, x + size * 0.05f, c.Y - size * 0.5f + size * 0.07f, size, shade);
        font.Draw(text, x, c.Y - size * 0.5f, size, ink);
    }

    private static void Padlock(Vector2 c, float size)
    {
        var body = new Rectangle(c.X - size * 0.5f, c.Y - size * 0.1f, size, size * 0.62f);
        var colour = new Color(200, 200, 210, 235);
        // Raylib's angles run clockwise from the right, so 180 to 360 is the upper half: the
        // shackle, centred on the body's top edge.
        Raylib.DrawRing(new Vector2(c.X, c.Y - size * 0.1f), size * 0.2f, size * 0.32f, 180f, 360f, 20, colour);
        Raylib.DrawRectangleRounded(body, 0.3f, 6, colour);
        Raylib.DrawCircleV(new Vector2(c.X, c.Y + size * 0.18f), size * 0.08f, new Color(60, 60, 70, 255));
    }

    /// <summary>Buttons this short (interface pixels) or shorter are slim: their captions take more of their height.</summary>
    internal const float SlimButton = 40f;

    /// <summary>Text no smaller than this many pixels when the window is small, so a 640x360 window still reads.</summary>
    internal const float MinTextPixels = 11f;

    /// <summary>Small text grows to the readable floor, by at most 60%, so it stays clear of its neighbours.</summary>
    internal static float Readable(float size) => size >= MinTextPixels ? size : MathF.Min(MinTextPixels, size * 1.6f);

    /// <summary>
    /// A caption fills less than half its button, but a short button (the settings rows' steppers
    /// at 640x360) lets its caption use more of its height before it falls below the floor.
    /// </summary>
    internal static float CaptionSize(float height, float own = float.PositiveInfinity)
    {
        // A slim button (a settings row's toggle and steppers, a song row's small ones) keeps its
        // caption near the size of the words beside it, not under half its own slim height.
        var size = height * (own <= SlimButton ? 0.66f : 0.42f);
        // An ordinary button 20 pixels high starts at 8.4 and is raised to the floor of 11. At 12
        // pixels high it starts at 5.04 and gets 9.6, since 80% of the height is then the limit.
        return size >= MinTextPixels ? size : MathF.Min(MinTextPixels, MathF.Max(size * 1.6f, height * 0.8f));
    }

    private void PaintLabel(in ItemCopy label, Vector2 c, float k)
    {
        var text = label.Text!;
        if (text.Empty) return;
        var size = Readable(label.LabelSize * k);
        // Comes after Readable, so the width limit wins over the readable floor: a long text in a
        // narrow place may still end up smaller than 11 pixels.
        if (text.UnitWidth * size > label.ShrinkTo * k) size = label.ShrinkTo * k / MathF.Max(text.UnitWidth, 0.001f);
        if (size < 1f) return;
        var tw = text.UnitWidth * size;
        var x = label.Align switch
        {
            TextAlign.Left => c.X,
            TextAlign.Right => c.X - tw,
            _ => c.X - tw * 0.5f,
        };
        var y = c.Y - size * 0.5f;
        // Only text that is really drawn is recorded, after the returns above.
        Cover(x, y, tw, size);
        var colour = ToColor(label.LabelColour);
        font.Draw(text, x + size * 0.05f, y + size * 0.06f, size, new Color((byte)0, (byte)0, (byte)0, (byte)(120 * colour.A / 255)));
        font.Draw(text, x, y, size, colour);
    }

    private void PaintFocus(in ItemCopy o, in Letterbox box, double time)
    {
        var k = box.Scale(o.Space, o.Position);
        var c = box.ToWindow(o.Space, o.Position);
        // The ring stands outside the button by a tenth of its height, at least 4 pixels, so it
        // does not cover the face.
        var pad = MathF.Max(4f, o.ButtonHeight * k * 0.1f);
        var w = o.ButtonWidth * k + pad * 2f;
        var h = o.ButtonHeight * k + pad * 2f;
        var rec = new Rectangle(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
        // Swings between 0.6 and 1 about once a second, so the ring dims but never vanishes.
        var pulse = 0.8f + 0.2f * MathF.Sin((float)(time % 1000.0) * 6f);
        var roundness = 0.62f;
        Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 12, MathF.Max(2f, pad * 0.6f), new Color((byte)255, (byte)240, (byte)150, (byte)(255 * pulse)));
    }

    // ---- particles ----

    private static void PaintParticles(ReadOnlySpan<SparkCopy> sparks, in Letterbox box)
    {
        for (var i = 0; i < sparks.Length; i++)
        {
            ref readonly var p = ref sparks[i];
            // The scale is taken where the effect stands, not at the spark, so sparks of one
            // effect do not change size when they cross the edge of the lanes' feet.
            var k = box.Scale(p.Space, p.EffectAt);
            var radius = MathF.Max(1.2f, p.Size * 0.5f * k);
            var at = box.ToWindow(p.Space, p.Position);
            // As Life falls from 1 to 0 the spark shrinks to 45% of its radius and fades out.
            Raylib.DrawCircleV(at, radius * (0.45f + 0.55f * p.Life), Fade(ToColor(p.Colour), p.Life));
        }
    }

    // ---- colours ----

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static Color Fade(Color c, float f)
    {
        // The factor multiplies the alpha the colour already has, so a half-faded object's glow
        // and edges fade with it. Clamping keeps the product within a byte.
        f = Math.Clamp(f, 0f, 1f);
        return new Color(c.R, c.G, c.B, (byte)(c.A * f));
    }

    /// <summary>Towards white for a positive amount, towards black for a negative one.</summary>
    private static Color Lighten(Color c, float amount)
    {
        // At 0.5 a channel of 100 moves halfway to 255 and becomes 177; at -0.5 it becomes 50. The
        // amount must stay within -1 and 1, as nothing clamps it. Alpha is kept.
        if (amount >= 0f)
            return new Color((byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), c.A);
        var f = 1f + amount;
        return new Color((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
    }

    private static Color Grey(Color c)
    {
        // Squeezes brightness into 40 to 154, so black lifts and white dulls and locked things
        // look alike; the extra 8 in blue gives the grey a cool tint.
        var l = (byte)(40 + (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * 0.45f);
        return new Color(l, l, (byte)Math.Min(255, l + 8), c.A);
    }

    // ---- unit outlines: centre first, closed ----
}
