using System.Collections.Concurrent;

namespace Backend;

/// <summary>
/// A sliding-window counter per key: at most <c>permits</c> attempts within any <c>window</c>.
/// Keys whose attempts have all aged out are dropped now and then, so memory follows recent traffic.
/// </summary>
internal sealed class SlidingWindowLimiter(int permits, TimeSpan window, TimeProvider clock)
{
    private const int SweepEvery = 1024;
    private readonly ConcurrentDictionary<string, Queue<long>> _attempts = new(StringComparer.Ordinal);
    private readonly long _windowTicks = window.Ticks;
    private int _calls;

    public bool TryAcquire(string key)
    {
        var now = clock.GetUtcNow().UtcTicks;
        if (Interlocked.Increment(ref _calls) % SweepEvery == 0) Sweep(now);
        var queue = _attempts.GetOrAdd(key, _ => new Queue<long>());
        lock (queue)
        {
            Expire(queue, now);
            if (queue.Count >= permits) return false;
            queue.Enqueue(now);
            return true;
        }
    }

    private void Expire(Queue<long> queue, long now)
    {
        while (queue.Count > 0 && now - queue.Peek() >= _windowTicks) queue.Dequeue();
    }

    private void Sweep(long now)
    {
        foreach (var (key, queue) in _attempts)
        {
            lock (queue)
            {
                Expire(queue, now);
                // A queue emptied here may still be handed out by a racing GetOrAdd; that attempt is
                // then counted on a dropped queue, which errs on the side of letting one more through.
                if (queue.Count == 0) _attempts.TryRemove(new KeyValuePair<string, Queue<long>>(key, queue));
            }
        }
    }
}

/// <summary>The two login limits: per client address and per account.</summary>
internal sealed class LoginLimits(BackendOptions options)
{
    private readonly SlidingWindowLimiter _perAddress = new(options.LoginsPerAddress, options.LoginWindow, options.Clock);
    private readonly SlidingWindowLimiter _perAccount = new(options.LoginsPerAccount, options.LoginWindow, options.Clock);

    public void CheckAddress(string address)
    {
        if (!_perAddress.TryAcquire(address)) throw Refusal("Too many login attempts from this address; try again later");
    }

    public void CheckAccount(string accountKey)
    {
        if (!_perAccount.TryAcquire(accountKey)) throw Refusal("Too many login attempts for this account; try again later");
    }

    private static ApiException Refusal(string message) =>
        new(Microsoft.AspNetCore.Http.StatusCodes.Status429TooManyRequests, Wire.ErrorCodes.RateLimited, message);
}
