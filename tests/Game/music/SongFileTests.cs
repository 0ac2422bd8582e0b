/*
 * Feeds level files and MIDI files, sound and damaged, to the game's readers and checks what comes
 * back. Level texts are built from one good note and one good header with a single piece swapped,
 * so each refusal can be traced to that change. MIDI bytes are built in memory with NAudio, then
 * patched or cut where a fault is wanted. A refusal must be a SongException whose message holds no
 * line break. Files on disk are used only where size, absence or the kind of file matters, and
 * those live in a scratch folder that is removed afterwards.
 */
using System.Text;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using NAudio.Midi;

namespace Lanebeat.Tests;

/// <summary>Level files and MIDI files that cannot be played: each is refused with its one-line reason, quickly.</summary>
public class SongFileTests
{
    /// <summary>
    /// Has no braces and no notes, since Level adds them. The bad cases find and replace exact
    /// pieces of this text, such as the version and title fields, so a change in spelling or
    /// spacing here would quietly leave those cases undamaged.
    /// </summary>
    private const string Head = "\"format\": \"lanebeat-level\", \"version\": 1, \"title\": \"T\", \"source\": \"us\", \"speed\": 5";

    /// <summary>
    /// The extra text goes straight after the speed field, so it must bring its own leading comma.
    /// </summary>
    private static string Level(string notes, string extra = "") => "{" + Head + extra + ", \"notes\": [" + notes + "]}";

    /// <summary>
    /// Each number is written differently, so a Replace on "72", "0.5," or "0.8" hits the pitch,
    /// the length or the loudness alone.
    /// </summary>
    private const string Good = "{\"onset\": 0, \"lane\": \"star\", \"pitch\": 72, \"length\": 0.5, \"loudness\": 0.8}";

    [Fact]
    public void A_written_level_reads_back_the_same()
    {
        // The title has an accent and quotes to put the escaping to the test, and two notes share
        // onset 0, which is allowed because their lanes differ. The onset 0.3125 is exact in
        // binary, so it can be compared without a tolerance.
        var level = new SongLevel("Frère \"J\"", "folk", 5.5f, new[]
        {
            new SongNote(0, Lane.Star, 72, 0.5, 0.8),
            new SongNote(0, Lane.Sun, 48, 1, 0.6),
            new SongNote(0.3125, Lane.Shuriken, 64, 0.25, 1),
        }, new Timbre?[] { null, Timbre.Bell, null }, Difficulty.Hard);
        var text = LevelFile.Write(level);
        var back = LevelFile.Read(Encoding.UTF8.GetBytes(text));
        Assert.Equal(level.Title, back.Title);
        Assert.Equal(level.Source, back.Source);
        Assert.Equal(level.Speed, back.Speed);
        Assert.Equal(level.Notes, back.Notes);
        Assert.Equal(level.Timbres, back.Timbres);
        Assert.Equal(Difficulty.Hard, back.Difficulty);
        // One note a line, for a person to read.
        Assert.Contains("    { \"onset\": 0.3125, \"lane\": \"shuriken\", \"pitch\": 64, \"length\": 0.25, \"loudness\": 1 }\n", text);
    }

    [Fact]
    public void Long_notes_and_the_judge_preset_round_trip_as_version_2_and_version_1_stays_version_1()
    {
        // The star hold ends at 1.25 s, before the next star note at 1.5 s. The sun note at 0.5 s
        // falls inside the hold, which is allowed in another lane.
        var notes = new[]
        {
            new SongNote(0, Lane.Star, 72, 1.5, 0.8, Hold: 1.25),
            new SongNote(0.5, Lane.Sun, 48, 0.25, 0.6),
            new SongNote(1.5, Lane.Star, 74, 0.25, 0.8),
        };
        var level = new SongLevel("Held", "us", 5f, notes) { Judge = "strict" };
        var text = LevelFile.Write(level);
        Assert.Contains("\"version\": 2,", text);
        Assert.Contains("\"judge\": \"strict\",", text);
        Assert.Contains("\"loudness\": 0.8, \"hold\": 1.25 }", text);
        var back = LevelFile.Read(Encoding.UTF8.GetBytes(text));
        Assert.Equal(notes, back.Notes);
        Assert.Equal("strict", back.Judge);

        // Nothing new in it: written as before, for older games.
        var plain = LevelFile.Write(new SongLevel("Plain", "us", 5f, notes.Select(n => n with { Hold = 0 }).ToArray()));
        Assert.Contains("\"version\": 1,", plain);
        Assert.DoesNotContain("hold", plain);
        // A level with no judge field reads back as null, not as the name of a default preset.
        Assert.Null(LevelFile.Read(Encoding.UTF8.GetBytes(plain)).Judge);
    }

