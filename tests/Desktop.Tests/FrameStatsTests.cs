using System.Globalization;
using System.Numerics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Desktop.Tests;

/// <summary>What --frame-stats reports of a level in play: the fill, the frame thread's allocation and what a frame hands the GPU.</summary>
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
        // Drawn whole, a frame of the level is some 120 sprites in some 20 draw calls, one texture bound for each.
        Assert.All(inPlay, f => Assert.InRange(f[DrawCalls], 10, 30));
        Assert.All(inPlay, f => Assert.InRange(f[TextureBinds], 1, f[DrawCalls]));
        Assert.All(inPlay, f => Assert.InRange(f[Sprites], 100, 160));
    }

    [SkippableFact]
    public void A_commuter_carried_round_the_platform_and_over_the_doors_allocates_nothing_from_the_first_press_on()
    {
        var (commuter, door, wrongDoor) = ShortLevel.ARightDrop(dir);
        ShortLevel.Prepare(dataDirectory);
        // Pressed as play starts, then carried back and forth over both doors and never let go.
        const int pressFrame = 280, carriedFrame = 300;
        var script = new List<string> { $"{pressFrame - 1} move {Px(commuter)}", $"{pressFrame} press" };
        Vector2[] way = [commuter, wrongDoor, door, commuter];
        for (int i = 1; i <= carriedFrame; i++)
        {
            float along = i * (way.Length - 1) / (float)carriedFrame;
            int leg = Math.Min((int)along, way.Length - 2);
            script.Add($"{pressFrame + i} move {Px(Vector2.Lerp(way[leg], way[leg + 1], along - leg))}");
        }
        var stats = Path.Combine(dir, "frames.txt");
        Run("--window", "1280x720", "--scene", "Location1", "--seed", ShortLevel.Seed.ToString(CultureInfo.InvariantCulture),
            "--script", Script(string.Join('\n', script) + "\n"), "--exit-after", (pressFrame + carriedFrame).ToString(CultureInfo.InvariantCulture),
            "--frame-stats", stats);

        // The first presented frame has no line: line i is frame i + 3 (the frame count starts before the first draw).
        var carried = Frames(stats).Skip(pressFrame - 3).ToList();
        Assert.True(carried.Count >= carriedFrame - 5, $"{carried.Count} frames from the press on");
        // The commuter follows the pointer: every frame draws something.
        Assert.All(carried, f => Assert.True(f[1] + f[2] > 0, "a frame of the carry drew nothing: was the commuter held?"));
        Assert.All(carried, f => Assert.Equal(0, f[3]));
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

    [SkippableFact]
    public void The_draw_list_holds_what_each_frame_handed_the_sprite_batch_as_the_frame_stats_count_it_and_the_textures_it_drew()
    {
        var stats = Path.Combine(dir, "frames.txt");
        var listFile = Path.Combine(dir, "frames.list");
        Run("--window", "1280x720", "--scene", "Location1", "--script", Script("# lockstep, no input\n"), "--exit-after", "40",
            "--frame-stats", stats, "--draw-list", listFile, "--full-redraw");

        var list = DrawList.Read(listFile);
        var frames = Frames(stats);
        // The first presented frame has no line of its own.
        Assert.Equal(frames.Count + 1, list.frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var frame = list.frames[i + 1];
            Assert.NotNull(frame.clear);
            Assert.Equal(frames[i][Sprites], frame.batches.Sum(b => b.sprites.Length));
            // The batch draws each run of sprites on one texture with one call.
            Assert.Equal(frames[i][DrawCalls], frame.batches.Sum(b => 1 + b.sprites.Skip(1).Where((s, n) => s.texture != b.sprites[n].texture).Count()));
        }
        var sprites = list.frames.SelectMany(f => f.batches).SelectMany(b => b.sprites).ToList();
        Assert.All(sprites, s => Assert.True(new Rectangle(0, 0, list.textures[s.texture].width, list.textures[s.texture].height).Contains(s.source),
            $"source {s.source} outside texture {s.texture}"));
        Assert.Equal(list.textures.Count, sprites.Select(s => s.texture).Distinct().Count());
        // The pixels are the pictures': the painter's white pixel among them, and no texture left blank.
        Assert.Contains(list.textures, t => t.width == 1 && t.height == 1 && t.pixels.All(b => b == 255));
        Assert.All(list.textures, t => Assert.Contains(t.pixels.Where((_, n) => n % 4 == 3), a => a != 0));
    }

    /// <summary>The frame figures of a level left without input, past the countdown's 300 frames and the commuters' first walk on: steady play.</summary>
    List<double[]> LevelInPlay(params string[] args)
    {
        var stats = Path.Combine(dir, "frames.txt");
        Run(["--window", "1280x720", "--scene", "Location1", "--script", Script("# lockstep, no input\n"),
            "--exit-after", "420", "--frame-stats", stats, .. args]);

        var frames = Frames(stats);
        Assert.True(frames.Count > 400, $"{frames.Count} frames");
        return frames.Skip(330).ToList();
    }

    const int DrawCalls = 4, TextureBinds = 5, Sprites = 6;

    /// <summary>A line a frame: ms since the frame before, windows blended, windows opaque, bytes allocated, draw calls, texture binds, sprites.</summary>
    static List<double[]> Frames(string stats)
    {
        var frames = File.ReadAllLines(stats)
            .Select(line => line.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray())
            .ToList();
        Assert.All(frames, f => Assert.Equal(7, f.Length));
        return frames;
    }

    static string Px(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#} {p.Y:0.#}");
}
