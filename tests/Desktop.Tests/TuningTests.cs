using System.Globalization;
using System.Numerics;
using Desktop.Tuning;

namespace Desktop.Tests;

/// <summary>The tunings of platforms, drivers and MonoGame's insides are each a switch away: the game plays without any of them.</summary>
public sealed class TuningTests : WindowTest
{
    public TuningTests(XDisplay x) : base(x) { }

    static readonly string[] tunings = ["MarshallingStubs", "KeptBackBuffer", "CodePages", "NativeHeap"];

    [Theory]
    [InlineData("all", "NativeHeap", true)]
    [InlineData(" codepages , NativeHeap", "NativeHeap", true)]
    [InlineData("CodePages", "NativeHeap", false)]
    [InlineData("Native", "NativeHeap", false)]
    [InlineData("", "NativeHeap", false)]
    [InlineData(null, "NativeHeap", false)]
    public void The_environment_variable_names_the_tunings_switched_off(string? setting, string name, bool off) =>
        Assert.Equal(off, TuningSwitch.SwitchedOff(name, setting));

    [SkippableFact]
    public void With_every_tuning_switched_off_a_level_is_played_and_won_drawn_whole_every_frame()
    {
        var (commuter, door, _) = ShortLevel.ARightDrop(dir);
        ShortLevel.Prepare(dataDirectory);
        // Play starts 4.3 s in; the commuter is then carried to its door and dropped there.
        const int press = 280, drop = press + 20, end = 900;
        var script = new List<string> { $"{press - 1} move {Px(commuter)}", $"{press} press" };
        for (int i = 1; i < drop - press; i++) script.Add($"{press + i} move {Px(Vector2.Lerp(commuter, door, i / (float)(drop - press - 1)))}");
        script.Add($"{drop} release");
        string stats = Path.Combine(dir, "frames.txt");
        RunWith(new Dictionary<string, string> { [TuningSwitch.EnvironmentVariable] = "all" }, dataDirectory,
            "--scene", "Location1", "--seed", ShortLevel.Seed.ToString(CultureInfo.InvariantCulture), "--window", "1280x720",
            "--script", Script(string.Join('\n', script) + "\n"), "--frame-stats", stats, "--exit-after", end.ToString(CultureInfo.InvariantCulture));

        var prefs = File.ReadAllText(Path.Combine(dataDirectory, "preferences.json"));
        Assert.True(prefs.Contains("\"TotalPoints\": 1"), $"the drop did not win the level:\n{prefs}\n{log}");
        // Each says so once, however often the game calls it (the code pages and the C heap at every scene).
        var lines = log.Split('\n');
        foreach (var name in tunings)
            Assert.Single(lines, l => l.Contains($"INFO TuningSwitch: Tuning {name} does nothing: switched off by {TuningSwitch.EnvironmentVariable}"));
        Assert.DoesNotContain(lines, l => l.Contains(" ERROR "));
        // Without the kept back buffer every frame is drawn whole.
        var windows = File.ReadAllLines(stats).Skip(2).Select(l => l.Split(' ')).Select(f => Value(f[1]) + Value(f[2])).ToList();
        Assert.True(windows.Min() >= 0.99, $"a frame drew only {windows.Min():F2} of the window");
    }

    static double Value(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    static string Px(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#} {p.Y:0.#}");
}
