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

    /// <summary>As wide as its line needs (at most the middle of the picture), centred.</summary>
    /// <summary>
    /// Over a results panel it moves up to the top edge, between the level's title and its
    /// buttons, so the panel's title stays clear.
    /// </summary>
    public bool Lifted { get; set; }

    private Rectangle Rect(in Letterbox box)
    {
        var height = box.Height * 0.07f;
        var width = box.Width * (Lifted ? 0.44f : 0.64f);
        if (unitWidth > 0) width = MathF.Min(width, unitWidth * height * 0.55f + height * 1.8f);
        return new(box.X + (box.Width - width) / 2f, box.Y + box.Height * (Lifted ? 0.012f : 0.115f), width, height);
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
        // Room on the left for the blinking dot.
        var room = r.Width - r.Height * 1.2f;
        if (unitWidth * size > room) size = room / unitWidth;
        var x = r.X + r.Height * 0.9f + (room - unitWidth * size) / 2f;
        var y = r.Y + (r.Height - size) / 2f;
        // A slow blink of the dot, so a still picture still reads as playing back.
        if (time % 1.0 < 0.6) Raylib.DrawCircleV(new Vector2(r.X + r.Height * 0.5f, r.Y + r.Height * 0.5f), r.Height * 0.18f, new Color(240, 70, 100, 255));
        font.Draw(text, x, y, size, new Color(255, 236, 170, 255));
    }
}
