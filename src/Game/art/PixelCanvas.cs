using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Quorvel.Art;

/// <summary>
/// A small anti-aliased rasteriser. Every shape is a signed distance function (negative inside,
/// in pixels), so one loop fills, strokes, grows, feathers and anti-aliases all of them alike.
/// Coordinates are in pixels, y down, pixel centres at half steps. The pixels are kept as
/// premultiplied 8-bit RGBA in the very array that <see cref="ToImage"/> turns, in place, into the
/// engine's straight RGBA: a picture costs one buffer of its final size and nothing more.
/// A big picture can be made in horizontal bands side by side (<see cref="InBands"/>): each band
/// is a canvas that draws the whole picture's shapes but touches only its own rows.
/// </summary>
public sealed class PixelCanvas
{
    public readonly int width;
    public readonly int height;
    // The rows this canvas draws: all of them, or one band of a picture made in bands.
    readonly int rowFrom, rowTo;
    byte[]? px;

    public PixelCanvas(int width, int height) : this(width, height, NewPixels(width, height), 0, height) { }

    PixelCanvas(int width, int height, byte[] pixels, int rowFrom, int rowTo)
    {
        this.width = width;
        this.height = height;
        this.rowFrom = rowFrom;
        this.rowTo = rowTo;
        px = pixels;
    }

    static byte[] NewPixels(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        return new byte[width * height * 4];
    }

    /// <summary>
    /// Makes a picture in <paramref name="bands"/> horizontal bands side by side: <paramref name="draw"/>
    /// runs once for each band, on a canvas that keeps only that band's rows. Every pixel comes out
    /// as it would from one canvas drawn whole, since a pixel depends only on the shapes drawn over it.
    /// </summary>
    public static Image InBands(int width, int height, int bands, Action<PixelCanvas> draw, string name)
    {
        var rgba = NewPixels(width, height);
        int rows = (height + bands - 1) / bands;
        SideBySide.Run((height + rows - 1) / rows, band =>
        {
            var canvas = new PixelCanvas(width, height, rgba, band * rows, Math.Min(height, (band + 1) * rows));
            draw(canvas);
            canvas.Unpremultiply();
        });
        return new Image(name, width, height, rgba);
    }

    byte[] pixels => px ?? throw new InvalidOperationException("This canvas has already been made into an image.");

    /// <summary>Fills a shape. <paramref name="grow"/> pushes the edge outwards (negative shrinks);
    /// <paramref name="feather"/> is the width of the soft edge in pixels (1 = crisp anti-aliasing).</summary>
    public void Fill(Shape shape, Paint paint, float grow = 0f, float feather = 1f) =>
        Cover(shape, paint, grow, feather, 0f);

    /// <summary>Draws a band of the given width centred on the shape's edge.</summary>
    public void Stroke(Shape shape, float lineWidth, Paint paint, float feather = 1f) =>
        Cover(shape, paint, 0f, feather, lineWidth * 0.5f);

    const int Tile = 8;
    // Half the diagonal of a tile, with room for distance estimates that are not exact.
    const float TileReach = Tile * 0.7071f * 1.5f;

