/*
 * Tests the command line from outside: Exe starts corral.dll in a child dotnet process and hands
 * back its exit code and both output streams. The tests judge those, and the files a run leaves in
 * its data folder. Tests that need files make their own temporary folders and delete them in a
 * finally block, so a failed assertion leaves nothing behind and runs do not meet in one folder.
 * Other test classes start the program through Exe as well.
 */
using System.Diagnostics;

namespace Corral.Tests;

/// <summary>Runs the built executable as a player or a script would.</summary>
public static class Exe
{
    public static (int Code, string Out, string Err) Run(params string[] args) => RunIn(null, args);

    /// <summary>
    /// Variables in env are laid over the inherited environment: a null value removes the variable,
    /// and a null env changes nothing. A run that outlasts the time limit throws and returns no
    /// code.
    /// </summary>
    public static (int Code, string Out, string Err) RunIn(IDictionary<string, string?>? env, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "corral.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        // ArgumentList takes each argument as it is, so paths with spaces need no quoting.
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
        // Both reads start before the wait. A child that filled one pipe with nobody reading it
        // would block, and the wait would run into its time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // True kills the child's own child processes too, so none outlives the test.
            p.Kill(true);
            throw new TimeoutException("corral did not exit within 120 s: " + string.Join(' ', args));
        }
        // The process has exited by now; Result waits until the rest of each stream has been read.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

public class ExecutableTests
{
    [Fact]
    public void Help_and_version_print_and_exit_zero()
    {
        foreach (var ask in new[] { "--help", "-h" })
        {
            var help = Exe.Run(ask);
            Assert.Equal(0, help.Code);
            Assert.Contains("Usage:", help.Out);
            Assert.Contains("Exit codes:", help.Out);
            // Codes 0 to 5 must each open an indented line, followed by two spaces and a word, so
            // a digit elsewhere in the help does not count.
            for (int code = 0; code <= 5; code++)
                Assert.Matches($@"(?m)^ +{code}  \w", help.Out);
        }
        // Each command's help lists its own options, and only those.
        var simulate = Exe.Run("simulate", "--help");
        Assert.Equal(0, simulate.Code);
        Assert.Contains("--report", simulate.Out);
        // The option is sought with its value placeholder, as the option list prints it; a passing
        // mention of --width alone would not fail the test.
        Assert.DoesNotContain("--width <W>", simulate.Out);
        var headless = Exe.Run("headless", "-h");
        Assert.Contains("--end-after", headless.Out);
        Assert.DoesNotContain("--screenshot <FILE>", headless.Out);
        var version = Exe.Run("--version");
        Assert.Equal(0, version.Code);
        // The pattern is tied to the start of the output but not to its end, so a suffix after the
        // three numbers is accepted.
        Assert.Matches(@"^corral \d+\.\d+\.\d+", version.Out);
    }

    [Theory]
    [InlineData("--bogus", "Unknown option --bogus")]
    [InlineData("frobnicate", "Unknown command 'frobnicate'")]
    [InlineData("headless --frames", "Option --frames needs a value")]
    [InlineData("headless --frames lots", "--frames wants a whole number")]
    [InlineData("--screenshot shot.jpg", "--screenshot wants a file name ending in .png")]
    [InlineData("--width 5", "--width wants a whole number from 180")]
    [InlineData("play assets/levels/Level_01.asset.json --frame-time 1/60", "--frame-time does not go with corral play; it goes with headless")]
    [InlineData("headless --width 100 --screenshot x.png", "--width does not go with corral headless")]
    [InlineData("check-levels --width 300", "--width does not go with corral check-levels")]
    [InlineData("check-levels --jobs 0", "--jobs wants a whole number from 1")]
    [InlineData("play a.json b.json", "Unexpected argument 'b.json'")]
    [InlineData("--record=", "Option --record needs a value")]
    [InlineData("--multisample sometimes", "--multisample wants auto, on or off, not 'sometimes'")]
    [InlineData("headless --multisample on", "--multisample does not go with corral headless")]
    public void Bad_arguments_are_named_and_exit_two(string args, string message)
    {
        // The row is cut at single spaces, so "headless --frames" becomes two arguments, and no
        // row can hold an argument that itself contains a space.
        var r = Exe.Run(args.Split(' '));
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
    }

