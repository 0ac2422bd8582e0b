using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Lanebeat;

/// <summary>
/// Keeps the record of a run as it goes: each record a line of JSON, written to the file (if
/// any) and flushed at once, so a crash leaves everything up to it. A press's line is made in
/// one reused buffer by one reused JSON writer and kept as bytes, so pressing costs no memory
/// once the record's room has grown to fit the run.
/// </summary>
internal sealed class ReplayRecorder : IDisposable
{
    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Utf8JsonWriter json;
    private readonly FileStream? file;
    private byte[] kept = new byte[16 * 1024];
    private int keptLength;
    private int lineCount;
    private string[]? lines;

    public ReplayRecorder(string? path)
    {
        json = new Utf8JsonWriter(line);
        if (path != null) file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    public int Count => lineCount;

    /// <summary>A press: the step it took effect in and the button.</summary>
    public void Click(long step, string button)
    {
        Begin();
        json.WriteNumber("step", step);
        json.WriteString("click", button);
        End();
    }

    /// <summary>A whole record made elsewhere (the header, the end).</summary>
    public void Add(string record)
    {
        line.ResetWrittenCount();
        var n = Encoding.UTF8.GetByteCount(record);
        Encoding.UTF8.GetBytes(record, line.GetSpan(n));
        line.Advance(n);
        Keep();
    }

    /// <summary>The records so far as text, one a line; made when asked for, not as the run goes.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (lines != null && lines.Length == lineCount) return lines;
            var text = Encoding.UTF8.GetString(kept, 0, keptLength);
            lines = text.Length == 0 ? Array.Empty<string>() : text[..^1].Split('\n');
            return lines;
        }
    }

    private void Begin()
    {
        line.ResetWrittenCount();
        json.Reset(line);
        json.WriteStartObject();
    }

    private void End()
    {
        json.WriteEndObject();
        json.Flush();
        Keep();
    }

    private void Keep()
    {
        line.GetSpan(1)[0] = (byte)'\n';
        line.Advance(1);
        var bytes = line.WrittenSpan;
        if (keptLength + bytes.Length > kept.Length) Array.Resize(ref kept, Math.Max(kept.Length * 2, keptLength + bytes.Length));
        bytes.CopyTo(kept.AsSpan(keptLength));
        keptLength += bytes.Length;
        lineCount++;
        if (file != null)
        {
            file.Write(bytes);
            file.Flush();
        }
    }

    public void Dispose()
    {
        json.Dispose();
        file?.Dispose();
    }
}
