/*
 * Daily-run calls that do no work of their own: each wraps the same-named client call in a lambda
 * for When, passing onError twice, so both When and the client call hold the caller's error
 * callback.
 */
using BackendClient;
using Wire;

namespace Desktop;

public sealed partial class EmbeddedBackend : IDailyBackend
{
    public void SubmitDailyRun(string date, string run, Action<DailyRunResponse> onSuccess, Action<BackendError> onError) =>
        When(c => c.SubmitDailyRun(date, run, onSuccess, onError), onError);

    public void GetDailyTop(string date, int startPosition, int maxResultsCount, Action<DailyTopResponse> onSuccess, Action<BackendError> onError) =>
        When(c => c.GetDailyTop(date, startPosition, maxResultsCount, onSuccess, onError), onError);

    /// <summary>
    /// Looked up by run id alone, without a date; success hands over a bare string, not a response
    /// object.
    /// </summary>
    public void GetDailyRun(string runId, Action<string> onSuccess, Action<BackendError> onError) =>
        When(c => c.GetDailyRun(runId, onSuccess, onError), onError);
}
