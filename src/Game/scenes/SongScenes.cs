using System.Globalization;
using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Menus;
using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>The Songs page and a level scene for every song on the shelf, and for one song played straight from a file.</summary>
public static class SongScenes
{
    public const string PlayPrefix = SongsPage.PlayPrefix;
    /// <summary>A long song's button choosing the part its Play starts.</summary>
    public const string PartPrefix = SongsPage.PartPrefix;

    /// <summary>Registers the page and the shelf's songs; a direct song (from --song) gets the scene "Song".</summary>
    /// <param name="editor">The Edit page's session, where there is one: the player's own songs get an Edit button.</param>
    public static void Register(Engine engine, SongShelf shelf, Options.GameServices services, SongEntry? direct = null, EditorScene.Session? editor = null)
    {
        engine.Register(SongLevels.Page, scene => BuildPage(scene, shelf, services, editor));
        for (var i = 0; i < shelf.Count; i++) RegisterSong(engine, shelf, services, i);
        // A chart saved on the Edit page joins the shelf: its scenes too.
        shelf.Added += index => RegisterSong(engine, shelf, services, index);
        if (direct != null) engine.Register(SongLevels.Scene, scene =>
        {
            // The same file on the shelf gets the focus when the run goes on to the page.
            shelf.MarkPlayed(-1, direct.Id);
            BuildSong(scene, direct, SongLevels.Scene, services);
        });
    }

    private static void RegisterSong(Engine engine, SongShelf shelf, Options.GameServices services, int index)
    {
        engine.Register(SongShelf.SceneOf(index), scene => BuildSong(scene, Played(shelf, index), SongShelf.SceneOf(index), services));
        // A long song's parts, each a scene of its own, so a replay names the part it played.
        for (var p = 1; p <= SongSections.MostParts; p++)
        {
            var part = p;
            engine.Register(SongShelf.SceneOf(index, p), scene => BuildSong(scene, Played(shelf, index), SongShelf.SceneOf(index, part), services, part));
        }
    }

    /// <summary>The song at an index, marked as the one the page focuses on when shown next.</summary>
    private static SongEntry Played(SongShelf shelf, int index)
    {
        var entry = shelf.Entry(index);
        shelf.MarkPlayed(index, entry.Id);
        return entry;
    }

    /// <param name="part">A part of a long song (from 1), or 0 for the song whole.</param>
    /// <param name="returnScene">Where its panels lead back to: the Songs page, or the Edit page for a test play.</param>
    public static void BuildSong(Scene scene, SongEntry entry, string sceneName, Options.GameServices services, int part = 0, string returnScene = SongLevels.Page)
    {
        if (entry.Level is not { } whole)
        {
            // Only a hand-typed scene name gets here; the page never starts a song it listed as unplayable.
            BuildUnplayable(scene, entry);
            return;
        }
        var song = whole;
        if (part > 0)
        {
            // Likewise only a hand-typed name asks for a part a song does not have.
            if (part > SongSections.Parts(whole) || SongSections.Of(whole, part) is not { } section)
            {
                BuildUnplayable(scene, entry with { Problem = "it has no part " + part.ToString(CultureInfo.InvariantCulture) });
                return;
            }
            song = section;
        }
        var choices = services.Choices;
        var preset = choices.JudgeOf(scene.Engine.Settings, song.Judge);
        // A practice run is the song made over at its rate and section; its marks keep its bests apart.
        var practice = services.Practices.For(sceneName);
        PracticeRun? run = null;
        if (!practice.Plain)
        {
            if (practice.ProblemIn(song) is { } problem)
            {
                BuildUnplayable(scene, entry with { Problem = "as practised: " + problem });
                return;
            }
            run = PracticeSongs.Make(song, practice, Layout.AboveZone(Layout.NoteStartY) / song.Speed);
        }
        // The results keep its bests, under its key: one for each judge preset, so bests compare like with like.
        var level = SongLevels.ToLevel(run?.Level ?? song, SongLevels.BestsId(PartId(entry.BestsId, part), preset), sceneName, returnScene);
        var ghosts = scene.Engine.Settings.GetInt(Options.GameOptions.GhostTapsKey) == 1;
        LevelScene.BuildSong(scene, level, new SongPlay(run?.Level ?? song, preset, ghosts, entry.Folder, run)
        {
            OffsetMs = choices.SongOffsetOf(scene.Engine.Settings, entry.BestsId),
        }, services);
    }


