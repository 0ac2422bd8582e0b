using Lanebeat.Game.Music;
using Lanebeat.Game.Options;
using Lanebeat.Game.Play;
using Lanebeat.Platform;

namespace Lanebeat.Game.Menus;

/// <summary>Back to the Songs page, from a song's level.</summary>
public sealed class GoToSongs : Behaviour
{
    public string songs = "Songs";

    public void go_to_songs() => Engine.LoadScene(songs);
}

/// <summary>
/// The Songs page: typing searches (the arrows, Tab, Enter and Escape still walk and pick), the
/// sort buttons order the list either way round, each MIDI song has its own difficulty, and the
/// list scrolls (the wheel, Up and Down, Page Up and Page Down, Home and End, Shift and a letter
/// for the next title starting with it).
/// </summary>
public sealed class SongsPage : Behaviour, IKeyListener
{
    public const string SortPrefix = "SortBy_";
    /// <summary>A song's Play, and a long song's button choosing the part its Play starts.</summary>
    public const string PlayPrefix = "PlaySong_", PartPrefix = "SongPart_";
    /// <summary>A song's buttons watching its best and its last kept run.</summary>
    public const string WatchBestPrefix = "SongWatchBest_", WatchLastPrefix = "SongWatchLast_";
    public const string SongDifficultyPrefix = "SongDifficulty_";
    public const string EditPrefix = "SongEdit_";
    /// <summary>A song's own offset: a step earlier, a step later, and its value (pressed: back to 0).</summary>
    public const string OffsetDownPrefix = "SongOffsetDown_", OffsetUpPrefix = "SongOffsetUp_", OffsetPrefix = "SongOffset_";
    /// <summary>Keys that move the offset of the song in focus a step earlier or later, or set it back to 0.</summary>
    public const GameKey EarlierKey = GameKey.LeftBracket, LaterKey = GameKey.RightBracket, ResetOffsetKey = GameKey.Backslash;
    /// <summary>The longest search kept.</summary>
    public const int MaxQuery = 40;

    public SongShelf shelf = null!;
    /// <summary>The run's: the SoundFont songs and previews sound through (its read begins as the page first shows), and the kept runs to watch.</summary>
    public Options.GameServices services = null!;
    public SongList list = null!;
    /// <summary>By object of a song's row (its panel, words and buttons), the song's shelf index: where the player's focus points.</summary>
    public readonly Dictionary<GameObject, int> songOf = new();

    /// <summary>By song, the button showing its own offset, changed in place so the focus and the preview stay.</summary>
    public readonly Dictionary<int, Button> offsetShown = new();

    /// <summary>By song, its row's panel: the row in focus is lit, so a player sees which song previews.</summary>
    public readonly Dictionary<int, Sprite> rowPanels = new();
    public static readonly Rgba RowColour = new(40, 46, 92, 200), LitRowColour = new(62, 72, 138, 230);

    private SongPreview? preview;
    private Func<int, SongEntry?>? entryOf;
    private int lit = -1;

    public void StartSong(string sceneName) => Engine.LoadScene(sceneName);

    /// <summary>A song's row: watch its best kept run, or its last.</summary>
    public void WatchBest(string songScene) => services.Replays?.WatchBest(songScene);

    public void WatchLast(string songScene) => services.Replays?.WatchLast(songScene);

    /// <summary>A row scrolled away: what pointed at its song goes with it.</summary>
    public void Forget(SongRow row)
    {
        foreach (var (o, _) in row.Parts) songOf.Remove(o);
        offsetShown.Remove(row.Song);
        rowPanels.Remove(row.Song);
        if (lit == row.Song) lit = -1;
    }

    /// <summary>The song the player's focus is on (keyboard or pointer), by shelf index; -1 for none.</summary>
    public int FocusedSong => Engine.Focus is { } o && songOf.TryGetValue(o, out var i) ? i : -1;

    // The song in focus previews once the focus rests on it.
    protected override void OnFrame()
    {
        if (preview == null)
        {
            // The Songs page is where songs are first wanted: the SoundFont's read begins.
            services.Fonts.Warm();
            preview = SongPreview.For(Engine, SongLevels.Page, services.Fonts);
        }
        entryOf ??= i => i >= 0 && i < shelf.Count ? shelf.Entry(i) : null;
        var song = FocusedSong;
        // The page comes back to the button the player was on.
        if (song >= 0 && Engine.Focus is { Button: not null } on) shelf.FocusName = on.Name;
        preview.Follow(song, entryOf, Engine.UnscaledDeltaTime);
        if (song == lit) return;
        if (rowPanels.TryGetValue(lit, out var was)) was.Colour = RowColour;
        if (rowPanels.TryGetValue(song, out var now)) now.Colour = LitRowColour;
        lit = song;
    }