    /// <summary>
    /// The one loop behind every fill and stroke. It works in 8×8 tiles: one distance at a tile's
    /// centre tells whether the whole tile is outside (skipped) or fully inside (no per-pixel
    /// distances), so large shapes cost little more than their edges. With a band half-width
    /// above zero only the band around the edge is covered.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Cover(Shape shape, Paint paint, float grow, float feather, float band)
    {
        var px = pixels;
        GetSpan(shape.bounds, grow + band + feather + 1f, out int x0, out int y0, out int x1, out int y1);
        float inv = 1f / MathF.Max(feather, 1e-3f);
        float halfFeather = feather * 0.5f;
        bool stroke = band > 0f;
        // Opaque paints that do not change along a row (flat fills, vertical gradients) cover the
        // inside of a shape with plain stores.
        bool rowFill = paint.isOpaqueByRows;
        for (int ty = y0; ty < y1; ty += Tile)
        {
            int ty1 = Math.Min(ty + Tile, y1);
            // Full tiles side by side are stored as one run, row by row, when the paint allows it.
            int runFrom = x0, runTo = x0;
            for (int tx = x0; tx < x1; tx += Tile)
            {
                int tx1 = Math.Min(tx + Tile, x1);
                float dc = shape.Distance((tx + tx1) * 0.5f, (ty + ty1) * 0.5f) - grow;
                if (stroke) dc = MathF.Abs(dc) - band;
                bool full = dc + TileReach <= -halfFeather;
                if (full && rowFill)
                {
                    if (runTo != tx) runFrom = tx;
                    runTo = tx1;
                    continue;
                }
                FillRows(px, paint, runFrom, runTo, ty, ty1);
                runFrom = runTo;
                if (dc - TileReach >= halfFeather) continue;
                for (int y = ty; y < ty1; y++)
                {
                    float fy = y + 0.5f;
                    int row = y * width;
                    for (int x = tx; x < tx1; x++)
                    {
                        float fx = x + 0.5f;
                        float cov = 1f;
                        if (!full)
                        {
                            float d = shape.Distance(fx, fy) - grow;
                            if (stroke) d = MathF.Abs(d) - band;
                            cov = 0.5f - d * inv;
                            if (cov <= 0f) continue;
                            if (cov > 1f) cov = 1f;
                        }
                        paint.At(fx, fy, out float r, out float g, out float b, out float a);
                        int i = (row + x) * 4;
                        // Source over, premultiplied; the sum never passes 255.5, which truncates to 255.
                        float keep = 1f - a * cov, k = cov * 255f;
                        px[i] = (byte)(r * k + px[i] * keep + 0.5f);
                        px[i + 1] = (byte)(g * k + px[i + 1] * keep + 0.5f);
                        px[i + 2] = (byte)(b * k + px[i + 2] * keep + 0.5f);
                        px[i + 3] = (byte)(a * k + px[i + 3] * keep + 0.5f);
                    }
                }
            }
            FillRows(px, paint, runFrom, runTo, ty, ty1);
        }
    }

    /// <summary>Stores an opaque paint that is the same along a row over columns x0 to x1 of rows y0 to y1.</summary>
    void FillRows(byte[] px, Paint paint, int x0, int x1, int y0, int y1)
    {
        if (x1 <= x0) return;
        for (int y = y0; y < y1; y++)
        {
            paint.At(x0 + 0.5f, y + 0.5f, out float r, out float g, out float b, out _);
            Span<byte> bytes = [(byte)(r * 255f + 0.5f), (byte)(g * 255f + 0.5f), (byte)(b * 255f + 0.5f), 255];
            MemoryMarshal.Cast<byte, uint>(px.AsSpan((y * width + x0) * 4, (x1 - x0) * 4)).Fill(MemoryMarshal.Read<uint>(bytes));
        }
    }

    /// <summary>The flat-design staple: an outline band around the shape, then the fill inside it.</summary>
    public void FillOutlined(Shape shape, Paint fill, Color outline, float outlineWidth)
    {
        // Only a band is drawn for the outline (reaching half a pixel under the fill so no seam
        // shows), which spares the inside of large shapes a second pass.
        float half = outlineWidth * 0.5f + 0.25f;
        Cover(shape, outline, outlineWidth - half, 1f, half);
        Fill(shape, fill);
    }

    /// <summary>A soft drop shadow: the shape moved, grown and heavily feathered.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, Color color) =>
        Fill(Shape.Moved(shape, dx, dy), color, 0f, blur);

    public void FillAll(Paint paint) => Fill(Shape.Rect(0, 0, width, height), paint, 2f);