    private static void BuildUnplayable(Scene scene, SongEntry entry)
    {
        var page = Ui(scene, "SongProblem", new Vector2(960f, 600f));
        var nav = page.Add(new GoToSongs { songs = SongLevels.Page });
        Ui(scene, "SongProblemTitle", new Vector2(960f, 640f)).AddLabel(Shorten(entry.FileName, 60) + " cannot be played", 56f).Colour = new Rgba(255, 150, 150);
        Ui(scene, "SongProblemReason", new Vector2(960f, 540f)).AddLabel(Shorten(entry.Problem ?? "", 110), 32f).Colour = Layout.Ink;
        var back = Ui(scene, "BackButton", new Vector2(960f, 380f)).AddButton(300f, 90f, "Songs");
        back.AddHandler(nav.go_to_songs);
    }

    public static void BuildPage(Scene scene, SongShelf shelf, Options.GameServices services, EditorScene.Session? editor)
    {
        // Named so the window hands it what the player types: the search.
        var root = Ui(scene, Options.IKeyListener.ObjectName, new Vector2(960f, 540f));
        var page = root.Add(new SongsPage { shelf = shelf, services = services });
        var start = root.Add(new StartGame());
        Ui(scene, "SongsTitle", new Vector2(960f, 975f)).AddLabel("Songs", 88f).Colour = new Rgba(255, 224, 120);

        // A file changed since the page was last shown is read afresh; a search or a sort keeps what was read.
        if (!shelf.KeepOpened) shelf.Refresh();
        shelf.KeepOpened = false;
        var settings = scene.Engine.Settings;
        // Bests another copy of the game kept since show here too.
        settings.Reload();
        // The sort, grouping, search and difficulties of the last run, the first time the page shows.
        if (!shelf.Recalled)
        {
            shelf.Recalled = true;
            SongChoices.Recall(shelf, settings);
        }
        shelf.Arrange(card => BestOf(card, settings).Score);
        var view = shelf.View;

        // The list: its rows are made as they scroll into sight, cut at its top and bottom edges.
        var band = Ui(scene, "SongList", new Vector2(960f, (SongList.TopEdge + SongList.BottomEdge) / 2f));
        band.Clip = new ClipBand(SongList.BottomEdge, SongList.TopEdge);
        var list = band.Add(new SongList { shelf = shelf, page = page });
        page.list = list;
        // With an online board the titles leave room for each song's leader on it.
        var boards = services.Boards != null;
        var leaders = Ui(scene, "SongLeaders", new Vector2(960f, 540f)).Add(new Options.SongLeaders { services = services });
        list.make = index => index < 0 ? MakeHeading(scene, band, shelf.Headings[~index], ~index)
            : MakeRow(scene, band, page, shelf, leaders, index, boards, settings, editor);
        var rows = shelf.Rows;
        if (rows.Count > SongList.Rows)
        {
            // The scroll bar, right of the rows: where the list stands in the whole.
            const float x = 1815f;
            Ui(scene, "SongScrollTrack", new Vector2(x, (SongList.TopEdge + SongList.BottomEdge) / 2f))
                .AddSprite(Shape.RoundedRectangle, new Rgba(20, 24, 52, 200), 10f, SongList.TopEdge - SongList.BottomEdge, -6);
            list.thumb = Ui(scene, "SongScrollThumb", new Vector2(x, SongList.TopEdge));
            list.thumb.AddSprite(Shape.RoundedRectangle, new Rgba(120, 134, 220, 230), 10f, 40f, -5);
            list.barTop = SongList.TopEdge;
            list.barBottom = SongList.BottomEdge;
        }
        // Back from a song, the list is turned to its row and the focus is on its Play, so Enter plays it again;
        // back from elsewhere, it stands where it stood, the focus on the button it was on.
        var lastPlayed = shelf.TakePlayed();
        var at = lastPlayed >= 0 ? IndexOf(rows, lastPlayed) : -1;
        if (at >= 0)
        {
            var top = shelf.Top;
            if (at < top || at > top + SongList.Rows - 1) shelf.Top = at - SongList.Rows / 2;
        }
        list.Show(rows);
        if (at >= 0 && shelf.Card(lastPlayed).Playable) scene.Engine.FocusHint = PlayPrefix + (lastPlayed + 1);
        else if (scene.Engine.FocusHint == null && shelf.FocusName is { } kept && scene.Find(kept) != null) scene.Engine.FocusHint = kept;

        // The search line and the sort buttons, after the rows.
        var searching = shelf.Query.Length > 0;
        var search = Ui(scene, "SongSearch", new Vector2(170f, 862f)).AddLabel(searching
            ? string.Create(CultureInfo.InvariantCulture, $"Search: {shelf.Query}_   ({view.Count} of {shelf.Count})")
            : "Type to search titles, artists and files", 34f);
        search.Align = TextAlign.Left;
        search.MaxWidth = 800f;
        search.Colour = searching ? new Rgba(255, 236, 170) : Layout.Ink.WithAlpha(150);
        var sorts = new[] { SongSort.Title, SongSort.Length, SongSort.Difficulty, SongSort.Best, SongSort.Newest };
        Ui(scene, "SortLabel", new Vector2(1010f, 862f)).AddLabel("Sort", 30f).Colour = Layout.Ink.WithAlpha(170);
        for (var i = 0; i < sorts.Length; i++)
        {
            var name = sorts[i].ToString();
            var on = shelf.Sort == sorts[i];
            // The sort in use says which way round it is.
            var b = Ui(scene, SongsPage.SortPrefix + name, new Vector2(1150f + i * 165f, 862f))
                .AddButton(155f, 60f, on ? name + (shelf.Descending ? " \u2191" : " \u2193") : name);
            b.Colour = on ? Layout.ButtonGreen : Layout.ButtonBlue;
            b.AddHandler(page.SortBy, name);
        }

        if (shelf.Count == 0)
            Ui(scene, "SongsEmpty", new Vector2(960f, 560f)).AddLabel("No songs yet", 48f).Colour = Layout.Ink.WithAlpha(170);
        else if (view.Count == 0)
            Ui(scene, "SongsEmpty", new Vector2(960f, 560f)).AddLabel("No song matches; Backspace or Esc to change the search", 40f).Colour = Layout.Ink.WithAlpha(170);

        if (rows.Count > SongList.Rows)
        {
            var keys = Ui(scene, "SongListKeys", new Vector2(330f, 80f)).AddLabel(
                string.Create(CultureInfo.InvariantCulture, $"{view.Count} songs   \u00b7   Wheel, Page Up/Down, Home, End: scroll   \u00b7   Shift+letter: titles from it"), 26f);
            keys.Align = TextAlign.Left;
            keys.Colour = Layout.Ink.WithAlpha(170);
            keys.MaxWidth = 1450f;
            keys.Shorter = [string.Create(CultureInfo.InvariantCulture, $"{view.Count} songs   \u00b7   Wheel, Page Up/Down, Home, End   \u00b7   Shift+letter")];
        }
        var group = Ui(scene, SongsPage.GroupButton, new Vector2(1680f, 975f)).AddButton(260f, 56f, SongsPage.GroupCaption(shelf.Group));
        group.Colour = shelf.Group == SongGroup.None ? Layout.ButtonBlue : Layout.ButtonGreen;
        group.AddHandler(page.GroupBy);
        var back = Ui(scene, "BackButton", new Vector2(160f, 80f)).AddButton(220f, 80f, "Back");
        back.AddHandler(start.start_game);
    }

