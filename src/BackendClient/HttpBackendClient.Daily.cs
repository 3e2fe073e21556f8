/*
 * Adds the daily-run calls to the client: each wraps its arguments in a request and hands it to
 * Call, which posts the answer or the error back. All need a ticket, so without a login onError
 * gets NotLoggedIn and nothing is sent.
 */
using Wire;

namespace BackendClient;

public sealed partial class HttpBackendClient : IDailyBackend
{
    /// <summary>
    /// The null is onReceived: this answer brings no ticket to keep.
    /// </summary>
    public void SubmitDailyRun(string date, string run, Action<DailyRunResponse> onSuccess, Action<BackendError> onError) =>
        Call<DailyRunRequest, DailyRunResponse>(DailyRoutes.Run, new(date, run), authenticated: true, null, r => onSuccess?.Invoke(r), onError);

    public void GetDailyTop(string date, int startPosition, int maxResultsCount, Action<DailyTopResponse> onSuccess, Action<BackendError> onError) =>
        Call<DailyTopRequest, DailyTopResponse>(DailyRoutes.Top, new(date, startPosition, maxResultsCount), authenticated: true, null,
            r => onSuccess?.Invoke(r), onError);

    public void GetDailyRun(string runId, Action<string> onSuccess, Action<BackendError> onError) =>
        Call<DailyGetRunRequest, DailyGetRunResponse>(DailyRoutes.GetRun, new(runId), authenticated: true, null, r => onSuccess?.Invoke(r.Run), onError);
}
