using BackendClient;
using Engine;
using Quorvel;

/// <summary>
/// The city map: five cities, locked or open; choosing one asks whether to start it from its first
/// level or continue it, records the answer for the level to read, and loads the city behind a
/// loading panel 6 s later, or at once when the player asks to board now. A first start goes through
/// the tutorial. Half a second after opening it uploads the total points. The continue dialog names
/// the city and the level it goes on at.
/// </summary>
public sealed class WorldMapController : Component
{
    public const float LoadDelay = 6f;

    public Color lockedColor;
    public Color unlockedColor;
    public Button[] cities = Array.Empty<Button>();
    public UIImage[] buttonColors = Array.Empty<UIImage>();
    public Panel? UIE_locked;
    public Panel? UIE_Loading;
    public Panel? UIE_SureStart;
    public Panel? UIE_SureStartAnContinue;
    public Button? startButton;
    public Button? startButton1;
    public Button? continueButton;
    /// <summary>The continue dialog's line that names where the player goes on, and the cities' names for it.</summary>
    public Text? continueText;
    public string[] cityNames = Array.Empty<string>();
    public bool levelsLocked;
    public int location = 1;
    public string sceneName = "";

    [Inject] IBackendClient _backend = null!;

    /// <summary>When the loading panel went up (for its progress bar); negative while not loading.</summary>
    public double loadingSince { get; private set; } = -1;

    protected override void Start()
    {
        time.timeScale = 1f;
        Invoke(nameof(SetStatistics), 0.5f);
        if (!prefs.HasKey(PrefKeys.Tutorial)) startButton?.onClick.AddListener(Tutorial);
        for (int n = 0; n <= cities.Length; n++)
            if (prefs.HasKey(PrefKeys.City(n))) log.Info(PrefKeys.City(n));

        if (levelsLocked)
        {
            for (int n = 2; n <= cities.Length; n++)
            {
                int i = n - 1;
                if (prefs.HasKey(PrefKeys.City(n)))
                {
                    SetOverlay(i, false);
                    location = n;
                }
                else
                {
                    cities[i].onClick.AddListener(OnClick_Locked);
                    SetOverlay(i, true);
                }
            }
        }
        else
            for (int i = 0; i < cities.Length; i++) SetOverlay(i, false);
        // The keyboard's focus starts on the furthest open city, the one a player most likely goes on with, never on a locked one.
        if (location - 1 < cities.Length) runtime.events.keyboard.start = cities[location - 1];

        startButton?.onClick.AddListener(OnClick_StartYes);
        startButton1?.onClick.AddListener(OnClick_StartYes);
        continueButton?.onClick.AddListener(OnClick_ContinuetYes);
    }

    void SetOverlay(int index, bool locked)
    {
        if (index < buttonColors.Length) buttonColors[index].enabled = locked;
    }

    bool IsLocked(int city) => city - 1 < buttonColors.Length && buttonColors[city - 1].enabled;

    public void OnClick_Location1() => ChooseCity(1);
    public void OnClick_Location2() => ChooseCity(2);
    public void OnClick_Location3() => ChooseCity(3);
    public void OnClick_Location4() => ChooseCity(4);
    public void OnClick_Location5() => ChooseCity(5);

    void ChooseCity(int n)
    {
        if (n >= 2 && IsLocked(n))
        {
            UIE_locked?.Show(instant: true);
            return;
        }
        sceneName = PrefKeys.LocationScene(n);
        if (prefs.GetInt(PrefKeys.StartCity(n), 0) == 1)
        {
            prefs.SetInt(PrefKeys.StartFromMain, 1);
            if (continueText != null) continueText.text = ContinueLine(n);
            UIE_SureStartAnContinue?.Show(instant: true);
        }
        else UIE_SureStart?.Show(instant: true);
    }

    /// <summary>"Go on at level 5 of Northbridge," and on a line of its own "or start it over at level 1."</summary>
    string ContinueLine(int city)
    {
        string name = city - 1 < cityNames.Length ? cityNames[city - 1] : "the city";
        int level = Math.Max(1, prefs.GetInt(PrefKeys.LevelOfCity(city), 0));
        return $"Go on at level {level.ToString(System.Globalization.CultureInfo.InvariantCulture)} of {name},\nor start it over at level 1.";
    }

    public void OnClick_Location()
    {
        sceneName = PrefKeys.LocationScene(location);
        log.Info(sceneName);
        UIE_SureStart?.Show(instant: true);
    }

    public void OnClick_StartYes()
    {
        prefs.SetInt(PrefKeys.StartFromMain, 1);
        ShowLoading();
    }

    public void OnClick_ContinuetYes()
    {
        prefs.SetInt(PrefKeys.ContinueFromMain, 1);
        prefs.SetInt(PrefKeys.StartFromMain, 0);
        ShowLoading();
    }

    void ShowLoading()
    {
        UIE_Loading?.Show(instant: true);
        loadingSince = time.time;
        Invoke(nameof(Load), LoadDelay);
    }

    public void OnClick_Locked() => UIE_locked?.Show(instant: true);

    public void Tutorial() => scenes.LoadScene("DragAndDrop");

    public void Load() => scenes.LoadSceneAsync(sceneName);

    /// <summary>The player boards at once instead of waiting out the loading panel.</summary>
    public void OnClick_BoardNow()
    {
        if (loadingSince < 0) return;
        CancelInvoke(nameof(Load));
        Load();
    }

    public void OnClick_Menu() => scenes.LoadSceneAsync("Menu");

    public void SetStatistics() => StatisticsUpload.Send(_backend, prefs, log);
}
