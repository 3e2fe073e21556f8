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
        try
        {
            settings = SettingsParser.Parse(args);
            if (settings.showHelp)
            {
                Console.WriteLine(SettingsParser.Usage);
                return 0;
            }
            if (settings.scriptPath != null) script = InputScript.Parse(File.ReadAllText(settings.scriptPath), settings.scriptPath);
        }
        catch (SettingsException e)
        {
            return WrongSetting(e.Message);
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
            string first = GameSetup.Register(runtime, settings, out service);
            string sceneName = settings.scene ?? first;
            if (!runtime.scenes.IsRegistered(sceneName))
                return WrongSetting($"--scene: there is no scene '{sceneName}'; the scenes are {string.Join(", ", runtime.scenes.registeredScenes)}.");

            var fonts = fontSearch.Result;
            if (fonts == null)
            {
                Console.Error.WriteLine(FontLocator.NotFoundMessage);
                return 3;
            }

            try
            {
                using var game = new QuorvelGame(settings, runtime, fonts, audioDevice, sceneName, script);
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
