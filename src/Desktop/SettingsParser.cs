/*
 * Turns the command line and settings.json into one DesktopSettings. Parse reads the arguments
 * first, through the Options table, into a Values; that decides the data directories, and so which
 * settings file is read into a second Values. A field left null there means "not given", which
 * lets Parse merge the two and the defaults with ??. The small parsers at the end serve both
 * sources: each takes the option or setting name to open its message with and throws
 * SettingsException. From the command line that exception leaves Parse; from the file it is caught
 * and ends up in the result.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Desktop;

/// <summary>A setting that cannot be used; the program prints the message and how to get help on one line, and exits with code 2.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>What the parser may ask of the machine; tests pass their own.</summary>
public sealed record SettingsEnvironment(Func<string, string?> variable, bool isWindows, Func<string, bool> fileExists, Func<string, string?> readFileOrNull,
    bool isMacOS = false)
{
    /// <summary>
    /// Reading gives null for a file that does not exist, which ReadSettingsFile takes as "no
    /// settings". A file that exists but cannot be read throws instead, and is reported.
    /// </summary>
    public static readonly SettingsEnvironment Machine = new(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows(),
        File.Exists,
        path => File.Exists(path) ? File.ReadAllText(path) : null,
        OperatingSystem.IsMacOS());
}

/// <summary>
/// Reads the settings from the command line and from settings.json in the data directory; the command
/// line wins. Both forms "--name value" and "--name=value" are accepted. A wrong command line is
/// refused; a settings file that cannot be used is reported in <see cref="DesktopSettings.settingsFileProblem"/>
/// and none of its values are taken; a single setting that is unknown or wrong is skipped alone
/// (<see cref="DesktopSettings.settingsSkipped"/>).
/// </summary>
public static class SettingsParser
{
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// One command-line option: its name (and short name), the placeholder of its value (null for a
    /// switch, which takes none), its help (lines after the first indented under it) and what it sets.
    /// A new option is one more row of <see cref="Options"/>: the parser, the help and the tests read the table.
    /// </summary>
    sealed record CommandLineOption(string name, string? value, string help, Action<Values, string, SettingsEnvironment> set, string? shortName = null,
        bool valueOptional = false);

    /// <summary>
    /// The null placeholder is what marks a switch: ReadCommandLine then refuses an inline value
    /// and passes an empty string, which the lambda here drops.
    /// </summary>
    static CommandLineOption Switch(string name, string help, Action<Values> set, string? shortName = null) =>
        new(name, null, help, (v, _, _) => set(v), shortName);

    /// <summary>
    /// Row order is the order of the help text. Each action overwrites its field, so the last of a
    /// repeated option wins; only --screenshot adds to what is there. The name given again inside
    /// an action is the one its error messages show, so the two must be changed together.
    /// </summary>
    static readonly CommandLineOption[] Options =
    [
        new("--data-dir", "DIR", "keep settings, progress, the log and the database in DIR\n(default: the system's places for each, see the README)",
            (v, x, _) => v.dataDirectory = NonEmpty("--data-dir", x)),
        new("--backend-url", "URL", "use the back-end at URL instead of the built-in one", (v, x, _) => v.backendUrl = ParseUrl("--backend-url", x)),
        new("--link-url", "URL", "where the menu's website button leads", (v, x, _) => v.linkUrl = ParseUrl("--link-url", x)),
        new("--platform", "NAME", "desktop, android or iphone (behave as on that device)", (v, x, _) => v.platform = ParsePlatform("--platform", x)),
        new("--window", "WxH", "window size at start (default 1280x720)", (v, x, _) => v.window = ParseWindow("--window", x)),
        Switch("--fullscreen", "start full screen (F11 toggles)", v => v.fullscreen = true),
        new("--seed", "N", "seed of the random source, to replay a run", (v, x, _) => v.seed = ParseInt("--seed", x)),
        new("--scene", "NAME", "start in scene NAME", (v, x, _) => v.scene = NonEmpty("--scene", x)),
        new("--font", "PATH", "TrueType font to use instead of the system's sans-serif", (v, x, e) => v.font = ExistingFile("--font", x, e)),
        Switch("--no-vsync", "no vertical sync and no frame cap (benchmarks)", v => v.vsync = false),
        new("--script", "FILE", "play an input script (one \"FRAME COMMAND ...\" a line)", (v, x, e) => v.script = ExistingFile("--script", x, e)),
        new("--record", "FILE", "record the run's input into FILE, to replay it exactly", (v, x, _) => v.record = NonEmpty("--record", x)),
        new("--replay", "FILE", "play a recording back (into a temporary data directory\nunless --data-dir names a new or empty one)",
            (v, x, e) => v.replay = ExistingFile("--replay", x, e)),
        new("--replay-speed", "N", "play a recording N times as fast as it was recorded (default 1;\n0: as fast as the machine can)",
            (v, x, _) => v.replaySpeed = ParseSpeed("--replay-speed", x)),
        new("--daily", "[YYYY-MM-DD]", "open the daily challenge: today's (UTC), or that day's",
            (v, x, _) => v.daily = x.Length == 0 ? "" : ParseDay("--daily", x), valueOptional: true),
        new("--screenshot", "FRAME:PATH", "save a PNG after drawing frame FRAME (repeatable)",
            (v, x, _) => v.screenshots = InFrameOrder(v.screenshots, ParseScreenshot("--screenshot", x))),
        new("--exit-after", "FRAME", "quit after drawing frame FRAME", (v, x, _) => v.exitAfter = ParseFrame("--exit-after", x)),
        new("--frame-stats", "FILE", "write a line a frame: ms since the last, windows of pixels\ndrawn blended and opaque, bytes the frame thread allocated,\ndraw calls, texture binds, sprites",
            (v, x, _) => v.frameStats = NonEmpty("--frame-stats", x)),
        new("--draw-list", "FILE", "write down what each frame hands the sprite batch, and the\ntextures, for bench/EmptyWindow to replay (benchmarks)",
            (v, x, _) => v.drawList = NonEmpty("--draw-list", x)),
        Switch("--full-redraw", "draw every frame whole, not only what changed since the\nframe before (to compare the two)", v => v.fullRedraw = true),
        Switch("--startup-time", "print \"first-frame-ms N\" on stdout at the first presented\nframe: ms from process start (benchmarks, tests)", v => v.startupTime = true),
        Switch("--verbose", "every log line on the terminal, not only warnings and errors", v => v.verbose = true),
        Switch("--version", "print the game's version and exit", v => v.version = true),
        Switch("--help", "show this text and exit", v => v.help = true, shortName: "-h"),
    ];

    /// <summary>Every option's name, as the command line takes it.</summary>
    public static IEnumerable<string> OptionNames => Options.Select(o => o.name);

    /// <summary>The one line a wrong command line gets after its message.</summary>
    public const string HelpHint = "Try 'Quorvel --help' for the options.";

    /// <summary>
    /// Static fields are set in the order they are written, and MakeUsage walks Options: moved
    /// above that table, this would find it null and the class could not be initialised.
    /// </summary>
    public static readonly string Usage = MakeUsage();

    static string MakeUsage()
    {
        // The column where help text starts: two spaces of indent, then the names padded to 28. "
        // --data-dir DIR" is 18 characters, so it gets 10 more.
        const int column = 30;
        var s = new System.Text.StringBuilder("Usage: Quorvel [options]\n\n");
        foreach (var o in Options)
        {
            // Four spaces stand where "-h, " would, so that the long names line up whether or not
            // there is a short one.
            string names = (o.shortName != null ? $"{o.shortName}, " : "    ") + o.name + (o.value != null ? " " + o.value : "");
            var lines = o.help.Split('\n');
            // Names of 28 characters or more get no padding, so one space is added to keep them
            // apart from the help.
            s.Append("  ").Append(names.PadRight(column - 2)).Append(names.Length >= column - 2 ? " " : "").Append(lines[0]).Append('\n');
            foreach (var more in lines.Skip(1)) s.Append(' ', column).Append(more).Append('\n');
        }
        // The setting names here are typed by hand, unlike the options above: a case added to
        // ReadSetting needs its name added here too. The empty lines at both ends set the block
        // apart and end the text with a line break.
        s.Append("""

            settings.json may hold: backendUrl, linkUrl, platform, window, fullscreen, seed, scene, font, vsync, verbose,
            and the ad service's adGameIdAndroid, adGameIdIphone and adTestMode.
            Exit codes: 0 done, 1 no window could be opened or the game failed (see game.log), 2 a setting
            cannot be used, 3 no font, 4 another copy runs with the same data directory.

            """);
        return s.ToString();
    }

    /// <summary>
    /// What one source said, before defaults: one instance is filled from the command line, another
    /// from the file. Nullable fields tell "not given" from a given false or 0, without which Parse
    /// could not let the file or the default through.
    /// </summary>
    sealed class Values
    {
        /// <summary>
        /// daily has three states: null when not asked for, empty for today, otherwise the day as
        /// text.
        /// </summary>
        public string? dataDirectory, backendUrl, linkUrl, scene, font, script, record, replay, frameStats, drawList, adGameIdAndroid, adGameIdIphone, daily;
        public bool? adTestMode;
        public float? replaySpeed;
        public RunningPlatform? platform;
        public (int w, int h)? window;
        /// <summary>
        /// A switch can only set its one value: --fullscreen gives true and --no-vsync false, and
        /// leaving it out gives null, not the opposite.
        /// </summary>
        public bool? fullscreen, vsync, verbose, startupTime, fullRedraw;
        public int? seed, exitAfter;
        /// <summary>
        /// Starts empty rather than null, as InFrameOrder reads its length for the first request.
        /// </summary>
        public ScreenshotRequest[] screenshots = [];
        public bool help, version;
        /// <summary>What was wrong with each setting of the file that was skipped.</summary>
        public List<string> skipped = new();
    }

    public static DesktopSettings Parse(IReadOnlyList<string> args) => Parse(args, SettingsEnvironment.Machine);

    /// <summary>
    /// Throws SettingsException for a wrong command line or options that exclude each other;
    /// trouble with the settings file is returned in the result instead.
    /// </summary>
    public static DesktopSettings Parse(IReadOnlyList<string> args, SettingsEnvironment env)
    {
        var cmd = ReadCommandLine(args, env);
        // Returns before any directory is chosen or file read, so help works whatever state those
        // are in. The whole command line has been checked by now, so an unknown option beside
        // --help is still refused. With both switches given, help wins.
        if (cmd.help || cmd.version) return new DesktopSettings { dataDirectory = cmd.dataDirectory ?? "", showHelp = cmd.help, showVersion = cmd.version && !cmd.help };

        // Checked once all arguments are read, so that the order of the two options does not
        // matter.
        if (cmd.record != null && cmd.replay != null) throw new SettingsException("--record and --replay cannot be used together.");
        if (cmd.script != null && cmd.replay != null) throw new SettingsException("--script and --replay cannot be used together: the recording brings its own input.");
        // A replay writes the recorded preferences: by default into a directory of its own, never the player's.
        var system = cmd.dataDirectory == null && cmd.replay == null ? DataLocations.Default(env) : null;
        // Without a system location, one directory holds everything: the one from --data-dir, made
        // absolute against the current directory, or for a replay without it a new name in the
        // temporary directory, ending in 12 hexadecimal digits of a fresh GUID. GetFullPath
        // refuses an empty path, which NonEmpty has already ruled out.
        var locations = system ?? DataLocations.InOne(Path.GetFullPath(cmd.dataDirectory
            ?? Path.Combine(Path.GetTempPath(), "quorvel-replay-" + Guid.NewGuid().ToString("N")[..12])));
        // A settings file that cannot be used does not stop the game: it runs on the defaults and
        // the program keeps the file aside (the command line is still checked and applied).
        Values file;
        string? fileProblem = null;
        try { file = ReadSettingsFile(Path.Combine(locations.settings, SettingsFileName), env); }
        catch (SettingsException e)
        {
            // An empty Values has null in each setting, so the merge below falls through to the
            // command line and the defaults.
            file = new Values();
            fileProblem = e.Message;
        }

        // Width and height travel as a pair, so they come from the same source.
        var window = cmd.window ?? file.window ?? (1280, 720);
        // In each ?? chain the command line comes first, then the file, then the default. With
        // "vsync": true in the file, --no-vsync still gives false, since false is not null.
        // Options without a file term hold for this run only, and the ad settings come from the
        // file alone. Those without a last default, such as seed, stay null when nobody gave them.
        return new DesktopSettings
        {
            dataDirectory = locations.progress,
            settingsDirectory = locations.settings,
            logDirectory = locations.log,
            databaseDirectory = locations.database,
            systemLocations = system,
            backendUrl = cmd.backendUrl ?? file.backendUrl,
            linkUrl = cmd.linkUrl ?? file.linkUrl,
            adGameIdAndroid = file.adGameIdAndroid,
            adGameIdIphone = file.adGameIdIphone,
            adTestMode = file.adTestMode,
            platform = cmd.platform ?? file.platform ?? RunningPlatform.Desktop,
            windowWidth = window.w,
            windowHeight = window.h,
            fullscreen = cmd.fullscreen ?? file.fullscreen ?? false,
            seed = cmd.seed ?? file.seed,
            scene = cmd.scene ?? file.scene,
            fontPath = cmd.font ?? file.font,
            vsync = cmd.vsync ?? file.vsync ?? true,
            verbose = cmd.verbose ?? file.verbose ?? false,
            scriptPath = cmd.script,
            recordPath = cmd.record,
            replayPath = cmd.replay,
            replaySpeed = cmd.replaySpeed ?? 1f,
            replayDirectoryIsTemporary = cmd.replay != null && cmd.dataDirectory == null,
            daily = cmd.daily != null,
            dailyDate = cmd.daily is { Length: > 0 } day ? DateOnly.ParseExact(day, Quorvel.DailyChallenge.DateFormat, CultureInfo.InvariantCulture) : null,
            screenshots = cmd.screenshots,
            exitAfterFrame = cmd.exitAfter,
            frameStatsPath = cmd.frameStats,
            drawListPath = cmd.drawList,
            printStartupTime = cmd.startupTime ?? false,
            fullRedraw = cmd.fullRedraw ?? false,
            settingsFileProblem = fileProblem,
            settingsSkipped = file.skipped,
        };
    }

    /// <summary>
    /// Works from left to right and stops at the first error, so one message is reported at a time.
    /// </summary>
    static Values ReadCommandLine(IReadOnlyList<string> args, SettingsEnvironment env)
    {
        var v = new Values();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // There are no positional arguments: a bare word, an empty argument and a lone "-" are
            // refused here.
            if (!arg.StartsWith('-') || arg == "-")
                throw new SettingsException($"Unexpected argument '{arg}'.");
            string name = arg;
            string? inline = null;
            // Only the first "=" splits, so a value may hold more of them: "--scene=a=b" sets the
            // scene to "a=b". Without one, inline stays null, which differs from the empty value
            // of "--scene=".
            int eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            // Names must match exactly, case included; abbreviations are not accepted.
            var option = Options.FirstOrDefault(o => o.name == name || o.shortName == name)
                ?? throw new SettingsException($"Unknown option '{name}'.");
            // The value is looked for in this order: after the "=", even if empty; for an optional
            // value, nothing when the arguments end or the next starts with a dash, so "--daily
            // --verbose" keeps --verbose as an option; otherwise the next argument, which is
            // consumed. A required value may start with a dash, so "--seed -5" gives -5.
            string value;
            if (option.value == null)
            {
                // This refuses "--fullscreen=false" and also "--fullscreen=", whose inline value
                // is empty but not null.
                if (inline != null) throw new SettingsException($"{name} takes no value.");
                value = "";
            }
            else if (inline != null) value = inline;
            else if (option.valueOptional && (i + 1 >= args.Count || args[i + 1].StartsWith('-'))) value = "";
            else if (i + 1 < args.Count) value = args[++i];
            else throw new SettingsException($"{name} needs a value ({option.value}).");
            option.set(v, value, env);
        }
        return v;
    }

    /// <summary>
    /// A missing file gives an empty Values and no complaint. One that cannot be read, is not JSON
    /// or is not an object throws, and Parse then drops the file as a whole.
    /// </summary>
    static Values ReadSettingsFile(string path, SettingsEnvironment env)
    {
        var v = new Values();
        string? json;
        // Only I/O and permission failures become a SettingsException; any other exception passes
        // through Parse.
        try { json = env.readFileOrNull(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path} cannot be read: {e.Message}");
        }
        if (json == null) return v;

        JsonDocument doc;
        // Comments and trailing commas are allowed. An empty file is not valid JSON, so it counts
        // as a problem, unlike a missing one.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new SettingsException($"{path} is not valid JSON: {e.Message}"); }
        // The properties can be read only while the document is open; the strings and numbers
        // copied into v outlive it.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsException($"{path} must hold a JSON object.");
            // A setting that is unknown or wrong is skipped alone; the rest of the file applies.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A field is assigned only after its parser has returned, so a refused value
                // leaves it as it was: null, or the value of an earlier property of the same name.
                try { ReadSetting(v, path, p, env); }
                catch (SettingsException e) { v.skipped.Add(e.Message); }
            }
        }
        return v;
    }

    /// <summary>
    /// Names are case-sensitive. The file path and quoted name take the place of the option name in
    /// messages, so the command line's parsers can be used unchanged.
    /// </summary>
    static void ReadSetting(Values v, string path, JsonProperty p, SettingsEnvironment env)
    {
        string where = $"{path}: \"{p.Name}\"";
        switch (p.Name)
        {
            case "backendUrl": v.backendUrl = ParseUrl(where, String(where, p.Value)); break;
            case "linkUrl": v.linkUrl = ParseUrl(where, String(where, p.Value)); break;
            case "adGameIdAndroid": v.adGameIdAndroid = NonEmpty(where, String(where, p.Value)); break;
            case "adGameIdIphone": v.adGameIdIphone = NonEmpty(where, String(where, p.Value)); break;
            case "adTestMode": v.adTestMode = Bool(where, p.Value); break;
            case "platform": v.platform = ParsePlatform(where, String(where, p.Value)); break;
            case "window": v.window = ParseWindow(where, String(where, p.Value)); break;
            case "fullscreen": v.fullscreen = Bool(where, p.Value); break;
            case "seed":
                // The kind is tested first because TryGetInt32 throws InvalidOperationException on
                // anything but a number, which the caller does not catch. For 1.5 or 3000000000 it
                // returns false, and the message below follows.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int seed))
                    throw new SettingsException($"{where} must be a whole number.");
                v.seed = seed;
                break;
            case "scene": v.scene = NonEmpty(where, String(where, p.Value)); break;
            case "font": v.font = ExistingFile(where, String(where, p.Value), env); break;
            case "vsync": v.vsync = Bool(where, p.Value); break;
            case "verbose": v.verbose = Bool(where, p.Value); break;
            default: throw new SettingsException($"{path}: unknown setting \"{p.Name}\".");
        }
    }

    /// <summary>
    /// GetString gives null only for a JSON null, which the kind test has ruled out.
    /// </summary>
    static string String(string where, JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SettingsException($"{where} must be a string.");

    /// <summary>
    /// Only the JSON literals count: "true" in quotes or 1 is refused.
    /// </summary>
    static bool Bool(string where, JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SettingsException($"{where} must be true or false."),
    };

    /// <summary>
    /// Blank text counts as empty, but an accepted value is returned untrimmed.
    /// </summary>
    static string NonEmpty(string where, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new SettingsException($"{where} needs a non-empty value.") : value;

    /// <summary>
    /// The path is returned as written, so a relative one is looked up from the current directory,
    /// not from where settings.json lies.
    /// </summary>
    static string ExistingFile(string where, string value, SettingsEnvironment env) =>
        env.fileExists(NonEmpty(where, value)) ? value : throw new SettingsException($"{where}: file '{value}' does not exist.");

    /// <summary>
    /// Returns the text as given, not the normalised Uri. Uri lowers the scheme's case, so "HTTP"
    /// passes as well.
    /// </summary>
    static string ParseUrl(string where, string value)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return value;
        throw new SettingsException($"{where}: expected an http or https URL, got '{value}'.");
    }

    /// <summary>
    /// Case is ignored by invariant rules: under a Turkish culture, "IPHONE" would be lowered with
    /// a dotless i and match nothing.
    /// </summary>
    static RunningPlatform ParsePlatform(string where, string value) => value.ToLowerInvariant() switch
    {
        "desktop" => RunningPlatform.Desktop,
        "android" => RunningPlatform.Android,
        "iphone" => RunningPlatform.IPhone,
        _ => throw new SettingsException($"{where}: expected desktop, android or iphone, got '{value}'."),
    };

    static (int, int) ParseWindow(string where, string value)
    {
        // "1280x720" splits into two numbers; "1280x" leaves an empty part that TryInt refuses,
        // and "1x2x3" has a part too many.
        var parts = value.Split('x', 'X');
        if (parts.Length == 2 && TryInt(parts[0], out int w) && TryInt(parts[1], out int h))
        {
            // Both limits are themselves allowed. A negative size such as -5x720 parses as numbers
            // and so gets this message, not the one about the form.
            if (w < 160 || h < 120 || w > 16384 || h > 16384)
                throw new SettingsException($"{where}: {w}x{h} is out of range (160x120 to 16384x16384).");
            return (w, h);
        }
        throw new SettingsException($"{where}: expected WIDTHxHEIGHT like 1280x720, got '{value}'.");
    }

    /// <summary>
    /// Keeps the text rather than the date, since an empty string has to stand for today. Parse
    /// converts it later with DailyChallenge.DateFormat, so whatever is accepted here must fit that
    /// format.
    /// </summary>
    static string ParseDay(string name, string text) => Quorvel.DailyChallenge.TryParseDate(text, out _)
        ? text
        : throw new SettingsException($"{name}: '{text}' is not a day written as YYYY-MM-DD.");

    static int ParseInt(string where, string value) =>
        TryInt(value, out int n) ? n : throw new SettingsException($"{where}: expected a whole number, got '{value}'.");

    /// <summary>
    /// The decimal separator is a point in any culture, and exponents work: "1e2" is 100. Text that
    /// parses to NaN or infinity is refused.
    /// </summary>
    static float ParseSpeed(string where, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && float.IsFinite(n) && n >= 0 && n <= 1000 ? n
            : throw new SettingsException($"{where}: expected a speed from 0 to 1000, got '{value}'.");

    /// <summary>
    /// Frames count from 1, so 0 and negative numbers are refused.
    /// </summary>
    static int ParseFrame(string where, string value) =>
        TryInt(value, out int n) && n >= 1 ? n : throw new SettingsException($"{where}: expected a frame number from 1, got '{value}'.");

    /// <summary>
    /// <paramref name="shots"/> with <paramref name="shot"/> placed after every request due at or
    /// before its frame, so the window takes them from the front (and in the order given for one frame).
    /// </summary>
    static ScreenshotRequest[] InFrameOrder(ScreenshotRequest[] shots, ScreenshotRequest shot)
    {
        // Walks back from the end past later frames only. Adding 20 to 10, 30, 30 stops at index 1
        // and gives 10, 20, 30, 30; adding another 30 puts it last, after its equals.
        int at = shots.Length;
        while (at > 0 && shots[at - 1].frame > shot.frame) at--;
        // Builds a new array, with the requests from index at onwards moved up by one; the array
        // passed in is not changed.
        var result = new ScreenshotRequest[shots.Length + 1];
        Array.Copy(shots, result, at);
        result[at] = shot;
        Array.Copy(shots, at, result, at + 1, shots.Length - at);
        return result;
    }

    static ScreenshotRequest ParseScreenshot(string where, string value)
    {
        // The first colon splits, so the path may hold others: "30:C:\shot.png" is frame 30 and
        // path "C:\shot.png".
        int colon = value.IndexOf(':');
        // Catches a missing colon (-1), an empty frame (0) and an empty path (colon last).
        if (colon <= 0 || colon == value.Length - 1)
            throw new SettingsException($"{where}: expected FRAME:PATH like 30:shot.png, got '{value}'.");
        return new ScreenshotRequest(ParseFrame(where, value[..colon]), value[(colon + 1)..]);
    }

    /// <summary>
    /// Takes digits with an optional leading sign, by invariant rules: no spaces, separators or
    /// decimals. A number too large for an int gives false, so callers report it like any other
    /// wrong text.
    /// </summary>
    static bool TryInt(string s, out int n) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
}
