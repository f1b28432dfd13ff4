/*
 * Runs the program itself with command-line arguments through Exe.Run and judges it by its exit
 * code, output and error text. Temp writes the scripts the runs read. The tests cover a repeatable
 * report, bad arguments that exit with 2, and a preference store that cannot be opened but does
 * not stop the run.
 */
namespace Corral.Tests.Scripting;

public class SimulateCommandTests
{
    /// <summary>
    /// Each call makes a folder of its own, so files of the same name from different tests cannot
    /// collide.
    /// </summary>
    private static string Temp(string name, string text)
    {
        var dir = Directory.CreateTempSubdirectory("corral-sim-").FullName;
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_same_simulation_twice_gives_the_same_report_byte_for_byte()
    {
        var script = Temp("drag.json", """{"actions": [{"at": 0.2, "press": {"ground": [0, 0]}}, {"move": {"ground": [2, 1]}, "duration": 0.5}, {"release": true}]}""");
        var a = Exe.Run("simulate", "--level", "1", "--input", script, "--seconds", "1.5");
        var b = Exe.Run("simulate", "--level", "1", "--input", script, "--seconds", "1.5");
        Assert.Equal(0, a.Code);
        // These checks come first because two runs with equally empty output would also compare as
        // equal.
        Assert.Contains("\"outcome\":", a.Out);
        Assert.Contains("\"LevelStarted\"", a.Out);
        Assert.Equal(a.Out, b.Out);
    }

    /// <summary>
    /// Each row pairs the arguments with a part of the expected error text. The two scripts are
    /// written before the rows are built, since the rows hold their paths.
    /// </summary>
    public static TheoryData<string[], string> BadRuns()
    {
        // The text is 13 characters long, so its early end is reported at column 14.
        var cut = Temp("cut.json", """{"actions": [""");
        // The "x" where a number belongs starts at column 39, and being the second coordinate it
        // is named ground[1].
        var wrong = Temp("wrong.json", """{"actions": [{"press": {"ground": [1, "x"]}}]}""");
        return new TheoryData<string[], string>
        {
            { new[] { "simulate" }, "simulate needs --level N" },
            { new[] { "simulate", "--level", "0" }, "--level wants a whole number from 1" },
            { new[] { "simulate", "--level", "999" }, "there is no level 999" },
            { new[] { "simulate", "--level", "1", "--seconds", "-3" }, "--seconds wants a number" },
            { new[] { "simulate", "--level", "1", "--frame-time", "0" }, "--frame-time wants a number" },
            { new[] { "simulate", "--level", "1", "--input", "/nonexistent/script.json" }, "cannot read the script" },
            { new[] { "simulate", "--level", "1", "--input", "" }, "the input script's file name is empty" },
            { new[] { "--record", "" }, "--record wants a file name" },
            { new[] { "simulate", "--level", "1", "--input", cut }, "cut.json:1:14: (text): the file ends early" },
            { new[] { "simulate", "--level", "1", "--input", wrong }, "wrong.json:1:39: actions[0].press.ground[1]: expected a number" },
            // Where the report goes is checked before the run, and an empty data folder never means the player's own.
            { new[] { "simulate", "--level", "1", "--report", Path.Combine(Path.GetDirectoryName(cut)!, "missing", "r.json") }, "missing' does not exist" },
            { new[] { "simulate", "--level", "1", "--report", Path.GetDirectoryName(cut)! }, "is a folder" },
            { new[] { "simulate", "--level", "1", "--report", "" }, "--report wants a file name" },
            { new[] { "simulate", "--level", "1", "--data-dir", "" }, "--data-dir wants a folder, not an empty name" },
            { new[] { "headless", "--data-dir", " " }, "--data-dir wants a folder, not an empty name" },
            { new[] { "simulate", "--level", "1", "--analytics", "maybe" }, "--analytics wants on or off, not 'maybe'" },
        };
    }

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void Bad_arguments_and_scripts_exit_two_with_a_clear_message(string[] args, string message)
    {
        var r = Exe.Run(args);
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
        // An exit code of 2 alone is not enough: the message must come from handling the mistake,
        // not from an unexpected failure.
        Assert.DoesNotContain("internal error", r.Err);
    }

    [Fact]
    public void A_store_that_cannot_be_opened_is_reported_and_the_asked_level_is_played_in_memory()
    {
        var dir = Directory.CreateTempSubdirectory("corral-sim-").FullName;
        // A folder takes the name of the preferences file, so the store cannot be opened as a file
        // there.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.db"));

        var r = Exe.Run("simulate", "--level", "2", "--seconds", "0.2", "--data-dir", dir);

        Assert.Equal(0, r.Code);
        Assert.Contains("Cannot keep preferences in", r.Err);
        Assert.DoesNotContain("internal error", r.Err);
        // Levels count from 1 and listIndex from 0, so level 2 has index 1. The match also fixes
        // the report's key order, two-space indent and plain newlines.
        Assert.Contains("\"level\": 2,\n  \"listIndex\": 1,", r.Out);
    }
}
