using Microsoft.Data.Sqlite;

namespace Backend;

/// <summary>
/// Opens connections to the service's SQLite file. Each request takes its own connection from
/// Microsoft.Data.Sqlite's pool; WAL lets readers run beside the single writer, and the busy
/// timeout makes a writer wait for the lock instead of failing at once.
/// </summary>
internal sealed class Database
{
    private const int BusyTimeoutMs = 5000;
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public Database(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(path),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Per-connection settings; cheap, and safe to repeat on a pooled connection.
        Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}; PRAGMA synchronous = NORMAL;");
        return connection;
    }

    /// <summary>
    /// Waits, without holding a thread, until no other request of this process is writing. SQLite
    /// allows one writer at a time; without this queue the others would sleep in its busy handler,
    /// which blocks a thread-pool thread and backs off up to 100 ms between retries, so writes under
    /// load took hundreds of milliseconds and stalled the readers too. Dispose the turn once the
    /// write has committed. The busy timeout still covers writers in other processes.
    /// </summary>
    public async ValueTask<WriteTurn> WriteTurnAsync(CancellationToken ct)
    {
        await _writeGate.WaitAsync(ct);
        return new WriteTurn(_writeGate);
    }

    internal readonly struct WriteTurn(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }

    /// <summary>Switches the file to WAL (a persistent setting of the file) and brings the schema up to date.</summary>
    public void Initialise()
    {
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        Migrations.Apply(connection);
    }

    /// <summary>Releases pooled connections so the file can be moved or deleted after the service stops.</summary>
    public void ReleasePool()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