    [Fact]
    public void Checking_levels_in_several_jobs_gives_the_verdicts_of_one()
    {
        // Three seconds win some levels and leave others unfinished: both kinds of verdict are compared.
        var one = Exe.Run("check-levels", "--jobs", "1", "--seconds", "3");
        var many = Exe.Run("check-levels", "--jobs", "4", "--seconds", "3");

        Assert.Equal(one.Out, many.Out);
        Assert.Equal(one.Err, many.Err);
        // Levels left unfinished count as failures, so both runs must end with 1. If the shipped
        // levels all came to be won within three seconds, this line would fail.
        Assert.Equal((1, 1), (one.Code, many.Code));
        // The added line break lets the first line of output match a pattern that insists on the
        // start of a line.
        Assert.Contains("\nok   level 1 (", "\n" + one.Out);
        Assert.Contains("FAIL level ", one.Out);
        var only = Exe.Run("check-levels", "--level", "2", "--seconds", "3");
        // Verdicts come one to a line in level order, so index 1 of the full run is level 2, which
        // is the first line when that level is checked alone.
        Assert.Equal(one.Out.Split('\n')[1], only.Out.Split('\n')[0]);
    }

    [Fact]
    public void A_broken_main_scene_fails_a_headless_run()
    {
        var assets = Directory.CreateTempSubdirectory("corral-assets-").FullName;
        var data = Directory.CreateTempSubdirectory("corral-test-").FullName;
        try
        {
            // The scene is broken in a copy, because the folder beside the program is shared with
            // the other tests.
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
            File.WriteAllText(Path.Combine(assets, "scenes", "Main.scene.json"), """{ "objects": [""");

            var r = Exe.RunIn(new Dictionary<string, string?> { ["CORRAL_ASSETS_DIR"] = assets }, "headless", "--frames", "5", "--data-dir", data);

            Assert.Equal(1, r.Code);
            Assert.Contains("scenes/Main.scene.json:1:", r.Err);
            Assert.Contains("the main scene 'Main' could not be loaded", r.Err);
        }
        finally
        {
            Directory.Delete(assets, true);
            Directory.Delete(data, true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first, since File.Copy does not create them. It also refuses to overwrite,
        // so the target must not already hold these files.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void Headless_run_writes_the_log_into_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("corral-test-").FullName;
        try
        {
            var r = Exe.Run("headless", "--frames", "60", "--frame-time", "1/60", "--data-dir", dir);
            Assert.Equal(0, r.Code);
            // 60 frames of 1/60 s make the 1 s in the message.
            Assert.Contains("Ran 60 frames headless (1 s", r.Err);
            string log = File.ReadAllText(Path.Combine(dir, "corral.log"));
            Assert.Contains("Ran 60 frames", log);
            // The first level's lesson is detail for the log file, not news for the console.
            Assert.Contains("debug: Show\n", log.ReplaceLineEndings("\n"));
            Assert.DoesNotContain("Show", r.Err + r.Out);
            // The start-up scene waits for the SDK, then the main scene starts the first level.
            int ready = r.Err.IndexOf("Publisher SDK: ready.", StringComparison.Ordinal);
            // IndexOf gives -1 for a missing message. A missing "ready" falls below the range, and
            // a missing "started" makes the upper end -1, so either fails, as does the wrong
            // order.
            Assert.InRange(ready, 0, r.Err.IndexOf("Publisher SDK: level 1 started.", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Each_run_heads_the_log_and_a_full_log_is_moved_aside()
    {
        var dir = Directory.CreateTempSubdirectory("corral-test-").FullName;
        try
        {
            var log = Path.Combine(dir, "corral.log");
            // One byte over 1 MiB, plus the line break: 1,048,578 bytes, enough for the next run
            // to move the log aside.
            File.WriteAllText(log, new string('x', (1 << 20) + 1) + "\n");

            Assert.Equal(0, Exe.Run("headless", "--frames", "1", "--data-dir", dir).Code);
            Assert.Equal(0, Exe.Run("headless", "--frames", "2", "--data-dir", dir).Code);

            // The same 1,048,578 bytes show that the old log was moved whole, with nothing added
            // first, and that the second run did not replace it with the newer log.
            Assert.Equal((1 << 20) + 2, new FileInfo(Path.Combine(dir, "corral.1.log")).Length);
            var lines = File.ReadAllLines(log);
            Assert.Matches(@"Z --- corral \d+\.\d+\.\d+: headless --frames 1 --data-dir " + dir + "$", lines[0]);
            // The second run's heading stands once in the same file as the first run's, so a log
            // that is not full is appended to.
            Assert.Single(lines, l => l.EndsWith(": headless --frames 2 --data-dir " + dir, StringComparison.Ordinal));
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
            // The link's target lies next to the data folder, not in it, so a write through the
            // link would change victim.txt.
            File.CreateSymbolicLink(Path.Combine(data, "corral.log"), victim);

            var r = Exe.Run("headless", "--frames", "2", "--data-dir", data);

            // A refused log is reported on the error stream but does not fail the run.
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
