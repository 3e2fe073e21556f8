using Desktop.Recording;
using Engine;

namespace Desktop;

/// <summary>
/// The engine's side of a start: the runtime on the data directory, the game's scenes and services,
/// and the recording or replay of the run. None of it needs the window and the window needs none of
/// it until it is shown, so the program makes it on a worker while the main thread makes the window;
/// a setting that cannot be used still stops the program before any window is shown.
/// </summary>
public sealed class EngineStart : IDisposable
{
    readonly QuitSignals signals;

    EngineStart(Runtime runtime, QuitSignals signals, RecordedRun? run)
    {
        this.runtime = runtime;
        this.signals = signals;
        this.run = run;
    }

    public readonly Runtime runtime;
    public readonly RecordedRun? run;
    /// <summary>The built-in back-end, when the game runs one: started once the first frame is shown, stopped after the runtime, once the last preferences are written.</summary>
    public EmbeddedBackend? service { get; private set; }
    /// <summary>The scene the window opens on.</summary>
    public string firstScene { get; private set; } = "";

    /// <summary>
    /// Makes the start; or, when a setting cannot be used (the data directory, the scene, the
    /// recording's file), says why and keeps nothing.
    /// </summary>
    public static (EngineStart? start, string? problem) Make(DesktopSettings settings, InputRecording? replay, byte[]? preferencesAtStart, bool unlocked)
    {
        GameSetup.StartMakingFirstSceneAssets(settings.scene);
        Runtime runtime;
        try
        {
            runtime = new Runtime(new RuntimeOptions
            {
                dataDirectory = settings.dataDirectory,
                logDirectory = settings.logDirectory,
                platform = settings.platform,
                seed = settings.seed,
                standardErrorLevel = settings.verbose ? LogLevel.Info : LogLevel.Warning,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
        var start = new EngineStart(runtime, new QuitSignals(runtime), RecordedRun.For(settings, replay, runtime));
        if (settings.settingsFileProblem != null) KeepSettingsFileAside(settings, runtime.log);
        foreach (var skipped in settings.settingsSkipped) runtime.log.Warning($"{skipped.TrimEnd('.', ' ')}: skipped, the other settings apply.");
        if (unlocked) runtime.log.Warning($"No lock file can be made in {settings.dataDirectory}: a second copy of the game would not be stopped.");
        string first = GameSetup.Register(runtime, settings, start.run, out var service);
        start.service = service;
        string sceneName = settings.scene ?? first;
        if (start.Problem(settings, sceneName, preferencesAtStart) is string problem)
        {
            start.Dispose();
            return (null, problem);
        }
        start.firstScene = sceneName;
        // The menu is built here, while the window is made, from the pictures made at start; a
        // level is built on the frame thread (QuorvelGame.Initialize), as its pictures made during
        // the window's making would come on top of the memory that takes.
        if (sceneName == Quorvel.Scenes.GameScenes.FirstScene) runtime.scenes.LoadNow(sceneName);
        return (start, null);
    }

    /// <summary>Why the run cannot go on with <paramref name="sceneName"/>, or null; starts the recording that <see cref="DesktopSettings.recordPath"/> asks for.</summary>
    string? Problem(DesktopSettings settings, string sceneName, byte[]? preferencesAtStart)
    {
        if (!runtime.scenes.IsRegistered(sceneName))
            return $"--scene: there is no scene '{sceneName}'; the scenes are {string.Join(", ", runtime.scenes.registeredScenes)}.";
        if (settings.recordPath == null) return null;
        var header = new RecordingHeader(InputRecording.GameVersion, settings.seed!.Value, settings.platform, sceneName,
            settings.windowWidth, settings.windowHeight, runtime.loginToken.hasSecret || runtime.credentials.hasSecret, RecordedRun.DeviceName(runtime), preferencesAtStart);
        try
        {
            run!.StartRecording(settings.recordPath, header, runtime);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--record: '{settings.recordPath}' cannot be written: {e.Message}";
        }
    }

    /// <summary>A settings file that cannot be used goes out of the way, so the next start does not trip over it again.</summary>
    static void KeepSettingsFileAside(DesktopSettings settings, Log log)
    {
        var path = Path.Combine(settings.settingsDirectory, SettingsParser.SettingsFileName);
        var aside = DamagedFile.KeepAside(path) ?? "(could not be moved)";
        log.Error($"{settings.settingsFileProblem!.TrimEnd('.', ' ')}. Kept aside as {aside}; the game runs on its default settings.");
    }

    public void Dispose()
    {
        run?.Dispose();
        signals.Dispose();
        runtime.Dispose();
    }
}
