using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Lanebeat.Game.Music;

namespace Lanebeat;

/// <summary>The practice flags of a run and of a render: --rate, --from, --to and --loop, for song levels only.</summary>
public sealed class PracticeFlags
{
    public Option<int?> Rate { get; } = new("--rate")
    {
        Description = "Practise songs at this rate, 0.5 to 2.0 in steps of 0.05 (MIDI songs play faster or slower, recordings keep their pitch).",
        HelpName = "R",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (Practice.TryRate(text, out var pct, out var problem)) return pct;
            r.AddError(problem);
            return null;
        },
    };

    public Option<double?> From { get; } = Seconds("--from", "Practise songs from this second of the song on.");
    public Option<double?> To { get; } = Seconds("--to", "Practise songs up to this second of the song.");
    public Option<bool> Loop { get; } = new("--loop") { Description = "Loop the section (--from to --to, or the whole song) with a count-in before each pass, until you end it from the pause menu." };

    public IEnumerable<Option> All => new Option[] { Rate, From, To, Loop };

    private static Option<double?> Seconds(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "S",
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // NaN and infinity parse as doubles, so they are refused by name; the accepted value
            // is rounded to milliseconds, so 12.3456 becomes 12.346.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0 && v <= LevelFile.MaxSeconds)
                return Math.Round(v, 3);
            r.AddError($"{name} must be a number of seconds from 0 to {LevelFile.MaxSeconds:0}, not {text}");
            return null;
        },
    };

    /// <summary>
    /// Opens a song named on the command line to <paramref name="verb"/> (play, render), the
    /// practice asked checked against it; null, after one line saying why, when it cannot be.
    /// </summary>
    public static SongEntry? OpenSong(string path, Difficulty difficulty, bool percussion, Practice practice, string verb, TextWriter errors)
    {
        var entry = SongFiles.Open(path, difficulty, percussion);
        if (entry.Level == null)
        {
            errors.WriteLine($"Lanebeat: cannot {verb} {path}: {entry.Problem}");
            return null;
        }
        if (!practice.Plain && practice.ProblemIn(entry.Level) is { } problem)
        {
            errors.WriteLine($"Lanebeat: cannot practise {path}: {problem} (see --help)");
            return null;
        }
        return entry;
    }

    /// <summary>Whether any of the flags was given.</summary>
    public bool Given(ParseResult parsed) => All.Any(o => parsed.GetResult(o) is { Implicit: false });

    /// <summary>The practice the flags ask for, or the one-line reason it cannot be.</summary>
    public Practice Read(ParseResult parsed, out string? problem)
    {
        // Flags not given become rate 100, start 0 and a null end. The practice is returned even
        // when `problem` is set, so callers must check `problem` first.
        var practice = new Practice(parsed.GetValue(Rate) ?? 100, parsed.GetValue(From) ?? 0, parsed.GetValue(To), parsed.GetValue(Loop));
        problem = practice.Problem();
        return practice;
    }
}
