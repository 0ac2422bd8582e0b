using Lanebeat.Game.Level;
using Lanebeat.Game.Scenes;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// Plays like a flawless player, through the same button clicks as a person. It sees what a
/// player sees: where the notes are and how fast they fall, never the charts. A lane is pressed
/// once for each note, a little before that note reaches its hit zone, and never with nothing
/// to catch.
/// </summary>
public sealed class Autoplay
{
    /// <summary>
    /// How far ahead of a note's arrival to press, in seconds: long enough for the zone to arm
    /// (the press opens the lane this step, the zone arms the next), short enough that the
    /// 0.2 s lane window is still open when the note arrives.
    /// </summary>
    public const float Lead = 0.1f;

    private readonly Session session;
    private readonly List<GameObject>[] notes = LaneInfo.All.Select(_ => new List<GameObject>()).ToArray();
    private readonly GameObject?[] pressedFor = new GameObject?[LaneInfo.Count];
    private LevelAdmin? admin;
    private Scene? scene;

    public Autoplay(Session session) => this.session = session;

    /// <summary>Presses the lanes whose next note is about to arrive.</summary>
    public void BeforeStep()
    {
        var engine = session.Engine;
        if (engine.Scene != scene) Watch(engine.Scene);
        if (admin == null || admin.speed_obj <= 0f) return;
        var reach = session.StepLength * 2f + Lead;
        for (var l = 0; l < LaneInfo.Count; l++)
        {
            GameObject? next = null;
            var nearest = float.MaxValue;
            var list = notes[l];
            var gone = false;
            for (var i = 0; i < list.Count; i++)
            {
                var n = list[i];
                if (!n.ActiveInHierarchy)
                {
                    gone |= n.IsDestroyed;
                    continue;
                }
                var gap = Layout.AboveZone(n.Position.Y);
                // A note still inside the zone can be caught; one below it is gone.
                if (gap < Layout.PastZone || gap >= nearest) continue;
                nearest = gap;
                next = n;
            }
            // A caught note never comes back; looking past it every step would cost a whole level's worth.
            if (gone) list.RemoveAll(static n => n.IsDestroyed);
            if (next == null || next == pressedFor[l]) continue;
            if (nearest / admin.speed_obj > reach) continue;
            if (session.Click(LaneInfo.All[l].ButtonName)) pressedFor[l] = next;
        }
    }

    private void Watch(Scene? s)
    {
        scene = s;
        admin = s?.Find(Names.Admin)?.Get<LevelAdmin>();
        for (var l = 0; l < LaneInfo.Count; l++)
        {
            notes[l].Clear();
            pressedFor[l] = null;
        }
        if (s == null || admin == null) return;
        var objects = s.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Get<Note>() == null) continue;
            for (var l = 0; l < LaneInfo.Count; l++)
                if (o.Tag == LaneInfo.All[l].NoteTag) notes[l].Add(o);
        }
    }
}
