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
/// sort buttons order the list, each MIDI song has its own difficulty, and the pages of the list.
/// </summary>
public sealed class SongsPage : Behaviour, IKeyListener
{
    public const string SortPrefix = "SortBy_";
    public const string SongDifficultyPrefix = "SongDifficulty_";
    /// <summary>A song's own offset: a step earlier, a step later, and its value (pressed: back to 0).</summary>
    public const string OffsetDownPrefix = "SongOffsetDown_", OffsetUpPrefix = "SongOffsetUp_", OffsetPrefix = "SongOffset_";
    /// <summary>Keys that move the offset of the song in focus a step earlier or later, or set it back to 0.</summary>
    public const GameKey EarlierKey = GameKey.LeftBracket, LaterKey = GameKey.RightBracket, ResetOffsetKey = GameKey.Backslash;
    /// <summary>The longest search kept.</summary>
    public const int MaxQuery = 40;

    public SongShelf shelf = null!;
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

    /// <summary>The song the player's focus is on (keyboard or pointer), by shelf index; -1 for none.</summary>
    public int FocusedSong => Engine.Focus is { } o && songOf.TryGetValue(o, out var i) ? i : -1;

    // The song in focus previews once the focus rests on it.
    protected override void OnFrame()
    {
        if (preview == null)
        {
            // The Songs page is where songs are first wanted: the SoundFont's read begins.
            (Engine.Service<SoundFonts>() ?? SoundFonts.Shared).Warm();
            preview = SongPreview.For(Engine, SongLevels.Page);
        }
        entryOf ??= i => i >= 0 && i < shelf.Count ? shelf.Entry(i) : null;
        var song = FocusedSong;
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
        || (key is EarlierKey or LaterKey or ResetOffsetKey && offsetShown.ContainsKey(FocusedSong));

    public void OnKey(GameKey key)
    {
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
        shelf.Page = 0;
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

    /// <summary>A sort button: that order, or back to the shelf's once pressed again.</summary>
    public void SortBy(string name)
    {
        if (!Enum.TryParse<SongSort>(name, out var sort)) return;
        shelf.Sort = shelf.Sort == sort ? SongSort.Shelf : sort;
        shelf.Page = 0;
        Engine.FocusHint = SortPrefix + name;
        Show();
    }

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
        if (index < 0 || index >= shelf.Count || shelf.Entry(index).Level == null) return;
        SetOffset(index, SongOffsets.Read(Engine.Settings, shelf.Entry(index).BestsId) + ms);
    }

    /// <summary>Keeps a song's own offset beside its bests and shows it in its row.</summary>
    public void SetOffset(int index, int ms)
    {
        if (index < 0 || index >= shelf.Count || shelf.Entry(index).Level is null) return;
        var kept = SongOffsets.Write(Engine.Settings, shelf.Entry(index).BestsId, ms);
        if (offsetShown.TryGetValue(index, out var shown)) shown.Caption = SongOffsets.Text(kept);
    }

    /// <summary>A long song's row: Play starts its next part, or after the last the whole song.</summary>
    public void next_part(string row)
    {
        if (!int.TryParse(row, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
            || index < 0 || index >= shelf.Count) return;
        var level = shelf.Entry(index).Level;
        shelf.NextPart(index, level == null ? 0 : SongSections.Parts(level));
        Engine.LoadScene(SongLevels.Page);
    }

    public void next_page()
    {
        shelf.Page = Math.Min(shelf.Page + 1, shelf.Pages - 1);
        Engine.LoadScene(SongLevels.Page);
    }

    public void previous_page()
    {
        shelf.Page = Math.Max(shelf.Page - 1, 0);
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
