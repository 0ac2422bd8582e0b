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

    /// <summary>The file's bytes, its tracks ended and in time order.</summary>
    public static byte[] Bytes(this MidiEventCollection events)
    {
        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }
}
