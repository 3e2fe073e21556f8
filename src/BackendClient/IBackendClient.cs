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

    /// <summary>Logs in with e-mail and password; the answer carries a login token for the next starts, the user name and the account's statistics.</summary>
    void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError);

    /// <summary>Logs in with a login token, which is used up; the answer carries the next one.</summary>
    void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError);

    /// <summary>Attaches an e-mail address, user name and password to the logged-in account; the answer is a login token for the next starts.</summary>
    void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError);

    void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError);

    void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError);

    /// <summary>Ranked entries from <paramref name="startPosition"/> (0 = first place), at most <paramref name="maxResultsCount"/> (1..100).</summary>
    void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError);
}

/// <summary>
/// What an e-mail or token login gives: the login token for the next start, the account's user
/// name, and (an e-mail login to a service that tells them) the account's statistics as stored;
/// null when the service did not tell them.
/// </summary>
public sealed record AccountLogin(string LoginToken, string Username, IReadOnlyList<StatisticValue>? Statistics = null);
