using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>Starts the service in the calling process: standalone from <c>Program</c>, or embedded in the game.</summary>
public static class BackendHost
{
    // Bodies up to this size that are refused as too large are read and discarded, so the refusal reaches the client.
    private const int DiscardableBodyBytes = 1024 * 1024;
    // A body slower than this after its first seconds is cut off; the game's bodies arrive at once.
    private static readonly MinDataRate MinimumBodyRate = new(bytesPerSecond: 1024, gracePeriod: TimeSpan.FromSeconds(5));

    public static async Task<RunningBackend> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        options.Validate();
        var files = new StartUpFiles(options);

        // Empty builder, no arguments: the service is configured by its options alone, never by the
        // host process's command line, environment or appsettings. It also keeps out what the
        // service never uses: configuration files, and the watcher on the working directory that
        // reloads them (recursive: in a player's home directory, one inotify watch a folder).
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        if (options.LogTo is { } logTo) builder.Logging.AddProvider(logTo);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Per-request framework lines would drown everything else; the service logs what matters itself.
        builder.Logging.AddFilter("Microsoft.AspNetCore", (LogLevel)Math.Max((int)options.MinimumLogLevel, (int)LogLevel.Warning));
        // The host's one error is a start that failed, with its whole stack trace; the exception goes to the caller, which reports it.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        var maxConnections = options.MaxConnections ?? ConnectionLimit.FromDescriptorLimit();
        var perAddress = Math.Min(maxConnections, options.MaxConnectionsPerAddress ?? ConnectionGate.DefaultPerAddress(maxConnections));
        var proxies = options.TrustedProxies.Select(TrustedProxy.Parse).ToList();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // A connection beyond the limits (ConnectionGate) is closed as it arrives; silent ones are closed after the
            // keep-alive timeout (before their first request too), slow headers or bodies soon after.
            var gate = new ConnectionGate(maxConnections, perAddress, proxies,
                kestrel.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Connections"));
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(gate.Wrap));
            kestrel.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            kestrel.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            kestrel.Limits.MinRequestBodyDataRate = MinimumBodyRate;
            // The service enforces MaxRequestBodyBytes itself (RequestBody) and answers 413 without
            // reading the rest. Kestrel then reads and discards what is left before it answers the
            // next request, but only within its own limit; beyond it, it closes the connection with
            // the body unread, and the client often saw a reset instead of the 413 answer.
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxRequestBodyBytes, DiscardableBodyBytes);
        });

        var app = builder.Build();
        app.Urls.Clear();
        foreach (var url in options.Urls) app.Urls.Add(url);
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        IStore store;
        DeviceKey deviceKey;
        try
        {
            deviceKey = DeviceKey.LoadOrCreate(options.DeviceKeyFile);
            store = await OpenStoreAsync(options, deviceKey, loggers.CreateLogger("Backend.Database"), ct);
            files.StoreOpened();
        }
        catch
        {
            await app.DisposeAsync();
            files.RemoveMade();
            throw;
        }

        var limits = new LoginLimits(options, store);
        if (proxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(proxies));
        var security = new SecurityLog(loggers.CreateLogger("Backend.Security"), TimeProvider.System);
        app.UseJsonErrors(store, security);
        var requestLimits = new RequestLimits(options);
        app.Use((context, next) =>
        {
            requestLimits.Check(context);
            return next(context);
        });
        var passwords = new PasswordChecks(options.PasswordHashesAtOnce, options.PasswordHashQueue);
        var sessions = new Sessions(store, options.Clock, options.TicketLifetime);
        var leaderboards = new LeaderboardCache();
        var statisticWrites = new StatisticWrites(store, leaderboards, options.StatisticUpdateInterval);
        var loginTokens = new LoginTokens(store, options.Clock, options.LoginTokenLifetime);
        new Endpoints(options, store, deviceKey, sessions, loginTokens, limits, passwords, leaderboards, statisticWrites, security).Map(app);
        var daily = new DailyEndpoints(options, store, sessions, limits);
        daily.Map(app);
        loggers.CreateLogger("Backend").LogInformation("Accepting at most {Connections} connections at once, {PerAddress} from one address (descriptor limit {Descriptors})",
            maxConnections, perAddress, ConnectionLimit.DescriptorLimit()?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none");
        var housekeeping = new Housekeeping(store, limits, options.Clock, loggers.CreateLogger("Backend.Housekeeping"));
        var running = new RunningBackend(app, store, housekeeping, passwords, statisticWrites, daily);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await running.DisposeAsync();
            files.RemoveMade();
            throw;
        }
        return running;
    }

    private static async Task<IStore> OpenStoreAsync(BackendOptions options, DeviceKey deviceKey, ILogger logger, CancellationToken ct) =>
        options.PostgresConnectionString is { } connectionString
            ? await PostgresStore.OpenAsync(connectionString, deviceKey, options.Clock, ct)
            : new SqliteStore(options.DatabasePath!, deviceKey, options.Clock, logger);

    /// <summary>
    /// X-Forwarded-For is read only from connections of the listed proxies, walking back through
    /// the header while each hop is itself trusted; the framework's own default trust of loopback is dropped.
    /// </summary>
    private static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<System.Net.IPNetwork> proxies)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies) forwarded.KnownIPNetworks.Add(proxy);
        return forwarded;
    }
}

/// <summary>A started service. Disposing it stops listening and lets go of the database.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IStore _store;
    private readonly Housekeeping _housekeeping;
    private int _disposed;

    internal RunningBackend(WebApplication app, IStore store, Housekeeping housekeeping, PasswordChecks passwords, StatisticWrites statisticWrites,
        DailyEndpoints daily)
    {
        StatisticWrites = statisticWrites;
        Daily = daily;
        _app = app;
        _store = store;
        _housekeeping = housekeeping;
        Passwords = passwords;
    }

    /// <summary>The password hashes run, for tests that check which requests reached one.</summary>
    internal PasswordChecks Passwords { get; }

    /// <summary>The daily challenge's operations, for tests that count the runs played again.</summary>
    internal DailyEndpoints Daily { get; }

    /// <summary>The statistic writes, for tests that check how updates were joined.</summary>
    internal StatisticWrites StatisticWrites { get; }

    /// <summary>Where the service answers, with the real port, e.g. http://127.0.0.1:41877/.</summary>
    // Kestrel has resolved port 0 once started; the first address is the one to call.
    public Uri BaseAddress => new(_app.Urls.First());

    /// <summary>Completes when the service stops (Ctrl+C when run standalone, or disposal).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _housekeeping.DisposeAsync();
        await _store.DisposeAsync();
    }
}
