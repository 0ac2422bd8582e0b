using System.Reflection;

namespace Lanebeat.Game.Music;

/// <summary>Where a song on the shelf comes from: a name to show, a way to read its bytes, and when it was added (its file's time; the shipped songs are the oldest).</summary>
/// <param name="Folder">The folder the file lies in, where a level file's recording is looked for; null for a shipped song.</param>
public sealed record SongSource(string Name, Func<byte[]> Read, bool Shipped, DateTime Added = default, string? Folder = null)
{
    /// <summary>The file of a recording, which is charted from its sound rather than read whole.</summary>
    public string? Recording { get; init; }
}

/// <summary>How the Songs page orders its list: as the shelf lists them, or by one of the songs' facts.</summary>
public enum SongSort { Shelf, Title, Length, Difficulty, Best, Newest }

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
    /// <summary>
    /// Whether a recording not charted yet is charted on another thread while the page shows its
    /// progress (the window), or at once (headless runs and replays, which must not depend on how
    /// fast the machine is).
    /// </summary>
    public bool ChartInBackground { get; set; }
    /// <summary>The page of the list on show, from 0.</summary>
    public int Page { get; set; }
    public int Pages => Math.Max(1, (Shown + PerPage - 1) / PerPage);

    /// <summary>What the player typed to search for; empty shows every song.</summary>
    public string Query { get; set; } = "";
    public SongSort Sort { get; set; }
    /// <summary>The songs the list shows, by shelf index, in the order shown (see <see cref="Arrange"/>).</summary>
    public IReadOnlyList<int> View => view ?? AllIndices();
    /// <summary>How many songs the list shows.</summary>
    public int Shown => view?.Count ?? Count;
    /// <summary>The next showing of the page keeps the songs as read (it only searched or sorted).</summary>
    public bool KeepOpened { get; set; }

    private List<int>? view;
    private readonly Dictionary<int, Difficulty> chosen = new();
    private (int Index, string Id)? played;

    /// <summary>
    /// A song is being played: the page shown next puts the focus on its row. A song of the shelf
    /// goes by its index; one played straight from a file (index -1) by its file's id.
    /// </summary>
    public void MarkPlayed(int index, string id) => played = (index, id);

    /// <summary>
    /// The shelf index of the song played last if the list shows it, once (the next showing of the
    /// page, a search, starts at the top again); -1 for none.
    /// </summary>
    public int TakePlayed()
    {
        if (played is not var (index, id)) return -1;
        played = null;
        var shown = View;
        if (index >= 0) return shown.Contains(index) ? index : -1;
        foreach (var i in shown)
            if (Entry(i).Id == id) return i;
        return -1;
    }

    /// <summary>The difficulty the song at an index is made at: its own once chosen, else the shelf's.</summary>
    public Difficulty DifficultyOf(int index) => chosen.TryGetValue(index, out var d) ? d : Difficulty;

    /// <summary>Chooses a song's own difficulty (a MIDI song's; a level file keeps its own).</summary>
    public void Choose(int index, Difficulty difficulty) => chosen[index] = difficulty;

    /// <summary>The difficulty of the song a scene plays, for its replay's header; the shelf's for any other scene.</summary>
    public Difficulty DifficultyOfScene(string scene)
    {
        for (var i = 0; i < Count; i++)
            if (SceneOf(i) == scene) return DifficultyOf(i);
        return Difficulty;
    }

    private List<int> AllIndices()
    {
        var all = new List<int>(Count);
        for (var i = 0; i < Count; i++) all.Add(i);
        return all;
    }

    /// <summary>
    /// Works out the list: the songs whose title, artist or file name the query finds (forgiving of
    /// typos and accents), in the chosen order; a song that cannot be played sorts last.
    /// best reads a song's best score.
    /// </summary>
    public void Arrange(Func<SongEntry, int> best)
    {
        var list = new List<int>(Count);
        for (var i = 0; i < Count; i++)
            if (SongSearch.Finds(Query, Entry(i), Sources[i].Name)) list.Add(i);
        Comparison<int> by = Sort switch
        {
            SongSort.Title => (a, b) => string.Compare(TitleOf(a), TitleOf(b), StringComparison.CurrentCultureIgnoreCase),
            SongSort.Length => (a, b) => (Entry(a).Level?.Seconds ?? double.MaxValue).CompareTo(Entry(b).Level?.Seconds ?? double.MaxValue),
            SongSort.Difficulty => (a, b) => (Entry(a).Level?.Facts.Number ?? double.MaxValue).CompareTo(Entry(b).Level?.Facts.Number ?? double.MaxValue),
            SongSort.Best => (a, b) => best(Entry(b)).CompareTo(best(Entry(a))),
            SongSort.Newest => (a, b) => Sources[b].Added.CompareTo(Sources[a].Added),
            _ => (a, b) => 0,
        };
        // Stable: ties keep the shelf's order.
        var ordered = list.Select((index, at) => (index, at)).ToList();
        ordered.Sort((x, y) => by(x.index, y.index) is var c && c != 0 ? c : x.at.CompareTo(y.at));
        view = ordered.Select(x => x.index).ToList();
        Page = Math.Clamp(Page, 0, Pages - 1);
    }

    private string TitleOf(int index) => Entry(index).Level?.Title ?? Sources[index].Name;

    /// <summary>The scene name of the song at an index of the shelf.</summary>
    public static string SceneOf(int index) => $"Song_{index + 1}";

    /// <summary>The scene of a part (from 1) of a long song; part 0 is the song whole.</summary>
    public static string SceneOf(int index, int part) => part == 0 ? SceneOf(index) : $"Song_{index + 1}_{part}";

    /// <summary>Whether a scene name is a part of a long song ("Song_3_2"): too many to list among the scenes a player names.</summary>
    public static bool IsPartScene(string name)
    {
        var rest = name.StartsWith("Song_", StringComparison.Ordinal) ? name.AsSpan(5) : default;
        var cut = rest.IndexOf('_');
        return cut > 0 && cut < rest.Length - 1 && int.TryParse(rest[..cut], out _) && int.TryParse(rest[(cut + 1)..], out _);
    }

    private readonly Dictionary<int, int> parts = new();

    /// <summary>The part of a long song its row's Play starts: 0 for the whole song.</summary>
    public int Part(int index) => parts.TryGetValue(index, out var p) ? p : 0;

    /// <summary>The next part of a long song (after the last, the whole song again).</summary>
    public void NextPart(int index, int partsOffered) => parts[index] = partsOffered <= 0 ? 0 : (Part(index) + 1) % (partsOffered + 1);

    /// <summary>Forgets what the files held, so the next look reads them again (the page does, each time it is shown).</summary>
    public void Refresh() => opened.Clear();

    /// <summary>The song at an index, at its difficulty.</summary>
    public SongEntry Entry(int index)
    {
        var difficulty = DifficultyOf(index);
        var key = (index, difficulty);
        if (opened.TryGetValue(key, out var entry)) return entry;
        var source = Sources[index];
        if (source.Recording is { } recording)
        {
            entry = ChartInBackground ? Recordings.OpenOrStart(recording, difficulty) : Recordings.Open(recording, difficulty);
            // One still being charted is asked again until it is done.
            if (entry.Charting == null) opened.Add(key, entry);
            return entry;
        }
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
        entry = SongFiles.Open(bytes, source.Folder is { } folder ? Path.Combine(folder, source.Name) : source.Name, difficulty, Percussion);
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
        {
            var source = new SongSource(Path.GetFileName(path), () => SongFiles.ReadCapped(new FileInfo(path)), false, AddedAt(path), Path.GetDirectoryName(Path.GetFullPath(path)));
            list.Add(AudioDecoder.IsAudioName(path) ? source with { Recording = path } : source);
        }
        return list;
    }

    private static DateTime AddedAt(string path)
    {
        try
        {
            return File.GetLastWriteTimeUtc(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }

    /// <summary>The default songs folder: $XDG_DATA_HOME/lanebeat/songs, or ~/.local/share/lanebeat/songs (the system's own place on Windows and macOS).</summary>
    public static string DefaultFolder() => Path.Combine(Lanebeat.Platform.GameFolders.Data(), "songs");
}
