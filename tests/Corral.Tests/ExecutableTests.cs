using System.Diagnostics;

namespace Corral.Tests;

/// <summary>Runs the built executable as a player or a script would.</summary>
public static class Exe
{
    public static (int Code, string Out, string Err) Run(params string[] args) => RunIn(null, args);

    public static (int Code, string Out, string Err) RunIn(IDictionary<string, string?>? env, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "corral.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                if (v is null)
                    psi.Environment.Remove(k);
                else
                    psi.Environment[k] = v;
            }
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("corral did not exit within 120 s: " + string.Join(' ', args));
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

public class ExecutableTests
{
    [Fact]
    public void Help_and_version_print_and_exit_zero()
    {
        var help = Exe.Run("--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("Usage:", help.Out);
        var version = Exe.Run("--version");
        Assert.Equal(0, version.Code);
        Assert.Matches(@"^corral \d+\.\d+\.\d+", version.Out);
    }

    [Theory]
    [InlineData("--bogus", "Unknown option --bogus")]
    [InlineData("frobnicate", "Unknown command 'frobnicate'")]
    [InlineData("headless --frames", "--frames needs a value")]
    [InlineData("headless --frames lots", "--frames wants a whole number")]
    [InlineData("--screenshot shot.jpg", "--screenshot wants a file name ending in .png")]
    [InlineData("--width 5", "--width wants a whole number from 180")]
    [InlineData("demo --frame-time 1/60", "--frame-time is for headless runs")]
    public void Bad_arguments_are_named_and_exit_two(string args, string message)
    {
        var r = Exe.Run(args.Split(' '));
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
    }

    [Fact]
    public void Headless_run_writes_the_log_into_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("corral-test-").FullName;
        try
        {
            var r = Exe.Run("headless", "--frames", "60", "--frame-time", "1/60", "--data-dir", dir);
            Assert.Equal(0, r.Code);
            Assert.Contains("Ran 60 frames headless (1 s", r.Err);
            Assert.Contains("Ran 60 frames", File.ReadAllText(Path.Combine(dir, "corral.log")));
            // The start-up scene waits for the SDK, then the main scene starts the first level.
            int ready = r.Err.IndexOf("Publisher SDK: ready.", StringComparison.Ordinal);
            Assert.InRange(ready, 0, r.Err.IndexOf("Publisher SDK: level 1 started.", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_log_that_is_a_link_is_not_followed_out_of_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("corral-test-").FullName;
        try
        {
            var victim = Path.Combine(dir, "victim.txt");
            File.WriteAllText(victim, "keep me\n");
            var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
            File.CreateSymbolicLink(Path.Combine(data, "corral.log"), victim);

            var r = Exe.Run("headless", "--frames", "2", "--data-dir", data);

            Assert.Equal(0, r.Code);
            Assert.Contains("is a link", r.Err);
            Assert.Equal("keep me\n", File.ReadAllText(victim));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
