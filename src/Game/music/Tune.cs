using Lanebeat.Game.Level;

namespace Lanebeat.Game.Music;

/// <summary>One note of a level part: the lane it falls in and its onset in seconds from clock 0.</summary>
public readonly record struct TuneNote(Lane Lane, float Onset);

/// <summary>
/// Gives every note of a level a pitch, so that a clean run plays the level's tune: a chord
/// progression laid over the level's time line, the sun lane as the bass, the shuriken lane as
/// the inner voice and the star lane as the melody. Notes that sound together always come from
/// one chord, or at least never clash.
/// </summary>
public static class Tune
{
    // Notes of different lanes closer than this ring together, so they must not clash.
    private const float Together = 0.2f;

    // Harmonic rhythm aims at about one chord every 2.2 s, on a whole number of beats.
    private const double ChordTarget = 2.2;

    /// <summary>The pitches a lane's notes are drawn from, inclusive.</summary>
    public static (int Low, int High) Range(Lane lane) => LaneInfo.Of(lane).Register;

    private static TuneRole Role(Lane lane) => LaneInfo.Of(lane).Role;

    /// <summary>One pitch (MIDI note number) per note of each part: parts[i][j] gets result[i][j].</summary>
    public static int[][] Compose(TuneStyle style, IReadOnlyList<IReadOnlyList<TuneNote>> parts)
    {
        var result = new int[parts.Count][];
        int total = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            result[i] = new int[parts[i].Count];
            total += parts[i].Count;
        }
        if (total == 0) return result;

        double beat = TypicalGap(parts);
        double period = beat;
        // Whole power-of-two bars keep chord changes on the chart's own pulse.
        for (int n = 0; n < 6 && period < ChordTarget / Math.Sqrt(2); n++) period *= 2;
        double phraseGap = Math.Max(1.9 * beat, beat + 0.5);

        var notes = Gather(parts, total, phraseGap);

        // The close: the cadence chord, then the tonic under the last notes of every part.
        float first = notes[0].Onset;
        double closing = notes[total - 1].Onset - 0.75 * period;
        double cadence = closing - period;
        int cadenceBar = Bar((float)Math.Max(cadence, first), first, period) + 1;
        var voices = new Voice[LaneInfo.Count];
        for (int v = 0; v < voices.Length; v++) voices[v] = new Voice();

