using Lanebeat.Platform;

namespace Lanebeat.Game.Options;

/// <summary>
/// The online boards, when the player has named a server: the host sends runs and asks for
/// the top runs on its own thread, and answers these at once from what it last heard, so a
/// frame never waits on the network. With no server set there is no such service at all.
/// </summary>
public interface IBoards
{
    /// <summary>Sends the run just finished in the level; kept and sent later if the board cannot be reached.</summary>
    void SubmitLast(string levelScene);

    /// <summary>What became of the level's last run sent, in a few words ("" before any): sending, its rank, kept for later, refused.</summary>
    string Status(string levelScene);

    /// <summary>The board's leader for a level (a song's level for a song), as "Ada 1430", or "" while nothing is known.</summary>
    string Leader(string levelScene, Music.SongLevel? song = null);
}

/// <summary>The results panels' "Submit" and the line under it that tells the rank.</summary>
public sealed class SubmitThisRun : Behaviour
{
    public string level = "";
    public Button[] buttons = Array.Empty<Button>();
    public Label[] labels = Array.Empty<Label>();
    public GameServices services = null!;
    private IBoards? boards;
    private string shown = "";

    // No server set: nothing of the boards shows, and a run reads as it always did. Looked at
    // again at the start, as the host names its boards only after the first scene was built.
    protected override void OnCreate() => Look();
    protected override void OnStart() => Look();

    /// <summary>A practice run, which no board ranks: the line says so and there is nothing to send.</summary>
    public bool practised;

    private void Look()
    {
        boards = services.Boards;
        foreach (var b in buttons) b.Object.SetActive(boards != null && !practised);
        foreach (var l in labels) l.Object.SetActive(boards != null);
        if (practised)
            foreach (var l in labels) l.SetText("Practice: not ranked");
    }

    public void Submit()
    {
        if (boards == null || practised) return;
        boards.SubmitLast(level);
        foreach (var b in buttons) b.Interactable = false;
    }

    protected override void OnFrame()
    {
        if (boards == null || practised) return;
        var now = boards.Status(level);
        if (ReferenceEquals(now, shown)) return;
        shown = now;
        foreach (var l in labels) l.SetText(now);
    }
}

/// <summary>The level select's lines of each level's leader on the board, half the levels a line.</summary>
public sealed class BoardLeaders : Behaviour
{
    public string[] scenes = Array.Empty<string>();
    public Label[] labels = Array.Empty<Label>();
    public GameServices services = null!;
    private IBoards? boards;
    private string[] leaders = Array.Empty<string>();
    private double next;
    private bool shown;

    protected override void OnCreate() => Look();
    protected override void OnStart() => Look();

    private void Look()
    {
        boards = services.Boards;
        foreach (var l in labels) l.Object.SetActive(boards != null);
        leaders = new string[scenes.Length];
        for (var i = 0; i < leaders.Length; i++) leaders[i] = "";
        shown = false;
    }

    protected override void OnFrame()
    {
        // Twice a second is plenty for news from the network.
        if (boards == null || Engine.Time < next) return;
        next = Engine.Time + 0.5;
        var changed = false;
        for (var i = 0; i < scenes.Length; i++)
        {
            var l = boards.Leader(scenes[i]);
            if (ReferenceEquals(l, leaders[i])) continue;
            leaders[i] = l;
            changed = true;
        }
        if (!changed && shown) return;
        shown = true;
        var perLine = (scenes.Length + labels.Length - 1) / Math.Max(1, labels.Length);
        var any = false;
        for (var line = 0; line < labels.Length; line++)
        {
            var parts = new List<string>(perLine);
            for (var i = line * perLine; i < Math.Min(scenes.Length, (line + 1) * perLine); i++)
                if (leaders[i].Length > 0) parts.Add($"{i + 1}: {leaders[i]}");
            any |= parts.Count > 0;
            labels[line].SetText(string.Join("     ", parts));
        }
        if (!any && labels.Length > 0) labels[0].SetText("Online board: no runs heard of yet");
    }
}

/// <summary>The Songs page's word from the board: each listed song's leader, beside its title.</summary>
public sealed class SongLeaders : Behaviour
{
    // A song's chart is read only once there is a board to ask, a row a step, so scrolling waits on no file.
    private readonly List<(string Scene, Func<Music.SongLevel?> Read, Music.SongLevel? Song, Label Label, string Shown)> rows = new();
    private double next;
    public GameServices services = null!;

    /// <summary>A song's row came into sight: its label shows the song's leader from now on (read reads its chart).</summary>
    public void Add(string scene, Func<Music.SongLevel?> read, Label label)
    {
        rows.RemoveAll(r => r.Label.Object.IsDestroyed);
        rows.Add((scene, read, null, label, ""));
        next = 0;
    }

    protected override void OnFrame()
    {
        if (services.Boards is not { } boards) return;
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].Song == null && !rows[i].Label.Object.IsDestroyed)
            {
                rows[i] = rows[i] with { Song = rows[i].Read() };
                next = 0;
                break;
            }
        if (Engine.Time < next) return;
        next = Engine.Time + 0.5;
        // Rows scrolled away took their labels with them.
        rows.RemoveAll(r => r.Label.Object.IsDestroyed);
        for (var i = 0; i < rows.Count; i++)
        {
            var (scene, read, song, label, shown) = rows[i];
            if (song == null) continue;
            var l = boards.Leader(scene, song);
            if (ReferenceEquals(l, shown)) continue;
            rows[i] = (scene, read, song, label, l);
            label.SetText(l.Length > 0 ? "Board: " + l : "");
        }
    }
}
