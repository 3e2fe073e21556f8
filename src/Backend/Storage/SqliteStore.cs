/*
 * Keeps players, their device logins, sessions, statistics and login attempts as rows of one
 * database. Writers wait for the write turn, open a connection and, where several statements must
 * stand or fall together, a transaction; leaving such a block without Commit rolls it back. Plain
 * reads skip the turn, run synchronously and return a completed task. Times are stored as Unix
 * milliseconds, so finer fractions are dropped, and comparisons of expiry and attempt windows are
 * done on those numbers.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Wire;

namespace Backend.Storage;

/// <summary>
/// The store in one SQLite file. SQLite has a single writer, so every write that reads first runs in
/// a <c>BEGIN IMMEDIATE</c> transaction and a check followed by a write cannot be overtaken, also by
/// another process on the same file. Within this process writers queue in
/// <see cref="SqliteDatabase.WriteTurnAsync"/> first, before they open a connection, so that a
/// queue of writers holds no connections (and their file descriptors) while it waits.
/// </summary>
internal sealed partial class SqliteStore : IStore
{
    // SQLite's extended result code for a violated UNIQUE constraint.
    private const int UniqueViolation = 2067;
    private readonly SqliteDatabase _database;
    /// <summary>
    /// Works on _database, so it is built after it and must be stopped before the pool is released.
    /// </summary>
    private readonly SqliteCheckpointer _checkpointer;
    /// <summary>
    /// Gives the creation time of new players; the session and attempt methods take the time as an
    /// argument instead.
    /// </summary>
    private readonly TimeProvider _clock;

    public SqliteStore(string path, DeviceKey deviceKey, TimeProvider clock, ILogger logger)
    {
        _clock = clock;
        _database = new SqliteDatabase(path);
        // Must come before the checkpointer, which is handed a database that is already
        // initialised.
        _database.Initialise(deviceKey);
        _checkpointer = new SqliteCheckpointer(_database, logger);
    }

    /// <summary>
    /// Finds or creates the player and adds the session in one transaction, so a failing session
    /// insert leaves no new player behind. Returns null when the device is unknown and create is
    /// false.
    /// </summary>
    public async Task<(Account Account, bool Created)?> LoginWithDeviceAsync(string deviceId, bool create, NewSession session, CancellationToken ct)
    {
        // Disposal runs in reverse: the transaction ends, the connection closes, and only then
        // does the next writer get its turn.
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            var found = FindOrCreateByDevice(connection, transaction, deviceId, create, _clock.GetUtcNow());
            // Leaves without Commit; nothing has been written on this path.
            if (found is null) return null;
            InsertSession(connection, transaction, found.Value.Account.Id, session);
            transaction.Commit();
            return found;
        }
    }

    /// <summary>
    /// Has to run inside the caller's immediate transaction: otherwise two first logins from one
    /// device could both find nothing and both insert a player. The Account it returns has a null
    /// password even for a player who has one, because the query does not read it.
    /// </summary>
    private static (Account Account, bool Created)? FindOrCreateByDevice(SqliteConnection connection, SqliteTransaction transaction, string deviceId, bool create, DateTimeOffset now)
    {
        // The block closes the reader before the inserts below use the same connection.
        using (var find = SqliteDatabase.Command(connection, transaction,
                   "SELECT p.id, p.public_id FROM device_logins d JOIN players p ON p.id = d.player_id WHERE d.device_id = $device",
                   ("$device", deviceId)))
        using (var reader = find.ExecuteReader())
        {
            if (reader.Read()) return (new Account(reader.GetInt64(0), reader.GetString(1), null), false);
        }
        if (!create) return null;

        var publicId = Account.NewPublicId();
        // RETURNING hands back the key SQLite assigned, which the device link below needs; SQLite
        // integers arrive as long.
        long id;
        using (var insert = SqliteDatabase.Command(connection, transaction,
                   "INSERT INTO players (public_id, created_at) VALUES ($public, $now) RETURNING id",
                   ("$public", publicId), ("$now", now.ToUnixTimeMilliseconds())))
            id = (long)insert.ExecuteScalar()!;
        using (var link = SqliteDatabase.Command(connection, transaction,
                   "INSERT INTO device_logins (device_id, player_id) VALUES ($device, $player)",
                   ("$device", deviceId), ("$player", id)))
            link.ExecuteNonQuery();
        return (new Account(id, publicId, null), true);
    }

    public Task<Account?> FindByEmailAsync(string email, CancellationToken ct)
    {
        using var connection = _database.Open();
        using var find = SqliteDatabase.Command(connection, null,
            """
            SELECT id, public_id, password_algorithm, password_iterations, password_salt, password_hash, username
            FROM players WHERE email_key = $key
            """,
            ("$key", email.ToLowerInvariant()));
        using var reader = find.ExecuteReader();
        if (!reader.Read()) return Task.FromResult<Account?>(null);
        // Columns 2 to 5 are written together by RegisterAsync, so a null algorithm alone tells
        // that the player has no password. The ordinals follow the SELECT list; changing that list
        // means changing them too.
        var password = reader.IsDBNull(2)
            ? null
            : new PasswordHash(reader.GetString(2), reader.GetInt32(3), (byte[])reader[4], (byte[])reader[5]);
        return Task.FromResult<Account?>(new Account(reader.GetInt64(0), reader.GetString(1), password, reader.IsDBNull(6) ? null : reader.GetString(6)));
    }

    /// <summary>
    /// A single INSERT is atomic by itself, so the turn is enough and no transaction is opened.
    /// </summary>
    public async Task CreateSessionAsync(long playerId, NewSession session, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
            InsertSession(connection, null, playerId, session);
    }

    /// <summary>
    /// With a null transaction the insert commits at once; otherwise it shares the fate of the
    /// caller's transaction. The table gets the hash of the ticket, which is also what
    /// FindSessionAsync searches by.
    /// </summary>
    private static void InsertSession(SqliteConnection connection, SqliteTransaction? transaction, long playerId, NewSession session)
    {
        using var insert = SqliteDatabase.Command(connection, transaction,
            "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES ($hash, $player, $expires)",
            ("$hash", session.TicketHash), ("$player", playerId), ("$expires", session.ExpiresAt.ToUnixTimeMilliseconds()));
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// The expiry instant itself no longer counts: a session with expires_at 5000 is found at 4999
    /// but not at 5000. An expired session and an unknown ticket both give null, so the result does
    /// not depend on whether the purge has run.
    /// </summary>
    public Task<(long PlayerId, DateTimeOffset ExpiresAt)?> FindSessionAsync(byte[] ticketHash, DateTimeOffset now, CancellationToken ct)
    {
        using var connection = _database.Open();
        using var command = SqliteDatabase.Command(connection, null,
            "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = $hash AND expires_at > $now",
            ("$hash", ticketHash), ("$now", now.ToUnixTimeMilliseconds()));
        using var reader = command.ExecuteReader();
        return Task.FromResult(reader.Read()
            ? (reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)))
            : ((long, DateTimeOffset)?)null);
    }

    /// <summary>
    /// Removes exactly the rows FindSessionAsync would refuse at the same time, since &lt;= is the
    /// opposite of its &gt;. Returns how many were deleted.
    /// </summary>
    public async Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var purge = SqliteDatabase.Command(connection, null,
                   "DELETE FROM sessions WHERE expires_at <= $now", ("$now", now.ToUnixTimeMilliseconds())))
            return purge.ExecuteNonQuery();
    }

    /// <summary>
    /// Fills in the player's existing row rather than adding one, so the id stays and with it the
    /// sessions and statistics that refer to it. The keys in the registration must already be
    /// lower-cased, as CheckRegistrableAsync does for its own arguments.
    /// </summary>
    public async Task RegisterAsync(long playerId, Registration registration, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            // Holding the write lock from here to Commit keeps the names free between check and
            // update; a refusal thrown here rolls back.
            ThrowIfRefused(connection, transaction, playerId, registration.UsernameKey, registration.EmailKey);

            var password = registration.Password;
            using var update = SqliteDatabase.Command(connection, transaction,
                """
                UPDATE players SET username = $username, username_key = $username_key, email = $email, email_key = $email_key,
                    password_algorithm = $algorithm, password_iterations = $iterations, password_salt = $salt, password_hash = $hash
                WHERE id = $id
                """,
                ("$username", registration.Username), ("$username_key", registration.UsernameKey),
                ("$email", registration.Email), ("$email_key", registration.EmailKey),
                ("$algorithm", password.Algorithm), ("$iterations", password.Iterations), ("$salt", password.Salt), ("$hash", password.Hash),
                ("$id", playerId));
            // SQLite names the violated column in its message, which is how the two refusals are
            // told apart; a unique violation that does not mention username_key is reported as the
            // e-mail address.
            try
            {
                update.ExecuteNonQuery();
            }
            catch (SqliteException e) when (e.SqliteExtendedErrorCode == UniqueViolation)
            {
                // The checks above ran in the same write transaction, so this is only a backstop.
                throw e.Message.Contains("username_key", StringComparison.Ordinal) ? AccountRefusals.UsernameTaken() : AccountRefusals.EmailTaken();
            }
            transaction.Commit();
        }
    }

    /// <summary>
    /// An early answer only: it takes neither turn nor transaction, so another player may claim the
    /// name afterwards, and RegisterAsync checks again. A refusal is thrown by the call itself, not
    /// carried in the returned task.
    /// </summary>
    public Task CheckRegistrableAsync(long playerId, string email, string username, CancellationToken ct)
    {
        using var connection = _database.Open();
        ThrowIfRefused(connection, null, playerId, username.ToLowerInvariant(), email.ToLowerInvariant());
        return Task.CompletedTask;
    }

    /// <summary>
    /// The order decides which refusal the caller sees: an account that is already registered comes
    /// first, then the user name, then the e-mail address. If both names are taken, only the user
    /// name is reported.
    /// </summary>
    private static void ThrowIfRefused(SqliteConnection connection, SqliteTransaction? transaction, long playerId, string usernameKey, string emailKey)
    {
        using (var current = SqliteDatabase.Command(connection, transaction,
                   "SELECT username IS NOT NULL FROM players WHERE id = $id", ("$id", playerId)))
        {
            // The query gives 1 or 0 as a long. For an unknown id there is no row, the scalar is
            // null, the pattern fails and the checks go on.
            if (current.ExecuteScalar() is long registered && registered != 0) throw AccountRefusals.AlreadyRegistered();
        }
        if (Taken(connection, transaction, "username_key", usernameKey, playerId)) throw AccountRefusals.UsernameTaken();
        if (Taken(connection, transaction, "email_key", emailKey, playerId)) throw AccountRefusals.EmailTaken();
    }

    /// <summary>
    /// Needs the id of an existing player, because the columns are read without looking at what
    /// Read returned. A null display name means none has been set.
    /// </summary>
    public Task<(string? DisplayName, string PublicId)> DisplayNameAsync(long playerId, CancellationToken ct)
    {
        using var connection = _database.Open();
        using var find = SqliteDatabase.Command(connection, null,
            "SELECT display_name, public_id FROM players WHERE id = $id", ("$id", playerId));
        using var reader = find.ExecuteReader();
        reader.Read();
        return Task.FromResult<(string?, string)>((reader.IsDBNull(0) ? null : reader.GetString(0), reader.GetString(1)));
    }

    /// <summary>
    /// Leaves out the player's own row, so a key the player already holds is not a clash.
    /// </summary>
    private static bool Taken(SqliteConnection connection, SqliteTransaction? transaction, string column, string key, long playerId)
    {
        // The column name comes from the two literals above, never from a request.
        using var command = SqliteDatabase.Command(connection, transaction,
            $"SELECT 1 FROM players WHERE {column} = $key AND id <> $id", ("$key", key), ("$id", playerId));
        return command.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Returns whether the player has any statistic, and so whether the new name can show up on a
    /// leaderboard. The rename commits on its own before that check runs.
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(long playerId, string displayName, CancellationToken ct)
    {
        // Within the write turn, so that no statistic change can slip between the rename and the check.
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        {
            using var update = SqliteDatabase.Command(connection, null,
                "UPDATE players SET display_name = $name WHERE id = $id", ("$name", displayName), ("$id", playerId));
            update.ExecuteNonQuery();
            // EXISTS always yields one row holding 0 or 1, so the scalar is never null and the
            // cast holds.
            using var ranked = SqliteDatabase.Command(connection, null,
                "SELECT EXISTS (SELECT 1 FROM statistics WHERE player_id = $id)", ("$id", playerId));
            return (long)ranked.ExecuteScalar()! != 0;
        }
    }

    /// <summary>
    /// Applies all updates or none and returns just the real changes, each with the old value, or
    /// null where there was none. Updates run in list order, so a repeated name builds on the one
    /// before: with 10 stored, 20 then 30 gives the changes 10 to 20 and 20 to 30.
    /// </summary>
    public async Task<List<StatisticChange>> UpdateStatisticsAsync(long playerId, IReadOnlyList<StatisticUpdate> updates, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            // One number per call, shared by all its updates. It settles ties in LeaderboardAsync,
            // where the lower number ranks first; gaps from calls that change nothing do no harm,
            // as only the order counts.
            long sequence;
            // One counter row is no bottleneck here: SQLite has one writer anyway, and the row sits in
            // the same write transaction.
            using (var next = SqliteDatabase.Command(connection, transaction,
                       "UPDATE statistic_sequence SET last = last + 1 RETURNING last"))
                sequence = (long)next.ExecuteScalar()!;

            // The WHERE skips a row whose value stays the same, so resending a score does not cost
            // its place among equals: 50 stored with sequence 7 keeps 7 when 50 arrives under 12,
            // while 60 takes over 12. The name and value given here are placeholders that the loop
            // replaces.
            using var upsert = SqliteDatabase.Command(connection, transaction,
                """
                INSERT INTO statistics (player_id, name, value, updated_seq) VALUES ($player, $name, $value, $seq)
                ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_seq = excluded.updated_seq
                WHERE statistics.value <> excluded.value
                """,
                ("$player", playerId), ("$name", ""), ("$value", 0), ("$seq", sequence));
            using var current = SqliteDatabase.Command(connection, transaction,
                "SELECT value FROM statistics WHERE player_id = $player AND name = $name", ("$player", playerId), ("$name", ""));
            var changes = new List<StatisticChange>(updates.Count);
            foreach (var update in updates)
            {
                current.Parameters["$name"].Value = update.StatisticName;
                // Has to be read before the upsert overwrites it. A missing row gives null rather
                // than 0, so a first value of 0 still differs from old and is reported as a
                // change.
                var old = current.ExecuteScalar() is long value ? (int)value : (int?)null;
                upsert.Parameters["$name"].Value = update.StatisticName;
                upsert.Parameters["$value"].Value = update.Value;
                upsert.ExecuteNonQuery();
                if (old != update.Value) changes.Add(new StatisticChange(update.StatisticName, old, update.Value));
            }
            transaction.Commit();
            return changes;
        }
    }

    /// <summary>
    /// The test for a missing user name is part of the DELETE, so a registration cannot come
    /// between test and deletion. For a registered player nothing is deleted and the list is empty.
    /// </summary>
    public async Task<List<StatisticChange>> DeleteUnregisteredStatisticsAsync(long playerId, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var delete = SqliteDatabase.Command(connection, null,
                   """
                   DELETE FROM statistics WHERE player_id = $player AND EXISTS (SELECT 1 FROM players WHERE id = $player AND username IS NULL)
                   RETURNING name, value
                   """,
                   ("$player", playerId)))
        using (var reader = delete.ExecuteReader())
        {
            // RETURNING supplies the values as they were before deletion; the null new value marks
            // the statistic as gone.
            var changes = new List<StatisticChange>();
            while (reader.Read()) changes.Add(new StatisticChange(reader.GetString(0), reader.GetInt32(1), null));
            return changes;
        }
    }

    /// <summary>
    /// Sorted by name; a player without statistics gets an empty list.
    /// </summary>
    public Task<List<StatisticValue>> StatisticsOfAsync(long playerId, CancellationToken ct)
    {
        using var connection = _database.Open();
        using var query = SqliteDatabase.Command(connection, null,
            "SELECT name, value FROM statistics WHERE player_id = $player ORDER BY name", ("$player", playerId));
        using var reader = query.ExecuteReader();
        var values = new List<StatisticValue>();
        while (reader.Read()) values.Add(new StatisticValue(reader.GetString(0), reader.GetInt32(1)));
        return Task.FromResult(values);
    }

    /// <summary>
    /// Highest value first, and among equals the one that reached it earlier. start counts from 0,
    /// and a start past the end gives an empty list. count must not be negative, as it also sets
    /// the list's capacity.
    /// </summary>
    public Task<List<LeaderboardEntry>> LeaderboardAsync(string statistic, int start, int count, CancellationToken ct)
    {
        using var connection = _database.Open();
        // The outer ORDER BY repeats the inner one because a join does not promise to keep the
        // order of its subquery, and positions are numbered from the order read. INDEXED BY makes
        // the query fail if statistics_by_rank is missing, so renaming or dropping that index
        // means changing this text.
        using var query = SqliteDatabase.Command(connection, null,
            """
            SELECT p.public_id, COALESCE(p.display_name, ''), ranked.value
            FROM (
                -- Skip and take on the index alone; joining first would touch a player row per skipped entry.
                SELECT player_id, value, updated_seq
                FROM statistics INDEXED BY statistics_by_rank
                WHERE name = $name
                ORDER BY value DESC, updated_seq ASC
                LIMIT $count OFFSET $start
            ) ranked
            JOIN players p ON p.id = ranked.player_id
            ORDER BY ranked.value DESC, ranked.updated_seq ASC
            """,
            ("$name", statistic), ("$count", count), ("$start", start));
        using var reader = query.ExecuteReader();
        var entries = new List<LeaderboardEntry>(count);
        // Positions continue from the offset: start 20 and count 10 number the entries 20 to 29.
        var position = start;
        while (reader.Read())
            entries.Add(new LeaderboardEntry(reader.GetString(1), position++, reader.GetInt32(2), reader.GetString(0)));
        return Task.FromResult(entries);
    }

    /// <summary>
    /// Sliding window per key: counts the attempts still inside it and records this one if there is
    /// room. Count and insert share an immediate transaction, so two calls at once cannot both take
    /// the last permit. With a window of 60000 ms, an attempt at 1000 stops counting at 61000,
    /// since 1000 &gt; 1000 is false.
    /// </summary>
    public async Task<bool> TryCountAttemptAsync(string key, int permits, TimeSpan window, DateTimeOffset now, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            using (var recent = SqliteDatabase.Command(connection, transaction,
                       "SELECT count(*) FROM login_attempts WHERE key = $key AND at > $since",
                       ("$key", key), ("$since", nowMs - (long)window.TotalMilliseconds)))
            {
                // A refused attempt is not recorded, so trying again too early does not lengthen
                // the wait.
                if ((long)recent.ExecuteScalar()! >= permits) return false;
            }
            using (var insert = SqliteDatabase.Command(connection, transaction,
                       "INSERT INTO login_attempts (key, at) VALUES ($key, $now)", ("$key", key), ("$now", nowMs)))
                insert.ExecuteNonQuery();
            transaction.Commit();
            return true;
        }
    }

    /// <summary>
    /// Counts one attempt under two keys. The pair's limit always applies, the account's only once
    /// the pair has an attempt in the window, so attempts by other pairs alone cannot shut out a
    /// pair that has not tried yet. With 5 permits, a pair at 0 on an account at 9 is let through
    /// once; its next try sees pair 1 and account 10 and is refused.
    /// </summary>
    public async Task<bool> TryBeginPasswordAttemptAsync(string pairKey, string accountKey, int permits, TimeSpan window, DateTimeOffset now, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            using var recent = SqliteDatabase.Command(connection, transaction,
                "SELECT count(*) FROM login_attempts WHERE key = $key AND at > $since", ("$key", pairKey), ("$since", nowMs - (long)window.TotalMilliseconds));
            var pair = (long)recent.ExecuteScalar()!;
            // Reuses the command for the second count, which runs only if the pair's own count has
            // not decided the matter.
            recent.Parameters["$key"].Value = accountKey;
            if (pair >= permits || (pair > 0 && (long)recent.ExecuteScalar()! >= permits)) return false;
            // Both rows get the same time, so ForgetAttemptsAsync can take the two back with one
            // at value. They commit together, which keeps the two counts in step.
            using var insert = SqliteDatabase.Command(connection, transaction,
                "INSERT INTO login_attempts (key, at) VALUES ($key, $now)", ("$key", pairKey), ("$now", nowMs));
            insert.ExecuteNonQuery();
            insert.Parameters["$key"].Value = accountKey;
            insert.ExecuteNonQuery();
            transaction.Commit();
            return true;
        }
    }

    /// <summary>
    /// Takes back recorded attempts, one row per listed key. at must be the time that was passed as
    /// now when the attempt was recorded, because rows are matched on the exact millisecond; a key
    /// without a match is passed over.
    /// </summary>
    public async Task ForgetAttemptsAsync(IReadOnlyList<string> keys, DateTimeOffset at, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            // The subquery picks a single rowid, so of several attempts with the same key and
            // millisecond only one goes and the others still count.
            using var forget = SqliteDatabase.Command(connection, transaction,
                "DELETE FROM login_attempts WHERE rowid = (SELECT rowid FROM login_attempts WHERE key = $key AND at = $at LIMIT 1)",
                ("$key", ""), ("$at", at.ToUnixTimeMilliseconds()));
            foreach (var key in keys)
            {
                forget.Parameters["$key"].Value = key;
                forget.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    /// <summary>
    /// Deletes what a count over the same window would ignore. The window must be at least as long
    /// as the longest one used for counting, or attempts that still count would be lost.
    /// </summary>
    public async Task DeleteAttemptsBeforeAsync(DateTimeOffset now, TimeSpan window, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var purge = SqliteDatabase.Command(connection, null,
                   "DELETE FROM login_attempts WHERE at <= $since", ("$since", now.ToUnixTimeMilliseconds() - (long)window.TotalMilliseconds)))
            purge.ExecuteNonQuery();
    }

    /// <summary>
    /// SqliteErrorCode is the primary code, so extended variants match as well, such as 517, which
    /// is 5 + 2 * 256.
    /// </summary>
    public bool IsBusy(Exception error) => error is SqliteException { SqliteErrorCode: 5 or 6 }; // SQLITE_BUSY, SQLITE_LOCKED

    public async ValueTask DisposeAsync()
    {
        // The checkpointer uses the database, so it has to finish before the pooled connections
        // are released.
        await _checkpointer.DisposeAsync();
        _database.ReleasePool();
    }
}