    /// <summary>A group's heading in the list: its name and how many songs it holds.</summary>
    private static SongRow MakeHeading(Scene scene, GameObject band, string text, int number)
    {
        var made = new SongRow { Song = ~number };
        var o = scene.Create($"SongGroup_{number + 1}", parent: band);
        o.Space = Space.Interface;
        o.Position = new Vector2(170f, -8f);
        var label = o.AddLabel(text, 34f);
        label.Align = TextAlign.Left;
        label.Colour = new Rgba(255, 224, 120);
        label.MaxWidth = 1500f;
        made.Add(o);
        return made;
    }

    /// <summary>A song's row, its middle at height 0: the list places it.</summary>
    private static SongRow MakeRow(Scene scene, GameObject band, SongsPage page, SongShelf shelf, Options.SongLeaders leaders, int index, bool boards, ISettings settings,
        EditorScene.Session? editor)
    {
        var r = new RowParts(scene, band, page, index, new SongRow { Song = index });
        // The row is made from the song's card alone: scrolling never waits on a song's file.
        var card = shelf.Card(index);
        var row = AddRowTitle(r, card, leaders, boards, shelf);
        var parts = card.Playable ? card.Parts : 0;
        var part = shelf.Part(index);
        var editable = editor != null && card.Playable ? EditorScene.Editable(shelf.Sources[index], card.Path) : null;
        var editUnderPlay = editable != null && parts > 0;
        var details = AddRowDetails(r, row, card, shelf.Sources[index], settings, part, parts > 0 || editable != null);
        // A song of the player's own folder opens on the Edit page: under its difficulty, or under
        // Play where a long song's part button stands there.
        if (editable != null)
        {
            var edit = r.Part(SongsPage.EditPrefix + (index + 1), editUnderPlay ? 1698f : 1528f, -20f, row).AddButton(editUnderPlay ? 150f : 170f, 30f, "Edit");
            edit.Colour = new Rgba(60, 70, 130);
            edit.AddHandler(() => EditorScene.Open(editor!, scene.Engine, shelf.Entry(index), editable, shelf.Percussion));
            page.songOf[edit.Object] = index;
        }
        var play = r.Part(PlayPrefix + (index + 1), 1698f, editUnderPlay ? 16f : 0f, row).AddButton(150f, editUnderPlay ? 40f : 66f,
            card.Playable ? "Play" : card.Charting != null ? "Charting" : "Can't play");
        play.Colour = card.Playable ? Layout.ButtonGreen : new Rgba(90, 90, 110);
        play.Interactable = card.Playable;
        play.AddHandler(page.StartSong, SongShelf.SceneOf(index, part));
        page.songOf[play.Object] = index;
        if (card.Playable)
        {
            AddOffsetButtons(r, row, card, settings);
            AddWatchButtons(r, row, details, part);
        }
        // A long song is offered whole or a part at a time, under its difficulty if it has one.
        if (parts > 0)
        {
            var pick = r.Part(PartPrefix + (index + 1), 1528f, card.Midi ? -19f : 0f, row)
                .AddButton(170f, card.Midi ? 30f : 44f, part == 0 ? "Whole song" : SongSections.Name(part));
            pick.Colour = new Rgba(60, 70, 130);
            pick.AddHandler(page.next_part, index.ToString(CultureInfo.InvariantCulture));
            page.songOf[pick.Object] = index;
        }
        // A MIDI song is made at the difficulty chosen for it; a level file keeps its own.
        if (card.Midi)
        {
            var name = LevelFile.DifficultyName(shelf.DifficultyOf(index));
            var d = r.Part(SongsPage.SongDifficultyPrefix + (index + 1), 1528f, 16f, row).AddButton(170f, 40f, char.ToUpperInvariant(name[0]) + name[1..]);
            d.Colour = new Rgba(60, 70, 130);
            d.AddHandler(page.NextDifficulty, index.ToString(CultureInfo.InvariantCulture));
            page.songOf[d.Object] = index;
        }
        return r.Made;
    }

