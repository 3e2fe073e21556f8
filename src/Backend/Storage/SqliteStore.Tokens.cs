/*
 * Stores login tokens by hash and replaces each one with a successor when it is used. Tokens that
 * follow from one another share a chain value, so a whole line of them can be deleted together. A
 * used row stays until it expires or is revoked, which lets a second presentation of it be judged
 * by whether its successor has been used. Each public method takes the write turn before opening
 * its connection, so reading a token and replacing it cannot interleave with another use.
 */
using Microsoft.Data.Sqlite;

namespace Backend.Storage;

internal sealed partial class SqliteStore
{
    /// <summary>
    /// The token's own hash doubles as its chain value, which starts a new chain. The columns left
    /// out take their defaults: unused, with no successor.
    /// </summary>
    public async Task AddLoginTokenAsync(long playerId, byte[] tokenHash, DateTimeOffset expiresAt, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var insert = SqliteDatabase.Command(connection, null,
                   "INSERT INTO login_tokens (token_hash, player_id, chain, expires_at) VALUES ($hash, $player, $hash, $expires)",
                   ("$hash", tokenHash), ("$player", playerId), ("$expires", expiresAt.ToUnixTimeMilliseconds())))
            insert.ExecuteNonQuery();
    }

    public async Task<LoginTokenUse> UseLoginTokenAsync(byte[] tokenHash, byte[] nextHash, DateTimeOffset now, DateTimeOffset nextExpiresAt, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            LoginTokenUse found;
            byte[] chain;
            // Null until the token has been used once. The update below then compares token_hash
            // with NULL, which matches no row, so the presented token alone changes.
            byte[]? successor;
            // The left join keeps a token that has no successor row, and COALESCE then reports the
            // successor as used. A fresh token therefore reaches Decide as (false, true), and one
            // whose successor is still unused as (true, false).
            using (var find = SqliteDatabase.Command(connection, transaction,
                       """
                       SELECT p.id, p.public_id, p.username, t.chain, t.used, t.next_hash, COALESCE(n.used, 1)
                       FROM login_tokens t JOIN players p ON p.id = t.player_id LEFT JOIN login_tokens n ON n.token_hash = t.next_hash
                       WHERE t.token_hash = $hash AND t.expires_at > $now
                       """,
                       ("$hash", tokenHash), ("$now", now.ToUnixTimeMilliseconds())))
            using (var reader = find.ExecuteReader())
            {
                // Unknown and expired tokens get the same answer. A token expiring exactly at now
                // is already dead, matching the <= in DeleteExpiredLoginTokensAsync.
                if (!reader.Read()) return new LoginTokenUse(LoginTokenOutcome.NotLive);
                found = new LoginTokenUse(LoginTokenUse.Decide(reader.GetBoolean(4), reader.GetBoolean(6)),
                    reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
                chain = (byte[])reader[3];
                successor = reader.IsDBNull(5) ? null : (byte[])reader[5];
            }
            if (found.Outcome == LoginTokenOutcome.ChainRevoked)
            {
                // Removes the whole chain, newer tokens included. It must be committed before
                // returning, or disposing the transaction would bring them back.
                found = found with { Revoked = DeleteTokens(connection, transaction, "chain", chain) };
                transaction.Commit();
                return found;
            }
            // The token, and a successor that was never used, are used up; the new token follows the token.
            using (var useUp = SqliteDatabase.Command(connection, transaction,
                       """
                       UPDATE login_tokens SET used = 1, next_hash = CASE WHEN token_hash = $hash THEN $next END
                       WHERE token_hash = $hash OR token_hash = $successor
                       """,
                       ("$hash", tokenHash), ("$next", nextHash), ("$successor", successor)))
                useUp.ExecuteNonQuery();
            // The new token inherits player and chain but has its own expiry. Say A was exchanged
            // for B, and A is accepted again with C while B is unused: A now points to C, B is
            // marked used with no successor, and C joins A's chain.
            using (var insert = SqliteDatabase.Command(connection, transaction,
                       "INSERT INTO login_tokens (token_hash, player_id, chain, expires_at) VALUES ($next, $player, $chain, $expires)",
                       ("$next", nextHash), ("$player", found.PlayerId), ("$chain", chain), ("$expires", nextExpiresAt.ToUnixTimeMilliseconds())))
                insert.ExecuteNonQuery();
            transaction.Commit();
            return found;
        }
    }

    /// <summary>
    /// Counts used and unused rows alike. Deleting a chain's first token leaves the later ones
    /// intact, since chain is a plain value and not a foreign key.
    /// </summary>
    public async Task<int> DeleteExpiredLoginTokensAsync(DateTimeOffset now, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var delete = SqliteDatabase.Command(connection, null, "DELETE FROM login_tokens WHERE expires_at <= $now", ("$now", now.ToUnixTimeMilliseconds())))
            return delete.ExecuteNonQuery();
    }

    /// <summary>
    /// Ends all the player's chains at once. The result counts unused tokens only, including
    /// expired ones not yet cleared away.
    /// </summary>
    public async Task<int> RevokeLoginTokensAsync(long playerId, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            var revoked = DeleteTokens(connection, transaction, "player_id", playerId);
            transaction.Commit();
            return revoked;
        }
    }

    /// <summary>Deletes the tokens whose <paramref name="column"/> holds <paramref name="key"/>; returns how many of them were unused.</summary>
    private static int DeleteTokens(SqliteConnection connection, SqliteTransaction transaction, string column, object key)
    {
        // A column name cannot be a parameter, so it goes into the SQL text; pass only fixed
        // names, as both callers do. RETURNING hands back the used flag of each deleted row, so no
        // separate count is needed beforehand.
        using var delete = SqliteDatabase.Command(connection, transaction, $"DELETE FROM login_tokens WHERE {column} = $key RETURNING used", ("$key", key));
        using var reader = delete.ExecuteReader();
        int unused = 0;
        while (reader.Read())
            if (!reader.GetBoolean(0)) unused++;
        return unused;
    }
}
