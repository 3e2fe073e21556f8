using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Wire;

namespace Backend.Tests.Support;

/// <summary>
/// A real service on a loopback port 0 over a fresh database, plus a raw HTTP client for it. The
/// database is a SQLite file, or a schema of its own on PostgreSQL when <see cref="TestPostgres.ForEveryService"/>.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly string _directory;
    private readonly bool _ownsDirectory;

    private TestBackend(string directory, bool ownsDirectory, BackendOptions options, RunningBackend running, ManualClock clock)
    {
        _directory = directory;
        _ownsDirectory = ownsDirectory;
        Options = options;
        Running = running;
        Clock = clock;
        Http = new HttpClient { BaseAddress = running.BaseAddress };
    }

    public BackendOptions Options { get; }
    public RunningBackend Running { get; }
    public ManualClock Clock { get; }
    public HttpClient Http { get; }

    /// <summary>The SQLite file; only for a service started with <c>sqlite: true</c>.</summary>
    public string DatabasePath => Options.DatabasePath ?? throw new InvalidOperationException("This test service runs on PostgreSQL.");

    /// <summary>
    /// Limits default high (logins, request rates) and statistic writes are not spaced, so that tests do not trip them unless they mean to. A given
    /// <paramref name="directory"/> is left in place on disposal, so a second service can reopen it
    /// (on PostgreSQL: the schema named after it). <paramref name="sqlite"/> keeps a test that is
    /// about the file itself on SQLite whatever the store of the run.
    /// </summary>
    public static async Task<TestBackend> StartAsync(Func<BackendOptions, BackendOptions>? adjust = null, string? directory = null, bool sqlite = false)
    {
        var ownsDirectory = directory is null;
        directory ??= Directory.CreateTempSubdirectory("backend-tests-").FullName;
        var clock = new ManualClock();
        var onPostgres = !sqlite && TestPostgres.ForEveryService;
        var options = new BackendOptions
        {
            DatabasePath = onPostgres ? null : Path.Combine(directory, "backend.db"),
            PostgresConnectionString = onPostgres ? await TestPostgres.SchemaAsync(SchemaFor(directory)) : null,
            DeviceKeyPath = onPostgres ? Path.Combine(directory, "device.key") : null,
            LoginsPerAccount = 10_000,
            LoginsPerAddress = 10_000,
            DisplayNameChanges = 10_000,
            // Every test client is one of a few loopback addresses, and many tests hammer the service.
            RequestsPerAddress = 1_000_000,
            RequestsPerTicket = 1_000_000,
            // The default share of the total depends on the machine's descriptor limit (38 where it is 1024).
            MaxConnectionsPerAddress = 100_000,
            StatisticUpdateInterval = TimeSpan.Zero,
            StatisticNames = StatisticNames,
            Clock = clock,
            MinimumLogLevel = LogLevel.Warning,
        };
        options = adjust?.Invoke(options) ?? options;
        return new TestBackend(directory, ownsDirectory, options, await BackendHost.StartAsync(options), clock);
    }

    /// <summary>A second view of the service's database, for checking what it stored.</summary>
    internal async Task<Storage.IStore> OpenStoreAsync() =>
        Options.PostgresConnectionString is { } connection
            ? await Storage.PostgresStore.OpenAsync(connection, DeviceKey, Clock, CancellationToken.None)
            : new Storage.SqliteStore(DatabasePath, DeviceKey, Clock, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    /// <summary>The key the service hashes device identifiers with.</summary>
    public DeviceKey DeviceKey => DeviceKey.LoadOrCreate(Options.DeviceKeyFile);

    private static string SchemaFor(string directory) => "d" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(directory)))[..24].ToLowerInvariant();

    public Task<ApiResponse> PostAsync(string route, object body, string? ticket = null) =>
        PostRawAsync(route, JsonSerializer.Serialize(body, WireJson.Options), ticket);

    public Task<ApiResponse> PostRawAsync(string route, string body, string? ticket = null, string? authorization = null) =>
        SendAsync(Http, route, body, ticket, authorization);

    /// <summary>Through another client, e.g. one connecting from another loopback address (<see cref="LoopbackClient"/>).</summary>
    public Task<ApiResponse> PostFromAsync(HttpClient client, string route, object body, string? ticket = null) =>
        SendAsync(client, route, JsonSerializer.Serialize(body, WireJson.Options), ticket);

    /// <summary>Posts a raw body to any service, with the ticket as a bearer header or a whole Authorization header of its own.</summary>
    public static async Task<ApiResponse> SendAsync(HttpClient http, string route, string body, string? ticket = null, string? authorization = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await http.SendAsync(request);
        return new ApiResponse(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<LoginResponse> LoginDeviceAsync(string? deviceId = null)
    {
        var response = await PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(deviceId ?? NewId(), true));
        return response.As<LoginResponse>();
    }

    /// <summary>A logged-in player with a display name and one statistic value.</summary>
    public async Task<LoginResponse> PlayerWithAsync(string statistic, int value, string? displayName = null)
    {
        var login = await LoginDeviceAsync();
        if (displayName is not null)
            (await PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest(displayName), login.SessionTicket)).AssertOk();
        (await PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, value)]), login.SessionTicket)).AssertOk();
        return login;
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> LeaderboardAsync(string ticket, string statistic, int start = 0, int max = 100)
    {
        var response = await PostAsync(Routes.GetLeaderboard, new GetLeaderboardRequest(statistic, start, max), ticket);
        return response.As<GetLeaderboardResponse>().Leaderboard;
    }

    public static string NewId() => Guid.NewGuid().ToString("N");

    private const int StatisticPool = 4096;
    private static int _statisticsHandedOut;

    /// <summary>Statistic names the test services accept: the game's, a few that tests name, and a pool for <see cref="NewStatistic"/>.</summary>
    public static readonly IReadOnlySet<string> StatisticNames = new[] { "TotalPoints", "S", "BadInputLowest", "BadInputZero", "Survivor" }
        .Concat(Enumerable.Range(0, StatisticPool + 32).Select(PoolStatistic)).ToHashSet(StringComparer.Ordinal);

    /// <summary>A name of the pool that <see cref="NewStatistic"/> never hands out, for tests that write many statistics at once.</summary>
    public static string StatisticFromPool(int i) => PoolStatistic(StatisticPool + i);

    private static string PoolStatistic(int i) => "S" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A statistic name no other test uses, so tests sharing a service do not see each other's players.</summary>
    public static string NewStatistic()
    {
        var next = Interlocked.Increment(ref _statisticsHandedOut);
        return next < StatisticPool ? PoolStatistic(next) : throw new InvalidOperationException("The statistic pool of the test services is used up; make it larger.");
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Running.DisposeAsync();
        if (!_ownsDirectory) return;
        Directory.Delete(_directory, recursive: true);
        if (Options.PostgresConnectionString is not null) await TestPostgres.DropSchemaAsync(SchemaFor(_directory));
    }
}

public sealed record ApiResponse(HttpStatusCode Status, string Body)
{
    public T As<T>()
    {
        AssertOk();
        return JsonSerializer.Deserialize<T>(Body, WireJson.Options)!;
    }

    public void AssertOk() => Assert.True(Status == HttpStatusCode.OK, $"Expected 200, got {(int)Status}: {Body}");

    /// <summary>Asserts a refusal with this status and code, in the documented error body shape.</summary>
    public ErrorBody AssertError(HttpStatusCode status, int code)
    {
        Assert.True(Status == status && Body.Contains($"\"code\":{code}"), $"Expected {(int)status}/{code}, got {(int)Status}: {Body}");
        var error = JsonSerializer.Deserialize<ErrorBody>(Body, WireJson.Options)!;
        Assert.Equal(ErrorCodes.NameOf(code), error.Error);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        return error;
    }
}

/// <summary>One service per test class; its tests run one after another, other classes in parallel.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public TestBackend Backend { get; private set; } = null!;

    public async Task InitializeAsync() => Backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await Backend.DisposeAsync();
}
