namespace Engine;

/// <summary>
/// Which pixels of a picture are drawn: one bit a pixel, set where the alpha reaches a threshold.
/// Made from the picture's pixels while they are still in memory (the host may let go of them once
/// it holds the picture as a texture), and kept for hit tests. Rows from the top, as in <see cref="Image"/>.
/// </summary>
public sealed class AlphaMask
{
    readonly ulong[] bits;

    public readonly int width, height;

    AlphaMask(int width, int height)
    {
        this.width = width;
        this.height = height;
        bits = new ulong[(width * height + 63) / 64];
    }

    /// <summary>The pixels of <paramref name="image"/> whose alpha is at least <paramref name="threshold"/> (0..1).</summary>
    public static AlphaMask Of(Image image, float threshold = 0.5f)
    {
        var mask = new AlphaMask(image.width, image.height);
        var rgba = image.rgba;
        int least = Math.Clamp((int)MathF.Ceiling(threshold * 255), 1, 255);
        for (int i = 0; i < image.width * image.height; i++)
            if (rgba[i * 4 + 3] >= least) mask.bits[i >> 6] |= 1UL << (i & 63);
        return mask;
    }

    /// <summary>Whether the pixel at column <paramref name="x"/>, row <paramref name="y"/> (from the top) is drawn; false outside the picture.</summary>
    public bool Covers(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return false;
        int i = y * width + x;
        return (bits[i >> 6] & (1UL << (i & 63))) != 0;
    }
}
