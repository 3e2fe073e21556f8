/*
 * Checks how Letterbox.For fits the 1920 by 1080 canvas into a window of another shape. One scale
 * serves both axes, the smaller of the two ratios, and the space left over is split evenly into
 * bars. Points and rects are then mapped to the screen, where y runs the other way.
 */
using System.Numerics;
using Engine;

namespace Desktop.Tests;

public class LetterboxTests
{
    [Fact]
    public void A_wide_reference_in_a_square_window_gets_bars_above_and_below()
    {
        var box = Letterbox.For(1000, 1000);
        Assert.Equal(1000f / 1920f, box.scale, 5);
        Assert.Equal(0f, box.offsetX, 3);
        Assert.Equal((1000 - 1080 * 1000f / 1920f) / 2, box.offsetY, 3);
        Assert.Equal((0, 219, 1000, 562), box.canvasPixels);
    }

    [Fact]
    public void A_tall_window_is_filled_in_height_with_bars_left_and_right()
    {
        var box = Letterbox.For(3000, 1080);
        Assert.Equal(1f, box.scale);
        // The scale is min(3000 / 1920, 1080 / 1080) = 1, which leaves 3000 - 1920 = 1080 pixels,
        // half on each side.
        Assert.Equal(540f, box.offsetX);
        Assert.Equal(0f, box.offsetY);
    }

    [Fact]
    public void Canvas_points_flip_to_screen_and_back()
    {
        var box = Letterbox.For(1280, 720);
        Assert.Equal(new Vector2(0, 720), box.CanvasToScreen(Vector2.Zero));
        Assert.Equal(new Vector2(1280, 0), box.CanvasToScreen(new Vector2(1920, 1080)));
        var p = new Vector2(333, 777);
        var back = box.ScreenToCanvas(box.CanvasToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);

        var (topLeft, size) = box.CanvasToScreen(new Rect(720, 320, 480, 140));
        // Canvas y grows upward, so the rect's top edge is 320 + 140 = 460, which lands at 720 -
        // 306.67 = 413.33.
        Assert.Equal(new Vector2(480, 720 - 460 * 2f / 3f), topLeft);
        Assert.Equal(new Vector2(320, 140 * 2f / 3f), size);
    }
}
