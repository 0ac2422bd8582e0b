using System.Collections.Concurrent;
using System.Text.Json;

namespace Lanebeat.Game.Music;

/// <summary>
/// What the Songs page shows of a song and sorts, searches and groups it by, without its chart:
/// a thousand of these are read in a few milliseconds, where reading the songs takes most of a second.
/// </summary>
/// <param name="Path">The file's name as the entry has it (its path for a file of the songs folder).</param>
/// <param name="Id">As <see cref="SongEntry.Id"/>.</param>
/// <param name="Problem">Why it cannot be played; null for one that can.</param>
/// <param name="Difficulty">The difficulty its chart was made at; null for a level file that names none.</param>
/// <param name="Number">How hard the chart is (<see cref="ChartFacts.Number"/>).</param>
/// <param name="Silence">The longest stretch with nothing to play, if one is worth telling.</param>
/// <param name="Parts">How many parts a long song is offered in.</param>
public sealed record SongCard(string Path, string Id, bool Midi, string Title, string? Artist, string? Problem,
    double Seconds, Difficulty? Difficulty, double Number, int Notes, (double At, double Length)? Silence, string? Remark, string? Judge, int Parts)
{
    /// <summary>A recording still being charted: its row shows how far it has got (never kept on disk).</summary>
    public ChartJob? Charting { get; init; }

    public bool Playable => Problem == null && Charting == null;

    public string FileName => System.IO.Path.GetFileName(Path);

    public double NotesPerSecond => Seconds > 0 ? Notes / Seconds : 0;

    /// <summary>As <see cref="SongEntry.BestsId"/>.</summary>
    public string BestsId => Playable ? SongLevels.BestsId(Id, Midi, Difficulty ?? Music.Difficulty.Normal) : Id;

    public static SongCard Of(SongEntry entry)
    {
        if (entry.Level is not { } level)
            return new SongCard(entry.Path, entry.Id, entry.Midi, entry.FileName, null, entry.Charting != null ? null : entry.Problem ?? "",
                0, null, 0, 0, null, null, null, 0) { Charting = entry.Charting };
        var facts = level.Facts;
        (double, double)? silence = facts.Silences.Count > 0 ? facts.Silences.MaxBy(s => s.Length) : null;
        return new SongCard(entry.Path, entry.Id, entry.Midi, level.Title, level.Artist, null,
            level.Seconds, level.Difficulty, facts.Number, level.Notes.Count, silence, level.Remark, level.Judge, SongSections.Parts(level));
    }
}

/// <summary>
/// The songs' cards, kept between runs in one small file: a card stands for its file only while
/// the file keeps its length and time and the game is the build that made it, so a song changed
/// on disk, or a new build's charts, are read afresh. A damaged or foreign file is read as none.
/// Safe on any thread.
/// </summary>
public sealed class SongCards
{
    public const string Format = "lanebeat-song-cards";
    /// <summary>A card is only as good as the arranger that charted it: a file from another build is set aside.</summary>
    public static readonly string Build = typeof(SongCards).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>Where a card is kept: the song's file (or shipped name), its difficulty, drums or not, and the file's length and time.</summary>
    public readonly record struct Key(string File, Difficulty Difficulty, bool Percussion, long Length, long Ticks);

    private readonly ConcurrentDictionary<Key, SongCard> cards = new();
    private readonly object writing = new();
    private int changed;
    private bool loaded;

    /// <param name="path">The file they are kept in; null keeps them for the run only.</param>
    public SongCards(string? path) => Path = path;

    public string? Path { get; }

    /// <summary>Cards as they were when <see cref="Load"/> or <see cref="Save"/> last ran, and since.</summary>
    public int Count => cards.Count;

    /// <summary>Whether cards came since they were last written.</summary>
    public bool Changed => Volatile.Read(ref changed) > 0;

    public SongCard? Find(Key key)
    {
        Load();
        return cards.TryGetValue(key, out var card) ? card : null;
    }

