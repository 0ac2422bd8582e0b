using System.Diagnostics;
using MeltySynth;

namespace Lanebeat.Sound.Synthesis;

/// <summary>
/// Where the song synthesiser's General MIDI SoundFont comes from: the one asked for on the
/// command line, the one chosen on the settings screen, the player's own folder, then the
/// system's. It is read once, on a thread of its own, when songs are first wanted, and shared by
/// every song; with none, or a damaged one, songs play through the game's own synthesis.
/// </summary>
public sealed class SoundFonts
{
    /// <summary>A SoundFont bigger than this is not read: no General MIDI set needs more.</summary>
    public const long MaxBytes = 1L << 30;

    /// <summary>The settings key of the settings screen's choice: 0 the first found, n the n-th of <see cref="Found"/>, -1 the game's own synthesis.</summary>
    public const string ChoiceKey = "opt.soundfont";

    private readonly object gate = new();
    private Task<SoundFont?>? loading;
    private string? path;
    private bool chosen;
    private Action<string>? pendingSay;

    /// <summary>The game's own: read once for the whole run.</summary>
    public static SoundFonts Shared { get; } = new();

    /// <summary>The log's line on what songs play through, once the read is over.</summary>
    public string Said => LoadTime > TimeSpan.Zero
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Songs play through the {InUse} (read in {LoadTime.TotalMilliseconds:0} ms, off the game's thread)")
        : $"Songs play through {InUse}";

    /// <summary>What the game plays songs with, for the settings screen and the log.</summary>
    public string InUse { get; private set; } = "the game's own synthesis";

    /// <summary>How long the SoundFont took to read, once read.</summary>
    public TimeSpan LoadTime { get; private set; }

    /// <summary>The one line said about a SoundFont that could not be used, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>The same, short enough for the settings screen's row ("band.sf2 is damaged: the game's own plays"), or null.</summary>
    public string? Trouble { get; private set; }

    /// <summary>Counts every change of what is in use (a read started or ended), so a screen can tell when to look again.</summary>
    public int Version => Volatile.Read(ref version);
    private int version;

    /// <summary>The SoundFonts a player can choose among: their own folder's, then the system's, each once.</summary>
    /// <param name="playerFolder">The player's own SoundFonts folder (the game's data folder's <c>soundfonts</c>).</param>
    public static IReadOnlyList<string> Found(string playerFolder)
    {
        var list = new List<string>();
        void Add(string p)
        {
            try
            {
                if (!File.Exists(p)) return;
                var full = Path.GetFullPath(p);
                foreach (var known in list)
                    if (string.Equals(Path.GetFullPath(known), full, StringComparison.Ordinal)) return;
                list.Add(p);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        var own = playerFolder;
        try
        {
            if (Directory.Exists(own))
                foreach (var f in Directory.EnumerateFiles(own).Where(f => f.EndsWith(".sf2", StringComparison.OrdinalIgnoreCase))
                             .OrderBy(f => f, StringComparer.Ordinal).Take(50))
                    Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        foreach (var dir in DataDirs()) Add(Path.Combine(dir, "sounds", "sf2", "default-GM.sf2"));
        return list;
    }

    // The shared data folders, where the system's General MIDI SoundFont is linked.
    private static IEnumerable<string> DataDirs()
    {
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share:/usr/share";
        foreach (var d in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(d)) yield return d;
    }

    /// <summary>
    /// Which SoundFont to read: the file asked for, else the settings' choice among those found,
    /// else the first found; null plays the game's own synthesis.
    /// </summary>
    public static string? Choose(string? asked, int choice, string playerFolder)
    {
        if (asked != null) return asked;
        if (choice < 0) return null;
        var found = Found(playerFolder);
        if (found.Count == 0) return null;
        return found[Math.Clamp(choice == 0 ? 0 : choice - 1, 0, found.Count - 1)];
    }

    /// <summary>
    /// Chooses the SoundFont at the path (null: none). With <paramref name="now"/> it is read at
    /// once on a thread of its own; otherwise only when a song first wants it (a game that plays
    /// only the built-in levels never holds it). A later change of choice is read at once, so
    /// the settings screen can tell what became of it. Nothing happens for the one chosen already.
    /// </summary>
    public void Start(string? file, Action<string>? say = null, bool now = true)
    {
        lock (gate)
        {
            if (chosen && path == file)
            {
                if (now) Begin();
                return;
            }
            var change = chosen;
            chosen = true;
            path = file;
            pendingSay = say;
            loading = null;
            Interlocked.Increment(ref version);
            if (file == null)
            {
                InUse = "the game's own synthesis";
                Problem = null;
                Trouble = null;
                loading = Task.FromResult<SoundFont?>(null);
                return;
            }
            InUse = $"SoundFont {Path.GetFileName(file)}";
            if (now || change) Begin();
        }
    }

    /// <summary>Starts the read of the chosen SoundFont if it has not begun (the Songs page opening, a song starting).</summary>
    public void Warm()
    {
        lock (gate) Begin();
    }

    // Under the gate.
    private void Begin()
    {
        if (loading != null || path == null) return;
        var file = path;
        var say = pendingSay;
        loading = Task.Factory.StartNew(() => Load(file, say), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The SoundFont once read (starting the read and waiting for it if need be), or null for the game's own synthesis.</summary>
    public SoundFont? Font()
    {
        Task<SoundFont?>? t;
        lock (gate)
        {
            Begin();
            t = loading;
        }
        return t?.GetAwaiter().GetResult();
    }

    /// <summary>Whether the read has finished (the settings screen tells its trouble only then).</summary>
    public bool Ready
    {
        get
        {
            lock (gate) return loading is { IsCompleted: true };
        }
    }

    private SoundFont? Load(string file, Action<string>? say)
    {
        try
        {
            return Read(file, say);
        }
        finally
        {
            Interlocked.Increment(ref version);
        }
    }

    private SoundFont? Read(string file, Action<string>? say)
    {
        var clock = Stopwatch.StartNew();
        var name = Path.GetFileName(file);
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return Refuse(name, "there is no such file", "is missing", say);
            // The system's SoundFont is a link: the sizes are those of the file it ends at.
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (!stream.CanSeek) return Refuse(name, "it is not a regular file", "is no file", say);
            var length = stream.Length;
            if (length > MaxBytes) return Refuse(name, $"it is too big ({length >> 20} MB; a SoundFont may hold up to {MaxBytes >> 20} MB)", "is too big", say);
            if (length < 12) return Refuse(name, "it is cut short", "is cut short", say);
            Span<byte> head = stackalloc byte[12];
            stream.ReadExactly(head);
            if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..].SequenceEqual("sfbk"u8)) return Refuse(name, "it is not a SoundFont (no RIFF sfbk header)", "is no SoundFont", say);
            var declared = (long)(uint)(head[4] | head[5] << 8 | head[6] << 16 | head[7] << 24) + 8;
            if (declared > length) return Refuse(name, "it is damaged or cut short (it claims more than the file holds)", "is cut short", say);
            stream.Position = 0;
            var font = new SoundFont(stream);
            if (font.Presets.Count == 0) return Refuse(name, "it holds no instruments", "has no sounds", say);
            LoadTime = clock.Elapsed;
            InUse = $"SoundFont {name}";
            Problem = null;
            Trouble = null;
            return font;
        }
        catch (Exception e) when (e is not StackOverflowException)
        {
            // Whatever a damaged file makes the reader do, it ends here: one line and the game's own synthesis.
            return Refuse(name, "it is damaged (" + OneLine(e.Message) + ")", "is damaged", say);
        }
    }

    /// <param name="brief">The reason in a few words, for the settings screen.</param>
    private SoundFont? Refuse(string name, string why, string brief, Action<string>? say)
    {
        InUse = "the game's own synthesis";
        Problem = $"Lanebeat: cannot use the SoundFont {name}: {why}; songs play through the game's own synthesis";
        // It must fit the row's line in the smallest window: a long name gets the short form.
        var shown = name.Length <= 16 ? name : name[..13] + "...";
        Trouble = $"{shown} {brief}: the game's own plays";
        if (Trouble.Length > 44) Trouble = $"{shown} {brief}: Own plays";
        say?.Invoke(Problem);
        return null;
    }

    private static string OneLine(string text)
    {
        var one = string.Join(' ', text.Split(new[] { '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return one.Length <= 160 ? one : one[..157] + "...";
    }
}
