using BackendClient;
using Engine;
using Quorvel;
using Quorvel.Art;
using Quorvel.Scenes;

namespace Desktop;

/// <summary>Where the desktop program meets the game: the scenes it can run, the services they use, and the first scene.</summary>
public static class GameSetup
{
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
        // The pictures and sounds are made on worker threads while the window opens, the menu's
        // music first beside the rest: the first scene finds what it shows and plays ready
        // instead of making it (some 150 ms) on the frame thread.
        Task.Run(() => GameSounds.MenuMusic);
        Task.Run(() => { foreach (var _ in GameArt.All()) { } });
        GameSounds.PrepareInBackground();
        return GameScenes.FirstScene;
    }
}
