using BackendClient;
using Engine;
using Quorvel;
using Wire;

/// <summary>What the leaderboard can say while it shows no rows.</summary>
public enum LeaderboardState { Waiting, Shown, Offline }

/// <summary>
/// Uploads the player's total points and shows the top of the ranking in the menu's list. The ranking
/// is fetched again once an upload has been applied, so a fresh total shows without a restart.
/// </summary>
public sealed class LeaderboardController : Component
{
    public const int MaxResults = 100;

    public RecyclingScrollList? scrollview;
    public GameObject? content;
    public List<LeaderboardEntry> entries = new();
    public int numberOfItems;

    [Inject] IBackendClient _backend = null!;

    // Fetches are numbered; the number of the fetch whose answer is shown (or that last failed).
    int lastFetch, lastAnswered;

    /// <summary>Waiting until the first answer; offline after a failed login or fetch, until a fetch succeeds.</summary>
    public LeaderboardState state { get; private set; }

    /// <summary>The name this player shows on the board: the registered user name, else the device's display name.</summary>
    public string ownDisplayName
    {
        get
        {
            if (prefs.HasKey(PrefKeys.UserName)) return prefs.GetString(PrefKeys.UserName, "");
            return PlayfabLogin.DeviceDisplayName(device.uniqueIdentifier);
        }
    }

    public void SetStatistics() => StatisticsUpload.Send(_backend, prefs, log, onUpdated: () =>
    {
        if (!gameObject.isDestroyed) GetLeaderboard();
    });

    public void GetLeaderboard()
    {
        int fetch = ++lastFetch;
        _backend.GetLeaderboard(StatisticsUpload.StatisticName, 0, MaxResults, received => OnLeaderboard(fetch, received), error =>
        {
            log.Info(error.ErrorReport());
            if (IsCurrent(fetch)) MarkOffline();
        });
    }

    /// <summary>Whether the answer to <paramref name="fetch"/> is newer than what is shown and the menu is still there; if so it becomes what is shown.</summary>
    bool IsCurrent(int fetch)
    {
        // A late answer may arrive after the menu has gone, or after the answer to a later fetch.
        if (gameObject.isDestroyed || fetch < lastAnswered) return false;
        lastAnswered = fetch;
        return true;
    }

    /// <summary>The service cannot be reached (a failed login); the rows already shown stay.</summary>
    public void MarkOffline()
    {
        if (state != LeaderboardState.Shown || numberOfItems == 0) state = LeaderboardState.Offline;
    }

    void OnLeaderboard(int fetch, IReadOnlyList<LeaderboardEntry> received)
    {
        if (!IsCurrent(fetch)) return;
        state = LeaderboardState.Shown;
        numberOfItems = received.Count;
        entries = received.ToList();
        if (scrollview != null) scrollview.totalCount = numberOfItems;
    }
}

/// <summary>One row of the leaderboard: place, name and points, on alternating backgrounds; the player's own row in gold.</summary>
public sealed class LeaderboardItem : Component, IScrollRow
{
    public static readonly Color OwnRowColor = new(1f, 0.82f, 0.4f, 1);
    readonly Color[] colors = { new(1, 1, 1, 1), new(0.5f, 0.5f, 0.5f, 1) };
    public LeaderboardController? leaderboardController;
    public string[] userNameList = Array.Empty<string>();
    public Text? position;
    public Text? username;
    public Text? score;
    public UIImage? background;

    public void onUpdateItem(int index)
    {
        var list = leaderboardController?.entries;
        if (list == null || index < 0 || index >= list.Count) return;
        var entry = list[index];
        if (position != null) position.text = ((long)entry.Position + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool own = !string.IsNullOrEmpty(entry.DisplayName) && entry.DisplayName == leaderboardController!.ownDisplayName;
        if (background != null) background.color = own ? OwnRowColor : colors[Math.Abs(index % colors.Length)];
        if (username != null)
        {
            username.text = entry.DisplayName ?? "";
            username.weight = own ? FontWeight.Bold : FontWeight.Regular;
        }
        if (score != null) score.text = entry.StatValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
