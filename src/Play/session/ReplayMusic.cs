using System.Security.Cryptography;
using System.Text.Json;
using Lanebeat.Game.Music;

namespace Lanebeat;

/// <summary>
/// The music a replayed song's level names beside its file (its recording or its MIDI), as the
/// replay's header keeps it: the SHA-256 of the file the run had, and the folder its level file
/// lay in (<c>"music": {"sha256": "…", "folder": "…"}</c> in the header's song). The file's name
/// is the level's own field. A replay carries the level, not the music; watching or rendering it
/// looks for the music again and uses only a file with the same bytes. The music never changes
/// the judged run, so a replay whose music is gone or changed plays exactly, only without it.
/// </summary>
/// <param name="Folder">Null in a replay sent to a board: where a player keeps their songs is theirs.</param>
/// <param name="File">The MIDI file a song played straight from it was made of (its level names no music of its own); null otherwise.</param>
public sealed record ReplayMusic(string Sha256, string? Folder, string? File = null)
{
    /// <summary>Longer than any folder a replay was made in.</summary>
    public const int MaxFolderChars = 4096;

    /// <summary>The file name of the music a level names beside it, if it names one.</summary>
    public static string? NameOf(SongLevel level) => level.Audio?.File ?? level.Midi?.File;

    /// <summary>The music of a song being played, as its replay keeps it; null when its level names none or the file cannot be read.</summary>
    public static ReplayMusic? Of(SongEntry? song, bool withFolder = true)
    {
        if (song?.Level is not { } level || song.Folder is not { } folder) return null;
        // A song played straight from its MIDI file: the file it was made of is its music.
        var own = NameOf(level);
        var name = own ?? (song.Midi && SongFiles.IsMidiName(song.FileName) ? song.FileName : null);
        if (name == null) return null;
        return Digest(folder, name, level) is { } sha ? new ReplayMusic(sha, withFolder ? folder : null, own == null ? name : null) : null;
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("music");
        w.WriteString("sha256", Sha256);
        if (Folder != null) w.WriteString("folder", Folder);
        if (File != null) w.WriteString("file", File);
        w.WriteEndObject();
    }

    /// <summary>
    /// The header's music; anything but a digest and a plain folder refuses the replay. The folder
    /// must be whole and plain (rooted, no <c>.</c> or <c>..</c>, no control characters): with the
    /// level's own file name, which names nothing outside its folder, it is the one file the
    /// replay can have opened.
    /// </summary>
    public static ReplayMusic Read(JsonElement e)
    {
        const string bad = "line 1: \"music\" must be {\"sha256\": 64 hex digits, \"folder\": a whole folder path}";
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("sha256", out var s) || s.ValueKind != JsonValueKind.String)
            throw new ReplayException(bad);
        var sha = s.GetString()!;
        if (sha.Length != 64 || !sha.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')) throw new ReplayException(bad);
        string? folder = null;
        if (e.TryGetProperty("folder", out var f))
        {
            if (f.ValueKind != JsonValueKind.String || !IsPlainFolder(folder = f.GetString()!))
                throw new ReplayException("line 1: \"music\": \"folder\" is not a whole, plain folder path");
        }
        string? file = null;
        if (e.TryGetProperty("file", out var n))
        {
            if (n.ValueKind != JsonValueKind.String || !LevelFile.IsPathInside(file = n.GetString()!) || !SongFiles.IsMidiName(file))
                throw new ReplayException("line 1: \"music\": \"file\" is not a MIDI file's name inside its folder");
        }
        return new ReplayMusic(sha, folder, file);
    }

    private static bool IsPlainFolder(string folder)
    {
        if (folder.Length is 0 or > MaxFolderChars || folder.Any(char.IsControl) || !Path.IsPathFullyQualified(folder)) return false;
        foreach (var part in folder.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (part is "." or "..") return false;
        try
        {
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) == Path.TrimEndingDirectorySeparator(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>
    /// A replay's song with its music found again: beside its level file as it was, beside the
    /// replay, then in the songs folder, the first file with the run's bytes. Otherwise one line
    /// says the replay plays without it. A song not carried by a replay file is returned as it is.
    /// </summary>
    public static SongEntry? Find(Replay replay, IEnumerable<string?> elsewhere, Action<string> say)
    {
        if (replay.Song is not { Carried: true, Level: { } level } song) return replay.Song;
        if ((NameOf(level) ?? replay.Music?.File) is not { } name)
        {
            // A song played straight from its MIDI file: the level is kept, not the arrangement it was made of.
            if (SongFiles.IsMidiName(song.FileName))
                say($"Lanebeat: the replay plays without its music: it keeps the level made of {song.FileName}, not the MIDI file itself, so only its catches sound");
            return song;
        }
        if (replay.Music is not { } music)
        {
            say($"Lanebeat: the replay plays without its music: it does not say which {name} it was played with");
            return song;
        }
        string? changed = null;
        var looked = new List<string>();
        foreach (var folder in new[] { music.Folder }.Concat(elsewhere))
        {
            if (folder == null || looked.Contains(folder)) continue;
            looked.Add(folder);
            if (PathIn(folder, name) is not { } path || Platform.PlainFile.Inspect(path).Kind == Platform.PlainFile.Kind.Missing) continue;
            if (Digest(folder, name, level) != music.Sha256)
            {
                changed ??= path;
                continue;
            }
            // The MIDI is read now, as a level file's is when opened; a recording is read as the song plays.
            if (level.Midi != null) LevelBacking.Attach(level, folder);
            else if (level.Audio == null && music.File != null && MadeOf(level, path) is { } whole)
            {
                LevelBacking.Attach(whole, folder);
                return song with { Level = whole, MusicFolder = folder };
            }
            return song with { MusicFolder = folder };
        }
        say(changed != null
            ? $"Lanebeat: the replay plays without its music: {changed} is not the {name} it was played with (it has changed)"
            : $"Lanebeat: the replay plays without its music: {name} is not in {string.Join(" or ", looked)}");
        return song;
    }

    /// <summary>
    /// A level made straight from a MIDI file, naming that file as its backing from the time its
    /// first note had (as an import names it), so it sounds whole again; null if the file cannot be read.
    /// </summary>
    private static SongLevel? MadeOf(SongLevel level, string path)
    {
        try
        {
            var start = MidiSong.Read(System.IO.File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)).Start;
            return new SongLevel(level.Title, level.Source, level.Speed, level.Notes, level.Timbres, level.Difficulty)
            {
                Artist = level.Artist, Remark = level.Remark, Judge = level.Judge, Beats = level.Beats,
                Midi = new SongMidi(Path.GetFileName(path), start),
            };
        }
        catch (Exception e) when (e is SongException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The full path of a level's music name in a folder; null if it would lie outside it.</summary>
    private static string? PathIn(string folder, string name)
    {
        if (!LevelFile.IsPathInside(name)) return null;
        try
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            var path = Path.GetFullPath(Path.Combine(root, name));
            return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>The SHA-256 of the music file, in lower-case hex; null if it is not a regular file the level could play.</summary>
    private static string? Digest(string folder, string name, SongLevel level)
    {
        if (PathIn(folder, name) is not { } path) return null;
        var cap = level.Audio != null ? AudioDecoder.MaxBytes : MidiSong.MaxBytes;
        try
        {
            using var stream = Platform.PlainFile.OpenRead(path, cap);
            return Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
