/*
 * Holds the accounts, sessions, statistics and login attempt counts, and the plumbing that the
 * store's other queries share. OpenAsync is the way in: it migrates the schema first, then hands
 * the data source to the store, which owns it until DisposeAsync. Each query goes through
 * RunAsync, directly or by ExecuteAsync, which lends it a pooled connection and runs it again
 * after a lost race. Work passed to RunAsync must therefore be repeatable from its start and leave
 * nothing behind outside the database. Command binds values by position, so their order must match
 * the numbers in the SQL.
 */
using System.Runtime.CompilerServices;
using Npgsql;
using NpgsqlTypes;
using Wire;

namespace Backend.Storage;

/// <summary>
/// The store in a PostgreSQL database shared by any number of service nodes. Nothing here relies on
/// a single writer: a check and its write are one conditional statement, or a write that may lose a
/// race says so (<c>ON CONFLICT DO NOTHING</c>, an update that matched no row) and the loser then
/// gives the answer it would have got had it come second. A deadlock or serialisation failure
/// between two requests is retried here. Times are the service's clock, never the server's, so
/// every node and the tests agree on them.
/// </summary>
internal sealed partial class PostgresStore : IStore
{
    /// <summary>
    /// The SQLSTATE for a broken unique constraint. IsRace leaves it out, so RunAsync does not
    /// retry it and RegisterAsync turns it into a refusal.
    /// </summary>
    private const string UniqueViolation = "23505";
    /// <summary>
    /// Counts the first run too, so work is repeated at most four times.
    /// </summary>
    private const int MaxAttempts = 5;
    private readonly NpgsqlDataSource _source;
    /// <summary>
    /// Dates a player created by a first device login; expiry and window checks take their time
    /// from the caller instead.
    /// </summary>
    private readonly TimeProvider _clock;

    private PostgresStore(NpgsqlDataSource source, TimeProvider clock)
    {
        _source = source;
        _clock = clock;
    }

    /// <summary>
    /// Throws ArgumentException for an unknown keyword or a malformed value. Never inlined: a caller
    /// that names no Npgsql type does not load the driver, so a service on SQLite never maps it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CheckConnectionString(string connectionString) => _ = new NpgsqlConnectionStringBuilder(connectionString);

