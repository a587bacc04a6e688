using System.Globalization;

namespace BoltBubbles.Game.Driving;

/// <summary>Decimal texts of small whole numbers, made once, so readouts that change every frame allocate nothing.</summary>
internal static class NumberText
{
    private const int Cached = 10000;
    private static readonly string?[] Texts = new string?[Cached];

    /// <summary>Makes the texts of 0 to <paramref name="upTo"/> now (a level's start), not when each first shows.</summary>
    public static void Prepare(int upTo)
    {
        for (int n = Math.Min(upTo, Cached - 1); n >= 0; n--)
            Texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    public static string Of(int n)
    {
        if (n < 0 || n >= Cached)
            return n.ToString(CultureInfo.InvariantCulture);
        return Texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
