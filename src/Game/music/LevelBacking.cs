namespace Lanebeat.Game.Music;

/// <summary>
/// A level file's MIDI backing: the file it names, read from beside it, played whole as the
/// song's backing, with each of the level's notes matched to the MIDI note it is (same pitch, at
/// its time within <see cref="Tolerance"/>). A matched note is the player's part: sounded in its
/// own instrument when caught and left out of the backing, so a miss is not heard. A note the
/// MIDI lacks sounds as a catch's clip, as in a level without a backing.
/// </summary>
public static class LevelBacking
{
    /// <summary>How far a chart note's onset may lie from its MIDI note's time (a hand-typed onset, rounding).</summary>
    public const double Tolerance = 0.03;

    /// <summary>
    /// Reads the MIDI the level names from its folder and makes it the level's backing; a
    /// missing, damaged or too big file leaves the level as it was, with the reason in
    /// <see cref="SongLevel.BackingProblem"/>. Never throws for anything the files hold.
    /// </summary>
    public static void Attach(SongLevel level, string folder)
    {
        if (level.Midi is not { } midi || level.Backing != null) return;
        MidiSong song;
        try
        {
            song = Read(folder, midi.File);
        }
        catch (SongException e)
        {
            level.BackingProblem = $"cannot play the MIDI backing {midi.File}: {e.Message}; the song sounds as its catches";
            return;
        }
        // A note of the MIDI at its time s is charted at onset s + shift: the backing is moved onto the
        // level's onsets, as an import's is, so it plays (and a practice run cuts it) by the level's clock.
        var shift = song.Start - midi.Offset;
        if (shift != 0) song = Moved(song, shift);
        level.BackingNotes = Match(level.Notes, song.Notes, 0);
        level.Backing = song;
    }

    /// <summary>The song with every note and message <paramref name="shift"/> seconds later (earlier when negative).</summary>
    private static MidiSong Moved(MidiSong song, double shift)
    {
        var notes = new MidiNote[song.Notes.Count];
        for (var i = 0; i < notes.Length; i++) notes[i] = song.Notes[i] with { Onset = song.Notes[i].Onset + shift };
        var messages = new MidiMessage[song.Messages.Length];
        for (var i = 0; i < messages.Length; i++) messages[i] = song.Messages[i] with { Seconds = song.Messages[i].Seconds + shift };
        return MidiSong.Moved(song, notes, messages);
    }

    private static MidiSong Read(string folder, string file)
    {
        if (!LevelFile.IsPathInside(file)) throw new SongException("it is not a path inside the level file's folder");
        string path;
        byte[] bytes;
        try
        {
            var root = Path.GetFullPath(folder);
            path = Path.GetFullPath(Path.Combine(root, file));
            if (!path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new SongException("it is not a path inside the level file's folder");
            var info = new FileInfo(path);
            if (!info.Exists) throw new SongException(Directory.Exists(path) ? "it is a folder, not a MIDI file" : "there is no such file");
            // A link (the file, or a folder on its way) that leads out of the level's folder is not followed.
            if (!Platform.PlainFile.LiesInside(path, root)) throw new SongException("it is reached through a link that leads out of the level file's folder");
            if (info.Length > MidiSong.MaxBytes)
                throw new SongException($"it is too big ({info.Length / 1024} KB; a MIDI file may hold up to {MidiSong.MaxBytes / 1024} KB)");
            bytes = SongFiles.ReadCapped(info);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SongException("it cannot be read (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
        // The drums too: a level may chart them, and they are backing when it does not. A file whose
        // drums take it past the notes a song may have is read as an import reads it, drums as backing only.
        var title = Path.GetFileNameWithoutExtension(path);
        try
        {
            return MidiSong.Read(bytes, title, percussion: true);
        }
        catch (SongException first)
        {
            try
            {
                return MidiSong.Read(bytes, title, percussion: false);
            }
            catch (SongException)
            {
                throw first;
            }
        }
    }

    /// <summary>By chart note, the MIDI note it is (nearest in time of its pitch, each taken once), or -1.</summary>
    public static int[] Match(IReadOnlyList<SongNote> chart, IReadOnlyList<MidiNote> notes, double shift)
    {
        var byPitch = new List<int>?[128];
        for (var i = 0; i < notes.Count; i++)
            (byPitch[Math.Clamp(notes[i].Pitch, 0, 127)] ??= new List<int>()).Add(i);
        var taken = new bool[notes.Count];
        var matched = new int[chart.Count];
        for (var c = 0; c < chart.Count; c++)
        {
            matched[c] = -1;
            if (byPitch[chart[c].Pitch] is not { } list) continue;
            var at = chart[c].Onset - shift;
            // The first of the pitch's notes that could be in reach, then the nearest free one.
            int lo = 0, hi = list.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (notes[list[mid]].Onset < at - Tolerance) lo = mid + 1;
                else hi = mid;
            }
            var best = -1;
            var bestGap = double.MaxValue;
            for (var k = lo; k < list.Count && notes[list[k]].Onset <= at + Tolerance; k++)
            {
                var gap = Math.Abs(notes[list[k]].Onset - at);
                if (!taken[list[k]] && gap < bestGap)
                {
                    best = list[k];
                    bestGap = gap;
                }
            }
            if (best < 0) continue;
            taken[best] = true;
            matched[c] = best;
        }
        return matched;
    }
}
