/*
 * Checks how power-ups appear, are picked and end, on a level with no grey figures. Load fixes the
 * level's settings, loads the scene and then sets the spawn chance. Tests about a single power-up
 * use chance 0 and make their own through SpawnOne, then press it through Pick. Results are read
 * from the counted signals and from the frozen state of the clock and the doors.
 */
using System.Numerics;
using Engine;
using Quorvel;

namespace Game.Tests.Powerups;

public sealed class PowerUpTests : IDisposable
{
    readonly GameDriver game = new();

    public void Dispose() => game.Dispose();

    void Load(bool powerups = true, float chance = 5f, float swap = -1, float time = 300)
    {
        game.prefs.SetInt("StartFromMain", 0);
        game.prefs.SetInt("LevelOfCity1", 12);
        var info = game.assets.LevelInfo(1);
        info.totalTime = time;
        info.requiredPoints = 5;
        info.greyCommuters = -1;
        info.powerupAvailable = powerups;
        info.swapTime = swap;
        info.increment = false;
        game.Load("Location1");
        // Set after loading, because the generator component belongs to the loaded scene.
        game.Component<PowerupGenerator>().powerupSpawnChancePerSecond = chance;
    }

    /// <summary>
    /// Searched afresh on each read, so a count taken after stepping reflects the present scene.
    /// </summary>
    List<PowerUp> powerUps => game.scene.FindComponents<PowerUp>(includeInactive: false).Where(p => !p.gameObject.isDestroyed).ToList();

    [Theory]
    [InlineData(false, 499f, 0, 0)]
    [InlineData(true, 0.5f, 0, 0)]
    [InlineData(true, float.NaN, 0, 0)]
    [InlineData(true, 499f, 20, 20)]
    [InlineData(true, 5f, 1, 15)]
    public void Power_ups_roll_once_a_second_against_their_chance(bool available, float chance, int atLeast, int atMost)
    {
        Load(available, chance);
        // About 20.5 seconds of play hold twenty rolls. At 499 each one succeeds, while 0.5 and
        // NaN yield nothing.
        game.StepSeconds(4.05f + 20.5f);
        int spawned = game.Count<PowerUpSpawnedSignal>();
        // At chance 5 twenty rolls may well yield nothing, so this case runs 600 seconds more and
        // accepts a wide range.
        if (chance == 5f)
        {
            game.StepSeconds(600);
            spawned = game.Count<PowerUpSpawnedSignal>();
        }
        Assert.InRange(spawned, atLeast, atMost);
    }

    [Fact]
    public void Both_kinds_come_and_several_can_be_out_at_once()
    {
        Load(chance: 499);
        // Eight rolls that all succeed are enough here for both kinds to turn up.
        game.StepSeconds(4.05f + 8.5f);
        var kinds = powerUps.Select(p => p.GetType()).Distinct().ToList();
        Assert.Equal(2, kinds.Count);
        Assert.True(powerUps.Count >= 3);
    }

    PowerUp SpawnOne<T>() where T : PowerUp
    {
        var gen = game.Component<PowerupGenerator>();
        if (typeof(T) == typeof(FreezeSwap)) gen.SpawnFreezeSwap(); else gen.SpawnFreezeTime();
        game.Step();
        // The step comes before the search, and the last match is taken as the new one when an
        // earlier power-up of that kind is still out.
        return powerUps.OfType<T>().Last();
    }

    void Pick(PowerUp p)
    {
        game.driver.PressAt(p.transform.position);
        game.driver.Release();
    }

    [Fact]
    public void A_picked_power_up_hides_starts_its_effect_and_still_says_goodbye_at_the_end_of_its_stay()
    {
        Load(chance: 0);
        game.StepSeconds(4.05f);
        var p = SpawnOne<FreezeTime>();
        Assert.Equal(1, game.Count<PowerUpSpawnedSignal>());
        Pick(p);
        Assert.Equal(1, game.SignalsOf<PowerUpPickedSignal>().Single().id);
        Assert.False(p.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(p.GetComponent<CircleCollider2D>()!.enabled);
        Assert.True(game.timer.isFrozen);
        // The collider is already off, so a second press at the same spot must not send another
        // signal.
        Pick(p);
        Assert.Single(game.SignalsOf<PowerUpPickedSignal>());
        // The stay is counted from the spawn, not from the pick, so a picked power-up still sends
        // its removal signal.
        game.StepSeconds(p.stayTime);
        Assert.Equal(1, game.Count<PowerUpRemovedSignal>());
        Assert.True(p.gameObject.isDestroyed);
    }

    [Fact]
    public void A_door_freeze_picked_just_before_the_power_up_goes_still_ends_on_time()
    {
        Load(chance: 0, swap: 2);
        game.StepSeconds(4.05f);
        var p = SpawnOne<FreezeSwap>();
        // Picked with one second of its stay left, the power-up is gone two seconds later while
        // its freeze still holds: the effect must outlast the object that started it.
        game.StepSeconds(p.stayTime - 1);
        Pick(p);
        var swap = game.Component<DoorSwap>();
        Assert.True(swap.isFrozen);
        game.StepSeconds(2);
        Assert.True(p.gameObject.isDestroyed);
        Assert.True(swap.isFrozen);
        game.StepSeconds(p.effectTime);
        Assert.False(swap.isFrozen);
        int swaps = game.Count<DoorSwapSignal>();
        // More than two swap intervals of two seconds, so at least one swap must follow the thaw.
        game.StepSeconds(4.1f);
        Assert.True(game.Count<DoorSwapSignal>() > swaps);
    }

    [Fact]
    public void The_first_of_two_door_freezes_to_end_lets_the_doors_swap_again()
    {
        Load(chance: 0, swap: 2);
        game.StepSeconds(4.05f);
        var first = SpawnOne<FreezeSwap>();
        Pick(first);
        game.StepSeconds(1);
        var second = SpawnOne<FreezeSwap>();
        second.transform.position = new Vector3(-3, 0, 0);
        Pick(second);
        // One second has passed since the first pick, so the first effect ends here while the
        // second has about a second to run. Freezes do not add up: the first to end thaws the
        // doors.
        game.StepSeconds(first.effectTime - 1);
        Assert.False(game.Component<DoorSwap>().isFrozen);
    }

    [Fact]
    public void After_the_time_is_up_power_ups_keep_coming_and_a_clock_freeze_changes_nothing()
    {
        Load(chance: 499, time: 3);
        // Play reaches about 3.25 seconds, just past the level's three.
        game.StepSeconds(4.05f + 3.2f);
        Assert.Equal(1, game.Count<TimerFinishedSignal>());
        int before = game.Count<PowerUpSpawnedSignal>();
        game.StepSeconds(2);
        Assert.True(game.Count<PowerUpSpawnedSignal>() > before);
        var clock = powerUps.OfType<FreezeTime>().FirstOrDefault() ?? SpawnOne<FreezeTime>();
        Pick(clock);
        // Waits until well after the freeze has ended, since its end must not restart the clock or
        // finish the level a second time.
        game.StepSeconds(clock.effectTime + 4);
        Assert.False(game.timer.isRunning);
        Assert.Equal(1, game.Count<TimerFinishedSignal>());
        Assert.Equal(1, game.Count<LevelWinSignal>() + game.Count<LevelLostSignal>());
    }
}
