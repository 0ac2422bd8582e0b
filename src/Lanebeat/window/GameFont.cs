using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// The game's text face: DejaVu Sans Bold, shipped beside the game with its licence (fonts/),
/// rasterised at a few sizes so every size is drawn from a face at most twice as large as it,
/// filtered with mipmaps: crisp from the frame meter's small print up to the title. Its 0 is an
/// open oval and its A has a pointed apex, so neither reads as a block or an R. Without the
/// file (or if it will not load) the game falls back to Raylib's built-in font, smoothed.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    public const string FileName = "DejaVuSans-Bold.ttf";

    /// <summary>Said once when the shipped face is missing or will not load; the game plays on in the built-in font.</summary>
    public const string Missing = "Lanebeat: the text face fonts/" + FileName + " is missing or unreadable; using the built-in font";

    /// <summary>Sizes the face is rasterised at, smallest first.</summary>
    private static readonly int[] FaceSizes = { 20, 40, 80, 160 };

    // Signs the game's own texts use, in every face.
    private static readonly int[] Signs = { 0xB7, 0xD7, 0xB1, 0x2013, 0x2014, 0x2026, 0x2022, 0x2713, 0x25B2, 0x25BC };

    /// <summary>The printable ASCII range, the accented Latin letters and the few other signs the game's texts use.</summary>
    private static readonly int[] Codepoints = MakeCodepoints(accented: true);

    /// <summary>
    /// The largest face holds no accented letters: it is only for big captions, and with them its
    /// atlas alone took more memory than everything else the window draws. A text that needs one
    /// is drawn from the next face down instead.
    /// </summary>
    private static readonly int[] LargestCodepoints = MakeCodepoints(accented: false);

    private static int[] CodepointsOf(int faceIndex) => faceIndex == FaceSizes.Length - 1 ? LargestCodepoints : Codepoints;

    /// <summary>True when the largest face lacks some letters (the shipped face; not the built-in fallback).</summary>
    private readonly bool largestPartial;

    private readonly Font[] faces;
    private readonly bool owned;

    /// <summary>The shipped face's rasters, being made off the main thread for the next window.</summary>
    private static Task<Raster[]?>? ahead;

    private static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "fonts", FileName);

    public GameFont(string? path = null)
    {
        var pending = path == null ? Interlocked.Exchange(ref ahead, null) : null;
        path ??= DefaultPath;
        if (pending != null && pending.Result is { } rasters)
        {
            faces = Upload(rasters);
            largestPartial = faces.Length > 1;
            owned = true;
            Spacing = 0.01f;
            Builtin = false;
            return;
        }
        if (File.Exists(path) && TryLoad(path, out faces))
        {
            largestPartial = faces.Length > 1;
            owned = true;
            Spacing = 0.01f;
            Builtin = false;
            return;
        }
        Builtin = true;
        Spacing = 0.1f;
        var basic = Raylib.GetFontDefault();
        try
        {
            faces = new[] { PixelFont.Smooth(basic) };
            owned = true;
        }
        catch (Exception)
        {
            // Keep the plain font: uglier, never missing.
            faces = new[] { basic };
        }
    }

    /// <summary>True when the shipped face could not be loaded and the built-in font stands in.</summary>
    public bool Builtin { get; }

    /// <summary>Spacing between letters as a share of the size.</summary>
    public float Spacing { get; }

    /// <summary>The largest face, for whoever needs a Raylib font.</summary>
    public Font Font => faces[^1];

    private static bool TryLoad(string path, out Font[] loaded)
    {
        loaded = new Font[FaceSizes.Length];
        for (var i = 0; i < FaceSizes.Length; i++)
        {
            var codepoints = CodepointsOf(i);
            var f = Raylib.LoadFontEx(path, FaceSizes[i], codepoints, codepoints.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0 || f.BaseSize != FaceSizes[i])
            {
                for (var j = 0; j < i; j++) Raylib.UnloadFont(loaded[j]);
                if (f.Texture.Id != 0 && f.BaseSize == FaceSizes[i]) Raylib.UnloadFont(f);
                return false;
            }
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            loaded[i] = f;
        }
        return true;
    }

    /// <summary>
    /// One face rasterised, not yet on the graphics card: its glyphs and their atlas. Made on any
    /// thread (it needs no window), uploaded on the window's.
    /// </summary>
    private sealed class Raster
    {
        public int Size;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
    }

    // Raylib's own padding between glyphs of a face's atlas.
    private const int GlyphPadding = 4;

    /// <summary>
    /// Starts rasterising the shipped face at its sizes on worker threads, so that the glyphs are
    /// ready by the time the window is: rasterising them is most of a window's start that is the
    /// game's own. The next <see cref="GameFont"/> made for the shipped face takes them.
    /// </summary>
    public static void RasteriseAhead()
    {
        if (Volatile.Read(ref ahead) != null) return;
        var path = DefaultPath;
        Interlocked.CompareExchange(ref ahead, Task.Run(() => RasteriseAll(path)), null);
    }

    private static Raster[]? RasteriseAll(string path)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path)) return null;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var rasters = new Raster?[FaceSizes.Length];
        // The largest sizes first: they take longest.
        Parallel.For(0, FaceSizes.Length, i =>
        {
            var face = FaceSizes.Length - 1 - i;
            rasters[face] = Rasterise(data, FaceSizes[face], CodepointsOf(face));
        });
        foreach (var r in rasters)
            if (r == null)
            {
                foreach (var other in rasters) if (other != null) Free(other);
                return null;
            }
        return rasters!;
    }

    private static Raster? Rasterise(byte[] data, int size, int[] codepoints)
    {
        var count = codepoints.Length;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, size, cps, count, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
            // Each glyph's own image is copied into the atlas, and text is drawn from the atlas alone.
            for (var i = 0; i < count; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            // Mipmaps made here too: the software renderers of a machine without a graphics
            // card take far longer to make them from the uploaded texture.
            Raylib.ImageMipmaps(&atlas);
            if (atlas.Data == null)
            {
                Raylib.UnloadFontData(glyphs, count);
                return null;
            }
            return new Raster { Size = size, Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = count };
        }
    }

    private static void Free(Raster r)
    {
        Raylib.UnloadFontData(r.Glyphs, r.Count);
        Raylib.MemFree(r.Recs);
        Raylib.UnloadImage(r.Atlas);
    }

    /// <summary>The rasters as fonts on the graphics card, with their mipmaps, filtered as <see cref="TryLoad"/> does.</summary>
    private static Font[] Upload(Raster[] rasters)
    {
        var fonts = new Font[rasters.Length];
        for (var i = 0; i < rasters.Length; i++)
        {
            var r = rasters[i];
            var f = new Font
            {
                BaseSize = r.Size,
                GlyphCount = r.Count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(r.Atlas),
                Recs = r.Recs,
                Glyphs = r.Glyphs,
            };
            Raylib.UnloadImage(r.Atlas);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            fonts[i] = f;
        }
        return fonts;
    }

    private static int[] MakeCodepoints(bool accented)
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        // Song titles and file names from anywhere in Europe: the accented Latin letters.
        if (accented)
            for (var c = 0xC0; c < 0x180; c++)
                if (c is not (0xD7 or 0xF7)) list.Add(c);
        list.AddRange(Signs);
        return list.ToArray();
    }

    /// <summary>True when every letter of the text (up to its end or its terminating zero) is in the largest face.</summary>
    internal static bool InLargest(ReadOnlySpan<byte> utf8)
    {
        for (var i = 0; i < utf8.Length && utf8[i] != 0;)
        {
            if (utf8[i] < 0x80)
            {
                i++;
                continue;
            }
            if (System.Text.Rune.DecodeFromUtf8(utf8[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done) return false;
            if (Array.IndexOf(Signs, rune.Value) < 0) return false;
            i += used;
        }
        return true;
    }

    /// <summary>
    /// The smallest face at least as large as the size, so text is only ever scaled down (or the
    /// largest); the next one down when the largest lacks one of the text's letters.
    /// </summary>
    private ref readonly Font Face(float size, ReadOnlySpan<byte> utf8)
    {
        for (var i = 0; i < faces.Length - 1; i++)
            if (faces[i].BaseSize >= size) return ref faces[i];
        return ref Largest(utf8);
    }

    private ref readonly Font Largest(ReadOnlySpan<byte> utf8)
    {
        if (largestPartial && !InLargest(utf8)) return ref faces[^2];
        return ref faces[^1];
    }

    /// <summary>Text width at size 1; widths scale linearly with size.</summary>
    public float Measure(byte[] utf8)
    {
        fixed (byte* p = utf8)
        {
            var f = Largest(utf8);
            var size = (float)f.BaseSize;
            return Raylib.MeasureTextEx(f, (sbyte*)p, size, size * Spacing).X / size;
        }
    }

    public void Draw(TextEntry text, float x, float y, float size, Color colour) => Draw(text.Utf8, x, y, size, colour);

    public void Draw(ReadOnlySpan<byte> utf8z, float x, float y, float size, Color colour)
    {
        // Whole pixels: a glyph that starts between pixels blurs.
        var at = new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y));
        fixed (byte* p = utf8z)
            Raylib.DrawTextEx(Face(size, utf8z), (sbyte*)p, at, size, size * Spacing, colour);
    }

    public void Dispose()
    {
        if (!owned) return;
        if (Builtin)
        {
            PixelFont.Free(faces[0]);
            return;
        }
        foreach (var f in faces) Raylib.UnloadFont(f);
    }
}

/// <summary>
/// The fallback: Raylib's built-in font, which is only 10 pixels tall, blown up four times with
/// a pixel-art smoothing pass (two rounds of EPX that only fill the steps of diagonals) and
/// filtered, so big captions have rounded steps instead of blocks.
/// </summary>
internal static unsafe class PixelFont
{
    public const int Upscale = 4;

    public static Font Smooth(Font basic)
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

    public static void Free(Font f)
    {
        Raylib.UnloadTexture(f.Texture);
        NativeMemory.Free(f.Recs);
        NativeMemory.Free(f.Glyphs);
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
}
