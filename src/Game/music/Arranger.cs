using Lanebeat.Game.Level;

namespace Lanebeat.Game.Music;

/// <summary>
/// Makes a level of a MIDI song: each note a lane by its voice (the lead to the star lane, the
/// bass to the sun lane, what lies between to the shuriken lane), at most one note a lane at any
/// moment, then each lane thinned to what a player can catch at the chosen difficulty; a lead or
/// bass note held long enough becomes a long note. The same song and difficulty always give the
/// same level.
/// </summary>
public static class Arranger
{
    /// <summary>What a difficulty asks of a player.</summary>
    /// <param name="LaneGap">Smallest gap between two notes of one lane, seconds.</param>
    /// <param name="PerSecond">Most notes in any one second, all lanes together.</param>
    /// <param name="Together">Most lanes pressed at one moment.</param>
    /// <param name="Speed">Fall speed of the notes.</param>
    /// <param name="HoldFrom">A lead or bass note sounding at least this long is held, seconds.</param>
    public readonly record struct Limits(double LaneGap, int PerSecond, int Together, float Speed, double HoldFrom);

    /// <summary>Easy asks for one lane at a time and holds only the longest notes; each step up asks for more, closer together, hard every lane at once.</summary>
    public static Limits For(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => new(0.5, 3, 1, 4.5f, 1.5),
        Difficulty.Normal => new(0.3, 5, 2, 5f, 1.0),
        _ => new(0.17, 8, LaneInfo.Count, 6f, 0.7),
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

    /// <summary>A MIDI song's level; the song itself stays with it as its backing.</summary>
    public static SongLevel Arrange(MidiSong song, Difficulty difficulty) =>
        Arrange(song.Title, song.Source, AssignLanes(song), difficulty, song);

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

    private static SongLevel Arrange(string title, string source, List<Candidate> candidates, Difficulty difficulty, MidiSong? backing = null)
    {
        var limits = For(difficulty);
        Weigh(candidates);
        var kept = Thin(candidates, limits);
        if (kept.Count > LevelFile.MaxNotes)
            throw new SongException($"it makes too many notes ({kept.Count}; a level may have up to {LevelFile.MaxNotes})");
        var notes = new SongNote[kept.Count];
        var nextInLane = Enumerable.Repeat(double.PositiveInfinity, LaneInfo.Count).ToArray();
        for (var i = kept.Count - 1; i >= 0; i--)
        {
            var c = kept[i];
            var onset = Math.Round(c.Onset, 4);
            notes[i] = new SongNote(onset, c.Lane, c.Note.Pitch,
                Math.Round(Math.Clamp(c.Note.Length, 0.08, LevelFile.MaxNoteLength), 3),
                Math.Round(Math.Clamp(c.Note.Velocity / 127.0, 0.05, 1.0), 2),
                HoldOf(c, onset, nextInLane[(int)c.Lane], limits));
            nextInLane[(int)c.Lane] = onset;
        }
        // A song too sparse to thin gives the same notes a step down: say so rather than offer a harder chart that is not.
        string? remark = null;
        if (difficulty > Difficulty.Easy && SameNotes(kept, Thin(candidates, For(difficulty - 1))))
            remark = $"no more notes than {LevelFile.DifficultyName(difficulty - 1)}";
        if (backing == null) return new SongLevel(title, source, limits.Speed, notes, null, difficulty) { Remark = remark };
        var sources = new int[kept.Count];
        for (var i = 0; i < kept.Count; i++) sources[i] = kept[i].Note.Index;
        return new SongLevel(title, source, limits.Speed, notes, null, difficulty) { Remark = remark, Backing = backing, BackingNotes = sources, Artist = backing.Artist };
    }

    private static bool SameNotes(List<Candidate> a, List<Candidate> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>
    /// A held lead or bass note: held as long as it sounds, but let go a lane's gap before the
    /// lane's next note, so the next press is a press of its own. Too short after that, a tap.
    /// </summary>
    private static double HoldOf(Candidate c, double onset, double next, Limits limits)
    {
        if (LaneInfo.Of(c.Lane).Role == TuneRole.Inner || c.Note.Length < limits.HoldFrom) return 0;
        var hold = Math.Min(Math.Min(c.Note.Length, LevelFile.MaxHold), next - onset - Math.Max(limits.LaneGap, LevelFile.MinLaneGap));
        hold = Math.Floor(hold * 1000) / 1000;
        return hold >= Math.Max(LevelFile.MinHold, limits.HoldFrom * 0.75) ? hold : 0;
    }

    /// <summary>Every chord's notes by role, at most one per lane: the top melody note, the lowest bass note, the highest of the rest.</summary>
    private static List<Candidate> AssignLanes(MidiSong song)
    {
        var roles = VoiceRoles(song, out var stats);
        var result = new List<Candidate>();
        var notes = song.Notes;
        var chord = new List<MidiNote>();
        var taken = new List<int>();
        for (var i = 0; i < notes.Count;)
        {
            chord.Clear();
            var start = notes[i].Onset;
            while (i < notes.Count && notes[i].Onset - start < ChordSpread) chord.Add(notes[i++]);
            chord.Sort((a, b) => a.Pitch != b.Pitch ? a.Pitch.CompareTo(b.Pitch) : a.Voice.CompareTo(b.Voice));

            int star = -1, sun = -1;
            for (var k = chord.Count - 1; k >= 0; k--)
                if (RoleOf(roles, chord, k) == Role.Melody) { star = k; break; }
            for (var k = 0; k < chord.Count; k++)
                if (k != star && RoleOf(roles, chord, k) == Role.Bass) { sun = k; break; }
            taken.Clear();
            taken.Add(star);
            taken.Add(sun);
            // An inner voice: the middle note of the voice most like a tune (the highest of its
            // notes), or else what the melody and bass left over; each inner lane takes the next.
            int Middle()
            {
                var middle = -1;
                for (var k = chord.Count - 1; k >= 0; k--)
                {
                    if (taken.Contains(k) || RoleOf(roles, chord, k) != Role.Middle) continue;
                    if (middle < 0 || stats != null && stats[chord[k].Voice].Tune > stats[chord[middle].Voice].Tune) middle = k;
                }
                if (middle < 0)
                    for (var k = chord.Count - 1; k >= 0; k--)
                        if (!taken.Contains(k)) { middle = k; break; }
                return middle;
            }

            void Add(int k, Lane lane)
            {
                // A pad's or a sparse part's notes give way first when the chart is thinned.
                if (k >= 0) result.Add(new Candidate { Note = chord[k], Lane = lane, Onset = start, Weight = stats != null && stats[chord[k].Voice].Backing ? -3 : 0 });
            }
            Add(star, LaneInfo.ByRole(TuneRole.Melody));
            foreach (var lane in LaneInfo.All)
            {
                if (lane.Role != TuneRole.Inner) continue;
                var middle = Middle();
                Add(middle, lane.Lane);
                taken.Add(middle);
            }
            Add(sun, LaneInfo.ByRole(TuneRole.Bass));
        }
        return result;
    }

    /// <summary>
    /// By voice: the lead (see <see cref="LeadScore"/>) carries the melody, the lowest-sounding of
    /// the rest (or the one a bass program or name marks) the bass; null when the song is one voice.
    /// </summary>
    private static Role[]? VoiceRoles(MidiSong song, out VoiceStats[]? stats)
    {
        stats = null;
        if (song.Voices < 2) return null;
        var facts = stats = VoiceStats.Of(song);
        for (var v = 0; v < facts.Length; v++) facts[v].Tune = LeadScore(facts, v);
        var lead = 0;
        for (var v = 1; v < facts.Length; v++)
            if (facts[v].Tune > facts[lead].Tune + 1e-9) lead = v;
        var bass = -1;
        for (var v = 0; v < facts.Length; v++)
        {
            if (v == lead || facts[v].Count == 0) continue;
            if (bass < 0 || BassScore(facts[v]) > BassScore(facts[bass]) + 1e-9) bass = v;
        }
        var roles = new Role[song.Voices];
        for (var v = 0; v < roles.Length; v++) roles[v] = v == lead ? Role.Melody : v == bass ? Role.Bass : Role.Middle;
        return roles;
    }

    /// <summary>What the arranger knows of a voice's notes.</summary>
    internal sealed class VoiceStats
    {
        public int Count;
        public double MedianPitch;
        /// <summary>Share of notes struck alone (no other note of the voice within a chord's spread).</summary>
        public double Alone;
        public double MeanLength;
        /// <summary>Notes a second over the song.</summary>
        public double Rate;
        /// <summary>Spread of the gaps between notes against their mean: a tune's rhythm varies, an arpeggio's or a pad's hardly.</summary>
        public double RhythmVariety;
        /// <summary>Share of the gaps that are the voice's commonest gap: near 1 for a figure repeated (an arpeggio, a pulse), lower for a tune.</summary>
        public double Sameness;
        /// <summary>Mean leap from one note to the next, semitones.</summary>
        public double MeanLeap;
        /// <summary>Its place from the top among the voices by median pitch: 0 the highest, 1 the lowest.</summary>
        public double Height;
        /// <summary>How much it sounds like a tune (its <see cref="LeadScore"/>).</summary>
        public double Tune;
        /// <summary>A sparse part or a held one (a pad): kept last.</summary>
        public bool Backing => Rate < 0.25 || MeanLength > 1.5;
        public MidiVoice Facts;

        public static VoiceStats[] Of(MidiSong song)
        {
            var byVoice = new List<MidiNote>[song.Voices];
            for (var v = 0; v < byVoice.Length; v++) byVoice[v] = new List<MidiNote>();
            foreach (var n in song.Notes) byVoice[n.Voice].Add(n);
            var length = song.Notes.Count == 0 ? 1 : Math.Max(1, song.Notes[^1].Onset + song.Notes[^1].Length);
            var stats = new VoiceStats[song.Voices];
            for (var v = 0; v < stats.Length; v++)
            {
                var notes = byVoice[v];
                var s = stats[v] = new VoiceStats { Count = notes.Count, Facts = song.VoiceFacts[v] };
                if (notes.Count == 0) continue;
                s.MedianPitch = Median(notes.Select(n => n.Pitch).ToList());
                s.MeanLength = notes.Average(n => n.Length);
                s.Rate = notes.Count / length;
                var alone = 0;
                var gaps = new List<double>();
                var leaps = 0.0;
                var lastTop = -1;
                for (var i = 0; i < notes.Count;)
                {
                    var j = i;
                    while (j < notes.Count && notes[j].Onset - notes[i].Onset < ChordSpread) j++;
                    if (j - i == 1) alone++;
                    var top = notes[j - 1].Pitch;
                    if (lastTop >= 0) leaps += Math.Abs(top - lastTop);
                    lastTop = top;
                    if (j < notes.Count) gaps.Add(notes[j].Onset - notes[i].Onset);
                    i = j;
                }
                s.Alone = alone / (double)notes.Count;
                s.MeanLeap = gaps.Count == 0 ? 0 : leaps / gaps.Count;
                if (gaps.Count > 1)
                {
                    var mean = gaps.Average();
                    var sd = Math.Sqrt(gaps.Average(g => (g - mean) * (g - mean)));
                    s.RhythmVariety = mean > 0 ? Math.Min(1.5, sd / mean) : 0;
                    var commonest = gaps.GroupBy(g => Math.Round(g, 2)).Max(g => g.Count());
                    s.Sameness = commonest / (double)gaps.Count;
                }
            }
            var order = Enumerable.Range(0, stats.Length).Where(v => stats[v].Count > 0)
                .OrderByDescending(v => stats[v].MedianPitch).ThenBy(v => v).ToArray();
            for (var i = 0; i < order.Length; i++) stats[order[i]].Height = order.Length == 1 ? 0 : i / (double)(order.Length - 1);
            return stats;
        }
    }

    /// <summary>
    /// How much a voice sounds like the song's lead: notes struck one at a time, plenty of them,
    /// a rhythm that varies and a line that moves in steps rather than leaps, a lead's instrument
    /// (synth leads, reeds, brass, pipes, voices; not pads, ensembles or effects), a name that says
    /// so (melody, lead, vocal, solo) and a place near the top. Sparse parts and held ones (a
    /// pad's long chords) score low whatever their register.
    /// </summary>
    internal static double LeadScore(VoiceStats[] all, int v)
    {
        var s = all[v];
        if (s.Count == 0 || s.Facts.Percussion) return double.NegativeInfinity;
        var most = all.Max(x => x.Count);
        var score = 3.0 * s.Alone;
        score += 1.5 * Math.Min(1.0, 2.0 * s.Count / Math.Max(1, most));
        score += Math.Min(1.0, s.RhythmVariety) * 2;
        score -= Math.Max(0, s.Sameness - 0.7) / 0.3 * 2;
        score -= Math.Max(0, s.MeanLeap - 4) * 0.25;
        score += (1 - s.Height) * 1.5;
        if (s.Rate < 0.25) score -= 3;
        if (s.MeanLength > 1.5) score -= 3;
        score += ProgramScore(s.Facts.Program);
        score += NameScore(s.Facts.Name);
        return score;
    }

    /// <summary>General MIDI families: what a lead is played on, and what it is not.</summary>
    private static double ProgramScore(int program) => program switch
    {
        < 0 => 0,
        >= 80 and <= 87 => 3,     // synth leads
        >= 64 and <= 71 => 2.5,   // reeds: saxophones, oboe, clarinet
        >= 56 and <= 63 => 2,     // brass
        >= 72 and <= 79 => 1.5,   // pipes: flutes, recorder
        >= 52 and <= 54 => 2,     // voices
        40 or 41 => 1,            // violin, viola: a solo line as often as not
        >= 88 and <= 95 => -3,    // pads
        >= 48 and <= 51 => -2,    // string and synth ensembles
        >= 42 and <= 47 => -1,    // low strings, harp, timpani
        >= 96 and <= 103 => -2,   // synth effects
        >= 32 and <= 39 => -3,    // basses
        >= 112 => -3,             // percussive and sound effects
        _ => 0,
    };

    private static readonly string[] LeadWords = { "melody", "lead", "vocal", "voice", "solo", "sing", "theme", "tune" };
    private static readonly string[] BackingWords = { "pad", "string", "chord", "accomp", "harmony", "rhythm", "backing", "bass", "drum", "perc", "comp" };

    private static double NameScore(string name)
    {
        if (name.Length == 0) return 0;
        var lower = name.ToLowerInvariant();
        foreach (var w in BackingWords)
            if (lower.Contains(w, StringComparison.Ordinal)) return -3;
        foreach (var w in LeadWords)
            if (lower.Contains(w, StringComparison.Ordinal)) return 3;
        return 0;
    }

    /// <summary>The bass: the lowest voice, unless another's program or name says bass.</summary>
    private static double BassScore(VoiceStats s)
    {
        if (s.Facts.Percussion) return double.NegativeInfinity;
        var score = -s.MedianPitch / 12.0;
        if (s.Facts.Program is >= 32 and <= 39) score += 4;
        if (s.Facts.Name.Contains("bass", StringComparison.OrdinalIgnoreCase)) score += 4;
        if (s.Rate < 0.1) score -= 2;
        return score;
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
        var melody = candidates.Where(c => LaneInfo.Of(c.Lane).Role == TuneRole.Melody).ToList();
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
            c.Weight += LaneInfo.Of(c.Lane).Role switch { TuneRole.Melody => 3, TuneRole.Bass => 2, _ => 0 };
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
        var lanes = Array.ConvertAll(LaneInfo.All, _ => new List<double>());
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
