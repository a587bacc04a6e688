/*
 * Picks the known name closest to a typed one by case-blind edit distance and returns it as a
 * suffix for a message, or an empty string when nothing is near enough.
 */
namespace BoltBubbles.Engine.Scenes;

/// <summary>"did you mean" for names typed by hand: a different case or a slip of a letter or two.</summary>
internal static class Suggestions
{
    public static string For(string typed, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            int d = string.Equals(k, typed, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(k, typed);
            if (d < bestDistance)
                (best, bestDistance) = (k, d);
        }
        // Short names get no slack: "abc" matches only by case, while "Sprit" (5 letters) allows
        // one edit and finds "Sprite".
        int allowed = typed.Length < 4 ? 0 : typed.Length < 8 ? 1 : 2;
        return best != null && bestDistance <= allowed ? $" (did you mean '{best}'?)" : "";
    }

    private static int Distance(string a, string b)
    {
        // Each edit changes the length by one at most, so a larger gap exceeds any allowance;
        // MaxValue can't beat bestDistance in For.
        if (Math.Abs(a.Length - b.Length) > 2)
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
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
