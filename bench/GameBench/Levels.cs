using System.Numerics;
using BackendClient;
using Engine;
using Engine.Testing;
using Quorvel;
using Quorvel.Scenes;

namespace GameBench;

/// <summary>The real game without a window, set up the ways the benchmarks play it.</summary>
public static class Levels
{
    /// <summary>The last city: doors swap, grey commuters stand about, power-ups come.</summary>
    public const int LateCity = 5;
    public const int GreyCommuters = 4;

    /// <summary>The game with every scene registered and no back-end; the driver's record of signals is off, as in the real game.</summary>
    public static HeadlessDriver NewGame()
    {
        var driver = new HeadlessDriver(runtime =>
            GameScenes.Register(runtime, new GameSettings(), new OfflineBackendClient(runtime.Post), new TestAdService(runtime)));
        driver.runtime.signalObserver = null;
        return driver;
    }

    static T Component<T>(HeadlessDriver driver) where T : class => driver.FindComponent<T>();
    public static CommuterGenerator Generator(HeadlessDriver driver) => Component<CommuterGenerator>(driver);
    public static Door[] Doors(HeadlessDriver driver) => Component<DoorSwap>(driver).doors;

    /// <summary>
    /// Level 20 of the last city continued from the menu, with four grey commuters, six commuters and
    /// two power-ups on the platform that stay, and the pointer holding a commuter. The random
    /// power-ups are off so that nothing new comes while the frames are measured. With
    /// <paramref name="doorsSwap"/> two doors trade places every 5 s (and the grey commuters are made
    /// anew each time); without, the doors are held as by the door freeze.
    /// </summary>
    public static LevelInPlay LateLevelInPlay(bool doorsSwap)
    {
        var driver = NewGame();
        var prefs = driver.prefs;
        prefs.SetInt(PrefKeys.StartFromMain, 0);
        prefs.SetInt(PrefKeys.ContinueFromMain, 1);
        prefs.SetInt(PrefKeys.LevelOfCity(LateCity), 20);
        prefs.SetFloat(PrefKeys.TimeOfCity(LateCity), LevelInPlay.ClockSeconds);
        prefs.SetInt(PrefKeys.PointsOfCity(LateCity), 40);
        var info = driver.runtime.globalContainer!.Resolve<GameAssets>().LevelInfo(LateCity);
        info.increment = false;
        info.swapTime = 5;
        info.greyCommuters = GreyCommuters;
        info.powerupAvailable = true;
        driver.Load(PrefKeys.LocationScene(LateCity));
        Component<PowerupGenerator>(driver).powerupSpawnChancePerSecond = 0;
        driver.StepSeconds(4.1f); // the countdown
        if (!doorsSwap) Component<DoorSwap>(driver).PauseSwap(true);

        // Four commuters come at the start; two correct drops leave two, and the generator brings four more.
        for (int i = 0; i < 2; i++)
            if (!DropCorrect(driver)) throw new InvalidOperationException("No commuter to drop at the start of the level.");
        driver.Step(2);

        var powerups = Component<PowerupGenerator>(driver);
        powerups.SpawnFreezeSwap();
        powerups.SpawnFreezeTime();
        driver.Step();
        foreach (var p in driver.scene.FindComponents<PowerUp>()) p.stayTime = float.MaxValue;

        var generator = Generator(driver);
        if (generator.activeCommuters.Count != 6 || generator.greyCommuters.Count != GreyCommuters || driver.scene.FindComponents<PowerUp>().Count != 2)
            throw new InvalidOperationException($"The level is not as measured: {generator.activeCommuters.Count} commuters, " +
                $"{generator.greyCommuters.Count} grey, {driver.scene.FindComponents<PowerUp>().Count} power-ups.");

        var held = generator.activeCommuters[0];
        var level = new LevelInPlay(driver, Component<TimerController>(driver), driver.ToScreen(held.transform.position));
        driver.PressAt(held.transform.position);
        if (driver.runtime.events.pressedWorldObject != held.gameObject)
            throw new InvalidOperationException("The pointer did not take hold of the commuter.");
        for (int i = 0; i < 600; i++) level.Frame(); // let every list and pool settle
        return level;
    }

    /// <summary>Drops a commuter of a door's kind on that door (a wildcard on the first door).</summary>
    public static bool DropCorrect(HeadlessDriver driver)
    {
        var doors = Doors(driver);
        foreach (var c in Generator(driver).activeCommuters)
        {
            int id = c.GetId();
            Door? door = id == 0 ? doors[0] : Array.Find(doors, d => d.GetCommuter().id == id);
            if (door == null) continue;
            driver.Drag(c.transform.position, door.transform.position + new Vector3(0, -0.4f, 0));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Level 1 of the first city (60 s) from the load of its scene to its end panel, played by a player
    /// who drops a correct commuter about once a second. Returns the frames run and the correct drops.
    /// </summary>
    public static (int frames, int drops, bool won) PlayWholeLevel(HeadlessDriver driver)
    {
        driver.Load(PrefKeys.LocationScene(1));
        return PlayToTheEnd(driver);
    }

    /// <summary>Plays the level just loaded to its end panel, a correct drop about once a second.</summary>
    public static (int frames, int drops, bool won) PlayToTheEnd(HeadlessDriver driver)
    {
        var menu = Component<LevelMenuController>(driver);
        var timer = Component<TimerController>(driver);
        long start = driver.runtime.time.frameCount, nextDrop = 0;
        int drops = 0;
        while (!menu.UIE_LevelWin!.isShown && !menu.UIE_LevelLost!.isShown)
        {
            long frame = driver.runtime.time.frameCount - start;
            if (frame > 120 * 60) throw new InvalidOperationException("The level did not end within two minutes of play.");
            if (frame >= nextDrop && timer.isRunning)
            {
                nextDrop = frame + 60;
                if (DropCorrect(driver)) drops++; // a drop takes eight frames: press, six moves, release
            }
            else driver.runtime.Step(HeadlessDriver.FrameTime);
        }
        int frames = (int)(driver.runtime.time.frameCount - start);
        return (frames, drops, menu.UIE_LevelWin.isShown);
    }
}

/// <summary>A level in play with a commuter held by the pointer; each <see cref="Frame"/> moves it a little.</summary>
public sealed class LevelInPlay(HeadlessDriver driver, TimerController timer, Vector2 grip) : IDisposable
{
    /// <summary>The level's clock. It is wound back before it runs out, so the level never ends while it is measured.</summary>
    public const float ClockSeconds = 999f;

    int frame;

    public HeadlessDriver driver { get; } = driver;

    /// <summary>One frame with the held commuter moved along a small circle around where it was taken.</summary>
    public void Frame()
    {
        if (timer.timeLeft < 10) timer.SetTimer(ClockSeconds);
        float a = frame++ * 0.1f;
        driver.runtime.input.MovePointer(grip + new Vector2(12 * MathF.Cos(a), 12 * MathF.Sin(a)));
        driver.runtime.Step(HeadlessDriver.FrameTime);
    }

    public void Dispose() => driver.Dispose();
}
