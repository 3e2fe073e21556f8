using System.Numerics;
using BackendClient;
using Engine.Testing;
using Quorvel;
using Quorvel.Scenes;

namespace Desktop.Tests;

/// <summary>A short first level (6 s, one point to make), continued where a player left it, with a fixed seed.</summary>
static class ShortLevel
{
    public const int Seed = 7;

    public const string Preferences = """
        { "ints": { "CONSENTTAKEN": 1, "TUTORIAL": 1, "StartFromMain": 0, "ContinueFromMain": 1, "StartCity1": 1, "LevelOfCity1": 1, "PointsOfCity1": 1 },
          "floats": { "TimeOfCity1": 6 }, "strings": {} }
        """;

    /// <summary>Writes the preferences into a new data directory.</summary>
    public static void Prepare(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        File.WriteAllText(Path.Combine(dataDirectory, "preferences.json"), Preferences);
    }

    /// <summary>
    /// Where a commuter stands once play starts (4.3 s in), the door that takes it and a door that
    /// does not, in canvas pixels; played headless with the same seed in a data directory under <paramref name="dir"/>.
    /// </summary>
    public static (Vector2 commuter, Vector2 door, Vector2 wrongDoor) ARightDrop(string dir)
    {
        string headless = Path.Combine(dir, "headless");
        Prepare(headless);
        using var driver = new HeadlessDriver(r => GameScenes.Register(r, new GameSettings(), new OfflineBackendClient(r.Post)), headless, Seed);
        driver.Load("Location1");
        driver.StepSeconds(4.3f);
        var doors = driver.FindComponent<DoorSwap>().doors;
        Vector2 Below(Door d) => driver.ToScreen(d.transform.position + new Vector3(0, -0.4f, 0));
        foreach (var c in driver.FindComponent<CommuterGenerator>().activeCommuters)
        {
            var door = doors.FirstOrDefault(d => d.GetCommuter().id == c.GetId()) ?? (c.GetId() == 0 ? doors[0] : null);
            if (door != null) return (driver.ToScreen(c.transform.position), Below(door), Below(doors.First(d => d != door)));
        }
        throw new InvalidOperationException("No commuter on the platform fits a door.");
    }
}
