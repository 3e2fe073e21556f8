namespace Engine;

/// <summary>
/// The folder that holds the game's preferences, credential, log and device identifier: made when
/// missing, and checked that files can be written there. Problems are told in words a player can
/// act on, naming the folder and the reason.
/// </summary>
public static class DataDirectory
{
    /// <summary>Makes the directory if it is missing; null when it is there, otherwise why it cannot be made.</summary>
    public static string? Create(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The data directory {path} cannot be created: {CreateFailure(path, e)}.";
        }
    }

    /// <summary>Null when files can be written in the directory, otherwise why not.</summary>
    public static string? WriteProblem(string path)
    {
        var probe = Path.Combine(path, $".write-test.{Environment.ProcessId}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e is UnauthorizedAccessException ? "permission denied" : SystemReason(e);
        }
    }

    static string CreateFailure(string path, Exception e)
    {
        // The nearest part of the path that is there tells most.
        string? existing = Path.GetFullPath(path);
        while (existing != null && !Directory.Exists(existing) && !File.Exists(existing)) existing = Path.GetDirectoryName(existing);
        if (existing != null && File.Exists(existing)) return $"{existing} is a file, not a directory";
        return e switch
        {
            UnauthorizedAccessException => $"no permission to make a directory in {existing}",
            // The parent is there and is a directory, yet the system says "not found": a system folder such as /proc.
            FileNotFoundException or DirectoryNotFoundException => $"{existing} does not take new directories",
            _ => SystemReason(e),
        };
    }

    /// <summary>The system's own words ("Read-only file system", "No space left on device") without the path .NET appends.</summary>
    static string SystemReason(Exception e)
    {
        var message = e.Message;
        int path = message.IndexOf(" : '", StringComparison.Ordinal);
        return path > 0 ? message[..path] : message.TrimEnd('.');
    }
}
