/*
 * Picks a likely intended name by edit distance. Closest scores each candidate with Distance,
 * ignoring case, and returns the best one only if it lies within a limit that grows with the
 * name's length.
 */
namespace Corral.Engine.Data;

/// <summary>"Did you mean" hints for misspelt names.</summary>
internal static class Suggest
{
    /// <summary>The candidate closest to <paramref name="name"/>, when it is close enough to be a typo.</summary>
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            // Strictly less, so the earliest candidate wins a tie and int.MaxValue from Distance
            // is never chosen.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        // A third of the length, at least 1: "colour" allows 2 edits, so "color" at distance 1 is
        // suggested.
        return best is not null && bestDistance <= Math.Max(1, name.Length / 3) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        // The length difference is a lower bound on the distance, so the table is skipped.
        if (Math.Abs(a.Length - b.Length) > 8)
            return int.MaxValue;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        // After the swap prev holds the last finished row; with an empty a it is still the initial
        // row, giving b.Length.
        return prev[b.Length];
    }
}
