using Microsoft.Extensions.Logging;

namespace Backend.Storage;

/// <summary>Checkpoints the service's database a few times a second while the service runs.</summary>
internal sealed class SqliteCheckpointer : IAsyncDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);
    // 64 MiB of 4 KiB pages. Reads only search the part of the WAL not yet copied, so a long WAL
    // costs disk space, not speed.
    private const long RewindFrames = 16384;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public SqliteCheckpointer(SqliteDatabase database, ILogger logger)
    {
        _loop = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(Interval);
            try
            {
                while (await timer.WaitForNextTickAsync(_stop.Token))
                {
                    try
                    {
                        await database.CheckpointAsync(RewindFrames, _stop.Token);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        logger.LogWarning(e, "WAL checkpoint failed");
                    }
                }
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
