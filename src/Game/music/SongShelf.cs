using System.Reflection;

namespace Lanebeat.Game.Music;

/// <summary>Where a song on the shelf comes from: a name to show and a way to read its bytes.</summary>
public sealed record SongSource(string Name, Func<byte[]> Read, bool Shipped);

/// <summary>
/// The songs the Songs page lists: the shipped ones, then the files of the songs folder, each
/// opened at the page's difficulty the first time it is asked for. A file that cannot be read
/// or played is kept with its reason.
/// </summary>
public sealed class SongShelf
{
    /// <summary>Rows on one page of the Songs page.</summary>
    public const int PerPage = 6;
    /// <summary>The most files listed from a folder.</summary>
    public const int MaxFiles = 200;

    private readonly Dictionary<(int, Difficulty), SongEntry> opened = new();

    public SongShelf(IReadOnlyList<SongSource> sources, Difficulty difficulty = Difficulty.Normal, bool percussion = false)
    {
        Sources = sources;
        Difficulty = difficulty;
        Percussion = percussion;
    }

    public IReadOnlyList<SongSource> Sources { get; }
    public int Count => Sources.Count;
    /// <summary>The difficulty MIDI songs are made at; a level file keeps its own.</summary>
    public Difficulty Difficulty { get; set; }
    public bool Percussion { get; }
    /// <summary>The page of the list on show, from 0.</summary>
    public int Page { get; set; }
    public int Pages => Math.Max(1, (Count + PerPage - 1) / PerPage);

    /// <summary>The scene name of the song at an index of the shelf.</summary>
    public static string SceneOf(int index) => $"Song_{index + 1}";

    /// <summary>Forgets what the files held, so the next look reads them again (the page does, each time it is shown).</summary>
    public void Refresh() => opened.Clear();

    /// <summary>The song at an index, at the shelf's difficulty.</summary>
    public SongEntry Entry(int index)
    {
        var key = (index, Difficulty);
        if (opened.TryGetValue(key, out var entry)) return entry;
        var source = Sources[index];
        byte[] bytes;
        try
        {
            bytes = source.Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            entry = new SongEntry(source.Name, "", null, "it cannot be read (" + e.Message.ReplaceLineEndings(" ") + ")", false);
            opened.Add(key, entry);
            return entry;
        }
        entry = SongFiles.Open(bytes, source.Name, Difficulty, Percussion);
        opened.Add(key, entry);
        return entry;
    }

    /// <summary>The songs the game ships with, in the order of their names.</summary>
    public static IReadOnlyList<SongSource> ShippedSongs()
    {
        var assembly = typeof(SongShelf).Assembly;
        const string prefix = "songs/";
        return assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal)
            .Select(n => new SongSource(n[prefix.Length..], () => ReadResource(assembly, n), true))
            .ToArray();
    }

    private static byte[] ReadResource(Assembly assembly, string name)
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The shipped songs, then the song files in a folder (if it exists).</summary>
    public static IReadOnlyList<SongSource> WithFolder(string? folder)
    {
        var list = new List<SongSource>(ShippedSongs());
        if (folder == null) return list;
        foreach (var path in SongFiles.List(folder).Take(MaxFiles))
            list.Add(new SongSource(Path.GetFileName(path), () => SongFiles.ReadCapped(new FileInfo(path)), false));
        return list;
    }

    /// <summary>The default songs folder: $XDG_DATA_HOME/lanebeat/songs, or ~/.local/share/lanebeat/songs.</summary>
    public static string DefaultFolder()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "lanebeat", "songs");
    }
}
