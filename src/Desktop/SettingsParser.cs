/*
 * Builds one DesktopSettings from three layers: the command line, the settings file and built-in
 * defaults. Parse reads the command line first, because it decides the data directory in which the
 * settings file is looked up. Both readers fill a Values object in which null means "not given",
 * and Parse merges the two field by field. They share the small value parsers at the end, which
 * report bad input as a SettingsException naming the option or setting. From the command line that
 * exception reaches the caller; from the file it is caught and kept as a message.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Desktop;

/// <summary>A setting that cannot be used; the program prints the message and the usage and exits with code 2.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>What the parser may ask of the machine; tests pass their own.</summary>
public sealed record SettingsEnvironment(Func<string, string?> variable, bool isWindows, Func<string, bool> fileExists, Func<string, string?> readFileOrNull)
{
    /// <summary>
    /// A missing file reads as null rather than throwing, so having no settings file is a normal
    /// case. Other read failures still throw and are translated in ReadSettingsFile.
    /// </summary>
    public static readonly SettingsEnvironment Machine = new(
        Environment.GetEnvironmentVariable,
        OperatingSystem.IsWindows(),
        File.Exists,
        path => File.Exists(path) ? File.ReadAllText(path) : null);
}

/// <summary>
/// Reads the settings from the command line and from settings.json in the data directory; the command
/// line wins. Both forms "--name value" and "--name=value" are accepted. A wrong command line is
/// refused; a settings file that cannot be used is reported in <see cref="DesktopSettings.settingsFileProblem"/>
/// and none of its values are taken.
/// </summary>
public static class SettingsParser
{
    public const string SettingsFileName = "settings.json";

    /// <summary>
    /// Keep this text in step with the switches in ReadCommandLine and ReadSettingsFile; it is
    /// plain text, so an option added there does not appear here by itself.
    /// </summary>
    public const string Usage = """
        Usage: Quorvel [options]

          --data-dir DIR          where preferences, the log and settings.json live
                                  (default: $XDG_DATA_HOME/quorvel or ~/.local/share/quorvel; %APPDATA%\Quorvel on Windows)
          --backend-url URL       use the back-end at URL instead of the built-in one
          --link-url URL          where the menu's website button leads
          --platform NAME         desktop, android or iphone (behave as on that device)
          --window WxH            window size at start (default 1280x720)
          --fullscreen            start full screen (F11 toggles)
          --seed N                seed of the random source, to replay a run
          --scene NAME            start in scene NAME
          --font PATH             TrueType font to use instead of the system's sans-serif
          --no-vsync              no vertical sync and no frame cap (benchmarks)
          --script FILE           play an input script (one "FRAME COMMAND ..." a line)
          --record FILE           record the run's input into FILE, to replay it exactly
          --replay FILE           play a recording back (into a temporary data directory
                                  unless --data-dir names a new or empty one)
          --screenshot FRAME:PATH save a PNG after drawing frame FRAME (repeatable)
          --exit-after FRAME      quit after drawing frame FRAME
          --frame-stats FILE      write a line a frame: ms since the last, windows of pixels
                                  drawn blended and opaque, bytes the frame thread allocated
          --full-redraw           draw every frame whole, not only what changed since the
                                  frame before (to compare the two)
          --startup-time          print "first-frame-ms N" on stdout at the first presented
                                  frame: ms from process start (benchmarks, tests)
          --verbose               every log line on the terminal, not only warnings and errors
          --help                  show this text

        settings.json may hold: backendUrl, linkUrl, platform, window, fullscreen, seed, scene, font, vsync, verbose,
        and the ad service's adGameIdAndroid, adGameIdIphone and adTestMode.
        """;

    /// <summary>
    /// What one source gave. The fields are nullable so that "not given" differs from an explicit
    /// false or 0: only null lets the next layer decide in Parse.
    /// </summary>
    sealed class Values
    {
        public string? dataDirectory, backendUrl, linkUrl, scene, font, script, record, replay, frameStats, adGameIdAndroid, adGameIdIphone;
        public bool? adTestMode;
        public RunningPlatform? platform;
        public (int w, int h)? window;
        public bool? fullscreen, vsync, verbose, startupTime, fullRedraw;
        public int? seed, exitAfter;
        public ScreenshotRequest[] screenshots = [];
        public bool help;
    }

    public static DesktopSettings Parse(IReadOnlyList<string> args) => Parse(args, SettingsEnvironment.Machine);

    /// <summary>
    /// Throws SettingsException for a bad command line or when no default data directory can be
    /// found. The environment is passed in, so variables and file reads can be replaced, although
    /// the temporary path and full-path resolution still come from the machine.
    /// </summary>
    public static DesktopSettings Parse(IReadOnlyList<string> args, SettingsEnvironment env)
    {
        var cmd = ReadCommandLine(args, env);
        // Returns before a data directory is worked out, so help also works where HOME or APPDATA
        // is unset. The whole command line has been read by then, so an unknown option next to
        // --help is still refused. The directory in this result may be empty.
        if (cmd.help) return new DesktopSettings { dataDirectory = cmd.dataDirectory ?? "", showHelp = true };

        // These conflicts can only be checked once all arguments are read, since the options may
        // come in either order.
        if (cmd.record != null && cmd.replay != null) throw new SettingsException("--record and --replay cannot be used together.");
        if (cmd.script != null && cmd.replay != null) throw new SettingsException("--script and --replay cannot be used together: the recording brings its own input.");
        // A replay writes the recorded preferences: by default into a directory of its own, never the player's.
        string dataDirectory = Path.GetFullPath(cmd.dataDirectory
            ?? (cmd.replay != null ? Path.Combine(Path.GetTempPath(), "quorvel-replay-" + Guid.NewGuid().ToString("N")[..12]) : DefaultDataDirectory(env)));
        // A settings file that cannot be used does not stop the game: it runs on the defaults and
        // the program keeps the file aside (the command line is still checked and applied).
        Values file;
        string? fileProblem = null;
        // Only reading the file is inside the try. A failure to find the default data directory
        // happened earlier and still stops the program, because without a directory there is
        // nowhere to look for the file.
        try { file = ReadSettingsFile(Path.Combine(dataDirectory, SettingsFileName), env); }
        catch (SettingsException e)
        {
            file = new Values();
            fileProblem = e.Message;
        }

        // Width and height are taken as a pair from one source, never mixed between the two.
        var window = cmd.window ?? file.window ?? (1280, 720);
        // The command line comes first, then the file, then the default; seed, scene, font and the
        // URLs stay null when neither source gives them. The ad settings come from the file alone,
        // while script, record, replay, screenshots and the measuring options come from the
        // command line alone. For example, vsync false in the file holds without --no-vsync,
        // because an absent switch is null and not true.
        return new DesktopSettings
        {
            dataDirectory = dataDirectory,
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
            screenshots = cmd.screenshots,
            exitAfterFrame = cmd.exitAfter,
            frameStatsPath = cmd.frameStats,
            printStartupTime = cmd.startupTime ?? false,
            fullRedraw = cmd.fullRedraw ?? false,
            settingsFileProblem = fileProblem,
        };
    }

    /// <summary>The data directory used when none is given.</summary>
    public static string DefaultDataDirectory(SettingsEnvironment env)
    {
        // An unset or empty APPDATA is an error here; the XDG and HOME variables are not consulted
        // on Windows.
        if (env.isWindows)
        {
            var appData = env.variable("APPDATA");
            if (!string.IsNullOrEmpty(appData)) return Path.Combine(appData, "Quorvel");
            throw new SettingsException("APPDATA is not set; pass --data-dir DIR.");
        }
        var xdg = env.variable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored, as its specification asks, and HOME is tried next.
        // With HOME at /home/me the result is /home/me/.local/share/quorvel.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "quorvel");
        var home = env.variable("HOME");
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", "quorvel");
        throw new SettingsException("Neither XDG_DATA_HOME nor HOME is set; pass --data-dir DIR.");
    }

    /// <summary>
    /// Goes through the arguments once from left to right. A repeated option overwrites its earlier
    /// value, except --screenshot, which collects its requests.
    /// </summary>
    static Values ReadCommandLine(IReadOnlyList<string> args, SettingsEnvironment env)
    {
        var v = new Values();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new SettingsException($"Unexpected argument '{arg}'.");
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign only, so the value may contain more of them:
            // "--scene=a=b" gives the name --scene and the value a=b. "--scene=" gives an empty
            // inline value, not null, so it does not take the next argument and NonEmpty refuses
            // it.
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            // Call this at most once per option: without an inline value it advances the loop's
            // own index, so that the loop does not read the value as an option. The next argument
            // is taken whatever it looks like, which is what lets "--seed -5" work.
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new SettingsException($"{name} needs a value.");
                return args[++i];
            }
            // Refuses a form such as "--fullscreen=false", which would otherwise turn the switch
            // on.
            void NoValue()
            {
                if (inline != null) throw new SettingsException($"{name} takes no value.");
            }

            switch (name)
            {
                case "--help" or "-h": NoValue(); v.help = true; break;
                case "--data-dir": v.dataDirectory = NonEmpty(name, Value()); break;
                case "--backend-url": v.backendUrl = ParseUrl(name, Value()); break;
                case "--link-url": v.linkUrl = ParseUrl(name, Value()); break;
                case "--platform": v.platform = ParsePlatform(name, Value()); break;
                case "--window": v.window = ParseWindow(name, Value()); break;
                case "--fullscreen": NoValue(); v.fullscreen = true; break;
                case "--seed": v.seed = ParseInt(name, Value()); break;
                case "--scene": v.scene = NonEmpty(name, Value()); break;
                case "--font": v.font = ExistingFile(name, Value(), env); break;
                case "--no-vsync": NoValue(); v.vsync = false; break;
                case "--verbose": NoValue(); v.verbose = true; break;
                case "--script": v.script = ExistingFile(name, Value(), env); break;
                case "--record": v.record = NonEmpty(name, Value()); break;
                case "--replay": v.replay = ExistingFile(name, Value(), env); break;
                case "--screenshot": v.screenshots = InFrameOrder(v.screenshots, ParseScreenshot(name, Value())); break;
                case "--exit-after": v.exitAfter = ParseFrame(name, Value()); break;
                case "--frame-stats": v.frameStats = NonEmpty(name, Value()); break;
                case "--startup-time": NoValue(); v.startupTime = true; break;
                case "--full-redraw": NoValue(); v.fullRedraw = true; break;
                default: throw new SettingsException($"Unknown option '{name}'.");
            }
        }
        return v;
    }

    /// <summary>
    /// Returns empty Values when there is no file, so every setting falls through to the next
    /// layer. Unreadable files, broken JSON and bad values all leave as SettingsException, the only
    /// type Parse catches.
    /// </summary>
    static Values ReadSettingsFile(string path, SettingsEnvironment env)
    {
        var v = new Values();
        string? json;
        try { json = env.readFileOrNull(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path} cannot be read: {e.Message}");
        }
        if (json == null) return v;

        JsonDocument doc;
        // Comments and trailing commas are allowed, which strict JSON would refuse, to make
        // editing by hand easier.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new SettingsException($"{path} is not valid JSON: {e.Message}"); }
        using (doc)
        {
            // Must come before the loop: EnumerateObject throws InvalidOperationException on an
            // array or a plain value, and Parse would not catch that.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsException($"{path} must hold a JSON object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Takes the place of the option name in the shared value parsers, so their
                // messages point to the file and the setting.
                string where = $"{path}: \"{p.Name}\"";
                // Names are matched with exact case. If a name appears twice, the later value
                // replaces the earlier one.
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
                        // The kind is tested first because TryGetInt32 throws on anything but a
                        // number. It returns false for 1.5 and for 3000000000, which does not fit
                        // an int, so both are refused.
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int seed))
                            throw new SettingsException($"{where} must be a whole number.");
                        v.seed = seed;
                        break;
                    case "scene": v.scene = NonEmpty(where, String(where, p.Value)); break;
                    case "font": v.font = ExistingFile(where, String(where, p.Value), env); break;
                    case "vsync": v.vsync = Bool(where, p.Value); break;
                    case "verbose": v.verbose = Bool(where, p.Value); break;
                    // One unknown name, such as a misspelled one, rejects the file as a whole,
                    // including the settings read before it.
                    default: throw new SettingsException($"{path}: unknown setting \"{p.Name}\".");
                }
            }
        }
        return v;
    }

    /// <summary>
    /// A JSON null has a kind of its own and is refused here, so GetString cannot return null.
    /// </summary>
    static string String(string where, JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SettingsException($"{where} must be a string.");

    /// <summary>
    /// Takes only the JSON literals; the string "true" and the number 1 are refused.
    /// </summary>
    static bool Bool(string where, JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SettingsException($"{where} must be true or false."),
    };

    /// <summary>
    /// Refuses blank text but returns the value untrimmed, so spaces around a name or path are
    /// kept.
    /// </summary>
    static string NonEmpty(string where, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new SettingsException($"{where} needs a non-empty value.") : value;

    /// <summary>
    /// With the Machine environment, a relative path is looked up from the current directory, not
    /// from the folder that holds the settings file.
    /// </summary>
    static string ExistingFile(string where, string value, SettingsEnvironment env) =>
        env.fileExists(NonEmpty(where, value)) ? value : throw new SettingsException($"{where}: file '{value}' does not exist.");

    /// <summary>
    /// Returns the text as it was given, not the form Uri normalises it to; the parsed Uri serves
    /// only to check that it is absolute and has an accepted scheme.
    /// </summary>
    static string ParseUrl(string where, string value)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return value;
        throw new SettingsException($"{where}: expected an http or https URL, got '{value}'.");
    }

    /// <summary>
    /// Upper and lower case are treated alike, independent of the system's language, but spaces
    /// around the name are not removed.
    /// </summary>
    static RunningPlatform ParsePlatform(string where, string value) => value.ToLowerInvariant() switch
    {
        "desktop" => RunningPlatform.Desktop,
        "android" => RunningPlatform.Android,
        "iphone" => RunningPlatform.IPhone,
        _ => throw new SettingsException($"{where}: expected desktop, android or iphone, got '{value}'."),
    };

    /// <summary>
    /// "1280x720" splits into 1280 and 720 and is accepted. "1280" and "1x2x3" do not give two
    /// parts and get the format message, while "100x100" parses but gets the range message. The
    /// limits themselves are allowed.
    /// </summary>
    static (int, int) ParseWindow(string where, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2 && TryInt(parts[0], out int w) && TryInt(parts[1], out int h))
        {
            if (w < 160 || h < 120 || w > 16384 || h > 16384)
                throw new SettingsException($"{where}: {w}x{h} is out of range (160x120 to 16384x16384).");
            return (w, h);
        }
        throw new SettingsException($"{where}: expected WIDTHxHEIGHT like 1280x720, got '{value}'.");
    }

    static int ParseInt(string where, string value) =>
        TryInt(value, out int n) ? n : throw new SettingsException($"{where}: expected a whole number, got '{value}'.");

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
        // Walks back past later frames only, and stops at an equal one. Adding frame 20 to 10, 30
        // gives index 1 and the order 10, 20, 30; adding a second 30 gives index 2, after the
        // first. This relies on the array being sorted already, which holds because it starts
        // empty and grows only through here.
        int at = shots.Length;
        while (at > 0 && shots[at - 1].frame > shot.frame) at--;
        var result = new ScreenshotRequest[shots.Length + 1];
        Array.Copy(shots, result, at);
        result[at] = shot;
        // Moves the later requests up by one place; when the new one goes last the length is 0 and
        // nothing is copied.
        Array.Copy(shots, at, result, at + 1, shots.Length - at);
        return result;
    }

    static ScreenshotRequest ParseScreenshot(string where, string value)
    {
        // Splits at the first colon, so the path may hold colons of its own: "30:C:\shot.png"
        // gives frame 30 and the path C:\shot.png. A missing colon, an empty frame or an empty
        // path is refused.
        int colon = value.IndexOf(':');
        if (colon <= 0 || colon == value.Length - 1)
            throw new SettingsException($"{where}: expected FRAME:PATH like 30:shot.png, got '{value}'.");
        return new ScreenshotRequest(ParseFrame(where, value[..colon]), value[(colon + 1)..]);
    }

    /// <summary>
    /// Accepts digits with an optional sign and nothing else: "+5" passes, while "1,000", " 5" and
    /// numbers outside the int range fail. The invariant culture makes the result the same under
    /// every system language.
    /// </summary>
    static bool TryInt(string s, out int n) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
}
