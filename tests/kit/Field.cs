using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Zones;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// A level loaded and stepped once (so its controller has started), with small moves a test
/// makes by hand: pressing lanes, releasing a note somewhere on the field, stepping.
/// </summary>
internal sealed class Field
{
    public const float Dt = 1f / Kit.Rate;

    private Field(Engine engine, ClipRecorder audio)
    {
        Engine = engine;
        Audio = audio;
    }

    public Engine Engine { get; }
    public ClipRecorder Audio { get; }
    public LevelAdmin Admin => Kit.AdminOf(Engine);

    public static Field Level(int number, ulong seed = 0)
    {
        var audio = new ClipRecorder();
        var engine = Kit.NewEngine(seed, audio: audio);
        engine.LoadScene($"Level_{number}");
        var field = new Field(engine, audio);
        field.Step();
        return field;
    }

    public void Step(int count = 1) => Kit.Steps(Engine, count);

    public GameObject Obj(string name) => Kit.Obj(Engine, name);
    public GameObject Zone(Lane lane) => Admin.Window(lane).Toggle;
    public HitZone HitZone(Lane lane) => Zone(lane).Get<HitZone>()!;
    public LaneWindow Window(Lane lane) => Admin.Window(lane);

    public bool[] PendingFlags => Admin.isActive!;
    public GameObject[] ReleaseChain => Admin.ReleaseChain!;

    public void Press(Lane lane) => Assert.True(Engine.Click(LaneInfo.Of(lane).ButtonName));

    /// <summary>Presses the lane and steps until its zone is active and armed.</summary>
    public void Arm(Lane lane)
    {
        Press(lane);
        Kit.StepUntil(Engine, () => Zone(lane).ActiveInHierarchy && HitZone(lane).Armed, maxSteps: 5);
    }

    /// <summary>Releases a note (makes it active) at a height in a lane's column.</summary>
    public GameObject Drop(string name, float y, Lane? column = null)
    {
        var note = Obj(name);
        note.Position = new Vector2(LaneInfo.Of(column ?? LaneOf(name)).X, y);
        note.SetActive(true);
        return note;
    }

    /// <summary>Releases a note right inside a lane's hit zone: the next step brings the contact.</summary>
    public GameObject DropInZone(string name, Lane? zone = null) => Drop(name, Layout.ZoneY, zone);

    public static Lane LaneOf(string name) => (LaneInfo.ByTag(name.Split('_')[0]) ?? throw new ArgumentException(name)).Lane;
}
