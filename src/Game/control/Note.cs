using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Game.Control;

/// <summary>
/// A falling note: drops along its own downward axis at the level's fall speed; meeting the
/// miss line is a miss by the rules, and the note keeps falling out of sight. Catching is the
/// hit zone's business.
/// </summary>
public sealed class Note : Behaviour
{
    public const string MissTag = "Finish";

    private LevelAdmin admin = null!;
    private Lane lane;
    private int number;

    protected override void OnStart()
    {
        admin = Find(Names.Admin)!.Get<LevelAdmin>()!;
        // Which note this is, for whoever listens to the rules.
        if (LaneInfo.ByTag(Object.Tag) is { } info)
        {
            lane = info.Lane;
            number = Array.IndexOf(admin.Notes(lane), Object) + 1;
        }
    }

    protected override void OnFrame() => Object.MoveOwn(0f, -admin.speed_obj * DeltaTime);

    protected override void OnContact(GameObject other)
    {
        if (other.Tag != MissTag) return;
        admin.Rules.Miss(lane, number);
    }
}
