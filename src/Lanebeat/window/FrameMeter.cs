using System.Globalization;
using System.Text;
using Lanebeat.Audio;
using Lanebeat.Platform;
using System.Numerics;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// The F3 overlay: draws, steps and input polls per second, what a step costs, the bytes
/// allocated since the scene loaded, and the audio device with its period and the frames it holds. Figures are refreshed twice a second into fixed UTF-8
/// buffers, so showing it allocates nothing either.
/// </summary>
internal sealed class FrameMeter : IHostMeter
{
    private const double Period = 0.5;
    private readonly byte[][] lines = { new byte[48], new byte[48], new byte[48], new byte[48], new byte[48], new byte[48], new byte[48], new byte[48] };
    private readonly byte[] device;
    // The device again in two lines, for the column: the line it is in one is wider than the rest.
    private readonly byte[] deviceHead, deviceTail;
    private readonly IAudioDevice? audio;
    private double windowStart = double.NaN;
    private int draws, steps, polls;
    private long stepTicks;

    public FrameMeter(IAudioDevice? audio)
    {
        this.audio = audio is { Sounds: true } ? audio : null;
        var said = this.audio?.Description is { } d ? "audio: " + d : "audio: silent";
        device = Encoding.UTF8.GetBytes(said + "\0");
        var split = said.LastIndexOf(", ", said.Length / 2 + 4, StringComparison.Ordinal);
        deviceHead = Encoding.UTF8.GetBytes((split > 0 ? said[..(split + 1)] : said) + "\0");
        deviceTail = Encoding.UTF8.GetBytes((split > 0 ? "  " + said[(split + 2)..] : "") + "\0");
        for (var i = 0; i < lines.Length; i++) lines[i][0] = 0;
    }

    public bool Visible { get; set; }

    public void CountDraw() => draws++;
    public void CountPoll() => polls++;
    public void CountStep(long ticks)
    {
        steps++;
        stepTicks += ticks;
    }

    /// <summary>Folds the counts into figures once a period has passed.</summary>
    public void Update(double now, long allocatedSinceScene)
    {
        if (double.IsNaN(windowStart)) windowStart = now;
        var span = now - windowStart;
        if (span < Period) return;
        Write(lines[0], "draws/s "u8, draws / span, "0");
        Write(lines[1], "steps/s "u8, steps / span, "0");
        Write(lines[2], "input/s "u8, polls / span, "0");
        var us = steps == 0 ? 0.0 : stepTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / steps;
        Write(lines[3], "step us "u8, us, "0.0");
        Write(lines[4], "alloc B "u8, allocatedSinceScene, "0");
        if (audio is SdlAudio card) Write(lines[5], "queued frames "u8, card.QueuedFrames, "0");
        // Gaps the card played since it opened: crackle.
        if (audio != null) Write(lines[6], "underruns "u8, audio.Underruns, "0");
        // The period as it is now: it grows between songs after real underruns and shrinks back after a quiet minute.
        if (audio != null) Write(lines[7], "period frames "u8, audio.PeriodFrames, "0");
        windowStart = now;
        draws = steps = polls = 0;
        stepTicks = 0;
    }

    private static void Write(byte[] into, ReadOnlySpan<byte> prefix, double value, string format)
    {
        prefix.CopyTo(into);
        value.TryFormat(into.AsSpan(prefix.Length, into.Length - prefix.Length - 1), out var n, format, CultureInfo.InvariantCulture);
        into[prefix.Length + n] = 0;
    }

    // Where the meter may stand, most liked first: a column down the left edge, or two rows along
    // the foot or the head of the picture, as large as the figures are now.
    private readonly Rectangle[] places = new Rectangle[256];
    private readonly bool[] rows = new bool[256];
    private int placeCount;
    private int chosen;
    private const int SoundLine = 5;
    private object? chosenIn;

