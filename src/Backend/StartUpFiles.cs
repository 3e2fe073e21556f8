using Microsoft.Data.Sqlite;

namespace Backend;

/// <summary>
/// The files a start may make: the device key, and the SQLite file with its journals. Their paths
/// are checked before anything is written, and a start that fails removes what it made, so a
/// mistake on the command line leaves nothing behind. A new key stays once a store has taken it
/// and stays in use (a PostgreSQL database, or an existing SQLite file, records its check value):
/// without it no device could log in again.
/// </summary>
internal sealed class StartUpFiles
{
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();
    private static readonly string[] SqliteCompanions = ["-wal", "-shm", "-journal"];

    private readonly string _keyFile;
    private readonly bool _keyIsNew;
    private readonly string[] _newDatabaseFiles;
    private readonly bool _databaseIsNew;
    private bool _storeTookTheKey;

    public StartUpFiles(BackendOptions options)
    {
        _newDatabaseFiles = [];
        if (options.DatabasePath is { } database)
        {
            database = Path.GetFullPath(database);
            CheckCanHold(database, "database");
            if (File.Exists(database)) ThrowIfNotSqlite(database);
            _databaseIsNew = !File.Exists(database);
            _newDatabaseFiles = new[] { database }.Concat(SqliteCompanions.Select(suffix => database + suffix)).Where(f => !File.Exists(f)).ToArray();
        }
        _keyFile = Path.GetFullPath(options.DeviceKeyFile);
        CheckCanHold(_keyFile, "device key file");
        _keyIsNew = !File.Exists(_keyFile);
    }

    /// <summary>The store opened with the key; from here on a new key is the database's own.</summary>
    public void StoreOpened() => _storeTookTheKey = true;

    /// <summary>After a failed start: removes the files this start made that nothing depends on.</summary>
    public void RemoveMade()
    {
        if (_newDatabaseFiles.Length > 0) SqliteConnection.ClearAllPools();
        foreach (var file in _newDatabaseFiles) Delete(file);
        if (_keyIsNew && (!_storeTookTheKey || _databaseIsNew)) Delete(_keyFile);
    }

    /// <summary>Refuses a path that cannot hold a file: a directory, or one under a missing directory or a file.</summary>
    private static void CheckCanHold(string path, string what)
    {
        if (Directory.Exists(path)) throw new IOException($"The {what} {path} is a directory.");
        var parent = Path.GetDirectoryName(path);
        if (parent is null || Directory.Exists(parent)) return;
        for (var above = parent; above is not null; above = Path.GetDirectoryName(above))
            if (File.Exists(above)) throw new IOException($"The {what} {path} cannot be made: {above} is a file, not a directory.");
        throw new IOException($"The {what} {path} cannot be made: the directory {parent} does not exist.");
    }

    /// <summary>
    /// A file with content that does not begin with SQLite's header is someone else's file; an empty
    /// file is a new database to SQLite. Refused as SQLite itself refuses it (SQLITE_NOTADB).
    /// </summary>
    private static void ThrowIfNotSqlite(string path)
    {
        const int notADatabase = 26;
        Span<byte> header = stackalloc byte[SqliteHeader.Length];
        using var file = File.OpenRead(path);
        var read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        if (read > 0 && (read < header.Length || !header.SequenceEqual(SqliteHeader)))
            throw new SqliteException("not a SQLite database", notADatabase);
    }

    private static void Delete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in place; the start's own error says what went wrong.
        }
    }
}
