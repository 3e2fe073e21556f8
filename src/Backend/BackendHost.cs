using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>Starts the service in the calling process: standalone from <c>Program</c>, or embedded in the game.</summary>
public static class BackendHost
{
    // Bodies up to this size that are refused as too large are read and discarded, so the refusal reaches the client.
    private const int DiscardableBodyBytes = 1024 * 1024;

    public static async Task<RunningBackend> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        options.Validate();
        var database = new Database(options.DatabasePath);
        database.Initialise();

        // Slim builder, no arguments: the embedded service must not pick up the host process's
        // command line or appsettings. The addresses are set below, replacing any from the environment.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Per-request framework lines would drown everything else; the service logs what matters itself.
        builder.Logging.AddFilter("Microsoft.AspNetCore", (LogLevel)Math.Max((int)options.MinimumLogLevel, (int)LogLevel.Warning));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The service enforces MaxRequestBodyBytes itself (RequestBody) and answers 413 without
            // reading the rest. Kestrel then reads and discards what is left before it answers the
            // next request, but only within its own limit; beyond it, it closes the connection with
            // the body unread, and the client often saw a reset instead of the 413 answer.
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxRequestBodyBytes, DiscardableBodyBytes);
        });

        var app = builder.Build();
        app.Urls.Clear();
        foreach (var url in options.Urls) app.Urls.Add(url);
        app.UseJsonErrors();
        new Endpoints(options, database, new Sessions(options.Clock, options.TicketLifetime), new LoginLimits(options), new LeaderboardCache()).Map(app);

        var checkpointer = new Checkpointer(database, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Database"));
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            await checkpointer.DisposeAsync();
            database.ReleasePool();
            throw;
        }
        return new RunningBackend(app, database, checkpointer);
    }
}

/// <summary>A started service. Disposing it stops listening and lets go of the database file.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Database _database;
    private readonly Checkpointer _checkpointer;
    private int _disposed;

    internal RunningBackend(WebApplication app, Database database, Checkpointer checkpointer)
    {
        _app = app;
        _database = database;
        _checkpointer = checkpointer;
        // Kestrel has resolved port 0 by now; the first address is the one to call.
        BaseAddress = new Uri(app.Urls.First());
    }

    /// <summary>Where the service answers, with the real port, e.g. http://127.0.0.1:41877/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Completes when the service stops (Ctrl+C when run standalone, or disposal).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _checkpointer.DisposeAsync();
        _database.ReleasePool();
    }
}
