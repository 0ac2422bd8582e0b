using System.Numerics;
using Raylib_cs;

namespace Lanebeat;

/// <summary>The line across the top that says a replay or a demo is showing, and how to leave it.</summary>
internal sealed class Banner
{
    private byte[]? text;
    private float unitWidth;

    public void Set(string? line)
    {
        if (line == null)
        {
            text = null;
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(line);
        text = new byte[bytes.Length + 1];
        bytes.CopyTo(text, 0);
        unitWidth = -1;
    }

    /// <summary>
    /// Over a results panel or the pause overlay it moves up to the top edge, between the level's
    /// title and its buttons, so the panel's title and buttons stay clear.
    /// </summary>
    public bool Lifted { get; set; }

    /// <summary>
    /// A notice (a watch that could not be played), not a playback: across the top edge, clear of
    /// a page's title, as wide as the window allows, and without the playing-back dot.
    /// </summary>
    public bool Notice { get; set; }

    /// <summary>A level in play: the line stands beside the lanes (under them, in a tall window), never over them.</summary>
    public bool InPlay { get; set; }

    // As wide as its line needs, at most what its place has room for.
    private Rectangle Rect(in Letterbox box)
    {
        // The interface's height, which a tall window shows across its top.
        var unit = box.Tall ? box.Width * Letterbox.InterfaceHeight / Letterbox.InterfaceWidth : box.Height;
        var height = unit * 0.07f;
        float width, x, y;
        if (Notice)
        {
            width = box.Width * 0.94f;
            y = box.Y + unit * 0.012f;
            x = box.X + (box.Width - width) / 2f;
        }
        else if (InPlay && !box.Tall)
        {
            // The left margin's foot, below the combo, where nothing of play stands.
            height = unit * 0.055f;
            width = box.Width * 0.25f;
            x = box.X + box.Width * 0.012f;
            y = box.Y + box.Height * 0.86f;
        }
        else if (InPlay)
        {
            // A tall window: in the sky between the figures across the top and the lanes' top.
            width = box.Width * 0.9f;
            y = box.Y + unit * 0.30f;
            x = box.X + (box.Width - width) / 2f;
        }
        else
        {
            width = box.Width * (Lifted ? (box.Tall ? 0.5f : 0.44f) : 0.64f);
            y = box.Y + unit * (Lifted ? 0.012f : 0.115f);
            x = box.X + (box.Width - width) / 2f;
        }
        if (unitWidth > 0)
        {
            var fit = MathF.Min(width, unitWidth * height * 0.55f + height * 1.8f);
            // A line shorter than its room keeps its side in the margin, and its middle elsewhere.
            if (!(InPlay && !box.Tall)) x += (width - fit) / 2f;
            width = fit;
        }
        return new(x, y, width, height);
    }

    public bool Contains(in Letterbox box, Vector2 p)
    {
        var r = Rect(box);
        return text != null && p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
    }

    public void Paint(GameFont font, in Letterbox box, double time)
    {
        if (text == null) return;
        if (unitWidth < 0) unitWidth = font.Measure(text);
        var r = Rect(box);
        Raylib.DrawRectangleRounded(r, 0.4f, 8, new Color(10, 12, 30, 215));
        var size = r.Height * 0.55f;
        // Room on the left for the blinking dot (a notice has none: even margins).
        var room = r.Width - r.Height * (Notice ? 0.8f : 1.2f);
        if (unitWidth * size > room) size = room / unitWidth;
        var x = r.X + r.Height * (Notice ? 0.4f : 0.9f) + (room - unitWidth * size) / 2f;
        var y = r.Y + (r.Height - size) / 2f;
        // A slow blink of the dot, so a still picture still reads as playing back.
        if (!Notice && time % 1.0 < 0.6) Raylib.DrawCircleV(new Vector2(r.X + r.Height * 0.5f, r.Y + r.Height * 0.5f), r.Height * 0.18f, new Color(240, 70, 100, 255));
        font.Draw(text, x, y, size, new Color(255, 236, 170, 255));
    }
}
