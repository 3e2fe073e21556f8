using Engine;
using R3;

namespace Quorvel;

/// <summary>
/// The level's score and its counter of points still required, both on screen. A correct drop
/// raises both, a wrong-door drop lowers the counter, and a won level adds the score to the
/// stored total points.
/// </summary>
public sealed class ScoreController : Component
{
    public Text? scoreText;
    public Text? requiredPointsText;
    /// <summary>Badge shown once the required points are met.</summary>
    public Sprite? textBlueSprite;
    /// <summary>Badge shown while points are still required.</summary>
    public Sprite? textGreenSprite;
    public UIImage? textImage;

    [Inject] SignalBus _signalBus = null!;

    readonly ReactiveProperty<int> scoreRP = new(0);
    readonly int scoreMultiplier = 1;
    readonly ReactiveProperty<int> requiredScoreRP = new(0);
    public bool hasPenalty;
    /// <summary>Whether a won level adds its score to the stored total points (a daily level does not).</summary>
    public bool addsToTotal = true;
    bool requiredScoreReached;

    public ReadOnlyReactiveProperty<int> score => scoreRP;
    /// <summary>Minus the points still required; 0 or more once the requirement is met.</summary>
    public int requiredPointsCounter => requiredScoreRP.Value;

    /// <summary>
    /// Starts the counter at minus <paramref name="score"/>. The penalty flag is kept with the level;
    /// wrong-door drops cost a point in every level.
    /// </summary>
    public void SetRequiredScore(int score, bool penalty)
    {
        requiredScoreRP.Value = -score;
        hasPenalty = penalty;
        ShowRequiredPoints();
    }

    protected override void Start()
    {
        _signalBus.Subscribe<CommuterDroppedSignal>(IncreaseScore);
        _signalBus.Subscribe<LevelWinSignal>(AddLevelScore);
        _signalBus.Subscribe<WrongDoorPenaltySignal>(DecreaseRequiredPoints);
        _signalBus.Subscribe<CommuterDroppedSignal>(IncreaseRequiredPoints);
        if (scoreText != null) scoreRP.BindTo(scoreText, this);
    }

    public void IncreaseRequiredPoints()
    {
        requiredScoreRP.Value += 1;
        ShowRequiredPoints();
    }

    public void DecreaseRequiredPoints()
    {
        requiredScoreRP.Value -= 1;
        ShowRequiredPoints();
    }

    public void IncreaseScore()
    {
        scoreRP.Value += scoreMultiplier;
        if (scoreRP.Value % 10 == 0) _signalBus.Fire<ScoreTenMultipleSignal>();
        // The counter moves right after this step (it subscribed later), so a counter at -1 means
        // this drop meets the level's requirement. The cue plays for the first such drop only.
        if (!requiredScoreReached && requiredScoreRP.Value == -1)
        {
            requiredScoreReached = true;
            _signalBus.Fire<RequiredScoreReachedSignal>();
        }
    }

    public int GetScore() => scoreRP.Value;

    /// <summary>Adds the level's score to the stored total, which stops at the largest integer rather than wrapping round.</summary>
    public void AddLevelScore()
    {
        if (addsToTotal) prefs.SetInt(PrefKeys.TotalPoints, (int)Math.Min(int.MaxValue, (long)prefs.GetInt(PrefKeys.TotalPoints, 0) + scoreRP.Value));
    }

    void ShowRequiredPoints()
    {
        int counter = requiredScoreRP.Value;
        if (requiredPointsText != null) requiredPointsText.text = DecimalText.Of(Math.Abs((long)counter));
        if (textImage != null) textImage.overrideSprite = counter < 0 ? textGreenSprite : textBlueSprite;
    }

    protected override void OnDestroy()
    {
        _signalBus.Unsubscribe<CommuterDroppedSignal>(IncreaseScore);
        scoreRP.Dispose();
        requiredScoreRP.Dispose();
    }
}
