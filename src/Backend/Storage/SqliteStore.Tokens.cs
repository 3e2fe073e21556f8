namespace Backend.Storage;

internal sealed partial class SqliteStore
{
    public async Task AddLoginTokenAsync(long playerId, byte[] tokenHash, DateTimeOffset expiresAt, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var insert = SqliteDatabase.Command(connection, null,
                   "INSERT INTO login_tokens (token_hash, player_id, expires_at) VALUES ($hash, $player, $expires)",
                   ("$hash", tokenHash), ("$player", playerId), ("$expires", expiresAt.ToUnixTimeMilliseconds())))
            insert.ExecuteNonQuery();
    }

    public async Task<(long PlayerId, string PublicId, string? Username)?> TakeLoginTokenAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            (long, string, string?)? found = null;
            using (var find = SqliteDatabase.Command(connection, transaction,
                       """
                       SELECT p.id, p.public_id, p.username FROM login_tokens t JOIN players p ON p.id = t.player_id
                       WHERE t.token_hash = $hash AND t.expires_at > $now
                       """,
                       ("$hash", tokenHash), ("$now", now.ToUnixTimeMilliseconds())))
            using (var reader = find.ExecuteReader())
                if (reader.Read()) found = (reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
            using (var delete = SqliteDatabase.Command(connection, transaction, "DELETE FROM login_tokens WHERE token_hash = $hash", ("$hash", tokenHash)))
                delete.ExecuteNonQuery();
            transaction.Commit();
            return found;
        }
    }

    public async Task<int> DeleteExpiredLoginTokensAsync(DateTimeOffset now, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var delete = SqliteDatabase.Command(connection, null, "DELETE FROM login_tokens WHERE expires_at <= $now", ("$now", now.ToUnixTimeMilliseconds())))
            return delete.ExecuteNonQuery();
    }

    public async Task<int> RevokeLoginTokensAsync(long playerId, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var delete = SqliteDatabase.Command(connection, null, "DELETE FROM login_tokens WHERE player_id = $player", ("$player", playerId)))
            return delete.ExecuteNonQuery();
    }
}
