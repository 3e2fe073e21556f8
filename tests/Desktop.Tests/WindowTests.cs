using Engine;

namespace Desktop.Tests;

/// <summary>Starts the real program in a window, plays a script and looks at the screenshots. Each start costs a second or two.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    static readonly TimeSpan timeout = TimeSpan.FromSeconds(60);
    readonly XDisplay x;
    readonly string dir = Directory.CreateTempSubdirectory("quorvel-window-").FullName;

    public WindowTests(XDisplay x) => this.x = x;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static (int r, int g, int b) Bytes(Color c) => ((int)(c.r * 255), (int)(c.g * 255), (int)(c.b * 255));

    Finished Run(params string[] args)
    {
        Skip.If(x.unavailable != null, x.unavailable);
        var result = QuorvelProcess.Run(x.display, timeout, ["--data-dir", Path.Combine(dir, "data"), .. args]);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}\n{result.stdout}\n{result.stderr}");
        return result;
    }

    /// <summary>The button's blue covers the button's rectangle as the letterbox places it, to within a pixel or two.</summary>
    static void AssertButtonDrawn(Screen screen)
    {
        var box = Letterbox.For(screen.width, screen.height);
        var (topLeft, size) = box.CanvasToScreen(SampleScene.ButtonRect);
        var found = screen.Find(Bytes(SampleScene.ButtonBlue), tolerance: 4);
        Assert.InRange(found.x0, topLeft.X - 2, topLeft.X + 2);
        Assert.InRange(found.y0, topLeft.Y - 2, topLeft.Y + 2);
        Assert.InRange(found.x1 + 1, topLeft.X + size.X - 2, topLeft.X + size.X + 2);
        Assert.InRange(found.y1 + 1, topLeft.Y + size.Y - 2, topLeft.Y + size.Y + 2);
        Assert.True(found.count > size.X * size.Y * 0.6f, $"only {found.count} blue pixels");
    }

    [SkippableFact]
    public void The_sample_scene_shows_its_blue_button_and_a_scripted_click_changes_the_count()
    {
        var script = Path.Combine(dir, "click.txt");
        File.WriteAllText(script, "# one click, then wait\n10 click CountButton\n");
        string before = Path.Combine(dir, "5.png"), stillBefore = Path.Combine(dir, "9.png"), after = Path.Combine(dir, "30.png");
        var result = Run("--window", "1280x720", "--script", script,
            "--screenshot", $"5:{before}", "--screenshot", $"9:{stillBefore}", "--screenshot", $"30:{after}", "--exit-after", "30");

        Assert.Matches(@"(?m)^first-frame-ms \d+$", result.stdout);
        var shot5 = Screen.Load(before);
        Assert.Equal((1280, 720), (shot5.width, shot5.height));
        AssertButtonDrawn(shot5);

        var box = Letterbox.For(1280, 720);
        var (topLeft, size) = box.CanvasToScreen(SampleScene.CounterRect);
        int x0 = (int)topLeft.X, y0 = (int)topLeft.Y, x1 = (int)MathF.Ceiling(topLeft.X + size.X), y1 = (int)MathF.Ceiling(topLeft.Y + size.Y);
        Assert.Equal(0, shot5.Differences(Screen.Load(stillBefore), x0, y0, x1, y1));
        Assert.True(shot5.Differences(Screen.Load(after), x0, y0, x1, y1) > 30, "the counter text did not change after the click");
    }

    [SkippableFact]
    public void A_square_window_letterboxes_the_canvas_between_black_bars()
    {
        var path = Path.Combine(dir, "square.png");
        Run("--window", "1000x1000", "--screenshot", $"3:{path}", "--exit-after", "3");

        var screen = Screen.Load(path);
        Assert.Equal((1000, 1000), (screen.width, screen.height));
        var (bx, by, bw, bh) = Letterbox.For(1000, 1000).canvasPixels;
        Assert.Equal((0, 219, 1000, 562), (bx, by, bw, bh));
        for (int y = 0; y < 1000; y++)
        {
            if (y >= by - 1 && y <= by + bh) continue; // the edge rows may be blended
            bool bar = y < by || y > by + bh;
            foreach (int px in new[] { 0, 500, 999 })
            {
                if (bar) Assert.True(screen.IsNear(px, y, (0, 0, 0), 0), $"({px}, {y}) should be a black bar but is {screen[px, y]}");
                else Assert.False(screen.IsNear(px, y, (0, 0, 0), 2), $"({px}, {y}) should be inside the canvas but is black");
            }
        }
        AssertButtonDrawn(screen);
    }

    [Theory]
    [InlineData("--window", "12x")]
    [InlineData("--platform", "amiga")]
    [InlineData("--frobnicate")]
    public void A_wrong_setting_exits_with_code_2_and_prints_the_usage(params string[] args)
    {
        var result = QuorvelProcess.Run(null, timeout, ["--data-dir", Path.Combine(dir, "data"), .. args]);
        Assert.Equal(2, result.exitCode);
        Assert.Contains(args[0], result.stderr);
        Assert.Contains("Usage: Quorvel [options]", result.stderr);
        Assert.DoesNotContain("first-frame-ms", result.stdout);
    }
}
