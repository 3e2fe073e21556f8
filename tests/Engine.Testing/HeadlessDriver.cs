using System.Numerics;

namespace Engine.Testing;

/// <summary>
/// Runs the game without a window, for tests and benchmarks: loads real scenes, steps frames at a
/// fixed 1/60 s, moves, presses and releases the pointer at world or canvas points, clicks
/// buttons, and records every signal fired.
/// </summary>
public sealed class HeadlessDriver : IDisposable
{
    public const float FrameTime = 1f / 60f;

    readonly bool ownsDirectory;
    readonly List<object> fired = new();

    public readonly Runtime runtime;
    public readonly string dataDirectory;

    public HeadlessDriver(Action<Runtime> setup, string? dataDirectory = null, int seed = 1, RunningPlatform platform = RunningPlatform.Desktop)
    {
        ownsDirectory = dataDirectory == null;
        this.dataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "quorvel-test-" + Guid.NewGuid().ToString("N"));
        runtime = new Runtime(new RuntimeOptions
        {
            dataDirectory = this.dataDirectory,
            seed = seed,
            platform = platform,
            logToStandardError = false,
            urlOpener = url => openedUrls.Add(url),
        });
        runtime.audio.recordHistory = true;
        runtime.signalObserver = s => fired.Add(s);
        setup(runtime);
    }

    public readonly List<string> openedUrls = new();
    public IReadOnlyList<object> signals => fired;
    public Scene scene => runtime.scenes.active ?? throw new InvalidOperationException("No scene is loaded.");
    public Log log => runtime.log;
    public PreferenceStore prefs => runtime.prefs;

    public Scene Load(string sceneName) => runtime.scenes.LoadNow(sceneName);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) runtime.Step(FrameTime);
    }

    /// <summary>Steps whole frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    public int Count<T>() => fired.Count(s => s is T);
    public IEnumerable<T> SignalsOf<T>() => fired.OfType<T>();
    public void ClearSignals() => fired.Clear();

    Camera camera => runtime.mainCamera ?? throw new InvalidOperationException("The scene has no camera.");

    public Vector2 ToScreen(Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Moves the pointer to a world point and presses, then runs one frame.</summary>
    public void PressAt(Vector3 world)
    {
        runtime.input.MovePointer(ToScreen(world));
        runtime.input.PressPointer();
        Step();
    }

    /// <summary>Moves the pointer (held or not) to a world point over <paramref name="frames"/> frames.</summary>
    public void MoveTo(Vector3 world, int frames = 1)
    {
        var from = runtime.input.mousePosition;
        var to = ToScreen(world);
        for (int i = 1; i <= frames; i++)
        {
            runtime.input.MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
    }

    public void Release()
    {
        runtime.input.ReleasePointer();
        Step();
    }

    /// <summary>Presses on <paramref name="from"/>, drags to <paramref name="to"/> and lets go there.</summary>
    public void Drag(Vector3 from, Vector3 to, int frames = 6)
    {
        PressAt(from);
        MoveTo(to, frames);
        Release();
    }

    /// <summary>Clicks a button with the pointer at its centre (press, frame, release, frame).</summary>
    public void Click(Selectable control)
    {
        var c = control.rectTransform.rect.center;
        runtime.input.MovePointer(c);
        runtime.input.PressPointer();
        Step();
        runtime.input.ReleasePointer();
        Step();
    }

    public void ClickButton(string objectName) => Click(Find<Button>(objectName));

    /// <summary>The component of type T on the active scene's object named <paramref name="objectName"/>.</summary>
    public T Find<T>(string objectName) where T : class
    {
        var obj = scene.Find(objectName) ?? runtime.scenes.kept.Find(objectName)
            ?? throw new InvalidOperationException($"No object '{objectName}' in scene '{scene.name}'.");
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}.");
    }

    public T FindComponent<T>() where T : class =>
        scene.FindComponent<T>() ?? throw new InvalidOperationException($"Scene '{scene.name}' has no {typeof(T).Name}.");

    public void Dispose()
    {
        runtime.Dispose();
        if (ownsDirectory)
        {
            try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
        }
    }
}
