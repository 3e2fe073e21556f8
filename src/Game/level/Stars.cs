using Engine;

namespace Quorvel;

/// <summary>The margins a won level needs for two and for three stars; one star needs only the win.</summary>
public readonly record struct StarThresholds(int two, int three);

/// <summary>
/// The stars of a won level, one to three by its margin (right drops − wrong drops − target), and
/// the best stars of every level as stored. A city's stars are kept under one key of their own, one
/// digit a level ("3120..." for levels 1, 2, 3, 4, ...; 0 for a level never won), so older files read
/// as no stars.
/// </summary>
public static class Stars
{
    public const int Most = 3;

    // The net drops a second above the target that earn two and three stars, per city. Set with the
    // player model (docs/balance.md, "Stars"): a casual player earns about two stars and a skilled one
    // three on most of the levels they win.
    static readonly (float two, float three)[] perSecond =
    {
        (0.03f, 0.54f),
        (0.03f, 0.51f),
        (0.03f, 0.33f),
        (0.02f, 0.32f),
        (0.02f, 0.12f),
    };

    /// <summary>A level's thresholds, from its city and its time; three stars always need more than two.</summary>
    public static StarThresholds For(int city, float totalTime)
    {
        var (two, three) = perSecond[Math.Clamp(city, 1, CityDesigns.CityCount) - 1];
        float time = float.IsFinite(totalTime) && totalTime > 0 ? totalTime : 0f;
        int twoMargin = Math.Max(1, (int)MathF.Ceiling(two * time));
        int threeMargin = Math.Max(twoMargin + 1, (int)MathF.Ceiling(three * time));
        return new StarThresholds(twoMargin, threeMargin);
    }

    /// <summary>0 for a lost level (a negative margin), else 1 to 3.</summary>
    public static int Earned(int margin, StarThresholds thresholds) =>
        margin < 0 ? 0 : margin >= thresholds.three ? 3 : margin >= thresholds.two ? 2 : 1;

    /// <summary>The best stars stored for a level of a city; 0 when it has none.</summary>
    public static int Best(PreferenceStore prefs, int city, int level)
    {
        var digits = prefs.GetString(PrefKeys.StarsOfCity(city));
        return level >= 1 && level <= digits.Length ? Digit(digits[level - 1]) : 0;
    }

    /// <summary>Stores <paramref name="stars"/> for a level unless it already has as many or more.</summary>
    public static void Record(PreferenceStore prefs, int city, int level, int stars)
    {
        if (level < 1 || stars <= Best(prefs, city, level)) return;
        var digits = prefs.GetString(PrefKeys.StarsOfCity(city));
        var chars = digits.PadRight(Math.Max(digits.Length, level), '0').ToCharArray();
        chars[level - 1] = (char)('0' + Math.Clamp(stars, 0, Most));
        prefs.SetString(PrefKeys.StarsOfCity(city), new string(chars));
    }

    /// <summary>Every star stored for a city.</summary>
    public static int OfCity(PreferenceStore prefs, int city)
    {
        int total = 0;
        foreach (char c in prefs.GetString(PrefKeys.StarsOfCity(city))) total += Digit(c);
        return total;
    }

    /// <summary>Every star stored, over all cities.</summary>
    public static int Total(PreferenceStore prefs)
    {
        int total = 0;
        for (int city = 1; city <= CityDesigns.CityCount; city++) total += OfCity(prefs, city);
        return total;
    }

    /// <summary>A stored digit; anything else (a hand-edited file) counts as no stars.</summary>
    static int Digit(char c) => c is >= '0' and <= '3' ? c - '0' : 0;
}
