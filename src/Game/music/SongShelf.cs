using System.Reflection;

namespace Lanebeat.Game.Music;

/// <summary>Where a song on the shelf comes from: a name to show, a way to read its bytes, and when it was added (its file's time; the shipped songs are the oldest).</summary>
/// <param name="Folder">The folder the file lies in, where a level file's recording is looked for; null for a shipped song.</param>
public sealed record SongSource(string Name, Func<byte[]> Read, bool Shipped, DateTime Added = default, string? Folder = null)
{
    /// <summary>The folder under the songs folder the file lies in ("" for the songs folder itself), as the page shows and groups it.</summary>
    public string Group { get; init; } = "";

    /// <summary>The file of a recording, which is charted from its sound rather than read whole.</summary>
    public string? Recording { get; init; }
}

/// <summary>How the Songs page orders its list: as the shelf lists them, or by one of the songs' facts.</summary>
public enum SongSort { Shelf, Title, Length, Difficulty, Best, Newest }

/// <summary>How the Songs page groups its list under headings: not at all, by the folder a file lies in, by artist, or by bands of difficulty.</summary>
public enum SongGroup { None, Folder, Artist, Difficulty }

/// <summary>
/// The songs the Songs page lists: the shipped ones, then the files of the songs folder, each
/// opened at the page's difficulty the first time it is asked for. A file that cannot be read
/// or played is kept with its reason.
/// </summary>
public sealed class SongShelf
{
    /// <summary>The most files listed from a folder and the folders in it.</summary>
    public const int MaxFiles = 5000;
    /// <summary>How deep the folders in the songs folder are looked into (an artist's folder, an album's in it).</summary>
    public const int FolderDepth = 2;

    // A song as read (or its card alone, from the kept cards), with its file's length and time
    // then: a file that kept both is not read again.
    private sealed class Known
    {
        public SongEntry? Entry;
        public SongCard? Card;
        public (long, DateTime) Stamp;
        public int Checked;
    }

    private readonly Dictionary<(int, Difficulty), Known> known = new();
    private int generation;

    /// <summary>The songs' cards (what the page shows and sorts by), kept between runs where the run gives them a file.</summary>
    public SongCards Cards { get; init; } = new(null);

    public SongShelf(IReadOnlyList<SongSource> sources, Difficulty difficulty = Difficulty.Normal, bool percussion = false)
    {
        this.sources = new List<SongSource>(sources);
        Difficulty = difficulty;
        Percussion = percussion;
    }

    private readonly List<SongSource> sources;
    public IReadOnlyList<SongSource> Sources => sources;
    public int Count => sources.Count;

    /// <summary>Told the index of a song that joined the shelf while the game runs, so its scenes can be made.</summary>
    public event Action<int>? Added;

