using Lanebeat.Game.Level;

namespace Lanebeat.Game.Music;

/// <summary>How much of a song a player is asked to catch.</summary>
public enum Difficulty { Easy, Normal, Hard }

/// <summary>One note of a song level: when it is released, its lane, and the clip its catch plays.</summary>
/// <param name="Onset">Seconds from the start of the level's clock to the note's release.</param>
/// <param name="Pitch">MIDI note number, 0 to 127 (60 is middle C).</param>
/// <param name="Length">How long the note sounds, in seconds.</param>
/// <param name="Loudness">0 (silent) to 1 (full).</param>
/// <param name="Hold">How long the player keeps the lane down, in seconds; 0 is a tap.</param>
public readonly record struct SongNote(double Onset, Lane Lane, int Pitch, double Length, double Loudness, double Hold = 0);

/// <summary>
/// A level made from data alone: what a level file holds, and what a MIDI import gives. It names
/// no code: the objects and rules are those of every level, won when every note has been caught
/// or passed with lives left.
/// </summary>
public sealed class SongLevel
{
    public SongLevel(string title, string source, float speed, IReadOnlyList<SongNote> notes, Timbre?[]? timbres = null, Difficulty? difficulty = null)
    {
        Title = title;
        Source = source;
        Speed = speed;
        Notes = notes;
        Timbres = timbres ?? new Timbre?[LaneInfo.Count];
        Difficulty = difficulty;
    }

    public string Title { get; }
    /// <summary>Who the song is by, as the Songs page shows it and its search finds it; null when the file names no one.</summary>
    public string? Artist { get; init; }
    /// <summary>Who wrote or arranged the song, or where it comes from.</summary>
    public string Source { get; }
    /// <summary>Fall speed of the notes, world units a second.</summary>
    public float Speed { get; }
    /// <summary>In onset order; notes with one onset in lane order.</summary>
    public IReadOnlyList<SongNote> Notes { get; }
    /// <summary>By lane; null keeps the lane's own voice.</summary>
    public Timbre?[] Timbres { get; }
    /// <summary>The difficulty an import made it at; a hand-made level file may leave it out.</summary>
    public Difficulty? Difficulty { get; }
    /// <summary>The recording the level is played over, if it has one.</summary>
    public SongAudio? Audio { get; init; }
    /// <summary>Something the player should know of the chart the import made (such as a difficulty that gives no more than the one below), or null.</summary>
    public string? Remark { get; init; }
    /// <summary>The judge preset the level asks for by name; null for the default.</summary>
    public string? Judge { get; init; }

    /// <summary>The MIDI file beside the level file whose arrangement is its backing, if it names one.</summary>
    public SongMidi? Midi { get; init; }

    /// <summary>The beat grid heard in the level's recording, for the count-in and the editor; null where none was kept.</summary>
    public SongBeats? Beats { get; init; }

    /// <summary>The whole arrangement the song was made from, played as backing; null for none.</summary>
    /// <remarks>Set once as the song is opened (a level file's MIDI is read beside it), before anyone plays it.</remarks>
    public MidiSong? Backing { get; internal set; }

    /// <summary>By note, the note of the backing it is (its index among the backing's notes), or -1 for a note the backing lacks: the player's part.</summary>
    public int[]? BackingNotes { get; internal set; }

    /// <summary>Why the MIDI the level file names could not be its backing (one line), or null.</summary>
    public string? BackingProblem { get; internal set; }

    /// <summary>From the first release to the last note's end, in seconds.</summary>
    public double Seconds => Notes.Count == 0 ? 0 : Notes[^1].Onset + Notes[^1].Length;

    public Timbre TimbreOf(Lane lane) => Timbres[(int)lane] ?? LaneInfo.Of(lane).Timbre;

    public int Count(Lane lane)
    {
        var n = 0;
        foreach (var note in Notes)
            if (note.Lane == lane) n++;
        return n;
    }

    /// <summary>How hard the chart is and where it goes quiet.</summary>
    public ChartFacts Facts => facts ??= ChartFacts.Of(this);
    private ChartFacts? facts;

    /// <summary>Notes a second over the song's length.</summary>
    public double NotesPerSecond => Seconds > 0 ? Notes.Count / Seconds : 0;
}

/// <summary>A recording beside the level file that the level is played over.</summary>
/// <param name="File">The recording's file name, in the level file's own folder.</param>
/// <summary>A level's beats, in the time of its notes' onsets: a note with a beat's onset lands on that beat.</summary>
/// <param name="Times">In order.</param>
/// <param name="PerBar">Beats a bar.</param>
/// <param name="First">The index of the first beat that starts a bar.</param>
public sealed record SongBeats(double[] Times, int PerBar, int First);

/// <param name="Offset">Seconds into the recording at which the level's clock starts (negative: the recording starts that much later).</param>
public sealed record SongAudio(string File, double Offset)
{
    /// <summary>How a practice run plays the recording (a rate, a section, a loop); null plays it straight through from the offset.</summary>
    public RecordingPlan? Plan { get; init; }
}

/// <summary>
/// A recording as a practice run plays it: pieces of it placed on the level's clock, each played
/// at the rate with its pitch kept. Level time outside every piece is silence.
/// </summary>
/// <param name="Rate">Seconds of the recording played in one second of the level (1.5 plays it half as fast again).</param>
/// <param name="Pieces">In level-time order, never overlapping.</param>
public sealed record RecordingPlan(double Rate, IReadOnlyList<RecordingPiece> Pieces);

/// <summary>From <paramref name="LevelStart"/> on, <paramref name="Length"/> seconds of the recording from <paramref name="RecordingStart"/>, which take Length / Rate seconds of the level.</summary>
public readonly record struct RecordingPiece(double LevelStart, double RecordingStart, double Length);

/// <summary>A MIDI file beside the level file whose whole arrangement is the level's backing, the level's notes its player's part.</summary>
/// <param name="File">The MIDI file, a path inside the level file's own folder.</param>
/// <param name="Offset">Seconds into the MIDI file at which the level's onset 0 falls.</param>
public sealed record SongMidi(string File, double Offset);
