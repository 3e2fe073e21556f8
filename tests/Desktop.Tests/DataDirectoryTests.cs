/*
 * Starts the program as a separate process with its data directory in some awkward state, then
 * judges it from outside by exit code, output, log, screenshots and the files left behind. Most of
 * the set-up has to be on disk before the process starts, since the program looks at its
 * directories while starting. The test of the default places passes no --data-dir and steers the
 * program through environment variables instead.
 */
using Engine.Testing;
using Quorvel.Scenes;

namespace Desktop.Tests;

/// <summary>The program with a data directory that holds a bad file, cannot be written to, or cannot be made.</summary>
public sealed class DataDirectoryTests : WindowTest
{
    public DataDirectoryTests(XDisplay x) : base(x) { }

    [SkippableFact]
    public void A_settings_file_that_cannot_be_used_is_logged_and_kept_aside_and_the_game_runs_on_its_defaults()
    {
        Directory.CreateDirectory(dataDirectory);
        // The closing brace is missing. The text asks for 640x480, so the 1280x720 screenshot
        // below shows that nothing was taken from the readable part.
        var settingsFile = Path.Combine(dataDirectory, "settings.json");
        // Cut short: not JSON at all (a wrong value alone would be skipped and the rest applied).
        const string bad = """{ "window": "640x480", "seed": 3""";
        File.WriteAllText(settingsFile, bad);

        var result = Run("--startup-time", "--screenshot", $"3:{Shot(3)}", "--exit-after", "3");

        Assert.Matches(@"(?m)^first-frame-ms \d+$", result.stdout);
        Assert.Equal((1280, 720), (Screen.Load(Shot(3)).width, Screen.Load(Shot(3)).height));
        Assert.False(File.Exists(settingsFile));
        // The player's text must survive unchanged under the new name, so that it can still be
        // mended by hand.
        var aside = Assert.Single(Directory.GetFiles(dataDirectory, "settings.json.damaged-*"));
        Assert.Equal(bad, File.ReadAllText(aside));
        // One error line has to name both the bad file and the copy set aside, and the same line
        // must reach standard error.
        var line = Assert.Single(log.Split('\n'), l => l.Contains(" ERROR "));
        Assert.Contains($"{settingsFile} is not valid JSON", line);
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Contains(line.Trim(), result.stderr);
    }

    [SkippableFact]
    public void A_data_directory_that_cannot_be_written_to_is_said_once_in_the_log_and_on_the_menu()
    {
        // Stays in force until the test ends. Where a directory cannot be made read-only,
        // unavailable holds the reason and the test is skipped.
        using var readOnly = new ReadOnlyDirectory(dataDirectory);
        Skip.If(readOnly.unavailable != null, readOnly.unavailable);
        // Both consent dialogs are closed well before frame 40, so they do not cover the banner in
        // the screenshot.
        var script = Script("""
            10 click Consent Agree Button
            20 click Ad Consent Agree Button
            """);
        var result = Run("--startup-time", "--window", "1280x720", "--script", script, "--screenshot", $"40:{Shot(40)}", "--exit-after", "40");

        Assert.Matches(@"(?m)^first-frame-ms \d+$", result.stdout);
        var said = Assert.Single(result.stderr.Split('\n'), l => l.Contains("cannot be written to"));
        Assert.Contains($"The data directory {dataDirectory} cannot be written to (permission denied)", said);
        // Not even a log file was made, which is why the message is looked for on standard error.
        Assert.Empty(Directory.GetFileSystemEntries(dataDirectory));
        // The banner's expected place comes from a menu laid out over a read-only directory of its
        // own, the same condition the game ran under.
        using (new ReadOnlyDirectory(Path.Combine(dir, "layout")))
        using (var readOnlyMenu = new GameLayout(MenuScene.Name, Path.Combine(dir, "layout")))
            AssertDrawn(Screen.Load(Shot(40)), readOnlyMenu.Control("Not Saving Banner"), Ui.Negative, "the banner that nothing is saved", share: 0.4f);
    }

    [SkippableFact]
    public void Without_data_dir_the_files_go_to_the_XDG_places_and_an_earlier_builds_folder_is_moved_from()
    {
        Skip.If(display == null, "no test display");
        var home = Path.Combine(dir, "home");
        var older = Path.Combine(home, ".local", "share", "quorvel");
        Directory.CreateDirectory(older);
        File.WriteAllText(Path.Combine(older, "settings.json"), """{ "window": "640x480" }""");
        File.WriteAllText(Path.Combine(older, "game.log"), "an earlier session\n");
        // Empty values override whatever the testing machine has set, so the defaults below HOME
        // apply.
        var environment = new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = "", ["XDG_STATE_HOME"] = "", ["XDG_DATA_HOME"] = "" };

        var result = QuorvelProcess.Run(display, environment, timeout, ["--screenshot", $"3:{Shot(3)}", "--exit-after", "3"]);

        Assert.True(result.exitCode == 0, result.stderr);
        Assert.Equal((640, 480), (Screen.Load(Shot(3)).width, Screen.Load(Shot(3)).height)); // settings.json read from its new place
        string config = Path.Combine(home, ".config", "quorvel"), state = Path.Combine(home, ".local", "state", "quorvel");
        Assert.Equal(["settings.json"], Directory.GetFiles(config).Select(Path.GetFileName));
        // The earlier log was moved first and then became game.1.log when this run began its own
        // game.log.
        Assert.Equal("an earlier session\n", File.ReadAllText(Path.Combine(state, "game.1.log")));
        var log = File.ReadAllText(Path.Combine(state, "game.log"));
        Assert.Contains($"Moved to the system's place: {Path.Combine(older, "settings.json")} → {Path.Combine(config, "settings.json")}", log);
        // The older folder is also the default place for progress and the database, so this run
        // creates those two files there. Only the settings and the log have to leave it.
        Assert.True(File.Exists(Path.Combine(older, "preferences.json")));
        Assert.True(File.Exists(Path.Combine(older, "backend.db")));
        Assert.False(File.Exists(Path.Combine(older, "game.log")));
    }

    /// <summary>
    /// {file} stands for a path known only once the test runs, as attribute arguments must be
    /// constants. It is replaced in both the path and the expected reason.
    /// </summary>
    [Theory]
    [InlineData("/proc/quorvel-test", "/proc does not take new directories")]
    [InlineData("{file}/data", "{file} is a file, not a directory")]
    public void A_data_directory_that_cannot_be_made_is_named_with_the_reason_and_the_program_exits_2(string path, string reason)
    {
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        path = path.Replace("{file}", file);
        // No display is passed: the program has to give up before it needs a window.
        var result = QuorvelProcess.Run(null, timeout, "--data-dir", path);
        Assert.Equal(2, result.exitCode);
        Assert.Contains($"The data directory {path} cannot be created: {reason.Replace("{file}", file)}.", result.stderr);
        // This is how .NET's own message for a missing path begins; the player should get the
        // reason worked out by the program instead.
        Assert.DoesNotContain("Could not find", result.stderr);
        Assert.DoesNotContain("first-frame-ms", result.stdout);
    }
}
