namespace Backend;

/// <summary>The database and the device key hold credentials: their files are readable by their owner alone.</summary>
internal static class OwnerOnlyFiles
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Takes any access by group or others from an existing file (no-op on Windows, where the user profile's rights apply).</summary>
    public static void Keep(string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file)) return;
        var mode = File.GetUnixFileMode(file);
        if ((mode & Others) != 0) File.SetUnixFileMode(file, mode & ~Others);
    }
}
