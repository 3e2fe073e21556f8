using Engine;

namespace Desktop;

/// <summary>A screenshot of the back buffer taken after frame <paramref name="frame"/> is drawn.</summary>
public readonly record struct ScreenshotRequest(int frame, string path);

/// <summary>How the desktop program runs: read from the command line and the optional settings.json.</summary>
public sealed record DesktopSettings
{
    /// <summary>Progress: preferences, the credential, the device identifier, and the lock that keeps a second copy out.</summary>
    public required string dataDirectory { get; init; }
    /// <summary>Where settings.json is read from, game.log written and the built-in back-end's database kept; each the data directory unless set.</summary>
    public string settingsDirectory { get => field ?? dataDirectory; init; }
    public string logDirectory { get => field ?? dataDirectory; init; }
    public string databaseDirectory { get => field ?? dataDirectory; init; }
    /// <summary>Where an earlier build kept every file, to be moved from once (<see cref="DataLocations.MoveFromOlderPlace"/>); null with --data-dir.</summary>
    public DataLocations? systemLocations { get; init; }
    /// <summary>The game's back-end; null runs the built-in one.</summary>
    public string? backendUrl { get; init; }
    /// <summary>Where the menu's website button leads; the game's own address when unset.</summary>
    public string? linkUrl { get; init; }
    /// <summary>The ad service's identifiers of this game and its test mode; the game's defaults when unset.</summary>
    public string? adGameIdAndroid { get; init; }
    public string? adGameIdIphone { get; init; }
    public bool? adTestMode { get; init; }
    public RunningPlatform platform { get; init; } = RunningPlatform.Desktop;
    public int windowWidth { get; init; } = 1280;
    public int windowHeight { get; init; } = 720;
    public bool fullscreen { get; init; }
    public int? seed { get; init; }
    /// <summary>The scene to start instead of the game's first one.</summary>
    public string? scene { get; init; }
    public string? fontPath { get; init; }
    /// <summary>Off for benchmarks: no vertical sync and no frame cap.</summary>
    public bool vsync { get; init; } = true;
    public string? scriptPath { get; init; }
    /// <summary>Record the run's input into this file (--record).</summary>
    public string? recordPath { get; init; }
    /// <summary>Play this recording back (--replay).</summary>
    public string? replayPath { get; init; }
    /// <summary>How many times the recorded pace a replay plays at (--replay-speed); 0: as fast as it can.</summary>
    public float replaySpeed { get; init; } = 1f;
    /// <summary>The replay's data directory was made for it alone, and goes when it ends.</summary>
    public bool replayDirectoryIsTemporary { get; init; }
    /// <summary>
    /// An automated run (screenshots or a last frame asked for) ends after its last frame; a replay
    /// watched by a person holds its last frame until a key is pressed.
    /// </summary>
    public bool automated => screenshots.Length > 0 || exitAfterFrame != null;
    /// <summary>Open the daily challenge (--daily): of <see cref="dailyDate"/>, or today's (UTC) when that is null.</summary>
    public bool daily { get; init; }
    public DateOnly? dailyDate { get; init; }
    /// <summary>A daily run to watch (--replay of a run's file): the game opens on its level.</summary>
    public Quorvel.DailyRun? dailyRunToWatch { get; init; }
    /// <summary>The screenshots to take, in the order of their frames.</summary>
    public ScreenshotRequest[] screenshots { get; init; } = [];
    public int? exitAfterFrame { get; init; }
    public string? frameStatsPath { get; init; }
    /// <summary>Where to write down what each frame hands the sprite batch, and the textures, at exit (--draw-list), for a bench to replay.</summary>
    public string? drawListPath { get; init; }
    /// <summary>Print "first-frame-ms N" on stdout at the first presented frame (--startup-time); a player's terminal shows only warnings and errors.</summary>
    public bool printStartupTime { get; init; }
    /// <summary>Draw every frame whole instead of only what changed since the frame before (--full-redraw), to compare the two.</summary>
    public bool fullRedraw { get; init; }
    /// <summary>Every log line on the terminal, not only warnings and errors (the log file always has them all).</summary>
    public bool verbose { get; init; }
    /// <summary>What is wrong with settings.json when it cannot be used; the program then runs on the defaults.</summary>
    public string? settingsFileProblem { get; init; }
    /// <summary>The settings of settings.json that were unknown or wrong and so skipped, one message each; the rest applies.</summary>
    public IReadOnlyList<string> settingsSkipped { get; init; } = [];
    /// <summary>--help was asked for: print the usage and stop.</summary>
    public bool showHelp { get; init; }
    /// <summary>--version was asked for: print the game's version and stop.</summary>
    public bool showVersion { get; init; }

    /// <summary>
    /// Scripted and screenshot runs step exactly 1/60 s per drawn frame so that frame numbers mean the
    /// same on every machine; a recorded run keeps the real clock, as a player's run has it.
    /// </summary>
    public bool lockstep => scriptPath != null || (screenshots.Length > 0 && recordPath == null);
}
