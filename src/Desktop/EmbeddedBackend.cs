using Backend;
using BackendClient;
using Microsoft.Data.Sqlite;
using Wire;

namespace Desktop;

/// <summary>
/// The game's back-end when no URL is set: the real service, started inside the game on 127.0.0.1
/// with an ephemeral port and its database in the database directory (the data directory unless
/// the system keeps it elsewhere). It starts in the background when <see cref="Start"/> is called
/// (the game calls it once its first frame is shown, so that loading the service's code does not
/// hold up the window); calls made before it is up wait for it, and fail like any network failure
/// if it cannot start.
/// </summary>
public sealed partial class EmbeddedBackend : IBackendClient, IAsyncDisposable
{
    readonly TaskCompletionSource startAsked = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Task<RunningBackend> service;
    readonly Task<HttpBackendClient> client;
    readonly Action<Action> post;

    /// <param name="databaseDirectory">Where backend.db and its key are kept (made when missing).</param>
    public EmbeddedBackend(string databaseDirectory, Action<Action> post, Engine.Log log)
    {
        this.post = post;
        service = startAsked.Task.ContinueWith(_ =>
        {
            Directory.CreateDirectory(databaseDirectory);
            return StartAsync(Path.Combine(databaseDirectory, "backend.db"), log);
        }, TaskScheduler.Default).Unwrap();
        client = service.ContinueWith(t =>
        {
            if (t.IsFaulted)
            {
                log.Error($"The built-in back-end could not start: {t.Exception!.GetBaseException().Message}");
                throw t.Exception!.GetBaseException();
            }
            log.Info($"Built-in back-end at {t.Result.BaseAddress}");
            return new HttpBackendClient(t.Result.BaseAddress, post);
        }, TaskScheduler.Default);
    }

    /// <summary>Starts the service on a worker; once is enough, later calls do nothing.</summary>
    public void Start() => startAsked.TrySetResult();

    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <summary>
    /// Starts the service on the database file. A file that is not a database, or a damaged one, is
    /// kept aside with its journal and the service starts on a fresh file: the player's account
    /// comes back through the device login, and nothing of the damaged file is lost. So is a
    /// database whose device key file is gone or damaged, with that key: without its own key no
    /// device could log in to it again.
    /// </summary>
    static async Task<RunningBackend> StartAsync(string databasePath, Engine.Log log)
    {
        var options = new BackendOptions { DatabasePath = databasePath, LogTo = new BackendLog(log) };
        try
        {
            return await BackendHost.StartAsync(options);
        }
        catch (Exception e) when (e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase } or DeviceKeyException)
        {
            // A connection left in the pool would still point at the damaged file after it is moved.
            SqliteConnection.ClearAllPools();
            var aside = Engine.DamagedFile.KeepAside(databasePath, "-wal", "-shm");
            if (aside == null) throw;
            if (e is DeviceKeyException) Engine.DamagedFile.KeepAside(options.DeviceKeyFile);
            log.Error($"The built-in back-end's database {databasePath} could not be used ({e.Message}); kept aside as {aside}, starting a fresh one.");
            return await BackendHost.StartAsync(options);
        }
    }

    public bool IsLoggedIn => client.IsCompletedSuccessfully && client.Result.IsLoggedIn;

    void When(Action<HttpBackendClient> call, Action<BackendError> onError) =>
        client.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) call(t.Result);
            else post(() => onError(new BackendError(ErrorCodes.ServiceUnavailable, "The built-in back-end is not running")));
        }, TaskScheduler.Default);

    public void LoginWithDeviceId(string deviceId, bool createAccount, Action onSuccess, Action<BackendError> onError) =>
        When(c => c.LoginWithDeviceId(deviceId, createAccount, onSuccess, onError), onError);

    public void LoginWithEmail(string email, string password, Action<AccountLogin> onSuccess, Action<BackendError> onError) =>
        When(c => c.LoginWithEmail(email, password, onSuccess, onError), onError);

    public void LoginWithToken(string loginToken, Action<AccountLogin> onSuccess, Action<BackendError> onError) =>
        When(c => c.LoginWithToken(loginToken, onSuccess, onError), onError);

    public void AddUsernamePassword(string email, string password, string username, Action<string> onSuccess, Action<BackendError> onError) =>
        When(c => c.AddUsernamePassword(email, password, username, onSuccess, onError), onError);

    public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) =>
        When(c => c.UpdateDisplayName(displayName, onSuccess, onError), onError);

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action onSuccess, Action<BackendError> onError) =>
        When(c => c.UpdatePlayerStatistics(statistics, onSuccess, onError), onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<BackendError> onError) =>
        When(c => c.GetLeaderboard(statisticName, startPosition, maxResultsCount, onSuccess, onError), onError);

    public async ValueTask DisposeAsync()
    {
        // Never started: nothing runs, and calls still waiting for it are dropped with the game.
        if (!startAsked.Task.IsCompleted) return;
        if (client.IsCompletedSuccessfully) client.Result.Dispose();
        try { await (await service).DisposeAsync(); }
        catch (Exception) { /* it never started; already logged */ }
    }
}
