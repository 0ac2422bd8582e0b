using System.Numerics;
using Lanebeat.Game.Editor;
using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>The Edit page: the three lanes as a timeline scrolling under a cursor line, the keys beside them.</summary>
public static class EditorScene
{
    public const string SceneName = "Edit";
    /// <summary>The chart being edited, played from the cursor.</summary>
    public const string TestScene = EditTarget.TestScene;
    // What one screen can show at the widest zoom of a dense chart; more are left out of sight.
    private const int Notes = 800, Holds = 200, BeatLines = 160, StripBars = 600;

    /// <summary>The song the Edit page edits: the one the host named, or the one a row of the Songs page opened last.</summary>
    public sealed class Session
    {
        public EditTarget? Target { get; set; }
    }

    /// <summary>The Edit page and its test play, on the session's song.</summary>
    /// <param name="shelf">The Songs page's songs: a chart saved into its folders joins them.</param>
    public static void Register(Engine engine, Session session, Options.GameServices services, SongShelf shelf)
    {
        engine.Register(SceneName, scene =>
        {
            if (session.Target is { } target) Build(scene, target, services, shelf);
            else BuildNothing(scene);
        });
        // The chart as it stands, played from the editor's cursor; its panels lead back to the editor.
        engine.Register(TestScene, scene =>
        {
            if (session.Target?.Trial is { } trial) SongScenes.BuildSong(scene, trial, TestScene, services, returnScene: SceneName);
        });
    }

    /// <summary>
    /// The file a row's song can be edited from: a song of the player's songs folder that has a
    /// chart. A shipped song has no file to save beside; a song still charting or unplayable has nothing to start from.
    /// </summary>
    public static string? Editable(SongSource source, SongEntry entry) =>
        entry.Level == null || entry.Charting != null ? null : Editable(source, entry.Path);