    /// <summary>
    /// Paints the meter where it covers none of the frame's objects (<paramref name="covered"/>):
    /// left of the lanes and above the Back buttons where that is clear, as it is on every screen
    /// in a large window; in a small one, whose text cannot shrink with the picture, the first
    /// clear place of the others. It stays put while its place is clear; with none clear, it
    /// takes the first.
    /// </summary>
    public void Paint(GameFont font, in Letterbox box, ReadOnlySpan<Rectangle> covered, object? scene)
    {
        if (!Visible) return;
        var size = MathF.Max(12f, box.Height / 40f);
        var line = size * 1.25f;
        var pad = size * 0.4f;
        var gap = size * 1.2f;
        Span<float> widths = stackalloc float[9];
        widths[8] = font.Measure(device) * size * 0.7f;
        var widest = MathF.Max(font.Measure(deviceHead), font.Measure(deviceTail)) * size * 0.7f;
        for (var i = 0; i < lines.Length; i++)
        {
            widths[i] = lines[i][0] != 0 ? font.Measure(lines[i]) * size : 0;
            widest = MathF.Max(widest, widths[i]);
        }
        // Two rows: the step's figures, then the sound's and the device.
        float first = 0, second = 0;
        for (var i = 0; i < SoundLine; i++) first += widths[i] + (widths[i] > 0 ? gap : 0);
        for (var i = SoundLine; i < 9; i++) second += widths[i] + (widths[i] > 0 ? gap : 0);
        var column = new Vector2(widest + pad * 2f, line * lines.Length + size * 0.7f * 1.2f * 2f + pad * 2f);
        var across = new Vector2(MathF.Max(first, second) - gap + pad * 2f, line * 2f + pad * 2f);
        Place(box, size, column, across);
        if (!ReferenceEquals(scene, chosenIn) || Blocked(places[chosen], covered))
        {
            chosenIn = scene;
            chosen = 0;
            for (var i = 0; i < placeCount; i++)
                if (!Blocked(places[i], covered))
                {
                    chosen = i;
                    break;
                }
        }
        var at = places[chosen];
        var x = at.X + pad;
        var y = at.Y + pad;
        Raylib.DrawRectangleRounded(at, 0.12f, 6, new Color(0, 0, 0, 170));
        var green = new Color(170, 255, 170, 255);
        var blue = new Color(170, 200, 255, 255);
        if (!rows[chosen])
        {
            for (var i = 0; i < lines.Length; i++)
                if (lines[i][0] != 0) font.Draw(lines[i], x, y + i * line, size, green);
            font.Draw(deviceHead, x, y + lines.Length * line, size * 0.7f, blue);
            font.Draw(deviceTail, x, y + lines.Length * line + size * 0.7f * 1.2f, size * 0.7f, blue);
            return;
        }
        var along = x;
        for (var i = 0; i < lines.Length; i++)
        {
            if (i == SoundLine) along = x;
            if (lines[i][0] == 0) continue;
            font.Draw(lines[i], along, y + (i < SoundLine ? 0 : line), size, green);
            along += widths[i] + gap;
        }
        font.Draw(device, along, y + line + size * 0.15f, size * 0.7f, blue);
    }

    private void Place(in Letterbox box, float size, Vector2 column, Vector2 across)
    {
        placeCount = 0;
        void Add(float x, float y, Vector2 extent, bool row)
        {
            if (placeCount == places.Length) return;
            places[placeCount] = new Rectangle(x, y, extent.X, extent.Y);
            rows[placeCount++] = row;
        }
        // Left of the lanes, well below the hearts and the progress bar and the settings' lane
        // names, above the Back buttons: in a small window the text keeps its size, and the box
        // rises to stay clear of them.
        var left = box.X + size * 0.4f;
        var top = MathF.Min(box.Y + box.Height * 0.6f - size * 0.4f, box.Y + box.Height * 0.86f - column.Y);
        Add(left, top, column, false);
        // Up the left edge, then along the foot and the head, then down the right edge.
        var step = size;
        for (var y = top - step; y >= box.Y + box.Height * 0.1f; y -= step) Add(left, y, column, false);
        var margin = size * 0.4f;
        // The rows sit close to the picture's edges, where a small window has a strip to spare.
        for (var x = left; x + across.X <= box.X + box.Width - margin; x += step * 2f)
            Add(x, box.Y + box.Height - across.Y - 1f, across, true);
        for (var x = left; x + across.X <= box.X + box.Width - margin; x += step * 2f)
            Add(x, box.Y + 1f, across, true);
        var right = box.X + box.Width - column.X - margin;
        for (var y = box.Y + box.Height * 0.1f; y + column.Y <= box.Y + box.Height - margin; y += step) Add(right, y, column, false);
        if (chosen >= placeCount)
        {
            chosen = 0;
            chosenIn = null;
        }
    }

    private static bool Blocked(Rectangle r, ReadOnlySpan<Rectangle> covered)
    {
        foreach (var c in covered)
            if (c.X < r.X + r.Width && r.X < c.X + c.Width && c.Y < r.Y + r.Height && r.Y < c.Y + c.Height) return true;
        return false;
    }
}
