using Npgsql;

namespace Backend.Storage;

/// <summary>
/// The schema in PostgreSQL's dialect, step for step the same as <see cref="SqliteMigrations"/>.
/// Several service nodes may start at once on one database: each takes a session-level advisory
/// lock before it looks at <c>schema_version</c>, so one of them migrates and the others find the
/// work done. Steps are only ever appended, never edited.
/// </summary>
internal static class PostgresMigrations
{
    // Any fixed number; the advisory lock only has to be the same for every node ("Quorvel" in ASCII).
    private const long MigrationLock = 0x51756F7276656C;

    private static readonly string[] Steps =
    [
        // 1: players, their logins, sessions and statistics.
        """
        CREATE TABLE players (
            id                  bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            public_id           text    NOT NULL UNIQUE,
            display_name        text,
            username            text,
            username_key        text    UNIQUE,
            email               text,
            email_key           text    UNIQUE,
            password_algorithm  text,
            password_iterations integer,
            password_salt       bytea,
            password_hash       bytea,
            created_at          bigint  NOT NULL
        );
        CREATE TABLE device_logins (
            device_id text   PRIMARY KEY,
            player_id bigint NOT NULL REFERENCES players(id)
        );
        CREATE TABLE sessions (
            ticket_hash bytea  PRIMARY KEY,
            player_id   bigint NOT NULL REFERENCES players(id),
            expires_at  bigint NOT NULL
        );
        CREATE INDEX sessions_by_expiry ON sessions (expires_at);
        CREATE TABLE statistics (
            player_id   bigint  NOT NULL REFERENCES players(id),
            name        text    NOT NULL,
            value       integer NOT NULL,
            updated_seq bigint  NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        -- Serves the leaderboard in rank order from the index alone.
        CREATE INDEX statistics_by_rank ON statistics (name, value DESC, updated_seq ASC) INCLUDE (player_id);
        -- Orders value changes, so that of two equal values the older ranks higher. A sequence hands
        -- out numbers without a row that every writer would queue on.
        CREATE SEQUENCE statistic_sequence;
        """,
        // 2: login attempts, counted in the database so that every service node shares the limits.
        // Counting takes a transaction-scoped advisory lock on the key, so two nodes counting the same
        // key take turns and the limit holds exactly; different keys never wait for each other.
        """
        CREATE TABLE login_attempts (
            key text   NOT NULL,
            at  bigint NOT NULL
        );
        CREATE INDEX login_attempts_by_key ON login_attempts (key, at);
        CREATE INDEX login_attempts_by_age ON login_attempts (at);
        CREATE FUNCTION count_login_attempt(attempt_key text, now_ms bigint, window_ms bigint, permits integer) RETURNS boolean
        LANGUAGE plpgsql AS $$
        BEGIN
            PERFORM pg_advisory_xact_lock(1, hashtext(attempt_key));
            IF (SELECT count(*) FROM login_attempts WHERE key = attempt_key AND at > now_ms - window_ms) >= permits THEN
                RETURN false;
            END IF;
            INSERT INTO login_attempts (key, at) VALUES (attempt_key, now_ms);
            RETURN true;
        END $$;
        """,
        // 3: device identifiers are login credentials: only their keyed hash is kept (DeviceKey),
        // with a check value of the key so that the service never runs with another one. The
        // server has SHA-256 but no HMAC, so HMAC is made of it with the key's two pads.
        """
        UPDATE device_logins SET device_id = encode(sha256(@outer_pad || sha256(@inner_pad || convert_to(device_id, 'UTF8'))), 'hex');
        CREATE TABLE device_key_check (digest text NOT NULL);
        INSERT INTO device_key_check (digest) VALUES (@key_check);
        """,
        // 4: the daily challenge's record runs, one per player and day, ranked by the computed score.
        """
        CREATE TABLE daily_runs (
            id         bigint  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            run_id     text    NOT NULL UNIQUE,
            player_id  bigint  NOT NULL REFERENCES players(id),
            day        text    NOT NULL,
            score      integer NOT NULL,
            run        text    NOT NULL,
            created_at bigint  NOT NULL,
            UNIQUE (player_id, day)
        );
        CREATE INDEX daily_runs_by_rank ON daily_runs (day, score DESC, id ASC);
        """,
        // 5: login tokens, kept as their SHA-256, each used once.
        """
        CREATE TABLE login_tokens (
            token_hash bytea  PRIMARY KEY,
            player_id  bigint NOT NULL REFERENCES players(id),
            expires_at bigint NOT NULL
        );
        CREATE INDEX login_tokens_by_player ON login_tokens (player_id);
        """,
        // 6: a used token is kept until it expires, marked used and naming its successor, so that a
        // login whose answer was lost can be made again and a copied token found out; the tokens
        // that follow from one e-mail login or registration form a chain, named by its first token.
        """
        ALTER TABLE login_tokens ADD COLUMN chain bytea, ADD COLUMN used boolean NOT NULL DEFAULT false, ADD COLUMN next_hash bytea;
        UPDATE login_tokens SET chain = token_hash;
        ALTER TABLE login_tokens ALTER COLUMN chain SET NOT NULL;
        CREATE INDEX login_tokens_by_chain ON login_tokens (chain);
        """,
    ];

    public static int LatestVersion => Steps.Length;

    public static async Task ApplyAsync(NpgsqlDataSource source, DeviceKey deviceKey, CancellationToken ct)
    {
        await using var connection = await source.OpenConnectionAsync(ct);
        await ExecuteAsync(connection, null, $"SELECT pg_advisory_lock({MigrationLock})", ct);
        try
        {
            await ExecuteAsync(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)", ct);
            while (true)
            {
                await using var transaction = await connection.BeginTransactionAsync(ct);
                var version = await CurrentVersionAsync(connection, transaction, ct);
                if (version > Steps.Length)
                    throw new InvalidOperationException($"Database schema version {version} is newer than this service knows ({Steps.Length}).");
                if (version == Steps.Length)
                {
                    await using var check = new NpgsqlCommand("SELECT digest FROM device_key_check", connection, transaction);
                    DeviceKey.ThrowIfNotTheDatabases(deviceKey, await check.ExecuteScalarAsync(ct) as string);
                    return;
                }
                await ExecuteAsync(connection, transaction, Steps[version], ct, Steps[version].Contains("@key_check", StringComparison.Ordinal) ? deviceKey : null);
                await ExecuteAsync(connection, transaction, $"DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ({version + 1})", ct);
                await transaction.CommitAsync(ct);
            }
        }
        finally
        {
            await ExecuteAsync(connection, null, $"SELECT pg_advisory_unlock({MigrationLock})", CancellationToken.None);
        }
    }

    public static async Task<int> CurrentVersionAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand("SELECT version FROM schema_version", connection, transaction);
        return await command.ExecuteScalarAsync(ct) is int v ? v : 0;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, CancellationToken ct, DeviceKey? deviceKey = null)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        if (deviceKey is not null)
        {
            var (inner, outer) = deviceKey.Pads();
            command.Parameters.AddWithValue("inner_pad", inner);
            command.Parameters.AddWithValue("outer_pad", outer);
            command.Parameters.AddWithValue("key_check", deviceKey.CheckValue);
        }
        await command.ExecuteNonQueryAsync(ct);
    }
}
