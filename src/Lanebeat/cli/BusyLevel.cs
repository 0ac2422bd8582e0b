using System.Numerics;
using Lanebeat.Game.Level;
using Lanebeat.Game.Scenes;
using Lanebeat.Game.Zones;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// The busiest moment level 6 can have: every one of its notes released at once and falling,
/// strung out along the lanes from just above the hit zones, so that notes keep entering the
/// zones; the three lanes pressed together every step for a tenth of a second in every six
/// tenths, so that most notes are caught (three at a time, the heaviest kind of step) and the
/// rest cross the miss line; the combo label showing; and the zone bursts the
/// other levels have, so the particle pass has work too. Lives are topped up so that misses
/// never freeze the game.
/// </summary>
public sealed class BusyLevel
{
    /// <summary>Steps one state is good for: a second of play, in which about a tenth of the notes are caught or lost.</summary>
    public const int Steps = 240;
    public const float StepLength = 1f / 240;

    /// <summary>Gap between neighbouring notes of a lane: a zone always has one or two inside.</summary>
    private const float Spacing = 0.45f;

    private BusyLevel(Engine engine, LevelAdmin admin)
    {
        Engine = engine;
        Admin = admin;
    }

    public Engine Engine { get; }
    public LevelAdmin Admin { get; }

    /// <summary>
    /// The busy state; at a density above 1, that many times the notes in each lane, strung out
    /// as many times closer, so the same stretch of lane holds them all. The extra notes are
    /// copies of the lane's own (same names, so a catch plays a clip).
    /// </summary>
    public static BusyLevel Build(int density = 1)
    {
        var engine = new Engine();
        GameScenes.Register(engine);
        engine.LoadScene("Level_6");
        var admin = engine.Scene!.FindAny(Lanebeat.Game.Level.Names.Admin)!.Get<LevelAdmin>()!;
        engine.Step(StepLength); // the controller's start step
        admin.health_value = 1_000_000;

        foreach (var lane in LaneInfo.All)
        {
            var zone = admin.Window(lane.Lane).Toggle;
            var hz = zone.Get<HitZone>()!;
            hz.particle ??= zone.AddParticles(new ParticleSettings(18, 4.5f, 0.45f, 0.09f, lane.Colour, Gravity: 6f));
            var notes = new List<GameObject>(admin.Notes(lane.Lane));
            var own = notes.Count;
            for (var i = own; i < own * density; i++)
            {
                var copy = engine.Scene.Create(notes[i % own].Name, lane.NoteTag, active: false);
                copy.AddArea(Layout.NoteWidth, Layout.NoteHeight, Layout.NoteLayer);
                copy.Add(new Note());
                notes.Add(copy);
            }
            for (var i = 0; i < notes.Count; i++)
            {
                notes[i].Position = new Vector2(lane.X, Layout.ZoneY + 0.5f + i * Spacing / density);
                notes[i].SetActive(true);
            }
        }

        var busy = new BusyLevel(engine, admin);
        // Let the notes start and the first catches happen, so the measured steps are steady ones.
        for (var i = 0; i < 12; i++) busy.Step();
        return busy;
    }

    // A note overlaps its zone for 67 steps, so it is missed only if no press spell falls in them.
    private const int PressSpell = 24;
    private const int PressCycle = 144;
    private int stepped;

    /// <summary>One step as the player's presses and the engine make it.</summary>
    public void Step()
    {
        if (stepped++ % PressCycle < PressSpell)
        {
            Admin.star_btn();
            Admin.shuriken_btn();
            Admin.sun_btn();
        }
        Engine.Step(StepLength);
    }

    /// <summary>
    /// Runs busy states for a few seconds, so that the runtime has compiled the step path with
    /// its optimising compiler before anything is measured.
    /// </summary>
    public static void WarmUp(double seconds = 3)
    {
        var until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(System.Diagnostics.Stopwatch.Frequency * seconds);
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            var busy = Build();
            for (var i = 0; i < Steps; i++) busy.Step();
        }
    }

    /// <summary>Notes still in the scene and released, for checking that the state stays busy.</summary>
    public int LiveNotes()
    {
        var n = 0;
        foreach (var lane in LaneInfo.All)
            foreach (var note in Admin.Notes(lane.Lane))
                if (note.ActiveInHierarchy) n++;
        return n;
    }
}
