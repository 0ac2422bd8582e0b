using System.Numerics;
using Raylib_cs;

namespace Lanebeat;

/// <summary>The line across the top that says a replay or a demo is showing, and how to leave it.</summary>
internal sealed class Banner
{
    private byte[]? text;
    private float unitWidth;
    // The line in two halves, broken at the space nearest its middle: beside the lanes of a small
    // window one line would be drawn too small to read.
    private byte[]? first, second;
    private float firstWidth, secondWidth;

    public void Set(string? line)
    {
        if (line == null)
        {
            text = null;
            first = second = null;
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(line);
        text = new byte[bytes.Length + 1];
        bytes.CopyTo(text, 0);
        unitWidth = -1;
        first = second = null;
        var cut = -1;
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)' ' && (cut < 0 || Math.Abs(i - bytes.Length / 2) < Math.Abs(cut - bytes.Length / 2))) cut = i;
        if (cut <= 0 || cut >= bytes.Length - 1) return;
        first = new byte[cut + 1];
        bytes.AsSpan(0, cut).CopyTo(first);
        second = new byte[bytes.Length - cut];
        bytes.AsSpan(cut + 1).CopyTo(second);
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

    /// <summary>Two rows where one would fall below the readable floor: beside the lanes, in a small window.</summary>
    private bool TwoRows(in Letterbox box)
    {
        if (!InPlay || box.Tall || second == null || unitWidth <= 0) return false;
        var r = Rect(box, 1);
        var size = MathF.Min(r.Height * 0.55f, (r.Width - r.Height * 1.2f) / unitWidth);
        return size < Painter.MinTextPixels;
    }

    private Rectangle Rect(in Letterbox box) => Rect(box, TwoRows(box) ? 2 : 1);

    // As wide as its line needs, at most what its place has room for.
    private Rectangle Rect(in Letterbox box, int rows)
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
        var lineWidth = rows == 2 ? MathF.Max(firstWidth, secondWidth) : unitWidth;
        if (lineWidth > 0)
        {
            var fit = MathF.Min(width, lineWidth * height * 0.55f + height * 1.8f);
            // A line shorter than its room keeps its side in the margin, and its middle elsewhere.
            if (!(InPlay && !box.Tall)) x += (width - fit) / 2f;
            width = fit;
        }
        return new(x, y, width, height * rows);
    }

    public bool Contains(in Letterbox box, Vector2 p)
    {
        var r = Rect(box);
        return text != null && p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
    }

    public void Paint(GameFont font, in Letterbox box, double time)
    {
        if (text == null) return;
        if (unitWidth < 0)
        {
            unitWidth = font.Measure(text);
            firstWidth = first != null ? font.Measure(first) : 0f;
            secondWidth = second != null ? font.Measure(second) : 0f;
        }
        if (TwoRows(box))
        {
            PaintTwoRows(font, Rect(box, 2), time);
            return;
        }
        var r = Rect(box, 1);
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

    private void PaintTwoRows(GameFont font, Rectangle r, double time)
    {
        var row = r.Height / 2f;
        Raylib.DrawRectangleRounded(r, 0.25f, 8, new Color(10, 12, 30, 215));
        var room = r.Width - row * 1.2f;
        var size = MathF.Min(row * 0.55f, room / MathF.Max(MathF.Max(firstWidth, secondWidth), 0.001f));
        var x = r.X + row * 0.9f;
        if (time % 1.0 < 0.6) Raylib.DrawCircleV(new Vector2(r.X + row * 0.5f, r.Y + row * 0.5f), row * 0.18f, new Color(240, 70, 100, 255));
        var ink = new Color(255, 236, 170, 255);
        // The two rows a little closer than their halves of the box, so they read as one line.
        font.Draw(first!, x, r.Y + row * 0.6f - size * 0.5f, size, ink);
        font.Draw(second!, x, r.Y + row * 1.4f - size * 0.5f, size, ink);
    }
}
