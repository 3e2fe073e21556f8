/*
 * Checks the game's generated pictures by measuring their raw RGBA bytes: alpha at chosen points,
 * counts of solid pixels, mean colours. One test draws simple shapes on a small canvas; the others
 * take sprites from GameArt, and the banding test also redraws the train and compares it byte for
 * byte. Kinds and cities are told apart by colour through MeanOpaqueSaturated, single points are
 * read through AlphaAt. Pixels are four bytes each, row by row from the top.
 */
using Engine;
using Quorvel.Art;

namespace Game.Tests.Art;

public class PictureTests
{
    /// <summary>
    /// Alpha is the fourth byte of a pixel: (28, 8) in a picture 40 wide is at (8 × 40 + 28) × 4 +
    /// 3 = 1395.
    /// </summary>
    static byte AlphaAt(Image img, int x, int y) => img.rgba[(y * img.width + x) * 4 + 3];

    /// <summary>
    /// Averages only pixels that are nearly opaque and clearly coloured, so that shared whites and
    /// outlines don't pull two pictures together. With no such pixel 0/0 gives NaN, and the
    /// callers' greater-than checks then fail.
    /// </summary>
    static (float r, float g, float b) MeanOpaqueSaturated(Image img)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int i = 0; i < img.rgba.Length; i += 4)
        {
            if (img.rgba[i + 3] < 250) continue;
            int mx = Math.Max(img.rgba[i], Math.Max(img.rgba[i + 1], img.rgba[i + 2]));
            int mn = Math.Min(img.rgba[i], Math.Min(img.rgba[i + 1], img.rgba[i + 2]));
            if (mx - mn < 60) continue; // skip whites, greys and dark outlines
            r += img.rgba[i]; g += img.rgba[i + 1]; b += img.rgba[i + 2]; n++;
        }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    [Fact]
    public void The_rasteriser_fills_inside_leaves_outside_and_softens_the_edge()
    {
        var c = new PixelCanvas(40, 40);
        c.FillCircle(20, 20, 10, Color.white);
        c.Fill(Shape.Star(20, 20, 18, 6), Color.FromHex("#FF0000"));
        var img = c.ToImage("test");

        Assert.Equal(255, AlphaAt(img, 20, 20));
        Assert.Equal(0, AlphaAt(img, 0, 0));
        // A point in the notch between two tips of the concave star, outside the circle, stays empty.
        Assert.Equal(0, AlphaAt(img, 28, 8));
        // Somewhere on the circle's rim coverage is partial: anti-aliased, not stair-stepped.
        bool soft = false;
        // Row 27 lies 7 px from the centre, so it crosses the rim of radius 10 about √(100 − 49) ≈
        // 7 px to either side, near x = 13 and x = 27.
        for (int x = 0; x < 40; x++)
        {
            byte a = AlphaAt(img, x, 27);
            if (a is > 20 and < 235) soft = true;
        }
        Assert.True(soft);
        // The star's red covers the middle; the circle's white shows between its arms.
        Assert.Equal(255, img.rgba[(20 * 40 + 20) * 4]);
        // White has 255 in its red byte too, so only a low green byte tells the star from the
        // circle beneath it.
        Assert.True(img.rgba[(20 * 40 + 20) * 4 + 1] < 10);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)] // as the game makes it
    [InlineData(7)] // bands that do not divide the height
    [InlineData(340)] // a band a row
    public void A_picture_made_in_bands_has_the_pixels_of_the_picture_made_whole(int bands)
    {
        var whole = new PixelCanvas(GameArt.TrainWidth, GameArt.TrainHeight);
        GameArt.DrawTrain(whole);
        var expected = whole.ToImage("whole").rgba;

        var banded = PixelCanvas.InBands(GameArt.TrainWidth, GameArt.TrainHeight, bands, GameArt.DrawTrain, "banded").rgba;

        Assert.Equal(expected.Length, banded.Length);
        // The length of the common prefix is the index of the first differing byte. Dividing by 4
        // and by the width turns it into a row: byte 68000 is in row 10.
        int first = expected.AsSpan().CommonPrefixLength(banded);
        Assert.True(first == expected.Length, $"the pixels differ from byte {first} on (row {first / 4 / GameArt.TrainWidth})");
        Assert.Equal(GameArt.Train.texture.rgba, expected);
    }

    [Fact]
    public void Every_picture_has_its_size_pivot_and_something_drawn()
    {
        var expected = new Dictionary<string, (int w, int h)>
        {
            ["Commuter0"] = (128, 160),
            ["Commuter1"] = (128, 160),
            ["Commuter2"] = (128, 160),
            ["Commuter3"] = (128, 160),
            ["GreyCommuter"] = (128, 160),
            ["DoorIcon1"] = (96, 96),
            ["Door"] = (180, 260),
            ["Train"] = (1700, 340),
            ["FreezeSwap"] = (120, 120),
            ["FreezeTime"] = (120, 120),
            ["Hand"] = (110, 130),
            ["CityIcon3"] = (300, 200),
            ["LockOverlay"] = (300, 200),
            ["WhitePixel"] = (1, 1),
        };
        var names = new HashSet<string>();
        foreach (var sprite in GameArt.All())
        {
            Assert.True(names.Add(sprite.name), $"{sprite.name} twice");
            Assert.Equal(100f, sprite.pixelsPerUnit);
            // Only listed names have their size checked; the superset check after the loop catches
            // a listed picture that All doesn't return.
            if (expected.TryGetValue(sprite.name, out var size))
                Assert.Equal(size, (sprite.texture.width, sprite.texture.height));
            int opaque = 0;
            for (int i = 3; i < sprite.texture.rgba.Length; i += 4) if (sprite.texture.rgba[i] > 128) opaque++;
            Assert.True(opaque > 0, $"{sprite.name} is empty");
        }
        Assert.True(names.IsSupersetOf(expected.Keys));
        Assert.Same(GameArt.Door, GameArt.Door);
    }

    [Fact]
    public void Commuters_stand_in_the_middle_of_a_clear_frame()
    {
        foreach (var kind in GameArt.Kinds)
        {
            var img = GameArt.Commuter(kind).texture;
            Assert.Equal(255, AlphaAt(img, 64, 100)); // the badge on the chest
            Assert.Equal(255, AlphaAt(img, 64, 40));  // the face
            Assert.True(AlphaAt(img, 2, 158) < 40, $"kind {kind} bottom corner");
            Assert.True(AlphaAt(img, 125, 2) < 60, $"kind {kind} top corner");
        }
    }

    [Fact]
    public void Kinds_differ_in_colour_and_in_outline()
    {
        var kinds = new[] { 1, 2, 3, 0 };
        for (int i = 0; i < kinds.Length; i++)
            for (int j = i + 1; j < kinds.Length; j++)
            {
                var a = GameArt.Commuter(kinds[i]).texture;
                var b = GameArt.Commuter(kinds[j]).texture;
                var (ar, ag, ab) = MeanOpaqueSaturated(a);
                var (br, bg, bb) = MeanOpaqueSaturated(b);
                // Straight-line distance between the mean colours on the 0 to 255 scale:
                // differences of 30, 30 and 0 give about 42 and just pass.
                float colour = MathF.Sqrt((ar - br) * (ar - br) + (ag - bg) * (ag - bg) + (ab - bb) * (ab - bb));
                Assert.True(colour > 40, $"kinds {kinds[i]} and {kinds[j]} are too alike in colour ({colour:F0})");

                int differ = 0;
                // Counts pixels solid in one picture and not in the other; > binds tighter than
                // !=, so two booleans are compared. Indexing b by a's length needs pictures of one
                // size, here 128 × 160.
                for (int p = 3; p < a.rgba.Length; p += 4)
                    if (a.rgba[p] > 128 != b.rgba[p] > 128) differ++;
                Assert.True(differ > 300, $"kinds {kinds[i]} and {kinds[j]} have nearly the same silhouette ({differ} px)");
            }
    }

    [Fact]
    public void The_grey_commuter_is_grey_and_see_through()
    {
        var img = GameArt.GreyCommuter.texture;
        int maxAlpha = 0, maxSpread = 0;
        for (int i = 0; i < img.rgba.Length; i += 4)
        {
            if (img.rgba[i + 3] < 100) continue;
            maxAlpha = Math.Max(maxAlpha, img.rgba[i + 3]);
            int mx = Math.Max(img.rgba[i], Math.Max(img.rgba[i + 1], img.rgba[i + 2]));
            int mn = Math.Min(img.rgba[i], Math.Min(img.rgba[i + 1], img.rgba[i + 2]));
            maxSpread = Math.Max(maxSpread, mx - mn);
        }
        // The lower bound also fails a picture with no pixel of alpha 100 or more, where maxAlpha
        // stays 0; the upper one demands that nothing is fully opaque.
        Assert.InRange(maxAlpha, 100, 230);
        Assert.True(maxSpread < 30, $"colour spread {maxSpread}");
    }

    [Fact]
    public void Stretchable_pieces_have_borders_that_fit()
    {
        foreach (var sprite in new[] { GameArt.RoundedPanel, GameArt.Button, GameArt.BadgeGreen, GameArt.BadgeBlue, GameArt.SliderBackground, GameArt.SliderFill })
        {
            // The border vector holds left, bottom, right and top in X, Y, Z and W.
            var (l, b, r, t) = (sprite.border.X, sprite.border.Y, sprite.border.Z, sprite.border.W);
            Assert.True(l > 0 && b > 0 && r > 0 && t > 0, $"{sprite.name} has no border");
            // Strictly less, so at least one pixel is left between opposite borders to stretch.
            Assert.True(l + r < sprite.texture.width && b + t < sprite.texture.height, $"{sprite.name} border too wide");
            // The centre that stretches is filled, so a stretched panel has no hole.
            Assert.Equal(255, AlphaAt(sprite.texture, sprite.texture.width / 2, sprite.texture.height / 2));
        }
    }

    [Fact]
    public void Cities_look_different_from_each_other()
    {
        var means = Enumerable.Range(1, GameArt.Cities).Select(c => MeanOpaqueSaturated(GameArt.CityIcon(c).texture)).ToArray();
        for (int i = 0; i < means.Length; i++)
            for (int j = i + 1; j < means.Length; j++)
            {
                var (a, b) = (means[i], means[j]);
                // Here the channel differences are summed: 10, 10 and 6 make 26 and pass. means[0]
                // is city 1, hence the + 1 in the message.
                float d = MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
                Assert.True(d > 25, $"cities {i + 1} and {j + 1} share a palette");
            }
    }
}
