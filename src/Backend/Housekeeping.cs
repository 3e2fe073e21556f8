using Backend.Storage;
using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>
/// Deletes expired sessions and login attempts no window covers any more, once a minute. Every
/// service node runs it; the deletes are plain conditional deletes, so nodes running it at once
/// only find less to delete.
/// </summary>
internal sealed class Housekeeping : IAsyncDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public Housekeeping(IStore store, LoginLimits limits, TimeProvider clock, ILogger logger)
    {
        _loop = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(Interval);
            try
            {
                do
                {
                    try
                    {
                        var deleted = await store.DeleteExpiredSessionsAsync(clock.GetUtcNow(), _stop.Token);
                        var tokens = await store.DeleteExpiredLoginTokensAsync(clock.GetUtcNow(), _stop.Token);
                        await limits.ForgetOldAttemptsAsync(_stop.Token);
                        if (deleted > 0) logger.LogDebug("Deleted {Count} expired sessions", deleted);
                        if (tokens > 0) logger.LogDebug("Deleted {Count} expired login tokens", tokens);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        logger.LogWarning(e, "Housekeeping failed; trying again in {Interval}", Interval);
                    }
                }
                while (await timer.WaitForNextTickAsync(_stop.Token));
            }
            catch (OperationCanceledException)
            {
                // Stopping.
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
    }
}
