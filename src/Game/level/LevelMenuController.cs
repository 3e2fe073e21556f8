using System.Globalization;
using Engine;
using R3;

namespace Quorvel;

/// <summary>
/// The end of a level: four seconds after the time runs out it decides win or loss from its own
/// counter of required points, announces it, shows the panel with the level's figures, and runs
/// the panel's buttons (next level, again, next city, world map, menu). A win is recorded as it is
/// decided (the next level with its time and points, the next city, the level's stars), so every
/// button only chooses where to go. It also holds the combo counters that the doors update.
/// </summary>
public sealed class LevelMenuController : Component
{
    public bool autoWin;
    public LevelInfo _levelInfo = null!;
    public IntVariable _cityScore = null!;
    public int requiredPointsForLevel;
    /// <summary>Whether a win is stored as the city's progress and stars (a daily level stores neither).</summary>
    public bool recordsProgress = true;

    public Panel? UIE_LevelWin, UIE_LevelLost, UIE_NextLevel, UIE_Finished, UIE_Fade;
    public Text? levelWin, pointsRequiredWin, pointsGainedWin, dropSpeedWin, cityPointsWin;
    public Text? levelLose, pointsRequiredLose, pointsGainedLose, dropSpeedLose, cityPointsLose;
    /// <summary>The stars, result line and bar above each panel's lines.</summary>
    public Quorvel.Scenes.LevelResultView? resultWin, resultLose;

    [Inject] SignalBus _signalBus = null!;
    [Inject] LevelController _levelController = null!;
    [Inject] ScoreController _scoreController = null!;

    /// <summary>The kind of the door that took the last correct drop.</summary>
    public int period;
    /// <summary>Correct drops in a row at doors of that kind.</summary>
    public int comboNo;

    bool ended;

    /// <summary>True once the result is decided and its panel shown.</summary>
    public bool hasEnded => ended;
    int rightDrops, wrongDrops;

    /// <summary>The stars this level earned: 0 until it is won.</summary>
    public int starsEarned { get; private set; }

    protected override void OnEnable()
    {
        _signalBus.Subscribe<TimerFinishedSignal>(ShowEndMenu);
        _signalBus.Subscribe<WrongDoorPenaltySignal>(DecreaseRequiredPoints);
        _signalBus.Subscribe<CommuterDroppedSignal>(IncreaseRequiredPoints);
        this.EveryUpdate().Where(this, static (_, m) => m.autoWin).Subscribe(this, static (_, m) => m.AutoWin()).AddTo(this);
        // The level's values must have been worked out before the end takes its required points.
        if (!_levelController.configured) log.Error("The level end was enabled before the level configuration; its required points are stale.");
        if (_levelInfo.currentLevel <= 1) _cityScore.value = 0;
        requiredPointsForLevel = -_levelInfo.requiredPoints;
        audio.listenerVolume = prefs.GetFloat(PrefKeys.Sound, 0f);
    }

    public void AutoWin()
    {
        CallEndMenu();
        autoWin = false;
    }

    public void DecreaseRequiredPoints()
    {
        wrongDrops++;
        requiredPointsForLevel -= 1;
        log.Info(Decimal(requiredPointsForLevel));
    }

    public void IncreaseRequiredPoints()
    {
        rightDrops++;
        requiredPointsForLevel += 1;
        log.Info(Decimal(requiredPointsForLevel));
    }

    public void ShowEndMenu() => Invoke(nameof(CallEndMenu), 4f);

