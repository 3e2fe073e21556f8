using R3;

namespace Engine;

/// <summary>Drives R3's per-frame streams (Observable.EveryUpdate and friends) from the engine's frame loop.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    readonly Runtime runtime;
    readonly List<IFrameRunnerWorkItem> items = new();
    readonly List<IFrameRunnerWorkItem> adding = new();
    bool running;

    internal EngineFrameProvider(Runtime runtime) => this.runtime = runtime;

    public override long GetFrameCount() => runtime.time.frameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (running) adding.Add(callback);
        else items.Add(callback);
    }

    internal void Tick()
    {
        running = true;
        long frame = GetFrameCount();
        for (int i = 0; i < items.Count; i++)
        {
            bool keep;
            try { keep = items[i].MoveNext(frame); }
            catch (Exception e)
            {
                runtime.log.Exception(e, "Per-frame stream");
                keep = false;
            }
            if (!keep) { items.RemoveAt(i); i--; }
        }
        running = false;
        if (adding.Count > 0)
        {
            items.AddRange(adding);
            adding.Clear();
        }
    }
}

public static class ReactiveExtensions
{
    /// <summary>A stream that ticks once per frame while this component lives.</summary>
    public static Observable<Unit> EveryUpdate(this Component component) =>
        Observable.EveryUpdate(component.runtime.frameProvider).TakeWhile(_ => !component.destroyed);

    /// <summary>Shows the value in decimal in <paramref name="text"/>, now and at every change, for as long as <paramref name="owner"/> lives.</summary>
    public static void BindTo(this ReadOnlyReactiveProperty<int> property, Text text, Component owner) =>
        owner.AddDisposable(property.Subscribe(text, static (v, t) => t.text = DecimalText.Of(v)));

    /// <summary>Ends the subscription together with <paramref name="owner"/>.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        owner.AddDisposable(disposable);
        return disposable;
    }
}
