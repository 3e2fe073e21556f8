using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>Puts one of the game's pictures on the window as its icon (taskbar, title bar, window switcher).</summary>
static class WindowIcon
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr CreateSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint rMask, uint gMask, uint bMask, uint aMask);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void SetIcon(IntPtr window, IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void FreeSurface(IntPtr surface);

    /// <summary>Returns false where SDL cannot be reached; the window keeps its default icon then.</summary>
    public static bool Set(IntPtr sdlWindow, Engine.Image image)
    {
        if (sdlWindow == IntPtr.Zero ||
            SdlLibrary.Export("SDL_CreateRGBSurfaceFrom") is not IntPtr create ||
            SdlLibrary.Export("SDL_SetWindowIcon") is not IntPtr set ||
            SdlLibrary.Export("SDL_FreeSurface") is not IntPtr free) return false;
        var pinned = GCHandle.Alloc(image.rgba, GCHandleType.Pinned);
        try
        {
            // Bytes R, G, B, A in memory: the masks of a little-endian 32-bit pixel.
            var surface = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFrom>(create)(
                pinned.AddrOfPinnedObject(), image.width, image.height, 32, image.width * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero) return false;
            Marshal.GetDelegateForFunctionPointer<SetIcon>(set)(sdlWindow, surface); // SDL keeps its own copy
            Marshal.GetDelegateForFunctionPointer<FreeSurface>(free)(surface);
            return true;
        }
        finally
        {
            pinned.Free();
        }
    }
}
