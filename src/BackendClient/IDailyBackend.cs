using Wire;

namespace BackendClient;

/// <summary>
/// The daily challenge's calls, on a client that speaks to a real back-end (see <see cref="IBackendClient"/>
/// for how callbacks arrive). A client without them has no daily board.
/// </summary>
public interface IDailyBackend
{
    /// <summary>Sends a finished run of <paramref name="date"/> (YYYY-MM-DD); the answer holds the score the service computed.</summary>
    void SubmitDailyRun(string date, string run, Action<DailyRunResponse> onSuccess, Action<BackendError> onError);

    void GetDailyTop(string date, int startPosition, int maxResultsCount, Action<DailyTopResponse> onSuccess, Action<BackendError> onError);

    /// <summary>The text of a ranked run.</summary>
    void GetDailyRun(string runId, Action<string> onSuccess, Action<BackendError> onError);
}