    /// <summary>Connects, brings the schema up to date and returns the store; throws when the server cannot be reached.</summary>
    public static async Task<PostgresStore> OpenAsync(string connectionString, DeviceKey deviceKey, TimeProvider clock, CancellationToken ct)
    {
        // Creating the source opens no connection yet; the migration opens the first, so an
        // unreachable server shows up inside the try.
        var source = NpgsqlDataSource.Create(connectionString);
        try
        {
            await PostgresMigrations.ApplyAsync(source, deviceKey, ct);
            return new PostgresStore(source, clock);
        }
        catch
        {
            // No store exists yet to own the source, so it is disposed here before the error goes
            // on to the caller.
            await source.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Finds the account linked to the device and records the session with it. An unknown device
    /// gives null when create is false, with no session stored; otherwise a player, its link and
    /// the session are made together. The flag in the result tells whether the account is new. The
    /// account carries no password or username, even if the player has registered.
    /// </summary>
    public Task<(Account Account, bool Created)?> LoginWithDeviceAsync(string deviceId, bool create, NewSession session, CancellationToken ct) =>
        RunAsync<(Account, bool)?>(async connection =>
        {
            // The usual case, a known device, is one statement: find the account and record the session.
            await using (var find = Command(connection,
                             """
                             WITH found AS (
                                 SELECT p.id, p.public_id FROM device_logins d JOIN players p ON p.id = d.player_id WHERE d.device_id = $1),
                             recorded AS (
                                 INSERT INTO sessions (ticket_hash, player_id, expires_at) SELECT $2, id, $3 FROM found)
                             SELECT id, public_id FROM found
                             """,
                             deviceId, session.TicketHash, session.ExpiresAt.ToUnixTimeMilliseconds()))
            await using (var reader = await find.ExecuteReaderAsync(ct))
            {
                // A row here means the session is stored as well: PostgreSQL runs an INSERT in a
                // WITH clause to its end even though the final SELECT never reads from it.
                if (await reader.ReadAsync(ct)) return (new Account(reader.GetInt64(0), reader.GetString(1), null), false);
            }
            if (!create) return null;

            // A new device. Two first logins of it may run at once, on any nodes: the link's primary
            // key lets one of them win, and the other rolls back its player and retries, finding the
            // winner's account (ON CONFLICT waits for the winner's commit).
            await using var transaction = await connection.BeginTransactionAsync(ct);
            // Made anew on each run of the work, so a retry after a lost race does not reuse the
            // identifier of the player that was rolled back.
            var publicId = Account.NewPublicId();
            await using var created = Command(connection,
                """
                WITH player AS (INSERT INTO players (public_id, created_at) VALUES ($1, $2) RETURNING id),
                linked AS (
                    INSERT INTO device_logins (device_id, player_id) SELECT $3, id FROM player
                    ON CONFLICT (device_id) DO NOTHING RETURNING player_id),
                recorded AS (
                    INSERT INTO sessions (ticket_hash, player_id, expires_at) SELECT $4, player_id, $5 FROM linked)
                SELECT player_id FROM linked
                """,
                publicId, _clock.GetUtcNow().ToUnixTimeMilliseconds(), deviceId, session.TicketHash, session.ExpiresAt.ToUnixTimeMilliseconds());
            created.Transaction = transaction;
            // An id comes back only if the link was inserted. On a conflict linked is empty, so no
            // session is written either, but the player row has been inserted and must be rolled
            // back, or it would stay as an account no device leads to.
            if (await created.ExecuteScalarAsync(ct) is long id)
            {
                await transaction.CommitAsync(ct);
                return (new Account(id, publicId, null), true);
            }
            await transaction.RollbackAsync(ct);
            // Makes RunAsync start over; the first statement then finds the link that the winner
            // has committed.
            throw new LostRace();
        }, ct);

    /// <summary>
    /// Looks the address up in lower case, the form CheckRegistrableAsync compares with as well, so
    /// the case typed at login does not matter. Gives null when no player has the address.
    /// </summary>
    public Task<Account?> FindByEmailAsync(string email, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            await using var find = Command(connection,
                "SELECT id, public_id, password_algorithm, password_iterations, password_salt, password_hash, username FROM players WHERE email_key = $1",
                email.ToLowerInvariant());
            await using var reader = await find.ExecuteReaderAsync(ct);
            if (!await reader.ReadAsync(ct)) return null;
            // The four password columns are written together by RegisterAsync, so a null algorithm
            // stands for all of them being null.
            var password = reader.IsDBNull(2)
                ? null
                : new PasswordHash(reader.GetString(2), reader.GetInt32(3), (byte[])reader[4], (byte[])reader[5]);
            return new Account(reader.GetInt64(0), reader.GetString(1), password, reader.IsDBNull(6) ? null : reader.GetString(6));
        }, ct);

    /// <summary>
    /// The player must exist, by the foreign key, and the ticket hash must be new, by the primary
    /// key. Either violation reaches the caller, as it is not a race to retry.
    /// </summary>
    public Task CreateSessionAsync(long playerId, NewSession session, CancellationToken ct) =>
        ExecuteAsync("INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES ($1, $2, $3)", ct,
            session.TicketHash, playerId, session.ExpiresAt.ToUnixTimeMilliseconds());

    /// <summary>
    /// A session ends at its expiry instant: one that expires at 1000 ms is found at 999 and no
    /// longer at 1000. DeleteExpiredSessionsAsync uses the opposite comparison, so it never removes
    /// a session that could still be found here.
    /// </summary>
    public Task<(long PlayerId, DateTimeOffset ExpiresAt)?> FindSessionAsync(byte[] ticketHash, DateTimeOffset now, CancellationToken ct) =>
        RunAsync<(long, DateTimeOffset)?>(async connection =>
        {
            await using var find = Command(connection, "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = $1 AND expires_at > $2",
                ticketHash, now.ToUnixTimeMilliseconds());
            await using var reader = await find.ExecuteReaderAsync(ct);
            return await reader.ReadAsync(ct) ? (reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
        }, ct);

    public Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM sessions WHERE expires_at <= $1", ct, now.ToUnixTimeMilliseconds());

    /// <summary>
    /// Gives a player without a username its name, e-mail address and password in one update.
    /// Refusals are thrown as exceptions from AccountRefusals, and a refused call changes nothing.
    /// </summary>
    public Task RegisterAsync(long playerId, Registration registration, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            // The checks give the refusals in their documented order; the conditional update below
            // is what decides a race, and a loser is refused as if it had come second.
            await ThrowIfRefusedAsync(connection, playerId, registration.UsernameKey, registration.EmailKey, ct);
            var password = registration.Password;
            // The username IS NULL condition lets just one of two registrations of the same player
            // through: the second waits for the first one's row lock, checks the condition again
            // and matches no row.
            await using var update = Command(connection,
                """
                UPDATE players SET username = $1, username_key = $2, email = $3, email_key = $4,
                    password_algorithm = $5, password_iterations = $6, password_salt = $7, password_hash = $8
                WHERE id = $9 AND username IS NULL
                """,
                registration.Username, registration.UsernameKey, registration.Email, registration.EmailKey,
                password.Algorithm, password.Iterations, password.Salt, password.Hash, playerId);
            int updated;
            try
            {
                updated = await update.ExecuteNonQueryAsync(ct);
            }
            catch (PostgresException e) when (e.SqlState == UniqueViolation)
            {
                // The failed update ran outside an explicit transaction, so the connection can
                // still be queried. The winner's row is committed by now, and the usual checks
                // pick the refusal.
                await ThrowIfRefusedAsync(connection, playerId, registration.UsernameKey, registration.EmailKey, ct);
                // Reached only if the clash is gone again by the time of the second check; the
                // name of the violated constraint then tells which value was taken.
                throw e.ConstraintName?.Contains("username", StringComparison.Ordinal) == true ? AccountRefusals.UsernameTaken() : AccountRefusals.EmailTaken();
            }
            if (updated == 0) throw AccountRefusals.AlreadyRegistered();
            // The value means nothing; RunAsync needs some result type.
            return true;
        }, ct);

    /// <summary>
    /// Runs the same checks as RegisterAsync without writing. Passing them reserves nothing:
    /// another player can still take the name or address before RegisterAsync is called.
    /// </summary>
    public Task CheckRegistrableAsync(long playerId, string email, string username, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            await ThrowIfRefusedAsync(connection, playerId, username.ToLowerInvariant(), email.ToLowerInvariant(), ct);
            return true;
        }, ct);

