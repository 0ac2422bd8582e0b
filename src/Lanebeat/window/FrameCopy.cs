using System.Numerics;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>One object as a frame shows it: everything the painter reads, copied from the steps' state.</summary>
internal struct ItemCopy
{
    /// <summary>The object itself, for telling which one is focused, flashing or under the pointer; never read while painting.</summary>
    public GameObject Object;
    public Space Space;
    public Vector2 Position;
    public float Rotation;
    /// <summary>The band of the interface the object is drawn in, if any.</summary>
    public ClipBand? Clip;

    public bool HasButton;
    public float ButtonWidth, ButtonHeight;
    public Rgba ButtonColour;
    public bool Interactable;
    public TextEntry? Caption;
    public int CaptionGroup;

    public bool HasSprite;
    public Shape Shape;
    public int Figure;
    public Rgba Colour, Accent;
    public float Width, Height;

    public bool HasLabel;
    public TextEntry? Text;
    public float LabelSize;
    /// <summary>The widest a shrinking label is drawn, in its space's units.</summary>
    public float ShrinkTo;
    public Rgba LabelColour;
    public TextAlign Align;
    public float MaxY;

    /// <summary>Whether a point of the object's space lies on its button.</summary>
    public readonly bool OnButton(Vector2 p) =>
        MathF.Abs(p.X - Position.X) * 2f <= ButtonWidth && MathF.Abs(p.Y - Position.Y) * 2f <= ButtonHeight;
}

/// <summary>A live particle as a frame shows it.</summary>
internal struct SparkCopy
{
    public Space Space;
    public Vector2 Position;
    /// <summary>The scale of its effect's place (for a world effect, where it stands in the lane's depth).</summary>
    public Vector2 EffectAt;
    public Rgba Colour;
    public float Size;
    public float Life;
}

/// <summary>
/// What one frame shows, copied from the scene in one go while the steps wait (a few tens of
/// microseconds), so the frame is painted and shown while the steps go on: it shows one step's
/// state whole, never half of one and half of the next. The arrays are kept from frame to frame,
/// and the texts come from the window's own cache, so a copy allocates nothing once warm.
/// </summary>
internal sealed class FrameCopy
{
    private ItemCopy[] world = new ItemCopy[64];
    private ItemCopy[] ui = new ItemCopy[64];
    private SparkCopy[] worldSparks = new SparkCopy[256];
    private SparkCopy[] uiSparks = new SparkCopy[64];
    private int worldCount, uiCount, worldSparkCount, uiSparkCount;

    public ReadOnlySpan<ItemCopy> World => world.AsSpan(0, worldCount);
    public ReadOnlySpan<ItemCopy> Interface => ui.AsSpan(0, uiCount);
    public ReadOnlySpan<SparkCopy> WorldSparks => worldSparks.AsSpan(0, worldSparkCount);
    public ReadOnlySpan<SparkCopy> InterfaceSparks => uiSparks.AsSpan(0, uiSparkCount);

    /// <summary>The focused button as the frame shows it, if any.</summary>
    public ItemCopy Focus;
    public bool HasFocus;

    /// <summary>Copies the scene's drawn objects in <paramref name="order"/>'s order, and its live particles.</summary>
    public void Take(Scene? scene, DrawOrder order, TextCache texts, GameObject? focused)
    {
        Array.Clear(world, 0, worldCount);
        Array.Clear(ui, 0, uiCount);
        worldCount = Copy(order.World, ref world, texts);
        uiCount = Copy(order.Interface, ref ui, texts);
        worldSparkCount = uiSparkCount = 0;
        HasFocus = focused is { Button: not null };
        Focus = HasFocus ? CopyOf(focused!, texts) : default;
        if (scene == null) return;
        var effects = scene.Effects;
        for (var e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (fx.Alive == 0) continue;
            var space = fx.Object.Space;
            var ps = fx.Particles;
            for (var i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                var life = p.Lifetime > 0f ? 1f - p.Age / p.Lifetime : 0f;
                if (life <= 0f) continue;
                var spark = new SparkCopy
                {
                    Space = space, Position = p.Position, EffectAt = fx.Object.Position,
                    Colour = fx.Settings.Colour, Size = fx.Settings.Size, Life = life,
                };
                if (space == Space.World) Add(ref worldSparks, ref worldSparkCount, spark);
                else Add(ref uiSparks, ref uiSparkCount, spark);
            }
        }
    }

    private static void Add(ref SparkCopy[] sparks, ref int count, in SparkCopy spark)
    {
        if (count == sparks.Length) Array.Resize(ref sparks, count * 2);
        sparks[count++] = spark;
    }

    private static int Copy(ReadOnlySpan<GameObject> objects, ref ItemCopy[] into, TextCache texts)
    {
        if (into.Length < objects.Length) into = new ItemCopy[Math.Max(objects.Length, into.Length * 2)];
        for (var i = 0; i < objects.Length; i++) into[i] = CopyOf(objects[i], texts);
        return objects.Length;
    }

    private static ItemCopy CopyOf(GameObject o, TextCache texts)
    {
        var c = new ItemCopy { Object = o, Space = o.Space, Position = o.Position, Rotation = o.Rotation, Clip = o.ClipInHierarchy };
        if (o.Button is { } b)
        {
            c.HasButton = true;
            c.ButtonWidth = b.Width;
            c.ButtonHeight = b.Height;
            c.ButtonColour = b.Colour;
            c.Interactable = b.Interactable;
            c.Caption = texts.Of(b);
            c.CaptionGroup = b.CaptionGroup is > 0 and <= Button.CaptionGroups ? b.CaptionGroup : 0;
        }
        if (o.Sprite is { } s)
        {
            c.HasSprite = true;
            c.Shape = s.Shape;
            c.Figure = s.Figure;
            c.Colour = s.Colour;
            c.Accent = s.Accent;
            c.Width = s.Width;
            c.Height = s.Height;
        }
        if (o.Label is { } l)
        {
            c.HasLabel = true;
            c.Text = texts.Of(l);
            c.LabelSize = l.Size;
            c.LabelColour = l.Colour;
            c.Align = l.Align;
            c.MaxY = l.MaxY;
            c.ShrinkTo = l.Shrinks ? l.MaxWidth : float.PositiveInfinity;
        }
        return c;
    }
}
