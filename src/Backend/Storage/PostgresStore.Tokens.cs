/*
 * Keeps single-use login tokens by their hash and swaps each for a new one when it is used.
 * AddLoginTokenAsync starts a chain, and UseLoginTokenAsync adds the next token to it or, when
 * LoginTokenUse.Decide says so, deletes the whole chain. Uses of one chain are put in order by an
 * advisory lock held until the transaction ends. A token is live while its expiry lies after the
 * caller's time, and DeleteExpiredLoginTokensAsync removes exactly the others.
 */
using Npgsql;

namespace Backend.Storage;

internal sealed partial class PostgresStore
{
    /// <summary>
    /// The hash fills both token_hash and chain, so the token is the first of its own chain.
    /// </summary>
    public Task AddLoginTokenAsync(long playerId, byte[] tokenHash, DateTimeOffset expiresAt, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO login_tokens (token_hash, player_id, chain, expires_at) VALUES ($1, $2, $1, $3)", ct,
            tokenHash, playerId, expiresAt.ToUnixTimeMilliseconds());

    public Task<LoginTokenUse> UseLoginTokenAsync(byte[] tokenHash, byte[] nextHash, DateTimeOffset now, DateTimeOffset nextExpiresAt, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            await using var transaction = await connection.BeginTransactionAsync(ct);
            byte[] chain;
            // The chain has to be read before the lock, as it is the lock's key; nothing else from
            // this read is relied on.
            await using (var findChain = Command(connection, "SELECT chain FROM login_tokens WHERE token_hash = $1 AND expires_at > $2",
                             tokenHash, now.ToUnixTimeMilliseconds()))
            {
                if (await findChain.ExecuteScalarAsync(ct) is not byte[] found) return new LoginTokenUse(LoginTokenOutcome.NotLive);
                chain = found;
            }
            // Uses of one chain, on any node, take turns: each reads the chain as the one before left it.
            await using (var lockChain = Command(connection, "SELECT pg_advisory_xact_lock(2, hashtext(encode($1, 'hex')))", chain))
                await lockChain.ExecuteNonQueryAsync(ct);

            LoginTokenUse use;
            byte[]? successor;
            // Read again under the lock, since the use before may have spent or deleted the token.
            // Under read committed each statement sees what has been committed by then. A missing
            // successor row counts as used.
            await using (var find = Command(connection,
                             """
                             SELECT p.id, p.public_id, p.username, t.used, t.next_hash, COALESCE(n.used, true)
                             FROM login_tokens t JOIN players p ON p.id = t.player_id LEFT JOIN login_tokens n ON n.token_hash = t.next_hash
                             WHERE t.token_hash = $1 AND t.expires_at > $2
                             """,
                             tokenHash, now.ToUnixTimeMilliseconds()))
            await using (var reader = await find.ExecuteReaderAsync(ct))
            {
                if (!await reader.ReadAsync(ct)) return new LoginTokenUse(LoginTokenOutcome.NotLive);
                use = new LoginTokenUse(LoginTokenUse.Decide(reader.GetBoolean(3), reader.GetBoolean(5)),
                    reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2));
                // Say A was swapped for B and comes again with C while B is unused: A then points
                // to C, and B becomes used with no successor. If B turns up later, Decide gets
                // true for both arguments.
                successor = reader.IsDBNull(4) ? null : (byte[])reader[4];
            }
            if (use.Outcome == LoginTokenOutcome.ChainRevoked)
            {
                // The deletion must be committed although the login is refused, or the chain would
                // live on.
                use = use with { Revoked = await DeleteTokensAsync(connection, "chain", chain, ct) };
                await transaction.CommitAsync(ct);
                return use;
            }
            // The token, and a successor that was never used, are used up; the new token follows the token.
            await using (var useUp = Command(connection,
                             "UPDATE login_tokens SET used = true, next_hash = CASE WHEN token_hash = $1 THEN $2 END WHERE token_hash = $1 OR token_hash = $3",
                             tokenHash, nextHash, successor ?? tokenHash))
                await useUp.ExecuteNonQueryAsync(ct);
            await using (var insert = Command(connection, "INSERT INTO login_tokens (token_hash, player_id, chain, expires_at) VALUES ($1, $2, $3, $4)",
                             nextHash, use.PlayerId, chain, nextExpiresAt.ToUnixTimeMilliseconds()))
                await insert.ExecuteNonQueryAsync(ct);
            await transaction.CommitAsync(ct);
            return use;
        }, ct);

    public Task<int> DeleteExpiredLoginTokensAsync(DateTimeOffset now, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM login_tokens WHERE expires_at <= $1", ct, now.ToUnixTimeMilliseconds());

    public Task<int> RevokeLoginTokensAsync(long playerId, CancellationToken ct) =>
        RunAsync(connection => DeleteTokensAsync(connection, "player_id", playerId, ct), ct);

    /// <summary>Deletes the tokens whose <paramref name="column"/> holds <paramref name="key"/>; returns how many of them were unused.</summary>
    private static async Task<int> DeleteTokensAsync(NpgsqlConnection connection, string column, object key, CancellationToken ct)
    {
        // A column name cannot be a parameter, so it goes into the SQL text and must be a constant
        // from this class.
        await using var delete = Command(connection,
            $"WITH deleted AS (DELETE FROM login_tokens WHERE {column} = $1 RETURNING used) SELECT count(*) FILTER (WHERE NOT used) FROM deleted", key);
        // The boxed count is a long and has to be unboxed as one before it is narrowed.
        return (int)(long)(await delete.ExecuteScalarAsync(ct))!;
    }
}
