using BackendClient;
using Desktop.Recording;
using Engine;
using Quorvel;
using Quorvel.Art;
using Quorvel.Scenes;

namespace Desktop;

/// <summary>Where the desktop program meets the game: the scenes it can run, the services they use, and the first scene.</summary>
public static class GameSetup
{
    /// <summary>The picture on the window's title bar and task bar.</summary>
    public static Image WindowIcon => GameArt.AppIcon.texture;

    /// <summary>Registers the game's scenes with <paramref name="runtime"/> and returns the name of the first one; <paramref name="ownedService"/> is the built-in back-end when the game runs one, not yet started.</summary>
    public static string Register(Runtime runtime, DesktopSettings settings, RecordedRun? run, out EmbeddedBackend? ownedService)
    {
        EmbeddedBackend? owned = null;
        IBackendClient Make()
        {
            if (settings.backendUrl is string url)
                return new HttpBackendClient(new Uri(url), runtime.Post, reachability: reason => LogReachability(runtime.log, url, reason));
            var embedded = new EmbeddedBackend(settings.databaseDirectory, runtime.Post, runtime.log);
            owned = embedded;
            return embedded;
        }
        // A replay needs no back-end: the recording answers for it.
        var backend = run != null ? run.Backend(Make) : Make();
        ownedService = owned;
        var defaults = new GameSettings();
        var gameSettings = new GameSettings
        {
            linkUrl = settings.linkUrl ?? defaults.linkUrl,
            adGameIdAndroid = settings.adGameIdAndroid ?? defaults.adGameIdAndroid,
            adGameIdIphone = settings.adGameIdIphone ?? defaults.adGameIdIphone,
            adTestMode = settings.adTestMode ?? defaults.adTestMode,
        };
        GameScenes.Register(runtime, gameSettings, backend, new TestAdService(runtime));
        var daily = runtime.globalContainer!.Resolve<DailyService>();
        if (settings.dailyDate is DateOnly day) daily.Choose(day);
        if (settings.dailyRunToWatch is DailyRun watched)
        {
            daily.Watch(watched, load: false);
            return DailyService.LevelScene;
        }
        return settings.daily ? DailyService.Screen : GameScenes.FirstScene;
    }

    /// <summary>One warning when the back-end stops answering, one line when it answers again; each failed call still logs its own line.</summary>
    static void LogReachability(Log log, string url, string? reason)
    {
        if (reason != null) log.Write(LogLevel.Warning, $"The back-end at {url} cannot be reached ({reason}); the game plays on without it", nameof(HttpBackendClient));
        else log.Write(LogLevel.Info, $"The back-end at {url} answers again", nameof(HttpBackendClient));
    }

    /// <summary>
    /// Starts making the window's icon and, when the game opens on the menu, the menu's pictures, on
    /// a worker, for the first scene to find them made. Called first thing at start.
    /// </summary>
    /// <param name="scene">The scene the game opens on; null for the game's first scene, the menu.</param>
    public static void StartMakingFirstSceneAssets(string? scene)
    {
        // The window's icon and the menu's pictures, and no others: pictures are made under
        // one lock, so a worker making the level's pictures would hold up the menu asking for its own.
        bool menu = OpensOnMenu(scene);
        Task.Run(() =>
        {
            _ = WindowIcon;
            if (menu)
                foreach (var _ in MenuPictures()) { }
        });
    }

    static bool OpensOnMenu(string? scene) => scene is null or GameScenes.FirstScene;

    /// <summary>
    /// The sounds to make ahead, as they are made: every cue (a level made them while it was built).
    /// Made on a worker once the first frame is shown: made during the start, their samples brought on
    /// collections that stopped the frame thread while it made the window. The music streams as it plays.
    /// </summary>
    public static IEnumerable<AudioClip> SoundsAhead() => GameSounds.Cues();

    /// <summary>The sounds made already when the audio output opens, to hand to it at once.</summary>
    public static IEnumerable<AudioClip> SoundsMade() => GameSounds.CuesMade();

    /// <summary>The pictures the menu shows when it opens, as it asks for them. (One missing here is only made later, on the frame thread.)</summary>
    static IEnumerable<Sprite> MenuPictures()
    {
        yield return GameArt.Backdrop;
        yield return GameArt.Logo;
        yield return GameArt.RoundedPanel;
        yield return GameArt.StarIcon;
        yield return GameArt.Button;
        yield return GameArt.SoundOnIcon;
        yield return GameArt.SoundOffIcon;
        yield return GameArt.WhitePixel;
        yield return GameArt.SliderBackground;
        yield return GameArt.SliderFill;
        yield return GameArt.SliderHandle;
    }
}
