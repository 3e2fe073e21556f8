using System.Reflection;

namespace Engine;

/// <summary>
/// One loaded scene: its root objects, its DI container and the bookkeeping of its components'
/// lifecycle (who needs Start, Update and LateUpdate).
/// </summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    readonly ComponentList updaters = new();
    readonly ComponentList lateUpdaters = new();
    readonly List<Component> pendingStart = new();

    public readonly string name;
    public readonly Runtime runtime;
    public DiContainer container { get; internal set; }
    /// <summary>True once the scene has been composed and its objects woken; objects added later are woken at once.</summary>
    public bool isLoaded { get; private set; }
    internal bool unloaded;
    /// <summary>
    /// Set between the installers and the injections of Load. From then on a new object is composed
    /// at once, but until isLoaded is also true it is left for Load to wake.
    /// </summary>
    bool contextsInstalled;

    internal Scene(string name, Runtime runtime)
    {
        this.name = name;
        this.runtime = runtime;
        // The Runtime constructor later replaces this container with the global one for the kept
        // scene.
        container = new DiContainer(this, runtime.globalContainer);
    }

    public IReadOnlyList<GameObject> rootObjects => roots;

    /// <summary>Makes an empty object in this scene, under <paramref name="parent"/> or at the root.</summary>
    public GameObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        var obj = new GameObject(name, this);
        // Silent, so no enable or disable callbacks run. Runtime.Instantiate relies on this to
        // build a copy while it is inactive and wake it only when complete.
        if (!active) obj.SetActiveSilently(false);
        roots.Add(obj);
        if (parent != null) obj.transform.SetParent(parent);
        return obj;
    }

    /// <summary>The first component of type T in the scene (inactive objects included), in tree order.</summary>
    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        foreach (var root in roots)
        {
            if (root.destroyed) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = true) where T : class
    {
        var result = new List<T>();
        foreach (var root in roots)
            if (!root.destroyed) GameObject.CollectInChildren(root, includeInactive, result);
        return result;
    }

    /// <summary>
    /// Searches root by root, testing a root's own name before its transform is searched. A match
    /// under an earlier root therefore wins over a later root of that name.
    /// </summary>
    public GameObject? Find(string objectName)
    {
        foreach (var root in roots)
        {
            if (root.destroyed) continue;
            if (root.name == objectName) return root;
            var t = root.transform.Find(objectName);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    // Composition and waking -----------------------------------------------------------------

    /// <summary>Runs the installers, fills the injections and wakes every active object in tree order.</summary>
    internal void Load()
    {
        var sceneInstallers = FindComponents<SceneInstaller>();
        foreach (var installer in sceneInstallers) installer.Install(container);
        foreach (var root in roots.ToArray()) InstallObjectContexts(root);
        contextsInstalled = true;
        container.CompleteBindings();
        foreach (var root in roots.ToArray()) InjectTree(root);
        // Set before waking, so that whatever an Awake creates or shows is handled at once; the
        // loop below walks a snapshot and would miss new roots.
        isLoaded = true;
        foreach (var root in roots.ToArray())
            if (!root.destroyed && root.activeSelf) WakeTree(root);
    }

    /// <summary>Composes an object made at run time (a prefab copy) and wakes it if it is active.</summary>
    internal void AddRuntimeObject(GameObject obj)
    {
        if (!contextsInstalled) return; // made while the scene is built: Load composes it with the rest
        InstallObjectContexts(obj);
        InjectTree(obj);
        if (isLoaded && obj.activeInHierarchy) WakeTree(obj);
    }

    void InstallObjectContexts(GameObject obj)
    {
        List<ObjectInstaller>? installers = null;
        foreach (var c in obj.components)
            if (c is ObjectInstaller oi) (installers ??= new()).Add(oi);
        if (installers != null)
        {
            obj.objectContainer = new DiContainer(this, ContainerFor(obj.transform.parent));
            foreach (var installer in installers) installer.Install(obj.objectContainer);
        }
        foreach (var child in obj.transform.childList.ToArray()) InstallObjectContexts(child.gameObject);
    }

    internal DiContainer ContainerFor(Transform? t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.objectContainer != null) return t.gameObject.objectContainer;
        return container;
    }

    void InjectTree(GameObject obj)
    {
        var c = ContainerFor(obj.transform);
        foreach (var component in obj.components.ToArray())
        {
            if (component.injected) continue;
            component.injected = true;
            c.Inject(component);
        }
        foreach (var child in obj.transform.childList.ToArray()) InjectTree(child.gameObject);
    }

    void WakeTree(GameObject obj)
    {
        if (obj.destroyed || !obj.activeSelf) return;
        if (!obj.awakened)
        {
            obj.awakened = true;
            using var components = Snapshot.Of(obj.components);
            foreach (var c in components.items)
            {
                if (c.destroyed) continue;
                runtime.Guard(c, Callbacks.awake);
                if (!obj.activeInHierarchy) return; // Awake may hide its own object
                if (c.enabled) EnableComponent(c);
            }
        }
        else
        {
            using var components = Snapshot.Of(obj.components);
            foreach (var c in components.items)
                if (c.enabled && !c.destroyed) EnableComponent(c);
        }
        using var children = Snapshot.Of(obj.transform.childList);
        foreach (var child in children.items) WakeTree(child.gameObject);
    }

    void SleepTree(GameObject obj)
    {
        using (var components = Snapshot.Of(obj.components))
            foreach (var c in components.items) DisableComponent(c);
        using var children = Snapshot.Of(obj.transform.childList);
        foreach (var child in children.items)
            if (child.gameObject.activeSelf) SleepTree(child.gameObject);
    }

    void EnableComponent(Component c)
    {
        // An Awake may have moved its object to the kept scene while this scene was waking it.
        if (c.gameObject.scene != this) { c.gameObject.scene.EnableComponent(c); return; }
        if (c.enabledCalled || c.destroyed) return;
        c.enabledCalled = true;
        var info = TypeInfoCache.Get(c.GetType());
        if (info.hasUpdate) updaters.Add(c);
        if (info.hasLateUpdate) lateUpdaters.Add(c);
        if (!c.started) pendingStart.Add(c);
        runtime.Guard(c, Callbacks.onEnable);
    }

    void DisableComponent(Component c)
    {
        if (c.gameObject.scene != this) { c.gameObject.scene.DisableComponent(c); return; }
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        updaters.Remove(c);
        lateUpdaters.Remove(c);
        runtime.Guard(c, Callbacks.onDisable);
    }

    /// <summary>While above 0 a prefab copy is being built: its components are composed together once it is complete.</summary>
    internal int prefabsBuilding;

    internal void OnComponentAdded(Component c)
    {
        if (!isLoaded || prefabsBuilding > 0) return;
        var obj = c.gameObject;
        if (!c.injected)
        {
            c.injected = true;
            ContainerFor(obj.transform).Inject(c);
        }
        if (!obj.awakened || !obj.activeInHierarchy) return;
        runtime.Guard(c, Callbacks.awake);
        if (c.enabled && obj.activeInHierarchy) EnableComponent(c);
    }

    internal void OnActiveChanged(GameObject obj, bool nowActive)
    {
        if (!isLoaded) return;
        if (nowActive) WakeTree(obj);
        else SleepTree(obj);
    }

    internal void OnComponentEnabledChanged(Component c, bool nowEnabled)
    {
        if (!isLoaded) return;
        if (nowEnabled) EnableComponent(c);
        else DisableComponent(c);
    }

    // Per-frame steps -------------------------------------------------------------------------

    internal void RunPendingStarts()
    {
        // Starts may add components or objects; those wait for the next frame.
        int count = pendingStart.Count;
        for (int i = 0; i < count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.destroyed || !c.enabledCalled) continue;
            c.started = true;
            runtime.Guard(c, Callbacks.start);
        }
        pendingStart.RemoveRange(0, count);
    }

    internal void RunUpdates() => updaters.ForEach(runtime, Callbacks.update);
    internal void RunLateUpdates() => lateUpdaters.ForEach(runtime, Callbacks.lateUpdate);

    // Destruction ---------------------------------------------------------------------------

    internal void DestroyNow(GameObject obj)
    {
        if (obj.destroyed) return;
        foreach (var child in obj.transform.childList.ToArray()) DestroyNow(child.gameObject);
        foreach (var c in obj.components.ToArray())
        {
            DisableComponent(c);
            if (obj.awakened) runtime.Guard(c, Callbacks.onDestroy);
            c.destroyed = true;
            runtime.scheduler.CancelAll(c);
            if (c.disposables != null)
            {
                foreach (var d in c.disposables) d.Dispose();
                c.disposables = null;
            }
        }
        obj.destroyed = true;
        obj.transform.SetParent(null);
        roots.Remove(obj);
    }

    internal void MoveToKept(GameObject obj, Scene kept)
    {
        if (obj.transform.parent != null) obj.transform.SetParent(null);
        roots.Remove(obj);
        MoveTree(obj, kept);
        kept.roots.Add(obj);
    }

    void MoveTree(GameObject obj, Scene kept)
    {
        obj.scene = kept;
        foreach (var c in obj.components)
        {
            if (!c.enabledCalled) continue;
            var info = TypeInfoCache.Get(c.GetType());
            if (info.hasUpdate) { updaters.Remove(c); kept.updaters.Add(c); }
            if (info.hasLateUpdate) { lateUpdaters.Remove(c); kept.lateUpdaters.Add(c); }
            if (!c.started) { pendingStart.Remove(c); kept.pendingStart.Add(c); }
        }
        foreach (var child in obj.transform.childList) MoveTree(child.gameObject, kept);
    }

    /// <summary>
    /// Opens the scene without running Load, so objects added from now on are composed and woken at
    /// once.
    /// </summary>
    internal void MarkLoaded() => isLoaded = contextsInstalled = true;

    internal void Unload()
    {
        unloaded = true;
        foreach (var root in roots.ToArray()) DestroyNow(root);
        roots.Clear();
    }
}

