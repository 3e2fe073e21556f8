/*
 * Checks the pictures OutlinedGlyphs.Render makes of a synthetic glyph, a soft-edged disc whose
 * distances are known exactly, so the outline can be measured against plain geometry. Disc
 * supplies one coverage byte per pixel, Stroked turns it into four bytes per pixel with alpha
 * last, and Reach measures the outline along a ray. The distance field behind the outline is
 * compared with a brute-force search, and unstroked glyphs with FontStashSharp's default renderer.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Desktop.Tests;

/// <summary>The outline drawn round a stroked glyph: even all round, smooth at its edge, the glyph white and the outline black in one picture.</summary>
public sealed class OutlinedGlyphsTests
{
    const int Size = 64, Radius = 12, Stroke = 6;

    /// <summary>A disc of ink, antialiased, in the middle of a glyph-sized picture.</summary>
    static byte[] Disc()
    {
        var coverage = new byte[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                double d = Math.Sqrt(Math.Pow(x + 0.5 - Size / 2.0, 2) + Math.Pow(y + 0.5 - Size / 2.0, 2));
                // Coverage falls from full to none over one pixel centred on the radius: 255 up to
                // d = 11.5, 128 at 12, 0 from 12.5 on.
                coverage[y * Size + x] = (byte)Math.Round(Math.Clamp(Radius + 0.5 - d, 0, 1) * 255);
            }
        return coverage;
    }

    static byte[] Stroked(byte[] input, bool premultiplied = true)
    {
        var output = new byte[input.Length * 4];
        // Render gets a copy, so the caller's coverage stays as it was for later comparison.
        OutlinedGlyphs.Render((byte[])input.Clone(), output, new GlyphRenderOptions
        {
            Effect = FontSystemEffect.Stroked,
            EffectAmount = Stroke,
            Size = new Point(Size, Size),
            PremultiplyAlpha = premultiplied,
        });
        return output;
    }

    /// <summary>How far from the middle the outline's alpha falls through half, walking out along a direction.</summary>
    static double Reach(byte[] rgba, double angle)
    {
        double last = 1;
        // Stopping short of 31 keeps both coordinates inside the 64-pixel picture in every
        // direction.
        for (double r = 0; r < Size / 2.0 - 1; r += 0.25)
        {
            double x = Size / 2.0 + r * Math.Cos(angle), y = Size / 2.0 + r * Math.Sin(angle);
            double a = rgba[((int)y * Size + (int)x) * 4 + 3] / 255.0;
            if (a < 0.5 && last >= 0.5) return r;
            last = a;
        }
        // NaN means the alpha never fell through half; it lies outside the range the caller
        // asserts, so the test fails.
        return double.NaN;
    }

    [Fact]
    public void The_outline_is_as_wide_on_the_diagonals_as_up_down_left_and_right()
    {
        var rgba = Stroked(Disc());
        var reach = Enumerable.Range(0, 16).Select(i => Reach(rgba, i * Math.PI / 8)).ToArray();
        // Sixteen directions, 22.5 degrees apart, should each reach 12 + 6 = 18 pixels, give or
        // take one for sampling whole pixels.
        Assert.All(reach, r => Assert.InRange(r, Radius + Stroke - 1.0, Radius + Stroke + 1.0));
        Assert.True(reach.Max() - reach.Min() <= 1.0, string.Join(", ", reach.Select(r => r.ToString("F2"))));
    }

    [Fact]
    public void The_glyph_is_white_its_outline_black_and_both_opaque_with_a_soft_outer_edge()
    {
        var rgba = Stroked(Disc());
        // Byte offsets of two pixels on row 32: column 32 in the disc, and column 32 + 12 + 3 =
        // 47, halfway through the stroke.
        int middle = (Size / 2 * Size + Size / 2) * 4, band = (Size / 2 * Size + Size / 2 + Radius + Stroke / 2) * 4;
        Assert.Equal([255, 255, 255, 255], rgba[middle..(middle + 4)]);
        Assert.Equal([0, 0, 0, 255], rgba[band..(band + 4)]);
        // Round the outer edge some pixels are partly covered, and nothing lies beyond it.
        var ring = new List<byte>();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                double d = Math.Sqrt(Math.Pow(x + 0.5 - Size / 2.0, 2) + Math.Pow(y + 0.5 - Size / 2.0, 2));
                byte a = rgba[(y * Size + x) * 4 + 3];
                if (d > Radius + Stroke - 1 && d < Radius + Stroke + 1) ring.Add(a);
                if (d > Radius + Stroke + 1.5) Assert.Equal(0, a);
            }
        Assert.True(ring.Count(a => a is > 10 and < 245) >= 8, "the outer edge is not smoothed");
    }

    [Fact]
    public void Without_premultiplying_the_colour_is_kept_apart_from_the_alpha()
    {
        var input = Disc();
        var rgba = Stroked(input, premultiplied: false);
        int partly = Array.FindIndex(input, c => c is > 20 and < 235);
        // Partly glyph over the outline: grey, at full alpha.
        Assert.Equal(255, rgba[4 * partly + 3]);
        // White laid over black by its coverage gives a grey equal to that coverage.
        Assert.Equal(input[partly], rgba[4 * partly]);
    }

    [Fact]
    public void The_distance_to_the_edge_of_whole_pixels_of_ink_is_exact()
    {
        var random = new Random(5);
        // Unequal sides make a mix-up of width and height show.
        const int w = 23, h = 17;
        var coverage = new byte[w * h];
        for (int i = 0; i < 12; i++) coverage[random.Next(coverage.Length)] = 255;
        var edge = OutlinedGlyphs.DistanceToEdge(coverage, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Smallest squared distance to an inked pixel, whose column is i % w and row i /
                // w. Ink 3 across and 4 down gives 25, so 5 - 0.5 = 4.5 is expected; an inked
                // pixel itself gives -0.5.
                int best = int.MaxValue;
                for (int i = 0; i < coverage.Length; i++)
                    if (coverage[i] > 0) best = Math.Min(best, (i % w - x) * (i % w - x) + (i / w - y) * (i / w - y));
                // A whole pixel's edge lies half a pixel from its middle.
                Assert.Equal(Math.Sqrt(best) - 0.5, edge[y * w + x], 4);
            }
    }

    [Fact]
    public void Glyphs_without_a_stroke_are_drawn_as_the_library_draws_them()
    {
        var input = Disc();
        var ours = new byte[input.Length * 4];
        var theirs = new byte[input.Length * 4];
        var options = new GlyphRenderOptions { Effect = FontSystemEffect.None, Size = new Point(Size, Size), PremultiplyAlpha = true };
        // Each renderer gets its own copy, so neither can alter the other's input.
        OutlinedGlyphs.Render((byte[])input.Clone(), ours, options);
        GlyphRenderers.Default((byte[])input.Clone(), theirs, options);
        Assert.Equal(theirs, ours);
    }
}
