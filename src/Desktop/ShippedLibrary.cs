using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>A native library MonoGame ships and loads, loaded from where MonoGame finds it, for the few calls MonoGame does not offer.</summary>
static class ShippedLibrary
{
    /// <summary>The library's handle, or zero where it cannot be loaded.</summary>
    public static IntPtr Load(string windows, string mac, string linux)
    {
        string file = OperatingSystem.IsWindows() ? windows : OperatingSystem.IsMacOS() ? mac : linux;
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string rid = OperatingSystem.IsWindows() ? $"win-{arch}" : OperatingSystem.IsMacOS() ? "osx" : $"linux-{arch}";
        // The runtime's native folder, or beside the program once published.
        foreach (var path in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file), Path.Combine(AppContext.BaseDirectory, file) })
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var library)) return library;
        return IntPtr.Zero;
    }

    /// <summary>The address of the function <paramref name="name"/> of <paramref name="library"/>, or null.</summary>
    public static IntPtr? Export(IntPtr library, string name) =>
        library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var address) ? address : null;
}
