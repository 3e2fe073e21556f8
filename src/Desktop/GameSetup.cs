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
        // The music and cues are made off the frame thread, so no scene waits for them.
        GameSounds.PrepareInBackground();
        return GameScenes.FirstScene;
    }
}
