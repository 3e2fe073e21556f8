using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>
/// Every request, on every route, spends a token of its client address's bucket and, when it
/// carries a ticket, one of the ticket's bucket: a client that floods the service gets 429 / 1004
/// with <c>Retry-After</c> instead of the work it asked for. Buckets live in the node's memory, so
/// behind a balancer each node applies them to what it sees.
/// </summary>
internal sealed class RequestLimits(BackendOptions options)
{
    // A longer Authorization header is no ticket; it is refused by the route without a bucket of its own.
    private const int MaxTicketHeader = 100;
    private readonly TokenBuckets _addresses = new(options.RequestsPerAddress, options.Clock);
    private readonly TokenBuckets _tickets = new(options.RequestsPerTicket, options.Clock);

    public void Check(HttpContext context)
    {
        if (_addresses.TryTake(ClientAddress.LimitKey(context)) is { } addressWait)
            throw new RateLimitedException("request rate per address", "Too many requests from this address; try again later", addressWait);
        var header = context.Request.Headers[Routes.AuthorizationHeader].ToString();
        // Keyed by the ticket's hash, as everywhere else the service keeps a ticket.
        if (header.Length is > 0 and <= MaxTicketHeader
            && _tickets.TryTake(Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(header)))) is { } ticketWait)
            throw new RateLimitedException("request rate per ticket", "Too many requests with this session ticket; try again later", ticketWait);
    }
}

/// <summary>
/// Token buckets by key: each holds up to twice <c>perSecond</c> tokens and gains <c>perSecond</c>
/// a second. A full bucket is the same as none, so when there are many, full ones are forgotten.
/// </summary>
internal sealed class TokenBuckets(int perSecond, TimeProvider clock)
{
    private const int MaxKeys = 100_000;
    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly double _capacity = 2.0 * perSecond;
    // Buckets made since the table was last swept: at least as many as it holds.
    private long _added;

    /// <summary>Null when the key had a token, which is spent; otherwise how long until it has one.</summary>
    public TimeSpan? TryTake(string key)
    {
        var now = clock.GetUtcNow();
        if (!_buckets.TryGetValue(key, out var bucket))
        {
            // Counted here rather than asked of the dictionary, whose Count takes every one of its locks.
            if (Interlocked.Increment(ref _added) >= MaxKeys) ForgetFull(now);
            bucket = _buckets.GetOrAdd(key, static (_, state) => new Bucket(state.Capacity, state.Now), (Capacity: _capacity, Now: now));
        }
        lock (bucket)
        {
            var tokens = Refilled(bucket, now);
            bucket.Tokens = tokens >= 1 ? tokens - 1 : tokens;
            bucket.At = now;
            return tokens >= 1 ? null : TimeSpan.FromSeconds((1 - tokens) / perSecond);
        }
    }

    private double Refilled(Bucket bucket, DateTimeOffset now) =>
        Math.Min(_capacity, bucket.Tokens + Math.Max(0, (now - bucket.At).TotalSeconds) * perSecond);

    private void ForgetFull(DateTimeOffset now)
    {
        foreach (var (key, bucket) in _buckets)
            lock (bucket)
                if (Refilled(bucket, now) >= _capacity) _buckets.TryRemove(key, out _);
        // Still too many live buckets: start afresh rather than grow without bound.
        if (_buckets.Count >= MaxKeys / 2) _buckets.Clear();
        Interlocked.Exchange(ref _added, _buckets.Count);
    }

    private sealed class Bucket(double tokens, DateTimeOffset at)
    {
        public double Tokens = tokens;
        public DateTimeOffset At = at;
    }
}
