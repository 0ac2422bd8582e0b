using System.Text.RegularExpressions;
using NAudio.Midi;

namespace Lanebeat.Tests;

/// <summary>
/// The shipped songs, written out note by note from the tunes (all in the public domain), and
/// the MIDI files they make. A test holds the files in songs/ to these scores.
/// Notation: a pitch and octave (C5 is the C above middle C; # sharp, b flat) or r for a rest,
/// then w h q e s (whole to sixteenth), a dot for half as long again; bars between | for the eye.
/// </summary>
internal static class SongScores
{
    public const int Ticks = 480;

    public sealed record Score(string File, string Title, string Source, int Format, int Numerator, int Bpm,
        (int Bar, int Bpm)[] TempoChanges, string[] Voices);

    private const string Arranged = " Arranged for three lanes by the Lanebeat developers.";

    public static readonly Score[] All =
    {
        new("ode-to-joy.mid", "Ode to Joy",
            "Ludwig van Beethoven, Symphony No. 9, finale (1824); public domain." + Arranged,
            1, 4, 112, Array.Empty<(int, int)>(), new[]
            {
                // Melody.
                "E5q E5q F5q G5q | G5q F5q E5q D5q | C5q C5q D5q E5q | E5q. D5e D5h |" +
                "E5q E5q F5q G5q | G5q F5q E5q D5q | C5q C5q D5q E5q | D5q. C5e C5h |" +
                "D5q D5q E5q C5q | D5q E5e F5e E5q C5q | D5q E5e F5e E5q D5q | C5q D5q G4h |" +
                "E5q E5q F5q G5q | G5q F5q E5q D5q | C5q C5q D5q E5q | D5q. C5e C5h",
                // Inner voice.
                "G4h G4h | G4h F4h | E4h G4h | G4h F4h |" +
                "G4h G4h | G4h F4h | E4h G4h | F4h E4h |" +
                "B3h C4h | B3h C4h | B3h C4h | C4h B3h |" +
                "G4h G4h | G4h F4h | E4h G4h | F4h E4h",
                // Bass.
                "C3h C3h | G2h G2h | A2h C3h | G2h G2h |" +
                "C3h C3h | G2h G2h | A2h C3h | G2h C3h |" +
                "G2h C3h | G2h C3h | G2h C3h | E3h G2h |" +
                "C3h C3h | G2h G2h | A2h C3h | G2h C3h",
            }),
        new("frere-jacques.mid", "Frère Jacques",
            "French folk round, 18th century; public domain." + Arranged,
            0, 4, 116, Array.Empty<(int, int)>(), new[]
            {
                // The round's first voice, twice through.
                "C5q D5q E5q C5q | C5q D5q E5q C5q | E5q F5q G5h | E5q F5q G5h |" +
                "G5e A5e G5e F5e E5q C5q | G5e A5e G5e F5e E5q C5q | C5q G4q C5h | C5q G4q C5h |" +
                "C5q D5q E5q C5q | C5q D5q E5q C5q | E5q F5q G5h | E5q F5q G5h |" +
                "G5e A5e G5e F5e E5q C5q | G5e A5e G5e F5e E5q C5q | C5q G4q C5h | C5q G4q C5h | C5w",
                // The second voice enters two bars later, an octave down.
                "rw | rw |" +
                "C4q D4q E4q C4q | C4q D4q E4q C4q | E4q F4q G4h | E4q F4q G4h |" +
                "G4e A4e G4e F4e E4q C4q | G4e A4e G4e F4e E4q C4q | C4q G3q C4h | C4q G3q C4h |" +
                "C4q D4q E4q C4q | C4q D4q E4q C4q | E4q F4q G4h | E4q F4q G4h |" +
                "G4e A4e G4e F4e E4q C4q | G4e A4e G4e F4e E4q C4q | C4w",
                // A bell-like bass under both.
                "C3h G2h | C3h G2h | C3h G2h | C3h G2h | C3h G2h | C3h G2h | C3h G2h | C3h G2h |" +
                "C3h G2h | C3h G2h | C3h G2h | C3h G2h | C3h G2h | C3h G2h | C3h G2h | C3h G2h | C3w",
            }),
        new("greensleeves.mid", "Greensleeves",
            "English folk song, 16th century; public domain." + Arranged,
            1, 3, 138, Array.Empty<(int, int)>(), new[]
            {
                // Melody, from the pickup beat at the end of an opening bar.
                "rh A4q |" +
                "C5h D5q | E5q. F5e E5q | D5h B4q | G4q. A4e B4q | C5h A4q | A4q. G#4e A4q | B4h G#4q | E4h A4q |" +
                "C5h D5q | E5q. F5e E5q | D5h B4q | G4q. A4e B4q | C5q. B4e A4q | G#4q. F#4e G#4q | A4h. | A4h. |" +
                "G5h. | G5q. F#5e E5q | D5h B4q | G4q. A4e B4q | C5h A4q | A4q. G#4e A4q | B4h G#4q | E4h. |" +
                "G5h. | G5q. F#5e E5q | D5h B4q | G4q. A4e B4q | C5q. B4e A4q | G#4q. F#4e G#4q | A4h. | A4h.",
                // Inner voice, on the second and third beats.
                "rh. |" +
                "rq E4q E4q | rq G4q G4q | rq D4q D4q | rq B3q B3q | rq E4q E4q | rq C4q C4q | rq B3q B3q | rq G#3q G#3q |" +
                "rq E4q E4q | rq G4q G4q | rq D4q D4q | rq B3q B3q | rq E4q E4q | rq B3q B3q | rq C4q C4q | rq E4q E4q |" +
                "rq E4q E4q | rq E4q E4q | rq D4q D4q | rq B3q B3q | rq E4q E4q | rq C4q C4q | rq B3q B3q | rq G#3q G#3q |" +
                "rq E4q E4q | rq E4q E4q | rq D4q D4q | rq B3q B3q | rq E4q E4q | rq B3q B3q | rq C4q C4q | rq A3q A3q",
                // Bass, a root a bar.
                "rh. |" +
                "A2h. | C3h. | G2h. | E2h. | A2h. | F2h. | E2h. | E2h. |" +
                "A2h. | C3h. | G2h. | E2h. | A2h. | E2h. | A2h. | A2h. |" +
                "C3h. | C3h. | G2h. | E2h. | A2h. | F2h. | E2h. | E2h. |" +
                "C3h. | C3h. | G2h. | E2h. | A2h. | E2h. | A2h. | A2h.",
            }),
        new("minuet-in-g.mid", "Minuet in G",
            "Christian Petzold, Minuet in G major, BWV Anh. 114 (1725); public domain." + Arranged,
            1, 3, 104, new[] { (15, 92), (16, 76) }, new[]
            {
                // Right hand.
                "D5q G4e A4e B4e C5e | D5q G4q G4q | E5q C5e D5e E5e F#5e | G5q G4q G4q |" +
                "C5q D5e C5e B4e A4e | B4q C5e B4e A4e G4e | F#4q G4e A4e B4e G4e | A4h. |" +
                "D5q G4e A4e B4e C5e | D5q G4q G4q | E5q C5e D5e E5e F#5e | G5q G4q G4q |" +
                "C5q D5e C5e B4e A4e | B4q C5e B4e A4e G4e | A4q B4e A4e G4e F#4e | G4h.",
                // Left hand's upper notes.
                "B3h rq | rh. | rh. | rh. | rh. | rh. | rh. | F#3h. |" +
                "B3h rq | rh. | rh. | rh. | rh. | rh. | rh. | B3h.",
                // Left hand's bass.
                "G3h A3q | B3h. | C4h. | B3h. | A3h. | G3h. | D4q B3q G3q | D4q D3q C4q |" +
                "B3h A3q | B3q G3q B3q | C4h. | B3q C4q B3q | A3h G3q | B3h. | C4q D4q D3q | G3h G2q",
            }),
    };

