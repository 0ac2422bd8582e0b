using Lanebeat.Game.Level;

namespace Lanebeat.Game.Music;

/// <summary>
/// Makes a level of a MIDI song: each note a lane by its voice and register (the melody to the
/// star lane, the bass to the sun lane, what lies between to the shuriken lane), at most one
/// note a lane at any moment, then each lane thinned to what a player can catch at the chosen
/// difficulty. The same song and difficulty always give the same level.
/// </summary>
public static class Arranger
{
    /// <summary>What a difficulty asks of a player.</summary>
    /// <param name="LaneGap">Smallest gap between two notes of one lane, seconds.</param>
    /// <param name="PerSecond">Most notes in any one second, all lanes together.</param>
    /// <param name="Together">Most lanes pressed at one moment.</param>
    /// <param name="Speed">Fall speed of the notes.</param>
    public readonly record struct Limits(double LaneGap, int PerSecond, int Together, float Speed);

    public static Limits For(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => new(0.5, 3, 2, 4.5f),
        Difficulty.Normal => new(0.3, 5, 3, 5f),
        _ => new(0.17, 8, 3, 6f),
    };

    // Notes starting this close together are one chord.
    private const double ChordSpread = 0.03;

    private enum Role { Melody, Middle, Bass }

    private sealed class Candidate
    {
        public required MidiNote Note;
        public required Lane Lane;
        public double Onset;
        public double Weight;
    }

    public static SongLevel Arrange(MidiSong song, Difficulty difficulty) =>
        Arrange(song.Title, song.Source, AssignLanes(song), difficulty);

    /// <summary>
    /// Notes whose lanes are already chosen (a chart heard in a recording), weighed and thinned by
    /// the same rules as a MIDI song's, so each difficulty asks the same of a player.
    /// </summary>
    internal static SongLevel Arrange(string title, string source, IReadOnlyList<(MidiNote Note, Lane Lane)> notes, Difficulty difficulty)
    {
        var candidates = new List<Candidate>(notes.Count);
        foreach (var (note, lane) in notes) candidates.Add(new Candidate { Note = note, Lane = lane, Onset = note.Onset });
        return Arrange(title, source, candidates, difficulty);
    }

    private static SongLevel Arrange(string title, string source, List<Candidate> candidates, Difficulty difficulty)
    {
        var limits = For(difficulty);
        Weigh(candidates);
        var kept = Thin(candidates, limits);
        if (kept.Count > LevelFile.MaxNotes)
            throw new SongException($"it makes too many notes ({kept.Count}; a level may have up to {LevelFile.MaxNotes})");
        var notes = new SongNote[kept.Count];
        for (var i = 0; i < kept.Count; i++)
        {
            var c = kept[i];
            notes[i] = new SongNote(Math.Round(c.Onset, 4), c.Lane, c.Note.Pitch,
                Math.Round(Math.Clamp(c.Note.Length, 0.08, LevelFile.MaxNoteLength), 3),
                Math.Round(Math.Clamp(c.Note.Velocity / 127.0, 0.05, 1.0), 2));
        }
        return new SongLevel(title, source, limits.Speed, notes, null, difficulty);
    }

    /// <summary>Every chord's notes by role, at most one per lane: the top melody note, the lowest bass note, the highest of the rest.</summary>
    private static List<Candidate> AssignLanes(MidiSong song)
    {
        var roles = VoiceRoles(song);
        var result = new List<Candidate>();
        var notes = song.Notes;
        var chord = new List<MidiNote>();
        for (var i = 0; i < notes.Count;)
        {
            chord.Clear();
            var start = notes[i].Onset;
            while (i < notes.Count && notes[i].Onset - start < ChordSpread) chord.Add(notes[i++]);
            chord.Sort((a, b) => a.Pitch != b.Pitch ? a.Pitch.CompareTo(b.Pitch) : a.Voice.CompareTo(b.Voice));

            int star = -1, sun = -1, middle = -1;
            for (var k = chord.Count - 1; k >= 0; k--)
                if (RoleOf(roles, chord, k) == Role.Melody) { star = k; break; }
            for (var k = 0; k < chord.Count; k++)
                if (k != star && RoleOf(roles, chord, k) == Role.Bass) { sun = k; break; }
            // The inner voice: the highest middle note, or else what the melody and bass left over.
            for (var k = chord.Count - 1; k >= 0; k--)
                if (k != star && k != sun && RoleOf(roles, chord, k) == Role.Middle) { middle = k; break; }
            if (middle < 0)
                for (var k = chord.Count - 1; k >= 0; k--)
                    if (k != star && k != sun) { middle = k; break; }

            void Add(int k, Lane lane)
            {
                if (k >= 0) result.Add(new Candidate { Note = chord[k], Lane = lane, Onset = start });
            }
            Add(star, Lane.Star);
            Add(middle, Lane.Shuriken);
            Add(sun, Lane.Sun);
        }
        return result;
    }

