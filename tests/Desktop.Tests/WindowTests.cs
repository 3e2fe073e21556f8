/*
 * Runs the program as a separate process and judges it from outside, by its exit code, its two
 * output streams, its log file and its screenshots. Tests that need a window go through Run or
 * RunWith, which skip where no X display can be had; the others call QuorvelProcess directly with
 * no display or an unreachable one. Frame numbers tie a test together: the script acts on some,
 * screenshots are taken on others, and the run ends on the last. GameLayout supplies the
 * rectangles in which the controls are looked for. xUnit builds a new instance for each case, so
 * each starts with a data directory of its own.
 */
using Quorvel.Scenes;

namespace Desktop.Tests;

/// <summary>Starts the real program in a window, plays a script and looks at the screenshots. Each start costs a second or two.</summary>
public sealed class WindowTests : WindowTest
{
    public WindowTests(XDisplay x) : base(x) { }

    [SkippableFact]
    public void A_fresh_menu_asks_for_consent_and_once_both_dialogs_are_agreed_shows_its_green_play_button()
    {
        // Frames 5 and 9 come before the first click, 15 lies between the two and 30 follows both,
        // so each screenshot catches one state of the menu. Moving a click means moving the frames
        // around it.
        var script = Script("""
            # agree to the data consent, then to the ads
            10 click Consent Agree Button
            20 click Ad Consent Agree Button
            """);
        var result = Run("--window", "1280x720", "--script", script,
            "--screenshot", $"5:{Shot(5)}", "--screenshot", $"9:{Shot(9)}", "--screenshot", $"15:{Shot(15)}", "--screenshot", $"30:{Shot(30)}",
            "--exit-after", "30");
        // The terminal shows warnings and errors only (the start-up time only when asked for); the log file keeps every line.
        Assert.Equal("", result.stdout);
        // Standard error may still carry warnings, so only INFO lines are ruled out here; the next
        // check finds such a line in the log file instead.
        Assert.DoesNotContain(" INFO ", result.stderr);
        Assert.Contains("INFO SceneManager: Scene 'Menu' loaded", log);

        using var menu = new GameLayout(MenuScene.Name);
        var consentCard = menu.Control("UIE_Consent Card");
        var adCard = menu.Control("UIE_AdConsent Card");
        var play = menu.Control("Play Button");

        var asked = Screen.Load(Shot(5));
        Assert.Equal((1280, 720), (asked.width, asked.height));
        AssertMostly(asked, consentCard, Ui.Paper, 0.6f, "the consent card");
        // The button lies in view behind the dialog, so its plain green must be all but absent
        // now; the same colour is required on frame 30, once both dialogs are gone.
        Assert.True(asked.Fraction(asked.Region(play), Screen.Bytes(Ui.Positive), 14) < 0.05f, "the play button should be dimmed behind the consent");
        var stillAsked = Screen.Load(Shot(9));
        Assert.Equal(0f, asked.Changed(stillAsked, asked.Region(consentCard, inset: 20))); // inside its rounded corners

        var ads = Screen.Load(Shot(15));
        AssertMostly(ads, adCard, Ui.Paper, 0.6f, "the ad consent card");
        // Both dialogs are paper-coloured, so the colour check alone could not tell the second
        // from the first. The title's area must also differ from the picture taken before the
        // click.
        Assert.True(stillAsked.Changed(ads, ads.Region(menu.Control("Consent Title")), 24) > 0.05f, "the consent title did not change after the click");

        var open = Screen.Load(Shot(30));
        AssertDrawn(open, play, Ui.Positive, "the play button");
        Assert.True(open.Fraction(open.Region(consentCard), Screen.Bytes(Ui.Paper), 6) < 0.1f, "a consent card is still up");
    }

