using System.Globalization;
using System.Numerics;

namespace Desktop.Tests;

/// <summary>
/// A frame that draws only what changed since the frame before must show what a frame drawn whole
/// shows: the same runs, in lockstep, drawn both ways, give the same pictures to the pixel.
/// </summary>
public sealed class RedrawTests : WindowTest
{
    public RedrawTests(XDisplay x) : base(x) { }

    [SkippableTheory]
    [InlineData("1280x720")]
    [InlineData("1000x1000")] // black bars above and below the canvas
    public void A_level_drawn_by_its_changes_looks_as_drawn_whole_through_the_countdown_a_drag_across_doors_a_drop_and_the_end_panel(string window)
    {
        var (commuter, door, wrongDoor) = ShortLevel.ARightDrop(dir);
        // Play starts 4.3 s in; a little later the commuter is taken over the wrong door, then dropped on its own.
        const int press = 280, overWrong = press + 12, drop = press + 30;
        var script = new List<string> { $"{press - 1} move {Px(commuter)}", $"{press} press" };
        for (int i = 1; i <= 12; i++) script.Add($"{press + i} move {Px(Vector2.Lerp(commuter, wrongDoor, i / 12f))}");
        for (int i = 1; i <= 17; i++) script.Add($"{overWrong + i} move {Px(Vector2.Lerp(wrongDoor, door, i / 17f))}");
        script.Add($"{drop} release");
        int[] frames = [30, 150, press + 6, overWrong, overWrong + 8, drop + 2, drop + 20, 500, 700, 860, 900];
        string lockstep = Script(string.Join('\n', script) + "\n");
        var stats = AssertSamePictures("level", frames, data =>
        {
            ShortLevel.Prepare(data);
            return ["--scene", "Location1", "--seed", ShortLevel.Seed.ToString(CultureInfo.InvariantCulture), "--script", lockstep,
                "--window", window, "--exit-after", frames.Max().ToString(CultureInfo.InvariantCulture)];
        });

        string played = Path.Combine(dir, "level-changes-data");
        var prefs = File.ReadAllText(Path.Combine(played, "preferences.json"));
        Assert.True(prefs.Contains("\"TotalPoints\": 1"), $"the drop did not win the level:\n{prefs}\n{File.ReadAllText(Path.Combine(played, "game.log"))}");
        // Drawn by its changes, a frame of play draws a small part of the window: the kept back buffer was used.
        var inPlay = stats.Skip(drop + 60).Take(100).ToList();
        Assert.True(inPlay.Average(f => f[1] + f[2]) < 0.2, $"frames in play drew {inPlay.Average(f => f[1] + f[2]):F2} windows");
    }

    [SkippableFact]
    public void The_menu_and_the_fade_to_the_map_drawn_by_their_changes_look_as_drawn_whole()
    {
        // The menu's answers from the back-end come when they come: a recording brings them on the same frames to both runs.
        var script = Script("""
            10 click Consent Agree Button
            20 click Ad Consent Agree Button
            35 click Play Button
            """);
        string recording = Path.Combine(dir, "menu.rec");
        Run("--window", "1280x720", "--script", script, "--record", recording, "--exit-after", "90");
        AssertSamePictures("menu", [5, 15, 25, 35, 36, 40, 45, 52, 60, 75, 90], _ => ["--replay", recording]);
    }

    /// <summary>
    /// Runs the program twice, drawing by changes and then whole, each with a new data directory and
    /// the options <paramref name="optionsIn"/> gives for it, takes screenshots at <paramref name="frames"/>
    /// and asserts they are equal. Returns the first run's frame figures.
    /// </summary>
    List<double[]> AssertSamePictures(string name, int[] frames, Func<string, string[]> optionsIn)
    {
        string Picture(string how, int frame) => Path.Combine(dir, $"{name}-{how}-{frame}.png");
        string stats = Path.Combine(dir, $"{name}-frames.txt");
        foreach (var how in new[] { "changes", "whole" })
        {
            string data = Path.Combine(dir, $"{name}-{how}-data");
            string[] run = [.. optionsIn(data), .. frames.SelectMany(f => new[] { "--screenshot", $"{f}:{Picture(how, f)}" })];
            RunIn(data, how == "whole" ? ["--full-redraw", .. run] : ["--frame-stats", stats, .. run]);
        }
        foreach (int f in frames)
        {
            var changes = Screen.Load(Picture("changes", f));
            var whole = Screen.Load(Picture("whole", f));
            Assert.True(changes.Changed(whole, changes.whole) == 0, $"{name}, frame {f}: {changes.Changed(whole, changes.whole):P3} of the pixels differ");
        }
        return File.ReadAllLines(stats).Select(line => line.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
    }

    static string Px(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#} {p.Y:0.#}");
}
