using Engine;
using Quorvel.Scenes;

namespace Desktop.Tests;

/// <summary>
/// Full screen under whatever the system grants. The test display has no window manager, so a full
/// screen is refused and the window keeps a size of its own: drawing must follow that window, the
/// whole canvas letterboxed into it, never a layout for the display's size cropped by the window.
/// </summary>
public sealed class FullScreenTests : WindowTest
{
    public FullScreenTests(XDisplay x) : base(x) { }

    [SkippableTheory]
    [InlineData("starting full screen", "", 20)]
    [InlineData("F11 in a window", "5 fullscreen", 20)]
    [InlineData("F11 twice, back to the window", "5 fullscreen\n15 fullscreen", 30)]
    public void The_whole_menu_is_drawn_into_the_window_the_system_really_gives(string what, string script, int frame)
    {
        // The case's label also picks the start arguments: one beginning with "starting" opens
        // full screen at once, the others open a window and leave the toggling to the script.
        // Rewording a label can therefore change what is tested.
        string[] start = what.StartsWith("starting") ? ["--fullscreen"] : ["--window", "1280x720"];
        // The screenshot falls on the last frame, 15 frames after the last toggle in the scripted
        // cases (5 to 20, 15 to 30), so the window has time to change size.
        Run([.. start, "--script", Script(script), "--screenshot", $"{frame}:{Shot(frame)}", "--exit-after", $"{frame}"]);

        var screen = Screen.Load(Shot(frame));
        using var menu = new GameLayout(MenuScene.Name);
        AssertMostly(screen, menu.Control("UIE_Consent Card"), Ui.Paper, 0.6f, $"{what}: the consent card");
        AssertDrawn(screen, menu.Control("Consent Agree Button"), Ui.Positive, $"{what}: the agree button", share: 0.45f);
        // Each corner of the canvas shows the menu (dimmed behind the dialog), not the black of an undrawn window.
        foreach (var corner in new[] { new Rect(10, 10, 100, 100), new Rect(1810, 10, 100, 100), new Rect(10, 970, 100, 100), new Rect(1810, 970, 100, 100) })
            Assert.True(screen.Brightness(screen.Region(corner)) > 8, $"{what}: the canvas corner at {corner} is black in a {screen.width}x{screen.height} window");
        // Only this case has a known final size, because the second toggle returns to the window
        // asked for at the start. In the other cases the size is the system's choice.
        if (what.StartsWith("F11 twice")) Assert.Equal((1280, 720), (screen.width, screen.height));
    }

    [SkippableFact]
    public void A_click_in_a_refused_full_screen_lands_on_the_control_drawn_under_it()
    {
        Skip.If(FindXdotool() == null, "xdotool is not installed (apt-get install xdotool; .ci/run does)");
        using var game = Start("--fullscreen", "--startup-time");
        WaitUntil(() => game.stdout.Contains("first-frame-ms"), "the first frame");
        string window = Xdotool(display!, "search", "--name", "^Quorvel$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        var geometry = Xdotool(display!, "getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1]));

        // Where the agree button is drawn in the window the system really gave.
        using var menu = new GameLayout(MenuScene.Name);
        var at = Letterbox.For(geometry["WIDTH"], geometry["HEIGHT"]).CanvasToScreen(menu.Control("Consent Agree Button").center);
        Xdotool(display!, "mousemove", "--window", window, $"{(int)at.X}", $"{(int)at.Y}", "click", "1");

        var prefs = Path.Combine(dataDirectory, "preferences.json");
        WaitUntil(() => File.Exists(prefs) && File.ReadAllText(prefs).Contains("CONSENTTAKEN"), "the click to reach the agree button");
        game.Signal(15);
        Assert.Equal(0, game.WaitForExit(timeout)?.exitCode);
    }

    [SkippableFact]
    public void Under_a_window_manager_that_grants_full_screen_F11_fills_the_screen_and_a_second_F11_gives_the_window_back()
    {
        UnderAWindowManager(display =>
        {
            const int full = 70, back = 140;
            var result = QuorvelProcess.Run(display, timeout, "--data-dir", dataDirectory, "--window", "1280x720",
                "--script", Script("10 fullscreen\n80 fullscreen"), "--screenshot", $"{full}:{Shot(full)}", "--screenshot", $"{back}:{Shot(back)}", "--exit-after", $"{back}");
            Assert.True(result.exitCode == 0, result.stderr);

            using var menu = new GameLayout(MenuScene.Name);
            foreach (var (frame, size) in new[] { (full, (1920, 1080)), (back, (1280, 720)) })
            {
                var shot = Screen.Load(Shot(frame));
                Assert.Equal(size, (shot.width, shot.height));
                AssertMostly(shot, menu.Control("UIE_Consent Card"), Ui.Paper, 0.6f, $"the consent card at {size}");
            }
        });
    }

    [SkippableFact]
    public void Going_full_screen_while_the_old_scene_fades_out_drops_its_picture_and_the_new_scene_comes_up_whole()
    {
        UnderAWindowManager(display =>
        {
            // Play is clicked on frame 35 and the map is drawn from frame 36, under the menu's fading picture.
            const int darkFrame = 38, fadedFrame = 36 + (int)((SceneFade.OutSeconds + SceneFade.InSeconds) * 60) + 3;
            var result = QuorvelProcess.Run(display, timeout, "--data-dir", dataDirectory, "--window", "1280x720",
                "--script", Script("10 click Consent Agree Button\n20 click Ad Consent Agree Button\n35 click Play Button\n37 fullscreen"),
                "--screenshot", $"{darkFrame}:{Shot(darkFrame)}", "--screenshot", $"{fadedFrame}:{Shot(fadedFrame)}", "--exit-after", $"{fadedFrame}");
            Assert.True(result.exitCode == 0, result.stderr);

            var dark = Screen.Load(Shot(darkFrame));
            Assert.Equal((1920, 1080), (dark.width, dark.height));
            Assert.True(dark.Brightness(dark.whole) < 2, $"the menu's 1280x720 picture is still laid over the 1920x1080 window ({dark.Brightness(dark.whole):F0})");
            var faded = Screen.Load(Shot(fadedFrame));
            Assert.Equal((1920, 1080), (faded.width, faded.height));
            Assert.True(faded.Brightness(faded.whole) > 100, $"the map did not come up ({faded.Brightness(faded.whole):F0})");
        });
    }
}
