using Lanebeat.Game.Level;
using Lanebeat.Platform;

namespace Lanebeat.Game.Zones;

/// <summary>
/// A lane's hit zone. A press of the lane button sets the lane's button flag, from which the
/// zone arms itself by switching its contact area on. A listed note of the lane that enters the
/// armed zone is caught: it sounds its own clip, is destroyed and scores. Anything of another
/// kind that enters hides the zone, is destroyed and clears the combo.
/// </summary>
public sealed class HitZone : Behaviour
{
    private readonly LaneInfo lane;
    private LevelAdmin admin = null!;
    private LaneWindow window = null!;

    public HitZone(LevelInfo level, Lane lane)
    {
        this.lane = LaneInfo.Of(lane);
        clips = new AudioClip[level.NoteCount(lane)];
    }

    public LaneInfo Lane => lane;

    // Wired by the scene.
    public ParticleEffect? particle;
    public Button? button;
    public AudioSource audioSrc = null!;
    /// <summary>clips[k - 1] belongs to the lane's note number k.</summary>
    public readonly AudioClip[] clips;

    /// <summary>The zone's own contact area; on means armed.</summary>
    public ContactArea bc2 = null!;

    public bool Armed => bc2 != null && bc2.Enabled;

    protected override void OnStart()
    {
        admin = Find(Names.Admin)!.Get<LevelAdmin>()!;
        window = admin.Window(lane.Lane);
        bc2 = Object.Area!;
    }

    protected override void OnFrame()
    {
        if (!window.Btn) return;
        if (lane.ClearsFlagOnArming) window.Btn = false;
        bc2.Enabled = true;
    }

    protected override void OnContact(GameObject other)
    {
        var rules = admin.Rules;
        var verdict = rules.Touch(lane.Lane, other.Name, other.Tag);
        if (verdict.Note > 0)
        {
            window.Btn = false;
            bc2.Enabled = false;
            other.Destroy();
            audioSrc.PlayOneShot(clips[verdict.Note - 1]);
            rules.Catch(lane.Lane, verdict.Note, verdict.Extra);
            ApplyExtra(verdict.Extra);
        }

        if (verdict.WrongKind)
        {
            Object.SetActive(false);
            other.Destroy();
            rules.WrongKind(lane.Lane, other.Tag);
            return;
        }
        particle?.Play();
        window.In = false;
        window.Out = true;
        admin.add_combo();
        combo_control();
    }

    private void combo_control() => admin.Rules.ScoreCatch();

    private void ApplyExtra(ZoneExtra what)
    {
        switch (what)
        {
            case ZoneExtra.None:
                break;
            case ZoneExtra.HideScore:
                admin.score_txt.Object.SetActive(false);
                break;
            case ZoneExtra.ShowWinnerThenHideScore:
                admin.WinnerPanel.SetActive(true);
                admin.score_txt.Object.SetActive(false);
                break;
            default:
                throw new InvalidOperationException($"unknown zone extra {what}");
        }
    }
}
