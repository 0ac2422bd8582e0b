using System.Runtime.InteropServices;
using System.Text;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat;

/// <summary>A label's or caption's text as the null-terminated UTF-8 Raylib draws, with its width.</summary>
internal sealed class TextEntry
{
    public byte[] Utf8 = new byte[32];
    public int Version = -1;
    public string? Caption;
    /// <summary>Width in pixels at a font size of one pixel.</summary>
    public float UnitWidth;
    public bool Empty;
}

/// <summary>
/// Native text buffers for every label and caption on screen, remade only when the text changes,
/// so drawing text allocates nothing frame to frame. Forgotten at each scene load.
/// </summary>
internal sealed unsafe class TextCache
{
    private readonly Dictionary<Label, TextEntry> labels = new();
    private readonly Dictionary<Button, TextEntry> captions = new();
    private readonly GameFont font;

    public TextCache(GameFont font) => this.font = font;

    public void Clear()
    {
        labels.Clear();
        captions.Clear();
    }

    public TextEntry Of(Label label)
    {
        if (!labels.TryGetValue(label, out var e))
        {
            e = new TextEntry();
            labels.Add(label, e);
        }
        if (e.Version != label.Version)
        {
            e.Version = label.Version;
            Fill(e, label.Chars);
        }
        return e;
    }

    public TextEntry Of(Button button)
    {
        if (!captions.TryGetValue(button, out var e))
        {
            e = new TextEntry();
            captions.Add(button, e);
        }
        if (!ReferenceEquals(e.Caption, button.Caption))
        {
            e.Caption = button.Caption;
            Fill(e, button.Caption.AsSpan());
        }
        return e;
    }

    private void Fill(TextEntry e, ReadOnlySpan<char> text)
    {
        var n = Encoding.UTF8.GetByteCount(text);
        if (e.Utf8.Length < n + 1) e.Utf8 = new byte[n * 2 + 1];
        Encoding.UTF8.GetBytes(text, e.Utf8);
        e.Utf8[n] = 0;
        e.Empty = n == 0 || text.IsWhiteSpace();
        e.UnitWidth = font.Measure(e.Utf8);
    }
}

/// <summary>
/// Raylib's built-in font, which is only 10 pixels tall, blown up four times with a pixel-art
/// smoothing pass (two rounds of EPX that only fill the steps of diagonals) and filtered, so big captions have rounded steps instead
/// of blocks and small ones stay readable. No font file ships with the game.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    public const int Upscale = 4;
    private readonly bool owned;

    public GameFont()
    {
        var basic = Raylib.GetFontDefault();
        Font = basic;
        try
        {
            Font = Smooth(basic);
            owned = true;
        }
        catch (Exception)
        {
            // Keep the plain font: uglier, never missing.
            Font = basic;
        }
    }

    public Font Font { get; }

    /// <summary>Spacing between letters as a share of the size, as Raylib uses for this font.</summary>
    public const float Spacing = 0.1f;

    /// <summary>Text width at size 1; widths scale linearly with size.</summary>
    public float Measure(byte[] utf8)
    {
        fixed (byte* p = utf8)
        {
            var size = (float)Font.BaseSize;
            return Raylib.MeasureTextEx(Font, (sbyte*)p, size, size * Spacing).X / size;
        }
    }

    public void Draw(TextEntry text, float x, float y, float size, Color colour)
    {
        fixed (byte* p = text.Utf8)
            Raylib.DrawTextEx(Font, (sbyte*)p, new System.Numerics.Vector2(x, y), size, size * Spacing, colour);
    }

    public void Draw(ReadOnlySpan<byte> utf8z, float x, float y, float size, Color colour)
    {
        fixed (byte* p = utf8z)
            Raylib.DrawTextEx(Font, (sbyte*)p, new System.Numerics.Vector2(x, y), size, size * Spacing, colour);
    }

    private static Font Smooth(Font basic)
    {
        var image = Raylib.LoadImageFromTexture(basic.Texture);
        if (image.Data == null) throw new InvalidOperationException("font atlas unreadable");
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height;
        var mask = new byte[w * h];
        var src = (Color*)image.Data;
        for (var i = 0; i < mask.Length; i++) mask[i] = src[i].A > 127 ? (byte)1 : (byte)0;
        Raylib.UnloadImage(image);

        var twice = Epx(Epx(mask, w, h), w * 2, h * 2);
        int bw = w * Upscale, bh = h * Upscale;
        var data = (Color*)Raylib.MemAlloc((uint)(bw * bh * sizeof(Color)));
        for (var i = 0; i < twice.Length; i++) data[i] = new Color((byte)255, (byte)255, (byte)255, twice[i] != 0 ? (byte)255 : (byte)0);
        var big = new Image { Data = data, Width = bw, Height = bh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var texture = Raylib.LoadTextureFromImage(big);
        Raylib.UnloadImage(big);
        if (texture.Id == 0) throw new InvalidOperationException("font atlas not uploaded");
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);

        var n = basic.GlyphCount;
        var recs = (Rectangle*)NativeMemory.Alloc((nuint)(n * sizeof(Rectangle)));
        var glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(n * sizeof(GlyphInfo)));
        for (var i = 0; i < n; i++)
        {
            var r = basic.Recs[i];
            recs[i] = new Rectangle(r.X * Upscale, r.Y * Upscale, r.Width * Upscale, r.Height * Upscale);
            var g = basic.Glyphs[i];
            glyphs[i].Value = g.Value;
            glyphs[i].OffsetX = g.OffsetX * Upscale;
            glyphs[i].OffsetY = g.OffsetY * Upscale;
            glyphs[i].AdvanceX = g.AdvanceX * Upscale;
        }
        return new Font
        {
            BaseSize = basic.BaseSize * Upscale,
            GlyphCount = n,
            GlyphPadding = basic.GlyphPadding * Upscale,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>One EPX (Scale2x) round: each pixel becomes four; an empty one gets the corner where its two filled neighbours meet.</summary>
    internal static byte[] Epx(byte[] src, int w, int h)
    {
        var dst = new byte[w * h * 4];
        var dw = w * 2;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var p = src[y * w + x];
            var a = y > 0 ? src[(y - 1) * w + x] : (byte)0;
            var b = x < w - 1 ? src[y * w + x + 1] : (byte)0;
            var c = x > 0 ? src[y * w + x - 1] : (byte)0;
            var d = y < h - 1 ? src[(y + 1) * w + x] : (byte)0;
            byte p1 = p, p2 = p, p3 = p, p4 = p;
            // Only gaps are filled, never corners cut: diagonals get smooth while the square
            // corners that tell a D from an O stay square.
            if (p == 0)
            {
                if (c == a && c != d && a != b) p1 = a;
                if (a == b && a != c && b != d) p2 = b;
                if (d == c && d != b && c != a) p3 = c;
                if (b == d && b != a && d != c) p4 = d;
            }
            var o = 2 * y * dw + 2 * x;
            dst[o] = p1;
            dst[o + 1] = p2;
            dst[o + dw] = p3;
            dst[o + dw + 1] = p4;
        }
        return dst;
    }

    public void Dispose()
    {
        if (!owned) return;
        Raylib.UnloadTexture(Font.Texture);
        NativeMemory.Free(Font.Recs);
        NativeMemory.Free(Font.Glyphs);
    }
}
