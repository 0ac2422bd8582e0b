using Lanebeat.Game.Music;
using Lanebeat.Game.Play;
using Lanebeat.Game.Rules;
using Lanebeat.Platform;

namespace Lanebeat.Game.Scenes;

/// <summary>What a song's level is played by: the song, the judge preset and whether ghost taps count as misses.</summary>
/// <param name="Folder">Where the song's file lies, for a recording it names; null when it came from elsewhere.</param>
/// <param name="Practice">The practice run the level was made as, if it is one.</param>
public sealed record SongPlay(SongLevel Level, JudgePreset Preset, bool GhostTapsMiss, string? Folder = null, PracticeRun? Practice = null)
{
    /// <summary>The song's own offset, milliseconds, judged on top of the player's judgement offset.</summary>
    public int OffsetMs { get; init; }
}

/// <summary>
/// A song's keysounds, one clip per distinct sound (timbre, pitch, length, loudness) shared by
/// every note that sounds so. They are made on a thread of their own in the song's order, from
/// the moment the song is opened, so neither the load nor a step waits for a whole song's worth;
/// a note whose clip is not made yet by its press waits for it. Kept across restarts of the song.
/// </summary>
public sealed class SongClips
{
    private readonly SongLevel song;
    private readonly AudioClip?[] byNote;
    private readonly object gate = new();
    private int made;
    private int distinct;
    private Exception? failed;

    public SongClips(SongLevel song)
    {
        this.song = song;
        byNote = new AudioClip?[song.Notes.Count];
        var worker = new Thread(Make) { IsBackground = true, Name = "song clips", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    public Level.Lane LaneOf(int note) => song.Notes[note].Lane;

    /// <summary>Distinct clips made so far.</summary>
    public int Count => Volatile.Read(ref distinct);

    /// <summary>The note's clip.</summary>
    public AudioClip Of(int note)
    {
        if (note < Volatile.Read(ref made)) return byNote[note]!;
        lock (gate)
        {
            while (made <= note && failed == null) Monitor.Wait(gate);
        }
        if (failed != null) throw new InvalidOperationException("the song's sounds could not be made", failed);
        return byNote[note]!;
    }

    private void Make()
    {
        try
        {
            var bank = new ClipBank();
            // By lane, so a clip's name tells its lane.
            var byLane = new Dictionary<float[], AudioClip>[Level.LaneInfo.Count];
            for (var l = 0; l < byLane.Length; l++) byLane[l] = new Dictionary<float[], AudioClip>(ReferenceEqualityComparer.Instance);
            var count = 0;
            for (var i = 0; i < byNote.Length; i++)
            {
                var n = song.Notes[i];
                var tag = Level.LaneInfo.Of(n.Lane).NoteTag;
                var clip = bank.Clip(song.TimbreOf(n.Lane), n.Pitch, n.Length, n.Loudness, $"S {tag} {n.Pitch}");
                var bySamples = byLane[(int)n.Lane];
                if (!bySamples.TryGetValue(clip.Samples, out var shared))
                {
                    bySamples.Add(clip.Samples, shared = clip);
                    Volatile.Write(ref distinct, ++count);
                }
                byNote[i] = shared;
                lock (gate)
                {
                    Volatile.Write(ref made, i + 1);
                    Monitor.PulseAll(gate);
                }
            }
        }
        catch (Exception e)
        {
            lock (gate)
            {
                failed = e;
                Monitor.PulseAll(gate);
            }
        }
    }
}

/// <summary>The game's own keysound voices: a note's clip on its lane's source, ringing out for the note's written length.</summary>
public sealed class ClipVoices(SongClips clips) : ISongVoices
{
    public readonly AudioSource?[] Sources = new AudioSource?[Level.LaneInfo.Count];

    /// <summary>Turns every catch down with its recording, so the two together play at the songs' loudness (set once measured).</summary>
    public float Trim { get => Volatile.Read(ref trim); set => Volatile.Write(ref trim, value); }
    private float trim = 1f;

    /// <summary>The song's clips, for measuring what the catches add.</summary>
    public SongClips Clips => clips;

    // Made ahead on their own thread already.
    public void Ready(int note) { }

    public void NoteOn(int note, in SoundAt at)
    {
        Sources[(int)clips.LaneOf(note)]?.PlayOneShot(clips.Of(note), at, Trim);
    }

    // A one-shot clip cannot be cut short: it already ends with the note as written.
    public void NoteOff(int note) { }
}