    /// <summary>
    /// A song file written while the game runs (a chart saved on the Edit page) joins the shelf at
    /// its end, under the group of the songs in its folder, so the page lists it when shown next.
    /// Only a file in a folder the shelf lists songs from joins; one listed already is read afresh
    /// at the next look, as any changed file is. Its index, or -1.
    /// </summary>
    public int AddFile(string path)
    {
        if (!SongFiles.IsSongName(path)) return -1;
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        SongSource? near = null;
        var own = 0;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Shipped) continue;
            own++;
            if (s.Folder != folder) continue;
            if (s.Name == name) return i;
            near ??= s;
        }
        if (near == null || own >= MaxFiles) return -1;
        sources.Add(new SongSource(name, () => SongFiles.ReadCapped(new FileInfo(full)), false, AddedAt(full), folder) { Group = near.Group });
        view = null;
        rows = null;
        Added?.Invoke(sources.Count - 1);
        return sources.Count - 1;
    }
    /// <summary>The difficulty MIDI songs are made at; a level file keeps its own.</summary>
    public Difficulty Difficulty { get; set; }
    public bool Percussion { get; }
    /// <summary>
    /// Whether a recording not charted yet is charted on another thread while the page shows its
    /// progress (the window), or at once (headless runs and replays, which must not depend on how
    /// fast the machine is).
    /// </summary>
    public bool ChartInBackground { get; set; }
    /// <summary>
    /// Where the list stands: the row at its top edge, counted from the first (between two rows
    /// while it scrolls). Kept while the player plays a song or leaves the page.
    /// </summary>
    public float Top { get; set; }
    /// <summary>The button the focus was last on in the list, so the page comes back to it.</summary>
    public string? FocusName { get; set; }
    /// <summary>The sort the other way round (a title from Z, the longest first, the lowest best first).</summary>
    public bool Descending { get; set; }

    /// <summary>What the player typed to search for; empty shows every song.</summary>
    public string Query { get; set; } = "";
    public SongSort Sort { get; set; }
    /// <summary>The songs the list shows, by shelf index, in the order shown (see <see cref="Arrange"/>).</summary>
    public IReadOnlyList<int> View => view ?? AllIndices();
    public SongGroup Group { get; set; }
    /// <summary>
    /// The list's rows in order: a song by its shelf index, or a group's heading as the bitwise
    /// complement of its place in <see cref="Headings"/> (so below 0). Without grouping, the songs alone.
    /// </summary>
    public IReadOnlyList<int> Rows => rows ?? View;
    public IReadOnlyList<string> Headings => headings;
    private List<int>? rows;
    private readonly List<string> headings = new();
    /// <summary>How many songs the list shows.</summary>
    public int Shown => view?.Count ?? Count;
    /// <summary>Whether the choices kept from an earlier run were taken back (the first showing of the page does).</summary>
    public bool Recalled { get; set; }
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
    /// best reads a song's best score. Only the songs' cards are read, not their charts.
    /// </summary>
    public void Arrange(Func<SongCard, int> best)
    {
        var list = new List<int>(Count);
        rows = null;
        headings.Clear();
        // The shelf's own order and no search need no song read: only the rows in sight are.
        if (Query.Length == 0 && Sort == SongSort.Shelf && Group is SongGroup.None or SongGroup.Folder)
        {
            view = AllIndices();
            Grouped();
            return;
        }
        CardAll();
        var cards = new SongCard[Count];
        for (var i = 0; i < Count; i++)
        {
            cards[i] = Card(i);
            if (SongSearch.Finds(Query, cards[i].Playable ? cards[i].Title : null, cards[i].Artist, Sources[i].Name)) list.Add(i);
        }
        Comparison<int> by = Sort switch
        {
            SongSort.Title => (a, b) => string.Compare(cards[a].Title, cards[b].Title, StringComparison.CurrentCultureIgnoreCase),
            SongSort.Length => (a, b) => Playing(cards[a], cards[a].Seconds).CompareTo(Playing(cards[b], cards[b].Seconds)),
            SongSort.Difficulty => (a, b) => Playing(cards[a], cards[a].Number).CompareTo(Playing(cards[b], cards[b].Number)),
            SongSort.Best => (a, b) => best(cards[b]).CompareTo(best(cards[a])),
            SongSort.Newest => (a, b) => Sources[b].Added.CompareTo(Sources[a].Added),
            _ => (a, b) => 0,
        };
        var sign = Descending ? -1 : 1;
        var sorted = Sort != SongSort.Shelf;
        // Stable: ties keep the shelf's order; a song that cannot be played stays last either way round.
        var ordered = list.Select((index, at) => (index, at, bad: !cards[index].Playable)).ToList();
        ordered.Sort((x, y) =>
        {
            if (sorted && x.bad != y.bad) return x.bad ? 1 : -1;
            var c = sign * by(x.index, y.index);
            return c != 0 ? c : x.at.CompareTo(y.at);
        });
        view = ordered.Select(x => x.index).ToList();
        Grouped();
    }

    private static double Playing(SongCard card, double fact) => card.Playable ? fact : double.MaxValue;

    // Groups the list, the groups in order of their names (the songs folder's own files first), the sort kept within each.
    private void Grouped()
    {
        if (Group == SongGroup.None || view == null) return;
        var byName = new Dictionary<string, List<int>>(StringComparer.CurrentCultureIgnoreCase);
        foreach (var i in view)
        {
            var name = GroupOf(i);
            if (!byName.TryGetValue(name, out var songs)) byName[name] = songs = new List<int>();
            songs.Add(i);
        }
        rows = new List<int>(view.Count + byName.Count);
        var ordered = new List<int>(view.Count);
        foreach (var (name, songs) in byName.OrderBy(g => g.Key, Comparer<string>.Create(CompareGroups)))
        {
            rows.Add(~headings.Count);
            headings.Add(name + "  (" + songs.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
            rows.AddRange(songs);
            ordered.AddRange(songs);
        }
        view = ordered;
    }

    public const string ShippedGroup = "Shipped with the game", TopGroup = "Songs folder", NoArtist = "Artist unknown", Unplayable = "Cannot be played";

    private int CompareGroups(string a, string b)
    {
        static int Rank(string g) => g switch { ShippedGroup => 0, TopGroup => 1, NoArtist or Unplayable => 3, _ => 2 };
        var r = Rank(a).CompareTo(Rank(b));
        if (r != 0) return r;
        return Group == SongGroup.Difficulty ? Band(a).CompareTo(Band(b)) : string.Compare(a, b, StringComparison.CurrentCultureIgnoreCase);
    }

    private static int Band(string heading)
    {
        var digits = heading.AsSpan("Difficulty ".Length);
        var end = 0;
        while (end < digits.Length && char.IsAsciiDigit(digits[end])) end++;
        return int.TryParse(digits[..end], out var n) ? n : 0;
    }

    /// <summary>The heading a song goes under in the grouping chosen.</summary>
    public string GroupOf(int index)
    {
        var source = Sources[index];
        switch (Group)
        {
            case SongGroup.Folder:
                return source.Shipped ? ShippedGroup : source.Group.Length > 0 ? source.Group : TopGroup;
            case SongGroup.Artist:
                return Card(index) is { Playable: true, Artist: { Length: > 0 } artist } ? artist : NoArtist;
            case SongGroup.Difficulty:
                if (Card(index) is not { Playable: true, Number: var n }) return Unplayable;
                // Bands two wide: "Difficulty 4-6" reads as a player's level of play.
                var from = Math.Clamp((int)Math.Floor(n / 2) * 2, 0, 18);
                return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Difficulty {from}\u2013{from + 2}");
            default:
                return "";
        }
    }

    /// <summary>
    /// Makes sure every song has its card: from this run, from the kept cards, or else read (a
    /// few at a time on the machine's cores): a sort or a search needs them all. Recordings are
    /// left to <see cref="Entry"/>.
    /// </summary>
    public void CardAll()
    {
        var missing = new List<int>();
        for (var i = 0; i < Count; i++)
            if (Sources[i].Recording == null && !TryCard(i, out _)) missing.Add(i);
        if (missing.Count == 0) return;
        var read = new (SongEntry, (long, DateTime))[missing.Count];
        var cores = Math.Max(1, Environment.ProcessorCount / 2);
        Parallel.For(0, missing.Count, new ParallelOptions { MaxDegreeOfParallelism = cores }, k => read[k] = Read(missing[k], DifficultyOf(missing[k])));
        for (var k = 0; k < missing.Count; k++) Remember(missing[k], DifficultyOf(missing[k]), read[k].Item1, read[k].Item2);
        KeepCards();
    }

    /// <summary>Writes the cards made since, off the game's thread, for the next run.</summary>
    public void KeepCards()
    {
        if (Cards.Path == null || !Cards.Changed) return;
        var cards = Cards;
        Task.Run(() => cards.Save());
    }

    /// <summary>
    /// Reads, on a thread of its own at low priority, the cards of songs not kept yet, for the
    /// page to find them ready: a first sort of a new folder then waits for few of them.
    /// </summary>
    public Thread WarmCards()
    {
        var difficulties = new Difficulty[Count];
        for (var i = 0; i < Count; i++) difficulties[i] = DifficultyOf(i);
        var cards = Cards;
        var thread = new Thread(() =>
        {
            // The game's thread may wait for the kept cards: they are read at its priority, not this one's.
            Task.Run(cards.Load).Wait();
            var made = 0;
            for (var index = 0; index < difficulties.Length; index++)
                if (Sources[index] is { Recording: null } source && DiskKey(source, difficulties[index], Stamp(source)) is { } key && cards.Find(key) == null)
                {
                    var difficulty = difficulties[index];
                    cards.Put(key, SongCard.Of(Read(index, difficulty).Item1));
                    made++;
                }
            if (made > 0) cards.Save();
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "song cards",
        };
        thread.Start();
        return thread;
    }

    /// <summary>The song's card if this run has it or the kept cards do, without reading the song.</summary>
    private bool TryCard(int index, out SongCard card)
    {
        var difficulty = DifficultyOf(index);
        if (Current(index, difficulty)?.Card is { } c)
        {
            card = c;
            return true;
        }
        var source = Sources[index];
        var stamp = Stamp(source);
        if (source.Recording == null && DiskKey(source, difficulty, stamp) is { } key && Cards.Find(key) is { } kept)
        {
            known[(index, difficulty)] = new Known { Card = kept, Stamp = stamp, Checked = generation };
            card = kept;
            return true;
        }
        card = null!;
        return false;
    }

    /// <summary>What the page shows and sorts a song by: its card, read from the song only when neither this run nor the kept cards have it.</summary>
    public SongCard Card(int index)
    {
        if (TryCard(index, out var card)) return card;
        var entry = Entry(index);
        return Current(index, DifficultyOf(index))?.Card ?? SongCard.Of(entry);
    }

    // Where the kept cards hold a song's: its file and the file's length and time; a shipped song by its name.
    private SongCards.Key? DiskKey(SongSource source, Difficulty difficulty, (long Length, DateTime Time) stamp)
    {
        if (source.Shipped) return new SongCards.Key("shipped/" + source.Name, difficulty, Percussion, 0, 0);
        if (source.Folder == null || stamp.Length < 0) return null;
        return new SongCards.Key(Path.Combine(source.Folder, source.Name), difficulty, Percussion, stamp.Length, stamp.Time.Ticks);
    }

    // The song's record at that difficulty if its file is as it was then (looked at once a showing of the page).
    private Known? Current(int index, Difficulty difficulty)
    {
        if (!known.TryGetValue((index, difficulty), out var k)) return null;
        if (k.Checked == generation) return k;
        if (Stamp(Sources[index]) != k.Stamp)
        {
            known.Remove((index, difficulty));
            return null;
        }
        k.Checked = generation;
        return k;
    }

    // A song read: its entry and its card, kept for the run, and its card for the next.
    private void Remember(int index, Difficulty difficulty, SongEntry entry, (long, DateTime) stamp)
    {
        var card = SongCard.Of(entry);
        known[(index, difficulty)] = new Known { Entry = entry, Card = card, Stamp = stamp, Checked = generation };
        if (Sources[index].Recording == null && DiskKey(Sources[index], difficulty, stamp) is { } key) Cards.Put(key, card);
    }

    private static (long, DateTime) Stamp(SongSource source)
    {
        if (source.Shipped || source.Folder == null) return default;
        try
        {
            var info = new FileInfo(Path.Combine(source.Folder, source.Name));
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (-1, default);
        }
    }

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

    /// <summary>Looks at the files again on the next look: one changed since is read afresh (the page does this each time it is shown).</summary>
    public void Refresh()
    {
        generation++;
        // A recording is opened again each time; what it was charted to is kept by its own cache.
        foreach (var key in known.Keys.Where(k => Sources[k.Item1].Recording != null).ToList()) known.Remove(key);
    }

    /// <summary>The song at an index, at its difficulty.</summary>
    public SongEntry Entry(int index)
    {
        var difficulty = DifficultyOf(index);
        if (Current(index, difficulty)?.Entry is { } known) return known;
        var source = Sources[index];
        if (source.Recording is { } recording)
        {
            var chart = ChartInBackground ? Recordings.OpenOrStart(recording, difficulty) : Recordings.Open(recording, difficulty);
            // One still being charted is asked again until it is done.
            if (chart.Charting == null) Remember(index, difficulty, chart, default);
            return chart;
        }
        var (entry, stamp) = Read(index, difficulty);
        Remember(index, difficulty, entry, stamp);
        return entry;
    }

    // Reads a song file (never a recording); safe on any thread, as it touches nothing of the shelf's.
    private (SongEntry, (long, DateTime)) Read(int index, Difficulty difficulty)
    {
        var source = Sources[index];
        var stamp = Stamp(source);
        SongEntry entry;
        byte[] bytes;
        try
        {
            bytes = source.Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            entry = new SongEntry(source.Name, "", null, "it cannot be read (" + e.Message.ReplaceLineEndings(" ") + ")", false);
            return (entry, stamp);
        }
        entry = SongFiles.Open(bytes, source.Folder is { } folder ? Path.Combine(folder, source.Name) : source.Name, difficulty, Percussion);
        return (entry, stamp);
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

    /// <summary>The shipped songs, then the song files in a folder (if it exists) and in the folders in it, a folder's own files first.</summary>
    public static IReadOnlyList<SongSource> WithFolder(string? folder)
    {
        var list = new List<SongSource>(ShippedSongs());
        if (folder == null) return list;
        var shipped = list.Count;
        AddFolder(list, folder, "", 0, shipped);
        return list;
    }

    private static void AddFolder(List<SongSource> list, string folder, string group, int depth, int shipped)
    {
        foreach (var path in SongFiles.List(folder))
        {
            if (list.Count - shipped >= MaxFiles) return;
            var source = new SongSource(Path.GetFileName(path), () => SongFiles.ReadCapped(new FileInfo(path)), false, AddedAt(path), Path.GetDirectoryName(Path.GetFullPath(path)))
            {
                Group = group,
            };
            list.Add(AudioDecoder.IsAudioName(path) ? source with { Recording = path } : source);
        }
        if (depth >= FolderDepth) return;
        string[] folders;
        try
        {
            // Hidden folders (a player's backups, a tool's own) are left out.
            folders = Directory.Exists(folder)
                ? Directory.GetDirectories(folder).Where(d => !Path.GetFileName(d).StartsWith('.')).OrderBy(d => Path.GetFileName(d), StringComparer.OrdinalIgnoreCase).ToArray()
                : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var sub in folders)
        {
            // A link back up the tree would list the same songs for ever.
            if (new DirectoryInfo(sub).LinkTarget != null) continue;
            var name = Path.GetFileName(sub);
            AddFolder(list, sub, group.Length == 0 ? name : group + "/" + name, depth + 1, shipped);
        }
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