    [SkippableFact]
    public void A_square_window_letterboxes_the_canvas_between_black_bars()
    {
        Run("--window", "1000x1000", "--screenshot", $"3:{Shot(3)}", "--exit-after", "3");

        var screen = Screen.Load(Shot(3));
        Assert.Equal((1000, 1000), (screen.width, screen.height));
        var (bx, by, bw, bh) = Letterbox.For(1000, 1000).canvasPixels;
        // The canvas keeps the full width and about 9/16 of it as height: 562 rows, starting at
        // row 219 and ending before row 781, which leaves 219 rows for the bar below as well.
        Assert.Equal((0, 219, 1000, 562), (bx, by, bw, bh));
        for (int y = 0; y < 1000; y++)
        {
            if (y >= by - 1 && y <= by + bh) continue; // the edge rows may be blended
            bool bar = y < by || y > by + bh;
            foreach (int px in new[] { 0, 500, 999 })
            {
                if (bar) Assert.True(screen.IsNear(px, y, (0, 0, 0), 0), $"({px}, {y}) should be a black bar but is {screen[px, y]}");
                else Assert.False(screen.IsNear(px, y, (0, 0, 0), 2), $"({px}, {y}) should be inside the canvas but is black");
            }
        }
        using var menu = new GameLayout(MenuScene.Name);
        // Nothing was clicked and the data directory is new, so the consent card is still up.
        // Finding it in its place shows that canvas points land correctly when the canvas is
        // shifted down by the upper bar.
        AssertDrawn(screen, menu.Control("UIE_Consent Card"), Ui.Paper, "the consent card", tolerance: 6);
    }

    [SkippableFact]
    public void A_switch_fades_the_old_scene_out_and_the_new_one_in_from_the_dark_then_draws_it_as_it_is()
    {
        // Play is clicked on frame 35; the menu is last drawn on frame 35 and the map from frame 36.
        const int menuFrame = 35, switchedFrame = 36, dimmedFrame = switchedFrame + (int)(SceneFade.OutSeconds * 60) / 2;
        // The frames follow SceneFade's lengths at 60 frames a second, so they move along when
        // those change. With a fade out of 0.5 s, say, the dimmed frame would be 36 + 15 = 51 and
        // the dark one 36 + 30 + 1 = 67. The extra frames, one here and three after the fade in,
        // step past the end of each phase.
        const int darkFrame = switchedFrame + (int)(SceneFade.OutSeconds * 60) + 1;
        const int fadedFrame = switchedFrame + (int)((SceneFade.OutSeconds + SceneFade.InSeconds) * 60) + 3, laterFrame = fadedFrame + 20;
        var script = Script("""
            10 click Consent Agree Button
            20 click Ad Consent Agree Button
            35 click Play Button
            """);
        // The run must last until the latest screenshot, so it exits on that very frame.
        Run(["--window", "1280x720", "--script", script,
            .. new[] { menuFrame, switchedFrame, dimmedFrame, darkFrame, fadedFrame, laterFrame }.SelectMany(f => new[] { "--screenshot", $"{f}:{Shot(f)}" }), "--exit-after", $"{laterFrame}"]);
        var menu = Screen.Load(Shot(menuFrame));
        var faded = Screen.Load(Shot(fadedFrame));
        // The later checks tell the menu's picture from the map's, which means something only if
        // the two differ widely; this makes sure of it first.
        Assert.True(faded.Changed(menu, faded.whole, 24) > 0.5f, "the map was not up yet");

        // The new scene's first frame still shows the menu's picture (its press animation a frame on), and a few frames on the same picture darker.
        // The picture is the one taken at the switch: a back-end answer that lands on the menu's last frame may
        // change a few rows of it from the frame before, so the dimming is judged against the switch's own frame.
        var switched = Screen.Load(Shot(switchedFrame));
        Assert.True(switched.Changed(menu, switched.whole, 8) < 0.1f, $"the first frame after the switch is not the menu's picture ({switched.Changed(menu, switched.whole, 8):F3} changed)");
        var dimmed = Screen.Load(Shot(dimmedFrame));
        // The dimming is measured, not assumed: a brightness falling from 120 to 60 gives 0.5. The
        // range leaves room for timing, and the measured factor is then used to compare the
        // pictures themselves.
        float light = dimmed.Brightness(dimmed.whole) / switched.Brightness(switched.whole);
        Assert.InRange(light, 0.3f, 0.8f);
        Assert.True(dimmed.DimmedFrom(switched, dimmed.whole, light, 10) > 0.95f, $"frame {dimmedFrame} is not the menu's picture dimmed to {light:F2}");
        // A dark enough frame could resemble many pictures, so the map dimmed by the same factor
        // must fail to match.
        Assert.True(dimmed.DimmedFrom(faded, dimmed.whole, light, 10) < 0.5f, $"frame {dimmedFrame} is the map dimmed, not the menu");

        // Then the map comes up from the dark.
        var dark = Screen.Load(Shot(darkFrame));
        Assert.True(dark.Brightness(dark.whole) < faded.Brightness(faded.whole) * 0.4f,
            $"the map at the end of the fade out ({dark.Brightness(dark.whole):F0}) is not dark beside the faded-in map ({faded.Brightness(faded.whole):F0})");
        // The menu is scaled to this frame's own brightness before the comparison, so what is
        // tested is the picture and not merely how dark it is.
        Assert.True(dark.DimmedFrom(menu, dark.whole, dark.Brightness(dark.whole) / menu.Brightness(menu.whole), 10) < 0.5f, "the menu's picture is still up");

        // Once faded in, the map is drawn as it is: nothing is left over it.
        Assert.Equal(0f, faded.Changed(Screen.Load(Shot(laterFrame)), faded.Region(new Engine.Rect(700, 40, 500, 120)), 8));
    }

