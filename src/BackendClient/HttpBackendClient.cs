using System.Net.Http.Headers;
using System.Text.Json;
using Wire;

namespace BackendClient;

/// <summary>
/// Talks JSON over HTTP to the game's back-end. Requests run on the thread pool; every callback is
/// handed to <c>post</c>, which the game points at its frame thread, so game code never runs
/// elsewhere. The ticket of the last successful login is kept for later calls and dropped when the
/// service refuses it. A login's ticket is taken on in the same callback that hands the game the
/// login's answer, so no call the game makes goes out under an account the game has not heard of
/// yet (a sign-in's points are settled in that callback, before anything is sent to the account).
/// </summary>
public sealed partial class HttpBackendClient : IBackendClient, IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    private const int MaxResponseBytes = 1024 * 1024;

    private readonly HttpClient _http;
    private readonly Action<Action> _post;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _disposed = new();
    private volatile string? _ticket;
    private readonly Action<string?>? _reachability;
    private int _unreachable;

    /// <param name="reachability">
    /// Told, on a worker, when calls stop reaching the back-end (with the reason) and when it answers
    /// again (with null): once per change, however many calls fail in between.
    /// </param>
    public HttpBackendClient(Uri baseAddress, Action<Action> post, TimeSpan? timeout = null, Action<string?>? reachability = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentNullException.ThrowIfNull(post);
        _post = post;
        _reachability = reachability;
        _timeout = timeout ?? DefaultTimeout;
        // Routes are joined to the base as relative paths, so a base such as https://host/game/ keeps its path.
        var root = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _http = new HttpClient
        {
            BaseAddress = root,
            Timeout = Timeout.InfiniteTimeSpan, // each call has its own timeout, told apart from disposal
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    public bool IsLoggedIn => _ticket is not null;

    public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError) =>
        Call<LoginWithDeviceIdRequest, LoginResponse>(Routes.LoginWithDeviceId, new(deviceId, createAccount), authenticated: false,
            KeepTicket, _ => onSuccess?.Invoke(), onError);

    /// <summary>Sends the ticket of the account logged in so far, if any: a device account the game signs in from leaves the boards.</summary>
    public void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError) =>
        Call<LoginWithEmailRequest, LoginResponse>(Routes.LoginWithEmail, new(email, password), authenticated: false,
            KeepTicket, r => onSuccess?.Invoke(new AccountLogin(r.LoginToken ?? "", r.Username ?? "", r.Statistics)), onError, offerTicket: true);

    public void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError) =>
        Call<LoginWithTokenRequest, LoginResponse>(Routes.LoginWithToken, new(loginToken), authenticated: false,
            KeepTicket, r => onSuccess?.Invoke(new AccountLogin(r.LoginToken ?? "", r.Username ?? "")), onError);

    public void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError) =>
        Call<AddUsernamePasswordRequest, AddUsernamePasswordResponse>(Routes.AddUsernamePassword, new(email, password, username), authenticated: true,
            null, r => onSuccess?.Invoke(r.LoginToken), onError);

    public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) =>
        Call<UpdateDisplayNameRequest, UpdateDisplayNameResponse>(Routes.UpdateDisplayName, new(displayName), authenticated: true,
            null, _ => onSuccess?.Invoke(), onError);

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) =>
        Call<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResponse>(Routes.UpdatePlayerStatistics, new(statistics), authenticated: true,
            null, _ => onSuccess?.Invoke(), onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        Call<GetLeaderboardRequest, GetLeaderboardResponse>(Routes.GetLeaderboard, new(statisticName, startPosition, maxResultsCount), authenticated: true,
            null, response => onSuccess?.Invoke(response.Leaderboard), onError);

    /// <summary>Cancels calls in flight; they and any later call fail with 2000 "Client disposed".</summary>
    public void Dispose()
    {
        if (_disposed.IsCancellationRequested) return;
        _disposed.Cancel();
        _http.Dispose();
    }

    private void KeepTicket(LoginResponse response) => _ticket = response.SessionTicket;

    /// <param name="offerTicket">Sends the ticket when there is one although the call needs none.</param>
    private void Call<TRequest, TResponse>(string route, TRequest body, bool authenticated,
        Action<TResponse>? onReceived, Action<TResponse> deliver, Action<BackendError>? onError, bool offerTicket = false) where TResponse : class
    {
        if (_disposed.IsCancellationRequested)
        {
            Post(() => onError?.Invoke(Disposed()));
            return;
        }
        var ticket = _ticket;
        if (authenticated && ticket is null)
        {
            Post(() => onError?.Invoke(BackendError.NotLoggedIn));
            return;
        }
        byte[] json;
        try
        {
            json = JsonSerializer.SerializeToUtf8Bytes(body, WireJson.Options);
        }
        catch (JsonException)
        {
            // The wire format has no nulls: a null argument is refused here, the way the service would.
            Post(() => onError?.Invoke(new BackendError(ErrorCodes.InvalidRequest, "A required argument is null")));
            return;
        }
        _ = Task.Run(async () =>
        {
            var (response, error) = await SendAsync<TResponse>(route, json, authenticated || offerTicket ? ticket : null);
            if (response is not null)
            {
                Post(() =>
                {
                    onReceived?.Invoke(response);
                    deliver(response);
                });
            }
            else
            {
                Post(() => onError?.Invoke(error!));
            }
        });
    }

    private async Task<(TResponse? Response, BackendError? Error)> SendAsync<TResponse>(string route, byte[] json, string? ticket)
        where TResponse : class
    {
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_disposed.Token);
            deadline.CancelAfter(_timeout);
            using var request = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/'))
            {
                Content = new ByteArrayContent(json),
            };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);

            using var response = await _http.SendAsync(request, deadline.Token);
            Reached(null);
            var bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token);
            if (response.IsSuccessStatusCode)
            {
                return (Decode<TResponse>(bytes), null);
            }
            var error = DecodeError(bytes, (int)response.StatusCode);
            // A refused ticket is of no further use; later calls then fail at once with "must be logged in".
            if (error.Code == ErrorCodes.NotAuthenticated && ticket is not null)
                Interlocked.CompareExchange(ref _ticket, null, ticket);
            return (null, error);
        }
        catch (Exception) when (_disposed.IsCancellationRequested)
        {
            return (null, Disposed());
        }
        catch (OperationCanceledException)
        {
            return (null, Reached(new BackendError(ErrorCodes.ServiceUnavailable, $"No answer from the back-end within {_timeout.TotalSeconds:0.###} s")));
        }
        catch (HttpRequestException e)
        {
            return (null, Reached(new BackendError(ErrorCodes.ServiceUnavailable, $"Cannot reach the back-end: {e.Message}")));
        }
        catch (JsonException)
        {
            return (null, new BackendError(ErrorCodes.InvalidResponse, "The back-end's answer is not the expected JSON"));
        }
        catch (Exception e)
        {
            return (null, new BackendError(ErrorCodes.ServiceUnavailable, $"Back-end call failed: {e.Message}"));
        }
    }

    /// <summary>Tells <see cref="_reachability"/> when the back-end stops or starts answering; <paramref name="failure"/> is null for an answer.</summary>
    private BackendError? Reached(BackendError? failure)
    {
        if (_reachability is not null && Interlocked.Exchange(ref _unreachable, failure is null ? 0 : 1) != (failure is null ? 0 : 1))
            _reachability(failure?.Message);
        return failure;
    }

    private static TResponse Decode<TResponse>(byte[] bytes) where TResponse : class =>
        JsonSerializer.Deserialize<TResponse>(bytes, WireJson.Options) ?? throw new JsonException("Empty answer");

    private static BackendError DecodeError(byte[] bytes, int status)
    {
        try
        {
            var body = JsonSerializer.Deserialize<ErrorBody>(bytes, WireJson.Options);
            if (body is not null) return new BackendError(body.Code, body.Message);
        }
        catch (JsonException)
        {
            // Not ours: a proxy or something else answered in front of the service.
        }
        return new BackendError(ErrorCodes.ServiceUnavailable, $"The back-end answered HTTP {status} without an error report");
    }

    private static BackendError Disposed() => new(ErrorCodes.ServiceUnavailable, "Client disposed");

    private void Post(Action callback)
    {
        try
        {
            _post(callback);
        }
        catch (Exception)
        {
            // A host that can no longer take callbacks is shutting down; the callback is dropped.
        }
    }
}
