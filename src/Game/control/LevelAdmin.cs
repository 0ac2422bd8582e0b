using Lanebeat.Game.Level;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Game.Control;

/// <summary>One lane's window in the controller: open and closed flags, timer, button flag, hit zone and marker.</summary>
public sealed class LaneWindow
{
    public LaneWindow(LaneInfo info) => Info = info;

    public LaneInfo Info { get; }
    public bool In;
    public bool Out;
    public float Time;
    public bool Btn;
    public GameObject Toggle = null!;
    public GameObject Test = null!;
    /// <summary>The lane's button; the scene wires it, nothing reads it (the button calls the lane method).</summary>
    public Button? Button;
    /// <summary>The lane's notes by number: Notes[k - 1] is the note "Star_k".</summary>
    public GameObject[] Notes = Array.Empty<GameObject>();
    /// <summary>The release list of the lane's directly released part, if it has one.</summary>
    public GameObject[]? ReleaseList;
}

/// <summary>
/// The level controller, on the object named "Admin": clock, lane windows and the note schedule,
/// with lives, combo and score kept by its <see cref="Rules"/>, which decide every catch, miss,
/// loss and win. Every level's controller is this one design, driven by its catalogue entry.
/// </summary>
public class LevelAdmin : Behaviour
{
    /// <summary>Lives at the start of a level, one icon each.</summary>
    public const int Lives = 3;

    private readonly LaneWindow[] windows;
    private readonly float[]?[] intervals = new float[LevelInfo.MaxParts][];
    private readonly float[]?[] onsets = new float[LevelInfo.MaxParts][];
    private readonly GameObject[]?[] releaseLists = new GameObject[LevelInfo.MaxParts][];
    private GameObject[]? chain;

    public LevelAdmin(LevelInfo level)
    {
        Level = level;
        Rules = new PlayRules(level);
        windows = new LaneWindow[LaneInfo.Count];
        for (var i = 0; i < windows.Length; i++)
            windows[i] = new LaneWindow(LaneInfo.All[i]) { Notes = new GameObject[level.NoteCount((Lane)i)] };
    }

    /// <summary>The level's controller: each catalogue level's own, named for its rule book; the plain one for a level made of data.</summary>
    public static LevelAdmin For(LevelInfo level) => Array.IndexOf(Catalogue.Levels, level) switch
    {
        0 => new Admin_1(level),
        1 => new Admin_2(level),
        2 => new Admin_3(level),
        3 => new Admin_4(level),
        4 => new Admin_5(level),
        5 => new Admin_6(level),
        _ => new LevelAdmin(level),
    };

    public LevelInfo Level { get; }
    public PlayRules Rules { get; }

    /// <summary>The mods the level is played with, set by the scene; no-fail reaches the rules.</summary>
    public Rules.Mods Mods
    {
        get => mods;
        set
        {
            mods = value;
            Rules.NoFail = (value & Game.Rules.Mods.NoFail) != 0;
        }
    }

    private Rules.Mods mods;

    // Wired by the scene.
    public AudioSource? source;
    public Label score_txt = null!;
    public Label score_txt_1 = null!;
    public Label score_txt_2 = null!;
    public Label combo_txt = null!;
    public GameObject WinnerPanel = null!;
    public GameObject game_over = null!;
    public GameObject health_1 = null!;
    public GameObject health_2 = null!;
    public GameObject health_3 = null!;
    public Button? SunButton { get => windows[(int)Lane.Sun].Button; set => windows[(int)Lane.Sun].Button = value; }
    public Button? StarButton { get => windows[(int)Lane.Star].Button; set => windows[(int)Lane.Star].Button = value; }
    public Button? ShurikenButton { get => windows[(int)Lane.Shuriken].Button; set => windows[(int)Lane.Shuriken].Button = value; }

    /// <summary>The note objects by number: star_n[k - 1] is the note "Star_k".</summary>
    public GameObject[] star_n => windows[(int)Lane.Star].Notes;
    public GameObject[] sun_n => windows[(int)Lane.Sun].Notes;
    public GameObject[] shuriken_n => windows[(int)Lane.Shuriken].Notes;

    // Play state; lives, combo and score are the rules' own.
    public int health_value { get => Rules.Lives; set => Rules.Lives = value; }
    public int combo { get => Rules.Combo; set => Rules.Combo = value; }
    public int score { get => Rules.Score; set => Rules.Score = value; }
    public float game_time;
    public float speed_obj;
    public int k;

