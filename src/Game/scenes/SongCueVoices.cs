using Lanebeat.Game.Level;
using Lanebeat.Game.Music;
using Lanebeat.Game.Play;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>
/// The player's part of a song that sounds whole: each caught note is the song's own note, played
/// by the song's stream in its own instrument, through a clip that stands for it on its lane's
/// source (so the clips a run plays are counted as ever). A held note let go early is let go.
/// </summary>
public sealed class SongCueVoices : ISongVoices
{
    private readonly AudioClip[] clips;
    private readonly SongCues cues;
    public readonly AudioSource?[] Sources = new AudioSource?[LaneInfo.Count];
    private readonly Lane[] lanes;

    // Clips for the notes the backing lacks, by note; null where the song's own note sounds.
    private readonly SongClips? own;
    private readonly int[] backed;

    /// <param name="own">The clips of a level's notes that the backing lacks (<see cref="SongLevel.BackingNotes"/> -1).</param>
    public SongCueVoices(SongLevel song, SongCues cues, SongClips? own = null)
    {
        this.cues = cues;
        this.own = own;
        backed = song.BackingNotes ?? Array.Empty<int>();
        clips = new AudioClip[song.Notes.Count];
        lanes = new Lane[song.Notes.Count];
        for (var i = 0; i < clips.Length; i++)
        {
            var n = song.Notes[i];
            lanes[i] = n.Lane;
            clips[i] = new AudioClip($"S {LaneInfo.Of(n.Lane).NoteTag} {n.Pitch}", cues, i);
        }
    }

    public void Ready(int note) { }

    public void NoteOn(int note, in SoundAt at) => Sources[(int)lanes[note]]?.PlayOneShot(Lacks(note) ? own!.Of(note) : clips[note], at);

    public void NoteOff(int note)
    {
        if (!Lacks(note)) cues.Release(note);
    }

    private bool Lacks(int note) => own != null && (uint)note < (uint)backed.Length && backed[note] < 0;
}
