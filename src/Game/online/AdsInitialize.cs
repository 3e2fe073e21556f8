using System.Collections;
using Engine;
using Quorvel;

/// <summary>
/// Initialises the ad service for the running platform, stays alive across scenes, and on request
/// waits until an interstitial is ready and shows it (where the service is initialised). The first copy lives for the whole run; a copy
/// brought in by a later scene removes itself.
/// </summary>
public sealed class AdsInitialize : Component
{
    public static AdsInitialize? instance;

    public string placementId = "interstitial";
    public string gameIdAndroid = new GameSettings().adGameIdAndroid;
    public string gameIdIphone = new GameSettings().adGameIdIphone;
    public bool testMode = true;
    public bool showAds = true;

    [Inject] IAdService _adService = null!;

    /// <summary>Waiting routines still looking for a ready ad (tests read it).</summary>
    public int waitingRoutines { get; private set; }

    protected override void Awake()
    {
        if (instance == null) instance = this;
        else if (instance != this)
        {
            Destroy(gameObject);
            return;
        }
        runtime.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (instance != this) return;
        string gameId;
        switch (device.platform)
        {
            case RunningPlatform.Android: gameId = gameIdAndroid; break;
            case RunningPlatform.IPhone: gameId = gameIdIphone; break;
            default: return;
        }
        _adService.Initialize(gameId, testMode);
    }

    /// <summary>Shows an interstitial once one is ready; where the ad service was never initialised (the desktop) none will be, and nothing waits.</summary>
    public void ShowAd()
    {
        if (showAds && _adService.isInitialized) StartCoroutine(ShowWhenReady());
    }

    IEnumerator ShowWhenReady()
    {
        waitingRoutines++;
        try
        {
            while (!_adService.IsReady(placementId)) yield return new WaitForSeconds(0.25f);
            if (_adService.GetPlacementContent(placementId) is ShowAdPlacementContent ad) ad.Show();
        }
        finally { waitingRoutines--; }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
