namespace Desktop.Tests;

public sealed class DisplayTests
{
    [Theory]
    [InlineData(true, null, null, null, false)]
    [InlineData(true, "", "", "", false)]
    [InlineData(true, ":0", null, null, true)]
    [InlineData(true, null, "wayland-0", null, true)]
    [InlineData(true, null, null, "offscreen", true)]
    [InlineData(false, null, null, null, true)] // Windows and macOS always have their window system
    public void A_window_needs_an_X_server_or_a_Wayland_compositor_on_a_Unix_desktop(bool unix, string? display, string? wayland, string? driver, bool window)
    {
        var variables = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        var missing = Display.Missing(name => variables.GetValueOrDefault(name), unix);
        if (window) Assert.Null(missing);
        else Assert.Equal("neither DISPLAY nor WAYLAND_DISPLAY is set; start the game from a desktop session", missing);
    }

    [Theory]
    [InlineData("x11", ":0", null, null, null)]
    [InlineData("offscreen", ":7", null, null, "the X display :7 cannot be reached")]
    [InlineData("dummy", null, "wayland-1", null, "the Wayland display wayland-1 cannot be reached")]
    [InlineData("offscreen", ":7", null, "offscreen", null)] // asked for
    [InlineData(null, null, null, null, null)] // SDL could not be asked
    public void A_window_on_SDLs_offscreen_driver_is_one_nobody_sees(string? driver, string? display, string? wayland, string? asked, string? unseen)
    {
        var variables = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = asked };
        Assert.Equal(unseen, Display.Unseen(driver, name => variables.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("/Applications/Quorvel.app/Contents/MacOS/Quorvel", true)]
    [InlineData("/Users/ada/Downloads/quorvel/Quorvel", false)]
    [InlineData("/Users/ada/Quorvel.app.old/Quorvel", false)]
    public void A_program_in_an_app_bundle_is_one_Finder_started_without_a_terminal(string path, bool bundled) =>
        Assert.Equal(bundled, FailureNotice.InAppBundle(path));
}
