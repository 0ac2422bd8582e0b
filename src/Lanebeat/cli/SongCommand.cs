using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Lanebeat.Game.Music;

namespace Lanebeat;

/// <summary>The `import` command: a MIDI song or a recording (or a level file, checked) written out as a level file.</summary>
public static class SongCommand
{
    public static Option<Difficulty?> DifficultyOption() => new("--difficulty")
    {
        Description = "How much of the song to catch: easy, normal or hard (default normal).",
        HelpName = "D",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (LevelFile.TryParseDifficulty(text.ToLowerInvariant(), out var d)) return d;
            r.AddError($"--difficulty must be easy, normal or hard, not {text}");
            return Difficulty.Normal;
        },
    };

    public static Option<bool> PercussionOption() => new("--percussion")
    {
        Description = "Keep the MIDI percussion channel (left out by default).",
    };

    public static Command Build(out Argument<string> song, out Option<Difficulty?> difficulty, out Option<string?> outFile, out Option<bool> percussion)
    {
        song = new Argument<string>("SONG") { Description = "The MIDI file, recording (WAV, Ogg Vorbis, MP3, FLAC) or level file to make a level of." };
        difficulty = DifficultyOption();
        percussion = PercussionOption();
        outFile = new Option<string?>("--out")
        {
            Description = "Write the level file here; - for standard output (default: beside the song, as NAME.DIFFICULTY.json).",
            HelpName = "FILE",
        };
        var o = outFile;
        outFile.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && v.Trim().Length == 0) r.AddError($"{o.Name} wants a file name");
        });
        return new Command("import", "Make a level file of a MIDI song (lanes by voice and register) or of a recording (onsets heard in it, lanes by where their energy lies), thinned to the difficulty.")
        {
            song, difficulty, outFile, percussion,
        };
    }

    /// <summary>Imports a song; 0 when written, 2 with one line on errors when the song or the output cannot be.</summary>
    public static int Import(string song, Difficulty difficulty, string? outPath, bool percussion, TextWriter output, TextWriter errors)
    {
        var entry = SongFiles.Open(song, difficulty, percussion);
        if (entry.Level is not { } level)
        {
            errors.WriteLine($"Lanebeat: cannot import {song}: {entry.Problem}");
            return 2;
        }
        // A level of a recording names it by its file name alone: it must lie beside the level file.
        if (level.Audio is { } audio && outPath != "-" && outPath != null
            && Path.GetDirectoryName(Path.GetFullPath(outPath)) != Path.GetDirectoryName(Path.GetFullPath(song)))
            errors.WriteLine($"Lanebeat: note: the level names the recording {audio.File}; it is heard only where that file lies beside the level file");
        if (level.Remark != null) errors.WriteLine($"Lanebeat: note: {song}: {level.Remark}");
        var text = LevelFile.Write(level, BackingOf(song, entry, outPath, errors));
        if (outPath == "-")
        {
            output.Write(text);
            return 0;
        }
        outPath ??= Path.Combine(Path.GetDirectoryName(Path.GetFullPath(song))!,
            $"{Path.GetFileNameWithoutExtension(song)}.{LevelFile.DifficultyName(difficulty)}.json");
        try
        {
            if (Path.GetFullPath(outPath) == Path.GetFullPath(song))
            {
                errors.WriteLine($"Lanebeat: --out {outPath} would write over the song itself");
                return 2;
            }
            // Whole or not at all: a cut-short level file would be refused later anyway.
            var temp = outPath + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, outPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"Lanebeat: cannot write {outPath}: {OneLine(e.Message)}");
            return 2;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {outPath}: \"{level.Title}\", {LevelFile.DifficultyName(difficulty)}, {level.Notes.Count} notes in {level.Seconds:0.0} s ({level.NotesPerSecond:0.00} a second)"));
        return 0;
    }

    /// <summary>
    /// A level made from a MIDI file names it as its backing, by its path from the level file's
    /// folder, so the saved level sounds whole; the offset is where in the file the level's onsets start.
    /// </summary>
    private static SongMidi? BackingOf(string song, SongEntry entry, string? outPath, TextWriter errors)
    {
        if (!entry.Midi || entry.Level?.Backing is not { } backing || entry.Level.Audio != null) return null;
        var full = Path.GetFullPath(song);
        var name = Path.GetFileName(full);
        if (outPath is null or "-") return new SongMidi(name, backing.Start);
        var relative = Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(outPath))!, full).Replace(Path.DirectorySeparatorChar, '/');
        if (LevelFile.IsPathInside(relative)) return new SongMidi(relative, backing.Start);
        errors.WriteLine($"Lanebeat: note: the level names the MIDI backing {name}; it is heard only where that file lies in the level file's folder");
        return new SongMidi(name, backing.Start);
    }

    private static string OneLine(string text) =>
        string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
