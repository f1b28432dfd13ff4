/*
 * Turns a table of commands and a table of options into the System.CommandLine parser that
 * CommandLine uses, with its help. The first read of Built runs Build, which makes a command or
 * option for each row and attaches every option to the commands its row names. The result is kept,
 * because CommandLine looks up values by the same Option and Argument objects that took part in
 * the parse. CommandsOf and CommandNames read the tables directly to word error messages.
 * HelpWithExitCodes wraps the library's help, and its type is how CommandLine recognises a help
 * request.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Corral;

/// <summary>
/// Every command and option of the executable, defined once: the parser, the per-command checks and
/// the help text all come from this table, so an option cannot be accepted where it does nothing or
/// be missing from the help.
/// </summary>
public static class Commands
{
    /// <summary>The command a run without a command word stands for: the game in a window.</summary>
    public const string Window = "";

    /// <summary>
    /// Has to stay above Options: static fields are initialised from top to bottom, and the rows
    /// below read this array while they are being built.
    /// </summary>
    private static readonly string[] WindowRuns = [Window, "play"];

    /// <summary>One option: its name (without the dashes), the word its value is shown as (null for a switch), what it does, and the commands it goes with.</summary>
    private sealed record Spec(string Name, string? Value, string Description, string[] With);

    /// <summary>
    /// Flattens the groups of commands into one list without repeats, so a command named in two
    /// groups gets the option once. WindowRuns with Only("headless") becomes "", "play",
    /// "headless".
    /// </summary>
    private static Spec Opt(string name, string? value, string description, params string[][] with) =>
        new(name, value, description, with.SelectMany(w => w).Distinct().ToArray());

    /// <summary>
    /// Lets a row list single commands beside a ready group such as WindowRuns, since Opt takes
    /// arrays.
    /// </summary>
    private static string[] Only(params string[] commands) => commands;

    /// <summary>
    /// Each command named in a row must be Window or a name from Subcommands, or Build fails on the
    /// lookup. An option with a value is parsed as plain text: ranges and number formats are
    /// checked when CommandLine.GetInt or GetDouble reads it. A default mentioned in a description
    /// is text too, and the value used is the fallback that the caller passes, so the two have to
    /// be changed together.
    /// </summary>
    private static readonly Spec[] Options =
    [
        Opt("width", "W", "window width in pixels (default 540, the phone's shape)", WindowRuns),
        Opt("height", "H", "window height in pixels (default 960)", WindowRuns),
        Opt("fullscreen", null, "start full screen (F11 switches at any time)", WindowRuns),
        Opt("scene", "NAME", "show an authored scene in the window (e.g. BallShowcase)", Only(Window)),
        Opt("screenshot", "FILE", "save the last frame as a PNG and exit (frames then take 1/60 s each)", WindowRuns),
        Opt("frames", "N", "frames to run (headless default 60; in a window: until closed, or 30 with --screenshot)", WindowRuns, Only("headless")),
        Opt("frame-time", "DT", "seconds per frame, a number or a fraction such as 1/60 (default 1/60)", Only("headless", "simulate", "check-levels")),
        Opt("data-dir", "DIR", "where progress and the log are kept (default: $CORRAL_DATA_DIR, else $XDG_DATA_HOME/corral, else ~/.local/share/corral); a simulation without it plays on a fresh store in memory", WindowRuns, Only("headless", "simulate")),
        Opt("end-level", "win|lose", "end the first level played as won or lost after --end-after seconds of play, for screenshots of the end of a level", WindowRuns, Only("headless")),
        Opt("end-after", "S", "game seconds of play before --end-level ends the level (default 0.5)", WindowRuns, Only("headless")),
        Opt("record", "SCRIPT", "write each level's pointer input as a script when the level ends (\"{level}\" in the name is replaced, else .levelN goes before the extension)", WindowRuns),
        Opt("level", "N", "the level to play (counted from 1 as the HUD counts); the window then plays on a fresh store in memory, so the saved progress is not touched; check-levels checks only that level", Only(Window, "simulate", "check-levels")),
        Opt("input", "SCRIPT", "the input script to play (in a window: in place of the pointer, timed from each level's start)", WindowRuns, Only("simulate")),
        Opt("watch", null, "reload the level on screen when a file under the project's assets folder changes; a broken edit is shown on screen and the last good level keeps running", WindowRuns),
        Opt("multisample", "auto|on|off", "smooth the edges of 3D frames by multisampling: auto (the default) does where the graphics are drawn by hardware, not by a software rasteriser such as llvmpipe", WindowRuns),
        Opt("overlay", "WHAT", "start with the developer overlay shown: stats (F3), colliders (F4) or both", WindowRuns),
        Opt("analytics", "on|off", "record analytics events (to analytics.jsonl in the data folder) or not; the choice is kept for later runs (default on)", WindowRuns, Only("headless", "simulate")),
        Opt("seconds", "S", "game seconds a level may run (default 120)", Only("simulate", "check-levels")),
        Opt("report", "FILE", "where the JSON report goes (default -, standard output)", Only("simulate")),
        Opt("trace", "FILE", "write one JSON line per frame: time, every ball's position, state and velocity, goal-area counts", Only("simulate")),
        Opt("frame-times", "LIST", "frame times that differ at given game times, e.g. 3=1 (one frame of 1 s at game time 3) or 2=1/30x60 (60 frames of 1/30 s)", Only("simulate")),
        Opt("after-end", "S", "keep playing S game seconds after a level ends, so the script can tap Next or Replay; the report's \"levels\" lists every level played", Only("simulate")),
        Opt("level-file", "FILE", "simulate a level file in place of a level of the list", Only("simulate")),
        Opt("jobs", "N", "levels checked at once, each on a thread in a world of its own (default: the number of processor cores)", Only("check-levels")),
        Opt("out", "PNG", "the picture to write", Only("level-sheet", "plot-trace")),
    ];

    /// <summary>
    /// A null Argument means that the command takes no word after it; Build then registers no
    /// argument, and CommandLine reports such a word as unexpected.
    /// </summary>
    private sealed record CommandSpec(string Name, string Description, string? Argument = null, string? ArgumentDescription = null);

    /// <summary>
    /// The name is the word typed, the key in Build's dictionaries and the name that option rows
    /// refer to, so renaming a command means changing its rows in Options as well.
    /// </summary>
    private static readonly CommandSpec[] Subcommands =
    [
        new("headless", "run frames without a window and exit"),
        new("simulate", "play a level headless with scripted input and write a JSON report"),
        new("play", "play a level file that is not in the level list (a level asset or template under the assets folder) in a window, on a fresh store in memory", "FILE", "the level file to play"),
        new("plot-trace", "draw a trace written by simulate --trace: the balls' paths over the level's outline, from above", "FILE", "the trace to draw"),
        new("check-levels", "check that every level loads and is won by its solution script (LevelName.solution.json)"),
        new("level-sheet", "draw every level's first frame, numbered and named, into one contact sheet (needs a display)"),
    ];

    /// <summary>The exit codes, as the help and the README list them.</summary>
    public const string ExitCodes = """
        Exit codes:
          0  done
          1  a failure: an internal error, assets that cannot be loaded, a level not won by its solution
          2  a bad command line, an unknown level or a malformed input script (the message says which)
          3  no display for the window (run it under xvfb-run, or use "corral headless")
          4  the window or its graphics could not be started
          5  the screenshot could not be written
        """;

    /// <summary>
    /// The option and argument dictionaries are keyed by bare names, "width" and not "--width",
    /// which is the form CommandLine.Find is given.
    /// </summary>
    internal static (RootCommand Root, Dictionary<string, Option> Options, Dictionary<string, Argument<string?>> Arguments) Built => built.Value;

    /// <summary>
    /// Build is put off until Value is first read, by which time both tables are filled. Lazy's
    /// default mode runs it once even when several threads ask together, and a failure in it is
    /// rethrown on later reads.
    /// </summary>
    private static readonly Lazy<(RootCommand, Dictionary<string, Option>, Dictionary<string, Argument<string?>>)> built = new(Build);

    private static (RootCommand, Dictionary<string, Option>, Dictionary<string, Argument<string?>>) Build()
    {
        var root = new RootCommand("Corral: a physics puzzle game. Press and drag: every ball rolls toward the pointer.\nWithout a command it plays the game in a window.")
        ;
        // Every command is run by Program; the root only needs an action to stand without a command word.
        root.SetAction(static _ => 0);
        // The version is printed as "corral X.Y.Z", like the log's header line.
        foreach (var v in root.Options.OfType<VersionOption>().ToList())
            root.Options.Remove(v);
        // Takes the place of the library's version option removed above, whose name it reuses. It
        // has no action of its own: CommandLine.Parse finds it on the root by this exact name and
        // returns Request.Version, leaving the printing to its caller.
        root.Options.Add(new Option<bool>("--version") { Description = "show the version" });
        if (root.Options.OfType<HelpOption>().FirstOrDefault() is { Action: HelpAction help } helpOption)
        {
            // Wrapped for a terminal of any width, and the same when written to a file.
            help.MaxWidth = 100;
            // CommandLine.Parse tests for this action type before it looks at errors, so a help
            // option left with its standard action would not be answered as help there.
            helpOption.Action = new HelpWithExitCodes(help);
        }

        // The root is stored under the empty name, so rows that list Window reach it through the
        // same lookup as any subcommand.
        var commands = new Dictionary<string, Command>(StringComparer.Ordinal) { [Window] = root };
        var arguments = new Dictionary<string, Argument<string?>>(StringComparer.Ordinal);
        foreach (var c in Subcommands)
        {
            var command = new Command(c.Name, c.Description);
            if (c.Argument is not null)
            {
                // With an arity of zero or one, leaving out FILE is no parse error:
                // CommandLine.Arguments is then empty and the caller has to check for it. A second
                // word does not fit and is reported as unexpected.
                var argument = new Argument<string?>(c.Argument) { Description = c.ArgumentDescription, Arity = ArgumentArity.ZeroOrOne };
                command.Arguments.Add(argument);
                arguments[c.Name] = argument;
            }
            commands[c.Name] = command;
            root.Subcommands.Add(command);
        }
        var options = new Dictionary<string, Option>(StringComparer.Ordinal);
        foreach (var spec in Options)
        {
            // A switch has zero arity, so it does not take the next word as its value: in "play
            // --watch FILE" the word still goes to the command's argument.
            Option option = spec.Value is null
                ? new Option<bool>("--" + spec.Name) { Description = spec.Description, Arity = ArgumentArity.Zero }
                : new Option<string>("--" + spec.Name) { Description = spec.Description, HelpName = spec.Value };
            options[spec.Name] = option;
            // One Option object is shared by all its commands, so a lookup by name works whichever
            // command was parsed. A command missing from the row does not get the option, which is
            // what makes CommandLine name the commands it goes with. An unknown name throws
            // KeyNotFoundException here, on the first use of Built.
            foreach (var with in spec.With)
                commands[with].Options.Add(option);
        }
        return (root, options, arguments);
    }

    /// <summary>The commands an option goes with, for the message when it is given to another.</summary>
    internal static IEnumerable<string> CommandsOf(string name) =>
        Options.Where(o => o.Name == name).SelectMany(o => o.With).Select(c => c == Window ? "the window" : c);

    internal static IEnumerable<string> CommandNames => Subcommands.Select(c => c.Name);

    /// <summary>The standard help, then the exit codes.</summary>
    internal sealed class HelpWithExitCodes(HelpAction inner) : SynchronousCommandLineAction
    {
        /// <summary>
        /// Lets help be shown even when the rest of the line has errors, such as an unknown option
        /// beside --help.
        /// </summary>
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            // The standard help goes first and writes to the same configured output as the lines
            // below, so a caller that passes its own writer to CommandLine.Parse gets the whole
            // text in order.
            inner.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            output.WriteLine(ExitCodes);
            output.WriteLine();
            output.WriteLine("Without a display (no DISPLAY), run the window under xvfb-run, or use \"corral headless\".");
            return 0;
        }
    }
}