    private static readonly Regex Token = new(@"^(?:(?<name>[A-G])(?<acc>[#b]?)(?<oct>-?\d)|(?<rest>r))(?<dur>[whqes])(?<dot>\.?)$");

    /// <summary>A voice's notes: (start tick, length in ticks, MIDI pitch); rests only move time on.</summary>
    /// <remarks>Every bar must be a whole bar of the metre, which catches a slip of the pen.</remarks>
    public static List<(long Start, long Length, int Pitch)> Parse(string voice, int numerator)
    {
        var notes = new List<(long, long, int)>();
        long t = 0;
        var bars = voice.Split('|');
        for (var b = 0; b < bars.Length; b++)
        {
            var barStart = t;
            foreach (var raw in bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                t += Note(raw, t, notes);
            if (t - barStart != numerator * Ticks)
                throw new FormatException($"bar {b + 1} holds {(t - barStart) / (double)Ticks} beats, not {numerator}");
        }
        return notes;
    }

    private static long Note(string raw, long t, List<(long, long, int)> notes)
    {
        {
            var m = Token.Match(raw);
            if (!m.Success) throw new FormatException($"bad note \"{raw}\"");
            long length = m.Groups["dur"].Value switch { "w" => 4 * Ticks, "h" => 2 * Ticks, "q" => Ticks, "e" => Ticks / 2, _ => Ticks / 4 };
            if (m.Groups["dot"].Value == ".") length += length / 2;
            if (!m.Groups["rest"].Success)
            {
                var step = "C D EF G A B".IndexOf(m.Groups["name"].Value[0]);
                var acc = m.Groups["acc"].Value switch { "#" => 1, "b" => -1, _ => 0 };
                notes.Add((t, length, 12 * (int.Parse(m.Groups["oct"].Value) + 1) + step + acc));
            }
            return length;
        }
    }

    /// <summary>The score as a MIDI file: tempo, metre, title and source up front; a track (format 1) or a channel (format 0) per voice.</summary>
    public static byte[] Midi(Score score)
    {
        var events = new MidiEventCollection(score.Format, Ticks);
        var head = events.AddTrack();
        head.Add(new TextEvent(score.Title, MetaEventType.SequenceTrackName, 0));
        head.Add(new TextEvent(score.Source, MetaEventType.Copyright, 0));
        head.Add(new TimeSignatureEvent(0, score.Numerator, 2, 24, 8));
        head.Add(new TempoEvent(60_000_000 / score.Bpm, 0));
        var bar = (long)score.Numerator * Ticks;
        foreach (var (at, bpm) in score.TempoChanges) head.Add(new TempoEvent(60_000_000 / bpm, (at - 1) * bar));
        for (var v = 0; v < score.Voices.Length; v++)
        {
            var track = score.Format == 1 ? events.AddTrack() : head;
            var channel = v + 1;
            var velocity = v == 0 ? 96 : 72;
            foreach (var (start, length, pitch) in Parse(score.Voices[v], score.Numerator))
                track.Note(start, channel, pitch, velocity, (int)length);
        }
        return events.Bytes();
    }
}
