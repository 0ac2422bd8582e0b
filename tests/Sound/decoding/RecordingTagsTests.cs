/*
 * Builds small tagged recordings byte by byte, as ID3v2, FLAC, Ogg Vorbis and WAV, and checks the
 * title and artist that RecordingTags.Read finds in them. The byte helpers at the top feed one
 * builder for each format, and the table of cases pairs their output with the expected names, null
 * standing for none. Most of these files carry headers and tags but no sound. The last test writes
 * a tagged WAV with real audio to disk and follows its names through Recordings.Open and the song
 * search.
 */
using System.Buffers.Binary;
using System.Text;
using Lanebeat.Game.Music;
using Lanebeat.Sound.Decoding;

namespace Lanebeat.Tests;

/// <summary>A recording's title and artist from its own tags, in each kind of tag the game reads.</summary>
public class RecordingTagsTests
{
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
    private static byte[] BigEndian(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32BigEndian(b, v); return b; }
    private static byte[] LittleEndian(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }
    /// <summary>
    /// Seven bits go in each byte, leaving the top bit clear: 300 becomes 0, 0, 2, 44. Only the low
    /// 28 bits of the value are kept.
    /// </summary>
    private static byte[] Syncsafe(int v) => [(byte)((v >> 21) & 0x7F), (byte)((v >> 14) & 0x7F), (byte)((v >> 7) & 0x7F), (byte)(v & 0x7F)];

    /// <summary>An ID3v2 tag of a version, its frames each (id, encoding byte, text bytes), a picture frame first to step over.</summary>
    private static byte[] Id3(int version, params (string Id, byte Encoding, byte[] Text)[] frames)
    {
        var body = new List<byte>();
        // The picture's payload is 301 bytes with its encoding byte, enough for plain and
        // seven-bit sizes to differ: 0, 0, 1, 45 against 0, 0, 2, 45. A reader that takes one for
        // the other misses the frames behind it.
        var all = new List<(string, byte, byte[])> { (version == 2 ? "PIC" : "APIC", 0, new byte[300]) };
        all.AddRange(frames);
        foreach (var (id, encoding, text) in all)
        {
            var payload = Cat([encoding], text);
            body.AddRange(Encoding.ASCII.GetBytes(id));
            // Version 2 frames have three-letter names, a three-byte size and no flags, so 6
            // header bytes in place of 10.
            if (version == 2) body.AddRange(new[] { (byte)(payload.Length >> 16), (byte)(payload.Length >> 8), (byte)payload.Length });
            else
            {
                // Only version 4 writes frame sizes with seven bits to a byte; version 3 uses
                // plain big-endian. The tag's own size, at the end, is seven-bit in each version
                // and counts the padding.
                body.AddRange(version == 4 ? Syncsafe(payload.Length) : BigEndian(payload.Length));
                body.AddRange(new byte[2]);
            }
            body.AddRange(payload);
        }
        body.AddRange(new byte[64]); // padding
        return Cat("ID3"u8.ToArray(), [(byte)version, 0, 0], Syncsafe(body.Count), body.ToArray());
    }

    /// <summary>
    /// Lengths are little-endian and count UTF-8 bytes, not characters; the 6 is the length of the
    /// word "vendor".
    /// </summary>
    private static byte[] VorbisComment(params string[] comments) =>
        Cat(LittleEndian(6), "vendor"u8.ToArray(), LittleEndian(comments.Length),
            comments.SelectMany(c => Cat(LittleEndian(Encoding.UTF8.GetByteCount(c)), Encoding.UTF8.GetBytes(c))).ToArray());

    private static byte[] Flac(params string[] comments)
    {
        // Type 0 without the last-block bit, so a reader has to go on to the comment block, whose
        // 0x84 is type 4 with that bit set.
        var streamInfo = Cat([0, 0, 0, 34], new byte[34]);
        var comment = VorbisComment(comments);
        return Cat("fLaC"u8.ToArray(), streamInfo, [0x84, (byte)(comment.Length >> 16), (byte)(comment.Length >> 8), (byte)comment.Length], comment);
    }

    private static byte[] OggPage(byte[] packet)
    {
        // A packet's length is written as bytes of 255 and a closing smaller one: 600 gives 255,
        // 255, 90, and 255 gives 255, 0. The number of these bytes must itself fit one byte, so a
        // packet can be at most 65024 bytes.
        var lacing = new List<byte>();
        var left = packet.Length;
        while (left >= 255) { lacing.Add(255); left -= 255; }
        lacing.Add((byte)left);
        return Cat("OggS"u8.ToArray(), new byte[22], [(byte)lacing.Count], lacing.ToArray(), packet);
    }

    /// <summary>
    /// Packet type 1 is the identification header, 30 bytes in all, and type 3 the comments, closed
    /// by a framing byte of 1.
    /// </summary>
    private static byte[] Ogg(params string[] comments) =>
        Cat(OggPage(Cat([1], "vorbis"u8.ToArray(), new byte[23])), OggPage(Cat([3], "vorbis"u8.ToArray(), VorbisComment(comments), [1])));