    /// <summary>What a row's pieces are made in: each is a child of the band (or of the row) and belongs to the row.</summary>
    private sealed record RowParts(Scene Scene, GameObject Band, SongsPage Page, int Index, SongRow Made)
    {
        public GameObject Part(string name, float x, float y, GameObject? parent = null)
        {
            var o = Scene.Create(name, parent: parent ?? Band);
            o.Space = Space.Interface;
            o.Position = new Vector2(x, y);
            Made.Add(o);
            return o;
        }
    }

    /// <summary>The row's panel, its title, and the board's leader beside it; the panel is returned, the row's other pieces stand on it.</summary>
    private static GameObject AddRowTitle(RowParts r, SongCard card, Options.SongLeaders leaders, bool boards, SongShelf shelf)
    {
        var index = r.Index;
        var row = r.Part($"SongRow_{index + 1}", 960f, 0f);
        r.Page.rowPanels[index] = row.AddSprite(Shape.RoundedRectangle, SongsPage.RowColour, 1640f, 80f, -5);
        // The row's panel and buttons point at its song, for the preview of the song in focus.
        r.Page.songOf[row] = index;
        var title = r.Part($"SongTitle_{index + 1}", 170f, 16f, row).AddLabel(card.Title, 34f);
        title.Align = TextAlign.Left;
        // Up to the offset's buttons, or the board's leader beside them.
        title.MaxWidth = boards ? 700f : 1020f;
        // The label is there even before the host names its boards (a run that starts on this page).
        if (card.Playable)
        {
            var leader = r.Part($"SongLeader_{index + 1}", 1190f, 16f, row).AddLabel("", 24f);
            leader.Align = TextAlign.Right;
            leader.Colour = new Rgba(255, 224, 120);
            leader.MaxWidth = 300f;
            // The board knows a song by its chart, which is read when the board first asks.
            leaders.Add(SongShelf.SceneOf(index), () => shelf.Entry(index).Level, leader);
        }
        return row;
    }

