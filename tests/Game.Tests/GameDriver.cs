using System.Numerics;
using BackendClient;
using Engine;
using Engine.Testing;
using Quorvel;
using Quorvel.Scenes;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

/// <summary>The real game without a window: every scene registered, a back-end client of the test's choice.</summary>
public sealed class GameDriver : IDisposable
{
    public readonly HeadlessDriver driver;
    public readonly TestAdService ads;

    public GameDriver(string? dataDirectory = null, int seed = 1, RunningPlatform platform = RunningPlatform.Desktop,
        Func<Runtime, IBackendClient>? backend = null, GameSettings? settings = null)
    {
        TestAdService? made = null;
        driver = new HeadlessDriver(runtime =>
        {
            made = new TestAdService(runtime);
            GameScenes.Register(runtime, settings ?? new GameSettings(), backend?.Invoke(runtime) ?? new OfflineBackendClient(runtime.Post), made);
        }, dataDirectory, seed, platform);
        ads = made!;
    }

    public Runtime runtime => driver.runtime;
    public PreferenceStore prefs => driver.prefs;
    public Log log => driver.log;
    public Scene scene => driver.scene;
    public GameAssets assets => runtime.globalContainer!.Resolve<GameAssets>();

    public Scene Load(string name) => driver.Load(name);
    public void Step(int frames = 1) => driver.Step(frames);
    public void StepSeconds(float seconds) => driver.StepSeconds(seconds);
    public int Count<T>() => driver.Count<T>();
    public IEnumerable<T> SignalsOf<T>() => driver.SignalsOf<T>();
    public T Find<T>(string name) where T : class => driver.Find<T>(name);
    public T Component<T>() where T : class => driver.FindComponent<T>();

    // Level helpers ---------------------------------------------------------------------------

    public CommuterGenerator generator => Component<CommuterGenerator>();
    public ScoreController score => Component<ScoreController>();
    public TimerController timer => Component<TimerController>();
    public LevelMenuController levelMenu => Component<LevelMenuController>();
    public Door[] doors => Component<DoorSwap>().doors;

    /// <summary>Stores what the world map and earlier play leave for continuing <paramref name="city"/>: its level, time and target.</summary>
    public void SaveContinue(int city, int level, float time, int points)
    {
        prefs.SetInt("StartFromMain", 0);
        prefs.SetInt("ContinueFromMain", 1);
        prefs.SetInt($"LevelOfCity{city}", level);
        prefs.SetFloat($"TimeOfCity{city}", time);
        prefs.SetInt($"PointsOfCity{city}", points);
    }

    /// <summary>Loads a city's level and plays through the countdown until play has started.</summary>
    public void StartLevel(int city = 1)
    {
        Load(PrefKeys.LocationScene(city));
        StepSeconds(4.1f);
    }

    public Door DoorOfKind(int kind) => doors.First(d => d.GetCommuter().id == kind);

    /// <summary>A commuter on the platform whose kind satisfies <paramref name="match"/>; spawns more by judging none.</summary>
    public Commuter? FindCommuter(Func<int, bool> match) => generator.activeCommuters.FirstOrDefault(c => match(c.GetId()));

    /// <summary>Drags a commuter onto a door and lets go there.</summary>
    public void DropOn(Commuter commuter, Door door) => driver.Drag(commuter.transform.position, door.transform.position + new Vector3(0, -0.4f, 0));

    /// <summary>Drops a commuter of a door's kind on that door (a wildcard counts); true when one was there to drop.</summary>
    public bool DropCorrect()
    {
        foreach (var c in generator.activeCommuters.ToList())
        {
            int id = c.GetId();
            var door = id == 0 ? doors[0] : doors.FirstOrDefault(d => d.GetCommuter().id == id);
            if (door == null) continue;
            DropOn(c, door);
            return true;
        }
        return false;
    }

    /// <summary>Drops a non-wildcard commuter on a door of another kind; true when one was there to drop.</summary>
    public bool DropWrong()
    {
        foreach (var c in generator.activeCommuters.ToList())
        {
            int id = c.GetId();
            if (id == 0) continue;
            var door = doors.FirstOrDefault(d => d.GetCommuter().id != id);
            if (door == null) continue;
            DropOn(c, door);
            return true;
        }
        return false;
    }

    public void Dispose() => driver.Dispose();
}
