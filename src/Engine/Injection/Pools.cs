using System.Numerics;

namespace Engine;

/// <summary>
/// A pool of component copies of one prefab. Items are hidden while in the pool and shown when
/// handed out; an empty pool makes one more. Returning an item that is already in the pool is
/// refused (and logged), so no item can be handed out twice at once.
/// </summary>
public abstract class ComponentPool<TItem> where TItem : Component
{
    readonly Stack<TItem> inactive = new();
    readonly HashSet<TItem> inPool = new();
    Runtime runtime = null!;
    Scene scene = null!;
    Prefab prefab = null!;

    public int numTotal { get; private set; }
    public int numInactive => inactive.Count;
    public int numActive => numTotal - inactive.Count;

    internal void Setup(Runtime runtime, Scene scene, Prefab prefab)
    {
        this.runtime = runtime;
        this.scene = scene;
        this.prefab = prefab;
    }

    internal void Prefill(int count)
    {
        for (int i = 0; i < count; i++) Return(Make());
    }

    TItem Make()
    {
        if (scene.unloaded) throw new InvalidOperationException("The pool's scene is gone.");
        var obj = runtime.Instantiate(prefab, Vector3.Zero, active: false);
        numTotal++;
        return obj.GetComponent<TItem>() ?? throw new InvalidOperationException($"Prefab '{prefab.name}' has no {typeof(TItem).Name}.");
    }

    /// <summary>Takes an item out of the pool (making one if it is empty) and shows it.</summary>
    protected TItem Take()
    {
        var item = inactive.Count > 0 ? inactive.Pop() : Make();
        inPool.Remove(item);
        item.gameObject.SetActive(true);
        return item;
    }

    public void Despawn(TItem item)
    {
        if (inPool.Contains(item))
        {
            runtime.log.Error($"{item.name} was returned to its pool twice; the second return is ignored.");
            return;
        }
        Return(item);
    }

    void Return(TItem item)
    {
        item.gameObject.SetActive(false);
        inPool.Add(item);
        inactive.Push(item);
    }

    public bool IsInPool(TItem item) => inPool.Contains(item);
}

/// <summary>A pool whose spawn takes two parameters, handed to <see cref="Reinitialize"/> after the item is shown.</summary>
public abstract class MemoryPool<TParam1, TParam2, TItem> : ComponentPool<TItem> where TItem : Component
{
    public TItem Spawn(TParam1 p1, TParam2 p2)
    {
        var item = Take();
        Reinitialize(p1, p2, item);
        return item;
    }

    /// <summary>Prepares an item each time it is handed out.</summary>
    protected virtual void Reinitialize(TParam1 p1, TParam2 p2, TItem item) { }
}

/// <summary>Makes a new copy of a prefab, composed and injected, and returns its TItem component.</summary>
public abstract class PrefabFactory<TItem> where TItem : Component
{
    Runtime runtime = null!;
    Prefab prefab = null!;

    internal void Setup(Runtime runtime, Prefab prefab)
    {
        this.runtime = runtime;
        this.prefab = prefab;
    }

    public TItem Create()
    {
        var obj = runtime.Instantiate(prefab, Vector3.Zero);
        return obj.GetComponent<TItem>() ?? throw new InvalidOperationException($"Prefab '{prefab.name}' has no {typeof(TItem).Name}.");
    }
}
