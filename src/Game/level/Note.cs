using Lanebeat.Platform;

namespace Lanebeat.Game.Level;

/// <summary>
/// A falling note: drops along its own downward axis at the level's fall speed; meeting the
/// miss line clears the combo and costs a life, and the note keeps falling out of sight.
/// Catching is the hit zone's business.
/// </summary>
public sealed class Note : Behaviour
{
    public const string MissTag = "Finish";

    private LevelAdmin admin = null!;

    protected override void OnStart() => admin = Find("Admin")!.Get<LevelAdmin>()!;

    protected override void OnFrame() => Object.MoveOwn(0f, -admin.speed_obj * DeltaTime);

    protected override void OnContact(GameObject other)
    {
        if (other.Tag != MissTag) return;
        admin.combo = 0;
        admin.health_value -= 1;
        admin.Tally.Missed++;
    }
}
