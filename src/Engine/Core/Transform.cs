using System.Numerics;

namespace Engine;

/// <summary>
/// Position and scale of an object. Positions are world units, y up; a child's position is its
/// parent's position plus its local position scaled by the parent's scale. There is no rotation.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> childList = new();
    public readonly GameObject gameObject;
    public Transform? parent { get; private set; }
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;

    internal Transform(GameObject gameObject) => this.gameObject = gameObject;

    public IReadOnlyList<Transform> children => childList;
    public int childCount => childList.Count;
    public Transform GetChild(int index) => childList[index];

    public Vector3 position
    {
        get => parent == null ? localPosition : parent.position + localPosition * parent.lossyScale;
        set => localPosition = parent == null ? value : (value - parent.position) / NonZero(parent.lossyScale);
    }

    public Vector3 lossyScale => parent == null ? localScale : parent.lossyScale * localScale;

    static Vector3 NonZero(Vector3 v) => new(v.X == 0 ? 1 : v.X, v.Y == 0 ? 1 : v.Y, v.Z == 0 ? 1 : v.Z);

    /// <summary>Moves this transform under <paramref name="newParent"/>, keeping the local values.</summary>
    public void SetParent(Transform? newParent)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        var roots = gameObject.scene.roots;
        if (parent == null) roots.Remove(this.gameObject);
        else parent.childList.Remove(this);
        parent = newParent;
        if (newParent == null) { if (!gameObject.destroyed) roots.Add(gameObject); }
        else newParent.childList.Add(this);
    }

    /// <summary>The first child with this name, searched depth first; null when none.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in childList)
        {
            if (child.gameObject.name == name) return child;
            var deeper = child.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
