using System.Security.Cryptography;

namespace Lanebeat.Game.Music;

/// <summary>A song file on disk as the game sees it: its level, or the reason it cannot be played.</summary>
/// <param name="Id">"song." and the digest of the file's bytes; empty if it could not be read.</param>
/// <param name="Midi">Whether the level was made at a difficulty, from a MIDI file or a recording (then its difficulty is the import's).</param>
public sealed record SongEntry(string Path, string Id, SongLevel? Level, string? Problem, bool Midi)
{
    /// <summary>A recording still being charted: neither its level nor its problem is known yet.</summary>
    public ChartJob? Charting { get; init; }

    public string FileName => System.IO.Path.GetFileName(Path);

    /// <summary>
    /// Carried by a replay, its name no file here: the music its level names is read only from
    /// <see cref="MusicFolder"/>, where it was found and checked to be the file the run had.
    /// </summary>
    public bool Carried { get; init; }

    /// <summary>For a carried song, the folder its music was found in; null plays it without.</summary>
    public string? MusicFolder { get; init; }

    /// <summary>The folder the music its level names lies in: a file's own, or where a carried song's was found.</summary>
    public string? Folder => Carried ? MusicFolder : SongFiles.FolderOf(Path);

    /// <summary>The key of the song's bests at its difficulty.</summary>
    public string BestsId => Level is { } level ? SongLevels.BestsId(Id, Midi, level.Difficulty ?? Difficulty.Normal) : Id;
}

/// <summary>Opens song files: level files as they are, MIDI files imported at a difficulty.</summary>
public static class SongFiles
{
    /// <summary>A file bigger than any song could be is not read at all.</summary>
    public const int MaxBytes = LevelFile.MaxBytes > MidiSong.MaxBytes ? LevelFile.MaxBytes : MidiSong.MaxBytes;

    /// <summary>
    /// The key of a song's bests and replays: the first 16 hex digits of the SHA-256 of the file's
    /// bytes, so a renamed song keeps its bests and an edited one starts afresh.
    /// </summary>
    public static string Id(ReadOnlySpan<byte> bytes) => "song." + Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];

    /// <summary>The level in a file's bytes, whichever kind it is (told by its content, not its name).</summary>
    public static SongLevel Parse(byte[] bytes, string name, Difficulty difficulty, bool percussion = false)
    {
        if (MidiSong.LooksLikeMidi(bytes))
            return Arranger.Arrange(MidiSong.Read(bytes, Path.GetFileNameWithoutExtension(name), percussion), difficulty);
        if (!LooksLikeJson(bytes) && bytes.Length > 0 && !IsBlank(bytes))
            throw new SongException("it is neither a MIDI file nor a Lanebeat level file");
        return LevelFile.Read(bytes);
    }

    // A level file opens with a brace, perhaps after a byte-order mark and blanks.
    private static bool LooksLikeJson(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        foreach (var b in bytes)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b == (byte)'{';
        }
        return false;
    }

    private static bool IsBlank(ReadOnlySpan<byte> bytes) => bytes.IndexOfAnyExcept(" \t\r\n"u8) < 0;

    /// <summary>Reads a song file; never throws for anything the file holds or lacks.</summary>
    public static SongEntry Open(string path, Difficulty difficulty, bool percussion = false)
    {
        // A recording is charted from its sound; it is far bigger than any other song file.
        if (IsRecording(path)) return Recordings.Open(path, difficulty);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new SongEntry(path, "", null, Directory.Exists(path) ? "it is a folder, not a song file" : "there is no such file", false);
            if (info.Length > MaxBytes) return new SongEntry(path, "", null, $"it is too big ({info.Length / 1024} KB; a song file may hold up to {MaxBytes / 1024} KB)", false);
            bytes = ReadCapped(info);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new SongEntry(path, "", null, "it cannot be read (" + OneLine(e.Message) + ")", false);
        }
        return Open(bytes, path, difficulty, percussion);
    }

    /// <summary>
    /// A file's bytes, one more than a song may hold at most. A file of no length is not opened at
    /// all: so is a pipe or a device, whose reading could wait for ever.
    /// </summary>
    public static byte[] ReadCapped(FileInfo info)
    {
        if (info.Length == 0) return Array.Empty<byte>();
        using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[(int)Math.Min(info.Length, MaxBytes + 1L)];
        var total = 0;
        while (total < buffer.Length)
        {
            var n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>A song from its bytes; never throws for anything they hold.</summary>
    public static SongEntry Open(byte[] bytes, string name, Difficulty difficulty, bool percussion = false)
    {
        if (bytes.Length > MaxBytes)
            return new SongEntry(name, "", null, $"it is too big (a song file may hold up to {MaxBytes / 1024} KB)", false);
        var id = Id(bytes);
        var midi = MidiSong.LooksLikeMidi(bytes);
        try
        {
            var level = Parse(bytes, name, difficulty, percussion);
            // A level file's MIDI backing lies beside it; one that cannot be played leaves the level as it was, and says why as it plays.
            if (level.Midi != null && FolderOf(name) is { } folder) LevelBacking.Attach(level, folder);
            return new SongEntry(name, id, level, null, midi);
        }
        catch (SongException e)
        {
            return new SongEntry(name, id, null, e.Message, midi);
        }
    }

    /// <summary>MIDI and level files in a folder, by file name; a missing folder has none.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return Array.Empty<string>();
            return Directory.EnumerateFiles(folder)
                .Where(IsSongName)
                .OrderBy(p => Path.GetFileName(p), StringComparer.OrdinalIgnoreCase)
                .ThenBy(p => p, StringComparer.Ordinal)
                .Take(SongShelf.MaxFiles)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>A MIDI file by its name's ending.</summary>
    public static bool IsMidiName(string path) => Path.GetExtension(path).ToLowerInvariant() is ".mid" or ".midi";

    public static bool IsSongName(string path)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".mid" or ".midi" or ".json" or ".lanebeat" || AudioDecoder.IsAudioName(path);
    }

    /// <summary>A recording by its name, or by its first bytes whatever its name.</summary>
    public static bool IsRecording(string path)
    {
        if (AudioDecoder.IsAudioName(path)) return true;
        try
        {
            // A file of no length (a pipe, a device) is never opened: its reading could wait for ever.
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0) return false;
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
            var head = new byte[(int)Math.Min(stream.Length, 4096)];
            stream.ReadExactly(head);
            return AudioDecoder.Sniff(head) != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The folder a song file lies in; null for a name that is no file (a shipped song, a replay's level).</summary>
    public static string? FolderOf(string path)
    {
        try
        {
            return File.Exists(path) ? Path.GetDirectoryName(Path.GetFullPath(path)) : null;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return null;
        }
    }

    private static string OneLine(string text) =>
        string.Join(' ', text.Split(new[] { '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
