namespace Desktop;

/// <summary>
/// One copy of the game to a data directory: two copies on one directory would each run a back-end
/// on the same database and overwrite each other's preferences. The lock is the operating system's
/// lock on an open file in the directory (flock on Linux and macOS, a sharing lock on Windows), held
/// for the life of the process and let go by the system however the process ends.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "quorvel.lock";

    readonly FileStream? file;

    DataDirectoryLock(FileStream? file) => this.file = file;

    /// <summary>True when the directory cannot hold a lock file (it cannot be written): the game runs unlocked.</summary>
    public bool unlocked => file == null;

    /// <summary>The directory's lock, or null when another process holds it. Checking touches nothing in a directory in use.</summary>
    public static DataDirectoryLock? Take(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        var (file, held) = TryLock(path, () =>
        {
            Directory.CreateDirectory(dataDirectory);
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        });
        // A lock file that can be read but not written (a read-only directory) still takes the lock.
        if (file == null && !held) (file, held) = TryLock(path, () => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
        return held ? null : new DataDirectoryLock(file);
    }

    static (FileStream? file, bool held) TryLock(string path, Func<FileStream> open)
    {
        try { return (open(), false); }
        catch (IOException e) when (IsLockConflict(e) && File.Exists(path)) { return (null, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, false); }
    }

    /// <summary>The open failed on the lock: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows.</summary>
    static bool IsLockConflict(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public static string InUseMessage(string dataDirectory) => $"Quorvel is already running with data directory {Path.GetFullPath(dataDirectory)}";

    public void Dispose() => file?.Dispose();
}
