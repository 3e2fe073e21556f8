using System.Collections;

namespace Engine;

/// <summary>
/// Base of everything that lives on a <see cref="GameObject"/>.
///
/// Lifecycle, per scene load:
///   1. the scene builder makes the objects and their components (no callbacks yet);
///   2. the scene's installers and then the objects' installers run, and every [Inject] field is filled;
///   3. for each active object in tree order: Awake, then OnEnable, component by component;
///   4. Start runs once, at the beginning of the frame before the component's first Update;
///   5. each frame: Update, then (after timed calls, streams and tweens) LateUpdate;
///   6. OnDisable when the object is hidden or the component disabled, OnEnable when shown again;
///   7. OnDestroy when it is destroyed or its scene is unloaded.
/// An object that starts inactive is woken (Awake) the first time it becomes active.
/// Objects made at run time (prefabs, pools, factories) go through 2 and 3 at once.
///
/// Timed calls (Invoke, InvokeRepeating) and coroutines run on scaled time, keep running while the
/// object is inactive, and end with the component.
/// </summary>
public abstract class Component
{
    internal bool destroyed;
    internal bool started;
    internal bool enabledCalled;
    internal bool injected;
    internal List<IDisposable>? disposables;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public Runtime runtime => gameObject.scene.runtime;

    public Time time => runtime.time;
    public Input input => runtime.input;
    public PreferenceStore prefs => runtime.prefs;
    public Log log => runtime.log;
    public RandomSource random => runtime.random;
    public SceneManager scenes => runtime.scenes;
    public Physics2D physics2D => runtime.physics;
    public Tweener tweens => runtime.tweens;
    public AudioSystem audio => runtime.audio;
    public Device device => runtime.device;

    /// <summary>Whether the component takes part in updates and callbacks while its object is active.</summary>
    public bool enabled
    {
        get;
        set
        {
            if (field == value || destroyed) return;
            field = value;
            if (gameObject.activeInHierarchy && gameObject.awakened) gameObject.scene.OnComponentEnabledChanged(this, value);
        }
    } = true;

    public bool isActiveAndEnabled => enabled && !destroyed && gameObject.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }

    /// <summary>The pointer was pressed on this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>Every frame while the press that began on this object lasts.</summary>
    protected internal virtual void OnMouseDrag() { }
    /// <summary>The press that began on this object ended, wherever the pointer is.</summary>
    protected internal virtual void OnMouseUp() { }


    // Timed calls by method name ------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void Invoke(string methodName, float delay) => runtime.scheduler.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float period) => runtime.scheduler.Schedule(this, methodName, delay, period);

    public void CancelInvoke(string methodName) => runtime.scheduler.Cancel(this, methodName);
    public void CancelInvoke() => runtime.scheduler.CancelAll(this);
    public bool IsInvoking(string methodName) => runtime.scheduler.IsScheduled(this, methodName);

    public Coroutine StartCoroutine(IEnumerator routine) => runtime.scheduler.StartCoroutine(this, routine);
    public void StopCoroutine(Coroutine coroutine) => coroutine.Stop();

    /// <summary>Ends <paramref name="disposable"/> together with this component (subscriptions, bindings).</summary>
    public void AddDisposable(IDisposable disposable) => (disposables ??= new()).Add(disposable);

    public static void Destroy(GameObject obj) => obj.scene.runtime.Destroy(obj);

    public override string ToString() => $"{GetType().Name} on {gameObject?.name}";
}