    /// <summary>As above, for a playable song whose file is at path.</summary>
    public static string? Editable(SongSource source, string path)
    {
        if (source.Shipped || source.Folder == null) return null;
        path = source.Recording ?? path;
        try
        {
            return File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A row's Edit button: the Edit page on that song, Esc leading back to the Songs page.</summary>
    public static void Open(Session session, Engine engine, SongEntry entry, string path, bool percussion)
    {
        session.Target = EditTarget.Open(entry, path, percussion, SongLevels.Page);
        engine.LoadScene(SceneName);
    }

    // Asked for with no song chosen (a scene named on the command line): the way to choose one.
    private static void BuildNothing(Scene scene)
    {
        Widgets.Text(scene, "EditNothing", new Vector2(960f, 600f), "Choose a song to edit with the Edit button of its row on the Songs page", 30f, Layout.Ink)
            .MaxWidth = 1500f;
        var back = Widgets.Ui(scene, "BackButton", new Vector2(960f, 420f)).AddButton(300f, 90f, "Songs");
        back.AddHandler(() => scene.Engine.LoadScene(SongLevels.Page));
    }

    public static void Build(Scene scene, EditTarget target, Options.GameServices services, SongShelf shelf)
    {
        var span = ChartEditor.TopY - ChartEditor.BottomY;
        var middle = (ChartEditor.TopY + ChartEditor.BottomY) / 2f;
        var width = 3 * ChartEditor.LaneWidth;
        foreach (var lane in LaneInfo.All)
            Widgets.Ui(scene, "EditLane" + lane.NoteTag, new Vector2(ChartEditor.LaneX(lane.Lane), middle))
                .AddSprite(Shape.Rectangle, lane.Colour.WithAlpha(28), ChartEditor.LaneWidth - 8f, span, order: 0);

        var strip = Pool(scene, "EditStrip", StripBars, Shape.Rectangle, 4f, 4f, order: 0);
        var beats = Pool(scene, "EditBeat", BeatLines, Shape.Rectangle, width, 2f, order: 1);
        var selection = Widgets.Ui(scene, "EditSelection", new Vector2(960f, -100f), active: false);
        selection.AddSprite(Shape.Rectangle, new Rgba(120, 170, 255, 60), width + 20f, 4f, order: 1);
        var holds = Pool(scene, "EditHold", Holds, Shape.RoundedRectangle, 56f, 2f, order: 2);
        var notes = Pool(scene, "EditNote", Notes, Shape.Figure, ChartEditor.NoteSize, ChartEditor.NoteSize, order: 3);
        Widgets.Ui(scene, "EditCursor", new Vector2(960f, ChartEditor.CursorY))
            .AddSprite(Shape.Rectangle, new Rgba(255, 240, 200, 230), width + 30f, 4f, order: 4);

        var title = Widgets.Text(scene, "EditTitle", new Vector2(40f, 1020f), "Edit: " + target.Level.Title, 34f, new Rgba(255, 224, 120), align: TextAlign.Left);
        title.MaxWidth = 470f;
        var status = Widgets.Text(scene, "EditStatus", new Vector2(40f, 960f), "", 24f, Layout.Ink, align: TextAlign.Left);
        status.MaxWidth = 470f;
        var grid = Widgets.Text(scene, "EditGrid", new Vector2(40f, 920f), "", 24f, Layout.Ink, align: TextAlign.Left);
        grid.MaxWidth = 470f;
        var facts = Widgets.Text(scene, "EditFacts", new Vector2(40f, 880f), "", 24f, Layout.Ink.WithAlpha(210), align: TextAlign.Left);
        facts.MaxWidth = 470f;
        var state = Widgets.Text(scene, "EditState", new Vector2(40f, 840f), "", 24f, new Rgba(255, 200, 150), align: TextAlign.Left);
        state.MaxWidth = 470f;
        var chosen = Widgets.Text(scene, "EditChosen", new Vector2(40f, 800f), "", 24f, new Rgba(160, 190, 255), align: TextAlign.Left);
        chosen.MaxWidth = 470f;
        // The file on a line of its own: a long song name still shows most of itself in a small window.
        Widgets.Text(scene, "EditSaveTo", new Vector2(40f, 750f), "Saves to", 22f, Layout.Ink.WithAlpha(170), align: TextAlign.Left).MaxWidth = 470f;
        Widgets.Text(scene, "EditSaveFile", new Vector2(40f, 718f), Path.GetFileName(target.SavePath), 22f, Layout.Ink.WithAlpha(170), align: TextAlign.Left)
            .MaxWidth = 470f;
        var message = Widgets.Text(scene, "EditMessage", new Vector2(960f, 36f), "", 26f, new Rgba(255, 236, 170));
        message.MaxWidth = 1860f;

        // Short lines: at the smallest windows text keeps a readable size and grows against the page.
        var keys = Options.KeyBindings.Load(scene.Engine.Settings);
        string[] help =
        {
            string.Join(" ", LaneInfo.All.Select(l => keys.First(l.Lane))) + "  note",
            "Up Down  step",
            "PgUp PgDn  bar",
            "Home End  start, end",
            "Left Right  snap",
            "H  hold   [ ]  length",
            "B  select",
            "C  copy   V  paste",
            "X  delete   M  mirror",
            ", .  lane   ; '  move",
            "Z  undo   Y  redo",
            "+ -  zoom",
            "0  empty   1 2 3  made",
            "Space  listen   N  ticks",
            "Shift Up Down  speed",
            "P  tap the tempo",
            "Shift Left Right  music",
            "Shift , .  beat lines",
            "T  test play from here",
            "Shift T  autoplay it",
            "Enter  save   Esc  leave",
            "F1  hide these keys",
        };
        var helpColumn = Widgets.Ui(scene, "EditHelp", new Vector2(1420f, 1000f));
        for (var i = 0; i < help.Length; i++)
            Widgets.Text(scene, "EditHelpLine", new Vector2(1420f, 1000f - i * 38f), help[i], 23f, Layout.Ink.WithAlpha(200), helpColumn, TextAlign.Left).MaxWidth = 480f;

        // Named so the window hands it every key.
        var root = Widgets.Ui(scene, Options.IKeyListener.ObjectName, new Vector2(960f, 540f));
        root.Add(new ChartEditor
        {
            target = target,
            practices = services.Practices,
            services = services,
            fonts = services.Fonts,
            saved = path => shelf.AddFile(path),
            noteObjects = notes,
            holdObjects = holds,
            beatObjects = beats,
            stripObjects = strip,
            selection = selection,
            status = status,
            grid = grid,
            facts = facts,
            state = state,
            chosen = chosen,
            message = message,
            help = helpColumn,
        });
    }

    // Objects the timeline lays out as it scrolls, made once and hidden until needed.
    private static GameObject[] Pool(Scene scene, string name, int count, Shape shape, float width, float height, int order)
    {
        var made = new GameObject[count];
        for (var i = 0; i < count; i++)
        {
            made[i] = Widgets.Ui(scene, name, new Vector2(960f, -100f), active: false);
            made[i].AddSprite(shape, Rgba.White, width, height, order);
        }
        return made;
    }
}