    /// <summary>
    /// Throws the first refusal that applies, in the order already registered, username taken,
    /// e-mail taken. Both keys must come in lower case. Rows of the player itself are left out of
    /// the last two checks, so its own values never count as taken.
    /// </summary>
    private static async Task ThrowIfRefusedAsync(NpgsqlConnection connection, long playerId, string usernameKey, string emailKey, CancellationToken ct)
    {
        await using var check = Command(connection,
            """
            SELECT (SELECT username IS NOT NULL FROM players WHERE id = $1),
                   EXISTS (SELECT 1 FROM players WHERE username_key = $2 AND id <> $1),
                   EXISTS (SELECT 1 FROM players WHERE email_key = $3 AND id <> $1)
            """,
            playerId, usernameKey, emailKey);
        await using var reader = await check.ExecuteReaderAsync(ct);
        // A SELECT without FROM yields exactly one row, so the result of the read needs no check.
        await reader.ReadAsync(ct);
        // The first column is null when no player has this id, and that is not treated as a
        // refusal here.
        if (!reader.IsDBNull(0) && reader.GetBoolean(0)) throw AccountRefusals.AlreadyRegistered();
        if (reader.GetBoolean(1)) throw AccountRefusals.UsernameTaken();
        if (reader.GetBoolean(2)) throw AccountRefusals.EmailTaken();
    }

