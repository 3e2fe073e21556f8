using Npgsql;

namespace Backend.Tests.Support;

/// <summary>
/// The PostgreSQL server the tests may use, named by the environment: QUORVEL_TEST_POSTGRES holds
/// an Npgsql connection string of a server on which the tests may create schemas (.ci/run starts a
/// throwaway one). With QUORVEL_TEST_STORE=postgres as well, every test service runs on it instead
/// of on a SQLite file. Each service gets a schema of its own, so tests stay apart as they do with
/// their own files.
/// </summary>
public static class TestPostgres
{
    public const string ServerVariable = "QUORVEL_TEST_POSTGRES";
    public const string StoreVariable = "QUORVEL_TEST_STORE";

    public const string NotAvailable =
        "PostgreSQL not available: set " + ServerVariable + " to an Npgsql connection string of a server the tests may create schemas on (.ci/run starts one)";

    /// <summary>Why a PostgreSQL test cannot run here, or null when it can (or must: CI=true).</summary>
    public static string? SkipReason => Server is null && Environment.GetEnvironmentVariable("CI") != "true" ? NotAvailable : null;

    public static string? Server => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } server ? server : null;

    /// <summary>True when every test service is to run on PostgreSQL.</summary>
    public static bool ForEveryService => string.Equals(Environment.GetEnvironmentVariable(StoreVariable), "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>A connection string for the schema <paramref name="name"/>, which is created when missing.</summary>
    public static async Task<string> SchemaAsync(string name)
    {
        var server = Server ?? throw new InvalidOperationException(NotAvailable);
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS \"{name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }
        // Small pools: many test services share the server's connections.
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = name, MaxPoolSize = 16, ConnectionIdleLifetime = 10 }.ToString();
    }

    /// <summary>A fresh schema name, for one test service or for several nodes sharing it.</summary>
    public static string NewSchemaName() => "t" + Guid.NewGuid().ToString("N");

    public static async Task DropSchemaAsync(string name)
    {
        await using var connection = new NpgsqlConnection(Server);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{name}\" CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// A test that needs a PostgreSQL server. Without one it is skipped with the reason, except in CI
/// (CI=true), where a missing server is a failure of the set-up and must not pass unnoticed.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = TestPostgres.SkipReason;
}

/// <summary>A table of tests that need a PostgreSQL server; skipped as <see cref="PostgresFactAttribute"/> is.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute() => Skip = TestPostgres.SkipReason;
}