    public void Put(Key key, SongCard card)
    {
        if (card.Charting != null) return;
        cards[key] = card;
        Interlocked.Increment(ref changed);
    }

    /// <summary>Begins reading the kept cards on another thread, so the page seldom waits for them.</summary>
    public void LoadSoon()
    {
        if (Path != null && !Volatile.Read(ref loaded)) Task.Run(Load);
    }

    /// <summary>Reads the kept cards once; a missing, damaged or other build's file gives none.</summary>
    public void Load()
    {
        if (Volatile.Read(ref loaded)) return;
        lock (writing)
        {
            if (loaded) return;
            if (Path != null) ReadFile(Path);
            Volatile.Write(ref loaded, true);
        }
    }

    // More cards than a full songs folder has at every difficulty, with and without drums.
    private const long MostBytes = 32L << 20;

    private void ReadFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MostBytes) return;
            var reader = new Utf8JsonReader(File.ReadAllBytes(path));
            Next(ref reader, JsonTokenType.StartObject);
            string? format = null, build = null;
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("format"u8)) format = Text(ref reader);
                else if (reader.ValueTextEquals("build"u8)) build = Text(ref reader);
                else if (reader.ValueTextEquals("cards"u8))
                {
                    // Written after what says whose they are: another build's are never read.
                    if (format != Format || build != Build) return;
                    Next(ref reader, JsonTokenType.StartArray);
                    while (Next(ref reader) == JsonTokenType.StartObject)
                    {
                        var (key, card) = ReadCard(ref reader);
                        cards.TryAdd(key, card);
                    }
                }
                else reader.Skip();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            // A damaged file is as good as none: the songs are read again and it is written anew.
            cards.Clear();
            Interlocked.Increment(ref changed);
        }
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader, JsonTokenType? expected = null)
    {
        if (!reader.Read()) throw new FormatException("the cards end short");
        if (expected is { } want && reader.TokenType != want) throw new FormatException("the cards are not laid out as written");
        return reader.TokenType;
    }

    private static string? Text(ref Utf8JsonReader reader) => Next(ref reader) == JsonTokenType.Null ? null : reader.GetString();

    private static double Number(ref Utf8JsonReader reader)
    {
        Next(ref reader, JsonTokenType.Number);
        return reader.GetDouble();
    }

    private static long Whole(ref Utf8JsonReader reader)
    {
        Next(ref reader, JsonTokenType.Number);
        return reader.GetInt64();
    }

    private static bool Flag(ref Utf8JsonReader reader) => Next(ref reader) switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw new FormatException("a card's flag is not true or false"),
    };

    private static Difficulty DifficultyOf(string? name) => name switch
    {
        nameof(Music.Difficulty.Easy) => Music.Difficulty.Easy,
        nameof(Music.Difficulty.Normal) => Music.Difficulty.Normal,
        nameof(Music.Difficulty.Hard) => Music.Difficulty.Hard,
        _ => throw new FormatException("a card names no difficulty the game has"),
    };

    private static (Key, SongCard) ReadCard(ref Utf8JsonReader reader)
    {
        string? file = null, at = null, cardPath = null, id = null, title = null, artist = null, problem = null, difficulty = null, remark = null, judge = null;
        bool drums = false, midi = false;
        long length = -1, ticks = 0;
        double seconds = 0, number = 0, silenceAt = -1, silence = 0;
        int notes = 0, parts = 0;
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("file"u8)) file = Text(ref reader);
            else if (reader.ValueTextEquals("at"u8)) at = Text(ref reader);
            else if (reader.ValueTextEquals("drums"u8)) drums = Flag(ref reader);
            else if (reader.ValueTextEquals("length"u8)) length = Whole(ref reader);
            else if (reader.ValueTextEquals("ticks"u8)) ticks = Whole(ref reader);
            else if (reader.ValueTextEquals("path"u8)) cardPath = Text(ref reader);
            else if (reader.ValueTextEquals("id"u8)) id = Text(ref reader);
            else if (reader.ValueTextEquals("midi"u8)) midi = Flag(ref reader);
            else if (reader.ValueTextEquals("title"u8)) title = Text(ref reader);
            else if (reader.ValueTextEquals("artist"u8)) artist = Text(ref reader);
            else if (reader.ValueTextEquals("problem"u8)) problem = Text(ref reader);
            else if (reader.ValueTextEquals("seconds"u8)) seconds = Number(ref reader);
            else if (reader.ValueTextEquals("difficulty"u8)) difficulty = Text(ref reader);
            else if (reader.ValueTextEquals("number"u8)) number = Number(ref reader);
            else if (reader.ValueTextEquals("notes"u8)) notes = (int)Whole(ref reader);
            else if (reader.ValueTextEquals("silence_at"u8)) silenceAt = Number(ref reader);
            else if (reader.ValueTextEquals("silence"u8)) silence = Number(ref reader);
            else if (reader.ValueTextEquals("remark"u8)) remark = Text(ref reader);
            else if (reader.ValueTextEquals("judge"u8)) judge = Text(ref reader);
            else if (reader.ValueTextEquals("parts"u8)) parts = (int)Whole(ref reader);
            else reader.Skip();
        }
        if (file == null || cardPath == null || id == null || title == null || length < 0) throw new FormatException("a card lacks what it stands for");
        var key = new Key(file, DifficultyOf(at), drums, length, ticks);
        var card = new SongCard(cardPath, id, midi, title, artist, problem, seconds, difficulty == null ? null : DifficultyOf(difficulty),
            number, notes, silenceAt >= 0 ? (silenceAt, silence) : null, remark, judge, parts);
        return (key, card);
    }

    /// <summary>Writes the cards if any came since the last write: whole or not at all, so a crash leaves the old file.</summary>
    /// <returns>Whether the file is as the cards are (false when it could not be written).</returns>
    public bool Save()
    {
        if (Path is not { } path) return false;
        // The kept ones too: a run that read a song or two must not write the rest away.
        Load();
        lock (writing)
        {
            if (Interlocked.Exchange(ref changed, 0) == 0) return true;
            var temp = path + ".new";
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                using (var stream = File.Create(temp))
                using (var w = new Utf8JsonWriter(stream))
                    Write(w);
                File.Move(temp, path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not kept: the next run reads the songs again, nothing worse.
                try
                {
                    File.Delete(temp);
                }
                catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
                {
                }
                return false;
            }
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("format", Format);
        w.WriteString("build", Build);
        w.WriteStartArray("cards");
        foreach (var (key, card) in cards)
        {
            w.WriteStartObject();
            w.WriteString("file", key.File);
            w.WriteString("at", key.Difficulty.ToString());
            w.WriteBoolean("drums", key.Percussion);
            w.WriteNumber("length", key.Length);
            w.WriteNumber("ticks", key.Ticks);
            w.WriteString("path", card.Path);
            w.WriteString("id", card.Id);
            w.WriteBoolean("midi", card.Midi);
            w.WriteString("title", card.Title);
            if (card.Artist != null) w.WriteString("artist", card.Artist);
            if (card.Problem != null) w.WriteString("problem", card.Problem);
            w.WriteNumber("seconds", card.Seconds);
            if (card.Difficulty is { } d) w.WriteString("difficulty", d.ToString());
            w.WriteNumber("number", card.Number);
            w.WriteNumber("notes", card.Notes);
            if (card.Silence is var (at, length))
            {
                w.WriteNumber("silence_at", at);
                w.WriteNumber("silence", length);
            }
            if (card.Remark != null) w.WriteString("remark", card.Remark);
            if (card.Judge != null) w.WriteString("judge", card.Judge);
            if (card.Parts != 0) w.WriteNumber("parts", card.Parts);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Where a run keeps them: beside the settings it was given, else in the game's data folder.</summary>
    public static string PathFor(string? settingsPath) => settingsPath != null
        ? System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(settingsPath))!, "song-cards.json")
        : System.IO.Path.Combine(Lanebeat.Platform.GameFolders.Data(), "song-cards.json");
}
