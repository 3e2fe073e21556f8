namespace Engine;

/// <summary>
/// Keeps a file that cannot be read out of the way under a new name beside it
/// (<c>NAME.damaged-TIME</c>), so the game can start afresh without losing what was there.
/// </summary>
public static class DamagedFile
{
    /// <summary>
    /// Moves <paramref name="path"/> aside, never over an earlier damaged file, and with it any
    /// companion files named <c>path + suffix</c> (a database's journal). Returns the new path, or
    /// null when the file could not be moved.
    /// </summary>
    public static string? KeepAside(string path, params string[] companionSuffixes)
    {
        var aside = AsideName(path);
        if (!TryMove(path, aside)) return null;
        foreach (var suffix in companionSuffixes)
            if (File.Exists(path + suffix)) TryMove(path + suffix, aside + suffix);
        return aside;
    }

    /// <summary>
    /// Keeps a copy of <paramref name="path"/> under the same kind of name and leaves the file where it
    /// is (a file the game reads in part). Returns the copy's path, or null when it could not be made.
    /// </summary>
    public static string? CopyAside(string path)
    {
        var aside = AsideName(path);
        try
        {
            File.Copy(path, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static string AsideName(string path)
    {
        var stamp = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stamp}-{n}";
        return aside;
    }

    static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
