using System.Reflection;

namespace Engine;

/// <summary>Marks a field that the scene's container fills before Awake.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InjectAttribute : Attribute { }

/// <summary>
/// A small dependency-injection container: one per scene, plus one per object that has object
/// installers (its bindings are seen by that object and everything below it). Bindings are
/// instances: single components found in the scene, pools, factories and the signal bus.
/// </summary>
public sealed class DiContainer
{
    static readonly Dictionary<Type, FieldInfo[]> injectFields = new();

    readonly Scene scene;
    readonly DiContainer? parent;
    readonly Dictionary<Type, object> bindings = new();
    readonly List<Action> completions = new();

    internal DiContainer(Scene scene, DiContainer? parent)
    {
        this.scene = scene;
        this.parent = parent;
    }

    public Runtime runtime => scene.runtime;

    public void BindInstance<T>(T instance) where T : class => bindings[typeof(T)] = instance;

    /// <summary>Binds the first component of type T in the scene, inactive objects included.</summary>
    public T BindSingleFromHierarchy<T>() where T : class
    {
        var found = scene.FindComponent<T>(includeInactive: true)
            ?? throw new InvalidOperationException($"Scene '{scene.name}' has no {typeof(T).Name} to bind.");
        BindInstance(found);
        return found;
    }

    /// <summary>Binds a pool of copies of <paramref name="prefab"/>; <paramref name="initialSize"/> are made once the scene's bindings are complete.</summary>
    public TPool BindMemoryPool<TItem, TPool>(Prefab prefab, int initialSize)
        where TItem : Component where TPool : ComponentPool<TItem>, new()
    {
        var pool = new TPool();
        pool.Setup(runtime, scene, prefab);
        BindInstance(pool);
        completions.Add(() => pool.Prefill(initialSize));
        return pool;
    }

    /// <summary>Binds a factory whose Create makes a copy of <paramref name="prefab"/> and returns its TItem component.</summary>
    public TFactory BindFactory<TItem, TFactory>(Prefab prefab)
        where TItem : Component where TFactory : PrefabFactory<TItem>, new()
    {
        var factory = new TFactory();
        factory.Setup(runtime, prefab);
        BindInstance(factory);
        return factory;
    }

    /// <summary>Installs a signal bus that lives and dies with this container's scene.</summary>
    public SignalBus BindSignalBus()
    {
        var bus = new SignalBus(runtime.log, runtime.signalObserver);
        BindInstance(bus);
        return bus;
    }

    public void DeclareSignal<T>() where T : class => Resolve<SignalBus>().Declare<T>();

    public T Resolve<T>() where T : class =>
        (T?)TryResolve(typeof(T)) ?? throw new InvalidOperationException($"Nothing is bound for {typeof(T).Name}.");

    public object? TryResolve(Type type)
    {
        for (var c = this; c != null; c = c.parent)
            if (c.bindings.TryGetValue(type, out var instance)) return instance;
        return null;
    }

    internal void CompleteBindings()
    {
        foreach (var complete in completions) complete();
        completions.Clear();
    }

    /// <summary>Fills every [Inject] field of <paramref name="target"/>; a field with no binding is a setup error, logged.</summary>
    public void Inject(object target)
    {
        foreach (var field in InjectFields(target.GetType()))
        {
            var value = TryResolve(field.FieldType);
            if (value == null)
            {
                runtime.log.Error($"Nothing is bound for {field.FieldType.Name}, needed by {target.GetType().Name}.{field.Name} in scene '{scene.name}'.");
                continue;
            }
            field.SetValue(target, value);
        }
    }

    static FieldInfo[] InjectFields(Type type)
    {
        lock (injectFields)
        {
            if (injectFields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.IsDefined(typeof(InjectAttribute))) list.Add(f);
            cached = list.ToArray();
            injectFields[type] = cached;
            return cached;
        }
    }
}

/// <summary>A scene's composition root: binds what the scene's components need.</summary>
public abstract class SceneInstaller : Component
{
    protected DiContainer container { get; private set; } = null!;

    internal void Install(DiContainer container)
    {
        this.container = container;
        InstallBindings();
    }

    public abstract void InstallBindings();
}

/// <summary>An object's own composition root: its bindings are seen by this object and its children only.</summary>
public abstract class ObjectInstaller : Component
{
    protected DiContainer container { get; private set; } = null!;

    internal void Install(DiContainer container)
    {
        this.container = container;
        InstallBindings();
    }

    public abstract void InstallBindings();
}
