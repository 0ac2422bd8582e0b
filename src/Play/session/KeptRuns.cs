using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>Each finished level run kept as a replay of that level alone, in the replay library.</summary>
public sealed partial class Session
{
    // The level being played, for keeping it as a replay of its own once it is finished.
    private LevelRun? run;
    // One record of a level's presses, reused from level to level, so pressing costs nothing
    // once it has grown to fit.
    private readonly LevelRun levelRun = new();

    /// <summary>Where finished level runs are kept; none for replays, demos and tests.</summary>
    public ReplayLibrary? Library { get; init; }

    /// <summary>Raised with the file of each level run kept in the library.</summary>
    public event Action<string>? RunKept;

    /// <summary>
    /// A level's run starts with its scene: kept later as a replay of that level alone, from
    /// the state the scene was shown with (time scale and both random sources), so it plays
    /// again step for step.
    /// </summary>
    private void OnLevelLoaded(Scene scene)
    {
        EndRun(Engine.Frames);
        if (scene.FindAny(Game.Level.Names.Admin)?.Get<LevelAdmin>() is not { } admin) return;
        // A song's run carries its song whole, so it can go to a board and be watched again from
        // the library, under a name of the song's own (the shelf's scene names change with its files).
        Game.Music.SongEntry? song = null;
        var part = 0;
        if (!IsCatalogueLevel(scene.Name) && (song = SongOf(scene.Name, out part)) == null) return;
        var start = new SceneStart(Engine.Frames, Engine.TimeScale, Engine.Random.State, Engine.EffectsRandom.State);
        var settings = PlaySettings(Engine.Settings).ToList();
        // A song's run carries the song's own offset it was judged with.
        if (song != null && choices.SongOffsetOf(Engine.Settings, song.BestsId) is var ms && ms != 0)
            settings.Add(new(Game.Play.SongOffsets.Key(song.BestsId), ms));
        levelRun.Start(scene.Name, admin, start, settings.ToArray(), song, part);
        run = levelRun;
    }

    /// <summary>
    /// The song a song scene was built from: the one played from a file, or the Songs page's; for
    /// a part of a long song ("Song_3_2") the song with that part as its level, as it was played.
    /// </summary>
    private Game.Music.SongEntry? SongOf(string scene) => SongOf(scene, out _);

    private Game.Music.SongEntry? SongOf(string scene, out int part)
    {
        part = 0;
        if (scene == Game.Music.SongLevels.Scene) return Song?.Level != null ? Song : null;
        var index = ShelfIndexOf(scene, out part);
        if (index < 0) return null;
        var entry = Shelf.Entry(index);
        if (entry.Level is not { } whole) return null;
        if (part == 0) return entry;
        // A part's run carries the part alone, so watching it plays what was played.
        return part <= Game.Music.SongSections.Parts(whole) && Game.Music.SongSections.Of(whole, part) is { } section
            ? entry with { Level = section }
            : null;
    }

    /// <summary>
    /// The replay of the level run on screen once its winner or game-over panel is up, as the
    /// lines of its file; null before then. For sending it to a board: nothing is kept by this.
    /// </summary>
    /// <remarks>A practice run (a rate, a section, a loop) is never one: boards rank the song as it is.</remarks>
    public IReadOnlyList<string>? FinishedRun() => run is { Finished: true, Practised: false } r ? RunLines(r, Engine.Frames, kept: false) : null;

    /// <summary>
    /// The name a level's runs are kept under: a catalogue level's scene, or for a song one of its
    /// own (its bests' key and the practice played), so its runs are found again in a later run
    /// whatever place the song has on the shelf then; null for a scene whose runs are not kept.
    /// </summary>
    public string? KeptName(string scene)
    {
        if (IsCatalogueLevel(scene)) return scene;
        if (SongKeyOf(scene, out var part) is not { } key) return null;
        var practice = Engine.Scene is { } now && now.Name == scene && now.FindAny(Game.Level.Names.Admin)?.Get<Game.Play.SongAdmin>() is { Practice: { } p }
            ? p.Practice
            : null;
        return SongRunsName(key, practice, part);
    }

