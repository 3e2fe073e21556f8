using System.Globalization;
using Engine;

namespace Quorvel;

/// <summary>
/// Works out the level about to be played when the level scene comes up: its number from the
/// city's saved progress, and its time, required points, swap interval, grey commuters and
/// power-ups, harder than the previous level by the city's fixed steps after a win. Pushes them
/// into the parts that use them and saves time and points so the city can be continued later.
/// </summary>
public sealed class LevelController : Component
{
    public Text? levelText;
    public LevelInfo _levelInfo = null!;
    /// <summary>The city's design values (start values and steps).</summary>
    public LevelDesign design = CityDesigns.For(1);

    [Inject] TimerController _timerController = null!;
    [Inject] ScoreController _scoreController = null!;
    [Inject] DoorSwap _doorSwap = null!;
    [Inject] CommuterGenerator _commuterGenerator = null!;
    [Inject] PowerupGenerator _powerupGenerator = null!;

    /// <summary>The level asset already holds the level's values (a daily level): they are pushed as they are, and no progress is read or saved.</summary>
    public bool fixedLevel;

    /// <summary>True once this level's values have been worked out and pushed.</summary>
    public bool configured { get; private set; }

    protected override void OnEnable() => Configure();

    /// <summary>Whether <paramref name="level"/> is divisible by the interval <paramref name="every"/>; an interval of 0 never is.</summary>
    public static bool IsDivisible(int level, int every) => every != 0 && level % every == 0;

    void Configure()
    {
        if (!fixedLevel) WorkOut();
        var info = _levelInfo;
        if (levelText != null) levelText.text = info.currentLevel.ToString(CultureInfo.InvariantCulture);

        _timerController.SetTimer(info.totalTime);
        _scoreController.SetRequiredScore(info.requiredPoints, info.hasPenalty);
        _doorSwap.SetSwapTime(info.swapTime);
        _commuterGenerator.SetGreyCommutersToSpawn(info.greyCommuters);
        _powerupGenerator.SetPowerupAvailable(info.powerupAvailable);

        if (!fixedLevel)
        {
            prefs.SetFloat(PrefKeys.TimeOfCity(info.city), info.totalTime);
            prefs.SetInt(PrefKeys.PointsOfCity(info.city), info.requiredPoints);
        }
        configured = true;
    }

    /// <summary>The level's number and values from the city's saved progress.</summary>
    void WorkOut()
    {
        var info = _levelInfo;
        int city = info.city;

        log.Info(city.ToString(CultureInfo.InvariantCulture));
        prefs.SetInt(PrefKeys.StartCity(city), 1);

        if (prefs.GetInt(PrefKeys.StartFromMain, 1) == 1)
            prefs.SetInt(PrefKeys.LevelOfCity(city), 0);

        info.currentLevel = prefs.GetInt(PrefKeys.LevelOfCity(city), 0);
        log.Info(info.currentLevel.ToString(CultureInfo.InvariantCulture));
        if (design.refreshEveryPlay) info.currentLevel = 0;

        if (info.currentLevel == 0) StartAfresh(info, design);
        else
        {
            log.Info(info.increment ? "True" : "False");
            if (info.increment) ApplySteps(info, design);
        }

        if (prefs.GetInt(PrefKeys.StartFromMain, 1) == 0 && prefs.GetInt(PrefKeys.ContinueFromMain, 0) == 1)
        {
            log.Info("FromPlayerpreff");
            // The asset holds its authored values after a restart of the game: the level's swaps,
            // greys and power-ups come from the design, as the straight road through the city met them.
            var straight = Planned(design, info.currentLevel);
            info.swapTime = straight.swapTime;
            info.greyCommuters = straight.greyCommuters;
            info.powerupAvailable = straight.powerupAvailable;
            // A damaged or hand-edited file can hold NaN or an infinity, which would never run out.
            float storedTime = prefs.GetFloat(PrefKeys.TimeOfCity(city), 0f);
            info.totalTime = float.IsFinite(storedTime) ? storedTime : 0f;
            info.requiredPoints = prefs.GetInt(PrefKeys.PointsOfCity(city), 0);
            prefs.SetInt(PrefKeys.ContinueFromMain, 0);
        }
        else prefs.SetInt(PrefKeys.StartFromMain, 0);
    }

    /// <summary>Level 1 of a city: the start values.</summary>
    public static void StartAfresh(LevelInfo info, LevelDesign design)
    {
        info.currentLevel = 1;
        info.totalTime = design.startTime;
        info.requiredPoints = design.startRequiredPoints;
        // The first level swaps every second or shows one grey commuter when those features start at level 1.
        info.swapTime = design.swappingStartAtLevel <= 1 ? 1 : -1;
        info.greyCommuters = design.greyStartAtLevel <= 1 ? 1 : -1;
    }

    /// <summary>
    /// The values of <paramref name="level"/> as a player meets them who has won every level of the
    /// city before it: the start values, then the steps of each later level.
    /// </summary>
    public static LevelInfo Planned(LevelDesign design, int level)
    {
        var info = new LevelInfo { hasPenalty = true };
        StartAfresh(info, design);
        int last = Math.Min(level, CityDesigns.LastLevel);
        for (int l = 2; l <= last; l++)
        {
            info.currentLevel = l;
            ApplySteps(info, design);
        }
        if (level > last)
        {
            // Play on: only the target's step applies, once at each multiple of its interval.
            long every = Math.Abs((long)design.requiredPointsIncrementEvery);
            long steps = every == 0 ? 0 : level / every - last / every;
            long target = info.requiredPoints + steps * (long)MathF.Ceiling(design.requiredPointsIncrementBy);
            info.requiredPoints = (int)Math.Clamp(target, int.MinValue, int.MaxValue);
            info.currentLevel = level;
        }
        return info;
    }

    /// <summary>
    /// Makes the level <see cref="LevelInfo.currentLevel"/> harder than the previous one by the design's
    /// steps. Past the city's last level ("play on") only the target keeps rising: the time, the swaps
    /// and the greys stay as the last level has them, so no step runs them down to nothing.
    /// </summary>
    public static void ApplySteps(LevelInfo info, LevelDesign design)
    {
        int level = info.currentLevel;
        bool playOn = level > CityDesigns.LastLevel;
        if (!playOn)
        {
            if (level == design.swappingStartAtLevel) info.swapTime = design.startSwapTime;
            if (level == design.greyStartAtLevel) info.greyCommuters = design.startGreyAmount;
            if (level == design.powerupStartAtLevel) info.powerupAvailable = true;
            if (IsDivisible(level, design.timeIncrementEvery)) info.totalTime += design.timeIncrementBy;
        }
        if (IsDivisible(level, design.requiredPointsIncrementEvery)) info.requiredPoints += (int)MathF.Ceiling(design.requiredPointsIncrementBy);
        if (playOn) return;
        if (level > design.swappingStartAtLevel && IsDivisible(level, design.swapTimeDecrementEvery)) info.swapTime -= design.swapTimeDecremetBy;
        if (level > design.greyStartAtLevel && IsDivisible(level, design.greyAmountIncrementEvery)) info.greyCommuters += design.greyAmountIncremetBy;
    }
}
