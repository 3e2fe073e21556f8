using Desktop.Recording;
using Engine;

namespace Desktop;

/// <summary>The desktop program's entry point.</summary>
public static class Launcher
{
    public static async Task<int> Main(string[] args)
    {
        // Exit codes: 0 done, 1 the window failed (see the log), 2 a setting cannot be used, 3 no font to draw text with,
        // 4 another copy of the game runs with the same data directory.
        DesktopSettings settings;
        IReadOnlyList<ScriptCommand>? script = null;
        InputRecording? replay = null;
        byte[]? preferencesAtStart = null;
        try
        {
            settings = SettingsParser.Parse(args);
            if (settings.showHelp)
            {
                Console.WriteLine(SettingsParser.Usage);
                return 0;
            }
            if (settings.scriptPath != null) script = InputScript.Parse(File.ReadAllText(settings.scriptPath), settings.scriptPath);
            if (settings.replayPath != null)
            {
                replay = InputRecording.Read(settings.replayPath);
                var h = replay.header;
                settings = settings with { seed = h.seed, platform = h.platform, scene = h.scene, windowWidth = h.windowWidth, windowHeight = h.windowHeight };
                RecordedRun.PrepareDirectory(settings.dataDirectory, h);
                Console.WriteLine($"Replaying {settings.replayPath} ({replay.lastFrame} frames{(replay.complete ? "" : ", cut short")}) in {settings.dataDirectory}");
            }
            if (settings.recordPath != null)
            {
                // The seed a replay needs: the one asked for, else one chosen here.
                settings = settings with { seed = settings.seed ?? Random.Shared.Next() };
                string prefs = Path.Combine(settings.dataDirectory, "preferences.json");
                if (File.Exists(prefs)) preferencesAtStart = File.ReadAllBytes(prefs);
            }
        }
        catch (SettingsException e)
        {
            return WrongSetting(e.Message);
        }
        catch (RecordingException e)
        {
            return WrongSetting(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WrongSetting($"the data directory cannot be used: {e.Message}");
        }

        using var dataLock = DataDirectoryLock.Take(settings.dataDirectory);
        // fc-match runs on a worker while the runtime and the game's scenes are set up.
        var fontSearch = Task.Run(() => FontLocator.Machine.Find(settings.fontPath));
        if (dataLock == null)
        {
            // A player who started the game from an icon sees the window; a terminal shows the line.
            string inUse = DataDirectoryLock.InUseMessage(settings.dataDirectory);
            Console.Error.WriteLine(inUse);
            if (fontSearch.Result is { } found) AlreadyRunningWindow.Show(settings, found, inUse, script);
            return 4;
        }
        // So does opening the audio device.
        var audioDevice = AudioOutput.OpenDevice();

        Runtime runtime;
        try
        {
            runtime = new Runtime(new RuntimeOptions { dataDirectory = settings.dataDirectory, platform = settings.platform, seed = settings.seed,
                standardErrorLevel = settings.verbose ? LogLevel.Info : LogLevel.Warning });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WrongSetting(e.Message);
        }

        IAsyncDisposable? service = null;
        using (runtime)
        {
            using var signals = new QuitSignals(runtime);
            if (settings.settingsFileProblem != null) KeepSettingsFileAside(settings, runtime.log);
            if (dataLock.unlocked) runtime.log.Warning($"No lock file can be made in {settings.dataDirectory}: a second copy of the game would not be stopped.");
            using var run = RecordedRun.For(settings, replay, runtime);
            string first = GameSetup.Register(runtime, settings, run, out service);
            string sceneName = settings.scene ?? first;
            if (!runtime.scenes.IsRegistered(sceneName))
                return WrongSetting($"--scene: there is no scene '{sceneName}'; the scenes are {string.Join(", ", runtime.scenes.registeredScenes)}.");
            if (settings.recordPath != null)
            {
                var header = new RecordingHeader(InputRecording.GameVersion, settings.seed!.Value, settings.platform, sceneName,
                    settings.windowWidth, settings.windowHeight, runtime.credentials.HasSecret, RecordedRun.DeviceName(runtime), preferencesAtStart);
                try { run!.StartRecording(settings.recordPath, header, runtime); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return WrongSetting($"--record: '{settings.recordPath}' cannot be written: {e.Message}");
                }
            }

            var fonts = fontSearch.Result;
            if (fonts == null)
            {
                Console.Error.WriteLine(FontLocator.NotFoundMessage);
                return 3;
            }

            try
            {
                using var game = new QuorvelGame(settings, runtime, fonts, audioDevice, sceneName, script, run);
                game.Run();
                if (settings.frameStatsPath != null) game.frameTimer.Write(settings.frameStatsPath);
            }
            catch (Exception e)
            {
                // No window could be opened, or the host failed: the log file keeps the story.
                runtime.log.Exception(e);
                return 1;
            }
        }
        // The built-in back-end stops after the game has written its last preferences.
        if (service != null) await service.DisposeAsync();
        return 0;
    }

    /// <summary>A settings file that cannot be used goes out of the way, so the next start does not trip over it again.</summary>
    static void KeepSettingsFileAside(DesktopSettings settings, Log log)
    {
        var path = Path.Combine(settings.dataDirectory, SettingsParser.SettingsFileName);
        var aside = DamagedFile.KeepAside(path) ?? "(could not be moved)";
        log.Error($"{settings.settingsFileProblem!.TrimEnd('.', ' ')}. Kept aside as {aside}; the game runs on its default settings.");
    }

    static int WrongSetting(string message)
    {
        Console.Error.WriteLine($"Quorvel: {message}");
        Console.Error.WriteLine();
        Console.Error.WriteLine(SettingsParser.Usage);
        return 2;
    }
}
