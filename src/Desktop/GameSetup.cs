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

    /// <summary>Registers the game's scenes with <paramref name="runtime"/> and returns the name of the first one.</summary>
    public static string Register(Runtime runtime, DesktopSettings settings, RecordedRun? run, out IAsyncDisposable? ownedService)
    {
        IAsyncDisposable? owned = null;
        IBackendClient Make()
        {
            if (settings.backendUrl is string url) return new HttpBackendClient(new Uri(url), runtime.Post);
            var embedded = new EmbeddedBackend(settings.dataDirectory, runtime.Post, runtime.log);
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
        return GameScenes.FirstScene;
    }

    /// <summary>
    /// Starts making the menu's sounds and pictures and the window's icon on workers, for the first
    /// scene to find them made. Called first thing at start: the menu's music alone takes some 100 ms.
    /// </summary>
    public static void StartMakingMenuAssets()
    {
        // The sounds, the menu's music first.
        Task.Run(() =>
        {
            _ = GameSounds.MenuMusic;
            foreach (var _ in GameSounds.All()) { }
        });
        // The window's icon and the menu's pictures, and no others: pictures are made under
        // one lock, so a worker making the level's pictures would hold up the menu asking for its own.
        Task.Run(() =>
        {
            _ = WindowIcon;
            foreach (var _ in MenuPictures()) { }
        });
    }

    /// <summary>The pictures the menu shows when it opens, as it asks for them. (One missing here is only made later, on the frame thread.)</summary>
    static IEnumerable<Sprite> MenuPictures()
    {
        yield return GameArt.Background;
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
