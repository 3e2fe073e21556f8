namespace Engine;

/// <summary>A background scene load; <see cref="isDone"/> once the new scene is in place.</summary>
public sealed class SceneLoad
{
    public readonly string sceneName;
    internal int framesToWait;
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0.9f;
    internal SceneLoad(string sceneName, int framesToWait) { this.sceneName = sceneName; this.framesToWait = framesToWait; }
}

/// <summary>
/// The scene registry and loader. Scenes are registered by name with a builder; loading replaces
/// the active scene at the end of the current frame, a background load one frame later.
/// Objects marked with <see cref="Runtime.DontDestroyOnLoad"/> live in a kept scene that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    readonly Runtime runtime;
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly List<string> order = new();
    SceneLoad? pending;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        kept = new Scene("DontDestroyOnLoad", runtime);
        kept.MarkLoaded();
    }

    public Scene? active { get; private set; }

    /// <summary>Raised just before a requested load replaces the active scene, while the outgoing scene is still whole (a host's last look at it).</summary>
    public event Action<Scene>? switching;
    public Scene kept { get; }
    public IReadOnlyList<string> registeredScenes => order;

    public void Register(string name, Action<Scene> builder)
    {
        if (!builders.ContainsKey(name)) order.Add(name);
        builders[name] = builder;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Replaces the active scene at the end of this frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name) => Request(name, 0);

    /// <summary>Loads a scene in the background; the switch happens a frame later.</summary>
    public SceneLoad LoadSceneAsync(string name) => Request(name, 1) ?? new SceneLoad(name, 0) { isDone = true };

    SceneLoad? Request(string name, int frames)
    {
        if (!builders.ContainsKey(name))
        {
            runtime.log.Error($"Scene '{name}' is not part of this build; staying on '{active?.name}'.");
            return null;
        }
        pending = new SceneLoad(name, frames);
        return pending;
    }

    /// <summary>Loads a scene at once; used to start the game and by tests.</summary>
    public Scene LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        active?.Unload();
        runtime.OnSceneUnloaded();
        var scene = new Scene(name, runtime);
        active = scene;
        builder(scene);
        scene.Load();
        runtime.log.Info($"Scene '{name}' loaded");
        return scene;
    }

    internal void ApplyPending()
    {
        if (pending == null) return;
        if (pending.framesToWait > 0) { pending.framesToWait--; return; }
        var load = pending;
        pending = null;
        if (active != null) switching?.Invoke(active);
        LoadNow(load.sceneName);
        load.isDone = true;
    }
}
