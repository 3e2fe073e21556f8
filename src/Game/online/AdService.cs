using Engine;

/// <summary>Consent and other metadata for the ad service, grouped by category ("gdpr").</summary>
public sealed class MetaData
{
    public MetaData(string category) => this.category = category;
    public readonly string category;
    public readonly Dictionary<string, string> values = new();
    public void Set(string key, string value) => values[key] = value;
}

/// <summary>What a placement has to offer when it is ready.</summary>
public abstract class PlacementContent { }

/// <summary>Content that shows an ad.</summary>
public abstract class ShowAdPlacementContent : PlacementContent
{
    public abstract void Show();
}

/// <summary>The ad service as the game uses it: initialise, tell it the consent, ask whether a placement is ready, show it.</summary>
public interface IAdService
{
    bool isInitialized { get; }
    void Initialize(string gameId, bool testMode);
    void SetMetaData(MetaData metaData);
    bool IsReady(string placementId);
    PlacementContent? GetPlacementContent(string placementId);
}

/// <summary>
/// The ad service of this build. It serves test interstitials only: as real ad services do, it
/// loads every placement ahead, from initialisation and again after each show, so a placement asked
/// for later is ready at once; showing it puts a full-screen test ad over the game that the player
/// closes with its close button. It never blocks the game.
/// </summary>
public sealed class TestAdService : IAdService
{
    /// <summary>Seconds a placement takes to load after initialisation and after each show.</summary>
    public const float LoadSeconds = 1f;

    readonly Runtime runtime;
    readonly Dictionary<string, double> readyAt = new();
    readonly List<MetaData> metaData = new();
    bool testMode;
    double initializedAt;

    public TestAdService(Runtime runtime) => this.runtime = runtime;

    public bool isInitialized { get; private set; }
    public string? gameId { get; private set; }
    public IReadOnlyList<MetaData> metaDataReceived => metaData;
    public int adsShown { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        this.gameId = gameId;
        this.testMode = testMode;
        isInitialized = true;
        initializedAt = runtime.time.unscaledTime;
        runtime.log.Info($"Ad service initialised for {gameId}" + (testMode ? " in test mode" : ""));
    }

    public void SetMetaData(MetaData data) => metaData.Add(data);

    public bool IsReady(string placementId)
    {
        if (!isInitialized) return false;
        double now = runtime.time.unscaledTime;
        if (!readyAt.TryGetValue(placementId, out var at)) readyAt[placementId] = at = initializedAt + LoadSeconds;
        return now >= at;
    }

    public PlacementContent? GetPlacementContent(string placementId) =>
        IsReady(placementId) ? new TestInterstitial(this, placementId) : null;

    sealed class TestInterstitial : ShowAdPlacementContent
    {
        readonly TestAdService service;
        readonly string placementId;
        public TestInterstitial(TestAdService service, string placementId) { this.service = service; this.placementId = placementId; }

        public override void Show()
        {
            service.readyAt[placementId] = service.runtime.time.unscaledTime + LoadSeconds;
            service.adsShown++;
            InterstitialOverlay.Show(service.runtime);
        }
    }
}
