using System.Globalization;

namespace Engine;

/// <summary>
/// Integers as invariant decimal text. The small ones (a clock, a score, a count of drops, positive
/// or negative) are made once, together, so that showing or logging them in play allocates nothing.
/// </summary>
public static class DecimalText
{
    const int Largest = 999;

    static readonly string[] small = Enumerable.Range(-Largest, 2 * Largest + 1).Select(v => v.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(long value) =>
        value >= -Largest && value <= Largest ? small[value + Largest] : value.ToString(CultureInfo.InvariantCulture);
}
