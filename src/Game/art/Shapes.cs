/*
 * Describes 2D art as signed-distance shapes, each pairing a distance function with a bounding
 * box. The static factories on Shape build the nodes: leaves hold their own geometry, combining
 * nodes hold child shapes. A Distance call on the root passes down through the children, and their
 * answers are merged on the way back by min, max, negation or a blend; the boxes are derived from
 * the children's boxes in a similar way. No node changes its fields after construction. Y grows
 * downward, so angle 0 points towards smaller y and positive angles turn clockwise.
 */
using System.Runtime.CompilerServices;

namespace Quorvel.Art;

/// <summary>An axis-aligned box in pixels.</summary>
public readonly record struct Box(float x0, float y0, float x1, float y1)
{
    public Box Union(Box o) => new(MathF.Min(x0, o.x0), MathF.Min(y0, o.y0), MathF.Max(x1, o.x1), MathF.Max(y1, o.y1));
    public Box Grow(float by) => new(x0 - by, y0 - by, x1 + by, y1 + by);
}

/// <summary>
/// A shape as a signed distance: negative inside, positive outside, roughly in pixels. Shapes are
/// small objects combined into trees (moved, intersected, subtracted); each kind's distance is
/// compiled once, which keeps start-up quick when many different combinations are drawn once.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(float x, float y);
    /// <summary>Where the shape lies; nothing of it is drawn outside.</summary>
    public abstract Box bounds { get; }

    public static Circle Circle(float cx, float cy, float r) => new(cx, cy, r);
    public static Ellipse Ellipse(float cx, float cy, float rx, float ry) => new(cx, cy, rx, ry);
    public static RoundRect Rect(float x, float y, float w, float h) => new(x, y, w, h, 0f);
    public static RoundRect RoundRect(float x, float y, float w, float h, float radius) => new(x, y, w, h, radius);
    /// <summary>
    /// The thickness is the full width of the stroke; Capsule and Arc take half of it, as a
    /// distance from the centre line.
    /// </summary>
    public static Capsule Line(float x0, float y0, float x1, float y1, float thickness) => new(x0, y0, x1, y1, thickness * 0.5f);
    public static Polygon Polygon(params float[] xy) => new(xy);
    public static Arc Arc(float cx, float cy, float r, float startDeg, float sweepDeg, float thickness) => new(cx, cy, r, startDeg, sweepDeg, thickness * 0.5f);

    /// <summary>A regular polygon; angle 0 puts the first corner straight up.</summary>
    public static Polygon Regular(float cx, float cy, float r, int corners, float rotationDeg = 0f)
    {
        var xy = new float[corners * 2];
        for (int i = 0; i < corners; i++)
        {
            // With 4 corners and no rotation, i = 1 gives 90 degrees, so sine 1 and cosine 0 put
            // that corner at (cx + r, cy), directly right of the centre.
            float a = (rotationDeg + 360f * i / corners) * MathF.PI / 180f;
            xy[i * 2] = cx + r * MathF.Sin(a);
            xy[i * 2 + 1] = cy - r * MathF.Cos(a);
        }
        return new Polygon(xy);
    }

    /// <summary>A star with <paramref name="points"/> tips, the first tip straight up.</summary>
    public static Polygon Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = 0f)
    {
        // Each tip brings an inner corner too, and each corner takes two floats: 5 tips make 10
        // corners, 36 degrees apart, in 20 floats. Even corners lie on the outer radius, odd ones
        // on the inner.
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotationDeg + 180f * i / points) * MathF.PI / 180f;
            xy[i * 2] = cx + r * MathF.Sin(a);
            xy[i * 2 + 1] = cy - r * MathF.Cos(a);
        }
        return new Polygon(xy);
    }

    /// <summary>A rectangle of the given size turned about its centre.</summary>
    public static Polygon RotatedRect(float cx, float cy, float w, float h, float rotationDeg)
    {
        float a = rotationDeg * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        float hw = w * 0.5f, hh = h * 0.5f;
        var xy = new float[8];
        int k = 0;
        // The corners go round the rectangle in turn. Swapping two neighbours would make the
        // outline cross itself like a bow tie.
        foreach (var (px, py) in new[] { (-hw, -hh), (hw, -hh), (hw, hh), (-hw, hh) })
        {
            xy[k++] = cx + px * c - py * s;
            xy[k++] = cy + px * s + py * c;
        }
        return new Polygon(xy);
    }

    public static Shape Moved(Shape shape, float dx, float dy) => new Moved(shape, dx, dy);
    public static Shape Intersect(Shape a, Shape b) => new Intersect(a, b);
    public static Shape Subtract(Shape a, Shape b) => new Subtract(a, b);
    public static Shape Union(Shape a, Shape b) => new Union(a, b);
    public static Shape Smooth(Shape a, Shape b, float blend) => new Smooth(a, b, blend);

    /// <summary>The part of a shape that its own copy, moved by (dx, dy), does not cover: a crescent for
    /// shading or highlights along one side.</summary>
    public static Shape Rim(Shape shape, float dx, float dy) => new Subtract(shape, new Moved(shape, dx, dy));
}