    public LaneWindow Window(Lane lane) => windows[(int)lane];

    public GameObject[] Notes(Lane lane) => windows[(int)LaneInfo.Of(lane).Lane].Notes;

    /// <summary>
    /// The lane method a lane button calls: the three lanes' own named methods, and for a lane
    /// added to the table the same press.
    /// </summary>
    public Action ButtonHandler(Lane lane) => lane switch
    {
        Lane.Star => star_btn,
        Lane.Shuriken => shuriken_btn,
        Lane.Sun => sun_btn,
        _ when (uint)lane < (uint)LaneInfo.Count => () => Press(lane),
        _ => throw new ArgumentOutOfRangeException(nameof(lane), lane, "no such lane"),
    };

    // The named lane fields, over the lane table.
    public bool sun_in { get => windows[(int)Lane.Sun].In; set => windows[(int)Lane.Sun].In = value; }
    public bool sun_out { get => windows[(int)Lane.Sun].Out; set => windows[(int)Lane.Sun].Out = value; }
    public bool star_in { get => windows[(int)Lane.Star].In; set => windows[(int)Lane.Star].In = value; }
    public bool star_out { get => windows[(int)Lane.Star].Out; set => windows[(int)Lane.Star].Out = value; }
    public bool shuriken_in { get => windows[(int)Lane.Shuriken].In; set => windows[(int)Lane.Shuriken].In = value; }
    public bool shuriken_out { get => windows[(int)Lane.Shuriken].Out; set => windows[(int)Lane.Shuriken].Out = value; }
    public bool SunBtn { get => windows[(int)Lane.Sun].Btn; set => windows[(int)Lane.Sun].Btn = value; }
    public bool StarBtn { get => windows[(int)Lane.Star].Btn; set => windows[(int)Lane.Star].Btn = value; }
    public bool ShurikenBtn { get => windows[(int)Lane.Shuriken].Btn; set => windows[(int)Lane.Shuriken].Btn = value; }
    internal float sun_time => windows[(int)Lane.Sun].Time;
    internal float star_time => windows[(int)Lane.Star].Time;
    internal float shuriken_time => windows[(int)Lane.Shuriken].Time;
    public GameObject SunToggle { get => windows[(int)Lane.Sun].Toggle; set => windows[(int)Lane.Sun].Toggle = value; }
    public GameObject StarToggle { get => windows[(int)Lane.Star].Toggle; set => windows[(int)Lane.Star].Toggle = value; }
    public GameObject ShurikenToggle { get => windows[(int)Lane.Shuriken].Toggle; set => windows[(int)Lane.Shuriken].Toggle = value; }
    public GameObject SunTest { get => windows[(int)Lane.Sun].Test; set => windows[(int)Lane.Sun].Test = value; }
    public GameObject StarTest { get => windows[(int)Lane.Star].Test; set => windows[(int)Lane.Star].Test = value; }
    public GameObject ShurikenTest { get => windows[(int)Lane.Shuriken].Test; set => windows[(int)Lane.Shuriken].Test = value; }

    // The schedule's tables, by part.
    public float[]? times => intervals[0];
    public float[]? times_2 => intervals[1];
    public float[]? times_3 => intervals[2];
    internal float[]? add_time_1 => onsets[0];
    internal float[]? add_time_2 => onsets[1];
    internal float[]? add_time_3 => onsets[2];
    internal bool[]? isActive { get; private set; }
    public GameObject[]? Stars => windows[(int)Lane.Star].ReleaseList;
    public GameObject[]? Shurikens => windows[(int)Lane.Shuriken].ReleaseList;
    public GameObject[]? Suns => windows[(int)Lane.Sun].ReleaseList;
    /// <summary>The note each pending flag releases, built from the mixed part's lane sequence.</summary>
    internal GameObject[]? ReleaseChain => chain;

    protected override void OnCreate()
    {
        if (Level.Setup == Setup.StartOnly) return;
        FillReleaseLists();
        health_value = Lives;
        CreateTables();
        LoadTables();
        AccumulateOnsets();
        if (Level.ExtraLog) Engine.Log.Write(Schedule.Format(Engine.TimeScale));
    }

