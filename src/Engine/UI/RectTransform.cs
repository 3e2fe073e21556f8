using System.Numerics;

namespace Engine;

/// <summary>A rectangle in canvas pixels of the reference resolution, origin at the bottom left, y up.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// Where a UI element sits inside its parent's rectangle. The anchors are fractions of the parent
/// rectangle; with both anchors equal the element has the size <see cref="sizeDelta"/> and its
/// <see cref="pivot"/> sits at the anchor plus <see cref="anchoredPosition"/>. With anchors apart the
/// element stretches and <see cref="sizeDelta"/> adds to the stretched size. The object's local
/// scale scales the element about its pivot (used by shakes and pops).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The parent element's rectangle, or the whole canvas.</summary>
    Rect parentRect
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<RectTransform>() is { } parentRect) return parentRect.rect;
            return new Rect(0, 0, Input.referenceResolution.X, Input.referenceResolution.Y);
        }
    }

    /// <summary>The rectangle on the canvas, before scaling.</summary>
    public Rect unscaledRect
    {
        get
        {
            var p = parentRect;
            float ax0 = p.x + p.width * anchorMin.X, ax1 = p.x + p.width * anchorMax.X;
            float ay0 = p.y + p.height * anchorMin.Y, ay1 = p.y + p.height * anchorMax.Y;
            float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
            float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
            float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
            return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
        }
    }

    /// <summary>The rectangle on the canvas, scaled about the pivot by this object's and its parents' scales.</summary>
    public Rect rect
    {
        get
        {
            var r = unscaledRect;
            var s = transform.lossyScale;
            if (s.X == 1 && s.Y == 1) return r;
            float px = r.x + r.width * pivot.X, py = r.y + r.height * pivot.Y;
            float w = r.width * s.X, h = r.height * s.Y;
            return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
        }
    }

    /// <summary>Centred at a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        anchorMin = anchorMax = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        this.pivot = pivot ?? anchor;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> pixels on every side.</summary>
    public void Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
    }
}

/// <summary>The root of a UI tree, drawn over the world; higher <see cref="sortingOrder"/> draws on top and takes the pointer first.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    /// <summary>Whether the keyboard focus goes to this canvas's controls (a level's HUD leaves the keys to the play).</summary>
    public bool keyboardNavigation = true;

    protected internal override void OnEnable() => runtime.events.AddCanvas(this);
    protected internal override void OnDisable() => runtime.events.RemoveCanvas(this);
}