    public void CallEndMenu()
    {
        // The end can be asked for twice (a win forced during play and then the time running out);
        // the result is decided and stored once.
        if (ended) return;
        ended = true;
        UIE_Fade?.Show();
        int score = _scoreController.GetScore();
        string level = _levelInfo.currentLevel.ToString(CultureInfo.InvariantCulture);
        string gained = "Gained Points: " + Decimal(score);
        string dropSpeed = "Drop Speed: " + DropSpeed(score, _levelInfo.totalTime) + " comm./sec";
        if (requiredPointsForLevel >= 0 || autoWin)
        {
            if (recordsProgress) RecordWin();
            _cityScore.value += score;
            _signalBus.Fire<LevelWinSignal>();
            UIE_LevelWin?.Show();
            SetText(levelWin, "LEVEL " + level + " CLEARED!!");
            SetText(pointsRequiredWin, "Required Points: " + Decimal(0));
            SetText(pointsGainedWin, gained);
            SetText(dropSpeedWin, dropSpeed);
            SetText(cityPointsWin, "Total Points: " + Decimal(_cityScore.value));
            resultWin?.Show(true, rightDrops, wrongDrops, _levelInfo.requiredPoints, starsEarned);
        }
        else
        {
            _signalBus.Fire<LevelLostSignal>();
            UIE_LevelLost?.Show();
            SetText(levelLose, "LEVEL " + level + " FAILED!");
            SetText(pointsRequiredLose, "Required Points: " + Decimal(-(long)requiredPointsForLevel));
            SetText(pointsGainedLose, gained);
            SetText(dropSpeedLose, dropSpeed);
            SetText(cityPointsLose, "Total Points: " + Decimal(prefs.GetInt(PrefKeys.TotalPoints, 0)));
            resultLose?.Show(false, rightDrops, wrongDrops, _levelInfo.requiredPoints, 0);
            _levelInfo.increment = false;
        }
    }

    /// <summary>
    /// Stores what a win earns, whichever button comes next: the next level, with the time and points
    /// it will have so that a continue from the map plays it as Next would; the next city after the
    /// last level; and the level's stars.
    /// </summary>
    void RecordWin()
    {
        int current = _levelInfo.currentLevel;
        // The largest level number has no next one: it stays, and is played again as it was.
        bool atLargest = current == int.MaxValue;
        var next = new LevelInfo
        {
            city = city,
            currentLevel = atLargest ? current : current + 1,
            totalTime = _levelInfo.totalTime,
            requiredPoints = _levelInfo.requiredPoints,
            swapTime = _levelInfo.swapTime,
            greyCommuters = _levelInfo.greyCommuters,
            powerupAvailable = _levelInfo.powerupAvailable,
        };
        if (!atLargest) LevelController.ApplySteps(next, _levelController.design);
        prefs.SetInt(PrefKeys.LevelOfCity(city), next.currentLevel);
        prefs.SetFloat(PrefKeys.TimeOfCity(city), next.totalTime);
        prefs.SetInt(PrefKeys.PointsOfCity(city), next.requiredPoints);
        if (current == CityDesigns.LastLevel && city < CityDesigns.CityCount) prefs.SetInt(PrefKeys.City(city + 1), 1);
        _levelInfo.increment = !atLargest;

        starsEarned = Stars.Earned(Math.Max(0, requiredPointsForLevel), Stars.For(city, _levelInfo.totalTime));
        Stars.Record(prefs, city, current, starsEarned);
        log.Info($"Level {Decimal(current)} of city {Decimal(city)} won with {Decimal(starsEarned)} stars");
    }

    /// <summary>Correct drops per second of the level's time, with two decimals; 0.00 for a level without time.</summary>
    public static string DropSpeed(int score, float totalTime)
    {
        float speed = totalTime > 0 ? score / totalTime : 0f;
        return speed.ToString("0.00", CultureInfo.InvariantCulture);
    }

    static string Decimal(long n) => DecimalText.Of(n);

    static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    int city => _levelInfo.city;

    /// <summary>Goes on from a won level (already recorded): the next level, or the panel of a completed city.</summary>
    public void OnClick_Next()
    {
        log.Info(Decimal(city));
        int current = _levelInfo.currentLevel;
        if (LevelController.IsDivisible(current, 3)) AdsInitialize.instance?.ShowAd();
        if (current != CityDesigns.LastLevel)
        {
            scenes.LoadScene(PrefKeys.LocationScene(city));
            return;
        }
        UIE_Fade?.Hide();
        UIE_LevelWin?.Hide();
        if (city < CityDesigns.CityCount) UIE_NextLevel?.Show();
        else UIE_Finished?.Show();
    }

    public void OnClick_RestartLevel()
    {
        _levelInfo.increment = false;
        scenes.LoadScene(PrefKeys.LocationScene(city));
    }

    public void OnClick_Current()
    {
        _levelInfo.increment = true;
        scenes.LoadScene(PrefKeys.LocationScene(city));
    }

    public void OnClick_NewLevel() => scenes.LoadSceneAsync("WorldMap");

    /// <summary>The main menu; a win is already recorded, so the city continues after it.</summary>
    public void OnClick_Menu() => scenes.LoadScene("Menu");
}
