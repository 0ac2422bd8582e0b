/*
 * Defines the render command line and runs it, turning a song or a replay into a WAV file. Build
 * creates the options and hands them back as Parts; Run needs that same Parts, because parsed
 * values are looked up by option object. Run first refuses option combinations that contradict
 * each other, then reduces either source to one RunOptions, starts the SoundFont and lets
 * SongRender write the sound. Refusals and file errors go to the errors writer and end in exit
 * code 2.
 */
using System.CommandLine;
using System.Globalization;
using Lanebeat.Game.Music;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// The `render` command: what a player hears of a song or a replay, written to a WAV file through
/// the game's own mixer and synthesis, step by step as fast as the machine goes. The same run in
/// the window sounds the same: the backing, and each caught note of the player's part.
/// </summary>
public static class RenderCommand
{
    public static Option<string?> SoundFontOption() => new("--soundfont")
    {
        Description = "Play songs through this General MIDI SoundFont (.sf2) instead of the one found.",
        HelpName = "FILE",
    };

    /// <summary>
    /// Holds the option objects themselves, not their values; Run asks the parse result for each
    /// value through them.
    /// </summary>
    public sealed record Parts(Argument<string?> Song, Option<string?> Replay, Option<string?> Out, Option<bool> Autoplay, Option<Difficulty?> Difficulty, Option<bool> Percussion, Option<string?> SoundFont)
    {
        public PracticeFlags Practice { get; } = new();
    }

    public const int LoopPasses = SongRender.LoopPasses;

    public static Command Build(out Parts parts)
    {
        parts = new Parts(
            new Argument<string?>("SONG") { Description = "The song (MIDI or level file) to render.", Arity = ArgumentArity.ZeroOrOne },
            new Option<string?>("--replay") { Description = "Render this replay instead of a song.", HelpName = "FILE" },
            new Option<string?>("--out") { Description = "The WAV file to write.", HelpName = "FILE.wav", Required = true },
            new Option<bool>("--autoplay") { Description = "A flawless player presses every note (without it nobody presses)." },
            SongCommand.DifficultyOption(),
            SongCommand.PercussionOption(),
            SoundFontOption());
        var command = new Command("render", "Write what a player hears of a song or a replay to a WAV file, faster than real time.")
        {
            parts.Song, parts.Replay, parts.Out, parts.Autoplay, parts.Difficulty, parts.Percussion, parts.SoundFont,
        };
        // The parser knows only what is added to the command, so the practice options must join it
        // here before Run can read them.
        foreach (var option in parts.Practice.All) command.Options.Add(option);
        return command;
    }

    /// <summary>Renders; 0 when written, 2 with one line when the song, the replay or the file cannot be.</summary>
    public static int Run(ParseResult parsed, Parts p, Func<string, bool> sceneExists, TextWriter output, TextWriter errors)
    {
        var song = parsed.GetValue(p.Song);
        var replayPath = parsed.GetValue(p.Replay);
        // The null-forgiving mark leans on --out being Required: a command line without it is
        // already a parse error.
        var outPath = parsed.GetValue(p.Out)!;
        // Equal null tests mean both or neither were given. With a song and no replay this is
        // false == true, so the run goes on.
        if ((song == null) == (replayPath == null))
        {
            errors.WriteLine("Lanebeat: render wants a song or --replay FILE, one of the two (see --help)");
            return 2;
        }
        // Implicit: false matches only a difficulty typed by the user, so a value filled in by
        // default would not count as a clash.
        if (replayPath != null && (parsed.GetValue(p.Autoplay) || parsed.GetResult(p.Difficulty) is { Implicit: false }))
        {
            errors.WriteLine("Lanebeat: a replay plays its own presses at its own difficulty; --autoplay and --difficulty go with a song (see --help)");
            return 2;
        }
        if (replayPath != null && p.Practice.Given(parsed))
        {
            errors.WriteLine("Lanebeat: a replay plays at its own rate and section; --rate, --from, --to and --loop go with a song (see --help)");
            return 2;
        }
        var practice = p.Practice.Read(parsed, out var practiceProblem);
        if (practiceProblem != null)
        {
            errors.WriteLine($"Lanebeat: {practiceProblem} (see --help)");
            return 2;
        }
        RunOptions options;
        if (song != null)
        {
            // A null entry ends the run without a message from here, as OpenSong has been handed
            // the errors writer.
            if (PracticeFlags.OpenSong(song, parsed.GetValue(p.Difficulty) ?? Difficulty.Normal, parsed.GetValue(p.Percussion), practice, "render", errors) is not { } entry)
                return 2;
            options = new RunOptions { Song = entry, Headless = true, Autoplay = parsed.GetValue(p.Autoplay), Practice = practice };
        }
        else
        {
            var loaded = Program.ReadReplay(replayPath!, sceneExists, errors);
            if (loaded == null) return 2;
            options = new RunOptions { Replay = loaded, Headless = true };
        }
        SoundFonts.Shared.Start(SoundFonts.Choose(parsed.GetValue(p.SoundFont), 0, GameFolders.SoundFonts()), line => errors.WriteLine(line));
        try
        {
            // Rendering goes to a neighbouring temporary file, so a render that fails midway
            // leaves an existing file at the target untouched. FileMode.Create empties any
            // leftover of the same name.
            var temp = outPath + ".tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var (seconds, frames) = SongRender.Render(options, file, errors);
                // Frames over the sample rate give the length of the sound; the cast keeps the
                // fraction that whole-number division would cut.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"wrote {outPath}: {frames / (double)SongRender.DefaultRate:0.0} s of sound in {seconds:0.00} s, through {SoundFonts.Shared.InUse}"));
            }
            // Moves only after the using block has flushed and closed the stream, which was opened
            // with no sharing.
            File.Move(temp, outPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Line breaks inside the system's message become spaces, keeping the report to one
            // line.
            errors.WriteLine($"Lanebeat: cannot write {outPath}: {e.Message.ReplaceLineEndings(" ")}");
            return 2;
        }
        return 0;
    }
}
