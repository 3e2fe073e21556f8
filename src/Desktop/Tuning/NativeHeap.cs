using System.Runtime.InteropServices;

namespace Desktop.Tuning;

/// <summary>
/// The C heap that the software renderer, OpenAL and SDL allocate from (glibc's malloc on Linux).
/// What they free stays in malloc's arenas, resident, unless it lies at the very top of the heap:
/// a texture, the fade's picture or a shader compile's scratch freed in the middle of the heap
/// keeps its pages for the life of the process. malloc_trim hands every free page back, wherever
/// it lies.
/// </summary>
public static partial class NativeHeap
{
    static readonly TuningSwitch tuning = new(nameof(NativeHeap));

    /// <summary>Hands the C heap's free pages back to the system; nothing where malloc has no such call (another C library, another system).</summary>
    public static void HandBackFreePages()
    {
        if (!tuning.on) return;
        if (!OperatingSystem.IsLinux())
        {
            tuning.DoesNothing("not Linux");
            return;
        }
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { tuning.DoesNothing($"the C library has no malloc_trim ({e.Message})"); }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
