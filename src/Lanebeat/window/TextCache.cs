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
    /// <summary>The width and size the text was cut to fit (a label with a widest width).</summary>
    public float FitWidth = float.PositiveInfinity, FitSize, FitScale;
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

    /// <summary>Window pixels per interface pixel of the frame being copied (1: the interface's own size).</summary>
    public float Scale { get; set; } = 1f;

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
        var fitted = !float.IsPositiveInfinity(label.MaxWidth);
        if (e.Version != label.Version || e.FitWidth != label.MaxWidth || (fitted && (e.FitSize != label.Size || e.FitScale != Scale)))
        {
            e.Version = label.Version;
            e.FitWidth = label.MaxWidth;
            e.FitSize = label.Size;
            e.FitScale = Scale;
            Fill(e, label.Chars);
            // A small window draws small text larger than its scale (to stay readable): the room is what is left at that size.
            var drawn = Scale > 0f ? Painter.Readable(label.Size * Scale) / Scale : label.Size;
            if (fitted && !label.Shrinks && e.UnitWidth * drawn > label.MaxWidth)
            {
                // The shorter wordings, if the label has them, before cutting.
                var last = label.Chars;
                if (label.Shorter is { } shorter)
                    foreach (var wording in shorter)
                    {
                        Fill(e, wording);
                        last = wording;
                        if (e.UnitWidth * drawn <= label.MaxWidth) break;
                    }
                if (e.UnitWidth * drawn > label.MaxWidth) Fit(e, last, label.MaxWidth / drawn);
            }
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

    // The longest start of the text that fits with "..." after it, found by halving.
    private void Fit(TextEntry e, ReadOnlySpan<char> text, float unitWidth)
    {
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            Fill(e, string.Concat(text[..mid].TrimEnd(), "..."));
            if (e.UnitWidth <= unitWidth) lo = mid;
            else hi = mid - 1;
        }
        Fill(e, string.Concat(text[..lo].TrimEnd(), "..."));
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
