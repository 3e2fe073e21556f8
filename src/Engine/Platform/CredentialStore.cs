using System.Text;

namespace Engine;

/// <summary>
/// Keeps one secret (the account's login token, or an older build's password) apart from the
/// preferences: a file in the data directory that only the user can read (mode 0600 on Unix).
/// Never logged.
/// </summary>
public sealed class CredentialStore
{
    readonly string path;
    readonly Log log;

    public CredentialStore(string path, Log log)
    {
        this.path = path;
        this.log = log;
    }

    public bool hasSecret => File.Exists(path);

    /// <summary>Keeps the secret; false (and a log line) when it could not be kept.</summary>
    public bool Store(string secret)
    {
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(secret), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The credential could not be stored: {e.GetType().Name}");
            return false;
        }
    }

    /// <summary>Forgets the secret; false (and a log line) when the file could not be removed.</summary>
    public bool Delete()
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The credential could not be deleted: {e.GetType().Name}");
            return false;
        }
    }

    /// <summary>The stored secret, or an empty text when there is none.</summary>
    public string Read()
    {
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The credential could not be read: {e.GetType().Name}");
            return "";
        }
    }
}
