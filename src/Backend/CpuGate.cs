using Wire;

namespace Backend;

/// <summary>
/// Runs CPU-bound work (a password hash, a daily run played again) a few at a time. Left
/// unbounded, a handful of clients looping such requests would take every core and starve the
/// other players' requests. Beyond <c>running</c> at once, up to <c>waiting</c> more queue; further ones
/// are refused at once with 503 / 1099 and <c>refusal</c> as the message.
/// </summary>
internal sealed class CpuGate(int running, int waiting, string refusal)
{
    private readonly SemaphoreSlim _slots = new(running, running);
    private int _admitted;
    private int _inFlight;
    private long _runs;
    private int _peak;

    /// <summary>Pieces of work run since start; a test reads it to see which requests reached the work.</summary>
    public long Runs => Interlocked.Read(ref _runs);

    /// <summary>Most pieces of work ever running at the same moment.</summary>
    public int PeakRunning => Volatile.Read(ref _peak);

    public async Task<T> RunAsync<T>(Func<T> work, CancellationToken ct)
    {
        if (Interlocked.Increment(ref _admitted) > running + waiting)
        {
            Interlocked.Decrement(ref _admitted);
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, ErrorCodes.InternalError, refusal);
        }
        try
        {
            await _slots.WaitAsync(ct);
            try
            {
                var now = Interlocked.Increment(ref _inFlight);
                for (var peak = Volatile.Read(ref _peak); now > peak; peak = Volatile.Read(ref _peak))
                    Interlocked.CompareExchange(ref _peak, now, peak);
                Interlocked.Increment(ref _runs);
                return work();
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
                _slots.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _admitted);
        }
    }
}
