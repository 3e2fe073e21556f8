using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Backend.Storage;
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>
/// Session tickets: 32 random bytes handed out as base64url. The store keeps only their SHA-256,
/// so a copy of the database gives no usable ticket.
/// <para>
/// Live sessions this process has looked up are remembered until they expire, so most requests
/// authenticate without a database round trip (on a shared PostgreSQL that round trip is most of
/// a cached leaderboard read). This is exact only because a session, once stored, stays valid
/// until its expiry: nothing ends one early. Whatever comes to end sessions early (a log-out, a
/// lock-out) must drop them here too, on every node, or give up this memory.
/// </para>
/// </summary>
internal sealed class Sessions(IStore store, TimeProvider clock, TimeSpan lifetime)
{
    private const int TicketBytes = 32;
    // Beyond this many remembered sessions the memory starts afresh; it only saves round trips.
    private const int MaxRemembered = 100_000;
    private readonly ConcurrentDictionary<string, (long PlayerId, DateTimeOffset ExpiresAt)> _live = new(StringComparer.Ordinal);

    /// <summary>A new ticket for the client and the session to record for it.</summary>
    public (string Ticket, NewSession Session) Issue()
    {
        var ticket = RandomNumberGenerator.GetBytes(TicketBytes);
        return (Base64Url.EncodeToString(ticket), new NewSession(SHA256.HashData(ticket), clock.GetUtcNow() + lifetime));
    }

    /// <summary>The player whose live ticket the request carries; refuses with 1000 otherwise.</summary>
    public async Task<long> AuthenticateAsync(HttpContext context)
    {
        var header = context.Request.Headers[Routes.AuthorizationHeader].ToString();
        if (header.Length == 0)
            throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.NotAuthenticated, "Must be logged in to call this method");
        var ticket = ParseBearer(header)
            ?? throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.NotAuthenticated, "Session ticket is malformed");
        return await FindAsync(ticket, context.RequestAborted)
            ?? throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.NotAuthenticated, "Session ticket is invalid or expired");
    }

    /// <summary>The player whose live ticket the request carries, or null for none, a malformed, an unknown or an expired one.</summary>
    public async Task<long?> FindPlayerAsync(HttpContext context) =>
        ParseBearer(context.Request.Headers[Routes.AuthorizationHeader].ToString()) is { } ticket ? await FindAsync(ticket, context.RequestAborted) : null;

    private async Task<long?> FindAsync(byte[] ticket, CancellationToken ct)
    {
        var hash = SHA256.HashData(ticket);
        var key = Convert.ToBase64String(hash);
        var now = clock.GetUtcNow();
        if (_live.TryGetValue(key, out var known))
        {
            if (known.ExpiresAt > now) return known.PlayerId;
            _live.TryRemove(key, out _);
        }
        if (await store.FindSessionAsync(hash, now, ct) is not { } found) return null;
        if (_live.Count >= MaxRemembered) _live.Clear();
        _live[key] = found;
        return found.PlayerId;
    }

    private static byte[]? ParseBearer(string header)
    {
        if (!header.StartsWith(Routes.BearerPrefix, StringComparison.OrdinalIgnoreCase)) return null;
        var text = header.AsSpan(Routes.BearerPrefix.Length).Trim();
        if (text.Length == 0 || text.Length > 64) return null;
        var bytes = new byte[Base64Url.GetMaxDecodedLength(text.Length)];
        if (Base64Url.DecodeFromChars(text, bytes, out _, out var written) != System.Buffers.OperationStatus.Done) return null;
        return written == TicketBytes ? bytes[..written] : null;
    }
}
