namespace Quorvel;

/// <summary>
/// The design values of one city's levels: the start values of level 1 and the fixed steps that
/// make each later level harder. The level configuration reads them; a designer tunes them here.
/// An "Every" interval of n applies its step at every level number divisible by n (0: never).
/// </summary>
public sealed record LevelDesign
{
    // Total time
    public int startTime { get; init; }
    public int timeIncrementEvery { get; init; }
    public int timeIncrementBy { get; init; }
    // Required points
    public int startRequiredPoints { get; init; }
    public int requiredPointsIncrementEvery { get; init; }
    public float requiredPointsIncrementBy { get; init; }
    // Swap time
    public int swappingStartAtLevel { get; init; }
    public int startSwapTime { get; init; }
    public int swapTimeDecrementEvery { get; init; }
    public int swapTimeDecremetBy { get; init; }
    // Grey commuters
    public int greyStartAtLevel { get; init; }
    public int startGreyAmount { get; init; }
    public int greyAmountIncrementEvery { get; init; }
    public int greyAmountIncremetBy { get; init; }
    // Power-ups
    public int powerupStartAtLevel { get; init; }
    public bool refreshEveryPlay { get; init; }
}

/// <summary>The five cities' level designs and the authored start values of their level assets.</summary>
public static class CityDesigns
{
    public const int CityCount = 5;
    /// <summary>The level that completes a city and opens the next one.</summary>
    public const int LastLevel = 25;

    // Each city starts a little harder than the last: more points in less time, swapping and grey
    // commuters sooner, faster swaps. Within a city every level or every second level asks one or
    // two points more, every fifth level gives five seconds more, and the swap interval shrinks.
    // Swapping and grey commuters start at level 2 at the earliest: a feature that starts at level 1
    // gets a one-second swap and a single grey commuter instead of its start values.
    static readonly LevelDesign[] designs =
    {
        new() // 1: the first city, gentle
        {
            startTime = 60, timeIncrementEvery = 5, timeIncrementBy = 5,
            startRequiredPoints = 8, requiredPointsIncrementEvery = 1, requiredPointsIncrementBy = 1f,
            swappingStartAtLevel = 4, startSwapTime = 12, swapTimeDecrementEvery = 4, swapTimeDecremetBy = 1,
            greyStartAtLevel = 7, startGreyAmount = 1, greyAmountIncrementEvery = 6, greyAmountIncremetBy = 1,
            powerupStartAtLevel = 9,
        },
        new() // 2
        {
            startTime = 60, timeIncrementEvery = 5, timeIncrementBy = 5,
            startRequiredPoints = 14, requiredPointsIncrementEvery = 1, requiredPointsIncrementBy = 1f,
            swappingStartAtLevel = 3, startSwapTime = 10, swapTimeDecrementEvery = 4, swapTimeDecremetBy = 1,
            greyStartAtLevel = 5, startGreyAmount = 1, greyAmountIncrementEvery = 5, greyAmountIncremetBy = 1,
            powerupStartAtLevel = 6,
        },
        new() // 3
        {
            startTime = 55, timeIncrementEvery = 5, timeIncrementBy = 5,
            startRequiredPoints = 18, requiredPointsIncrementEvery = 2, requiredPointsIncrementBy = 1.5f,
            swappingStartAtLevel = 2, startSwapTime = 9, swapTimeDecrementEvery = 5, swapTimeDecremetBy = 1,
            greyStartAtLevel = 3, startGreyAmount = 2, greyAmountIncrementEvery = 5, greyAmountIncremetBy = 1,
            powerupStartAtLevel = 4,
        },
        new() // 4
        {
            startTime = 55, timeIncrementEvery = 5, timeIncrementBy = 5,
            startRequiredPoints = 22, requiredPointsIncrementEvery = 2, requiredPointsIncrementBy = 1.5f,
            swappingStartAtLevel = 2, startSwapTime = 8, swapTimeDecrementEvery = 6, swapTimeDecremetBy = 1,
            greyStartAtLevel = 2, startGreyAmount = 2, greyAmountIncrementEvery = 4, greyAmountIncremetBy = 1,
            powerupStartAtLevel = 3,
        },
        new() // 5: the last city, for experts
        {
            startTime = 50, timeIncrementEvery = 5, timeIncrementBy = 5,
            startRequiredPoints = 26, requiredPointsIncrementEvery = 2, requiredPointsIncrementBy = 2f,
            swappingStartAtLevel = 2, startSwapTime = 7, swapTimeDecrementEvery = 8, swapTimeDecremetBy = 1,
            greyStartAtLevel = 2, startGreyAmount = 3, greyAmountIncrementEvery = 5, greyAmountIncremetBy = 1,
            powerupStartAtLevel = 2,
        },
    };

    public static LevelDesign For(int city) => designs[Math.Clamp(city, 1, CityCount) - 1];

    /// <summary>The authored values of a city's level asset, as the game holds them when it starts.</summary>
    public static LevelInfo NewLevelInfo(int city)
    {
        var d = For(city);
        return new LevelInfo
        {
            city = city,
            totalTime = d.startTime,
            swapTime = -1,
            requiredPoints = d.startRequiredPoints,
            currentLevel = 1,
            greyCommuters = -1,
            powerupAvailable = false,
            increment = false,
            hasPenalty = true,
        };
    }
}

/// <summary>The game's data assets: one level asset per city and the city score. Made once per run.</summary>
public sealed class GameAssets
{
    readonly LevelInfo[] levelInfos = Enumerable.Range(1, CityDesigns.CityCount).Select(CityDesigns.NewLevelInfo).ToArray();

    public readonly IntVariable cityScore = new();

    public LevelInfo LevelInfo(int city) => levelInfos[city - 1];
}
