using System.Numerics;

namespace Engine;

/// <summary>
/// Our own small 2D physics: no forces, only overlaps. Each frame it compares which enabled,
/// active colliders overlap with the frame before and reports trigger enter/exit and the start of
/// contacts between solid colliders. A collider that is disabled, hidden or destroyed while it
/// overlaps a trigger produces an exit. Brute force over pairs, without allocations once warm.
/// </summary>
public sealed class Physics2D
{
    readonly record struct Pair(Collider2D a, Collider2D b, bool trigger);

    readonly Runtime runtime;
    // Room for more overlapping pairs than a scene has, made at once, so that no frame allocates
    // when more of them touch than ever before.
    const int Pairs = 64;

    readonly List<Collider2D> colliders = new();
    Dictionary<long, Pair> touching = new(Pairs);
    Dictionary<long, Pair> nowTouching = new(Pairs);
    readonly List<Pair> ended = new(Pairs);
    readonly List<Pair> begun = new(Pairs);
    Collision2D? collision; // one for every contact callback

    internal Physics2D(Runtime runtime) => this.runtime = runtime;

    public const int AllLayers = -1;

    internal void Register(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.registered) return;
        c.registered = false;
        // By reference: the list's equality comparer is made on its first use, a drop in play.
        int i = colliders.Count - 1;
        while (i >= 0 && !ReferenceEquals(colliders[i], c)) i--;
        if (i >= 0) colliders.RemoveAt(i);
    }

    /// <summary>Every registered collider on a layer of <paramref name="layerMask"/> that overlaps the circle, in registration order.</summary>
    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        foreach (var c in colliders)
            if ((layerMask & (1 << c.gameObject.layer)) != 0 && c.OverlapsCircle(center, radius)) results.Add(c);
        return results.Count;
    }

    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask)
    {
        var list = new List<Collider2D>();
        OverlapCircle(center, radius, layerMask, list);
        return list.ToArray();
    }

    /// <summary>Colliders that hold the point, for pointer picking.</summary>
    internal void OverlapPoint(Vector2 point, List<Collider2D> results)
    {
        results.Clear();
        foreach (var c in colliders)
            if (c.OverlapPoint(point)) results.Add(c);
    }

    internal void Step()
    {
        // With no collider and nothing touching there is nothing to compare or report: a scene
        // without physics (the menu) compiles none of the pair bookkeeping before its first frame.
        if (colliders.Count == 0 && touching.Count == 0) return;
        nowTouching.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            for (int j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (a.gameObject == b.gameObject || !a.Overlaps(b)) continue;
                var (first, second) = a.id < b.id ? (a, b) : (b, a);
                nowTouching[Key(first, second)] = new Pair(first, second, a.isTrigger || b.isTrigger);
            }
        }

        ended.Clear();
        begun.Clear();
        foreach (var (key, pair) in touching)
            if (!nowTouching.ContainsKey(key)) ended.Add(pair);
        foreach (var (key, pair) in nowTouching)
            if (!touching.ContainsKey(key)) begun.Add(pair);
        (touching, nowTouching) = (nowTouching, touching);

        foreach (var pair in ended)
        {
            if (!pair.trigger) continue;
            Deliver(pair.a, pair.b, exit: true);
            Deliver(pair.b, pair.a, exit: true);
        }
        foreach (var pair in begun)
        {
            if (pair.trigger)
            {
                Deliver(pair.a, pair.b, exit: false);
                Deliver(pair.b, pair.a, exit: false);
            }
            else
            {
                Contact(pair.a, pair.b);
                Contact(pair.b, pair.a);
            }
        }
    }

    static long Key(Collider2D a, Collider2D b) => ((long)a.id << 32) | (uint)b.id;

    void Deliver(Collider2D to, Collider2D other, bool exit)
    {
        var obj = to.gameObject;
        if (obj.destroyed || !obj.activeInHierarchy) return;
        // By index up to the count at the start: a callback may add components to its object.
        var components = obj.components;
        for (int i = 0, count = components.Count; i < count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            try
            {
                if (exit) c.OnTriggerExit2D(other);
                else c.OnTriggerEnter2D(other);
            }
            catch (Exception e) { runtime.log.Exception(e, c); }
        }
    }

    void Contact(Collider2D to, Collider2D other)
    {
        var obj = to.gameObject;
        if (obj.destroyed || !obj.activeInHierarchy) return;
        var components = obj.components;
        for (int i = 0, count = components.Count; i < count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            try { c.OnCollisionEnter2D(collision == null ? collision = new Collision2D(other, to) : collision.Set(other, to)); }
            catch (Exception e) { runtime.log.Exception(e, c); }
        }
    }
}
