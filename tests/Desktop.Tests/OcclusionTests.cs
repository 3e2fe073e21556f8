namespace Desktop.Tests;

public class OcclusionTests
{
    static readonly ScreenRect canvas = new(0, 0, 1280, 720);
    // The station wall a little larger than the canvas, as the level scales it.
    static readonly ScreenRect wall = new(-2, -3, 1284, 726);

    [Fact]
    public void A_platform_across_the_bottom_leaves_only_the_wall_above_it()
    {
        var platform = new ScreenRect(-2, 300, 1284, 420.2f);
        Assert.Equal((0f, 299.5f), Occlusion.VisibleBand(wall, canvas, [platform]));
    }

    [Fact]
    public void A_cover_over_the_top_takes_the_rows_it_hides()
    {
        var bar = new ScreenRect(0, -10, 1280, 90);
        Assert.Equal((80.5f, 720f), Occlusion.VisibleBand(wall, canvas, [bar]));
    }

    [Fact]
    public void Covers_at_both_ends_can_hide_the_picture_entirely()
    {
        var (top, bottom) = Occlusion.VisibleBand(wall, canvas, [new ScreenRect(0, 0, 1280, 400), new ScreenRect(0, 390, 1280, 330)]);
        Assert.True(top >= bottom);
    }

    [Theory]
    [InlineData(100, 300, 1000, 420)]  // narrower than the picture
    [InlineData(0, 200, 1280, 100)]    // across the middle: what is left would be two pieces
    public void A_cover_that_would_not_leave_one_rectangle_takes_nothing(float x, float y, float w, float h)
    {
        Assert.Equal((0f, 720f), Occlusion.VisibleBand(wall, canvas, [new ScreenRect(x, y, w, h)]));
    }
}
