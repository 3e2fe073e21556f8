using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Keeps ALSA's own error messages off the terminal. OpenAL looks for a sound device through ALSA,
/// and ALSA writes each thing it cannot find to standard error (eight lines at every start on a
/// machine without a sound card). Its error handler is set, before OpenAL loads it, to one that
/// counts the messages and keeps the first, for one line in the log. Linux only; elsewhere, or
/// without ALSA, it does nothing.
/// </summary>
static unsafe class AlsaMessages
{
    static int count;
    static string? first;

    /// <summary>Takes ALSA's messages from here on; false where there is no ALSA to take them from.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return false;
        // The library stays loaded: OpenAL opens the same one, and the handler lives with it.
        return ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&OnMessage) == 0;
    }

    /// <summary>One line for the log about what ALSA said since <see cref="Silence"/>, or null when it said nothing.</summary>
    public static string? Summary()
    {
        int n = Volatile.Read(ref count);
        return n == 0 ? null : $"ALSA reported {n} problem{(n == 1 ? "" : "s")} while the sound device was looked for, the first {first} (kept off the terminal)";
    }

    // ALSA calls it as printf-like (a format and its arguments follow); only the fixed arguments are read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(byte* file, int line, byte* function, int error, byte* format)
    {
        if (Interlocked.Increment(ref count) != 1) return;
        string where = function != null ? Marshal.PtrToStringUTF8((IntPtr)function) ?? "?" : "?";
        first = error != 0 ? $"in {where}: {Marshal.PtrToStringUTF8(strerror(error)) ?? error.ToString()}" : $"in {where}";
    }

    [DllImport("libc")]
    static extern IntPtr strerror(int error);
}
