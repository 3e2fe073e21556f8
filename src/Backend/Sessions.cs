using System.Buffers.Text;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Wire;

namespace Backend;

/// <summary>
/// Session tickets: 32 random bytes handed out as base64url. The database keeps only their SHA-256,
/// so a copy of the file gives no usable ticket.
/// </summary>
internal sealed class Sessions(TimeProvider clock, TimeSpan lifetime)
{
    private const int TicketBytes = 32;

    public (string Ticket, DateTimeOffset ExpiresAt) Create(SqliteConnection connection, SqliteTransaction transaction, long playerId)
    {
        var ticket = RandomNumberGenerator.GetBytes(TicketBytes);
        var now = clock.GetUtcNow();
        var expiresAt = now + lifetime;
        using (var purge = Database.Command(connection, transaction,
                   "DELETE FROM sessions WHERE expires_at <= $now", ("$now", now.ToUnixTimeMilliseconds())))
            purge.ExecuteNonQuery();
        using (var insert = Database.Command(connection, transaction,
                   "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES ($hash, $player, $expires)",
                   ("$hash", SHA256.HashData(ticket)), ("$player", playerId), ("$expires", expiresAt.ToUnixTimeMilliseconds())))
            insert.ExecuteNonQuery();
        return (Base64Url.EncodeToString(ticket), expiresAt);
    }

    /// <summary>The player whose live ticket the request carries; refuses with 1000 otherwise.</summary>
    public long Authenticate(HttpContext context, SqliteConnection connection)
    {
        var header = context.Request.Headers[Routes.AuthorizationHeader].ToString();
        if (header.Length == 0)
            throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.NotAuthenticated, "Must be logged in to call this method");
        var ticket = ParseBearer(header)
            ?? throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.NotAuthenticated, "Session ticket is malformed");
        using var command = Database.Command(connection, null,
            "SELECT player_id FROM sessions WHERE ticket_hash = $hash AND expires_at > $now",
            ("$hash", SHA256.HashData(ticket)), ("$now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return command.ExecuteScalar() is long playerId
            ? playerId
            : throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.NotAuthenticated, "Session ticket is invalid or expired");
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