    public bool Listening => true;

    /// <summary>Letters, digits and a few marks type; Space and Backspace once there is something typed; Escape clears it.</summary>
    public bool Takes(GameKey key) => Typed(key) != '\0'
        || (shelf.Query.Length > 0 && key is GameKey.Space or GameKey.Backspace or GameKey.Escape or GameKey.Delete)
        || (key is EarlierKey or LaterKey or ResetOffsetKey && offsetShown.ContainsKey(FocusedSong))
        || Walks(key) >= 0;

    public bool Takes(GameKey key, bool shift) => shift && Letter(key) != '\0' ? list.Count > 0 : Takes(key);

    public void OnKey(GameKey key, bool shift)
    {
        if (shift && Letter(key) is var letter and not '\0')
        {
            Jump(letter);
            return;
        }
        OnKey(key);
    }

    /// <summary>The wheel scrolls three rows a notch; a focus in the list stays on a row in sight.</summary>
    public void OnWheel(float notches)
    {
        list.ScrollTo(list.Target - notches * WheelRows);
        var at = list.PositionOf(FocusedSong);
        if (at < 0) return;
        var first = (int)MathF.Ceiling(list.Target);
        var last = (int)MathF.Floor(list.Target) + SongList.Rows - 1;
        if (at < first) FocusOn(first, reveal: false);
        else if (at > last) FocusOn(Math.Min(last, list.Count - 1), reveal: false, direction: -1);
    }

    public const float WheelRows = 3f;

    // Where a list key takes the focus, by position in the list; -1 when the key is not the list's
    // (Up from the first row goes on to the sort buttons, Down from the last to Back).
    private int Walks(GameKey key)
    {
        if (list is null) return -1;
        var n = list.Count;
        if (n == 0) return -1;
        var at = list.PositionOf(FocusedSong);
        return key switch
        {
            GameKey.Up when at > 0 && FirstSong() < at => at - 1,
            GameKey.Down when at >= 0 && at < n - 1 => at + 1,
            GameKey.PageUp => Math.Max(0, (at < 0 ? (int)list.Target : at) - SongList.Rows),
            GameKey.PageDown => Math.Min(n - 1, (at < 0 ? (int)list.Target : at) + SongList.Rows),
            GameKey.Home => 0,
            GameKey.End => n - 1,
            _ => -1,
        };
    }

    // The place of the list's first song (after its first heading, when grouped).
    private int FirstSong()
    {
        for (var i = 0; i < list.Count; i++)
            if (list.Song(i) >= 0) return i;
        return -1;
    }

    /// <summary>Puts the focus on the song at a place of the list, on the button of the same kind as before (its Play when it has none), scrolled into sight.</summary>
    public void FocusOn(int position, bool reveal = true, int direction = 1)
    {
        if (position < 0 || position >= list.Count) return;
        // A group's heading takes no focus: the song after it (before it, going up) does.
        if (list.Song(position) < 0)
        {
            var next = position + direction;
            if (next < 0 || next >= list.Count) next = position - direction;
            if (next < 0 || next >= list.Count || list.Song(next) < 0) return;
            // The heading stays in sight above its first song.
            if (reveal && direction < 0) list.Reveal(position);
            position = next;
        }
        if (reveal) list.Reveal(position);
        var song = list.Song(position);
        var prefix = Engine.Focus is { } o && songOf.ContainsKey(o) ? ColumnOf(o.Name) : PlayPrefix;
        list.Layout();
        var name = prefix + (song + 1);
        var target = Object.Scene.Find(name) is { Button: { Interactable: true } } ? name : PlayPrefix + (song + 1);
        Engine.FocusHint = target;
        // Headless runs (and tests) have no host to hand the focus over: the page takes it.
        if (Object.Scene.Find(target) is { } b) Engine.Focus = b;
    }

    private static readonly string[] Columns =
    {
        PlayPrefix, SongDifficultyPrefix, OffsetDownPrefix, OffsetUpPrefix, OffsetPrefix, PartPrefix, WatchBestPrefix, WatchLastPrefix, EditPrefix,
    };

