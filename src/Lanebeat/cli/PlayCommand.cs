/*
 * Declares the options of the root command and turns one parsed command line into a RunOptions
 * record for Start. Checks come in two stages: the parsers and validators attached to each option
 * judge a single value while the line is parsed, and Run then judges combinations, opens the song
 * or replay named, and builds the options step by step. Program.Run creates the object, adds the
 * subcommands to Root, parses with it, and calls Run only if parsing left no errors and no
 * subcommand was chosen. A refusal in Run writes one line to the error writer and returns 2.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using static Lanebeat.Program;

namespace Lanebeat;

/// <summary>
/// The game itself, the root command: its flags, and the run they ask for, checked for flags
/// that cannot go together before anything starts.
/// </summary>
internal sealed class PlayCommand
{
    /// <summary>
    /// The option objects are kept because Run reads each value back through the same instance that
    /// was registered on Root. Where the type is nullable, null means the flag was not given, which
    /// Run must tell apart from a given 0.
    /// </summary>
    private readonly Option<string?> scene;
    private readonly Option<bool> headless;
    private readonly Option<int> fps;
    private readonly Option<double?> seconds;
    private readonly Option<ScriptedClick[]> click;
    private readonly Option<ulong> seed;
    private readonly Option<string?> screenshot;
    private readonly Option<bool> autoplay;
    private readonly Option<double> autoplayOffset;
    private readonly Option<Game.Rules.Mods> mods;
    private readonly Option<int?> scrollSpeed;
    private readonly Option<string?> judge;
    private readonly PracticeFlags practiceFlags;
    private readonly Option<int?> songOffset;
    private readonly Option<string?> settings;
    private readonly Option<string?> record;
    private readonly Option<string?> replay;
    private readonly Option<bool> stats;
    private readonly Option<string?> song;
    private readonly Option<string?> edit;
    private readonly Option<Game.Music.Difficulty?> difficulty;
    private readonly Option<string?> songs;
    private readonly Option<bool> percussion;
    private readonly Option<string?> soundfont;

    /// <summary>
    /// Program.Run hangs the subcommands and the play action on this command before parsing, and
    /// Run looks options up in it by name.
    /// </summary>
    public RootCommand Root { get; }

    /// <summary>
    /// The order matters: all options, practiceFlags included, must exist before the two validator
    /// loops and the Root initializer use them.
    /// </summary>
    public PlayCommand()
    {
        scene = new Option<string?>("--scene") { Description = "Start in this scene (default: the main menu).", HelpName = "NAME" };
        headless = new Option<bool>("--headless") { Description = "Run without a window and without sound, as fast as the machine goes." };
        fps = new Option<int>("--fps")
        {
            Description = $"Simulation steps a second ({MinStepRate} to {MaxStepRate}; default {RunOptions.DefaultStepRate}).",
            HelpName = "N",
            DefaultValueFactory = _ => RunOptions.DefaultStepRate,
            // Parsed here rather than checked afterwards: a check that reads a value which did
            // not parse throws instead of reporting.
            CustomParser = r =>
            {
                var text = Single(r);
                // The value returned after AddError is only a filler: Program.Run stops on any
                // parse error, so it never reaches a run. The same holds for the other parsers
                // here.
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= MinStepRate and <= MaxStepRate) return v;
                r.AddError($"--fps must be a whole number between {MinStepRate} and {MaxStepRate}, not {text}");
                return RunOptions.DefaultStepRate;
            },
        };
        seconds = new Option<double?>("--seconds")
        {
            Description = "Stop after S seconds of unscaled play (paused time does not count, but a run left paused with no click to come ends once S seconds have passed, paused ones included; headless at once).",
            HelpName = "S",
            CustomParser = r =>
            {
                var text = Single(r);
                // Both bounds are written as conditions to be met, so NaN, for which every
                // comparison is false, is refused, and infinity fails the upper one. 0 is accepted
                // and still counts as given.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= MaxSeconds) return v;
                r.AddError($"--seconds must be a number of seconds from 0 to {MaxSeconds} (a day), not {text}");
                return null;
            },
        };
        // Each --click takes one value, yet the parser receives the tokens of all its uses
        // together: --click A@1 --click B@2 reaches ParseClicks once, with two tokens.
        click = new Option<ScriptedClick[]>("--click")
        {
            Description = "Click the button on the active object NAME in the first step that starts at or after T seconds (repeatable).",
            HelpName = "NAME@T",
            AllowMultipleArgumentsPerToken = false,
            CustomParser = ParseClicks,
            Arity = ArgumentArity.OneOrMore,
        };
        seed = new Option<ulong>("--seed")
        {
            Description = "Seed of the random source (default 0).",
            HelpName = "N",
            CustomParser = r =>
            {
                var text = Single(r);
                // NumberStyles.None admits digits only, so a sign or surrounding spaces are
                // refused along with values too large for 64 bits.
                if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) return v;
                r.AddError($"--seed must be a whole number from 0 to {ulong.MaxValue}, not {text}");
                return 0;
            },
        };
        screenshot = new Option<string?>("--screenshot") { Description = "Save the last drawn frame as a PNG file before exit (window only).", HelpName = "FILE" };
        autoplay = new Option<bool>("--autoplay") { Description = "Play like a flawless player: press each lane as its note arrives." };
        autoplayOffset = new Option<double>("--autoplay-offset")
        {
            Description = "With --autoplay, press each lane MS milliseconds after its note's perfect time (negative: before), -150 to 150.",
            HelpName = "MS",
            CustomParser = r =>
            {
                var text = Single(r);
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= -150 and <= 150) return v;
                r.AddError($"--autoplay-offset must be a number of milliseconds from -150 to 150, not {text}");
                return 0;
            },
        };
        mods = new Option<Game.Rules.Mods>("--mods")
        {
            Description = "Play with these mods for this run: nofail, mirror, or both (nofail,mirror).",
            HelpName = "LIST",
            CustomParser = r =>
            {
                var text = Single(r);
                if (Game.Rules.ModText.TryParse(text, out var m, out var unknown)) return m;
                r.AddError($"--mods knows nofail and mirror, not {unknown}");
                return Game.Rules.Mods.None;
            },
        };
        scrollSpeed = new Option<int?>("--scroll-speed")
        {
            Description = $"How fast a song's notes fall for this run, {Game.Options.PlayChoices.MinScroll / 100.0:0.0} to {Game.Options.PlayChoices.MaxScroll / 100.0:0.0} times the song's own; when they must be hit stays the same.",
            HelpName = "X",
            CustomParser = r =>
            {
                var text = Single(r);
                // The range is tested in hundredths with a hair of tolerance, because the product
                // of a decimal and 100 can land just beside the whole number: 1.1 * 100 gives
                // 110.00000000000001. Without the tolerance a value typed exactly at a limit could
                // be refused.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
                    && v * 100 >= Game.Options.PlayChoices.MinScroll - 1e-9 && v * 100 <= Game.Options.PlayChoices.MaxScroll + 1e-9)
                    return (int)Math.Round(v * 100);
                // A value that passed has been rounded to whole percent, not cut: 1.15 * 100 gives
                // 114.99999999999999, which a plain cast would turn into 114 instead of 115.
                // Digits beyond the second decimal are lost, so 1.234 becomes 123.
                r.AddError($"--scroll-speed must be a number from {Game.Options.PlayChoices.MinScroll / 100.0:0.0} to {Game.Options.PlayChoices.MaxScroll / 100.0:0.0}, not {text}");
                return null;
            },
        };
        judge = new Option<string?>("--judge")
        {
            Description = $"Judge songs with this preset for this run: {Game.Rules.JudgePreset.Names}, instead of the one chosen in the settings.",
            HelpName = "NAME",
            CustomParser = r =>
            {
                var text = Single(r);
                // Spaces and capitals in the argument are forgiven, and the preset's own Name is
                // returned, so the run sees one spelling whatever was typed.
                if (Game.Rules.JudgePreset.Find(text.Trim().ToLowerInvariant()) is { } p) return p.Name;
                r.AddError($"--judge knows {Game.Rules.JudgePreset.Names}, not {text}");
                return null;
            },
        };
        practiceFlags = new PracticeFlags();
        songOffset = new Option<int?>("--song-offset")
        {
            Description = $"With --song, judge the song with this offset of its own for this run, on top of the judgement offset, -{Game.Play.SongOffsets.Max} to {Game.Play.SongOffsets.Max} milliseconds, instead of the one kept for it.",
            HelpName = "MS",
            CustomParser = r =>
            {
                var text = Single(r);
                // A leading minus or plus is allowed, but no spaces and no decimals. An explicit 0
                // is kept apart from null: it replaces the offset kept for the song, while null
                // leaves that one in force.
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && Math.Abs(v) <= Game.Play.SongOffsets.Max) return v;
                r.AddError($"--song-offset must be a whole number of milliseconds from -{Game.Play.SongOffsets.Max} to {Game.Play.SongOffsets.Max}, not {text}");
                return null;
            },
        };
        settings = new Option<string?>("--settings") { Description = "Keep the unlocks, options and key bindings in this file (and kept replays beside it) instead of the one in the configuration folder.", HelpName = "FILE" };

        record = new Option<string?>("--record") { Description = "Write the run to FILE as a replay, as it goes.", HelpName = "FILE" };
        replay = new Option<string?>("--replay") { Description = "Play the replay in FILE (sets the scene, step rate, seed and the unlocks it started from).", HelpName = "FILE" };
        stats = new Option<bool>("--stats") { Description = "Add wall time, steps per second, step cost and allocations to the summary." };
        song = new Option<string?>("--song") { Description = "Play this song: a level file, or a MIDI file made a level at --difficulty.", HelpName = "FILE" };
        edit = new Option<string?>("--edit") { Description = "Edit the chart of this song (a MIDI file, a recording or a level file), starting from the chart made at --difficulty; it is saved beside the song as NAME.chart.json.", HelpName = "FILE" };
        difficulty = SongCommand.DifficultyOption();
        songs = new Option<string?>("--songs") { Description = "List the songs in DIR on the Songs page (default $XDG_DATA_HOME/lanebeat/songs).", HelpName = "DIR" };
        percussion = SongCommand.PercussionOption();
        soundfont = RenderCommand.SoundFontOption();
        // A flag that was not given yields null here and passes; only a value that is empty or all
        // spaces is refused. The loop variable is new in each round, so each validator names its
        // own option.
        foreach (var file in new[] { screenshot, settings, record, replay, song, edit, songs, soundfont })
            file.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<string?>() is { } v && v.Trim().Length == 0) r.AddError($"{file.Name} wants a file name");
            });
        // A flag given no value must not take the next flag as its value (--record --autoplay
        // would record to a file named "--autoplay" and play without autoplay).
        foreach (var option in new Option[] { scene, fps, seconds, click, seed, screenshot, settings, record, replay, mods, scrollSpeed, judge, practiceFlags.Rate, practiceFlags.From, practiceFlags.To, songOffset })
            option.Validators.Add(r =>
            {
                // LooksLikeFlag lets negative numbers through, so --song-offset -20 keeps its
                // value, while --record --stats is refused.
                foreach (var token in r.Tokens)
                    if (LooksLikeFlag(token.Value))
                    {
                        // The SwallowedFlag text must stay in this message: Program.Run searches
                        // the parse errors for it and reports that one ahead of the errors the
                        // stray value causes.
                        r.AddError($"{option.Name}{SwallowedFlag}{token.Value} (a file whose name starts with - can be given as ./{token.Value})");
                        return;
                    }
            });

        Root = new RootCommand("Lanebeat: catch the falling star, sun and shuriken notes in their lanes and play the tune.")
        {
            scene, headless, fps, seconds, click, seed, screenshot, autoplay, autoplayOffset, settings, record, replay, stats,
            song, edit, difficulty, songs, percussion, mods, scrollSpeed, judge, songOffset, soundfont,
        };
        // Added one by one because they come as a sequence from PracticeFlags; Run finds --rate,
        // --from, --to and --loop in Root.Options when it checks a replay.
        foreach (var option in practiceFlags.All) Root.Options.Add(option);
    }

    /// <summary>Starts the run the flags ask for; 2 with one line when they cannot go together.</summary>
    /// <param name="adjust">Tests only: changes the parsed options before the run starts.</param>
    public int Run(ParseResult parsed, TextWriter output, TextWriter errors, Func<RunOptions, RunOptions>? adjust)
    {
        // Only the plain values are filled in here; Practice, Song, Edit and Replay follow below,
        // each once its checks have passed. The autoplay offset changes unit from milliseconds to
        // seconds: 30 becomes 0.03.
        var options = new RunOptions
        {
            Scene = parsed.GetValue(scene),
            Headless = parsed.GetValue(headless),
            StepRate = parsed.GetValue(fps),
            Seconds = parsed.GetValue(seconds),
            Clicks = parsed.GetValue(click) ?? Array.Empty<ScriptedClick>(),
            Seed = parsed.GetValue(seed),
            Screenshot = parsed.GetValue(screenshot),
            Autoplay = parsed.GetValue(autoplay),
            AutoplayOffset = parsed.GetValue(autoplayOffset) / 1000.0,
            SettingsPath = parsed.GetValue(settings),
            RecordPath = parsed.GetValue(record),
            Stats = parsed.GetValue(stats),
            SongsFolder = parsed.GetValue(songs),
            Difficulty = parsed.GetValue(difficulty) ?? Game.Music.Difficulty.Normal,
            Percussion = parsed.GetValue(percussion),
            Mods = parsed.GetValue(mods),
            ScrollPct = parsed.GetValue(scrollSpeed),
            Judge = parsed.GetValue(judge),
            SongOffsetMs = parsed.GetValue(songOffset),
            SoundFont = parsed.GetValue(soundfont),
        };
        // Read returns a practice even when it does not make sense, so the problem must be looked
        // at before the practice is used. Flags not given count as rate 100, from 0 and no end.
        var practice = practiceFlags.Read(parsed, out var practiceProblem);
        if (practiceProblem != null)
        {
            errors.WriteLine($"Lanebeat: {practiceProblem} (see --help)");
            return 2;
        }
        // The six levels keep their own rules: practice is for songs.
        if (!practice.Plain && options.Scene is { } named && Game.Level.Catalogue.Levels.Any(l => l.SceneName == named))
        {
            errors.WriteLine($"Lanebeat: --rate, --from, --to and --loop practise songs; {named} is a built-in level, played as it is (see --help)");
            return 2;
        }
        options = options with { Practice = practice };
        // The clash with --scene is checked before the file is opened. OpenSong also checks the
        // practice against the song's level and has already written its line when it returns null.
        if (parsed.GetValue(song) is { } songPath)
        {
            if (options.Scene != null)
            {
                errors.WriteLine("Lanebeat: --song plays the song itself and cannot be combined with --scene (see --help)");
                return 2;
            }
            if (PracticeFlags.OpenSong(songPath, options.Difficulty, options.Percussion, practice, "play", errors) is not { } entry) return 2;
            options = options with { Song = entry };
        }
        // Must come after the --song block, since it tests options.Song. The file is opened
        // directly, not through OpenSong, because only a plain practice gets this far and there is
        // nothing to check against the level.
        if (parsed.GetValue(edit) is { } editPath)
        {
            if (options.Scene != null || options.Song != null || !practice.Plain)
            {
                errors.WriteLine("Lanebeat: --edit opens the Edit page and cannot be combined with --scene, --song or practice (see --help)");
                return 2;
            }
            var entry = Game.Music.SongFiles.Open(editPath, options.Difficulty, options.Percussion);
            if (entry.Level == null)
            {
                errors.WriteLine($"Lanebeat: cannot edit {editPath}: {entry.Problem}");
                return 2;
            }
            options = options with { Edit = Game.Editor.EditTarget.Open(entry, editPath, options.Percussion, Game.Music.SongLevels.Page) };
        }
        // Relies on the --song block above having set options.Song; moved before it, this would
        // refuse every --song-offset.
        if (options.SongOffsetMs != null && options.Song == null)
        {
            errors.WriteLine("Lanebeat: --song-offset is the offset of the song played with --song (see --help)");
            return 2;
        }
        var replayPath = parsed.GetValue(replay);
        if (replayPath != null)
        {
            // Each name here must be registered on Root, or First throws. What counts is whether
            // the flag was typed, not its value: an option filled from its default has an implicit
            // result, so --fps is refused beside --replay even when it repeats the default. The
            // song and edit checks have run by now, so their errors are told first.
            string[] conflicts = { "--scene", "--fps", "--seed", "--click", "--autoplay", "--autoplay-offset", "--seconds", "--song", "--edit", "--difficulty", "--percussion", "--mods", "--scroll-speed", "--judge", "--song-offset", "--rate", "--from", "--to", "--loop" };
            foreach (var c in conflicts)
                if (parsed.GetResult(Root.Options.First(o => o.Name == c)) is { Implicit: false })
                {
                    errors.WriteLine($"Lanebeat: --replay sets the run itself and cannot be combined with {c} (see --help)");
                    return 2;
                }
            // KnownScenes builds an engine each time it is read; here it is read once, when the
            // delegate is made, and all lookups use that list. ReadReplay writes its own line
            // before returning null.
            var loaded = ReadReplay(replayPath, KnownScenes.Contains, errors);
            if (loaded == null) return 2;
            options = options with { Replay = loaded };
        }
        // Without a window, something else has to end the run: either a time limit, for which 0
        // will do, or a replay.
        if (options.Headless && options.Seconds is null && options.Replay is null)
        {
            errors.WriteLine("Lanebeat: --headless needs --seconds S to know when to stop (see --help)");
            return 2;
        }
        if (options.Headless && options.Screenshot != null)
        {
            errors.WriteLine("Lanebeat: --screenshot needs the window; drop --headless (see --help)");
            return 2;
        }
        // The adjustment comes after all the checks, so what it changes is not checked again.
        return Start(adjust?.Invoke(options) ?? options, output, errors);
    }

    /// <summary>
    /// Gives an empty text unless there is exactly one token, so the number parsers fail and report
    /// the error instead of throwing on a missing token.
    /// </summary>
    private static string Single(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : "";

    /// <summary>
    /// Clicks keep the order of the command line; they are not sorted by time. One bad token
    /// discards them all, with a single error.
    /// </summary>
    private static ScriptedClick[] ParseClicks(ArgumentResult result)
    {
        var clicks = new List<ScriptedClick>();
        foreach (var token in result.Tokens)
        {
            var text = token.Value;
            var at = text.LastIndexOf('@');
            // An index of -1 means no @ at all, 0 an empty name, and the last position an empty
            // time. NaN needs its own test, as t < 0 is false for it.
            if (at <= 0 || at == text.Length - 1
                || !double.TryParse(text.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var t)
                || t < 0 || double.IsNaN(t) || double.IsInfinity(t))
            {
                result.AddError($"--click wants NAME@SECONDS, such as StarButton@1.5, not \"{text}\"");
                return Array.Empty<ScriptedClick>();
            }
            clicks.Add(new ScriptedClick(text[..at], t));
        }
        return clicks.ToArray();
    }
}
