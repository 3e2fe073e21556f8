using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// A failure the player must see before the game ends: one line on standard error and, where the
/// game was started without a terminal to show it (a Windows build started from its icon, which has
/// no console; the macOS app bundle), in a message box too. SDL's message box needs no window of the game.
/// </summary>
public static class FailureNotice
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title, [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);

    const uint SdlMessageBoxError = 0x10;

    [DllImport("kernel32.dll")]
    static extern IntPtr GetConsoleWindow();

    [DllImport("kernel32.dll")]
    static extern bool AttachConsole(int processId);

    /// <summary>
    /// The Windows build has no console of its own; started from a terminal it writes to that one
    /// (help, version, errors), and only started from its icon it has none. Called before anything is written.
    /// </summary>
    public static void UseTheParentsConsole()
    {
        const int parentProcess = -1;
        if (OperatingSystem.IsWindows() && GetConsoleWindow() == IntPtr.Zero) AttachConsole(parentProcess);
    }

    public static void Show(string line)
    {
        Console.Error.WriteLine(line);
        ShowBox(line);
    }

    /// <summary>The message box alone, for a line the log has put on standard error already; nothing where there is a terminal.</summary>
    public static void ShowBox(string line)
    {
        if (!HasTerminal()) MessageBox(line);
    }

    /// <summary>False for a Windows program without a console and for a program Finder started from a macOS app bundle.</summary>
    static bool HasTerminal()
    {
        if (OperatingSystem.IsWindows()) return GetConsoleWindow() != IntPtr.Zero;
        // Finder starts a bundle's program with standard error on /dev/null; from a terminal it is the terminal.
        if (OperatingSystem.IsMacOS()) return !InAppBundle(Environment.ProcessPath ?? "") || !Console.IsErrorRedirected;
        return true;
    }

    /// <summary>Whether the program at <paramref name="processPath"/> runs from a macOS app bundle (Finder starts it without a terminal).</summary>
    public static bool InAppBundle(string processPath) => processPath.Contains(".app/Contents/MacOS/", StringComparison.Ordinal);

    static void MessageBox(string line)
    {
        if (SdlLibrary.Export("SDL_ShowSimpleMessageBox") is not IntPtr show) return;
        try { Marshal.GetDelegateForFunctionPointer<ShowSimpleMessageBox>(show)(SdlMessageBoxError, "Quorvel", line, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException) { }
    }
}