    private static string ColumnOf(string name)
    {
        foreach (var c in Columns)
            if (name.StartsWith(c, StringComparison.Ordinal) && int.TryParse(name.AsSpan(c.Length), out _)) return c;
        return PlayPrefix;
    }

    /// <summary>The next song after the one in focus (round to the top) whose title starts with the letter.</summary>
    public void Jump(char letter)
    {
        var n = list.Count;
        if (n == 0) return;
        shelf.CardAll();
        var from = list.PositionOf(FocusedSong);
        for (var k = 1; k <= n; k++)
        {
            var at = (Math.Max(from, -1) + k) % n;
            if (list.Song(at) < 0) continue;
            var title = SongSearch.Plain(shelf.Card(list.Song(at)).Title);
            if (title.Length > 0 && title[0] == letter)
            {
                FocusOn(at);
                return;
            }
        }
    }

    /// <summary>The letter a key stands for, lower case, or none.</summary>
    public static char Letter(GameKey key) => key is >= GameKey.A and <= GameKey.Z ? (char)('a' + (key - GameKey.A)) : key is >= GameKey.Zero and <= GameKey.Nine ? (char)('0' + (key - GameKey.Zero)) : '\0';

    public void OnKey(GameKey key)
    {
        if (Walks(key) is var to and >= 0)
        {
            var from = list.PositionOf(FocusedSong);
            FocusOn(to, direction: key is GameKey.Up or GameKey.PageUp || (key == GameKey.End) || (from >= 0 && to < from) ? -1 : 1);
            return;
        }
        if (key is EarlierKey or LaterKey or ResetOffsetKey)
        {
            var song = FocusedSong;
            if (key == ResetOffsetKey) SetOffset(song, 0);
            else Nudge(song, key == LaterKey ? SongOffsets.Step : -SongOffsets.Step);
            return;
        }
        var q = shelf.Query;
        if (key is GameKey.Escape or GameKey.Delete) q = "";
        else if (key == GameKey.Backspace) q = q.Length > 0 ? q[..^1] : q;
        else if (key == GameKey.Space) q += " ";
        else if (Typed(key) is var c and not '\0' && q.Length < MaxQuery) q += c;
        if (q == shelf.Query) return;
        shelf.Query = q;
        SongChoices.KeepSearch(q, Engine.Settings);
        shelf.Top = 0;
        shelf.FocusName = null;
        Show();
    }

    /// <summary>The character a key types into the search, or none.</summary>
    public static char Typed(GameKey key) => key switch
    {
        >= GameKey.A and <= GameKey.Z => (char)('a' + (key - GameKey.A)),
        >= GameKey.Zero and <= GameKey.Nine => (char)('0' + (key - GameKey.Zero)),
        >= GameKey.Kp0 and <= GameKey.Kp9 => (char)('0' + (key - GameKey.Kp0)),
        GameKey.Minus => '-',
        GameKey.Apostrophe => '\'',
        GameKey.Period => '.',
        GameKey.Comma => ',',
        _ => '\0',
    };

    /// <summary>A sort button: that order, pressed again the other way round, and a third time back to the shelf's.</summary>
    public void SortBy(string name)
    {
        if (!Enum.TryParse<SongSort>(name, out var sort)) return;
        if (shelf.Sort != sort) (shelf.Sort, shelf.Descending) = (sort, false);
        else if (!shelf.Descending) shelf.Descending = true;
        else (shelf.Sort, shelf.Descending) = (SongSort.Shelf, false);
        SongChoices.KeepOrder(shelf, Engine.Settings);
        shelf.Top = 0;
        shelf.FocusName = null;
        Engine.FocusHint = SortPrefix + name;
        Show();
    }

    public const string GroupButton = "SongGroupButton";

    /// <summary>The grouping button: none, by folder, by artist, by difficulty, and round again.</summary>
    public void GroupBy()
    {
        shelf.Group = (SongGroup)(((int)shelf.Group + 1) % Enum.GetValues<SongGroup>().Length);
        SongChoices.KeepOrder(shelf, Engine.Settings);
        shelf.Top = 0;
        shelf.FocusName = null;
        Engine.FocusHint = GroupButton;
        Show();
    }

    /// <summary>What the grouping button says.</summary>
    public static string GroupCaption(SongGroup group) => group switch
    {
        SongGroup.Folder => "Group: folder",
        SongGroup.Artist => "Group: artist",
        SongGroup.Difficulty => "Group: difficulty",
        _ => "Group: none",
    };