    [Theory]
    [InlineData("--window", "12x")]
    [InlineData("--platform", "amiga")]
    [InlineData("--frobnicate")]
    public void A_wrong_setting_exits_with_code_2_in_one_line_that_names_it_and_tells_where_the_help_is(params string[] args)
    {
        // No display is passed, and the data directory must not exist afterwards: a wrong setting
        // has to be refused before either is needed.
        var result = QuorvelProcess.Run(null, timeout, ["--data-dir", dataDirectory, .. args]);
        Assert.Equal(2, result.exitCode);
        var line = Assert.Single(result.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // For an option with a bad value the line starts with the option's name, as in "Quorvel:
        // --window". The Replace changes only the --frobnicate case, whose message is worded
        // differently.
        Assert.StartsWith($"Quorvel: {args[0]}".Replace("Quorvel: --frobnicate", "Quorvel: Unknown option '--frobnicate'"), line);
        Assert.EndsWith(SettingsParser.HelpHint, line.TrimEnd());
        Assert.Equal("", result.stdout);
        Assert.False(Directory.Exists(dataDirectory));
    }

    [Fact]
    public void On_a_display_it_cannot_reach_the_game_says_so_instead_of_running_unseen_and_exits_1()
    {
        // Both variables are overridden so that the values of the session running the tests cannot
        // lead the program to another display than :4093.
        var result = QuorvelProcess.Run(":4093", new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = "", ["SDL_VIDEODRIVER"] = "" }, timeout,
            ["--data-dir", dataDirectory]);
        Assert.Equal(1, result.exitCode);
        Assert.Contains("ERROR Display: Quorvel cannot open a window: the X display :4093 cannot be reached", result.stderr);
        // Taking the lock here succeeds only if the ended program no longer holds it. The using
        // releases it at the end of the test, before Dispose deletes the directory.
        using var free = DataDirectoryLock.Take(dataDirectory);
        Assert.NotNull(free);
    }

