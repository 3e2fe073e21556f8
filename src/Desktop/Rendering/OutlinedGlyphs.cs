using FontStashSharp;

namespace Desktop;

/// <summary>
/// Draws a stroked glyph's outline as a round band of even width all around it, smooth at its
/// outer edge, instead of FontStashSharp's own stroke, which only looks at the four pixels the
/// stroke's width away straight up, down, left and right and so comes out stair-stepped on
/// curves and diagonals. The glyph is white and its outline black, both in one premultiplied
/// picture: tinted by the text's colour the glyph takes the colour and the outline stays black,
/// so an outlined text is still one quad a character. Other glyphs are left to the library.
/// </summary>
public static class OutlinedGlyphs
{
    public static readonly GlyphRenderer Render = (input, output, options) =>
    {
        if (options.Effect != FontSystemEffect.Stroked || options.EffectAmount <= 0)
        {
            GlyphRenderers.Default(input, output, options);
            return;
        }
        int w = options.Size.X, h = options.Size.Y;
        float radius = options.EffectAmount, beyond = radius + 1.5f;
        var edge = DistanceToEdge(input, w, h, beyond);
        for (int i = 0; i < w * h; i++)
        {
            if (edge[i] >= beyond)
            {
                output[4 * i] = output[4 * i + 1] = output[4 * i + 2] = output[4 * i + 3] = 0;
                continue;
            }
            float fill = input[i] / 255f;
            // A band of the stroke's width, its outer edge spread over one pixel.
            float band = Math.Clamp(radius + 0.5f - edge[i], 0f, 1f);
            float alpha = fill + (1 - fill) * band;
            float white = options.PremultiplyAlpha ? fill : (alpha > 0 ? fill / alpha : 0);
            output[4 * i] = output[4 * i + 1] = output[4 * i + 2] = (byte)MathF.Round(white * 255);
            output[4 * i + 3] = (byte)MathF.Round(alpha * 255);
        }
    };

    /// <summary>
    /// For every pixel, how far the glyph's edge is, in pixels: the distance to the nearest pixel with
    /// any ink, less how far that pixel's own coverage puts the edge past its middle. The nearest
    /// inked pixel comes from two passes of the exact one-dimensional distance transform
    /// (Felzenszwalb and Huttenlocher), down the columns and then along the rows: linear in the pixels.
    /// </summary>
    /// <param name="beyond">From this far on every distance is reported as this far (there is nothing to draw there).</param>
    public static float[] DistanceToEdge(byte[] coverage, int w, int h, float beyond = float.MaxValue)
    {
        float far2 = beyond * beyond;
        const float far = 1e20f;
        int n = Math.Max(w, h);
        var line = new float[n];
        var result = new float[n];
        var from = new int[n];
        var hull = new int[n];
        var bounds = new float[n + 1];
        // Down each column: the squared distance to the nearest inked pixel in it, and its row.
        var column = new float[w * h];
        var rowOf = new int[w * h];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) line[y] = coverage[y * w + x] > 0 ? 0 : far;
            Transform(line, h, result, from, hull, bounds);
            for (int y = 0; y < h; y++) (column[y * w + x], rowOf[y * w + x]) = (result[y], from[y]);
        }
        var edge = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            Array.Copy(column, y * w, line, 0, w);
            Transform(line, w, result, from, hull, bounds);
            for (int x = 0; x < w; x++)
            {
                if (result[x] >= far2) { edge[y * w + x] = beyond; continue; }
                int nx = from[x], ny = rowOf[y * w + nx];
                edge[y * w + x] = MathF.Sqrt(result[x]) + 0.5f - coverage[ny * w + nx] / 255f;
            }
        }
        return edge;
    }

    /// <summary>result[q] = min over p of (q - p)² + f[p], and from[q] that p: the lower envelope of the parabolas rooted at each f[p].</summary>
    static void Transform(float[] f, int n, float[] result, int[] from, int[] hull, float[] bounds)
    {
        // Where the parabolas of q and p cross (the far ones, 1e20, cross the rest far off to one side).
        float Meet(int q, int p) => (f[q] + (float)q * q - (f[p] + (float)p * p)) / (2f * (q - p));
        int k = 0;
        hull[0] = 0;
        bounds[0] = float.NegativeInfinity;
        bounds[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Meet(q, hull[k]);
            while (s <= bounds[k]) s = Meet(q, hull[--k]);
            k++;
            hull[k] = q;
            bounds[k] = s;
            bounds[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (bounds[k + 1] < q) k++;
            int p = hull[k];
            result[q] = (q - p) * (q - p) + f[p];
            from[q] = p;
        }
    }
}