    /// <summary>By voice: the highest-sounding voice carries the melody, the lowest the bass; null when the song is one voice.</summary>
    private static Role[]? VoiceRoles(MidiSong song)
    {
        if (song.Voices < 2) return null;
        var pitches = new List<int>[song.Voices];
        for (var v = 0; v < pitches.Length; v++) pitches[v] = new List<int>();
        foreach (var n in song.Notes) pitches[n.Voice].Add(n.Pitch);
        var order = Enumerable.Range(0, song.Voices)
            .OrderByDescending(v => Median(pitches[v]))
            .ThenBy(v => v)
            .ToArray();
        var roles = new Role[song.Voices];
        for (var i = 0; i < order.Length; i++)
            roles[order[i]] = i == 0 ? Role.Melody : i == order.Length - 1 ? Role.Bass : Role.Middle;
        return roles;
    }

    /// <summary>One voice playing chords: its top note is the melody, its lowest the bass.</summary>
    private static Role RoleOf(Role[]? roles, List<MidiNote> chord, int k)
    {
        if (roles != null) return roles[chord[k].Voice];
        if (k == chord.Count - 1) return Role.Melody;
        return k == 0 ? Role.Bass : Role.Middle;
    }

    private static double Median(List<int> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2.0;
    }

    /// <summary>
    /// What a note is worth to the tune: a bar's first beat most, then the melody's turning points
    /// (where its line changes direction) and the other beats; the melody before the bass before
    /// the inner voice; longer and louder notes before short and soft ones.
    /// </summary>
    private static void Weigh(List<Candidate> candidates)
    {
        var melody = candidates.Where(c => c.Lane == Lane.Star).ToList();
        for (var i = 0; i < melody.Count; i++)
        {
            var p = melody[i].Note.Pitch;
            // A turning point: the line stops rising or falling here.
            var turn = i == 0 || i == melody.Count - 1
                || Math.Sign(p - melody[i - 1].Note.Pitch) != Math.Sign(melody[i + 1].Note.Pitch - p);
            if (turn) melody[i].Weight += 4;
        }
        foreach (var c in candidates)
        {
            if (c.Note.Downbeat) c.Weight += 8;
            else if (c.Note.OnBeat) c.Weight += 3;
            c.Weight += c.Lane switch { Lane.Star => 3, Lane.Sun => 2, _ => 0 };
            c.Weight += Math.Min(c.Note.Length, 1.0) * 2;
            c.Weight += c.Note.Velocity / 127.0;
        }
    }

    /// <summary>The weightiest notes first, each kept if its lane, its second and its moment still have room.</summary>
    private static List<Candidate> Thin(List<Candidate> candidates, Limits limits)
    {
        var order = Enumerable.Range(0, candidates.Count)
            .OrderByDescending(i => candidates[i].Weight)
            .ThenBy(i => candidates[i].Onset)
            .ThenBy(i => candidates[i].Lane)
            .ToArray();
        var lanes = new[] { new List<double>(), new List<double>(), new List<double>() };
        var all = new List<double>();
        var kept = new List<Candidate>();
        foreach (var i in order)
        {
            var c = candidates[i];
            var lane = lanes[(int)c.Lane];
            if (!Clear(lane, c.Onset, limits.LaneGap)) continue;
            if (Crowded(all, c.Onset, limits.PerSecond)) continue;
            if (Within(all, c.Onset - ChordSpread, c.Onset + ChordSpread) + 1 > limits.Together) continue;
            Insert(lane, c.Onset);
            Insert(all, c.Onset);
            kept.Add(c);
        }
        kept.Sort((a, b) => a.Onset != b.Onset ? a.Onset.CompareTo(b.Onset) : a.Lane.CompareTo(b.Lane));
        return kept;
    }

    private static bool Clear(List<double> sorted, double t, double gap)
    {
        var i = Lower(sorted, t);
        if (i < sorted.Count && sorted[i] - t < gap) return false;
        if (i > 0 && t - sorted[i - 1] < gap) return false;
        return true;
    }

    /// <summary>True if t and cap of the sorted values would lie within one second.</summary>
    private static bool Crowded(List<double> sorted, double t, int cap)
    {
        var i = Lower(sorted, t);
        // Windows of cap + 1 neighbours in a row, t among them.
        for (var s = Math.Max(0, i - cap); s <= i; s++)
        {
            var first = s < i ? sorted[s] : t;
            var lastIndex = s + cap == i ? -1 : s + cap - 1;
            if (lastIndex >= sorted.Count) break;
            var last = lastIndex < 0 ? t : sorted[lastIndex];
            if (last - first < 1.0) return true;
        }
        return false;
    }

    /// <summary>How many of the sorted values lie in [from, to).</summary>
    private static int Within(List<double> sorted, double from, double to) => Lower(sorted, to) - Lower(sorted, from);

    private static void Insert(List<double> sorted, double t) => sorted.Insert(Lower(sorted, t), t);

    // The first index whose value is t or more.
    private static int Lower(List<double> sorted, double t)
    {
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (sorted[mid] < t) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