    /// <summary>The row's second line, and a first charting's progress bar over it.</summary>
    /// <param name="narrow">A button stands where the line would run on (a long song's part, Edit).</param>
    private static Label AddRowDetails(RowParts r, GameObject row, SongCard card, SongSource source, ISettings settings, int part, bool narrow)
    {
        var index = r.Index;
        var details = r.Part($"SongDetails_{index + 1}", 170f, -20f, row).AddLabel(
            SecondLine(card, source, settings, part), 22f);
        // A small window draws the line larger than it has room for: the facts a player picks by.
        details.Shorter = ShortLines(card, settings, part);
        details.Align = TextAlign.Left;
        details.MaxWidth = narrow ? 1250f : 1430f;
        details.Colour = card.Playable || card.Charting != null ? Layout.Ink.WithAlpha(190) : new Rgba(255, 150, 150);
        if (card.Charting is { } job)
        {
            // A recording charted for the first time: its progress, and the page again when it is done.
            details.Colour = Layout.Ink.WithAlpha(190);
            r.Part($"ChartTrack_{index + 1}", 1150f, -20f, row).AddSprite(Shape.RoundedRectangle, new Rgba(20, 24, 52, 255), 500f, 16f, -4);
            var bar = r.Part($"ChartBar_{index + 1}", 900f, -20f, row);
            bar.AddSprite(Shape.RoundedRectangle, Layout.ButtonGreen, 2f, 16f, -3);
            row.Add(new ChartingProgress { job = job, label = details, bar = bar, left = 900f, width = 500f });
        }
        return details;
    }

    /// <summary>The song's own offset, on top of the player's: a step either way, and its value, which pressed goes back to 0.</summary>
    private static void AddOffsetButtons(RowParts r, GameObject row, SongCard card, ISettings settings)
    {
        var index = r.Index;
        var page = r.Page;
        var arg = index.ToString(CultureInfo.InvariantCulture);
        var earlier = r.Part(SongsPage.OffsetDownPrefix + (index + 1), 1225f, 16f, row).AddButton(48f, 40f, "-");
        earlier.Colour = new Rgba(60, 70, 130);
        earlier.AddHandler(page.OffsetEarlier, arg);
        var shown = r.Part(SongsPage.OffsetPrefix + (index + 1), 1318f, 16f, row)
            .AddButton(130f, 40f, Play.SongOffsets.Text(Play.SongOffsets.Read(settings, card.BestsId)));
        shown.Colour = new Rgba(46, 54, 104);
        shown.AddHandler(page.OffsetReset, arg);
        var later = r.Part(SongsPage.OffsetUpPrefix + (index + 1), 1411f, 16f, row).AddButton(48f, 40f, "+");
        later.Colour = new Rgba(60, 70, 130);
        later.AddHandler(page.OffsetLater, arg);
        page.offsetShown[index] = shown;
        page.songOf[earlier.Object] = index;
        page.songOf[shown.Object] = index;
        page.songOf[later.Object] = index;
    }

    /// <summary>The song's kept runs under its offset, its best and its last (of the part its Play starts), hidden until the host says it has them.</summary>
    private static void AddWatchButtons(RowParts r, GameObject row, Label details, int part)
    {
        var index = r.Index;
        var page = r.Page;
        var songScene = SongShelf.SceneOf(index, part);
        var best = r.Part(SongsPage.WatchBestPrefix + (index + 1), 1256f, -20f, row);
        best.SetActive(false);
        var bestButton = best.AddButton(110f, 30f, "Best run");
        bestButton.Colour = new Rgba(60, 70, 130);
        bestButton.AddHandler(page.WatchBest, songScene);
        var last = r.Part(SongsPage.WatchLastPrefix + (index + 1), 1380f, -20f, row);
        last.SetActive(false);
        var lastButton = last.AddButton(110f, 30f, "Last run");
        lastButton.Colour = new Rgba(60, 70, 130);
        lastButton.AddHandler(page.WatchLast, songScene);
        page.songOf[best] = index;
        page.songOf[last] = index;
        r.Made.Watch = (songScene, best, last, details);
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }

