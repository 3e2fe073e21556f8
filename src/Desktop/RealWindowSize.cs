using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// The size the window really has on screen. SDL (and so MonoGame) records the size it asked for:
/// an X server without a window manager refuses full screen and keeps the window as it was, and
/// SDL still reports the display's size. On X11 this asks the X server itself; elsewhere SDL's own
/// size is the real one.
/// </summary>
static class RealWindowSize
{
    const int SysWmX11 = 2; // SDL_SYSWM_X11

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void GetVersion(IntPtr version);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int GetWindowWMInfo(IntPtr window, IntPtr info);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int GetWindowAttributes(IntPtr display, IntPtr window, IntPtr attributes);

    // Loaded at the first question (a class of its own is set up at its first use).
    static class X11
    {
        public static readonly IntPtr library = NativeLibrary.TryLoad("libX11.so.6", out var lib) ? lib : IntPtr.Zero;
    }

    /// <summary>The window's size in pixels from the X server, or null where that cannot be asked (not X11).</summary>
    public static (int width, int height)? Of(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero || !OperatingSystem.IsLinux() ||
            SdlLibrary.Export("SDL_GetVersion") is not IntPtr getVersion ||
            SdlLibrary.Export("SDL_GetWindowWMInfo") is not IntPtr getInfo ||
            X11.library == IntPtr.Zero || !NativeLibrary.TryGetExport(X11.library, "XGetWindowAttributes", out var getAttributes)) return null;

        // SDL_SysWMinfo: the version (3 bytes), the subsystem (an int at 4), then a union at 8 that
        // for X11 holds the Display* and the Window (an unsigned long at 16). XWindowAttributes
        // begins with int x, y, width, height.
        var info = Marshal.AllocHGlobal(256);
        var attributes = Marshal.AllocHGlobal(512);
        try
        {
            Marshal.Copy(new byte[256], 0, info, 256);
            Marshal.GetDelegateForFunctionPointer<GetVersion>(getVersion)(info); // SDL fills in only for a caller that names its version
            if (Marshal.GetDelegateForFunctionPointer<GetWindowWMInfo>(getInfo)(sdlWindow, info) == 0) return null; // SDL_FALSE
            if (Marshal.ReadInt32(info, 4) != SysWmX11) return null;
            var display = Marshal.ReadIntPtr(info, 8);
            var window = Marshal.ReadIntPtr(info, 16);
            if (Marshal.GetDelegateForFunctionPointer<GetWindowAttributes>(getAttributes)(display, window, attributes) == 0) return null;
            return (Marshal.ReadInt32(attributes, 8), Marshal.ReadInt32(attributes, 12));
        }
        finally
        {
            Marshal.FreeHGlobal(info);
            Marshal.FreeHGlobal(attributes);
        }
    }
}