        for (int s = 0; s < total; s++)
        {
            ref var note = ref notes[s];
            int bar = note.Onset >= closing ? cadenceBar + 1
                : note.Onset >= cadence ? cadenceBar
                : Bar(note.Onset, first, period);
            int degree = bar == cadenceBar + 1 ? 0
                : bar == cadenceBar ? style.Cadence
                : style.Progression[bar % style.Progression.Length];
            var chord = style.Chords[degree];
            var (low, high) = Range(note.Lane);
            var ladder = style.Ladder(degree, note.Lane);

            var voice = voices[(int)note.Lane];
            bool newBar = voice.Bar != bar;
            // A star note with nothing else near it may pass through the scale between chord tones.
            bool passing = Role(note.Lane) == TuneRole.Melody && !note.PhraseEnd && !newBar && Isolated(notes, s);
            int target = Target(style, note, chord, voice, ladder, newBar, passing);
            int pitch = Choose(style, notes, s, chord, low, high, target, voice.Last, passing, newBar);
            note.Pitch = pitch;
            result[note.Part][note.Index] = pitch;
            voice.Last = pitch;
            voice.Bar = bar;
        }
        return result;
    }

    private static int Bar(float onset, float first, double period) =>
        // A note a little early still belongs to the chord it leads into.
        (int)Math.Floor((onset - first) / period + 0.1);

    private static double TypicalGap(IReadOnlyList<IReadOnlyList<TuneNote>> parts)
    {
        int count = 0;
        foreach (var part in parts) count += Math.Max(0, part.Count - 1);
        if (count == 0) return ChordTarget;
        var gaps = new float[count];
        int k = 0;
        foreach (var part in parts)
            for (int j = 1; j < part.Count; j++) gaps[k++] = part[j].Onset - part[j - 1].Onset;
        double median = Select(gaps, count / 2);
        return median > 0.05 ? median : ChordTarget;
    }

    // The k-th smallest value, in linear time; reorders the array.
    private static float Select(float[] values, int k)
    {
        int low = 0, high = values.Length - 1;
        while (low < high)
        {
            float pivot = values[low + (high - low) / 2];
            int i = low, j = high;
            while (i <= j)
            {
                while (values[i] < pivot) i++;
                while (values[j] > pivot) j--;
                if (i <= j)
                {
                    (values[i], values[j]) = (values[j], values[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) high = j;
            else if (k >= i) low = i;
            else break;
        }
        return values[k];
    }

    // All notes in time order; ties go to the lower part, then the earlier note.
    private static Slot[] Gather(IReadOnlyList<IReadOnlyList<TuneNote>> parts, int total, double phraseGap)
    {
        var byPart = new Slot[total];
        var heads = new int[parts.Count + 1];
        bool ordered = true;
        int k = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            heads[i] = k;
            for (int j = 0; j < part.Count; j++)
            {
                var note = part[j];
                if ((uint)note.Lane >= (uint)LaneInfo.Count) throw new ArgumentException($"Note {j} of part {i} has no lane.", nameof(parts));
                float onset = note.Onset;
                bool start = j == 0 || onset - part[j - 1].Onset >= phraseGap;
                bool end = j == part.Count - 1 || part[j + 1].Onset - onset >= phraseGap;
                if (j > 0 && onset < part[j - 1].Onset) ordered = false;
                byPart[k++] = new Slot { Onset = onset, Part = i, Index = j, Lane = note.Lane, PhraseStart = start, PhraseEnd = end };
            }
        }
        heads[parts.Count] = total;
        if (!ordered)
        {
            Array.Sort(byPart, SlotOrder);
            return byPart;
        }
        // Charts list each part in time order already, so a merge of the parts is enough.
        var ends = heads[1..];
        var merged = new Slot[total];
        for (int m = 0; m < total; m++)
        {
            int pick = -1;
            for (int i = 0; i < parts.Count; i++)
                if (heads[i] < ends[i] && (pick < 0 || byPart[heads[i]].Onset < byPart[heads[pick]].Onset)) pick = i;
            merged[m] = byPart[heads[pick]++];
        }
        return merged;
    }

    private static int Target(TuneStyle style, in Slot note, Chord chord, Voice voice, ReadOnlySpan<int> ladder, bool newBar, bool passing)
    {
        var (low, high) = Range(note.Lane);
        switch (Role(note.Lane))
        {
            case TuneRole.Melody:
            {
                if (note.PhraseStart || voice.Last < 0)
                {
                    // Every phrase starts the motif afresh, from one of two anchors: a call and its answer.
                    voice.Phrase++;
                    voice.Step = 0;
                    int anchor = style.Pitch(style.StarAnchor + (voice.Phrase % 2 == 0 ? 0 : style.AnswerShift));
                    return passing ? anchor : Nearest(ladder, anchor);
                }
                int step = style.Motif[voice.Step++ % style.Motif.Length];
                if (passing)
                {
                    int degree = style.DegreeOf(voice.Last);
                    int to = style.Pitch(degree + step);
                    return to < low || to > high ? style.Pitch(degree - step) : to;
                }
                // Where only chord tones fit, the motif moves along the chord instead: a second or a third
                // becomes the next chord tone.
                return Climb(ladder, voice.Last, Math.Sign(step) * ((Math.Abs(step) + 1) / 2));
            }
            case TuneRole.Inner:
            {
                if (voice.Last < 0) return Nearest(ladder, (low + high) / 2);
                // Walk the figure along the tones of the current chord, starting from the tone
                // nearest the last one, so a chord change moves the inner voice only a little.
                return Climb(ladder, voice.Last, style.Figure[voice.Step++ % style.Figure.Length]);
            }
            case TuneRole.Bass:
            {
                if (newBar || voice.Last < 0 || note.PhraseEnd)
                {
                    // Each chord opens on its root, the one nearest the last bass note; phrases close on it.
                    int near = voice.Last < 0 ? (low + high) / 2 - 2 : voice.Last;
                    int best = -1;
                    for (int i = 0; i < ladder.Length; i++)
                        if (ladder[i] % 12 == chord.Root && (best < 0 || Math.Abs(ladder[i] - near) < Math.Abs(ladder[best] - near)))
                            best = i;
                    voice.Root = Math.Max(best, 0);
                    voice.Step = 0;
                    return ladder[voice.Root];
                }
                int offset = style.Bass[++voice.Step % style.Bass.Length];
                int idx = voice.Root + offset;
                if (idx >= ladder.Length) idx -= 3;
                if (idx < 0) idx += 3;
                return ladder[Math.Clamp(idx, 0, ladder.Length - 1)];
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(note), Role(note.Lane), "no such part of the tune");
        }
    }

    private static int Choose(TuneStyle style, Slot[] notes, int s, Chord chord, int low, int high, int target, int last, bool passing, bool newBar)
    {
        ref readonly var note = ref notes[s];
        // Phrase ends settle on the chord's root; the sun also anchors every chord change.
        bool settle = note.PhraseEnd || (Role(note.Lane) == TuneRole.Bass && newBar);
        int fits = ~Clashes(notes, s, out int from);
        int best = -1;
        double bestCost = double.MaxValue;
        // Widen the choice only if the chord has no tone that fits with what is already sounding:
        // first the chord (and the scale, for a passing note), then the scale, then anything.
        for (int pool = 0; pool < 3 && best < 0; pool++)
        {
            int allowed = fits & (pool == 0 ? chord.Classes | (passing ? style.Scale : 0) : pool == 1 ? style.Scale : 0xFFF);
            for (int p = low, pc = low % 12; p <= high; p++, pc = pc == 11 ? 0 : pc + 1)
            {
                if ((allowed >> pc & 1) == 0) continue;
                double cost = Math.Abs(p - target);
                if ((chord.Classes >> pc & 1) == 0) cost += 0.6;
                if (last >= 0)
                {
                    int leap = Math.Abs(p - last);
                    if (leap > 7) cost += (leap - 7) * 1.5;
                }
                if (settle && pc == chord.Root) cost -= Role(note.Lane) == TuneRole.Bass ? 4 : 3;
                if (note.PhraseEnd && pc == style.Tonic) cost -= 1;
                if (from < s) cost += Crowding(notes, from, s, p);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = p;
                }
            }
        }
        return best >= 0 ? best : Math.Clamp(target, low, high);
    }

    // Pitch classes that would clash (a second, a seventh or a tritone) with a note already placed that rings with this one.
    private static int Clashes(Slot[] notes, int s, out int from)
    {
        float at = notes[s].Onset;
        int mask = 0;
        for (from = s; from > 0 && at - notes[from - 1].Onset <= Together; from--)
        {
            int pc = notes[from - 1].Pitch % 12;
            mask |= 1 << (pc + 1) % 12 | 1 << (pc + 2) % 12 | 1 << (pc + 6) % 12 | 1 << (pc + 10) % 12 | 1 << (pc + 11) % 12;
        }
        return mask;
    }

    // Doublings and crossed voices are allowed but cost: lanes stack star over shuriken over sun.
    private static double Crowding(Slot[] notes, int from, int s, int pitch)
    {
        double cost = 0;
        var lane = notes[s].Lane;
        for (int o = from; o < s; o++)
        {
            ref readonly var other = ref notes[o];
            if (pitch == other.Pitch) cost += 2;
            if (other.Lane != lane && (other.Lane < lane) != (other.Pitch > pitch)) cost += 3;
        }
        return cost;
    }

    private static bool Isolated(Slot[] notes, int s)
    {
        float at = notes[s].Onset;
        if (s > 0 && at - notes[s - 1].Onset <= Together) return false;
        if (s + 1 < notes.Length && notes[s + 1].Onset - at <= Together) return false;
        return true;
    }

    private static int Index(ReadOnlySpan<int> ladder, int pitch)
    {
        int best = 0;
        for (int i = 1; i < ladder.Length; i++)
            if (Math.Abs(ladder[i] - pitch) < Math.Abs(ladder[best] - pitch)) best = i;
        return best;
    }

    // The chord tone the given number of tones above (or below) a pitch; turns back at the register's edge.
    private static int Climb(ReadOnlySpan<int> ladder, int from, int steps)
    {
        if (steps == 0) return Nearest(ladder, from);
        int at = Index(ladder, from);
        // From a tone between two rungs, the first step lands on the neighbouring rung.
        if (ladder[at] != from && (ladder[at] > from) == (steps > 0)) steps -= Math.Sign(steps);
        int to = at + steps;
        if (to < 0 || to >= ladder.Length) to = at - steps;
        return ladder[Math.Clamp(to, 0, ladder.Length - 1)];
    }

    private static int Nearest(ReadOnlySpan<int> ladder, int pitch) => ladder[Index(ladder, pitch)];

    private static int SlotOrder(Slot a, Slot b)
    {
        int c = a.Onset.CompareTo(b.Onset);
        if (c != 0) return c;
        c = a.Part.CompareTo(b.Part);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    private struct Slot
    {
        public float Onset;
        public int Part, Index, Pitch;
        public Lane Lane;
        public bool PhraseStart, PhraseEnd;
    }

    private sealed class Voice
    {
        public int Last = -1, Bar = -1, Step, Phrase = -1, Root;
    }
}
