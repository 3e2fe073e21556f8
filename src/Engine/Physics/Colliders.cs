using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box: centre and half-extents, in world units.</summary>
public readonly record struct Bounds(Vector2 center, Vector2 extents)
{
    public Vector2 min => center - extents;
    public Vector2 max => center + extents;

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y;
}

/// <summary>
/// What a collider touched: the other object, with its tag. The physics step hands the same object
/// to every contact callback, filled afresh for each, so a callback that needs it later keeps a copy
/// of what it read rather than the object.
/// </summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider) { this.collider = collider; this.otherCollider = otherCollider; }
    /// <summary>The other object's collider.</summary>
    public Collider2D collider { get; private set; }
    /// <summary>This object's own collider.</summary>
    public Collider2D otherCollider { get; private set; }

    internal Collision2D Set(Collider2D collider, Collider2D otherCollider)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        return this;
    }

    public GameObject gameObject => collider.gameObject;
}

/// <summary>Base of the 2D colliders. A trigger reports enter and exit; two solid colliders report the start of a contact.</summary>
public abstract class Collider2D : Component
{
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal bool registered;

    public bool isTrigger;
    public Vector2 offset;

    public abstract Bounds bounds { get; }
    internal abstract bool Overlaps(Collider2D other);
    internal abstract bool OverlapsCircle(Vector2 center, float radius);
    public abstract bool OverlapPoint(Vector2 point);

    protected Vector2 worldCenter
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            return new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
        }
    }

    protected internal override void OnEnable() => runtime.physics.Register(this);
    protected internal override void OnDisable() => runtime.physics.Unregister(this);
}

public class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public override Bounds bounds
    {
        get
        {
            var s = transform.lossyScale;
            return new Bounds(worldCenter, new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) * 0.5f);
        }
    }

    internal override bool Overlaps(Collider2D other) => other switch
    {
        BoxCollider2D box => BoxesOverlap(bounds, box.bounds),
        CircleCollider2D circle => Shapes.BoxCircle(bounds, circle.center, circle.worldRadius),
        _ => false,
    };

    internal override bool OverlapsCircle(Vector2 center, float radius) => Shapes.BoxCircle(bounds, center, radius);
    public override bool OverlapPoint(Vector2 point) => bounds.Contains(point);

    static bool BoxesOverlap(Bounds a, Bounds b) =>
        MathF.Abs(a.center.X - b.center.X) <= a.extents.X + b.extents.X &&
        MathF.Abs(a.center.Y - b.center.Y) <= a.extents.Y + b.extents.Y;
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal Vector2 center => worldCenter;
    internal float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override Bounds bounds => new(center, new Vector2(worldRadius, worldRadius));

    internal override bool Overlaps(Collider2D other) => other switch
    {
        CircleCollider2D c => Vector2.DistanceSquared(center, c.center) <= (worldRadius + c.worldRadius) * (worldRadius + c.worldRadius),
        BoxCollider2D box => Shapes.BoxCircle(box.bounds, center, worldRadius),
        _ => false,
    };

    internal override bool OverlapsCircle(Vector2 c, float r) => Vector2.DistanceSquared(center, c) <= (worldRadius + r) * (worldRadius + r);
    public override bool OverlapPoint(Vector2 point) => Vector2.DistanceSquared(center, point) <= worldRadius * worldRadius;
}

/// <summary>
/// A box that takes a press only where its object's picture is drawn (the sprite's hit mask), so a
/// figure standing in front of another does not catch presses meant for the one behind it through
/// its transparent corners. Overlaps, triggers and occupancy still see the whole box.
/// </summary>
public sealed class PictureCollider2D : BoxCollider2D
{
    public override bool OverlapPoint(Vector2 point)
    {
        if (!base.OverlapPoint(point)) return false;
        var renderer = gameObject.GetComponent<SpriteRenderer>();
        if (renderer?.sprite == null) return true;
        var p = transform.position;
        var s = transform.lossyScale;
        if (s.X == 0 || s.Y == 0) return false;
        var local = new Vector2((point.X - p.X) / s.X, (point.Y - p.Y) / s.Y);
        return renderer.sprite.IsDrawnAt(local, renderer.flipX);
    }
}

static class Shapes
{
    internal static bool BoxCircle(Bounds box, Vector2 center, float radius)
    {
        var closest = Vector2.Clamp(center, box.min, box.max);
        return Vector2.DistanceSquared(closest, center) <= radius * radius;
    }
}
