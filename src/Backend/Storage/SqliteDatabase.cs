using Microsoft.Data.Sqlite;

namespace Backend.Storage;

/// <summary>
/// Opens connections to the service's SQLite file. Each request takes its own connection from
/// Microsoft.Data.Sqlite's pool; WAL lets readers run beside the single writer, and the busy
/// timeout makes a writer wait for the lock instead of failing at once.
/// </summary>
internal sealed class SqliteDatabase
{
    private const int BusyTimeoutMs = 5000;
    // Longest a WAL rewind holds up the writers while waiting for reads in flight; it tries again
    // on the next round otherwise.
    private const int RewindWaitMs = 50;
    // WAL pages left to copy when a rewind takes the write turn.
    private const long RewindTailFrames = 256;
    // The WAL file is cut back to this size whenever it starts over, and truncated when the service
    // goes idle; SQLite otherwise keeps the file at the largest size it ever reached.
    public const long JournalSizeLimitBytes = 4 * 1024 * 1024;
    private const long JournalSizeLimitFrames = JournalSizeLimitBytes / 4096;
    private long _walFramesLastRound = -1;
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    private readonly string _path;

    public SqliteDatabase(string path)
    {
        _path = Path.GetFullPath(path);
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
        // No automatic checkpoints: see CheckpointAsync.
        Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = {JournalSizeLimitBytes};");
        return connection;
    }

    /// <summary>
    /// Copies committed pages from the WAL into the database file, and rewinds the WAL once it has
    /// grown past <paramref name="rewindFrames"/> pages. Called from <see cref="SqliteCheckpointer"/>.
    /// SQLite's automatic checkpoint runs inside a committing writer, and under steady reads it can
    /// never rewind the WAL (some reader always still uses it), so the WAL would only grow and every
    /// commit run another checkpoint. Here the copying runs beside the writers. A rewind needs every
    /// page copied with no writer in between, and copying ends with a slow fsync of the scattered
    /// pages, so the copy first catches up outside the write
    /// turn and the turn covers only a short tail, plus the wait for reads in flight, polled every
    /// millisecond instead of by SQLite's coarser busy back-off.
    /// </summary>
    public async Task CheckpointAsync(long rewindFrames, CancellationToken ct)
    {
        using var connection = Open();
        var state = Checkpoint(connection, "PASSIVE");
        // Nothing written since the last round and every page copied: the service is idle.
        var idle = state.WalFrames == _walFramesLastRound && state.Copied == state.WalFrames;
        _walFramesLastRound = state.WalFrames;
        if (idle && state.WalFrames > JournalSizeLimitFrames)
        {
            await TruncateWhenIdleAsync(connection, ct);
            return;
        }
        if (state.WalFrames < rewindFrames) return;
        for (var round = 0; round < 8 && state.WalFrames - state.Copied > RewindTailFrames; round++)
            state = Checkpoint(connection, "PASSIVE");
        using (await WriteTurnAsync(ct))
        {
            Execute(connection, "PRAGMA busy_timeout = 0;");
            try
            {
                var deadline = Environment.TickCount64 + RewindWaitMs;
                while (Checkpoint(connection, "RESTART").Busy && Environment.TickCount64 < deadline)
                    await Task.Delay(1, ct);
            }
            finally
            {
                Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs};");
            }
        }
    }

    /// <summary>Truncates the WAL file to nothing, once; a read still in flight makes it wait for the next idle round.</summary>
    private async Task TruncateWhenIdleAsync(SqliteConnection connection, CancellationToken ct)
    {
        using (await WriteTurnAsync(ct))
        {
            Execute(connection, "PRAGMA busy_timeout = 0;");
            try
            {
                if (!Checkpoint(connection, "TRUNCATE").Busy) _walFramesLastRound = 0;
            }
            finally
            {
                Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs};");
            }
        }
    }

    /// <summary>Runs one checkpoint: whether a reader or writer cut it short, the pages in the WAL, and how many of them are copied.</summary>
    private static (bool Busy, long WalFrames, long Copied) Checkpoint(SqliteConnection connection, string mode)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA wal_checkpoint({mode});";
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0) != 0, reader.GetInt64(1), reader.GetInt64(2)) : (false, 0, 0);
    }

    /// <summary>
    /// Waits, without holding a thread, until no other request of this process is writing. SQLite
    /// allows one writer at a time; without this queue the others would sleep in its busy handler,
    /// which blocks a thread-pool thread and backs off up to 100 ms between retries, so writes under
    /// load would wait far past their turn and stall the readers too. Dispose the turn once the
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
    public void Initialise(DeviceKey deviceKey)
    {
        KeepToOwner();
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        SqliteMigrations.Apply(connection, deviceKey);
    }

    /// <summary>
    /// The file holds password hashes and device logins: it is made readable by its owner alone, and
    /// an existing one, with its WAL and shared-memory files, loses any access by others. SQLite gives
    /// the WAL and shared-memory files it creates the database file's mode.
    /// </summary>
    private void KeepToOwner()
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(_path))
        {
            try
            {
                // An empty file is a new database to SQLite.
                using var created = new FileStream(_path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnlyFiles.Mode });
            }
            catch (IOException) when (File.Exists(_path))
            {
                // Another process made it first.
            }
        }
        foreach (var file in new[] { _path, _path + "-wal", _path + "-shm" }) OwnerOnlyFiles.Keep(file);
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
