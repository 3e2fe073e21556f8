using Microsoft.Data.Sqlite;
using Npgsql;

namespace BackendLoad;

/// <summary>
/// Where the bench's data lives: a SQLite file, or a schema of a PostgreSQL database (the search
/// path of the connection string), so that each size of a sweep keeps its own players.
/// </summary>
internal sealed record Target(string? SqlitePath, string? Postgres)
{
    public static Target Sqlite(string path) => new(path, null);

    public static Target PostgresSchema(string connectionString, string schema) =>
        new(null, new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema }.ToString());

    public string Schema => new NpgsqlConnectionStringBuilder(Postgres).SearchPath ?? "public";

    public override string ToString() => SqlitePath is not null
        ? $"SQLite file {Path.GetFullPath(SqlitePath)}"
        : $"PostgreSQL schema {Schema} of {new NpgsqlConnectionStringBuilder(Postgres).Database} on {new NpgsqlConnectionStringBuilder(Postgres).Host}";

    /// <summary>The device key of every PostgreSQL target, in the temporary directory: the seeding and the nodes of later runs share it.</summary>
    public static readonly string PostgresDeviceKey = Path.Combine(Path.GetTempPath(), "quorvel-backend-load-device.key");

    public Backend.BackendOptions Options(Backend.BackendOptions options) => options with
    {
        DatabasePath = SqlitePath,
        PostgresConnectionString = Postgres,
        DeviceKeyPath = Postgres is null ? null : PostgresDeviceKey,
    };

    public async Task<long> CountPlayersAsync()
    {
        if (SqlitePath is not null)
        {
            if (!File.Exists(SqlitePath)) throw new ArgumentException($"No database at {SqlitePath}; seed it first.");
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = SqlitePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM players";
            return (long)command.ExecuteScalar()!;
        }
        await using var pg = new NpgsqlConnection(Postgres);
        await pg.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT count(*) FROM players", pg);
        try
        {
            return (long)(await count.ExecuteScalarAsync())!;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UndefinedTable)
        {
            throw new ArgumentException($"No players in {this}; seed it first.");
        }
    }
}
