using System.Globalization;
using System.Text;
using Lanebeat.Audio;
using Lanebeat.Platform;
using Raylib_cs;

namespace Lanebeat;

/// <summary>
/// The F3 overlay: draws, steps and input polls per second, what a step costs, the bytes
/// allocated since the scene loaded, and the audio device with its period and the frames it holds. Figures are refreshed twice a second into fixed UTF-8
/// buffers, so showing it allocates nothing either.
/// </summary>
internal sealed class FrameMeter
{
    private const double Period = 0.5;
    private readonly byte[][] lines = { new byte[48], new byte[48], new byte[48], new byte[48], new byte[48], new byte[48], new byte[48] };
    private readonly byte[] device;
    private readonly IAudioDevice? audio;
    private double windowStart = double.NaN;
    private int draws, steps, polls;
    private long stepTicks;

    public FrameMeter(IAudioDevice? audio)
    {
        this.audio = audio is { Sounds: true } ? audio : null;
        device = Encoding.UTF8.GetBytes((this.audio?.Description is { } d ? "audio: " + d : "audio: silent") + "\0");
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

    public void Paint(GameFont font, in Letterbox box)
    {
        if (!Visible) return;
        // Left of the lanes, well below the hearts and the progress bar and the settings' lane
        // names, above the Back buttons; the box is as wide as its widest line.
        var size = MathF.Max(12f, box.Height / 40f);
        var line = size * 1.25f;
        var x = box.X + size * 0.8f;
        var y = box.Y + box.Height * 0.6f;
        var widest = font.Measure(device) * size * 0.7f;
        for (var i = 0; i < lines.Length; i++)
            if (lines[i][0] != 0) widest = MathF.Max(widest, font.Measure(lines[i]) * size);
        var pad = size * 0.4f;
        var height = line * lines.Length + size * 0.7f * 1.2f;
        // In a small window the text keeps its size: the box rises to stay clear of the Back buttons.
        y = MathF.Min(y, box.Y + box.Height * 0.86f - height - pad);
        Raylib.DrawRectangleRounded(new Rectangle(x - pad, y - pad, widest + pad * 2f, height + pad * 2f), 0.12f, 6, new Color(0, 0, 0, 170));
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i][0] == 0) continue;
            font.Draw(lines[i], x, y + i * line, size, new Color(170, 255, 170, 255));
        }
        font.Draw(device, x, y + lines.Length * line, size * 0.7f, new Color(170, 200, 255, 255));
    }
}
