/*
 * Checks how command line, settings file and environment variables are merged into one
 * DesktopSettings, and which message a wrong input gives. Parse hands the parser an environment
 * backed by two dictionaries, so a test first puts its settings, font or script file into the
 * files dictionary, then parses and compares the result. Wrong arguments surface as a
 * SettingsException, while a wrong settings file is only reported in the result. xUnit makes a new
 * instance for each test case, so entries added by one are not seen by another. The README test is
 * the exception that reads a real file from the source tree.
 */
using Engine;

namespace Desktop.Tests;

public class SettingsParserTests
{
    /// <summary>
    /// HOME is the only variable set, so the default folders expected below are the ones derived
    /// from it, such as /home/ada/.local/share/quorvel.
    /// </summary>
    readonly Dictionary<string, string> variables = new() { ["HOME"] = "/home/ada" };
    /// <summary>
    /// Maps a path to the file's text. The key must equal the path the parser asks for character by
    /// character, and an entry with empty text still counts as an existing file.
    /// </summary>
    readonly Dictionary<string, string> files = new();

    /// <summary>
    /// An absent variable or file comes back as null instead of throwing, which is how the parser
    /// sees a machine without a settings file.
    /// </summary>
    SettingsEnvironment Env(bool windows = false) => new(
        name => variables.GetValueOrDefault(name),
        windows,
        files.ContainsKey,
        path => files.GetValueOrDefault(path));

