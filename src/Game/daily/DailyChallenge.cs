using System.Globalization;

namespace Quorvel;

/// <summary>
/// The level of one day, made from the date alone, so that every installation and every back-end
/// node makes the same one: the city follows the day of the week (the week's harder cities in its
/// middle and at its end), the level number and the random seed come from a fixed mix of the date.
/// The level's values are those the city's design gives that level when it is reached by winning
/// every level before it, with the countdown, clock, doors, greys and power-ups of a normal level.
/// </summary>
public sealed record DailyChallenge(DateOnly date)
{
    public const string DateFormat = "yyyy-MM-dd";
    /// <summary>The lowest and highest level a day may bring.</summary>
    public const int FirstLevel = 4, LastLevel = 20;

    // Monday to Sunday.
    static readonly int[] cityOfWeekday = { 2, 3, 4, 3, 5, 1, 2 };

    /// <summary>The challenge of today in UTC (the same day for every player, wherever they are).</summary>
    public static DailyChallenge Today() => new(DateOnly.FromDateTime(DateTime.UtcNow));

    /// <summary>Reads a date written as YYYY-MM-DD, nothing else.</summary>
    public static bool TryParseDate(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public string dateText => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>The random seed of the day's level.</summary>
    public int seed => (int)(Mix((ulong)date.DayNumber) & 0x7FFF_FFFF);

    public int city => cityOfWeekday[((int)date.DayOfWeek + 6) % 7];

    public int level => FirstLevel + (int)(Mix((ulong)date.DayNumber ^ 0x5175_6F72_7665_6CUL) % (ulong)(LastLevel - FirstLevel + 1));

    /// <summary>A fresh level asset holding the day's level values.</summary>
    public LevelInfo MakeLevelInfo()
    {
        var info = LevelController.Planned(CityDesigns.For(city), level);
        info.city = city;
        return info;
    }

    // SplitMix64's finaliser: a fixed, well-spread mix that is the same on every machine.
    static ulong Mix(ulong z)
    {
        z += 0x9E37_79B9_7F4A_7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }
}
