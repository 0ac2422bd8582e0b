using System.Buffers.Binary;
using System.Text;

namespace Lanebeat.Sound.Decoding;

/// <summary>The title and artist a recording's own tags give, either or both null where it has none.</summary>
public readonly record struct RecordingTags(string? Title, string? Artist)
{
    // Tags are looked for in this much of a file's start, and a text this long is read at most:
    // a tag's pictures are stepped over, never read.
    private const int MostText = 4096, MostFrames = 4096;

    /// <summary>
    /// Reads the tags at a recording's start: an ID3v2 tag (MP3, or in front of a FLAC stream),
    /// FLAC's Vorbis comment, an Ogg Vorbis stream's comment header, or a WAV file's INFO list.
    /// A damaged or missing tag gives nulls, never an error.
    /// </summary>
    public static RecordingTags Read(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    public static RecordingTags Read(Stream stream)
    {
        try
        {
            Span<byte> head = stackalloc byte[12];
            if (Fill(stream, head) < 4) return default;
            if (head[..3].SequenceEqual("ID3"u8))
            {
                stream.Position = 0;
                var id3 = Id3(stream);
                // A FLAC stream after the tag may carry its own comment too.
                if (id3.Title == null || id3.Artist == null)
                {
                    Span<byte> next = stackalloc byte[4];
                    if (Fill(stream, next) == 4 && next.SequenceEqual("fLaC"u8)) return Merge(id3, Flac(stream));
                }
                return id3;
            }
            if (head[..4].SequenceEqual("fLaC"u8))
            {
                stream.Position = 4;
                return Flac(stream);
            }
            if (head[..4].SequenceEqual("OggS"u8))
            {
                stream.Position = 0;
                return Ogg(stream);
            }
            if (head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8)) return Wave(stream);
            return default;
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ArgumentException or InvalidDataException or OverflowException)
        {
            return default;
        }
    }

    private static RecordingTags Merge(RecordingTags a, RecordingTags b) => new(a.Title ?? b.Title, a.Artist ?? b.Artist);

    private static int Fill(Stream stream, Span<byte> into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = stream.Read(into[got..]);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    private static byte[] Bytes(Stream stream, long count)
    {
        if (count < 0 || count > MostText * 4) throw new InvalidDataException();
        var bytes = new byte[count];
        if (Fill(stream, bytes) != count) throw new EndOfStreamException();
        return bytes;
    }

    private static string? Shown(string? text)
    {
        if (text == null) return null;
        var end = text.IndexOf('\0');
        if (end >= 0) text = text[..end];
        text = text.Trim();
        return text.Length > 0 ? text : null;
    }

    /// <summary>An ID3v2 tag (2.2, 2.3 or 2.4): its title and lead artist frames; the stream is left just past the tag.</summary>
    private static RecordingTags Id3(Stream stream)
    {
        var header = Bytes(stream, 10);
        int version = header[3], flags = header[5];
        var size = Syncsafe(header.AsSpan(6, 4));
        var end = stream.Position + size;
        string? title = null, artist = null;
        try
        {
            // An unsynchronised tag's frames would need undoing first: too rare to be worth it.
            if (version is < 2 or > 4 || (flags & 0x80) != 0) return default;
            if ((flags & 0x40) != 0 && version >= 3)
            {
                var extended = Bytes(stream, 4);
                var length = version == 4 ? Syncsafe(extended) - 4 : BinaryPrimitives.ReadInt32BigEndian(extended);
                stream.Seek(length, SeekOrigin.Current);
            }
            var idLength = version == 2 ? 3 : 4;
            var frameHeader = version == 2 ? 6 : 10;
            for (var frames = 0; frames < MostFrames && stream.Position + frameHeader <= end && (title == null || artist == null); frames++)
            {
                var h = Bytes(stream, frameHeader);
                if (h[0] == 0) break;
                var id = Encoding.ASCII.GetString(h, 0, idLength);
                long length = version switch
                {
                    2 => (h[3] << 16) | (h[4] << 8) | h[5],
                    3 => BinaryPrimitives.ReadUInt32BigEndian(h.AsSpan(4, 4)),
                    _ => Syncsafe(h.AsSpan(4, 4)),
                };
                if (length < 0 || stream.Position + length > end) break;
                var wanted = id is "TIT2" or "TT2" ? 1 : id is "TPE1" or "TP1" ? 2 : 0;
                if (wanted == 0 || length > MostText)
                {
                    stream.Seek(length, SeekOrigin.Current);
                    continue;
                }
                var text = Id3Text(Bytes(stream, length));
                if (wanted == 1) title ??= text;
                else artist ??= text;
            }
        }
        finally
        {
            stream.Position = Math.Min(end, stream.Length);
        }
        return new RecordingTags(title, artist);
    }

    private static int Syncsafe(ReadOnlySpan<byte> b) => ((b[0] & 0x7F) << 21) | ((b[1] & 0x7F) << 14) | ((b[2] & 0x7F) << 7) | (b[3] & 0x7F);

    /// <summary>A text frame's first string, in the encoding its first byte names.</summary>
    private static string? Id3Text(byte[] frame)
    {
        if (frame.Length < 2) return null;
        var body = frame.AsSpan(1);
        var text = frame[0] switch
        {
            0 => Encoding.Latin1.GetString(body),
            1 => body.Length >= 2 && body[0] == 0xFE && body[1] == 0xFF ? Encoding.BigEndianUnicode.GetString(body[2..])
                : body.Length >= 2 && body[0] == 0xFF && body[1] == 0xFE ? Encoding.Unicode.GetString(body[2..]) : Encoding.Unicode.GetString(body),
            2 => Encoding.BigEndianUnicode.GetString(body),
            3 => Encoding.UTF8.GetString(body),
            _ => null,
        };
        return Shown(text);
    }

    /// <summary>FLAC's metadata blocks, from just after "fLaC": the Vorbis comment's.</summary>
    private static RecordingTags Flac(Stream stream)
    {
        for (var blocks = 0; blocks < 128; blocks++)
        {
            var h = Bytes(stream, 4);
            var last = (h[0] & 0x80) != 0;
            var type = h[0] & 0x7F;
            var length = (h[1] << 16) | (h[2] << 8) | h[3];
            if (type == 4)
            {
                // A file cut short in its comment still gives the comments it holds.
                var block = new byte[Math.Min(length, MostText * 4)];
                return Comments(block.AsSpan(0, Fill(stream, block)));
            }
            if (last) break;
            stream.Seek(length, SeekOrigin.Current);
        }
        return default;
    }

    /// <summary>A Vorbis comment block: vendor, then NAME=value pairs, all little-endian lengths and UTF-8.</summary>
    private static RecordingTags Comments(ReadOnlySpan<byte> block)
    {
        string? title = null, artist = null;
        var at = 0;
        // A block cut short (a comment kept only in part) gives what it holds.
        int Next(ReadOnlySpan<byte> b)
        {
            if (at + 4 > b.Length) return -1;
            var v = BinaryPrimitives.ReadInt32LittleEndian(b[at..]);
            at += 4;
            return v;
        }
        var vendor = Next(block);
        if (vendor < 0 || at + vendor > block.Length) return default;
        at += vendor;
        var count = Next(block);
        for (var i = 0; i < count && i < MostFrames; i++)
        {
            var length = Next(block);
            if (length < 0 || at + length > block.Length) break;
            var comment = Encoding.UTF8.GetString(block.Slice(at, length));
            at += length;
            var eq = comment.IndexOf('=');
            if (eq <= 0) continue;
            var key = comment[..eq];
            if (key.Equals("TITLE", StringComparison.OrdinalIgnoreCase)) title ??= Shown(comment[(eq + 1)..]);
            else if (key.Equals("ARTIST", StringComparison.OrdinalIgnoreCase)) artist ??= Shown(comment[(eq + 1)..]);
        }
        return new RecordingTags(title, artist);
    }

    /// <summary>An Ogg Vorbis stream's second packet, the comment header, put together from its first pages.</summary>
    private static RecordingTags Ogg(Stream stream)
    {
        var packets = new List<byte[]>();
        var current = new MemoryStream();
        for (var pages = 0; pages < 16 && packets.Count < 2; pages++)
        {
            var h = Bytes(stream, 27);
            if (!h.AsSpan(0, 4).SequenceEqual("OggS"u8)) break;
            var segments = Bytes(stream, h[26]);
            foreach (var lacing in segments)
            {
                // A comment header holding a picture is read only as far as its texts need.
                if (current.Length + lacing > MostText * 4)
                {
                    packets.Add(current.ToArray());
                    break;
                }
                current.Write(Bytes(stream, lacing));
                // A segment shorter than 255 bytes ends its packet.
                if (lacing < 255)
                {
                    packets.Add(current.ToArray());
                    current.SetLength(0);
                    if (packets.Count == 2) break;
                }
            }
        }
        if (packets.Count < 2) return default;
        var comment = packets[1];
        if (comment.Length < 7 || comment[0] != 3 || !comment.AsSpan(1, 6).SequenceEqual("vorbis"u8)) return default;
        return Comments(comment.AsSpan(7));
    }

    /// <summary>A WAV file's LIST INFO chunk: INAM the title, IART the artist.</summary>
    private static RecordingTags Wave(Stream stream)
    {
        stream.Position = 12;
        for (var chunks = 0; chunks < 64 && stream.Position + 8 <= stream.Length; chunks++)
        {
            var h = Bytes(stream, 8);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(4));
            var id = Encoding.ASCII.GetString(h, 0, 4);
            if (id == "LIST" && length >= 4 && length <= MostText * 4)
            {
                var list = Bytes(stream, length);
                if (!list.AsSpan(0, 4).SequenceEqual("INFO"u8)) continue;
                string? title = null, artist = null;
                var at = 4;
                while (at + 8 <= list.Length)
                {
                    var sub = Encoding.ASCII.GetString(list, at, 4);
                    var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(list.AsSpan(at + 4));
                    if (size < 0 || at + 8 + size > list.Length) break;
                    var text = Shown(Encoding.UTF8.GetString(list, at + 8, size));
                    if (sub == "INAM") title ??= text;
                    else if (sub == "IART") artist ??= text;
                    at += 8 + size + (size & 1);
                }
                return new RecordingTags(title, artist);
            }
            stream.Seek(length + (length & 1), SeekOrigin.Current);
        }
        return default;
    }
}
