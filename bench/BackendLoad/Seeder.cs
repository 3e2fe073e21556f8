using System.Diagnostics;
using Backend;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace BackendLoad;

/// <summary>
/// Fills a fresh database with players who each have a display name, a device login and a
/// <c>TotalPoints</c> value. The schema comes from the service itself: it is started once on the
/// empty database and stopped, then the rows go in, into SQLite through prepared statements in one
/// transaction, into PostgreSQL with binary COPY. Both get the same players for the same seed.
/// </summary>
internal static class Seeder
{
    public const string Statistic = "TotalPoints";

    /// <summary>Device identifier of the seeded player <paramref name="index"/>; the load driver logs in with these.</summary>
    public static string DeviceId(long index) => "bench-device-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static Task RunAsync(Target target, long players, int maxValue, int seed) =>
        target.SqlitePath is { } path ? SeedSqliteAsync(path, players, maxValue, seed) : SeedPostgresAsync(target, players, maxValue, seed);

    private static async Task SeedPostgresAsync(Target target, long players, int maxValue, int seed)
    {
        await using (var connection = new NpgsqlConnection(target.Postgres))
        {
            await connection.OpenAsync();
            await using var reset = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{target.Schema}\" CASCADE; CREATE SCHEMA \"{target.Schema}\"", connection);
            await reset.ExecuteNonQueryAsync();
        }
        var clock = Stopwatch.StartNew();
        var options = target.Options(new BackendOptions());
        await using (await BackendHost.StartAsync(options))
        {
            // Started once so its own migrations lay down the schema.
        }
        var deviceKey = DeviceKey.LoadOrCreate(options.DeviceKeyFile);

