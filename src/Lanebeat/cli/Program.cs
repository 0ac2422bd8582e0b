using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Lanebeat.Platform;

namespace Lanebeat;

/// <summary>
/// The command line: the game itself (<see cref="PlayCommand"/>) and its commands beside it, one
/// file each (<see cref="SongCommand"/> for import, <see cref="RenderCommand"/>,
/// <see cref="TimingCommand"/>); here only what they share and the choice among them.
/// </summary>
public static partial class Program
{
    public const int MinStepRate = RunOptions.MinStepRate;
    public const int MaxStepRate = RunOptions.MaxStepRate;
    /// <summary>The longest run <c>--seconds</c> asks for: a day, longer than anyone plays at a sitting.</summary>
    public const int MaxSeconds = 86_400;
    internal const string SwallowedFlag = " wants a value, not the flag ";

    public static int Main(string[] args)
    {
        StartTrace.Mark(StartTrace.Stage.Main);
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Parses the command line and runs the game; 2 for a bad command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter rawErrors) => Run(args, output, rawErrors, null);

    /// <param name="adjust">Tests only: changes the parsed options before the run starts.</param>
    internal static int Run(string[] args, TextWriter output, TextWriter rawErrors, Func<RunOptions, RunOptions>? adjust)
    {
        // Every message goes out escaped: values from the command line or a file may hold anything.
        var errors = new EscapingWriter(rawErrors);
        var game = new PlayCommand();
        var root = game.Root;
        var import = SongCommand.Build(out var importSong, out var importDifficulty, out var importOut, out var importPercussion);
        root.Subcommands.Add(import);
        var timing = TimingCommand.Build(out var timingSeconds, out var timingJson);
        root.Subcommands.Add(timing);
        var render = RenderCommand.Build(out var renderParts);
        root.Subcommands.Add(render);
        // The game is the root's own action: without one, a root with a subcommand demands it.
        root.SetAction(_ => 0);
        var play = root.Action;

        // No response files: an argument starting with @ is never read as a file of arguments.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0)
        {
            // A swallowed flag leaves its own value stray: the swallowing is the error to tell.
            var error = parsed.Errors.FirstOrDefault(e => e.Message.Contains(SwallowedFlag, StringComparison.Ordinal)) ?? parsed.Errors[0];
            errors.WriteLine($"Lanebeat: {error.Message} (see --help)");
            return 2;
        }
        // The commands have no actions of their own: an action here is --help or --version.
        if (parsed.Action != null && parsed.Action != play)
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = errors });
        if (parsed.CommandResult.Command == timing)
            return TimingCommand.Run(parsed.GetValue(timingSeconds), parsed.GetValue(timingJson), output);
        if (parsed.CommandResult.Command == import)
            return SongCommand.Import(parsed.GetValue(importSong)!, parsed.GetValue(importDifficulty) ?? Game.Music.Difficulty.Normal, parsed.GetValue(importOut),
                parsed.GetValue(importPercussion), output, errors);
        if (parsed.CommandResult.Command == render)
            return RenderCommand.Run(parsed, renderParts, KnownScenes.Contains, output, errors);

        return game.Run(parsed, output, errors, adjust);
    }

    /// <summary>The game's scene names, in registration order, for checking names before a run.</summary>
    internal static IReadOnlyList<string> KnownScenes
    {
        // Registers the game's scenes on a new engine at every read, which keeps the names in step
        // with the registration but makes the read costly. Take it once and reuse it when checking
        // several names.
        get
        {
            var engine = new Engine();
            Game.Scenes.GameScenes.Register(engine);
            return engine.SceneNames;
        }
    }

    /// <summary>Reads a replay for a run or a render; a file that cannot be read or is refused
    /// gets its one line and null.</summary>
    internal static Replay? ReadReplay(string path, Func<string, bool> sceneExists, TextWriter errors)
    {
        try
        {
            // The scene check and the step rate limits are passed in so that loading can hold the
            // replay to them. Only file errors and `ReplayException` become a line and null; any
            // other exception goes on to the caller.
            return Replay.Load(path, sceneExists, MinStepRate, MaxStepRate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Lanebeat: cannot read replay {path}: {e.Message}");
        }
        catch (ReplayException e)
        {
            errors.WriteLine($"Lanebeat: refusing replay {path}: {e.Message}");
        }
        return null;
    }

    /// <summary>A token that starts like a flag and is not a negative number.</summary>
    internal static bool LooksLikeFlag(string token) =>
        token.Length > 1 && token[0] == '-' && !double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>Passes lines on with their control characters escaped, so each message stays one line.</summary>
    private sealed class EscapingWriter(TextWriter inner) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;
        /// <summary>
        /// Single characters pass unescaped, and the base class sends its other `Write` calls
        /// through here. Only `WriteLine(string)` escapes, so messages must go out through it.
        /// </summary>
        public override void Write(char value) => inner.Write(value);
        /// <summary>
        /// The text is escaped before the inner writer adds its line ending, so that ending stays
        /// real while breaks inside the message do not. Null gives an empty line.
        /// </summary>
        public override void WriteLine(string? value) => inner.WriteLine(LogText.Escape(value ?? ""));
        public override void Flush() => inner.Flush();
    }
}
