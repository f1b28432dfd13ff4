using System.Diagnostics;

namespace Corral;

/// <summary>
/// check-levels with several jobs: each level is checked by a process of its own (`corral check-levels
/// --level N`), so the runs share nothing and give the verdicts of one job; the lines come in level order.
/// </summary>
internal static class LevelCheckJobs
{
    public static int Run(IReadOnlyList<string> paths, int jobs, IReadOnlyList<string> passOn)
    {
        int levels = paths.Count;
        var lines = new string[levels];
        var won = new bool[levels];
        Parallel.For(0, levels, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (code, output, error) = RunChild([.. passOn, "--level", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("ok  ", StringComparison.Ordinal) || l.StartsWith("FAIL", StringComparison.Ordinal));
            won[i] = code == 0 && line is not null && line.StartsWith("ok  ", StringComparison.Ordinal);
            lines[i] = line ?? $"FAIL level {i + 1} ({paths[i]}): the check stopped with exit code {code} ({FirstLine(error)})";
        });
        foreach (var line in lines)
            Console.WriteLine(line);
        var failed = Enumerable.Range(0, levels).Where(i => !won[i]).ToList();
        if (failed.Count == 0)
        {
            Console.WriteLine($"All {levels} levels are won by their solutions.");
            return 0;
        }
        Console.Error.WriteLine("corral: levels not won: " + string.Join(", ", failed.Select(i => Path.GetFileName(paths[i]))));
        return 1;
    }

    private static string FirstLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "no message";

    private static (int Code, string Out, string Err) RunChild(IReadOnlyList<string> args)
    {
        // The same program the way it was started: the apphost, or the dotnet host with the program's file.
        string host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("check-levels");
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start '{host}'.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
