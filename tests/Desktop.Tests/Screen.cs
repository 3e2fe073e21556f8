using Engine;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>A rectangle of window pixels, origin top left; <see cref="x1"/> and <see cref="y1"/> are just outside it.</summary>
public readonly record struct Box(int x0, int y0, int x1, int y1)
{
    public int area => Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0);
    public override string ToString() => $"({x0},{y0})-({x1},{y1})";
}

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

    public static (int r, int g, int b) Bytes(Color c) =>
        ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    /// <summary>The window pixels a canvas rectangle covers once letterboxed, shrunk by <paramref name="inset"/> pixels a side.</summary>
    public Box Region(Rect canvas, int inset = 0)
    {
        var (topLeft, size) = Letterbox.For(width, height).CanvasToScreen(canvas);
        return new Box(
            Math.Clamp((int)MathF.Round(topLeft.X) + inset, 0, width), Math.Clamp((int)MathF.Round(topLeft.Y) + inset, 0, height),
            Math.Clamp((int)MathF.Round(topLeft.X + size.X) - inset, 0, width), Math.Clamp((int)MathF.Round(topLeft.Y + size.Y) - inset, 0, height));
    }

    public Box whole => new(0, 0, width, height);

    /// <summary>The share of a box's pixels that are near <paramref name="colour"/>.</summary>
    public float Fraction(Box box, (int r, int g, int b) colour, int tolerance) => Share(box, (x, y) => IsNear(x, y, colour, tolerance));

    /// <summary>The share of a box's pixels that pass <paramref name="test"/>.</summary>
    public float Share(Box box, Func<int, int, bool> test)
    {
        int n = 0;
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
                if (test(x, y)) n++;
        return box.area == 0 ? 0 : n / (float)box.area;
    }

    /// <summary>The average brightness (0 to 255) of a box.</summary>
    public float Brightness(Box box)
    {
        double sum = 0;
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
            {
                var p = this[x, y];
                sum += (p.r + p.g + p.b) / 3.0;
            }
        return box.area == 0 ? 0 : (float)(sum / box.area);
    }

    public bool IsNear(int x, int y, (int r, int g, int b) colour, int tolerance)
    {
        var p = this[x, y];
        return Math.Abs(p.r - colour.r) <= tolerance && Math.Abs(p.g - colour.g) <= tolerance && Math.Abs(p.b - colour.b) <= tolerance;
    }

    /// <summary>The bounding box (last pixels included) and count of the pixels near <paramref name="colour"/> inside <paramref name="within"/>.</summary>
    public (int x0, int y0, int x1, int y1, int count) Find((int r, int g, int b) colour, int tolerance, Box within)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, count = 0;
        for (int y = within.y0; y < within.y1; y++)
            for (int x = within.x0; x < within.x1; x++)
            {
                if (!IsNear(x, y, colour, tolerance)) continue;
                count++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return (x0, y0, x1, y1, count);
    }

    /// <summary>The share of a box's pixels that are <paramref name="original"/>'s darkened to <paramref name="light"/> (0 to 1), within <paramref name="tolerance"/>.</summary>
    public float DimmedFrom(Screen original, Box box, float light, int tolerance) => Share(box, (x, y) =>
    {
        var p = original[x, y];
        return IsNear(x, y, ((int)MathF.Round(p.r * light), (int)MathF.Round(p.g * light), (int)MathF.Round(p.b * light)), tolerance);
    });

    /// <summary>The share of a box's pixels that differ from <paramref name="other"/>'s by more than <paramref name="tolerance"/> in some channel.</summary>
    public float Changed(Screen other, Box box, int tolerance = 0) => Share(box, (x, y) => !other.IsNear(x, y, this[x, y], tolerance));
}
