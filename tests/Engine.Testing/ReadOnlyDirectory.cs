using System.Diagnostics;

namespace Engine.Testing;

/// <summary>
/// A directory in which no file can be made, not even by root (who ignores permissions, so it gets
/// the immutable attribute instead), for tests of a data directory that cannot be written to.
/// <see cref="unavailable"/> says why when this machine offers no way to make one.
/// </summary>
public sealed class ReadOnlyDirectory : IDisposable
{
    public readonly string path;
    public readonly string? unavailable;
    readonly bool immutable;

    public ReadOnlyDirectory(string path)
    {
        this.path = path;
        Directory.CreateDirectory(path);
        if (OperatingSystem.IsWindows()) { unavailable = "no read-only directories on Windows in these tests"; return; }
        if (Environment.IsPrivilegedProcess) immutable = Chattr("+i");
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (DataDirectory.WriteProblem(path) == null)
        {
            unavailable = $"{path} could not be made read-only here";
            Dispose();
        }
    }

    bool Chattr(string flag)
    {
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true });
            if (chattr == null) return false;
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; } // no chattr on this machine
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) return;
        if (immutable) Chattr("-i");
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
