using Engine;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>Builds a driver with one or more scenes made in code and loads the first.</summary>
static class Fixture
{
    public static HeadlessDriver Run(Action<Scene> build) => Run(("main", build));

    public static HeadlessDriver Run(params (string name, Action<Scene> build)[] scenes)
    {
        var driver = new HeadlessDriver(runtime =>
        {
            foreach (var (name, build) in scenes) runtime.scenes.Register(name, build);
        });
        driver.Load(scenes[0].name);
        return driver;
    }

    public static T Add<T>(this Scene scene, string name, Transform? parent = null, bool active = true) where T : Component, new() =>
        scene.CreateObject(name, parent, active).AddComponent<T>();

    public static bool LoggedError(this HeadlessDriver driver, string fragment) =>
        driver.log.lines.Any(l => l.level == LogLevel.Error && l.text.Contains(fragment));
}

/// <summary>Writes every lifecycle callback it gets into a shared journal as "id.Callback" (or "Callback" without an id).</summary>
class Probe : Component
{
    public List<string> journal = new();
    public string id = "";
    public int updates;

    void Note(string what) => journal.Add(id.Length == 0 ? what : $"{id}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { updates++; Note("Update"); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
