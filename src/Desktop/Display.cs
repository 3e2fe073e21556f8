using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>Whether this session has a desktop to open the window on.</summary>
public static class Display
{
    /// <summary>
    /// Why no window can be opened, or null. On Linux and the BSDs a window needs an X server
    /// (DISPLAY) or a Wayland compositor (WAYLAND_DISPLAY); without either SDL would fall back to a
    /// window nobody sees and the game would run on unseen. A driver named in SDL_VIDEODRIVER is taken as asked for.
    /// </summary>
    public static string? Missing(Func<string, string?> variable, bool unixDesktop)
    {
        if (!unixDesktop || Set(variable("SDL_VIDEODRIVER")) || Set(variable("DISPLAY")) || Set(variable("WAYLAND_DISPLAY"))) return null;
        return "neither DISPLAY nor WAYLAND_DISPLAY is set; start the game from a desktop session";
    }

    public static string? Missing() => Missing(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());

    /// <summary>
    /// Why the window SDL made is one nobody sees, or null. Where it cannot reach the display it was
    /// given, SDL falls back to its offscreen or dummy video driver, unless SDL_VIDEODRIVER asked for one.
    /// </summary>
    public static string? Unseen(string? videoDriver, Func<string, string?> variable)
    {
        if (Set(variable("SDL_VIDEODRIVER")) || videoDriver is not ("offscreen" or "dummy")) return null;
        return variable("DISPLAY") is { Length: > 0 } x ? $"the X display {x} cannot be reached"
            : $"the Wayland display {variable("WAYLAND_DISPLAY")} cannot be reached";
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetCurrentVideoDriver();

    /// <summary>The video driver SDL runs the window on ("x11", "wayland", "windows", "cocoa", …), or null where SDL cannot be asked.</summary>
    public static string? VideoDriver() =>
        SdlLibrary.Export("SDL_GetCurrentVideoDriver") is IntPtr get
            ? Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<GetCurrentVideoDriver>(get)())
            : null;

    static bool Set(string? value) => !string.IsNullOrEmpty(value);

    public static string CannotOpenWindow(string reason) => $"Quorvel cannot open a window: {reason}";
}
