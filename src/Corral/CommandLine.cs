using System.CommandLine;
using System.Globalization;

namespace Corral;

/// <summary>
/// The executable's arguments, parsed against <see cref="Commands"/>: an optional command word, then
/// --name value options and --switches. An option that the command does not take is an error, so a typo
/// or a misplaced option never silently falls back to a default.
/// </summary>
public sealed class CommandLine
{
    private readonly ParseResult result;

    private CommandLine(ParseResult result, string? command, IReadOnlyList<string> arguments)
    {
        this.result = result;
        Command = command;
        Arguments = arguments;
    }

    /// <summary>The command word, or null for the game in a window.</summary>
    public string? Command { get; }

    /// <summary>The words after the command that are not options (the FILE of <c>play FILE</c>).</summary>
    public IReadOnlyList<string> Arguments { get; }

    /// <summary>What the command line asks for before anything runs.</summary>
    public enum Request { Run, Help, Version }

    /// <summary>Parses <paramref name="args"/>; help and version are answered here, on <paramref name="output"/>.</summary>
    /// <exception cref="UsageException">The command line is not one the executable takes.</exception>
    public static (Request Request, CommandLine? Line) Parse(IReadOnlyList<string> args, TextWriter? output = null)
    {
        var (root, _, arguments) = Commands.Built;
        var result = root.Parse(args);
        if (result.Action is Commands.HelpWithExitCodes)
        {
            result.Invoke(new InvocationConfiguration { Output = output ?? Console.Out, EnableDefaultExceptionHandler = false });
            return (Request.Help, null);
        }
        var commandResult = result.CommandResult;
        string? command = commandResult.Command is RootCommand ? null : commandResult.Command.Name;
        // Tokens the command does not take are worded here, in the help's vocabulary.
        var unmatched = result.UnmatchedTokens;
        if (unmatched.Count > 0)
            throw new UsageException(Unmatched(unmatched[0], command, args));
        if (result.Errors.Count > 0)
            throw new UsageException(string.Join(Environment.NewLine, result.Errors.Select(Worded)));
        if (command is null && result.GetResult(root.Options.First(o => o.Name == "--version")) is { Implicit: false })
            return (Request.Version, null);
        var words = new List<string>();
        if (command is not null && arguments.TryGetValue(command, out var argument) && result.GetValue(argument) is { } word)
            words.Add(word);
        return (Request.Run, new CommandLine(result, command, words));
    }

    private static string Worded(System.CommandLine.Parsing.ParseError error) =>
        error.SymbolResult is System.CommandLine.Parsing.OptionResult { Option: Option<string> option, Tokens.Count: 0 }
            ? $"Option {option.Name} needs a value ({option.HelpName})."
            : error.Message;

    private static string Unmatched(string token, string? command, IReadOnlyList<string> args)
    {
        string where = command is null ? "corral" : "corral " + command;
        if (token.StartsWith("--", StringComparison.Ordinal))
        {
            string name = token[2..];
            int eq = name.IndexOfAny(['=', ':']);
            if (eq >= 0)
                name = name[..eq];
            var elsewhere = Commands.CommandsOf(name).ToList();
            return elsewhere.Count > 0
                ? $"--{name} does not go with {where}; it goes with {string.Join(", ", elsewhere)}. See {where} --help."
                : $"Unknown option --{name}; see {where} --help.";
        }
        if (command is null && args.Count > 0 && args[0] == token)
            return $"Unknown command '{token}'. Commands: {string.Join(", ", Commands.CommandNames.Order(StringComparer.Ordinal))}.";
        return $"Unexpected argument '{token}'; see {where} --help.";
    }

    /// <summary>The option named <paramref name="name"/>; asking for one that is not defined is a bug of ours.</summary>
    private static Option Find(string name) =>
        Commands.Built.Options.TryGetValue(name, out var option) ? option
        : throw new ArgumentException($"No option --{name} is defined.", nameof(name));

    /// <summary>Whether the option was given (a switch, or an option with any value).</summary>
    public bool Has(string name) => result.GetResult(Find(name)) is { Implicit: false };

    /// <summary>The option's value as given, or null when it was not given.</summary>
    public string? Get(string name) =>
        Find(name) is Option<string> option && result.GetResult(option) is { Implicit: false } ? result.GetValue(option) : null;

    /// <exception cref="UsageException">The value is not a whole number in range.</exception>
    public int GetInt(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (Get(name) is not { } text)
            return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new UsageException($"--{name} wants a whole number from {min} to {max}, not '{text}'.");
        return v;
    }

    /// <exception cref="UsageException">The value is not a number (or fraction) in range.</exception>
    public double GetDouble(string name, double fallback, double min, double max)
    {
        if (Get(name) is not { } text)
            return fallback;
        if (!TryParseNumber(text, out double v) || v < min || v > max || double.IsNaN(v))
            throw new UsageException($"--{name} wants a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
        return v;
    }

    /// <summary>A decimal number or a fraction such as 1/60.</summary>
    public static bool TryParseNumber(string text, out double value)
    {
        int slash = text.IndexOf('/');
        if (slash > 0
            && double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double num)
            && double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double den)
            && den != 0)
        {
            value = num / den;
            return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
