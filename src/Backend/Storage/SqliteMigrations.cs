using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// The schema as an ordered list of steps. <c>schema_version</c> holds the number of steps applied;
/// at start every later step runs, each in its own transaction together with the version bump.
/// Steps are only ever appended, never edited.
/// </summary>
internal static class SqliteMigrations
{
    private static readonly string[] Steps =
    [
        // 1: players, their logins, sessions and statistics.
        """
        CREATE TABLE players (
            id                  INTEGER PRIMARY KEY,
            public_id           TEXT    NOT NULL UNIQUE,
            display_name        TEXT,
            username            TEXT,
            username_key        TEXT    UNIQUE,
            email               TEXT,
            email_key           TEXT    UNIQUE,
            password_algorithm  TEXT,
            password_iterations INTEGER,
            password_salt       BLOB,
            password_hash       BLOB,
            created_at          INTEGER NOT NULL
        );
        CREATE TABLE device_logins (
            device_id TEXT    PRIMARY KEY,
            player_id INTEGER NOT NULL REFERENCES players(id)
        ) WITHOUT ROWID;
        CREATE TABLE sessions (
            ticket_hash BLOB    PRIMARY KEY,
            player_id   INTEGER NOT NULL REFERENCES players(id),
            expires_at  INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX sessions_by_expiry ON sessions (expires_at);
        CREATE TABLE statistics (
            player_id   INTEGER NOT NULL REFERENCES players(id),
            name        TEXT    NOT NULL,
            value       INTEGER NOT NULL,
            updated_seq INTEGER NOT NULL,
            PRIMARY KEY (player_id, name)
        ) WITHOUT ROWID;
        -- Serves the leaderboard in rank order; the key (player_id) rides along, so no table lookup.
        CREATE INDEX statistics_by_rank ON statistics (name, value DESC, updated_seq ASC);
        -- One global counter orders value changes, so that of two equal values the older ranks higher.
        CREATE TABLE statistic_sequence (last INTEGER NOT NULL);
        INSERT INTO statistic_sequence (last) VALUES (0);
        """,
        // 2: login attempts, counted in the database so that every service process on it shares the limits.
        """
        CREATE TABLE login_attempts (
            key TEXT    NOT NULL,
            at  INTEGER NOT NULL
        );
        CREATE INDEX login_attempts_by_key ON login_attempts (key, at);
        CREATE INDEX login_attempts_by_age ON login_attempts (at);
        """,
        // 3: device identifiers are login credentials: only their keyed hash is kept (DeviceKey),
        // with a check value of the key so that the service never runs with another one.
        """
        UPDATE device_logins SET device_id = device_key(device_id);
        CREATE TABLE device_key_check (digest TEXT NOT NULL);
        INSERT INTO device_key_check (digest) VALUES (device_key_check());
        """,
        // 4: the daily challenge's record runs, one per player and day, ranked by the computed score.
        """
        CREATE TABLE daily_runs (
            id         INTEGER PRIMARY KEY,
            run_id     TEXT    NOT NULL UNIQUE,
            player_id  INTEGER NOT NULL REFERENCES players(id),
            day        TEXT    NOT NULL,
            score      INTEGER NOT NULL,
            run        TEXT    NOT NULL,
            created_at INTEGER NOT NULL,
            UNIQUE (player_id, day)
        );
        CREATE INDEX daily_runs_by_rank ON daily_runs (day, score DESC, id ASC);
        """,
        // 5: login tokens, kept as their SHA-256, each used once.
        """
        CREATE TABLE login_tokens (
            token_hash BLOB    PRIMARY KEY,
            player_id  INTEGER NOT NULL REFERENCES players(id),
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX login_tokens_by_player ON login_tokens (player_id);
        """,
        // 6: a used token is kept until it expires, marked used and naming its successor, so that a
        // login whose answer was lost can be made again and a copied token found out; the tokens
        // that follow from one e-mail login or registration form a chain, named by its first token.
        """
        ALTER TABLE login_tokens ADD COLUMN chain BLOB NOT NULL DEFAULT x'';
        UPDATE login_tokens SET chain = token_hash;
        ALTER TABLE login_tokens ADD COLUMN used INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE login_tokens ADD COLUMN next_hash BLOB;
        CREATE INDEX login_tokens_by_chain ON login_tokens (chain);
        """,
    ];

    public static int LatestVersion => Steps.Length;

    public static void Apply(SqliteConnection connection, DeviceKey deviceKey)
    {
        // For the step that hashes the device identifiers already stored.
        connection.CreateFunction("device_key", (string deviceId) => deviceKey.Hash(deviceId), isDeterministic: true);
        connection.CreateFunction("device_key_check", () => deviceKey.CheckValue);
        SqliteDatabase.Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        while (true)
        {
            // IMMEDIATE: two processes starting on the same file take turns instead of both migrating.
            using var transaction = connection.BeginTransaction(deferred: false);
            var version = CurrentVersion(connection, transaction);
            if (version > Steps.Length)
                throw new InvalidOperationException($"Database schema version {version} is newer than this service knows ({Steps.Length}).");
            if (version == Steps.Length)
            {
                using (var check = SqliteDatabase.Command(connection, transaction, "SELECT digest FROM device_key_check"))
                    DeviceKey.ThrowIfNotTheDatabases(deviceKey, check.ExecuteScalar() as string);
                transaction.Commit();
                return;
            }
            SqliteDatabase.Execute(connection, Steps[version], transaction);
            SqliteDatabase.Execute(connection, $"DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ({version + 1});", transaction);
            transaction.Commit();
        }
    }

    public static int CurrentVersion(SqliteConnection connection, SqliteTransaction? transaction = null)
    {
        using var command = SqliteDatabase.Command(connection, transaction, "SELECT version FROM schema_version");
        return command.ExecuteScalar() is long v ? (int)v : 0;
    }
}