    protected override void OnStart()
    {
        if (Level.Setup == Setup.StartOnly)
        {
            for (var i = 0; i < windows.Length; i++) windows[i].Time = 0f;
            Engine.TimeScale = 1f;
            score_txt.Object.SetActive(true);
            FillReleaseLists();
            CreateTables();
            CloseWindows();
            LoadTables();
            game_over.SetActive(false);
            health_value = Lives;
            combo = 0;
            score = 0;
            game_time = 0f;
            speed_obj = Level.SpeedObj;
            AccumulateOnsets();
            WritePartTimes();
            return;
        }
        score_txt.Object.SetActive(true);
        WritePartTimes();
        if (Level.ExtraLog) WriteExtraRows();
        CloseWindows();
        for (var i = 0; i < windows.Length; i++) windows[i].Time = 0f;
        game_over.SetActive(false);
        combo = 0;
        score = 0;
        game_time = 0f;
        speed_obj = Level.SpeedObj;
        Engine.TimeScale = 1f;
    }

    protected override void OnFrame()
    {
        // The scans see the clock as it stood at the end of the previous step.
        for (var p = 0; p < Level.Parts.Length; p++) ScanPart(p);
        game_time += DeltaTime;
        WinTest();
        if (chain != null) isActive_part_1();
        LifeIcons();
        if (combo > 0) combo_txt.SetNumber("x", combo);
        score_txt.SetNumber("", score);
        score_txt_1.SetNumber("", score);
        score_txt_2.SetNumber("", score);
        // Right to left: the sun lane's window first, the star lane's last.
        for (var i = windows.Length - 1; i >= 0; i--) RunWindow(windows[i]);
    }

    public void sun_btn() => Press(Lane.Sun);
    public void star_btn() => Press(Lane.Star);
    public void shuriken_btn() => Press(Lane.Shuriken);

    /// <summary>
    /// Back to normal speed, then this level again. (A fixed target scene would send a player
    /// restarting one level into another.)
    /// </summary>
    public void restart_game()
    {
        Engine.TimeScale = 1f;
        Engine.LoadScene(Level.SceneName);
    }

    /// <summary>A catch: one more in the combo, and the combo label jumps to one of its two places.</summary>
    public void add_combo()
    {
        Rules.AddCombo();
        PlaceComboLabel();
    }

    /// <summary>The combo label jumps to one of its two places, at a random height.</summary>
    protected void PlaceComboLabel()
    {
        var label = combo_txt.Object;
        label.SetActive(false);
        var r = Engine.Random.Range(1, 3);
        var x = r == 1 ? 1450f : 450f;
        label.SetActive(true);
        var y = Engine.Random.Range(350f, 550f);
        label.Position = new System.Numerics.Vector2(x, y);
    }

    private void Press(Lane lane)
    {
        var w = windows[(int)lane];
        w.Out = false;
        w.In = true;
        w.Btn = true;
        if (!Level.WindowsSwitchZones) w.Toggle.SetActive(true);
    }

    private void FillReleaseLists()
    {
        // A lane's notes are numbered through the parts in chart order.
        var next = new int[LaneInfo.Count];
        for (var p = 0; p < Level.Parts.Length; p++)
        {
            var part = Level.Parts[p];
            if (part.Release != Release.Direct)
            {
                foreach (var l in part.Lanes) next[(int)l]++;
                continue;
            }
            var list = new GameObject[part.Count];
            Array.Copy(Notes(part.Lane), next[(int)part.Lane], list, 0, part.Count);
            next[(int)part.Lane] += part.Count;
            releaseLists[p] = list;
            windows[(int)part.Lane].ReleaseList = list;
        }
    }

    private void CreateTables()
    {
        var next = new int[LaneInfo.Count];
        for (var p = 0; p < Level.Parts.Length; p++)
        {
            var part = Level.Parts[p];
            onsets[p] = new float[part.Count];
            if (part.Release == Release.Flagged)
            {
                isActive = new bool[part.Count];
                chain = BuildChain(part, next);
            }
            else next[(int)part.Lane] += part.Count;
        }
    }

    /// <summary>The k-th sun of the chart is sun note k, the k-th shuriken shuriken note k.</summary>
    private GameObject[] BuildChain(ChartPart part, int[] next)
    {
        var result = new GameObject[part.Count];
        for (var i = 0; i < part.Count; i++)
        {
            var lane = part.Lanes[i];
            result[i] = Notes(lane)[next[(int)lane]++];
        }
        return result;
    }

