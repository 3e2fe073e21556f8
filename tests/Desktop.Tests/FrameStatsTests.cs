using System.Globalization;

namespace Desktop.Tests;

/// <summary>What --frame-stats reports of a level in play: the fill and the frame thread's allocation.</summary>
public sealed class FrameStatsTests : WindowTest
{
    public FrameStatsTests(XDisplay x) : base(x) { }

    [SkippableFact]
    public void A_level_in_play_drawn_whole_covers_the_window_once_without_blending_and_its_frames_allocate_nothing_once_the_countdown_is_over()
    {
        var inPlay = LevelInPlay("--full-redraw");
        // The station wall shows only above the platform; the two together are the window, once.
        Assert.All(inPlay, f => Assert.InRange(f[2], 0.99, 1.01));
        Assert.All(inPlay, f => Assert.InRange(f[1], 0.1, 1.3));
        Assert.All(inPlay, f => Assert.Equal(0, f[3]));
    }

    [SkippableFact]
    public void A_level_in_play_drawn_by_its_changes_draws_a_small_part_of_the_window_and_allocates_nothing()
    {
        var inPlay = LevelInPlay();
        // Without input only the clock changes, once a second.
        Assert.All(inPlay, f => Assert.InRange(f[1] + f[2], 0, 0.05));
        Assert.Contains(inPlay, f => f[1] + f[2] > 0);
        Assert.All(inPlay, f => Assert.Equal(0, f[3]));
    }

    /// <summary>The frame figures of a level left without input, past the countdown's 300 frames and the commuters' first walk on: steady play.</summary>
    List<double[]> LevelInPlay(params string[] args)
    {
        var stats = Path.Combine(dir, "frames.txt");
        Run(["--window", "1280x720", "--scene", "Location1", "--script", Script("# lockstep, no input\n"),
            "--exit-after", "420", "--frame-stats", stats, .. args]);

        // ms since the frame before, windows blended, windows opaque, bytes allocated
        var frames = File.ReadAllLines(stats)
            .Select(line => line.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .ToList();
        Assert.True(frames.Count > 400, $"{frames.Count} frames");
        Assert.All(frames, f => Assert.Equal(4, f.Length));
        return frames.Skip(330).ToList();
    }
}
