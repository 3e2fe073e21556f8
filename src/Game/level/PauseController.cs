using System.Globalization;
using Engine;
using Quorvel;

/// <summary>
/// The level's pause: it stops everything on game time and holds the level's music, and offers the
/// ways out of the level (again, the world map, the main menu), each after a one-line confirmation.
/// A level left this way is neither won nor lost: nothing is stored and it is played again as it was.
/// The game going to the background (focus lost, minimised) pauses a level in play; coming back
/// leaves it paused until the player resumes.
/// </summary>
public sealed class PauseController : Component
{
    public LevelInfo? _levelInfo;
    public LevelMenuController? levelEnd;
    public TimerController? timer;
    public Panel? pausePanel, leavePanel;
    public Text? leaveLine;
    /// <summary>The confirmation's button: it says what it does (restart, or leave).</summary>
    public Text? leaveLabel;
    /// <summary>The level's sounds that hold while it is paused (its music).</summary>
    public AudioSource[] levelSounds = [];

    string? leaveTo;

    public bool paused { get; private set; }

    protected override void Start() => time.timeScale = 1f;

    protected override void OnEnable() => runtime.focusLost += OnFocusLost;

    protected override void OnDisable() => runtime.focusLost -= OnFocusLost;

    void OnFocusLost()
    {
        if (paused || levelEnd is { hasEnded: true }) return;
        OnClick_Pause();
        log.Info("Level paused: the game went to the background");
    }

    public void OnClick_Pause()
    {
        log.Info("Level paused with " + Clock() + " s left");
        paused = true;
        time.timeScale = 0f;
        foreach (var s in levelSounds) s.Pause();
        pausePanel?.Show();
    }

    public void OnClick_Play()
    {
        if (paused) log.Info("Level resumed with " + Clock() + " s left");
        paused = false;
        time.timeScale = 1f;
        foreach (var s in levelSounds) s.UnPause();
        pausePanel?.Hide();
        leavePanel?.Hide();
    }

    string Clock() => (timer?.timeLeft ?? 0f).ToString("0.00", CultureInfo.InvariantCulture);

    public void OnClick_RestartLevel() => AskToLeave(_levelInfo != null ? PrefKeys.LocationScene(_levelInfo.city) : null, "Restart", "Restart");
    public void OnClick_WorldMap() => AskToLeave("WorldMap", "Leave for the map", "Leave");
    public void OnClick_MainMenu() => AskToLeave("Menu", "Leave for the menu", "Leave");

    void AskToLeave(string? scene, string what, string confirm)
    {
        if (scene == null) return;
        leaveTo = scene;
        if (leaveLine != null) leaveLine.text = what + "? This level counts as neither won nor lost.";
        if (leaveLabel != null) leaveLabel.text = confirm;
        pausePanel?.Hide();
        leavePanel?.Show();
    }

    /// <summary>Back from the confirmation to the pause dialog.</summary>
    public void OnClick_Stay()
    {
        leaveTo = null;
        leavePanel?.Hide();
        pausePanel?.Show();
    }

    public void OnClick_Leave()
    {
        if (leaveTo == null) return;
        log.Info("Level left from the pause for " + leaveTo);
        // The next start of the city plays this level again, without the steps of a won one.
        if (_levelInfo != null) _levelInfo.increment = false;
        time.timeScale = 1f;
        if (leaveTo == "WorldMap") scenes.LoadSceneAsync(leaveTo);
        else scenes.LoadScene(leaveTo);
    }
}
