using BackendClient;
using Engine.Testing;
using Quorvel;
using Quorvel.Scenes;

namespace PlayerModel;

/// <summary>A mechanic taken out of (or, for the gold star, put into) a level, to see how much it changes the outcome.</summary>
public enum Variant { AsDesigned, NoSwaps, NoGreys, WildcardsToggled, PowerupsLeft }

/// <summary>The outcome of one level played by one profile on one seed.</summary>
public sealed record LevelResult(int city, int level, string profile, int seed, Variant variant,
    int target, float time, int correct, int wrong, bool won, int attempts, int powerupsTapped, int failedGrabs, int powerupsSeen, int greys, bool powerups)
{
    /// <summary>Right drops minus wrong drops minus the target: 0 or more wins.</summary>
    public int margin => correct - wrong - target;
}

/// <summary>Plays one level of the real game from the load of its scene to its end panel.</summary>
public static class LevelRun
{
    /// <summary>
    /// The level's values are worked out by the game's own level configuration steps from level 1 on,
    /// as a player who won every level before it would meet them; the scene is then loaded as a replay
    /// of that level. <paramref name="seed"/> seeds both the game's random numbers and the player's.
    /// </summary>
    public static LevelResult Play(int city, int level, PlayerProfile profile, int seed, Variant variant = Variant.AsDesigned)
    {
        using var driver = new HeadlessDriver(runtime =>
            GameScenes.Register(runtime, new GameSettings(), new OfflineBackendClient(runtime.Post), new TestAdService(runtime)),
            seed: Seeds.Mix(city, level, seed));
        driver.runtime.signalObserver = null;

        var info = driver.runtime.globalContainer!.Resolve<GameAssets>().LevelInfo(city);
        var planned = LevelController.Planned(CityDesigns.For(city), level);
        (info.currentLevel, info.totalTime, info.requiredPoints, info.swapTime, info.greyCommuters, info.powerupAvailable) =
            (planned.currentLevel, planned.totalTime, planned.requiredPoints, planned.swapTime, planned.greyCommuters, planned.powerupAvailable);
        if (variant == Variant.NoSwaps) info.swapTime = -1;
        if (variant == Variant.NoGreys) info.greyCommuters = -1;
        info.increment = false;
        driver.prefs.SetInt(PrefKeys.StartFromMain, 0);
        driver.prefs.SetInt(PrefKeys.ContinueFromMain, 0);
        driver.prefs.SetInt(PrefKeys.LevelOfCity(city), level);
        driver.Load(PrefKeys.LocationScene(city));
        if (variant == Variant.WildcardsToggled) ToggleWildcards(driver.FindComponent<CommuterGenerator>());

        int playerSeed = Seeds.Mix(city, level, seed, Array.IndexOf(PlayerProfile.All, profile) + 1);
        var player = new Player(driver, variant == Variant.PowerupsLeft ? profile with { powerupTapChance = 0 } : profile, playerSeed);
        var menu = driver.FindComponent<LevelMenuController>();
        var score = driver.FindComponent<ScoreController>();
        long limit = (long)((info.totalTime + 60) * 60);
        for (long frame = 0; !menu.UIE_LevelWin!.isShown && !menu.UIE_LevelLost!.isShown; frame++)
        {
            if (frame > limit) throw new InvalidOperationException($"City {city} level {level} did not end.");
            player.PlayFrame();
        }
        int correct = score.GetScore();
        int wrong = correct - info.requiredPoints - score.requiredPointsCounter;
        return new LevelResult(city, level, profile.name, seed, variant, info.requiredPoints, info.totalTime, correct, wrong,
            menu.UIE_LevelWin.isShown, player.attempts, player.powerupsTapped, player.failedGrabs, player.powerupsSeen,
            Math.Max(0, info.greyCommuters), info.powerupAvailable);
    }

    /// <summary>Takes the gold star out of the kinds that spawn, or puts one in where there is none.</summary>
    static void ToggleWildcards(CommuterGenerator generator)
    {
        var normal = generator.commuterList.Take(4).ToList();
        if (normal.Any(k => k.id == 0))
        {
            var doorKinds = normal.Where(k => k.id != 0).ToList();
            for (int i = 0; i < 4; i++)
                if (generator.commuterList[i].id == 0) generator.commuterList[i] = doorKinds[i % doorKinds.Count];
        }
        else generator.commuterList[3] = new CommuterInfo { id = 0, commuterSprite = Quorvel.Art.GameArt.Commuter(0) };
    }
}

/// <summary>Seeds made from a run's numbers the same way in every process (unlike <see cref="HashCode"/>).</summary>
public static class Seeds
{
    public static int Mix(params int[] parts)
    {
        ulong h = 14695981039346656037UL;
        foreach (int p in parts) h = (h ^ (uint)p) * 1099511628211UL;
        h ^= h >> 29;
        return (int)(h & 0x7FFFFFFF);
    }
}
