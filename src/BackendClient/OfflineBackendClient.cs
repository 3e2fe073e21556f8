/*
 * Turns each call into a failure: arguments go unread, success callbacks are never invoked, and
 * the caller's error callback is handed to the host's delegate, which decides when and on which
 * thread it runs.
 */
using Wire;

namespace BackendClient;

/// <summary>Stands in when no back-end is configured: every call fails, through <c>post</c>, with code 2000.</summary>
public sealed class OfflineBackendClient(Action<Action> post) : IBackendClient
{
    /// <summary>
    /// Shared by all failures, as it holds nothing about the call that failed.
    /// </summary>
    private static readonly BackendError NotConfigured = new(ErrorCodes.ServiceUnavailable, "Back-end not configured");

    public bool IsLoggedIn => false;

    public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError) => Fail(onError);
    public void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError) => Fail(onError);
    public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) => Fail(onError);
    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) => Fail(onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) => Fail(onError);

    /// <summary>
    /// A null handler is tolerated: the check happens when the posted action runs, so something is
    /// posted even then.
    /// </summary>
    private void Fail(Action<BackendError>? onError)
    {
        // Guards the posting alone; what a handler throws once the host runs it later is not
        // caught here.
        try
        {
            post(() => onError?.Invoke(NotConfigured));
        }
        catch (Exception)
        {
            // A host that can no longer take callbacks is shutting down; the call is simply dropped.
        }
    }
}
