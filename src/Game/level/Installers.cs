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
            container.BindSignalBus();
            container.BindMemoryPool<Commuter, Commuter.CommuterMemoryPool>(_commuterPrefab, InitialCommuters);
            container.BindFactory<FreezeSwap, FreezeSwap.FreezeSwapFactory>(_freezeSwapPrefab);
            container.BindFactory<FreezeTime, FreezeTime.FreezeTimeFactory>(_freezeTimePrefab);
            container.BindSingleFromHierarchy<CommuterGenerator>();
            container.BindSingleFromHierarchy<TimerController>();
            container.BindSingleFromHierarchy<ScoreController>();
            container.BindSingleFromHierarchy<DoorSwap>();
            container.BindSingleFromHierarchy<PowerupGenerator>();
            container.BindSingleFromHierarchy<LevelController>();
            container.BindSingleFromHierarchy<PowerUpEffects>();
            container.DeclareSignal<TimerFinishedSignal>();
            container.DeclareSignal<GameStartedSignal>();
            container.DeclareSignal<CommuterDroppedSignal>();
            container.DeclareSignal<CommuterMissedSignal>();
            container.DeclareSignal<ScoreTenMultipleSignal>();
            container.DeclareSignal<CountdownGoSignal>();
            container.DeclareSignal<CountdownTickSignal>();
            container.DeclareSignal<DoorSwapSignal>();
            container.DeclareSignal<PowerUpPickedSignal>();
            container.DeclareSignal<PowerUpRemovedSignal>();
            container.DeclareSignal<PowerUpSpawnedSignal>();
            container.DeclareSignal<LevelWinSignal>();
            container.DeclareSignal<LevelLostSignal>();
            container.DeclareSignal<WrongDoorPenaltySignal>();
            container.DeclareSignal<TimerLessThanThreeSignal>();
            container.DeclareSignal<RequiredScoreReachedSignal>();
        }
    }

    /// <summary>A commuter's own root: its sprite renderer, for the commuter to show its kind.</summary>
    public sealed class CommuterInstaller : ObjectInstaller
    {
        public override void InstallBindings() =>
            container.BindInstance(GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException("A commuter needs a sprite renderer."));
    }

    /// <summary>A door's own root: the first sprite renderer on the door or below it, which shows the door's kind.</summary>
    public sealed class DoorInstaller : ObjectInstaller
    {
        public override void InstallBindings() =>
            container.BindInstance(GetComponentInChildren<SpriteRenderer>(includeInactive: true) ?? throw new InvalidOperationException("A door needs an icon renderer."));
    }
}

/// <summary>The main menu's composition root: the scene's leaderboard. The menu has no signals.</summary>
public sealed class MenuInstaller : SceneInstaller
{
    public override void InstallBindings() => container.BindSingleFromHierarchy<LeaderboardController>();
}
