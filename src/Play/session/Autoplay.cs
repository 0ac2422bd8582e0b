using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// Plays like a flawless player, through the same button clicks as a person. It sees what a
/// player sees: where the notes are and how fast they fall, never the charts. A lane is pressed
/// once for each note, right before the step in which that note touches its hit zone (its
/// perfect time), and never with nothing to catch. With an offset it presses that much later
/// (or earlier), like a player who is steadily off the beat.
/// </summary>
public sealed class Autoplay
{
    private readonly Session session;
    private readonly double offset;
    private readonly List<GameObject>[] notes = LaneInfo.All.Select(_ => new List<GameObject>()).ToArray();
    private readonly GameObject?[] pressedFor = new GameObject?[LaneInfo.Count];
    private readonly GameObject?[] touching = new GameObject?[LaneInfo.Count];
    private readonly double[] touchedAt = new double[LaneInfo.Count];
    private LevelAdmin? admin;
    private Scene? scene;

    /// <param name="offset">Seconds after each note's perfect time to press; negative presses early.</param>
    public Autoplay(Session session, double offset = 0)
    {
        this.session = session;
        this.offset = offset;
    }

    /// <summary>Presses the lanes whose next note is due.</summary>
    public void BeforeStep()
    {
        var engine = session.Engine;
        if (engine.Scene != scene) Watch(engine.Scene);
        if (admin == null || admin.speed_obj <= 0f || engine.TimeScale <= 0f) return;
        if (admin is Game.Play.SongAdmin song)
        {
            PlaySong(song, session.StepLength * engine.TimeScale);
            return;
        }
        var fall = admin.speed_obj * engine.TimeScale;
        // The distance a note falls in the coming step: within it, the note touches its zone in that step.
        var step = fall * session.StepLength;
        var now = engine.Time;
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
            bool due;
            if (offset <= 0)
            {
                due = nearest <= step + (float)(-offset) * fall;
            }
            else
            {
                // Late: note when the perfect step comes, then wait the offset out.
                if (touching[l] != next && nearest <= step)
                {
                    touching[l] = next;
                    touchedAt[l] = now;
                }
                due = touching[l] == next && now >= touchedAt[l] + offset - 1e-9;
            }
            if (!due) continue;
            if (session.AutoPress(LaneInfo.All[l].ButtonName)) pressedFor[l] = next;
        }
    }

    /// <summary>
    /// A song: each lane pressed at the step boundary nearest its next note's time (plus the
    /// offset), let go a step later, or at its tail for a long note.
    /// </summary>
    private void PlaySong(Game.Play.SongAdmin song, double step)
    {
        var rules = song.Song;
        var half = step / 2 - 1e-9;
        for (var l = 0; l < LaneInfo.Count; l++)
        {
            var lane = (Lane)l;
            var button = LaneInfo.All[l].ButtonName;
            var held = rules.Holding(lane);
            if (held >= 0)
            {
                if (song.Clock + half >= rules.Note(held).Tail + offset) session.AutoRelease(button);
                continue;
            }
            if (rules.IsDown(lane)) session.AutoRelease(button);
            var next = rules.NextNote(lane);
            if (next >= 0 && song.Clock + half >= rules.Note(next).Time + offset) session.AutoPress(button);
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
            touching[l] = null;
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