        await using var pg = new NpgsqlConnection(target.Postgres);
        await pg.OpenAsync();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using (var transaction = await pg.BeginTransactionAsync())
        {
            await using (var writer = await pg.BeginBinaryImportAsync("COPY players (id, public_id, display_name, created_at) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var row in Rows(deviceKey, players, maxValue, seed))
                {
                    await writer.StartRowAsync();
                    await writer.WriteAsync(row.Id, NpgsqlDbType.Bigint);
                    await writer.WriteAsync(row.PublicId, NpgsqlDbType.Text);
                    await writer.WriteAsync(row.Name, NpgsqlDbType.Text);
                    await writer.WriteAsync(now, NpgsqlDbType.Bigint);
                }
                await writer.CompleteAsync();
            }
            await using (var writer = await pg.BeginBinaryImportAsync("COPY device_logins (device_id, player_id) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var row in Rows(deviceKey, players, maxValue, seed))
                {
                    await writer.StartRowAsync();
                    await writer.WriteAsync(row.Device, NpgsqlDbType.Text);
                    await writer.WriteAsync(row.Id, NpgsqlDbType.Bigint);
                }
                await writer.CompleteAsync();
            }
            await using (var writer = await pg.BeginBinaryImportAsync("COPY statistics (player_id, name, value, updated_seq) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var row in Rows(deviceKey, players, maxValue, seed))
                {
                    await writer.StartRowAsync();
                    await writer.WriteAsync(row.Id, NpgsqlDbType.Bigint);
                    await writer.WriteAsync(Statistic, NpgsqlDbType.Text);
                    await writer.WriteAsync(row.Value, NpgsqlDbType.Integer);
                    await writer.WriteAsync(row.Id, NpgsqlDbType.Bigint);
                }
                await writer.CompleteAsync();
            }
            // New players and later changes must take numbers after the seeded ones.
            await using (var sequences = new NpgsqlCommand(
                             "SELECT setval(pg_get_serial_sequence('players', 'id'), $1), setval('statistic_sequence', $1)", pg, transaction))
            {
                sequences.Parameters.Add(new NpgsqlParameter { Value = Math.Max(players, 1) });
                await sequences.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
        }
        var inserted = clock.Elapsed;
        // Sets the visibility map too, so leaderboard reads are index-only from the start.
        await using (var vacuum = new NpgsqlCommand("VACUUM ANALYZE players, device_logins, statistics", pg))
        {
            vacuum.CommandTimeout = 600;
            await vacuum.ExecuteNonQueryAsync();
        }
        Console.WriteLine($"Seeded {players:N0} players into {target} in {inserted.TotalSeconds:F1} s " +
                          $"({players / inserted.TotalSeconds:N0} players/s), VACUUM ANALYZE done at {clock.Elapsed.TotalSeconds:F1} s.");
    }

    /// <summary>The seeded players in order: the same ones for the same seed, whatever the store.</summary>
    /// <remarks>The service keeps device identifiers as their keyed hash, with the key it made when it first started.</remarks>
    private static IEnumerable<(long Id, string PublicId, string Name, string Device, int Value)> Rows(DeviceKey deviceKey, long players, int maxValue, int seed)
    {
        var random = new Random(seed);
        for (long i = 0; i < players; i++)
        {
            var name = Names.Next(random);
            yield return (i + 1, PublicId(i + 1), name, deviceKey.Hash(DeviceId(i)), random.Next(0, maxValue + 1));
        }
    }

    private static async Task SeedSqliteAsync(string path, long players, int maxValue, int seed)
    {
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + ".key" })
            File.Delete(file);
        var clock = Stopwatch.StartNew();
        await using (await BackendHost.StartAsync(new BackendOptions { DatabasePath = path }))
        {
            // Started once so its own migrations lay down the schema and switch the file to WAL.
        }
        var deviceKey = DeviceKey.LoadOrCreate(path + ".key");

        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        Execute(connection, "PRAGMA synchronous = OFF; PRAGMA cache_size = -1000000; PRAGMA temp_store = MEMORY;");

        using (var transaction = connection.BeginTransaction())
        {
            // Building an index once over all rows is much quicker than growing it a row at a time,
            // so the service's own indexes are set aside and made again from their stored SQL.
            var indexes = new List<(string Name, string Sql)>();
            using (var list = connection.CreateCommand())
            {
                list.Transaction = transaction;
                list.CommandText = "SELECT name, sql FROM sqlite_master WHERE type = 'index' AND sql IS NOT NULL AND tbl_name IN ('players', 'device_logins', 'statistics')";
                using var reader = list.ExecuteReader();
                while (reader.Read()) indexes.Add((reader.GetString(0), reader.GetString(1)));
            }
            foreach (var (name, _) in indexes) Execute(connection, transaction, $"DROP INDEX \"{name}\"");

            using var player = Prepare(connection, transaction,
                "INSERT INTO players (id, public_id, display_name, created_at) VALUES ($id, $public, $name, $now)", "$id", "$public", "$name", "$now");
            using var device = Prepare(connection, transaction,
                "INSERT INTO device_logins (device_id, player_id) VALUES ($device, $id)", "$device", "$id");
            using var statistic = Prepare(connection, transaction,
                "INSERT INTO statistics (player_id, name, value, updated_seq) VALUES ($id, $name, $value, $seq)", "$id", "$name", "$value", "$seq");
            player.Parameters["$now"].Value = now;
            statistic.Parameters["$name"].Value = Statistic;

            foreach (var row in Rows(deviceKey, players, maxValue, seed))
            {
                player.Parameters["$id"].Value = row.Id;
                player.Parameters["$public"].Value = row.PublicId;
                player.Parameters["$name"].Value = row.Name;
                player.ExecuteNonQuery();

                device.Parameters["$device"].Value = row.Device;
                device.Parameters["$id"].Value = row.Id;
                device.ExecuteNonQuery();

                statistic.Parameters["$id"].Value = row.Id;
                statistic.Parameters["$value"].Value = row.Value;
                statistic.Parameters["$seq"].Value = row.Id;
                statistic.ExecuteNonQuery();
            }
            // Later changes must take sequence numbers after the seeded ones.
            using (var sequence = connection.CreateCommand())
            {
                sequence.Transaction = transaction;
                sequence.CommandText = "UPDATE statistic_sequence SET last = $last";
                sequence.Parameters.AddWithValue("$last", players);
                sequence.ExecuteNonQuery();
            }
            foreach (var (_, sql) in indexes) Execute(connection, transaction, sql);
            transaction.Commit();
        }
        var inserted = clock.Elapsed;
        Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE); ANALYZE;");
        Console.WriteLine($"Seeded {players:N0} players into {Path.GetFullPath(path)} in {inserted.TotalSeconds:F1} s " +
                          $"({players / inserted.TotalSeconds:N0} players/s), {new FileInfo(path).Length / (1024.0 * 1024.0):F0} MiB " +
                          $"after checkpoint and ANALYZE at {clock.Elapsed.TotalSeconds:F1} s.");
    }

    /// <summary>
    /// 16 hex digits like the service's own random ones, made from the row id by a bijective mix so
    /// that no two players share one.
    /// </summary>
    private static string PublicId(long id)
    {
        var x = (ulong)id;
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        x *= 0xc4ceb9fe1a85ec53UL;
        x ^= x >> 33;
        return x.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static SqliteCommand Prepare(SqliteConnection connection, SqliteTransaction transaction, string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var name in names) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        command.Prepare();
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql) => Execute(connection, null, sql);

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>Random display names of 1 to 25 characters, mostly Latin with some accents, scripts and emoji.</summary>
internal static class Names
{
    private static readonly string[] Syllables =
        ["ka", "ro", "mi", "tel", "an", "vo", "shi", "qu", "zar", "lin", "bo", "ne", "ré", "ü", "dra", "fen", "ji", "ol", "pax", "sun"];
    private static readonly string[] Extras = ["", "", "", "", " 🎮", "_", "99", " Ⅱ", "東京", "ß"];

    public static string Next(Random random)
    {
        var length = random.Next(1, 5);
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < length; i++) text.Append(Syllables[random.Next(Syllables.Length)]);
        text[0] = char.ToUpperInvariant(text[0]);
        text.Append(Extras[random.Next(Extras.Length)]);
        if (random.Next(4) == 0) text.Append(random.Next(1000));
        return text.ToString(); // at most 4 × 3 + 3 + 3 = 18 characters
    }
}