    [SkippableFact]
    public void The_sound_library_keeps_the_terminal_quiet_where_there_is_no_sound_card()
    {
        // The machine's own sound drivers, not the null one the other tests use.
        var result = RunWith(new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "" }, dataDirectory, "--exit-after", "5");
        Assert.Equal("", result.stderr);
        var audio = log.Split('\n').Where(l => l.Contains("AudioOutput: ")).ToList();
        Assert.True(audio.Count <= 1, string.Join("\n", audio));
        // With a sound device directory the log may hold one audio line or none; without one,
        // exactly one line must say that there is no output.
        if (!Directory.Exists("/dev/snd")) Assert.Contains("INFO AudioOutput: No audio output", Assert.Single(audio));
    }

    [Fact]
    public void Without_a_display_the_game_says_it_cannot_open_a_window_exits_1_and_lets_go_of_its_data_directory()
    {
        var result = QuorvelProcess.Run(null, new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = "", ["SDL_VIDEODRIVER"] = "" }, timeout,
            ["--data-dir", dataDirectory]);
        Assert.Equal(1, result.exitCode);
        var line = Assert.Single(result.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the end of the line is compared, which leaves whatever the log puts before the
        // level free to vary.
        Assert.EndsWith("ERROR Display: Quorvel cannot open a window: neither DISPLAY nor WAYLAND_DISPLAY is set; start the game from a desktop session", line);
        using var free = DataDirectoryLock.Take(dataDirectory);
        Assert.NotNull(free);
    }

    [Theory]
    [InlineData("--font", "{notes}", "the font '{notes}' is not a TrueType or OpenType font file.")]
    [InlineData("--screenshot", "3:{notes}/shot.png", "--screenshot: '{notes}/shot.png' cannot be written: {notes} is a file, not a directory.")]
    public void A_file_setting_that_cannot_be_used_is_said_in_one_line_before_anything_starts(string option, string value, string message)
    {
        // Attribute arguments must be constants, but this path is known only at run time, so
        // {notes} stands for it in both the value and the message. The one text file serves both
        // cases: as a font that is none, and as a parent directory that is a file.
        var notes = Path.Combine(dir, "notes.txt");
        File.WriteAllText(notes, "not a font");
        var result = QuorvelProcess.Run(null, timeout, "--data-dir", dataDirectory, option, value.Replace("{notes}", notes));
        Assert.Equal(2, result.exitCode);
        // The whole of standard error is compared, apart from trailing white space, so any further
        // line would fail the test.
        Assert.Equal($"Quorvel: {message.Replace("{notes}", notes)} {SettingsParser.HelpHint}", result.stderr.TrimEnd());
        Assert.False(Directory.Exists(dataDirectory));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--version")]
    public void Help_and_version_print_on_standard_output_and_exit_0(string option)
    {
        var result = QuorvelProcess.Run(null, timeout, "--data-dir", dataDirectory, option);
        Assert.Equal(0, result.exitCode);
        Assert.Equal("", result.stderr);
        // The version needs three numeric parts and may carry a suffix without spaces, so both
        // "Quorvel 1.2.3" and "Quorvel 1.2.3-beta" match.
        if (option == "--version") Assert.Matches(@"^Quorvel \d+\.\d+\.\d+\S*\r?\n$", result.stdout);
        else Assert.StartsWith("Usage: Quorvel [options]", result.stdout);
        Assert.False(Directory.Exists(dataDirectory));
    }

    [SkippableFact]
    public void A_level_plays_its_countdown_cues_through_the_null_audio_output_without_errors()
    {
        // The countdown ticks from the level's start; 300 frames see it through to "go" and into play.
        var result = Run("--scene", "Location1", "--verbose", "--screenshot", $"300:{Shot(300)}", "--exit-after", "300");
        Assert.Contains("INFO SceneManager: Scene 'Location1' loaded", result.stderr); // --verbose brings every line to the terminal

        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("Scene 'Location1' loaded"));
        Assert.DoesNotContain(lines, l => l.Contains(" ERROR "));
        // Warnings about other things are let through; only those that mention audio or a clip
        // fail the test.
        Assert.DoesNotContain(lines, l => l.Contains(" WARNING ") && (l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("Clip '")));
        // Under --verbose this stream carries INFO lines too, so the check is stricter than the
        // one above: the word may not appear at any level.
        Assert.DoesNotContain("audio", result.stderr, StringComparison.OrdinalIgnoreCase);

        using var level = new GameLayout("Location1");
        // The share is a little under the default 0.5, so slightly less of the button has to show
        // its plain colour.
        AssertDrawn(Screen.Load(Shot(300)), level.Control("Pause Button"), Ui.Neutral, "the pause button", share: 0.45f);
    }
}