public sealed class Circle(float cx, float cy, float r) : Shape
{
    /// <summary>
    /// The attribute makes the JIT optimise the method fully when it is first compiled, instead of
    /// starting with quick code and tiering up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }
    public override Box bounds => new(cx - r, cy - r, cx + r, cy + r);
}

/// <summary>An ellipse with a close distance estimate (exact on the edge, good enough nearby).</summary>
public sealed class Ellipse(float cx, float cy, float rx, float ry) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        // Near the centre k0 and k1 both approach zero and the quotient below would end as 0 / 0,
        // so the depth there is taken as the smaller radius.
        if (k0 < 1e-4f) return -MathF.Min(rx, ry);
        float qx = px / rx, qy = py / ry;
        float k1 = MathF.Sqrt(qx * qx + qy * qy);
        // With rx = 10, a point 20 right of the centre has k0 = 2 and k1 = 0.2, giving 2 * 1 / 0.2
        // = 10, the true distance.
        return k0 * (k0 - 1f) / k1;
    }
    public override Box bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}

public sealed class RoundRect(float x, float y, float w, float h, float radius) : Shape
{
    readonly float cx = x + w * 0.5f, cy = y + h * 0.5f, hw = w * 0.5f, hh = h * 0.5f;
    /// <summary>
    /// A radius above half the shorter side is cut down to it: a 40 by 10 box asked for radius 20
    /// gets 5 and becomes a pill.
    /// </summary>
    readonly float r = MathF.Min(radius, MathF.Min(w, h) * 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float px, float py)
    {
        // Symmetry folds the point into one quadrant, then measures it against the box shrunk by r
        // on each side.
        float qx = MathF.Abs(px - cx) - hw + r, qy = MathF.Abs(py - cy) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        // The root covers points beyond the shrunk box, the min term those within it, and
        // subtracting r rounds the corners. At the centre of a 20 by 10 box with r = 2, q is (-8,
        // -3), so the result is 0 - 3 - 2 = -5.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }
    public override Box bounds => new(cx - hw, cy - hh, cx + hw, cy + hh);
}

/// <summary>A line segment with round ends.</summary>
public sealed class Capsule(float x0, float y0, float x1, float y1, float halfWidth) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float bx = x1 - x0, by = y1 - y0, ax = x - x0, ay = y - y0;
        float len2 = bx * bx + by * by;
        // t is the nearest point's place along the segment, clamped to its ends, which is what
        // rounds them. A segment of no length keeps t at 0 and becomes a circle.
        float t = len2 > 0f ? Math.Clamp((ax * bx + ay * by) / len2, 0f, 1f) : 0f;
        float dx = ax - bx * t, dy = ay - by * t;
        return MathF.Sqrt(dx * dx + dy * dy) - halfWidth;
    }
    public override Box bounds => new Box(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1)).Grow(halfWidth);
}

/// <summary>A simple polygon (convex or concave) from x,y pairs, either winding.</summary>
public sealed class Polygon : Shape
{
    readonly float[] xy;
    readonly Box box;