    public Task<(string? DisplayName, string PublicId)> DisplayNameAsync(long playerId, CancellationToken ct) =>
        RunAsync<(string?, string)>(async connection =>
        {
            await using var find = Command(connection, "SELECT display_name, public_id FROM players WHERE id = $1", playerId);
            await using var reader = await find.ExecuteReaderAsync(ct);
            // The id must belong to an existing player: the columns are read without checking that
            // a row came back.
            await reader.ReadAsync(ct);
            return (reader.IsDBNull(0) ? null : reader.GetString(0), reader.GetString(1));
        }, ct);

    /// <summary>
    /// Stores the name and tells whether the player has any statistics, not whether a row was
    /// renamed. The update runs even though the SELECT does not refer to it.
    /// </summary>
    public Task<bool> SetDisplayNameAsync(long playerId, string displayName, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            await using var update = Command(connection,
                """
                WITH renamed AS (UPDATE players SET display_name = $2 WHERE id = $1)
                SELECT EXISTS (SELECT 1 FROM statistics WHERE player_id = $1)
                """,
                playerId, displayName);
            return (bool)(await update.ExecuteScalarAsync(ct))!;
        }, ct);

    /// <summary>
    /// Sets each statistic to the given value, higher or lower, and returns the real changes in
    /// list order. With 50 stored, 40 is reported as 50 to 40, while 50 writes nothing and is left
    /// out. Keeping the row untouched then also keeps its updated_seq, so sending the same value
    /// again does not cost the player its rank among equals. A statistic stored for the first time
    /// has a null old value.
    /// </summary>
    public Task<List<StatisticChange>> UpdateStatisticsAsync(long playerId, IReadOnlyList<StatisticUpdate> updates, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            // One round trip for the whole list; a batch runs as one transaction. Each statement reads
            // the old value under a row lock and writes the new one with its own sequence number.
            await using var batch = new NpgsqlBatch(connection);
            foreach (var update in updates)
            {
                // If a name occurs twice, say 10 and then 20, the second statement sees the first
                // one's value and reports 10 to 20.
                var command = new NpgsqlBatchCommand(
                    """
                    WITH old AS (SELECT value FROM statistics WHERE player_id = $1 AND name = $2 FOR UPDATE),
                    written AS (
                        INSERT INTO statistics (player_id, name, value, updated_seq) VALUES ($1, $2, $3, nextval('statistic_sequence'))
                        ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_seq = excluded.updated_seq
                        WHERE statistics.value <> excluded.value
                        RETURNING 1)
                    SELECT (SELECT value FROM old), EXISTS (SELECT 1 FROM written)
                    """);
                command.Parameters.Add(new NpgsqlParameter { Value = playerId, NpgsqlDbType = NpgsqlDbType.Bigint });
                command.Parameters.Add(new NpgsqlParameter { Value = update.StatisticName, NpgsqlDbType = NpgsqlDbType.Text });
                command.Parameters.Add(new NpgsqlParameter { Value = update.Value, NpgsqlDbType = NpgsqlDbType.Integer });
                batch.BatchCommands.Add(command);
            }
            var changes = new List<StatisticChange>(updates.Count);
            await using var reader = await batch.ExecuteReaderAsync(ct);
            // The batch gives one result set per command, each of one row, in the order the
            // commands were added. This loop must walk the same list and move on once per update,
            // or values would be matched to the wrong names.
            foreach (var update in updates)
            {
                await reader.ReadAsync(ct);
                var old = reader.IsDBNull(0) ? (int?)null : reader.GetInt32(0);
                if (reader.GetBoolean(1)) changes.Add(new StatisticChange(update.StatisticName, old, update.Value));
                await reader.NextResultAsync(ct);
            }
            return changes;
        }, ct);

    /// <summary>
    /// Deletes the player's statistics only while it has no username; for a registered player the
    /// list comes back empty. Each deleted value is reported as a change to null.
    /// </summary>
    public Task<List<StatisticChange>> DeleteUnregisteredStatisticsAsync(long playerId, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            await using var delete = Command(connection,
                """
                DELETE FROM statistics WHERE player_id = $1 AND EXISTS (SELECT 1 FROM players WHERE id = $1 AND username IS NULL)
                RETURNING name, value
                """,
                playerId);
            await using var reader = await delete.ExecuteReaderAsync(ct);
            var changes = new List<StatisticChange>();
            while (await reader.ReadAsync(ct)) changes.Add(new StatisticChange(reader.GetString(0), reader.GetInt32(1), null));
            return changes;
        }, ct);

    public Task<List<StatisticValue>> StatisticsOfAsync(long playerId, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            // The C collation sorts by bytes, so the order is the same whatever locale the
            // database was created with.
            await using var query = Command(connection, "SELECT name, value FROM statistics WHERE player_id = $1 ORDER BY name COLLATE \"C\"", playerId);
            await using var reader = await query.ExecuteReaderAsync(ct);
            var values = new List<StatisticValue>();
            while (await reader.ReadAsync(ct)) values.Add(new StatisticValue(reader.GetString(0), reader.GetInt32(1)));
            return values;
        }, ct);

    /// <summary>
    /// Gives one page of the ranking, highest value first and, among equals, the one reached
    /// earliest. Places count from zero: start 20 and count 10 give places 20 to 29, or fewer where
    /// the ranking ends.
    /// </summary>
    public Task<List<LeaderboardEntry>> LeaderboardAsync(string statistic, int start, int count, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            // LIMIT applies before the join, so players are looked up for this page alone. The
            // order is stated again outside because the join need not keep it.
            await using var query = Command(connection,
                """
                SELECT p.public_id, COALESCE(p.display_name, ''), ranked.value
                FROM (
                    SELECT player_id, value, updated_seq FROM statistics WHERE name = $1
                    ORDER BY value DESC, updated_seq ASC LIMIT $2 OFFSET $3
                ) ranked
                JOIN players p ON p.id = ranked.player_id
                ORDER BY ranked.value DESC, ranked.updated_seq ASC
                """,
                statistic, count, start);
            await using var reader = await query.ExecuteReaderAsync(ct);
            var entries = new List<LeaderboardEntry>(count);
            var position = start;
            while (await reader.ReadAsync(ct))
                entries.Add(new LeaderboardEntry(reader.GetString(1), position++, reader.GetInt32(2), reader.GetString(0)));
            return entries;
        }, ct);

    /// <summary>
    /// True means the attempt was allowed and has been counted. A refused attempt is not recorded,
    /// so with 5 permits the sixth try is refused until the oldest of the five leaves the window.
    /// </summary>
    public Task<bool> TryCountAttemptAsync(string key, int permits, TimeSpan window, DateTimeOffset now, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            await using var count = Command(connection, "SELECT count_login_attempt($1, $2, $3, $4)",
                key, now.ToUnixTimeMilliseconds(), (long)window.TotalMilliseconds, permits);
            return (bool)(await count.ExecuteScalarAsync(ct))!;
        }, ct);

    /// <summary>
    /// Counts a password attempt under two keys at once, or under neither. It is refused when the
    /// pair has used up its permits, or when the account has and the pair already has an attempt in
    /// the window. With 5 permits, a pair with none passes although the account stands at 9, while
    /// a pair with 1 is refused once the account is at 5.
    /// </summary>
    public Task<bool> TryBeginPasswordAttemptAsync(string pairKey, string accountKey, int permits, TimeSpan window, DateTimeOffset now, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            // Every attempt on the account takes the account's lock, the one count_login_attempt takes for its key.
            await using var transaction = await connection.BeginTransactionAsync(ct);
            // Counting and inserting are separate statements, so without the lock two nodes could
            // both see the last free permit and both take it. The 1 is the same lock class as in
            // the SQL function; token chains use 2.
            await using (var lockAccount = Command(connection, "SELECT pg_advisory_xact_lock(1, hashtext($1))", accountKey))
                await lockAccount.ExecuteNonQueryAsync(ct);
            var nowMs = now.ToUnixTimeMilliseconds();
            await using var counts = Command(connection,
                "SELECT count(*) FILTER (WHERE key = $1), count(*) FILTER (WHERE key = $2) FROM login_attempts WHERE key IN ($1, $2) AND at > $3",
                pairKey, accountKey, nowMs - (long)window.TotalMilliseconds);
            long pair, account;
            await using (var reader = await counts.ExecuteReaderAsync(ct))
            {
                // The aggregate query has no GROUP BY, so it yields one row even when no attempt
                // matches, with zero for both counts.
                await reader.ReadAsync(ct);
                (pair, account) = (reader.GetInt64(0), reader.GetInt64(1));
            }
            // Leaving without a commit rolls the transaction back, which frees the lock with
            // nothing written.
            if (pair >= permits || (pair > 0 && account >= permits)) return false;
            await using (var insert = Command(connection, "INSERT INTO login_attempts (key, at) VALUES ($1, $3), ($2, $3)", pairKey, accountKey, nowMs))
                await insert.ExecuteNonQueryAsync(ct);
            await transaction.CommitAsync(ct);
            return true;
        }, ct);

    /// <summary>
    /// Takes back one attempt per key, recorded at exactly this millisecond, so pass the time the
    /// attempt was counted with. Picking a single row by its ctid leaves others of the same key and
    /// time counted. A key with no such row gives null, which matches nothing.
    /// </summary>
    public Task ForgetAttemptsAsync(IReadOnlyList<string> keys, DateTimeOffset at, CancellationToken ct) =>
        ExecuteAsync("""
            DELETE FROM login_attempts WHERE ctid IN (
                SELECT (SELECT ctid FROM login_attempts WHERE key = k AND at = $2 LIMIT 1) FROM unnest($1::text[]) AS k)
            """, ct, keys.ToArray(), at.ToUnixTimeMilliseconds());

    /// <summary>
    /// Removes what the counting no longer sees: it looks at attempts later than now minus the
    /// window, and this deletes the rest. The window must not be shorter than the longest one
    /// counted with, or live attempts would be forgotten.
    /// </summary>
    public Task DeleteAttemptsBeforeAsync(DateTimeOffset now, TimeSpan window, CancellationToken ct) =>
        ExecuteAsync("DELETE FROM login_attempts WHERE at <= $1", ct, now.ToUnixTimeMilliseconds() - (long)window.TotalMilliseconds);

    /// <summary>Out of connections, the server unreachable or shutting down, or a race still lost after every retry.</summary>
    public bool IsBusy(Exception error) => IsRace(error) || error is NpgsqlException { IsTransient: true }
        || error is PostgresException { SqlState: PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.AdminShutdown };

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>
    /// Runs <paramref name="work"/> on a pooled connection, again after a lost race: a deadlock or
    /// serialisation failure between requests, or a <see cref="LostRace"/> of its own.
    /// </summary>
    private async Task<T> RunAsync<T>(Func<NpgsqlConnection, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // Each run opens its own connection, and it is back in the pool before the wait
                // below begins.
                await using var connection = await _source.OpenConnectionAsync(ct);
                return await work(connection);
            }
            catch (Exception e) when (attempt < MaxAttempts && IsRace(e))
            {
                // A random pause keeps the requests that collided from meeting again in step. The
                // upper bound is exclusive and grows: 1 to 3 ms after the first run, 1 to 15 ms
                // after the fourth. After the fifth the exception goes to the caller, where IsBusy
                // recognises it.
                await Task.Delay(Random.Shared.Next(1, 4 * attempt), ct);
            }
        }
    }

    /// <summary>
    /// Each of these leaves nothing of the failed transaction stored, which is what makes running
    /// the work again correct.
    /// </summary>
    private static bool IsRace(Exception e) =>
        e is LostRace or PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    /// <summary>
    /// For a single statement without a result set; returns the number of rows it affected.
    /// </summary>
    private Task<int> ExecuteAsync(string sql, CancellationToken ct, params object[] values) =>
        RunAsync(async connection =>
        {
            await using var command = Command(connection, sql, values);
            return await command.ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>A command with positional parameters <c>$1</c>, <c>$2</c>, … in the order given.</summary>
    private static NpgsqlCommand Command(NpgsqlConnection connection, string sql, params object[] values)
    {
        var command = new NpgsqlCommand(sql, connection);
        // Npgsql treats parameters without a name as positional and derives each type from the
        // value: long as bigint, byte[] as bytea. A string array passed as the only value would be
        // taken for the whole list, as C# accepts it as object[].
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }

    /// <summary>Another request won a race this one has to run again to see the outcome of.</summary>
    private sealed class LostRace() : Exception("Lost a race to another request");
}
