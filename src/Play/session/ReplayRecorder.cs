using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Lanebeat;

/// <summary>
/// Writes the record of a run to the <c>--record</c> file as it goes: each record a line of JSON,
/// written at once, so a crash leaves everything up to it. A press's line is made in one reused
/// buffer by one reused JSON writer, so pressing costs no memory. Nothing is kept in memory: the
/// file is the record (the crash trail keeps the current scene on its own).
/// <para>
/// A write that fails (a full disk, a removed drive) never ends the game: one warning, the file
/// is cut back to its last whole line and recording stops; with no end record, the file is then
/// refused as incomplete if played.
/// </para>
/// </summary>
internal sealed class ReplayRecorder : IDisposable
{
    private const long AtStart = -2, AtEnd = -1;

    private readonly ArrayBufferWriter<byte> line = new(256);
    private readonly Utf8JsonWriter json;
    private readonly string path;
    private readonly TextWriter errors;
    private Stream? file;
    private long whole;

    /// <summary>
    /// Opens the file and writes the header. A file that cannot be opened is refused at once, as
    /// nothing is played yet; a header that cannot be written (a full disk) is the first failed write.
    /// </summary>
    public ReplayRecorder(string path, string header, Func<string, Stream> open, TextWriter errors)
    {
        this.path = path;
        this.errors = errors;
        json = new Utf8JsonWriter(line);
        file = open(path);
        Put(header);
        Write(AtStart);
    }

    /// <summary>Unbuffered: every line reaches the file as it is written.</summary>
    public static Stream Open(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);

    /// <summary>Lines written whole.</summary>
    public int Count { get; private set; }

    /// <summary>True once a write failed and recording stopped.</summary>
    public bool Failed { get; private set; }

    /// <summary>A press: the step it took effect in and the button.</summary>
    public void Click(long step, string button, bool release = false, double inStep = 0)
    {
        if (file is null) return;
        line.ResetWrittenCount();
        json.Reset(line);
        json.WriteStartObject();
        json.WriteNumber("step", step);
        json.WriteString(release ? "release" : "click", button);
        if (inStep != 0) json.WriteNumber("in_step", inStep);
        json.WriteEndObject();
        json.Flush();
        line.GetSpan(1)[0] = (byte)'\n';
        line.Advance(1);
        Write(step);
    }

    /// <summary>The end record; recording is over after it.</summary>
    public void End(string record)
    {
        if (file is null) return;
        Put(record);
        Write(AtEnd);
        file?.Dispose();
        file = null;
    }

    private void Put(string record)
    {
        line.ResetWrittenCount();
        var n = Encoding.UTF8.GetByteCount(record);
        Encoding.UTF8.GetBytes(record, line.GetSpan(n + 1));
        line.Advance(n);
        line.GetSpan(1)[0] = (byte)'\n';
        line.Advance(1);
    }

    // The line and its end go out in one write, so a failure can only cut the last line.
    private void Write(long step)
    {
        try
        {
            file!.Write(line.WrittenSpan);
            whole += line.WrittenCount;
            Count++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Stop(e, step);
        }
    }

    private void Stop(Exception e, long step)
    {
        var stream = file!;
        file = null;
        Failed = true;
        try { stream.SetLength(whole); } // cut what part of a line got out
        catch (Exception) { }
        try { stream.Dispose(); }
        catch (Exception) { }
        var when = step == AtEnd ? "at its end" : step == AtStart ? "at its start" : $"at step {step}";
        errors.WriteLine(Platform.LogText.Escape(
            $"Warning: could not write the replay {path} ({e.Message}); stopped recording {when} and playing on (the file lacks its end and will be refused as incomplete)"));
    }

    public void Dispose()
    {
        json.Dispose();
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
    }
}
