using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// Shows a hint in place of the leaderboard's list while it has no rows: that it is loading, that
/// the service is offline, or that nobody has scored yet.
/// </summary>
public sealed class EmptyListHint : Component
{
    public const string Waiting = "Loading the leaderboard…";
    public const string Offline = "The leaderboard is offline. It will show once the game reaches its service again.";
    public const string Empty = "No scores yet. Win a level to get on the board!";

    public Text? hint;
    public LeaderboardController? board;
    RecyclingScrollList? list;

    protected override void Awake() => list = GetComponent<RecyclingScrollList>();

    protected override void LateUpdate()
    {
        if (hint == null) return;
        bool empty = list == null || list.totalCount == 0;
        if (hint.gameObject.activeSelf != empty) hint.gameObject.SetActive(empty);
        if (!empty) return;
        string text = board?.state switch
        {
            LeaderboardState.Waiting => Waiting,
            LeaderboardState.Offline => Offline,
            _ => Empty,
        };
        if (hint.text != text) hint.text = text;
    }
}
