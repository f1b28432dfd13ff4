using System.Diagnostics;

namespace Corral;

/// <summary>
/// Marks taken during start-up, for the log's figures of where the start went, counted from the
/// program's entry (the runtime's own start comes before it). A mark is one read of a counter.
/// </summary>
#pragma warning disable RS0030 // The host's start-up figures for the log read the wall clock.
internal static class StartupClock
{
    private static long entry;

    /// <summary>Called first thing in Main.</summary>
    public static void Enter() => entry = Stopwatch.GetTimestamp();

    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Milliseconds from the program's entry to <paramref name="mark"/>.</summary>
    public static double Since(long mark) => (mark - entry) * 1000.0 / Stopwatch.Frequency;
}
#pragma warning restore RS0030