    // Convenience forms for the common shapes.
    public void FillCircle(float cx, float cy, float r, Paint paint) => Fill(Shape.Circle(cx, cy, r), paint);
    public void StrokeCircle(float cx, float cy, float r, float lineWidth, Paint paint) => Stroke(Shape.Circle(cx, cy, r), lineWidth, paint);
    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint) => Fill(Shape.Ellipse(cx, cy, rx, ry), paint);
    public void FillRoundRect(float x, float y, float w, float h, float radius, Paint paint) => Fill(Shape.RoundRect(x, y, w, h, radius), paint);
    public void StrokeRoundRect(float x, float y, float w, float h, float radius, float lineWidth, Paint paint) => Stroke(Shape.RoundRect(x, y, w, h, radius), lineWidth, paint);
    public void FillPolygon(Paint paint, params float[] xy) => Fill(Shape.Polygon(xy), paint);
    public void Line(float x0, float y0, float x1, float y1, float thickness, Paint paint) => Fill(Shape.Line(x0, y0, x1, y1, thickness), paint);

    void GetSpan(Box box, float pad, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Floor(box.x0 - pad));
        y0 = Math.Max(rowFrom, (int)MathF.Floor(box.y0 - pad));
        x1 = Math.Min(width, (int)MathF.Ceiling(box.x1 + pad));
        y1 = Math.Min(rowTo, (int)MathF.Ceiling(box.y1 + pad));
    }

    /// <summary>Scales the opacity of everything drawn so far.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MultiplyAlpha(float factor)
    {
        var px = pixels;
        for (int i = rowFrom * width * 4; i < rowTo * width * 4; i++) px[i] = (byte)(px[i] * factor + 0.5f);
    }

    /// <summary>The straight colour of one pixel (for tests and tools).</summary>
    public Color GetPixel(int x, int y)
    {
        var px = pixels;
        int i = (y * width + x) * 4;
        float a = px[i + 3];
        return a <= 0f ? Color.clear : new Color(px[i] / a, px[i + 1] / a, px[i + 2] / a, a / 255f);
    }

    /// <summary>Makes the picture into an image, handing the pixels over: the canvas is done after this.</summary>
    public Image ToImage(string name)
    {
        var rgba = pixels;
        Unpremultiply();
        px = null;
        return new Image(name, width, height, rgba);
    }

    /// <summary>Turns this canvas's rows from premultiplied into straight RGBA.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Unpremultiply()
    {
        var rgba = pixels;
        for (int i = rowFrom * width * 4; i < rowTo * width * 4; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 0 || a == 255) continue;
            float k = 255f / a;
            rgba[i] = (byte)MathF.Min(rgba[i] * k + 0.5f, 255f);
            rgba[i + 1] = (byte)MathF.Min(rgba[i + 1] * k + 0.5f, 255f);
            rgba[i + 2] = (byte)MathF.Min(rgba[i + 2] * k + 0.5f, 255f);
        }
    }
}

/// <summary>How a fill is coloured at each point: flat, along a line, or outwards from a centre.
/// Colours are kept premultiplied, so a gradient into transparency fades cleanly.</summary>
public readonly struct Paint
{
    enum Kind : byte { Solid, Linear, Radial }

    readonly Kind kind;
    readonly float r0, g0, b0, a0, dr, dg, db, da;
    readonly float ax, ay, dx, dy, scale;

    Paint(Kind kind, Color from, Color to, float ax, float ay, float dx, float dy, float scale)
    {
        this.kind = kind;
        r0 = from.r * from.a; g0 = from.g * from.a; b0 = from.b * from.a; a0 = from.a;
        dr = to.r * to.a - r0; dg = to.g * to.a - g0; db = to.b * to.a - b0; da = to.a - a0;
        this.ax = ax;
        this.ay = ay;
        this.dx = dx;
        this.dy = dy;
        this.scale = scale;
    }

    /// <summary>Fully opaque, and the same colour all along any row of pixels.</summary>
    public bool isOpaqueByRows => a0 >= 1f && a0 + da >= 1f && (kind == Kind.Solid || kind == Kind.Linear && dx == 0f);

    public static implicit operator Paint(Color c) => new(Kind.Solid, c, c, 0, 0, 0, 0, 0);

    /// <summary>From <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1, clamped beyond.</summary>
    public static Paint Vertical(float y0, float y1, Color top, Color bottom) => Linear(0, y0, 0, y1, top, bottom);

    public static Paint Linear(float x0, float y0, float x1, float y1, Color from, Color to)
    {
        float dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        return new(Kind.Linear, from, to, x0, y0, dx, dy, len2 > 0f ? 1f / len2 : 0f);
    }

    /// <summary>From <paramref name="inner"/> at the centre to <paramref name="outer"/> at radius r and beyond.</summary>
    public static Paint Radial(float cx, float cy, float r, Color inner, Color outer) => new(Kind.Radial, inner, outer, cx, cy, 0, 0, 1f / r);

    /// <summary>The premultiplied colour at a point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void At(float x, float y, out float r, out float g, out float b, out float a)
    {
        float t = 0f;
        if (kind == Kind.Linear) t = ((x - ax) * dx + (y - ay) * dy) * scale;
        else if (kind == Kind.Radial)
        {
            float ex = x - ax, ey = y - ay;
            t = MathF.Sqrt(ex * ex + ey * ey) * scale;
        }
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        r = r0 + dr * t;
        g = g0 + dg * t;
        b = b0 + db * t;
        a = a0 + da * t;
    }
}
