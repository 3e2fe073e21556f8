using System.Runtime.InteropServices;

namespace Desktop.Tuning;

/// <summary>
/// The code of LLVM, with which Mesa's software renderer (and some GPU drivers) compile shaders: a
/// large library, much of which is read in when it loads (its start-up runs code all over it, and
/// the kernel maps the neighbours of every page touched), and so a large part of the process's
/// resident memory. None of it runs between compiles, and the renderer compiles only when a scene
/// draws in a way it has not drawn before, mostly in its first frame. So its code pages are let go
/// once each scene has been presented: they stay in the system's file cache, and a later compile
/// maps the ones it runs again (a minor fault each, no disk read). Only pages that cannot have
/// been written (mapped read-and-execute) are let go, so the library is exactly as before.
/// </summary>
public static partial class CompilerCode
{
    const int MADV_DONTNEED = 4;
    static readonly TuningSwitch tuning = new(nameof(CompilerCode));

    /// <summary>Lets LLVM's code pages go; nothing where it is not loaded or the system has no such call.</summary>
    public static void LetGo()
    {
        if (!tuning.on) return;
        if (!OperatingSystem.IsLinux())
        {
            tuning.DoesNothing("not Linux");
            return;
        }
        try
        {
            bool loaded = false;
            foreach (var line in File.ReadLines("/proc/self/maps"))
                if (CodeRange(line) is (nint start, nuint length))
                {
                    loaded = true;
                    madvise(start, length, MADV_DONTNEED);
                }
            // The GL driver is loaded by the time a scene has been presented: one without LLVM never loads it.
            if (!loaded) tuning.DoesNothing("the GL driver has not loaded libLLVM");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            tuning.DoesNothing(e.Message);
        }
    }

    /// <summary>The address range of a line of /proc/self/maps when it maps LLVM's code (read and execute, private), else null.</summary>
    public static (nint start, nuint length)? CodeRange(string mapsLine)
    {
        // "7f1c2a000000-7f1c2e4c1000 r-xp 01a00000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"
        var fields = mapsLine.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 6 || fields[1] != "r-xp" || !Path.GetFileName(fields[5].Trim()).StartsWith("libLLVM", StringComparison.Ordinal)) return null;
        var range = fields[0].Split('-');
        if (range.Length != 2 || !ulong.TryParse(range[0], System.Globalization.NumberStyles.HexNumber, null, out var start)
            || !ulong.TryParse(range[1], System.Globalization.NumberStyles.HexNumber, null, out var end) || end <= start) return null;
        return ((nint)start, (nuint)(end - start));
    }

    [LibraryImport("libc.so.6")]
    private static partial int madvise(nint address, nuint length, int advice);
}
