using BackendClient;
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

    /// <summary>Registers the game's scenes with <paramref name="runtime"/> and returns the name of the first one.</summary>
    public static string Register(Runtime runtime, DesktopSettings settings, out IAsyncDisposable? ownedService)
    {
        IBackendClient backend;
        if (settings.backendUrl is string url)
        {
            backend = new HttpBackendClient(new Uri(url), runtime.Post);
            ownedService = null;
        }
        else
        {
            var embedded = new EmbeddedBackend(settings.dataDirectory, runtime.Post, runtime.log);
            backend = embedded;
            ownedService = embedded;
        }
        var defaults = new GameSettings();
        var gameSettings = new GameSettings
        {
            linkUrl = settings.linkUrl ?? defaults.linkUrl,
            adGameIdAndroid = settings.adGameIdAndroid ?? defaults.adGameIdAndroid,
            adGameIdIphone = settings.adGameIdIphone ?? defaults.adGameIdIphone,
            adTestMode = settings.adTestMode ?? defaults.adTestMode,
        };
        GameScenes.Register(runtime, gameSettings, backend, new TestAdService(runtime));
        // The sounds are made on a worker thread while the window opens, the menu's music first:
        // the first scene finds it ready instead of making it (some 100 ms) on the frame thread.
        // (Pictures are not made ahead: they are made under one lock, so a worker making the
        // level's pictures would hold up the menu asking for its own.)
        Task.Run(() =>
        {
            _ = GameSounds.MenuMusic;
            foreach (var _ in GameSounds.All()) { }
        });
        return GameScenes.FirstScene;
    }
}