    private static Play.LevelBest BestOf(SongCard card, ISettings settings, int part = 0)
    {
        if (!card.Playable) return default;
        var preset = Options.PlayChoices.None.JudgeOf(settings, card.Judge);
        return Play.Bests.Read(settings, SongLevels.BestsId(PartId(card.BestsId, part), preset));
    }

    /// <summary>A part of a long song keeps bests of its own.</summary>
    private static string PartId(string songId, int part) => part > 0 ? songId + ".part" + part.ToString(CultureInfo.InvariantCulture) : songId;

    /// <summary>"0:34 · normal 3.1 · 119 notes, 3.5 a second · Best 987654 · 98.10% · S · FC" (after the file's name, for the player's own), or the reason it cannot be played.</summary>
    /// <param name="part">The part of a long song Play starts (its bests are shown), 0 for the whole song.</param>
    public static string Details(SongCard card, bool shipped, ISettings settings, int part = 0)
    {
        if (card.Charting != null) return "Charting the recording...  0%";
        // The title line names a bad file already.
        if (!card.Playable) return Shorten(card.Problem ?? "", 110);
        var seconds = (int)Math.Ceiling(card.Seconds);
        var difficulty = card.Difficulty is { } d ? LevelFile.DifficultyName(d) : "level file";
        // A file of the player's own is named, so two files of one song tell apart.
        var file = shipped ? "" : Shorten(card.FileName, 40) + "  ·  ";
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{file}{seconds / 60}:{seconds % 60:00}  ·  {difficulty} {card.Number:0.0}  ·  {card.Notes} notes, {card.NotesPerSecond:0.0} a second  ·  ");
        // Worth knowing before the start: a long wait with nothing to play, or a difficulty that adds nothing.
        if (card.Silence is var (at, length))
        {
            var from = (int)at;
            text += string.Create(CultureInfo.InvariantCulture, $"silent {(int)Math.Round(length)} s from {from / 60}:{from % 60:00}  ·  ");
        }
        if (card.Remark != null) text += card.Remark + "  ·  ";
        var best = BestOf(card, settings, part);
        if (!best.Any) return text + "No best yet";
        return text + string.Create(CultureInfo.InvariantCulture,
            $"Best {best.Score} · {Play.ResultsView.Percent(best.Accuracy)} · {Rules.Grades.Letter(best.Grade)}{(best.FullCombo ? " · FC" : "")}");
    }

    /// <summary>"Beethoven  ·  classics  ·  0:34  ·  normal 3.1 ...": who it is by and the folder it lies in when known, then the details.</summary>
    public static string SecondLine(SongCard card, SongSource source, ISettings settings, int part = 0)
    {
        var by = card is { Playable: true, Artist: { Length: > 0 } artist } ? artist + "  \u00b7  " : "";
        var folder = source.Group.Length > 0 ? source.Group + "  \u00b7  " : "";
        return by + folder + Details(card, source.Shipped, settings, part);
    }

    /// <summary>"2:53 · normal 5.5 · 4.0 a second · silent 12 s · Best 987654 S FC · Beethoven", then without the artist: the second line where it has little room.</summary>
    public static string[] ShortLines(SongCard card, ISettings settings, int part = 0)
    {
        if (!card.Playable) return [Details(card, shipped: true, settings, part)];
        var seconds = (int)Math.Ceiling(card.Seconds);
        var difficulty = card.Difficulty is { } d ? LevelFile.DifficultyName(d) : "level";
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{seconds / 60}:{seconds % 60:00}  ·  {difficulty} {card.Number:0.0}  ·  {card.NotesPerSecond:0.0} a second");
        if (card.Silence is var (_, length)) text += string.Create(CultureInfo.InvariantCulture, $"  ·  silent {(int)Math.Round(length)} s");
        var best = BestOf(card, settings, part);
        text += best.Any
            ? string.Create(CultureInfo.InvariantCulture, $"  ·  Best {best.Score} {Rules.Grades.Letter(best.Grade)}{(best.FullCombo ? " FC" : "")}")
            : "  ·  No best yet";
        return card.Artist is { Length: > 0 } artist ? [text + "  ·  " + artist, text] : [text];
    }

    private static string Shorten(string text, int most) => text.Length <= most ? text : text[..(most - 3)].TrimEnd() + "...";

    private static GameObject Ui(Scene scene, string name, Vector2 position)
    {
        var o = scene.Create(name);
        o.Space = Space.Interface;
        o.Position = position;
        return o;
    }
}
