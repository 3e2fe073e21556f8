using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>
/// Runs the slow password hash for logins and registrations, a few at a time. Each hash takes a
/// core for tens of milliseconds; left unbounded, a handful of clients looping logins took every
/// core and starved the other players' requests. Beyond <c>running</c> at once, up to
/// <c>waiting</c> more queue; further ones are refused at once with 503 / 1099.
/// </summary>
internal sealed class PasswordChecks(int running, int waiting)
{
    private readonly SemaphoreSlim _slots = new(running, running);
    private int _admitted;
    private int _inFlight;
    private long _hashes;
    private int _peak;

    /// <summary>Hashes run since start; a test reads it to see which requests reached the hash.</summary>
    public long HashesRun => Interlocked.Read(ref _hashes);

    /// <summary>Most hashes ever running at the same moment.</summary>
    public int PeakRunning => Volatile.Read(ref _peak);

    public Task<PasswordHash> HashAsync(string password, CancellationToken ct) => RunAsync(() => PasswordHasher.Hash(password), ct);

    /// <summary>True when <paramref name="stored"/> matches; with no stored hash it checks a decoy, so that takes as long.</summary>
    public Task<bool> VerifyAsync(string password, PasswordHash? stored, CancellationToken ct) => RunAsync(() => PasswordHasher.Verify(password, stored), ct);

    private async Task<T> RunAsync<T>(Func<T> hash, CancellationToken ct)
    {
        if (Interlocked.Increment(ref _admitted) > running + waiting)
        {
            Interlocked.Decrement(ref _admitted);
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, ErrorCodes.InternalError, "Too many password checks waiting; try again");
        }
        try
        {
            await _slots.WaitAsync(ct);
            try
            {
                var now = Interlocked.Increment(ref _inFlight);
                for (var peak = Volatile.Read(ref _peak); now > peak; peak = Volatile.Read(ref _peak))
                    Interlocked.CompareExchange(ref _peak, now, peak);
                Interlocked.Increment(ref _hashes);
                return hash();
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