    public Polygon(float[] xy)
    {
        if (xy.Length < 6 || xy.Length % 2 != 0) throw new ArgumentException("A polygon needs three or more x,y pairs.", nameof(xy));
        // The array is kept, not copied, while the box is computed only here; changing the array
        // afterwards would leave the two out of step.
        this.xy = xy;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < xy.Length; i += 2)
        {
            x0 = MathF.Min(x0, xy[i]); x1 = MathF.Max(x1, xy[i]);
            y0 = MathF.Min(y0, xy[i + 1]); y1 = MathF.Max(y1, xy[i + 1]);
        }
        box = new Box(x0, y0, x1, y1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        int n = xy.Length;
        float best = float.MaxValue;
        bool inside = false;
        // Starting from the last corner makes the first pass handle the closing edge.
        float jx = xy[n - 2], jy = xy[n - 1];
        for (int i = 0; i < n; i += 2)
        {
            float ix = xy[i], iy = xy[i + 1];
            float ex = jx - ix, ey = jy - iy, wx = x - ix, wy = y - iy;
            float len2 = ex * ex + ey * ey;
            float t = len2 > 0f ? Math.Clamp((wx * ex + wy * ey) / len2, 0f, 1f) : 0f;
            float dx = wx - ex * t, dy = wy - ey * t;
            float d2 = dx * dx + dy * dy;
            if (d2 < best) best = d2;
            // Even-odd test: each edge crossed by a ray going right flips the flag. The strict
            // comparison on both ends counts a shared corner consistently and rules out horizontal
            // edges, so ey is not zero when the division runs.
            if ((iy > y) != (jy > y) && x < ix + (y - iy) * ex / ey) inside = !inside;
            jx = ix; jy = iy;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    public override Box bounds => box;
}

/// <summary>A circular band from <c>startDeg</c> (0 = up, clockwise) over <c>sweepDeg</c>, with round ends.</summary>
public sealed class Arc(float cx, float cy, float r, float startDeg, float sweepDeg, float halfWidth) : Shape
{
    readonly float a0 = startDeg * MathF.PI / 180f, sweep = sweepDeg * MathF.PI / 180f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        float a = MathF.Atan2(dx, -dy) - a0;
        // Wraps the angle from the band's start into one positive turn. For a start of 350 degrees
        // and a point at 10, -340 becomes 20, which a sweep of 30 covers.
        a -= MathF.Floor(a / MathF.Tau) * MathF.Tau;
        if (a <= sweep) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - halfWidth;
        // Beyond the sweep the nearest part of the band is one of its two end points, and
        // measuring from them gives the round ends.
        float e0x = cx + r * MathF.Sin(a0), e0y = cy - r * MathF.Cos(a0);
        float e1x = cx + r * MathF.Sin(a0 + sweep), e1y = cy - r * MathF.Cos(a0 + sweep);
        float d0 = MathF.Sqrt((x - e0x) * (x - e0x) + (y - e0y) * (y - e0y));
        float d1 = MathF.Sqrt((x - e1x) * (x - e1x) + (y - e1y) * (y - e1y));
        return MathF.Min(d0, d1) - halfWidth;
    }
    /// <summary>
    /// Covers the whole circle whatever the sweep, so a short arc gets a box larger than it needs.
    /// </summary>
    public override Box bounds => new Box(cx - r, cy - r, cx + r, cy + r).Grow(halfWidth);
}

public sealed class Moved(Shape shape, float dx, float dy) : Shape
{
    /// <summary>
    /// Shifting the sample point back by (dx, dy) is what moves the shape forward by it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => shape.Distance(x - dx, y - dy);
    public override Box bounds
    {
        get { var b = shape.bounds; return new(b.x0 + dx, b.y0 + dy, b.x1 + dx, b.y1 + dy); }
    }
}

public sealed class Intersect(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    public override Box bounds
    {
        get
        {
            Box p = a.bounds, q = b.bounds;
            // When the two boxes lie apart this comes out inverted, with x0 above x1 or y0 above
            // y1, which means an empty area.
            return new(MathF.Max(p.x0, q.x0), MathF.Max(p.y0, q.y0), MathF.Min(p.x1, q.x1), MathF.Min(p.y1, q.y1));
        }
    }
}

public sealed class Subtract(Shape a, Shape b) : Shape
{
    /// <summary>
    /// Negating b swaps its inside and outside. A point 5 deep in a and 2 deep in b gives max(-5,
    /// 2) = 2, so it is cut away.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    /// <summary>
    /// Cutting can only remove from a, so its box still holds the result, though perhaps loosely.
    /// </summary>
    public override Box bounds => a.bounds;
}

public sealed class Union(Shape a, Shape b) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Min(a.Distance(x, y), b.Distance(x, y));
    public override Box bounds => a.bounds.Union(b.bounds);
}

/// <summary>A union that melts the two shapes together over <c>blend</c> pixels.</summary>
public sealed class Smooth(Shape a, Shape b, float blend) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float da = a.Distance(x, y), db = b.Distance(x, y);
        // h is the weight of a: 1 once a is nearer by blend or more, 0 once b is, and 0.5 where
        // they tie.
        float h = Math.Clamp(0.5f + 0.5f * (db - da) / blend, 0f, 1f);
        // The last term deepens the join. With blend 8 and both distances 3, h is 0.5 and the
        // result is 3 - 8 * 0.25 = 1.
        return db + (da - db) * h - blend * h * (1f - h);
    }
    /// <summary>
    /// A quarter of blend is the most the join lowers the distance, reached where both distances
    /// are equal, so the box grows by that much.
    /// </summary>
    public override Box bounds => a.bounds.Union(b.bounds).Grow(blend * 0.25f);
}