    private void LoadTables()
    {
        for (var p = 0; p < Level.Parts.Length; p++) intervals[p] = (float[])Level.Parts[p].Intervals.Clone();
    }

    private void AccumulateOnsets()
    {
        for (var p = 0; p < Level.Parts.Length; p++) Schedule.Accumulate(intervals[p]!, onsets[p]!);
    }

    private static readonly string[] PartTimeLabels = { "First Part Time: ", "Second Part Time: ", "Third Part Time: " };

    private void WritePartTimes()
    {
        for (var p = 0; p < Level.Parts.Length; p++)
        {
            var table = onsets[p]!;
            Engine.Log.Write(PartTimeLabels[p] + Schedule.Format(table[^1]));
        }
    }

    private void WriteExtraRows()
    {
        const string rule = "*********************************";
        var log = Engine.Log;
        log.Write(rule);
        for (var i = 20; i <= 22; i++) log.Write($"First Part {i + 1}: {Schedule.Format(onsets[0]![i])}");
        log.Write(rule);
        for (var i = 20; i <= 22; i++) log.Write($"Second Part {i + 1}: {Schedule.Format(onsets[1]![i])}");
    }

    private void CloseWindows()
    {
        for (var i = 0; i < windows.Length; i++)
        {
            windows[i].Out = true;
            windows[i].In = false;
        }
    }

    /// <summary>actived_part_1 … actived_part_3: release or flag every note whose window holds the clock.</summary>
    private void ScanPart(int p)
    {
        var table = onsets[p]!;
        var clock = game_time;
        var list = releaseLists[p];
        if (list != null)
        {
            for (var i = Schedule.NextDue(table, clock, 0); i >= 0; i = Schedule.NextDue(table, clock, i + 1))
                list[i].SetActive(true);
            return;
        }
        var flags = isActive!;
        for (var i = Schedule.NextDue(table, clock, 0); i >= 0; i = Schedule.NextDue(table, clock, i + 1))
            flags[i] = true;
    }

    /// <summary>Releases the earliest flagged note, at most one a step.</summary>
    private void isActive_part_1()
    {
        var flags = isActive!;
        var i = flags.AsSpan().IndexOf(true);
        if (i < 0) return;
        chain![i].SetActive(true);
        flags[i] = false;
    }

    private void WinTest()
    {
        if (Rules.WinTest(game_time)) WinnerPanel.SetActive(true);
    }

    private void LifeIcons()
    {
        ShowLives();
        if (Rules.LossTest()) ShowGameOver();
    }

    /// <summary>The life icons for the lives left.</summary>
    protected void ShowLives()
    {
        if (health_value == 2)
        {
            health_3.SetActive(false);
            health_2.SetActive(true);
            health_1.SetActive(true);
        }
        if (health_value == 1)
        {
            health_2.SetActive(false);
            health_1.SetActive(true);
        }
    }

    /// <summary>The last life gone: the game-over panel up and everything frozen.</summary>
    protected void ShowGameOver()
    {
        health_1.SetActive(false);
        game_over.SetActive(true);
        Engine.TimeScale = 0f;
        score_txt.Object.SetActive(false);
    }

    private void RunWindow(LaneWindow w)
    {
        if (w.In)
        {
            if (Level.WindowsSwitchZones) w.Toggle.SetActive(true);
            w.Time += DeltaTime;
            if (w.Time > 0.2f)
            {
                w.Out = true;
                w.In = false;
                if (Level.WindowsSwitchZones) w.Toggle.SetActive(false);
            }
            w.Test.Position = w.Info.Foot;
        }
        if (w.Out)
        {
            w.Time = 0f;
            w.Test.Position = w.Info.Parked;
        }
    }
}

public sealed class Admin_1 : LevelAdmin { public Admin_1(LevelInfo level) : base(level) { } }
public sealed class Admin_2 : LevelAdmin { public Admin_2(LevelInfo level) : base(level) { } }
public sealed class Admin_3 : LevelAdmin { public Admin_3(LevelInfo level) : base(level) { } }
public sealed class Admin_4 : LevelAdmin { public Admin_4(LevelInfo level) : base(level) { } }
public sealed class Admin_5 : LevelAdmin { public Admin_5(LevelInfo level) : base(level) { } }
public sealed class Admin_6 : LevelAdmin { public Admin_6(LevelInfo level) : base(level) { } }