    [Fact]
    public void An_artist_is_read_written_as_version_2_searched_and_taken_from_a_MIDI_file_only_when_named_plainly()
    {
        var notes = new[] { new SongNote(0, Lane.Star, 72, 0.5, 0.8), new SongNote(0.5, Lane.Sun, 48, 0.5, 0.8) };
        // There is no hold and no judge here, so the artist alone raises the version to 2.
        var text = LevelFile.Write(new SongLevel("Hallelujah", "us", 5f, notes) { Artist = "Léonard Cohen" });
        Assert.Contains("\"version\": 2,", text);
        Assert.Contains("\"artist\": \"Léonard Cohen\",", text);
        var back = LevelFile.Read(Encoding.UTF8.GetBytes(text));
        Assert.Equal("Léonard Cohen", back.Artist);
        // A version-1 file without one reads as it always did.
        Assert.Null(LevelFile.Read(Encoding.UTF8.GetBytes(Level(Good))).Artist);
        // A single space counts as empty, so a blank artist is refused instead of being kept as a
        // name.
        Assert.Contains("\"artist\" is empty", Assert.Throws<SongException>(() => LevelFile.Read(Encoding.UTF8.GetBytes(Level(Good, ", \"artist\": \" \"")))).Message);

        // Search finds the artist, accents and case aside, and a song without one by its title alone.
        var entry = new SongEntry("hallelujah.json", "song.x", back, null, false);
        Assert.True(SongSearch.Finds("leonard", entry, "hallelujah.json"));
        Assert.True(SongSearch.Finds("COHEN", entry, "hallelujah.json"));
        // The replacement level has the title "T" and no artist, so nothing is left for the search
        // to match.
        Assert.False(SongSearch.Finds("cohen", entry with { Level = LevelFile.Read(Encoding.UTF8.GetBytes(Level(Good))) }, "t.json"));

        // MIDI names no artist of its own: a text event that says so plainly, or nothing.
        foreach (var (said, artist) in new (string, string?)[]
        {
            ("Composer: J. S. Bach", "J. S. Bach"), ("Artist - The Band", "The Band"), ("music by Anon", "Anon"),
            ("Sequenced by me, 1998", null), ("(c) Some Publisher", null),
        })
        {
            // Each case gets a file of its own in which the track name is always "Tune", so the
            // artist can come only from the text event.
            var events = new MidiEventCollection(1, 480);
            var track = events.AddTrack();
            track.Add(new TextEvent("Tune", MetaEventType.SequenceTrackName, 0));
            track.Add(new TextEvent(said, MetaEventType.TextEvent, 0));
            for (var i = 0; i < 8; i++) track.Note(i * 480, 1, 60 + i, 100, 400);
            var level = SongFiles.Parse(events.Bytes(), "tune.mid", Difficulty.Normal);
            Assert.Equal(artist, level.Artist);
            if (artist != null) Assert.Contains($"\"artist\": \"{artist}\"", LevelFile.Write(level));
        }
    }

