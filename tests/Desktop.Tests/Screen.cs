using StbImageSharp;

namespace Desktop.Tests;

/// <summary>A screenshot's pixels, origin top left.</summary>
public sealed class Screen
{
    readonly byte[] rgba;
    public readonly int width, height;

    Screen(ImageResult image)
    {
        rgba = image.Data;
        width = image.Width;
        height = image.Height;
    }

    public static Screen Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            int i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public bool IsNear(int x, int y, (int r, int g, int b) colour, int tolerance)
    {
        var p = this[x, y];
        return Math.Abs(p.r - colour.r) <= tolerance && Math.Abs(p.g - colour.g) <= tolerance && Math.Abs(p.b - colour.b) <= tolerance;
    }

    /// <summary>The bounding box and count of the pixels near <paramref name="colour"/>.</summary>
    public (int x0, int y0, int x1, int y1, int count) Find((int r, int g, int b) colour, int tolerance)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, count = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (!IsNear(x, y, colour, tolerance)) continue;
                count++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return (x0, y0, x1, y1, count);
    }

    /// <summary>How many pixels differ between two screenshots inside a rectangle.</summary>
    public int Differences(Screen other, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (this[x, y] != other[x, y]) n++;
        return n;
    }
}
