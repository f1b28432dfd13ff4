/*
 * Prints the hash of the reference scene after the given number of steps as 16 lowercase hex
 * digits and returns 0; other arguments put a usage line on stderr and return 2.
 */
namespace Corral.Physics.Jitter.Tests;

public static class Program
{
    /// <summary>`dotnet Corral.Physics.Jitter.Tests.dll --physics-hash STEPS` prints the hash of the reference scene.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--physics-hash" && int.TryParse(args[1], out int steps))
        {
            Console.WriteLine(DeterminismTests.Hash(DeterminismTests.RunReferenceScene(steps)).ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        Console.Error.WriteLine("usage: --physics-hash STEPS");
        return 2;
    }
}
