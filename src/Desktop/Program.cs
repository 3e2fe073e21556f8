using Desktop.Recording;
using Desktop.Tuning;
using Engine;

namespace Desktop;

/// <summary>The desktop program's entry point.</summary>
public static class Launcher
{
    public static async Task<int> Main(string[] args)
    {
        FailureNotice.UseTheParentsConsole();
        // Exit codes: 0 done, 1 the window failed (see the log), 2 a setting cannot be used, 3 no font to draw text with,
        // 4 another copy of the game runs with the same data directory.
        // The X server is asked for a window that keeps its last frame (a connection and a request) on a worker
        // from the start; the GL window is made once it is done.
        KeptBackBuffer.StartAsking();
        // And the stubs of the calls into SDL and OpenGL are made on another, for the frame thread to find.
        _ = Task.Run(MarshallingStubs.CompileAheadForMonoGame);
        DesktopSettings settings;
        IReadOnlyList<ScriptCommand>? script = null;
        InputRecording? replay = null;
        byte[]? preferencesAtStart = null;
        IReadOnlyList<string> moved = [];
        try
        {
            settings = SettingsParser.Parse(args);
            if (settings.showHelp)
            {
                Console.Write(SettingsParser.Usage);
                return 0;
            }
            if (settings.showVersion)
            {
                Console.WriteLine($"Quorvel {InputRecording.GameVersion}");
                return 0;
            }
            // Files an earlier build kept in one folder go to the system's places once; settings.json is read again from its new place.
            moved = settings.systemLocations?.MoveFromOlderPlace() ?? [];
            if (moved.Count > 0) settings = SettingsParser.Parse(args);
            if (StartChecks.Problem(settings) is string cannotRun) return WrongSetting(cannotRun);
            if (settings.scriptPath != null) script = InputScript.Parse(File.ReadAllText(settings.scriptPath), settings.scriptPath);
            if (settings.replayPath != null && DailyRunFile.Read(settings.replayPath) is Quorvel.DailyRun watched)
            {
                settings = settings with { dailyRunToWatch = watched, scene = null };
                Console.WriteLine($"Watching the daily run {settings.replayPath} ({watched.dateText}, {watched.lastFrame} frames) in {settings.dataDirectory}");
            }
            else if (settings.replayPath != null)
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

        // Declared before the lock, so that it goes after it: a replay's own directory is removed at the end.
        using var replayDirectory = settings.replayDirectoryIsTemporary ? new TemporaryDirectory(settings.dataDirectory) : null;
        using var dataLock = DataDirectoryLock.Take(settings.dataDirectory);
        // fc-match runs on a worker while the engine starts and the window opens.
        var fontSearch = Task.Run(() => FontLocator.Machine.Find(settings.fontPath));
        if (dataLock == null)
        {
            // A player who started the game from an icon sees the window; a terminal shows the line.
            string inUse = DataDirectoryLock.InUseMessage(settings.dataDirectory);
            Console.Error.WriteLine(inUse);
            if (Display.Missing() == null && fontSearch.Result is { } found) AlreadyRunningWindow.Show(settings, found, inUse, script);
            return 4;
        }
        // So does opening the audio device.
        var audioDevice = AudioOutput.OpenDevice();

        // The engine's start and the window's take tens of milliseconds each and need nothing of
        // each other before the first frame: the engine starts on a worker while the window is made here.
        var engineStart = Task.Run(() => EngineStart.Make(settings, replay, preferencesAtStart, dataLock.unlocked));
        QuorvelGame? game = null;
        Exception? windowFailure = null;
        string? noWindow = Display.Missing();
        if (noWindow == null)
        {
            try
            {
                game = new QuorvelGame(settings, audioDevice, script, replaying: replay != null);
                noWindow = Display.Unseen(Display.VideoDriver(), Environment.GetEnvironmentVariable);
                if (noWindow != null)
                {
                    game.Dispose();
                    game = null;
                }
            }
            catch (Exception e)
            {
                windowFailure = e;
                noWindow = e.Message;
            }
        }

        var (start, problem) = engineStart.GetAwaiter().GetResult();
        if (start == null)
        {
            game?.Dispose();
            return WrongSetting(problem!);
        }
        var service = start.service;
        foreach (var move in moved) start.runtime.log.Info($"Moved to the system's place: {move}");
        TuningSwitch.LogTo(start.runtime.log);
        using (start)
        {
            try
            {
                var fonts = fontSearch.Result;
                if (fonts == null)
                {
                    FailureNotice.Show(FontLocator.NotFoundMessage);
                    return 3;
                }
                // No window could be opened: one line says why, the log file keeps the whole story.
                if (noWindow != null)
                {
                    if (windowFailure != null) start.runtime.log.Info(windowFailure.ToString());
                    start.runtime.log.Write(LogLevel.Error, Display.CannotOpenWindow(noWindow), nameof(Display));
                    FailureNotice.ShowBox(Display.CannotOpenWindow(noWindow));
                    return 1;
                }
                game!.Run(start.runtime, start.run, QuorvelGame.LoadFonts(fonts), start.firstScene, afterFirstFrame: () =>
                {
                    service?.Start();
                    Task.Run(() => game.PrepareSounds(GameSetup.SoundsAhead()));
                });
                if (settings.frameStatsPath != null) game.frameTimer.Write(settings.frameStatsPath);
            }
            catch (Exception e)
            {
                start.runtime.log.Exception(e);
                FailureNotice.ShowBox($"Quorvel stopped: {e.Message} (game.log in {settings.logDirectory} has the details)");
                return 1;
            }
            finally
            {
                // The window goes before the runtime lets go of the scenes it draws.
                game?.Dispose();
                KeptBackBuffer.CloseConnection();
            }
        }
        // The built-in back-end stops after the game has written its last preferences.
        if (service != null) await service.DisposeAsync();
        return 0;
    }

    /// <summary>One line on standard error: what is wrong and where the options are told.</summary>
    static int WrongSetting(string message)
    {
        FailureNotice.Show($"Quorvel: {message.TrimEnd()}{(message.TrimEnd().EndsWith('.') ? "" : ".")} {SettingsParser.HelpHint}");
        return 2;
    }
}
