using Microsoft.Xna.Framework;

namespace Desktop;

/// <summary>Something drawn that covers at most <see cref="area"/> of the window.</summary>
public interface IDrawnArea
{
    /// <summary>Every pixel the drawing may change, in window pixels.</summary>
    Rectangle area { get; }
}

/// <summary>
/// The part of the window a frame redraws: a few rectangles, kept apart, that together cover every
/// pixel whose drawing changed. Few rectangles keep the redraw cheap to set up (one pass over the
/// frame's drawing each); once they cover much of the window the whole window is cheaper to think of.
/// </summary>
public sealed class DamageRegion
{
    public const int MaxRectangles = 4;
    /// <summary>Above this share of the window the region becomes the whole window.</summary>
    const double WholeShare = 0.5;

    readonly List<Rectangle> rectangles = new(MaxRectangles + 1);
    Rectangle window;
    long area;

    public int count => rectangles.Count;
    public Rectangle this[int index] => rectangles[index];
    public bool isWhole => rectangles.Count == 1 && rectangles[0] == window;
    public bool isEmpty => rectangles.Count == 0;

    /// <summary>Starts an empty region inside <paramref name="window"/>.</summary>
    public void Reset(Rectangle window)
    {
        this.window = window;
        rectangles.Clear();
        area = 0;
    }

    public void AddWhole()
    {
        rectangles.Clear();
        rectangles.Add(window);
        area = (long)window.Width * window.Height;
    }

    public void Add(Rectangle r)
    {
        if (isWhole) return;
        r = Rectangle.Intersect(r, window);
        if (r.Width <= 0 || r.Height <= 0) return;
        // Rectangles that meet are joined, so the region's rectangles never overlap and no pixel is redrawn twice.
        for (int i = 0; i < rectangles.Count; i++)
        {
            var e = rectangles[i];
            if (e.Contains(r)) return;
            if (!e.Intersects(r)) continue;
            r = Rectangle.Union(e, r);
            Remove(i);
            i = -1;
        }
        rectangles.Add(r);
        area += (long)r.Width * r.Height;
        if (rectangles.Count > MaxRectangles) JoinClosestPair();
        if (area > WholeShare * window.Width * window.Height) AddWhole();
    }

    void Remove(int index)
    {
        var e = rectangles[index];
        area -= (long)e.Width * e.Height;
        rectangles.RemoveAt(index);
    }

    /// <summary>Joins the two rectangles whose union adds the fewest pixels that did not change.</summary>
    void JoinClosestPair()
    {
        int bestA = 0, bestB = 1;
        long bestWaste = long.MaxValue;
        for (int a = 0; a < rectangles.Count; a++)
            for (int b = a + 1; b < rectangles.Count; b++)
            {
                var u = Rectangle.Union(rectangles[a], rectangles[b]);
                long waste = (long)u.Width * u.Height - (long)rectangles[a].Width * rectangles[a].Height - (long)rectangles[b].Width * rectangles[b].Height;
                if (waste < bestWaste) (bestWaste, bestA, bestB) = (waste, a, b);
            }
        var joined = Rectangle.Union(rectangles[bestA], rectangles[bestB]);
        Remove(bestB);
        Remove(bestA);
        Add(joined);
    }
}

/// <summary>
/// Compares a frame's drawing with the frame before, in drawing order. Drawings equal in both and in
/// the same order leave their pixels as they were; every drawing that changed, came or went damages
/// the area it covers. A drawing added or removed in the middle is found by looking a few drawings
/// ahead on both sides, so it does not count every drawing after it as changed.
/// </summary>
public static class FrameDiff
{
    const int LookAhead = 16;

    public static void Compare<T>(ReadOnlySpan<T> before, ReadOnlySpan<T> now, DamageRegion damage) where T : IDrawnArea, IEquatable<T>
    {
        int i = 0, j = 0;
        while (i < now.Length && j < before.Length && !damage.isWhole)
        {
            if (now[i].Equals(before[j])) { i++; j++; continue; }
            int skip = 1;
            for (; skip <= LookAhead; skip++)
            {
                if (j + skip < before.Length && now[i].Equals(before[j + skip]))
                {
                    for (int k = j; k < j + skip; k++) damage.Add(before[k].area);
                    j += skip;
                    break;
                }
                if (i + skip < now.Length && now[i + skip].Equals(before[j]))
                {
                    for (int k = i; k < i + skip; k++) damage.Add(now[k].area);
                    i += skip;
                    break;
                }
            }
            if (skip <= LookAhead) continue;
            damage.Add(now[i++].area);
            damage.Add(before[j++].area);
        }
        for (; i < now.Length && !damage.isWhole; i++) damage.Add(now[i].area);
        for (; j < before.Length && !damage.isWhole; j++) damage.Add(before[j].area);
    }
}
