using System.Numerics;

namespace Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder for preferences, credentials, the log and the device identifier.</summary>
    public required string dataDirectory { get; init; }
    /// <summary>Folder for the log; the data directory when unset.</summary>
    public string? logDirectory { get; init; }
    public RunningPlatform platform { get; init; } = RunningPlatform.Desktop;
    /// <summary>Seed of the random source; null seeds from the clock.</summary>
    public int? seed { get; init; }
    /// <summary>Also write log lines to standard error.</summary>
    public bool logToStandardError { get; init; } = true;
    /// <summary>The least level written to standard error; the log file keeps every line.</summary>
    public LogLevel standardErrorLevel { get; init; } = LogLevel.Warning;
    /// <summary>Opens a URL; by default the system's browser.</summary>
    public Action<string>? urlOpener { get; init; }
}

/// <summary>
/// One running game: the scenes and every engine service, and the frame loop that drives them.
/// The host (window, test harness or benchmark) feeds input and calls <see cref="Step"/> once a frame.
///
/// One frame, in this order: input is latched; time advances; pending Starts; physics (trigger and
/// contact callbacks); pointer events (UI first, then the collider under the pointer); Update;
/// due timed calls and coroutines; per-frame reactive streams; tweens and particles; LateUpdate;
/// pending destroys and scene switches. The host draws after Step returns.
/// </summary>
public sealed class Runtime : IDisposable
{
    readonly List<GameObject> pendingDestroy = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();

    public readonly Time time = new();
    public readonly Input input = new();
    public readonly Log log;
    public readonly RandomSource random;
    public readonly PreferenceStore prefs;
    /// <summary>Where older builds kept the account's password; read once, exchanged for a login token and deleted.</summary>
    public readonly CredentialStore credentials;
    /// <summary>The account's login token (the next start logs in with it); readable by the user alone.</summary>
    public readonly CredentialStore loginToken;
    public readonly Device device;
    public readonly SceneManager scenes;
    public readonly Physics2D physics;
    public readonly Tweener tweens;
    public readonly AudioSystem audio = new();
    public readonly EventSystem events;
    public readonly EngineFrameProvider frameProvider;
    internal readonly Scheduler scheduler;

    /// <summary>False when nothing can be saved in the data directory this run; the log says why.</summary>
    public readonly bool dataDirectoryWritable = true;

    /// <summary>Services shared by every scene's container (bound by the game at start).</summary>
    public readonly DiContainer? globalContainer;

    /// <summary>Sees every signal fired on any scene's bus (tests record them).</summary>
    public Action<object>? signalObserver { get; set; }

    public Runtime(RuntimeOptions options)
    {
        if (DataDirectory.Create(options.dataDirectory) is string cannotCreate) throw new IOException(cannotCreate);
        string logDirectory = options.logDirectory ?? options.dataDirectory;
        // A log folder that cannot be made leaves the log on standard error; the game itself is not stopped by it.
        bool logFolder = logDirectory == options.dataDirectory || DataDirectory.Create(logDirectory) == null;
        log = new Log(logFolder ? Path.Combine(logDirectory, Log.FileName) : null, options.logToStandardError, options.standardErrorLevel);
        if (!logFolder) log.Warning($"The log directory {logDirectory} cannot be created; the log goes to standard error only.");
        if (DataDirectory.WriteProblem(options.dataDirectory) is string cannotWrite)
        {
            dataDirectoryWritable = false;
            log.Error($"The data directory {options.dataDirectory} cannot be written to ({cannotWrite}): progress and settings will not be kept.");
        }
        random = new RandomSource(options.seed);
        prefs = new PreferenceStore(Path.Combine(options.dataDirectory, "preferences.json"), log);
        credentials = new CredentialStore(Path.Combine(options.dataDirectory, "credentials"), log);
        loginToken = new CredentialStore(Path.Combine(options.dataDirectory, "login-token"), log);
        device = new Device(options.dataDirectory, options.platform, options.urlOpener, log, Post);
        scheduler = new Scheduler(this);
        scenes = new SceneManager(this);
        physics = new Physics2D(this);
        tweens = new Tweener(this);
        events = new EventSystem(this);
        frameProvider = new EngineFrameProvider(this);
        globalContainer = new DiContainer(scenes.kept, null);
        scenes.kept.container = globalContainer;
    }

