using Engine;

namespace Quorvel
{
    /// <summary>
    /// The level scene's composition root: the signal bus, the commuter pool, the two power-up
    /// factories, the level's single instances, and the level's sixteen signals.
    /// </summary>
    public sealed class LevelInstaller : SceneInstaller
    {
        public Prefab _commuterPrefab = null!;
        public Prefab _freezeSwapPrefab = null!;
        public Prefab _freezeTimePrefab = null!;

        /// <summary>Commuters made when the level is composed; the pool grows by one whenever it runs dry.</summary>
        public const int InitialCommuters = 10;

        public override void InstallBindings()
        {
            Container.BindSignalBus();
            Container.BindMemoryPool<Commuter, Commuter.CommuterMemoryPool>(_commuterPrefab, InitialCommuters);
            Container.BindFactory<FreezeSwap, FreezeSwap.FreezeSwapFactory>(_freezeSwapPrefab);
            Container.BindFactory<FreezeTime, FreezeTime.FreezeTimeFactory>(_freezeTimePrefab);
            Container.BindSingleFromHierarchy<CommuterGenerator>();
            Container.BindSingleFromHierarchy<TimerController>();
            Container.BindSingleFromHierarchy<ScoreController>();
            Container.BindSingleFromHierarchy<DoorSwap>();
            Container.BindSingleFromHierarchy<PowerupGenerator>();
            Container.BindSingleFromHierarchy<LevelController>();
            Container.BindSingleFromHierarchy<PowerUpEffects>();
            Container.DeclareSignal<TimerFinishedSignal>();
            Container.DeclareSignal<GameStartedSignal>();
            Container.DeclareSignal<CommuterDroppedSignal>();
            Container.DeclareSignal<CommuterMissedSignal>();
            Container.DeclareSignal<ScoreTenMultipleSignal>();
            Container.DeclareSignal<CountdownGoSignal>();
            Container.DeclareSignal<CountdownTickSignal>();
            Container.DeclareSignal<DoorSwapSignal>();
            Container.DeclareSignal<PowerUpPickedSignal>();
            Container.DeclareSignal<PowerUpRemovedSignal>();
            Container.DeclareSignal<PowerUpSpawnedSignal>();
            Container.DeclareSignal<LevelWinSignal>();
            Container.DeclareSignal<LevelLostSignal>();
            Container.DeclareSignal<WrongDoorPenaltySignal>();
            Container.DeclareSignal<TimerLessThanThreeSignal>();
            Container.DeclareSignal<RequiredScoreReachedSignal>();
        }
    }

    /// <summary>A commuter's own root: its sprite renderer, for the commuter to show its kind.</summary>
    public sealed class CommuterInstaller : ObjectInstaller
    {
        public override void InstallBindings() =>
            Container.BindInstance(GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException("A commuter needs a sprite renderer."));
    }

    /// <summary>A door's own root: the first sprite renderer on the door or below it, which shows the door's kind.</summary>
    public sealed class DoorInstaller : ObjectInstaller
    {
        public override void InstallBindings() =>
            Container.BindInstance(GetComponentInChildren<SpriteRenderer>(includeInactive: true) ?? throw new InvalidOperationException("A door needs an icon renderer."));
    }
}

/// <summary>The main menu's composition root: the scene's leaderboard. The menu has no signals.</summary>
public sealed class MenuInstaller : SceneInstaller
{
    public override void InstallBindings() => Container.BindSingleFromHierarchy<LeaderboardController>();
}