/// <summary>Which lifecycle methods a component type overrides, looked up once per type.</summary>
static class TypeInfoCache
{
    internal sealed record Info(bool hasUpdate, bool hasLateUpdate);
    static readonly Dictionary<Type, Info> cache = new();

    internal static Info Get(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var info)) return info;
            info = new Info(Overrides(type, "Update"), Overrides(type, "LateUpdate"));
            cache[type] = info;
            return info;
        }
    }

    /// <summary>
    /// Reflection reports the most derived declaration, so an override in any class between the
    /// type and Component counts. AudioSource overrides neither method and so enters neither update
    /// list.
    /// </summary>
    static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}

/// <summary>
/// A list of components that tolerates additions and removals while it is being walked:
/// removals leave a hole that is closed after the walk, additions wait for the next walk.
/// </summary>
sealed class ComponentList
{
    readonly List<Component?> items = new();
    /// <summary>
    /// A count, not a flag, so that an inner walk does not close holes while an outer one still
    /// depends on the indexes.
    /// </summary>
    int walking;
    bool holes;

    public void Add(Component c) => items.Add(c);

    public void Remove(Component c)
    {
        // By reference, without the list's equality comparer, which is made on its first use: the first disable in play.
        int i = items.Count - 1;
        while (i >= 0 && !ReferenceEquals(items[i], c)) i--;
        if (i < 0) return;
        if (walking > 0) { items[i] = null; holes = true; }
        else items.RemoveAt(i);
    }

    public void ForEach(Runtime runtime, Action<Component> action)
    {
        walking++;
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c != null) runtime.Guard(c, action);
        }
        walking--;
        if (walking == 0 && holes)
        {
            // Closed up by hand: RemoveAll's predicate is made on its first use, a frame in play.
            int kept = 0;
            for (int i = 0; i < items.Count; i++)
                if (items[i] != null) items[kept++] = items[i];
            items.RemoveRange(kept, items.Count - kept);
            holes = false;
        }
    }
}
