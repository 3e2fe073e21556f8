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

    static bool Set(string? value) => !string.IsNullOrEmpty(value);

    public static string CannotOpenWindow(string reason) => $"Quorvel cannot open a window: {reason}";
}
