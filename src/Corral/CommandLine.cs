using System.Globalization;

namespace Corral;

/// <summary>
/// The executable's arguments: an optional command word, then --name value options and --flags.
/// Unknown options are an error, so a typo never silently falls back to a default.
/// </summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> options = new(StringComparer.Ordinal);

    private CommandLine(string? command) => Command = command;

    public string? Command { get; }

    /// <summary>The words after the command that are not options (the FILE of <c>play FILE</c>).</summary>
    public IReadOnlyList<string> Arguments => arguments;

    private readonly List<string> arguments = new();

    /// <param name="withArgument">Commands that take one word that is not an option.</param>
    public static CommandLine Parse(IReadOnlyList<string> args, IReadOnlySet<string> flags, IReadOnlySet<string> valued, IReadOnlySet<string> commands, IReadOnlySet<string>? withArgument = null)
    {
        int i = 0;
        string? command = null;
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            if (!commands.Contains(args[0]))
                throw new ArgumentException($"Unknown command '{args[0]}'. Commands: {string.Join(", ", commands.Order())}.");
            command = args[0];
            i = 1;
        }
        var line = new CommandLine(command);
        for (; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith('-') && command is not null && withArgument?.Contains(command) == true && line.arguments.Count == 0)
            {
                line.arguments.Add(a);
                continue;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"Unexpected argument '{a}'. Options start with --; see --help.");
            string name = a[2..];
            string? inlineValue = null;
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inlineValue = name[(eq + 1)..];
                name = name[..eq];
            }
            if (flags.Contains(name))
            {
                line.options[name] = null;
            }
            else if (valued.Contains(name))
            {
                string? value = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
                if (value is null)
                    throw new ArgumentException($"Option --{name} needs a value.");
                line.options[name] = value;
            }
            else
            {
                throw new ArgumentException($"Unknown option --{name}; see --help.");
            }
        }
        return line;
    }

    public bool Has(string name) => options.ContainsKey(name);

    public string? Get(string name) => options.TryGetValue(name, out var v) ? v : null;

    public int GetInt(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (Get(name) is not { } text)
            return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ArgumentException($"--{name} wants a whole number from {min} to {max}, not '{text}'.");
        return v;
    }

    public double GetDouble(string name, double fallback, double min, double max)
    {
        if (Get(name) is not { } text)
            return fallback;
        if (!TryParseNumber(text, out double v) || v < min || v > max || double.IsNaN(v))
            throw new ArgumentException($"--{name} wants a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'.");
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
