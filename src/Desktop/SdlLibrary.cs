using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>The SDL library MonoGame ships and has loaded, for the few calls MonoGame does not offer.</summary>
static class SdlLibrary
{
    static readonly Lazy<IntPtr> handle = new(Load);

    /// <summary>The address of SDL's function <paramref name="name"/>, or null where SDL or the function cannot be found.</summary>
    public static IntPtr? Export(string name) =>
        handle.Value != IntPtr.Zero && NativeLibrary.TryGetExport(handle.Value, name, out var address) ? address : null;

    const uint WindowMinimised = 0x40; // SDL_WINDOW_MINIMIZED
    static readonly Lazy<IntPtr?> getWindowFlags = new(() => Export("SDL_GetWindowFlags"));

    /// <summary>Whether the SDL window is minimised; false where SDL cannot tell.</summary>
    public static unsafe bool IsMinimised(IntPtr window) =>
        window != IntPtr.Zero && getWindowFlags.Value is IntPtr flags &&
        (((delegate* unmanaged[Cdecl]<IntPtr, uint>)flags)(window) & WindowMinimised) != 0;

    static IntPtr Load()
    {
        foreach (var path in CandidatePaths())
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var library)) return library;
        return IntPtr.Zero;
    }

    // Where MonoGame loads SDL from: the runtime's native folder, or beside the program once published.
    static IEnumerable<string> CandidatePaths()
    {
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string rid = OperatingSystem.IsWindows() ? $"win-{arch}" : OperatingSystem.IsMacOS() ? "osx" : $"linux-{arch}";
        yield return Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file);
        yield return Path.Combine(AppContext.BaseDirectory, file);
    }
}