    /// <summary>
    /// Expects a complete WAV and appends the tags as a last chunk behind its audio.
    /// </summary>
    internal static byte[] WaveInfo(byte[] wav, string title, string artist)
    {
        byte[] Sub(string id, string text)
        {
            var t = Cat(Encoding.UTF8.GetBytes(text), [0]);
            // The size counts the closing zero but not the pad byte that keeps chunks at even
            // positions: "Fridge" is stored as 7 and takes up 8, while "Hum" needs no pad.
            return Cat(Encoding.ASCII.GetBytes(id), LittleEndian(t.Length), t, t.Length % 2 == 1 ? [0] : []);
        }
        var list = Cat("INFO"u8.ToArray(), Sub("INAM", title), Sub("IART", artist));
        var file = Cat(wav, "LIST"u8.ToArray(), LittleEndian(list.Length), list);
        // The RIFF size at byte 4 covers all but the first 8 bytes, so it has to grow with the
        // added chunk.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), file.Length - 8);
        return file;
    }

    /// <summary>
    /// The leading FF FE is the byte order mark for little-endian UTF-16.
    /// </summary>
    private static readonly byte[] Utf16 = Cat([0xFF, 0xFE], Encoding.Unicode.GetBytes("Écoute"));

    /// <summary>
    /// With ID3 in front of FLAC, the title comes from the first and the missing artist from the
    /// second. The ID3 tag cut to 20 bytes ends right after the picture frame's header, before any
    /// title. The FLAC cut takes 6 bytes off the last comment, and the title already read is kept.
    /// </summary>
    public static TheoryData<string, byte[], string?, string?> Tagged => new()
    {
        { "ID3v2.3, UTF-16 and Latin-1", Id3(3, ("TIT2", 1, Utf16), ("TPE1", 0, Encoding.Latin1.GetBytes("Björk\0"))), "Écoute", "Björk" },
        { "ID3v2.4, UTF-8", Id3(4, ("TPE1", 3, "Ensemble Ñ"u8.ToArray()), ("TIT2", 3, "Nocturne"u8.ToArray())), "Nocturne", "Ensemble Ñ" },
        { "ID3v2.2", Id3(2, ("TT2", 0, "Old Tag"u8.ToArray())), "Old Tag", null },
        { "ID3 in front of FLAC", Cat(Id3(3, ("TIT2", 0, "Front"u8.ToArray())), Flac("ARTIST=Behind")), "Front", "Behind" },
        { "FLAC", Flac("title=Low Tide", "ARTIST=The Shore", "ALBUM=x"), "Low Tide", "The Shore" },
        { "Ogg Vorbis", Ogg("TITLE=Rain", "ARTIST=Clouds"), "Rain", "Clouds" },
        { "WAV INFO", WaveInfo(TestWav.Write(new float[100], 1, 44100), "Hum", "Fridge"), "Hum", "Fridge" },
        { "WAV without tags", TestWav.Write(new float[100], 1, 44100), null, null },
        { "an ID3 tag cut short", Id3(3, ("TIT2", 0, "Cut"u8.ToArray()))[..20], null, null },
        { "a FLAC comment cut short", Flac("TITLE=Kept", "ARTIST=Lost")[..^6], "Kept", null },
        { "words", "not a recording at all"u8.ToArray(), null, null },
    };

    [Theory]
    [MemberData(nameof(Tagged))]
    public void A_recording_is_named_by_its_own_tags_and_damage_gives_none(string kind, byte[] bytes, string? title, string? artist)
    {
        var tags = RecordingTags.Read(new MemoryStream(bytes));
        // Compares title and artist in one go, so a name found where null is expected fails too.
        Assert.True(tags == new RecordingTags(title, artist), $"{kind}: {tags}");
    }

    [Fact]
    public void A_tagged_recording_is_shown_and_found_by_its_tags_title_and_artist()
    {
        var dir = Directory.CreateTempSubdirectory("lanebeat-tags-").FullName;
        try
        {
            var song = Path.Combine(dir, "track_01.wav");
            File.WriteAllBytes(song, WaveInfo(RecordingChartTests.ClickTrack(120, 120, 8).Wav, "Night\u202E Train", "The Rails"));
            var entry = Recordings.Open(song, Difficulty.Normal);
            Assert.Null(entry.Problem);
            // Shown only: a direction control in a tag is cleaned as a file name's would be.
            Assert.DoesNotContain('\u202E', entry.Level!.Title);
            // Only the two ends are checked, which leaves open what, if anything, stands in the
            // control character's place.
            Assert.StartsWith("Night", entry.Level.Title);
            Assert.EndsWith("Train", entry.Level.Title);
            Assert.Equal("The Rails", entry.Level.Artist);
            // The search text is lower case and only part of the artist's name; the file name
            // doesn't contain it, so the match has to come from the tag.
            Assert.True(SongSearch.Finds("rails", entry, "track_01.wav"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