    /// <summary>
    /// Each row is a file's text and a piece of the reason it must get. Notes are counted from 1.
    /// Rows with beats raise the version to 3, and those with a judge or a lawful-sized hold raise
    /// it to 2. A hold includes its end: one from 0 s to 1 s refuses a star note at exactly 1 s.
    /// The row with too many notes spaces 60001 of them 0.2 s apart, reaching 12000 s, yet must be
    /// refused for the count and not for passing 3600 s.
    /// </summary>
    public static TheoryData<string, string> BadLevels => new()
    {
        { Level(Good, ", \"beats\": {\"times\": [1, 0.5]}").Replace("\"version\": 1", "\"version\": 3"), "\"beats\": beat 2 (0.5 s) does not come after the one before it" },
        { Level(Good, ", \"beats\": {\"perBar\": 0, \"times\": [0.5]}").Replace("\"version\": 1", "\"version\": 3"), "perBar 0 is not a count of beats from 1 to 16" },
        { Level(Good, ", \"beats\": {\"times\": [0.5], \"tempo\": 120}").Replace("\"version\": 1", "\"version\": 3"), "\"tempo\"" },
        { Level(Good, ", \"judge\": \"sloppy\"").Replace("\"version\": 1", "\"version\": 2"), "\"judge\" must name a judge preset: lenient, standard or strict" },
        { Level(Good.Replace("}", ", \"hold\": 0.1}")).Replace("\"version\": 1", "\"version\": 2"), "hold 0.1 s lies outside 0.2 to 16 s" },
        { Level(Good.Replace("}", ", \"hold\": 1}") + "," + Good.Replace("\"onset\": 0", "\"onset\": 1")).Replace("\"version\": 1", "\"version\": 2"),
            "note 2: comes while the star lane is still held (until 1 s)" },
        { "", "the file is empty" },
        { "  \n ", "the file is empty" },
        { Level(Good)[..40], "damaged or cut short" },
        { "\u0089PNG\r\n\u001a\n", "damaged or cut short" },
        { "[1, 2, 3]", "not a Lanebeat level file" },
        { "{\"format\": \"lanebeat-replay\", \"version\": 1}", "not a Lanebeat level file" },
        { Level(Good).Replace("\"version\": 1", "\"version\": 4"), "newer version of the game (level version 4" },
        { Level(Good).Replace("\"version\": 1", "\"version\": 1.5"), "\"version\" must be a whole number" },
        { Level(""), "it has no notes" },
        { Level(Good, ", \"audio\": {\"file\": \"../../song.ogg\", \"offset\": 0}"), "\"audio\": \"../../song.ogg\" is not a plain file name" },
        { Level(Good, ", \"audio\": {\"file\": \"song.ogg\", \"start\": 0}"), "\"audio\": unknown field \"start\"" },
        { Level(Good.Replace("\"onset\": 0", "\"onset\": -1")), "note 1: onset -1 is before the start" },
        { Level(Good.Replace("\"onset\": 0", "\"onset\": NaN")), "damaged or cut short" },
        { Level(Good.Replace("\"onset\": 0", "\"onset\": \"NaN\"")), "note 1: \"onset\" is missing or not a number" },
        { Level(Good.Replace("\"onset\": 0", "\"onset\": 1e999")), "note 1: \"onset\" is missing or not a number" },
        { Level(Good.Replace("\"onset\": 0", "\"onset\": 2") + "," + Good.Replace("\"onset\": 0", "\"onset\": 1")), "note 2: onset 1 comes before the note ahead of it" },
        { Level(Good.Replace("\"onset\": 0", "\"onset\": 5000")), "past the 3600 s a level may last" },
        { Level(Good.Replace("star", "moon")), "note 1: there is no lane named \"moon\"" },
        { Level(Good + "," + Good.Replace("\"onset\": 0", "\"onset\": 0.05")), "note 2: comes 0.05 s after the star note before it" },
        { Level(Good.Replace("72", "128")), "note 1: pitch 128 is not a MIDI note number" },
        { Level(Good.Replace("72", "60.5")), "note 1: pitch 60.5 is not a MIDI note number" },
        { Level(Good.Replace("0.5,", "0,")), "note 1: length 0 s lies outside" },
        { Level(Good.Replace("0.8", "3")), "note 1: loudness 3 lies outside 0 to 1" },
        { Level(Good.Replace("\"pitch\"", "\"script\": \"rm\", \"pitch\"")), "note 1: unknown field \"script\"" },
        { Level(Good, ", \"code\": \"Admin_1\""), "unknown field \"code\"" },
        { Level(Good, ", \"speed\": 6"), "\"speed\" is given twice" },
        { Level(Good).Replace("\"speed\": 5", "\"speed\": 500"), "\"speed\" is 500; a fall speed lies from 2 to 12" },
        { Level(Good, ", \"timbres\": {\"moon\": \"bell\"}"), "\"timbres\": there is no lane named \"moon\"" },
        { Level(Good, ", \"timbres\": {\"star\": \"trumpet\"}"), "the star lane's sound must be" },
        { Level(Good).Replace("\"title\": \"T\"", "\"title\": \"\""), "\"title\" is empty" },
        { Level(Good).Replace("\"title\": \"T\"", "\"title\": 1"), "\"title\" must be a text in quotes" },
        { Level(Good).Replace("\"title\": \"T\"", "\"title\": \"\\ud800\""), "\"title\" is not valid text" },
        { Level(Good).Replace("\"title\": \"T\"", "\"title\": \"a\\udc00b\""), "\"title\" is not valid text" },
        { Level(Good).Replace("\"title\": \"T\"", "\"title\": \"\\u202Eevil\""), "\"title\" holds a direction control" },
        { Level(Good.Replace("\"lane\": \"star\"", "\"lane\": \"\\ud800\"")), "\"notes\" item 1, \"lane\" is not valid text" },
        { Level(Good, ", \"\\ud800\": 1"), "a field name is not valid text" },
        { Level(Good.Replace("\"pitch\"", "\"hold\": 0, \"pitch\"")), "note 1: hold 0 s lies outside 0.2 to 16 s" },
        { Level(Good.Replace("\"pitch\"", "\"hold\": 1e-300, \"pitch\"")), "note 1: hold 1e-300 s lies outside 0.2 to 16 s" },
        { Level(Good, ", \"audio\": {\"file\": \"song.ogg\", \"offset\": 1e300}"), "\"audio\": offset 1e+300 s lies outside" },
        { Level(Good, ", \"audio\": {\"file\": \"\\u202Egnp.ogg\", \"offset\": 0}"), "is not a plain file name" },
        { Level(Good, ", \"difficulty\": \"insane\""), "\"difficulty\" must be" },
        { Level(string.Join(",", Enumerable.Range(0, LevelFile.MaxNotes + 1).Select(i => Good.Replace("\"onset\": 0", $"\"onset\": {i * 0.2:0.0}")))), "too many notes (60001; a level may have up to 60000)" },
        { "{\"a\":" + new string('[', 100) + new string(']', 100) + "}", "damaged or cut short" },
        { "{\"format\": \"lanebeat-level\", \"version\": 1, \"x\": " + new string('[', 100) + new string(']', 100) + "}", "damaged or cut short" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_file_gets_its_one_line_reason(string text, string reason)
    {
        // Assert.Throws wants exactly this type, so a JSON or format exception that slipped out of
        // the reader would fail the case.
        var e = Assert.Throws<SongException>(() => LevelFile.Read(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_in_a_level_file_are_refused_naming_the_field()
    {
        var bytes = Encoding.UTF8.GetBytes(Level(Good).Replace("\"title\": \"T\"", "\"title\": \"T#\""));
        // The # is a one-byte marker that occurs nowhere else in the text. The byte 0xFF can never
        // appear in UTF-8, and it has to be set in the bytes because encoding a string would not
        // produce it.
        bytes[Array.IndexOf(bytes, (byte)'#')] = 0xFF;
        var e = Assert.Throws<SongException>(() => LevelFile.Read(bytes));
        Assert.StartsWith("\"title\" is not valid text", e.Message);
    }

    [Fact]
    public void A_huge_file_is_refused_unread()
    {
        using var dir = new ScratchDir();
        var path = Path.Combine(dir.Path, "huge.json");
        // Setting the length gives a file one byte over the limit without writing any content.
        using (var f = File.Create(path)) f.SetLength(SongFiles.MaxBytes + 1);
        var entry = SongFiles.Open(path, Difficulty.Normal);
        Assert.Null(entry.Level);
        Assert.StartsWith("it is too big", entry.Problem);
        Assert.Equal("there is no such file", SongFiles.Open(Path.Combine(dir.Path, "gone.mid"), Difficulty.Normal).Problem);
        Assert.Equal("it is a folder, not a song file", SongFiles.Open(dir.Path, Difficulty.Normal).Problem);
        var shelf = new SongShelf(SongShelf.WithFolder(dir.Path));
        // The folder's songs come last on the shelf, so the last entry is the only file in it.
        Assert.StartsWith("it is too big", shelf.Entry(shelf.Count - 1).Problem);

        // A pipe named like a song would wait for a writer for ever: it is never opened.
        if (OperatingSystem.IsLinux())
        {
            var pipe = Path.Combine(dir.Path, "pipe.mid");
            // The mode 0x180 is octal 600, read and write for the owner. Zero means that the pipe
            // was made; without this check the next assertion could be judging a missing file.
            Assert.Equal(0, MakeFifo(pipe, 0x180));
            Assert.Equal("the file is empty", SongFiles.Open(pipe, Difficulty.Normal).Problem);
            // The shelf is built again to take in the pipe, which sorts after huge.json and so is
            // the last entry.
            shelf = new SongShelf(SongShelf.WithFolder(dir.Path));
            Assert.Equal("the file is empty", shelf.Entry(shelf.Count - 1).Problem);
        }
    }

    /// <summary>
    /// The library is looked up at the first call, so on systems other than Linux the check around
    /// the only caller keeps this from being needed.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    /// <summary>
    /// A null name means that the file has no name event at all. The fallback title is the file
    /// name without its extension and with the underscore as a space. "Track of the Year" guards
    /// against matching a default by its first word alone.
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        // the name field of the first track -> the title the Songs page shows (the file is "my_tune.mid")
        { "Moonlight Drive", "Moonlight Drive" },
        { "Track 1", "my tune" },
        { "track1", "my tune" },
        { "Untitled", "my tune" },
        { "Untitled-3", "my tune" },
        { "TTsong", "my tune" },
        { "Tempo Track", "my tune" },
        { "Sequence #2", "my tune" },
        { "Track of the Year", "Track of the Year" },   // a real name that starts like a default
        { null, "my tune" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_midi_songs_title_is_its_name_field_unless_a_sequencer_default_then_its_file_name(string? name, string title)
    {
        // The name goes into the first track and the notes into the second, so the title has to be
        // found in a track without notes.
        var events = new MidiEventCollection(1, 480);
        var head = events.AddTrack();
        if (name != null) head.Add(new TextEvent(name, MetaEventType.SequenceTrackName, 0));
        head.Add(new TempoEvent(500_000, 0));
        var track = events.AddTrack();
        for (var i = 0; i < 8; i++)
        {
            // NAudio makes the matching release from the length of 400 ticks but does not add it
            // to the track, so both events are added here.
            var on = new NoteOnEvent(i * 480, 1, 60 + i, 100, 400);
            track.Add(on);
            track.Add(on.OffEvent!);
        }
        // Puts the events in order and gives each track its end marker, which the export needs.
        events.PrepareForExport();
        using var s = new MemoryStream();
        MidiFile.Export(s, events);
        // This overload takes the bytes and a name, so the file name fallback is tested without a
        // file on disk.
        var entry = SongFiles.Open(s.ToArray(), "my_tune.mid", Difficulty.Normal);
        Assert.Equal(title, entry.Level!.Title);
    }

    /// <summary>A small MIDI file: a tempo (micro-seconds a beat), a few notes, in format 0 or 1.</summary>
    internal static byte[] Midi(int format = 1, int micros = 500_000, int channel = 1, int notes = 4, int ticks = 480, int? numerator = 4)
    {
        var events = new MidiEventCollection(format, ticks);
        var head = events.AddTrack();
        // The denominator is given as a power of two, so 2 means quarter notes. A null numerator
        // leaves the time signature out.
        if (numerator is { } n) head.Add(new TimeSignatureEvent(0, n, 2, 24, 8));
        head.Add(new TempoEvent(micros, 0));
        // Format 0 has room for one track only, so there the notes join the tempo.
        var track = format == 1 ? events.AddTrack() : head;
        // Each note lasts one beat and starts where the one before it ends, so the song lasts
        // notes times micros. The pitches run from 60 to 71 and start over.
        for (var i = 0; i < notes; i++) track.Note(i * ticks, channel, 60 + i % 12, 100, ticks);
        return events.Bytes();
    }

    public static TheoryData<string, byte[], string> BadMidis()
    {
        var good = Midi();
        var format2 = (byte[])good.Clone();
        // Bytes 8 and 9 of the header hold the format, high byte first, so this turns format 1
        // into 2.
        format2[9] = 2;
        var smpte = (byte[])good.Clone();
        // Bytes 12 and 13 hold the time division. A set top bit means SMPTE time: 0xE7 is -25 as a
        // signed byte, for 25 frames a second, and the next byte gives 40 ticks a frame.
        smpte[12] = 0xE7;
        smpte[13] = 40;
        var badLength = (byte[])good.Clone();
        // The first track's length says far more than the file holds.
        badLength[18] = 0x7F;
        // Tempos are 60,000,000 divided by the micro-seconds a beat: 1000 gives 60000 beats a
        // minute, and 0xFFFFFF gives about 3.58, shown as 3.6. The long song stays at 12 beats a
        // minute, which is not refused as absurd, but its 800 beats of 5 s make 4000 s. The
        // header-only case keeps 10 of the header's 14 bytes.
        return new()
        {
            { "empty", Array.Empty<byte>(), "the file is empty" },
            { "header only", good[..10], "cut short" },
            { "truncated", good[..(good.Length - 12)], "damaged or cut short" },
            { "lying track length", badLength, "damaged or cut short" },
            { "format 2", format2, "MIDI format 2" },
            { "SMPTE time", smpte, "SMPTE" },
            { "too fast", Midi(micros: 1000), "absurd tempo (60000 beats a minute" },
            { "too slow", Midi(micros: 0xFFFFFF), "absurd tempo (3.6 beats a minute" },
            { "drums only", Midi(channel: 10), "no notes outside the percussion channel" },
            { "no notes", Midi(notes: 0), "no notes" },
            { "foreign", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEfmt "), "neither a MIDI file nor a Lanebeat level file" },
            { "too long", Midi(micros: 5_000_000, notes: 800), "too long" },
        };
    }

    [Theory]
    [MemberData(nameof(BadMidis))]
    public void A_bad_MIDI_file_gets_its_one_line_reason(string what, byte[] bytes, string reason)
    {
        // The name only tells the cases apart in the test results and takes no part in the check.
        _ = what;
        var e = Assert.Throws<SongException>(() => SongFiles.Parse(bytes, "bad.mid", Difficulty.Normal));
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Damaging_a_song_anywhere_never_throws_anything_else()
    {
        // Every byte of a real song overwritten in turn, and the song cut at every length.
        var song = SongScores.Midi(SongScores.All[0]);
        for (var i = 0; i < song.Length; i++)
        {
            // A fresh copy for each turn keeps the damage to one byte at a time. XOR with a value
            // other than zero always changes the byte, so no turn tests the intact song by
            // accident.
            var bytes = (byte[])song.Clone();
            bytes[i] ^= 0xA5;
            Check(bytes);
            Check(song[..i]);
        }

        static void Check(byte[] bytes)
        {
            // Damage that still leaves a playable song is fine. Only SongException is caught, so
            // anything else escapes and fails the test.
            try { SongFiles.Parse(bytes, "x.mid", Difficulty.Hard); }
            catch (SongException e) { Assert.DoesNotContain('\n', e.Message); }
        }
    }

    [Fact]
    public void Notes_never_released_sound_for_a_beat_and_cost_no_more_than_released_ones()
    {
        // Forty thousand notes struck and never released, then as many releases of a pitch never struck.
        var events = new MidiEventCollection(0, 480);
        var track = events.AddTrack();
        track.Add(new TempoEvent(500_000, 0));
        // The pitches alternate between 60 and 61, so each is struck again every 20 ticks while
        // its earlier notes are still open. Only the strike is added, never its release.
        for (var i = 0; i < 40_000; i++) track.Add(new NoteOnEvent(i * 10L, 1, 60 + i % 2, 90, 0));
        // Pitch 20 was never struck, so none of these releases may end a waiting note.
        for (var i = 0; i < 40_000; i++) track.Add(new NoteEvent(40_000 * 10L, 1, MidiCommandCode.NoteOff, 20, 0));
        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        var song = MidiSong.Read(stream.ToArray(), "held");
        Assert.Equal(40_000, song.Notes.Count);
        // A beat is 500,000 micro-seconds, so each note lasts 0.5 s, even though its pitch is
        // struck again long before that.
        Assert.All(song.Notes, n => Assert.Equal(0.5, n.Length, 9));
    }

    [Fact]
    public void Drums_come_in_only_when_asked_for()
    {
        var drums = Midi(channel: 10);
        // The same kind of file is refused among the bad MIDI files; the flag alone makes it
        // playable. Its four notes come half a second apart, and all are kept even at Hard.
        var level = SongFiles.Parse(drums, "drums.mid", Difficulty.Hard, percussion: true);
        Assert.Equal(4, level.Notes.Count);
    }
}

/// <summary>
/// A folder of its own for one test, made on construction and removed with its contents on
/// disposal, so it belongs in a using declaration.
/// </summary>
internal sealed class ScratchDir : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run at the same time apart. The property hides the Path
    /// class here, hence the full System.IO.Path.
    /// </summary>
    public ScratchDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lanebeat-test-" + Guid.NewGuid().ToString("N")));
    public string Path { get; }
    public void Dispose()
    {
        // A file still open or locked must not fail a test that has passed, so those two kinds of
        // error hand the folder to TempFolders instead; any other error still comes through.
        try { Directory.Delete(Path, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TempFolders.Later(Path); }
    }
}