    /// <summary>
    /// The environment is built anew at each call but reads the shared dictionaries, so a file must
    /// be added before the call that should find it.
    /// </summary>
    DesktopSettings Parse(params string[] args) => SettingsParser.Parse(args, Env());

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var s = Parse();
        Assert.Equal("/home/ada/.local/share/quorvel", s.dataDirectory);
        Assert.Equal((1280, 720), (s.windowWidth, s.windowHeight));
        Assert.Equal(RunningPlatform.Desktop, s.platform);
        Assert.True(s.vsync);
        Assert.False(s.fullscreen);
        Assert.False(s.lockstep);
        Assert.False(s.verbose);
        Assert.Null(s.seed);
        Assert.Null(s.backendUrl);
        Assert.Empty(s.screenshots);
    }

    [Fact]
    public void Screenshots_come_in_the_order_of_their_frames_and_as_given_within_one_frame()
    {
        // Two requests share frame 45, with b.png given before c.png. Sorting by frame must
        // therefore be stable: an unstable sort could swap them and still have the frames in
        // order.
        var s = Parse("--screenshot", "45:b.png", "--screenshot", "30:a.png", "--screenshot", "45:c.png", "--screenshot", "1:first.png");
        Assert.Equal(new[] { new ScreenshotRequest(1, "first.png"), new ScreenshotRequest(30, "a.png"), new ScreenshotRequest(45, "b.png"), new ScreenshotRequest(45, "c.png") },
            s.screenshots);
    }

    [Fact]
    public void Every_option_is_read_in_both_forms()
    {
        // The font and the script must exist or parsing is refused. The data directory and the
        // output paths are not in the dictionary and are accepted all the same.
        files["/tmp/f.ttf"] = "";
        files["/tmp/s.txt"] = "";
        // Values come both as the next argument and after an equals sign. The screenshot value is
        // split at its first colon only, so 45:C:\shots\b.png keeps the colon of its drive letter,
        // and -7 after the equals sign is read as a value, not as an option.
        var s = Parse("--data-dir", "/tmp/d", "--backend-url=http://127.0.0.1:5000", "--platform", "iPhone", "--window", "800x600",
            "--fullscreen", "--seed=-7", "--scene", "Menu", "--font", "/tmp/f.ttf", "--no-vsync", "--script", "/tmp/s.txt",
            "--screenshot", "30:/tmp/a.png", "--screenshot=45:C:\\shots\\b.png", "--exit-after", "50", "--frame-stats", "/tmp/frames.txt", "--verbose", "--startup-time");
        Assert.Equal("/tmp/d", s.dataDirectory);
        Assert.Equal("http://127.0.0.1:5000", s.backendUrl);
        Assert.Equal(RunningPlatform.IPhone, s.platform);
        Assert.Equal((800, 600), (s.windowWidth, s.windowHeight));
        Assert.True(s.fullscreen);
        Assert.Equal(-7, s.seed);
        Assert.Equal("Menu", s.scene);
        Assert.Equal("/tmp/f.ttf", s.fontPath);
        Assert.False(s.vsync);
        Assert.Equal("/tmp/s.txt", s.scriptPath);
        Assert.Equal(new[] { new ScreenshotRequest(30, "/tmp/a.png"), new ScreenshotRequest(45, "C:\\shots\\b.png") }, s.screenshots);
        Assert.Equal(50, s.exitAfterFrame);
        Assert.Equal("/tmp/frames.txt", s.frameStatsPath);
        Assert.True(s.verbose);
        Assert.True(s.printStartupTime);
        // Lockstep is derived rather than asked for by name here; a screenshot request is enough
        // to turn it on.
        Assert.True(s.lockstep);
        Assert.False(Parse().printStartupTime); // a player's terminal stays quiet
    }

    [Fact]
    public void Settings_file_in_the_data_directory_fills_in_and_the_command_line_wins()
    {
        files["/tmp/d/settings.json"] = """
            { "window": "1600x900", "platform": "android", "seed": 3, "vsync": false, "scene": "Level",
              // comments and trailing commas are fine
              "backendUrl": "https://example.org/api", }
            """;
        // Seed and scene stand in both places, so 9 must beat the file's 3 and Menu its Level.
        // Window, platform, vsync and back-end address come from the file alone.
        var s = Parse("--data-dir", "/tmp/d", "--seed", "9", "--scene", "Menu");
        Assert.Equal((1600, 900), (s.windowWidth, s.windowHeight));
        Assert.Equal(RunningPlatform.Android, s.platform);
        Assert.Equal(9, s.seed);
        Assert.Equal("Menu", s.scene);
        Assert.False(s.vsync);
        Assert.Equal("https://example.org/api", s.backendUrl);
    }

    /// <summary>
    /// The day is optional, so the parser has to decide whether the next argument belongs to
    /// --daily. In "--daily --verbose" it does not: the day stays null and --verbose is still read
    /// as an option.
    /// </summary>
    [Theory]
    [InlineData(false, null, "--verbose")]
    [InlineData(true, null, "--daily")]
    [InlineData(true, null, "--daily", "--verbose")]
    [InlineData(true, "2027-01-04", "--daily", "2027-01-04", "--verbose")]
    [InlineData(true, "2027-01-04", "--daily=2027-01-04")]
    public void Daily_takes_an_optional_day(bool daily, string? day, params string[] args)
    {
        var s = Parse(args);
        Assert.Equal(daily, s.daily);
        Assert.Equal(day, s.dailyDate?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        // Reads as "if --verbose was given, it took effect", which fails if --daily swallowed it
        // as its day.
        Assert.True(s.verbose || !args.Contains("--verbose"));
    }

    [Theory]
    [InlineData("Unknown option '--frobnicate'", "--frobnicate")]
    [InlineData("Unexpected argument 'extra'", "extra")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--window: expected WIDTHxHEIGHT", "--window", "12x")]
    [InlineData("--window: 100x100 is out of range", "--window", "100x100")]
    [InlineData("--platform: expected desktop, android or iphone", "--platform", "amiga")]
    [InlineData("--backend-url: expected an http or https URL", "--backend-url", "ftp://x")]
    [InlineData("--screenshot: expected FRAME:PATH", "--screenshot", "shot.png")]
    [InlineData("--screenshot: expected a frame number from 1", "--screenshot", "0:a.png")]
    [InlineData("--exit-after: expected a frame number from 1", "--exit-after", "-3")]
    [InlineData("--font: file '/nope.ttf' does not exist", "--font", "/nope.ttf")]
    [InlineData("--fullscreen takes no value", "--fullscreen=yes")]
    [InlineData("--replay: file 'none.rec' does not exist", "--replay", "none.rec")]
    [InlineData("--record and --replay cannot be used together", "--record", "a.rec", "--replay", "/tmp/s.txt")]
    [InlineData("--script and --replay cannot be used together", "--script", "/tmp/s.txt", "--replay", "/tmp/s.txt")]
    [InlineData("--daily: '2027-13-01' is not a day written as YYYY-MM-DD", "--daily", "2027-13-01")]
    public void Wrong_settings_are_refused_with_a_clear_message(string message, params string[] args)
    {
        // This file exists so that the cases pairing --replay with --record or --script get past
        // the existence check and reach the rule against using them together. The none.rec case
        // relies on its file being absent.
        files["/tmp/s.txt"] = "";
        var e = Assert.Throws<SettingsException>(() => Parse(args));
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("""[1, 2]""", "must hold a JSON object")]
    [InlineData("""{ "window": """, "is not valid JSON")]
    public void A_settings_file_that_is_no_object_is_reported_naming_the_file_and_none_of_it_is_used(string json, string message)
    {
        // Puts two good settings right after the opening brace, ahead of the point where the JSON
        // breaks off. The defaults expected below then prove that nothing read before the error is
        // kept. The array case has no brace and stays as it is.
        files["/tmp/d/settings.json"] = json.Replace("{ ", """{ "window": "1600x900", "platform": "android", """);
        var s = Parse("--data-dir", "/tmp/d", "--seed", "4");
        Assert.Contains("/tmp/d/settings.json", s.settingsFileProblem);
        Assert.Contains(message, s.settingsFileProblem);
        Assert.Equal((1280, 720, RunningPlatform.Desktop), (s.windowWidth, s.windowHeight, s.platform));
        // The command line still applies when the whole file is rejected.
        Assert.Equal(4, s.seed);
    }

    [Theory]
    [InlineData("""{ "colour": "red" }""", "unknown setting \"colour\"")]
    [InlineData("""{ "seed": "three" }""", "\"seed\" must be a whole number")]
    [InlineData("""{ "fullscreen": 1 }""", "\"fullscreen\" must be true or false")]
    public void A_wrong_setting_is_skipped_alone_naming_the_file_and_the_rest_applies(string json, string message)
    {
        // The same two good settings now stand before one wrong one in valid JSON. They must
        // apply, while the wrong one leaves its default, as fullscreen does when given 1.
        files["/tmp/d/settings.json"] = json.Replace("{ ", """{ "window": "1600x900", "platform": "android", """);
        var s = Parse("--data-dir", "/tmp/d");
        Assert.Null(s.settingsFileProblem);
        var skipped = Assert.Single(s.settingsSkipped);
        Assert.Contains("/tmp/d/settings.json", skipped);
        Assert.Contains(message, skipped);
        Assert.Equal((1600, 900, RunningPlatform.Android, false), (s.windowWidth, s.windowHeight, s.platform, s.fullscreen));
    }

    [Fact]
    public void A_wrong_command_line_is_refused_also_beside_a_wrong_settings_file()
    {
        // A broken file alone would only be noted in settingsFileProblem; the wrong window on the
        // command line must still throw, and its message comes first.
        files["/tmp/d/settings.json"] = "not json";
        var e = Assert.Throws<SettingsException>(() => Parse("--data-dir", "/tmp/d", "--window", "12x"));
        Assert.StartsWith("--window", e.Message);
    }

    [Fact]
    public void A_good_settings_file_reports_no_problem()
    {
        files["/tmp/d/settings.json"] = """{ "seed": 3 }""";
        Assert.Null(Parse("--data-dir", "/tmp/d").settingsFileProblem);
        // No settings file exists in this folder, and a missing file is not a problem to report.
        Assert.Null(Parse("--data-dir", "/tmp/elsewhere").settingsFileProblem);
    }

    [Fact]
    public void A_replay_without_a_data_directory_gets_a_new_one_of_its_own_and_a_recorded_run_keeps_the_real_clock()
    {
        files["/tmp/run.rec"] = "";
        var replay = Parse("--replay", "/tmp/run.rec");
        Assert.StartsWith(Path.Combine(Path.GetTempPath(), "quorvel-replay-"), replay.dataDirectory);
        // Each parse picks a fresh folder, so two replays do not share saved state.
        Assert.NotEqual(replay.dataDirectory, Parse("--replay", "/tmp/run.rec").dataDirectory);
        Assert.Equal("/tmp/d", Parse("--replay", "/tmp/run.rec", "--data-dir", "/tmp/d").dataDirectory);
        // A screenshot turns lockstep on by itself, as the next line shows, but recording
        // overrides that.
        Assert.False(Parse("--record", "/tmp/new.rec", "--screenshot", "30:/tmp/a.png").lockstep);
        Assert.True(Parse("--screenshot", "30:/tmp/a.png").lockstep);
    }

    [Fact]
    public void Help_is_recognised_without_reading_the_settings_file()
    {
        files["/tmp/d/settings.json"] = "not json";
        Assert.True(Parse("--data-dir", "/tmp/d", "--help").showHelp);
    }

    [Fact]
    public void Without_data_dir_the_settings_file_is_read_from_the_configuration_folder_and_with_it_from_that_folder()
    {
        // The two seeds tell which file was read: 3 means the configuration folder, 4 the data
        // folder.
        files["/home/ada/.config/quorvel/settings.json"] = """{ "seed": 3 }""";
        files["/home/ada/.local/share/quorvel/settings.json"] = """{ "seed": 4 }""";
        var s = Parse();
        Assert.Equal(3, s.seed);
        Assert.Equal(("/home/ada/.config/quorvel", "/home/ada/.local/state/quorvel", "/home/ada/.local/share/quorvel"),
            (s.settingsDirectory, s.logDirectory, s.databaseDirectory));
        Assert.NotNull(s.systemLocations);
        // The path equals the default data directory, yet naming it explicitly changes the layout:
        // settings, log and database all move into that one folder, and systemLocations is null.
        var one = Parse("--data-dir", "/home/ada/.local/share/quorvel");
        Assert.Equal(4, one.seed);
        Assert.All(new[] { one.settingsDirectory, one.logDirectory, one.databaseDirectory }, d => Assert.Equal("/home/ada/.local/share/quorvel", d));
        Assert.Null(one.systemLocations);
    }

    [Fact]
    public void Usage_names_every_option_the_parser_knows_and_nothing_else_is_taken()
    {
        var options = SettingsParser.OptionNames.ToList();
        Assert.Contains("--link-url", options);
        foreach (var option in options)
        {
            Assert.Contains(option, SettingsParser.Usage);
            // The value "x" is wrong for many options, so other complaints are allowed; only
            // "Unknown option" fails. No exception at all gives null, replaced by an empty text.
            Assert.DoesNotContain("Unknown option", Record.Exception(() => Parse(option, "x"))?.Message ?? "");
        }
        // Takes the long name from each usage line that starts with two spaces and then either a
        // short form such as "-h, " or four spaces. Both are four characters wide, so the long
        // names line up.
        var named = System.Text.RegularExpressions.Regex.Matches(SettingsParser.Usage, @"(?m)^  (?:-\w, |    )(--[a-z-]+)").Select(m => m.Groups[1].Value);
        // Compares sequences, so the usage text must list the options in the same order as
        // OptionNames, without extras or repeats.
        Assert.Equal(options, named);
    }

    [Fact]
    public void The_README_lists_every_option_and_every_setting_of_the_settings_file()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // Only the opening backtick is matched, because the README may write a value after the
        // option's name inside the same code span.
        foreach (var option in SettingsParser.OptionNames) Assert.Contains($"`{option}", readme);
        foreach (var setting in new[] { "backendUrl", "linkUrl", "adGameIdAndroid", "adGameIdIphone", "adTestMode" }) Assert.Contains($"`{setting}`", readme);
    }

    /// <summary>
    /// The compiler fills in this source file's path when the argument is omitted, and two folders
    /// up from it is the root. The tests therefore need the source tree at the path where they were
    /// built.
    /// </summary>
    static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    [Theory]
    [InlineData(true, false, "--help")]
    [InlineData(true, false, "-h")]
    [InlineData(true, false, "--version", "-h")]
    [InlineData(false, true, "--version")]
    [InlineData(false, true, "--seed", "3", "--version")]
    public void Help_and_version_are_recognised_before_anything_else_is_read(bool help, bool version, params string[] args)
    {
        files["/home/ada/.config/quorvel/settings.json"] = "not json";
        var s = Parse(args);
        // Comparing both flags together fixes their precedence: "--version -h" must give help
        // only, although the version option comes first.
        Assert.Equal((help, version), (s.showHelp, s.showVersion));
    }

    [Theory]
    [InlineData("Unknown option '-x'.", "-x")]
    [InlineData("Unknown option '--helpme'.", "--helpme")]
    [InlineData("Unexpected argument '-'.", "-")]
    [InlineData("--help takes no value.", "--help=yes")]
    [InlineData("--data-dir needs a value (DIR).", "--data-dir")]
    public void A_wrong_option_is_named_in_a_message_of_one_line(string message, params string[] args)
    {
        // The whole message is compared here, not just its start, so added text or a second line
        // fails the test.
        var e = Assert.Throws<SettingsException>(() => Parse(args));
        Assert.Equal(message, e.Message);
    }
}