    /// <summary>
    /// The game stands still, as a phone suspends an app under a full-screen ad: scaled time, timed
    /// calls, coroutines and tweens wait, and the host pauses the scenes' sounds. The UI still takes
    /// input (a dialog on top gets it all), and scenes still load. Unlike a time scale of 0, which
    /// the game's scenes set and reset themselves, only what suspended the game resumes it.
    /// </summary>
    public bool suspended
    {
        get => time.suspended;
        set
        {
            if (time.suspended == value) return;
            time.suspended = value;
            audio.paused = value;
            log.Info(value ? "Game suspended" : "Game resumed");
        }
    }

    /// <summary>
    /// Raised on the frame thread, at the start of the frame, when the game goes to the background
    /// (its window lost the focus or was minimised; see <see cref="Input.focused"/>), once per loss.
    /// </summary>
    public event Action? focusLost;

    bool wasFocused = true;

    void FollowFocus()
    {
        wasFocused = input.focused;
        log.Info(wasFocused ? "Window focused" : "Window lost focus");
        if (!wasFocused) focusLost?.Invoke();
    }

    /// <summary>True after the game asked to quit; the host closes the window.</summary>
    public bool quitRequested => device.quitRequested;

    internal readonly List<Camera> cameras = new();

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? mainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.gameObject.tag == "MainCamera") return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (clamped to <see cref="Time.maximumDeltaTime"/>).</summary>
    public void Step(float deltaSeconds)
    {
        input.BeginFrame();
        if (input.focused != wasFocused) FollowFocus();
        time.Advance(deltaSeconds);
        RunPosted();
        audio.BeginFrame();
        audio.now = time.time;
        ForEachScene(static s => s.RunPendingStarts());
        physics.Step();
        events.Process();
        ForEachScene(static s => s.RunUpdates());
        scheduler.Tick();
        frameProvider.Tick();
        tweens.Tick();
        ForEachScene(static s => s.RunLateUpdates());
        FlushDestroys();
        scenes.ApplyPending();
        time.EndFrame();
    }

    /// <summary>
    /// Queues <paramref name="action"/> to run on the frame thread at the start of the next frame.
    /// Safe from any thread: results of network calls come back this way.
    /// </summary>
    public void Post(Action action) => posted.Enqueue(action);

    void RunPosted()
    {
        int count = posted.Count;
        while (count-- > 0 && posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { log.Exception(e, "Posted callback"); }
        }
    }

    void ForEachScene(Action<Scene> action)
    {
        action(scenes.kept);
        if (scenes.active != null) action(scenes.active);
    }

    /// <summary>Makes a copy of <paramref name="prefab"/> under <paramref name="parent"/>, or at the root of <paramref name="scene"/> (by default the active scene).</summary>
    public GameObject Instantiate(Prefab prefab, Vector3 position, Transform? parent = null, bool active = true, Scene? scene = null)
    {
        scene = parent?.gameObject.scene ?? scene ?? scenes.active ?? throw new InvalidOperationException("No scene is loaded.");
        var obj = scene.CreateObject(prefab.name, parent, active: false);
        scene.prefabsBuilding++;
        try { prefab.Build(obj); }
        finally { scene.prefabsBuilding--; }
        obj.transform.position = position;
        if (active) obj.SetActiveSilently(true);
        scene.AddRuntimeObject(obj);
        return obj;
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.destroyed || pendingDestroy.Contains(obj)) return;
        pendingDestroy.Add(obj);
    }

    /// <summary>Keeps the object (a root object) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.scene == scenes.kept) return;
        obj.scene.MoveToKept(obj, scenes.kept);
    }

    void FlushDestroys()
    {
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var obj = pendingDestroy[i];
            if (!obj.destroyed) obj.scene.DestroyNow(obj);
        }
        pendingDestroy.Clear();
    }

    internal void OnSceneUnloaded()
    {
        pendingDestroy.Clear();
        events.Reset();
    }

    /// <summary>Runs a callback of <paramref name="owner"/>; an exception is logged and the game goes on.</summary>
    internal void Guard(Component owner, Action<Component> callback)
    {
        try { callback(owner); }
        catch (Exception e) { log.Exception(e, owner); }
    }

    internal void Guard(Component owner, Action callback)
    {
        try { callback(); }
        catch (Exception e) { log.Exception(e, owner); }
    }

    public void Dispose()
    {
        scenes.active?.Unload();
        scenes.kept.Unload();
        prefs.Dispose();
        log.Dispose();
    }
}
