namespace Backend.Storage;

internal sealed partial class PostgresStore
{
    public Task AddLoginTokenAsync(long playerId, byte[] tokenHash, DateTimeOffset expiresAt, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO login_tokens (token_hash, player_id, expires_at) VALUES ($1, $2, $3)", ct,
            tokenHash, playerId, expiresAt.ToUnixTimeMilliseconds());

    public Task<(long PlayerId, string PublicId, string? Username)?> TakeLoginTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct) =>
        RunAsync<(long, string, string?)?>(async connection =>
        {
            await using var take = Command(connection,
                """
                WITH taken AS (DELETE FROM login_tokens WHERE token_hash = $1 AND expires_at > $2 RETURNING player_id)
                SELECT p.id, p.public_id, p.username FROM taken JOIN players p ON p.id = taken.player_id
                """,
                tokenHash, now.ToUnixTimeMilliseconds());
            await using var reader = await take.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct)) return null;
            return (reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
        }, ct);

    public Task<int> DeleteExpiredLoginTokensAsync(DateTimeOffset now, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM login_tokens WHERE expires_at <= $1", ct, now.ToUnixTimeMilliseconds());

    public Task<int> RevokeLoginTokensAsync(long playerId, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM login_tokens WHERE player_id = $1", ct, playerId);
}