    /// <summary>A song's difficulty button: easy, normal, hard and round again, for this song alone.</summary>
    public void NextDifficulty(string index)
    {
        if (!int.TryParse(index, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) || i < 0 || i >= shelf.Count) return;
        var next = shelf.DifficultyOf(i) switch
        {
            Difficulty.Easy => Difficulty.Normal,
            Difficulty.Normal => Difficulty.Hard,
            _ => Difficulty.Easy,
        };
        shelf.Choose(i, next);
        SongChoices.KeepDifficulty(shelf.Sources[i], next, Engine.Settings);
        Engine.FocusHint = SongDifficultyPrefix + (i + 1);
        Show();
    }

    /// <summary>A song's offset button: a step earlier.</summary>
    public void OffsetEarlier(string index) => Nudge(Index(index), -SongOffsets.Step);

    /// <summary>A song's offset button: a step later.</summary>
    public void OffsetLater(string index) => Nudge(Index(index), SongOffsets.Step);

    /// <summary>The song's offset shown, pressed: back to 0.</summary>
    public void OffsetReset(string index) => SetOffset(Index(index), 0);

    private int Index(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : -1;

    private void Nudge(int index, int ms)
    {
        if (index < 0 || index >= shelf.Count || !shelf.Card(index).Playable) return;
        SetOffset(index, SongOffsets.Read(Engine.Settings, shelf.Card(index).BestsId) + ms);
    }

    /// <summary>Keeps a song's own offset beside its bests and shows it in its row.</summary>
    public void SetOffset(int index, int ms)
    {
        if (index < 0 || index >= shelf.Count || !shelf.Card(index).Playable) return;
        var kept = SongOffsets.Write(Engine.Settings, shelf.Card(index).BestsId, ms);
        if (offsetShown.TryGetValue(index, out var shown)) shown.Caption = SongOffsets.Text(kept);
    }

    /// <summary>A long song's row: Play starts its next part, or after the last the whole song.</summary>
    public void next_part(string row)
    {
        if (!int.TryParse(row, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
            || index < 0 || index >= shelf.Count) return;
        var card = shelf.Card(index);
        shelf.NextPart(index, card.Playable ? card.Parts : 0);
        Engine.LoadScene(SongLevels.Page);
    }


    // The page is built again from the shelf, the songs as already read.
    private void Show()
    {
        shelf.KeepOpened = true;
        Engine.LoadScene(SongLevels.Page);
    }
}

/// <summary>A recording's row while it is charted: how far it has got, and the page made again once it is done.</summary>
public sealed class ChartingProgress : Behaviour
{
    public ChartJob job = null!;
    public Label label = null!;
    public GameObject bar = null!;
    /// <summary>The bar's left end and its whole width, in interface pixels.</summary>
    public float left, width;

    protected override void OnFrame()
    {
        var done = (float)job.Progress;
        label.SetFixed("Charting the recording...  ", (int)(done * 100), 0, "%");
        var w = Math.Max(2f, width * done);
        bar.Sprite!.Width = w;
        bar.Position = new System.Numerics.Vector2(left + w / 2f, bar.Position.Y);
        if (job.Done) Engine.LoadScene(SongLevels.Page);
    }
}

/// <summary>One song's row of the list: its objects and where each stands from the row's middle.</summary>
public sealed class SongRow
{
    public int Song;
    public readonly List<(GameObject Object, System.Numerics.Vector2 At)> Parts = new();
    /// <summary>A playable song's scene, its buttons watching its best and last kept runs (shown once it has some), and its second line.</summary>
    public (string Scene, GameObject Best, GameObject Last, Label Details)? Watch;

    public void Add(GameObject o) => Parts.Add((o, o.Position));

    /// <summary>Moves the row so its middle stands at that height.</summary>
    public void Place(float y)
    {
        foreach (var (o, at) in Parts) o.Position = new System.Numerics.Vector2(at.X, at.Y + y);
    }

    public void Destroy()
    {
        foreach (var (o, _) in Parts) o.Destroy();
    }
}

/// <summary>
/// The Songs list: only the rows in sight (and those it scrolls through) are made, and they move as
/// it scrolls, smoothly, cut at the list's edges; a thousand songs cost what a few rows do.
/// </summary>
public sealed class SongList : Behaviour
{
    /// <summary>The list's band of the page and the height of a row, in interface pixels.</summary>
    public const float TopEdge = 822f, BottomEdge = 132f, Pitch = 86f;
    /// <summary>Rows the list shows whole.</summary>
    public static readonly int Rows = (int)((TopEdge - BottomEdge) / Pitch);

    public SongShelf shelf = null!;
    public SongsPage page = null!;
    /// <summary>Makes the row of a song (by shelf index) or of a group's heading (its complement), its middle at height 0.</summary>
    public Func<int, SongRow> make = null!;
    /// <summary>The scroll bar's thumb, moved and sized with the list; null for none.</summary>
    public GameObject? thumb;
    public float barTop, barBottom;

    private readonly Dictionary<int, SongRow> rows = new();
    private IReadOnlyList<int> view = Array.Empty<int>();

    /// <summary>Where the list is scrolling to (its top row).</summary>
    public float Target { get; private set; }
    public int Count => view.Count;
    public float Last => Math.Max(0, Count - Rows);
    public IReadOnlyCollection<SongRow> Made => rows.Values;

    /// <summary>Shows the shelf's list where the shelf last stood.</summary>
    public void Show(IReadOnlyList<int> songs)
    {
        view = songs;
        Target = Math.Clamp(shelf.Top, 0, Last);
        shelf.Top = Target;
        Layout();
    }

    public int Song(int position) => view[position];

    public int PositionOf(int song)
    {
        if (song < 0) return -1;
        for (var i = 0; i < view.Count; i++)
            if (view[i] == song) return i;
        return -1;
    }

    /// <summary>Scrolls to a top row: smoothly over a page or so, at once for a long jump.</summary>
    public void ScrollTo(float top)
    {
        Target = Math.Clamp(top, 0, Last);
        if (Math.Abs(Target - shelf.Top) > Rows * 1.5f) shelf.Top = Target;
        Layout();
    }

    /// <summary>Scrolls just enough to show the row at a place of the list whole.</summary>
    public void Reveal(int position)
    {
        if (position < Target) ScrollTo(position);
        else if (position > Target + Rows - 1) ScrollTo(position - Rows + 1);
    }

    // The first page of a run is built before the host offers its kept runs: its rows offer
    // theirs once it does.
    protected override void OnStart()
    {
        foreach (var row in rows.Values) Offer(row);
    }

    private void Offer(SongRow row)
    {
        if (row.Watch is not var (scene, best, last, details) || page.services.Replays is not { } replays) return;
        var kept = replays.CanWatch(scene);
        best.SetActive(kept);
        last.SetActive(kept);
        // The line makes room for the two buttons.
        if (kept) details.MaxWidth = Math.Min(details.MaxWidth, 1010f);
    }

    protected override void OnFrame()
    {
        if (shelf.Top == Target) return;
        // Eases in about a tenth of a second, whatever the frame rate.
        var k = 1f - MathF.Exp(-Engine.UnscaledDeltaTime * 22f);
        shelf.Top += (Target - shelf.Top) * k;
        if (Math.Abs(Target - shelf.Top) < 0.005f) shelf.Top = Target;
        Layout();
    }

    /// <summary>Makes the rows between where the list stands and where it goes, places them, and lets the others go.</summary>
    public void Layout()
    {
        var from = Math.Max(0, (int)MathF.Floor(Math.Min(shelf.Top, Target)));
        var to = Math.Min(Count, (int)MathF.Ceiling(Math.Max(shelf.Top, Target) + Rows) + 1);
        List<int>? gone = null;
        foreach (var at in rows.Keys)
            if (at < from || at >= to) (gone ??= new List<int>()).Add(at);
        if (gone != null)
            foreach (var at in gone)
            {
                page.Forget(rows[at]);
                rows[at].Destroy();
                rows.Remove(at);
            }
        for (var at = from; at < to; at++)
        {
            if (!rows.TryGetValue(at, out var row))
            {
                rows[at] = row = make(view[at]);
                if (Object != null) Offer(row);
            }
            row.Place(YOf(at));
        }
        if (thumb?.Sprite is { } bar && Count > 0)
        {
            var length = barTop - barBottom;
            var h = Math.Max(40f, length * Math.Min(1f, (float)Rows / Count));
            var t = Last > 0 ? shelf.Top / Last : 0f;
            bar.Height = h;
            thumb.Position = new System.Numerics.Vector2(thumb.Position.X, barTop - h / 2f - t * (length - h));
        }
    }

    /// <summary>The height of the middle of the row at a place of the list.</summary>
    public float YOf(int position) => TopEdge - Pitch / 2f - (position - shelf.Top) * Pitch;
}
