namespace Desktop;

/// <summary>The SDL library MonoGame ships and has loaded, for the few calls MonoGame does not offer.</summary>
static class SdlLibrary
{
    // Each lookup below is made at its first use, by a class of its own (set up at its first use),
    // not by a Lazy: a generic that would be compiled then, on the frame thread at the first frame.
    static class Library
    {
        public static readonly IntPtr handle = ShippedLibrary.Load("SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2-2.0.so.0");
    }

    /// <summary>The address of SDL's function <paramref name="name"/>, or null where SDL or the function cannot be found.</summary>
    public static IntPtr? Export(string name) => ShippedLibrary.Export(Library.handle, name);

    const uint WindowMinimised = 0x40; // SDL_WINDOW_MINIMIZED

    static class WindowFlags
    {
        public static readonly IntPtr? function = Export("SDL_GetWindowFlags");
    }

    /// <summary>Whether the SDL window is minimised; false where SDL cannot tell.</summary>
    public static unsafe bool IsMinimised(IntPtr window) =>
        window != IntPtr.Zero && WindowFlags.function is IntPtr flags &&
        (((delegate* unmanaged[Cdecl]<IntPtr, uint>)flags)(window) & WindowMinimised) != 0;
}
