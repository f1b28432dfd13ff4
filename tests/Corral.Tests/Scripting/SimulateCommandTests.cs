namespace Corral.Tests.Scripting;

public class SimulateCommandTests
{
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
        Assert.Contains("\"outcome\":", a.Out);
        Assert.Contains("\"LevelStarted\"", a.Out);
        Assert.Equal(a.Out, b.Out);
    }

    public static TheoryData<string[], string> BadRuns()
    {
        var cut = Temp("cut.json", """{"actions": [""");
        var wrong = Temp("wrong.json", """{"actions": [{"press": {"ground": [1, "x"]}}]}""");
        return new TheoryData<string[], string>
        {
            { new[] { "simulate" }, "simulate needs --level N" },
            { new[] { "simulate", "--level", "0" }, "--level wants a whole number from 1" },
            { new[] { "simulate", "--level", "999" }, "there is no level 999" },
            { new[] { "simulate", "--level", "1", "--seconds", "-3" }, "--seconds wants a number" },
            { new[] { "simulate", "--level", "1", "--frame-time", "0" }, "--frame-time wants a number" },
            { new[] { "simulate", "--level", "1", "--input", "/nonexistent/script.json" }, "cannot read the script" },
            { new[] { "simulate", "--level", "1", "--input", cut }, "cut.json:1: not valid JSON" },
            { new[] { "simulate", "--level", "1", "--input", wrong }, "wrong.json: actions[0].press.ground[1]: expected a number" },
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
    }
}
