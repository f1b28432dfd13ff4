using System.Globalization;

namespace Corral.Scripting;

/// <summary>
/// Frame times that differ from the run's usual one, to see what a stall or a slow machine does:
/// "3=1" is one frame of 1 s at game time 3, "2=1/30x60" sixty frames of 1/30 s from game time 2.
/// Entries are separated by commas; each starts once the game time reaches it, after the one before.
/// </summary>
public sealed class FrameSchedule
{
    private readonly List<(double At, double FrameTime, int Count)> entries;
    private int next;
    private int left;
    private double current;

    private FrameSchedule(List<(double, double, int)> entries) => this.entries = entries;

    /// <exception cref="UsageException">The text is not a schedule.</exception>
    public static FrameSchedule Parse(string text)
    {
        var entries = new List<(double, double, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            string dtText = eq < 0 ? "" : part[(eq + 1)..];
            int count = 1;
            int x = dtText.IndexOf('x');
            if (x >= 0)
            {
                if (!int.TryParse(dtText[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > 10_000_000)
                    throw Bad(part, "the count after x is a whole number from 1");
                dtText = dtText[..x];
            }
            if (eq < 0 || !Numbers.TryParse(part[..eq], out double at) || !double.IsFinite(at) || at < 0)
                throw Bad(part, "it starts with a game time of 0 or more, then =");
            if (!Numbers.TryParse(dtText, out double dt) || !(dt >= 1e-4 && dt <= 10))
                throw Bad(part, "the frame time after = is a number from 0.0001 to 10, such as 1 or 1/30");
            if (entries.Count > 0 && at < entries[^1].Item1)
                throw Bad(part, "entries go in order of game time");
            entries.Add((at, dt, count));
        }
        if (entries.Count == 0)
            throw new UsageException("--frame-times wants entries such as 3=1 (one frame of 1 s at game time 3) or 2=1/30x60.");
        return new FrameSchedule(entries);
    }

    private static UsageException Bad(string part, string what) =>
        new($"--frame-times: '{part}' is not an entry: {what} (for example 3=1 or 2=1/30x60).");

    /// <summary>The next frame's time at <paramref name="gameTime"/>: the schedule's where one is due, else <paramref name="usual"/>.</summary>
    public double Next(double gameTime, double usual)
    {
        if (left == 0 && next < entries.Count && gameTime >= entries[next].At - 1e-9)
        {
            (_, current, left) = entries[next];
            next++;
        }
        if (left == 0)
            return usual;
        left--;
        return current;
    }
}
