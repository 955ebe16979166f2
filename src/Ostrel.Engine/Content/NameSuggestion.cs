/*
 * Compares the name with each candidate by edit distance, ignoring case, and returns the nearest
 * one if it is near enough, else null.
 */
namespace Ostrel.Engine;

/// <summary>Finds the known name a misspelt one most likely meant, for error messages.</summary>
internal static class NameSuggestion
{
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            int d = Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            // The strict comparison keeps the first of equally near candidates. A seven-letter
            // "postion" may differ by 7 / 3 = 2 edits, so "position" at distance 1 is accepted.
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        // Only suggest names that are plausibly the same word.
        return best != null && bestDistance <= Math.Max(1, name.Length / 3) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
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
        // The rows were swapped after the last pass, so prev holds the finished one.
        return prev[b.Length];
    }
}
