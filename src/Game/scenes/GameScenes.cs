using BackendClient;
using Engine;

namespace Quorvel.Scenes;

/// <summary>Registers every scene of the game and the services its scenes share, for one run of the game.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens on.</summary>
    public const string FirstScene = MenuScene.Name;

    public static void Register(Runtime runtime, GameSettings settings, IBackendClient backend, IAdService? ads = null)
    {
        var services = runtime.globalContainer!;
        services.BindInstance(settings);
        services.BindInstance(new GameAssets());
        services.BindInstance(backend);
        services.BindInstance(ads ?? new TestAdService(runtime));
        var daily = new DailyService(runtime, backend);
        services.BindInstance(daily);
        MenuScene.Register(runtime);
        WorldMapScene.Register(runtime);
        TutorialScene.Register(runtime);
        LevelScene.Register(runtime);
        DailyLevelScene.Register(runtime, daily);
        DailyScene.Register(runtime, daily);
    }
}
