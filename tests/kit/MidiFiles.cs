using NAudio.Midi;

namespace Lanebeat.Tests;

/// <summary>The tests' MIDI files: notes put into tracks as a key pressed and let go, and the whole written out as a file.</summary>
internal static class MidiFiles
{
    /// <summary>Adds a note: its key down at <paramref name="at"/>, and up <paramref name="length"/> ticks later.</summary>
    public static void Note(this IList<MidiEvent> track, long at, int channel, int key, int velocity, int length)
    {
        var on = new NoteOnEvent(at, channel, key, velocity, length);
        track.Add(on);
        track.Add(on.OffEvent!);
    }

    /// <summary>A piano part on one channel: eight C major chords of four notes (48, 64, 67 and a top note that moves), a beat apart.</summary>
    public static byte[] PianoChords()
    {
        var events = new MidiEventCollection(0, 480);
        var track = events.AddTrack();
        for (var beat = 0; beat < 8; beat++)
            foreach (var pitch in new[] { 48, 64, 67, 72 + beat % 3 })
                track.Note(beat * 480, 1, pitch, 90, 400);
        return events.Bytes();
    }

    /// <summary>The file's bytes, its tracks ended and in time order.</summary>
    public static byte[] Bytes(this MidiEventCollection events)
    {
        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }
}
