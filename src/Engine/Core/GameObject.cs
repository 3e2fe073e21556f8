namespace Engine;

/// <summary>
/// A node of a scene: a name, a tag, a layer, a <see cref="Transform"/>, components and child objects.
/// Objects are made by scene builders and prefabs (<see cref="Scene.CreateObject"/>, <see cref="Runtime.Instantiate"/>).
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();

    public string name;
    public string tag = "Untagged";
    /// <summary>Physics layer, 0 to 31.</summary>
    public int layer;
    public readonly Transform transform;
    public Scene scene { get; internal set; }
    internal bool destroyed;
    internal bool awakened;
    internal DiContainer? objectContainer;

    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal GameObject(string name, Scene scene)
    {
        this.name = name;
        this.scene = scene;
        transform = new Transform(this);
    }

    public Runtime runtime => scene.runtime;
    /// <summary>True once the object has been destroyed (late callbacks check it).</summary>
    public bool isDestroyed => destroyed;
    public bool activeSelf { get; private set; } = true;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf || t.gameObject.destroyed) return false;
            return true;
        }
    }

    public bool CompareTag(string other) => tag == other;

    public IReadOnlyList<Component> GetComponents() => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.gameObject = this;
        components.Add(component);
        scene.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(GameObject obj, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.activeSelf) return null;
        var own = obj.GetComponent<T>();
        if (own != null) return own;
        foreach (var child in obj.transform.childList)
        {
            var found = FindInChildren<T>(child.gameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(this, includeInactive, result);
        return result;
    }

    internal static void CollectInChildren<T>(GameObject obj, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !obj.activeSelf) return;
        foreach (var c in obj.components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in obj.transform.childList)
            CollectInChildren(child.gameObject, includeInactive, into);
    }

    /// <summary>Shows or hides the object and everything below it. Components below get OnEnable/OnDisable.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool wasActive = activeInHierarchy;
        activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) scene.OnActiveChanged(this, isActive);
    }

    public override string ToString() => name;
}
