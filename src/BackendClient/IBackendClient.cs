using Wire;

namespace BackendClient;

/// <summary>
/// The game's view of its back-end. Every method returns at once and never throws; exactly one of
/// its two callbacks follows later, delivered on the game's frame thread.
/// </summary>
public interface IBackendClient
{
    /// <summary>True once a login has succeeded and its ticket has not been refused since.</summary>
    bool IsLoggedIn { get; }

    void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError);

    void LoginWithEmail(string email, string password, Action onSuccess, Action<BackendError> onError);

    /// <summary>Attaches an e-mail address, user name and password to the logged-in account.</summary>
    void AddUsernamePassword(string email, string password, string username, Action onSuccess, Action<BackendError> onError);

    void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError);

    void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError);

    /// <summary>Ranked entries from <paramref name="startPosition"/> (0 = first place), at most <paramref name="maxResultsCount"/> (1..100).</summary>
    void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);
}
