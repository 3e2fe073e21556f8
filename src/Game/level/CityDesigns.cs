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

    // Tuned with the player model's balance report (docs/balance.md, bench/PlayerModel). Every level
    // is a step harder than the one before: a level is a second shorter than the one before, and on
    // top of that the target rises every third level, the swaps quicken every few levels and the grey
    // crowd grows, each on its own levels so that no level takes two big steps at once. Door swaps
    // and grey figures start on different levels for the same reason. Each city opens easier than the
    // last one ended. Past the last level only the target keeps rising.
    // Swapping and grey commuters start at level 2 at the earliest: a feature that starts at level 1
    // gets a one-second swap and a single grey commuter instead of its start values. Grey commuters
    // never start before the swaps, since only a swap moves them off the commuters they hide.
    static readonly LevelDesign[] designs =
    {
        new() // 1: learn the game; a new player wins the first ten levels, a regular player all of them
        {
            startTime = 70, timeIncrementEvery = 1, timeIncrementBy = -1,
            startRequiredPoints = 7, requiredPointsIncrementEvery = 3, requiredPointsIncrementBy = 1f,
            swappingStartAtLevel = 4, startSwapTime = 14, swapTimeDecrementEvery = 4, swapTimeDecremetBy = 1,
            greyStartAtLevel = 7, startGreyAmount = 1, greyAmountIncrementEvery = 6, greyAmountIncremetBy = 1,
            powerupStartAtLevel = 9,
        },
        new() // 2: a regular player must play well to finish
        {
            startTime = 70, timeIncrementEvery = 1, timeIncrementBy = -1,
            startRequiredPoints = 10, requiredPointsIncrementEvery = 4, requiredPointsIncrementBy = 1f,
            swappingStartAtLevel = 2, startSwapTime = 14, swapTimeDecrementEvery = 3, swapTimeDecremetBy = 1,
            greyStartAtLevel = 3, startGreyAmount = 1, greyAmountIncrementEvery = 6, greyAmountIncremetBy = 1,
            powerupStartAtLevel = 4,
        },
        new() // 3: no gold stars; beyond a regular player after its first ten levels
        {
            startTime = 75, timeIncrementEvery = 1, timeIncrementBy = -1,
            startRequiredPoints = 18, requiredPointsIncrementEvery = 3, requiredPointsIncrementBy = 1f,
            swappingStartAtLevel = 2, startSwapTime = 14, swapTimeDecrementEvery = 3, swapTimeDecremetBy = 1,
            greyStartAtLevel = 3, startGreyAmount = 2, greyAmountIncrementEvery = 6, greyAmountIncremetBy = 1,
            powerupStartAtLevel = 3,
        },
        new() // 4: for a practised player
        {
            startTime = 80, timeIncrementEvery = 1, timeIncrementBy = -1,
            startRequiredPoints = 24, requiredPointsIncrementEvery = 3, requiredPointsIncrementBy = 1f,
            swappingStartAtLevel = 2, startSwapTime = 14, swapTimeDecrementEvery = 3, swapTimeDecremetBy = 1,
            greyStartAtLevel = 3, startGreyAmount = 2, greyAmountIncrementEvery = 6, greyAmountIncremetBy = 1,
            powerupStartAtLevel = 2,
        },
        new() // 5: the last city: its last level leaves a practised player a few points to spare
        {
            startTime = 90, timeIncrementEvery = 1, timeIncrementBy = -1,
            startRequiredPoints = 42, requiredPointsIncrementEvery = 3, requiredPointsIncrementBy = 1f,
            swappingStartAtLevel = 2, startSwapTime = 13, swapTimeDecrementEvery = 3, swapTimeDecremetBy = 1,
            greyStartAtLevel = 3, startGreyAmount = 2, greyAmountIncrementEvery = 8, greyAmountIncremetBy = 1,
            powerupStartAtLevel = 2,
        },
    };

    public static LevelDesign For(int city) => designs[Math.Clamp(city, 1, CityCount) - 1];

    // The kinds of a city's four normal spawns, each drawn with the same chance (kind 0 is the gold
    // star, right at every door). The first two cities keep one star in four while the player learns;
    // from the third city on there is none, so every drop is a match, and one sign comes twice as often.
    static readonly int[][] spawnKinds =
    {
        new[] { 1, 2, 3, 0 },
        new[] { 1, 2, 3, 0 },
        new[] { 1, 2, 3, 1 },
        new[] { 1, 2, 3, 2 },
        new[] { 1, 2, 3, 3 },
    };

    /// <summary>The commuter kinds of a city's four normal spawns.</summary>
    public static IReadOnlyList<int> SpawnKinds(int city) => spawnKinds[Math.Clamp(city, 1, CityCount) - 1];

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