    // The shelf index of a song scene ("Song_3", or a long song's part "Song_3_2" with its part), or -1.
    private int ShelfIndexOf(string scene, out int part)
    {
        part = 0;
        const string prefix = "Song_";
        if (!scene.StartsWith(prefix, StringComparison.Ordinal)) return -1;
        var rest = scene.AsSpan(prefix.Length);
        if (rest.IndexOf('_') is var cut and > 0)
        {
            if (!int.TryParse(rest[(cut + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out part)
                || part < 1 || part > Game.Music.SongSections.MostParts) return -1;
            rest = rest[..cut];
        }
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= Shelf.Count ? n - 1 : -1;
    }

    // The bests key of a song scene's song, from its card: the Songs page asks for every row in
    // sight, and a row scrolled into sight must not wait on its file.
    private string? SongKeyOf(string scene, out int part)
    {
        part = 0;
        if (!scene.StartsWith("Song_", StringComparison.Ordinal)) return SongOf(scene)?.BestsId;
        var index = ShelfIndexOf(scene, out part);
        if (index < 0) return null;
        var card = Shelf.Card(index);
        return card.Playable && part >= 0 && part <= card.Parts ? card.BestsId : null;
    }

    /// <param name="part">A part of a long song (from 1), kept apart from the song whole; 0 for the whole.</param>
    public static string SongRunsName(Game.Music.SongEntry song, Game.Music.Practice? practice, int part = 0) => SongRunsName(song.BestsId, practice, part);

    private static string SongRunsName(string bestsId, Game.Music.Practice? practice, int part)
    {
        var key = bestsId + (part > 0 ? ".part" + part.ToString(System.Globalization.CultureInfo.InvariantCulture) : "") + (practice is { Plain: false } p ? " " + p : "");
        return "song_" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)))[..20];
    }

    private List<string> RunLines(LevelRun r, long endFrame, bool kept)
    {
        var header = r.Song is { } song
            // Sent to a board: the music's bytes, not the folder the player keeps it in; kept here,
            // where to find the music again too.
            ? Replay.HeaderLine(Game.Music.SongLevels.Scene, StepRate, seed, r.Settings, r.SceneStart, song, Shelf.Difficulty, MadeByAutoplay,
                practice: r.Practice, music: ReplayMusic.Of(song, withFolder: kept), rules: choices.Rules,
                judge: (r.Admin as Game.Play.SongAdmin)?.Preset.Name)
            : Replay.HeaderLine(r.Scene, StepRate, seed, r.Settings, r.SceneStart, autoplay: MadeByAutoplay, rules: choices.Rules);
        var lines = new List<string>(r.Clicks.Count + 2) { header };
        var steps = endFrame - r.StartFrame;
        foreach (var c in r.Clicks)
            if (c.Step < steps) lines.Add(Replay.ClickLine(c.Step, c.Button, c.Release, c.InStep));
        lines.Add(Replay.EndLine(steps, r.Admin.score));
        return lines;
    }

    private bool IsCatalogueLevel(string scene)
    {
        foreach (var level in Levels)
            if (level.SceneName == scene) return true;
        return false;
    }

    /// <summary>Whether the level being played has shown its winner or game-over panel.</summary>
    public bool LevelFinished => run is { Finished: true };

    /// <summary>Keeps the level run now if it is finished (to watch it at once); play goes on unrecorded.</summary>
    public void KeepRunNow()
    {
        if (run is { Finished: true }) EndRun(Engine.Frames);
    }

    /// <summary>A level run ends with its scene or with the session; only a finished one is kept.</summary>
    private void EndRun(long endFrame)
    {
        var r = run;
        run = null;
        if (r == null || Library == null || IsReplay || Assisted || !r.Finished) return;
        var name = r.Song is { } song ? SongRunsName(song, r.Practice, r.Part) : r.Scene;
        if (Library.Keep(name, RunLines(r, endFrame, kept: true)) is { } path) RunKept?.Invoke(path);
    }

    private sealed class LevelRun
    {
        public string Scene { get; private set; } = "";
        public LevelAdmin Admin { get; private set; } = null!;
        public SceneStart SceneStart { get; private set; }
        public long StartFrame => SceneStart.FromStep;
        public List<ReplayClick> Clicks { get; } = new(256);
        public KeyValuePair<string, int>[] Settings { get; private set; } = Array.Empty<KeyValuePair<string, int>>();
        public Game.Music.SongEntry? Song { get; private set; }
        /// <summary>The part of a long song played, 0 for the song whole.</summary>
        public int Part { get; private set; }
        public bool Finished;
        /// <summary>Played as a practice run.</summary>
        public bool Practised => Admin is Game.Play.SongAdmin { Practice: not null };
        public Game.Music.Practice? Practice => (Admin as Game.Play.SongAdmin)?.Practice?.Practice;

        public void Start(string scene, LevelAdmin admin, SceneStart start, KeyValuePair<string, int>[] settings, Game.Music.SongEntry? song, int part)
        {
            Song = song;
            Part = part;
            // Room for every press and release of the level, so playing it never grows the list.
            Clicks.EnsureCapacity(admin.Level.TotalNotes * 2 + 64);
            Settings = settings;
            SceneStart = start;
            Scene = scene;
            Admin = admin;
            Clicks.Clear();
            Finished = false;
        }
    }
}
