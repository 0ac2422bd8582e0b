using NAudio.Midi;

namespace Lanebeat.Tests;

/// <summary>
/// Multi-track MIDI files of the kind that fools a lane picker by register: a monophonic lead
/// with a varied rhythm, a sustained pad or a fast arpeggio above it, a bass and drums. Each part
/// is a track with its program and, if given, its name; the same seed gives the same file.
/// </summary>
public static class Band
{
    public const int Ticks = 480;

    /// <param name="Program">General MIDI program, or -1 to name none.</param>
    /// <param name="Kind">lead, pad, arpeggio, bass or drums.</param>
    public sealed record Part(string Kind, int Program, string? Name = null, int Octave = 0);

    /// <summary>A file of 32 bars at 110 beats a minute; format 0 puts every part in one track, by channel.</summary>
    public static byte[] Midi(int seed, int format, params Part[] parts)
    {
        var rng = new Random(seed);
        var events = new MidiEventCollection(format, Ticks);
        var head = events.AddTrack();
        head.Add(new TextEvent("Band " + seed, MetaEventType.SequenceTrackName, 0));
        head.Add(new TimeSignatureEvent(0, 4, 2, 24, 8));
        head.Add(new TempoEvent(60_000_000 / 110, 0));
        const int bars = 32;
        // One chord a bar, in C: I vi IV V.
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        for (var p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            var channel = part.Kind == "drums" ? 10 : p + 1;
            var track = format == 1 ? events.AddTrack() : head;
            if (format == 1 && part.Name != null) track.Add(new TextEvent(part.Name, MetaEventType.SequenceTrackName, 0));
            if (part.Program >= 0) track.Add(new PatchChangeEvent(0, channel, part.Program));
            void Note(long at, long length, int pitch, int velocity) => track.Note(at, channel, pitch, velocity, (int)length);
            for (var bar = 0; bar < bars; bar++)
            {
                var start = (long)bar * 4 * Ticks;
                var chord = chords[bar % 4];
                var shift = 12 * part.Octave;
                switch (part.Kind)
                {
                    case "lead":
                        // A sung line: steps around the chord, quarters, eighths, a dotted quarter, a held half.
                        var t = 0L;
                        var pitch = chord[rng.Next(3)] + 12;
                        while (t < 4 * Ticks)
                        {
                            long[] lengths = { Ticks / 2, Ticks, Ticks, Ticks * 3 / 2, Ticks * 2 };
                            var len = Math.Min(lengths[rng.Next(lengths.Length)], 4 * Ticks - t);
                            Note(start + t, len * 9 / 10, pitch + shift, 100);
                            pitch += rng.Next(-2, 3);
                            t += len;
                        }
                        break;
                    case "pad":
                        // The whole bar held, high above the lead.
                        foreach (var c in chord) Note(start, 4 * Ticks - 10, c + 24 + shift, 60);
                        break;
                    case "arpeggio":
                        // Sixteenths up and down the chord, two octaves up: many notes, all alike.
                        for (var i = 0; i < 16; i++)
                        {
                            int[] shape = { 0, 1, 2, 3, 2, 1 };
                            var k = shape[i % shape.Length];
                            Note(start + i * Ticks / 4, Ticks / 4 - 10, (k == 3 ? chord[0] + 12 : chord[k]) + 24 + shift, 70);
                        }
                        break;
                    case "bass":
                        Note(start, Ticks * 2 - 20, chord[0] - 24 + shift, 90);
                        Note(start + 2 * Ticks, Ticks - 20, chord[0] - 24 + shift, 80);
                        Note(start + 3 * Ticks, Ticks - 20, chord[2] - 36 + shift, 80);
                        break;
                    case "drums":
                        for (var i = 0; i < 8; i++) Note(start + i * Ticks / 2, Ticks / 4, i % 4 == 0 ? 36 : i % 2 == 0 ? 38 : 42, 90);
                        break;
                }
            }
        }
        return events.Bytes();
    }

    /// <summary>The notes of the parts of one kind, as (seconds, pitch), from the file as the game reads it.</summary>
    internal static HashSet<(double, int)> NotesOf(byte[] midi, int voice)
    {
        var song = Game.Music.MidiSong.Read(midi, "band");
        return song.Notes.Where(n => n.Voice == voice).Select(n => (Math.Round(n.Onset, 3), n.Pitch)).ToHashSet();
    }
}
