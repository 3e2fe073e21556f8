using BackendClient;
using Engine;
using Wire;

/// <summary>Uploads the player's total points and shows the top of the ranking in the menu's list.</summary>
public sealed class LeaderboardController : Component
{
    public const int MaxResults = 100;

    public RecyclingScrollList? scrollview;
    public GameObject? content;
    public List<LeaderboardEntry> entries = new();
    public int numberOfItems;

    [Inject] IBackendClient _backend = null!;

    public void SetStatistics() => StatisticsUpload.Send(_backend, Prefs, Log);

    public void GetLeaderboard() =>
        _backend.GetLeaderboard(StatisticsUpload.StatisticName, 0, MaxResults, OnLeaderboard, error => Log.Info(error.ErrorReport()));

    void OnLeaderboard(IReadOnlyList<LeaderboardEntry> received)
    {
        // Ignore a late answer that arrives after the menu has gone.
        if (gameObject.isDestroyed) return;
        numberOfItems = received.Count;
        entries = received.ToList();
        if (scrollview != null) scrollview.totalCount = numberOfItems;
    }
}

/// <summary>One row of the leaderboard: place, name and points, on alternating backgrounds.</summary>
public sealed class LeaderboardItem : Component, IScrollRow
{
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
        if (background != null) background.color = colors[Math.Abs(index % colors.Length)];
        if (username != null) username.text = entry.DisplayName ?? "";
        if (score != null) score.text = entry.StatValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
