using System.Numerics;

namespace Engine;

public delegate float Ease(float t);

public static class Eases
{
    public static float Linear(float t) => t;
    public static float OutQuad(float t) => 1 - (1 - t) * (1 - t);
    public static float InOutQuad(float t) => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
    public static float OutBack(float t) { const float c = 1.70158f; float u = t - 1; return 1 + (c + 1) * u * u * u + c * u * u; }
}

/// <summary>A change over time of a transform, on scaled time. Made by <see cref="Tweener"/>.</summary>
public abstract class Tween
{
    Action? onComplete;
    internal bool begun;
    /// <summary>Scaled clock time when the tween was made; its timeline runs from there.</summary>
    internal double startTime;
    public float duration { get; protected set; }
    public Ease ease = Eases.OutQuad;
    public bool isComplete { get; private set; }
    public bool isKilled { get; private set; }
    internal abstract Transform? target { get; }

    public Tween OnComplete(Action action)
    {
        onComplete = action;
        return this;
    }

    public Tween SetEase(Ease e)
    {
        ease = e;
        return this;
    }

    public void Kill() => isKilled = true;

    internal virtual void Begin() { }
    internal abstract void Apply(float progress);

    /// <summary>Moves the tween to <paramref name="time"/> seconds from its start; true once it has finished.</summary>
    internal bool Seek(float time)
    {
        if (!begun) { begun = true; Begin(); }
        float p = duration <= 0 ? 1 : Math.Clamp(time / duration, 0, 1);
        Apply(p);
        if (p < 1) return false;
        if (!isComplete)
        {
            isComplete = true;
            onComplete?.Invoke();
        }
        return true;
    }
}

sealed class MoveTween : Tween
{
    readonly Transform transform;
    readonly Vector3 to;
    Vector3 from;

    public MoveTween(Transform transform, Vector3 to, float duration)
    {
        this.transform = transform;
        this.to = to;
        this.duration = duration;
    }

    internal override Transform target => transform;
    internal override void Begin() => from = transform.position;
    internal override void Apply(float p) => transform.position = Vector3.Lerp(from, to, ease(p));
}

sealed class ScaleTween : Tween
{
    readonly Transform transform;
    readonly Vector3 to;
    Vector3 from;

    public ScaleTween(Transform transform, Vector3 to, float duration)
    {
        this.transform = transform;
        this.to = to;
        this.duration = duration;
    }

    internal override Transform target => transform;
    internal override void Begin() => from = transform.localScale;
    internal override void Apply(float p) => transform.localScale = Vector3.Lerp(from, to, ease(p));
}

/// <summary>
/// Shakes the scale: it jumps between random offsets, <paramref name="vibrato"/> times a second,
/// each turned from the last by about 180° ± <paramref name="randomness"/>°, shrinking to nothing
/// when fading out, and ends on the starting scale.
/// </summary>
sealed class ScaleShakeTween : Tween
{
    readonly Transform transform;
    readonly Vector2[] points;
    Vector3 original;

    public ScaleShakeTween(Transform transform, float duration, float strength, int vibrato, float randomness, bool fadeOut, RandomSource random)
    {
        this.transform = transform;
        this.duration = duration;
        ease = Eases.Linear;
        int steps = Math.Max(1, (int)MathF.Round(vibrato * duration));
        points = new Vector2[steps + 1];
        float angle = random.Range(0f, 360f);
        for (int i = 0; i < steps; i++)
        {
            float amplitude = strength * (fadeOut ? 1f - i / (float)steps : 1f);
            points[i] = new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f)) * amplitude;
            angle += 180f + random.Range(-randomness, randomness);
        }
        points[steps] = Vector2.Zero;
    }

    internal override Transform target => transform;
    internal override void Begin() => original = transform.localScale;

    internal override void Apply(float p)
    {
        if (p >= 1) { transform.localScale = original; return; }
        float f = p * (points.Length - 1);
        int i = (int)f;
        var offset = Vector2.Lerp(points[i], points[i + 1], f - i);
        transform.localScale = original + new Vector3(offset.X, offset.Y, 0);
    }
}

/// <summary>Tweens that run on a shared timeline: appended one after another or inserted at a time.</summary>
public sealed class Sequence : Tween
{
    readonly Tweener tweener;
    readonly List<(float at, Tween tween)> items = new();

    internal Sequence(Tweener tweener) => this.tweener = tweener;

    internal override Transform? target => null;

    public Sequence Append(Tween tween) => Insert(duration, tween);

    public Sequence Insert(float atTime, Tween tween)
    {
        tweener.Detach(tween);
        items.Add((atTime, tween));
        duration = Math.Max(duration, atTime + tween.duration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += seconds;
        return this;
    }

    internal override void Apply(float p)
    {
        float time = p * duration;
        foreach (var (at, tween) in items)
        {
            if (tween.isKilled || tween.isComplete || time < at) continue;
            var t = tween.target;
            if (t != null && t.gameObject.destroyed) { tween.Kill(); continue; }
            tween.Seek(time - at);
        }
    }
}

/// <summary>Runs tweens on scaled time. Tweens start at once; one whose object is destroyed ends quietly.</summary>
public sealed class Tweener
{
    readonly Runtime runtime;
    readonly List<Tween> running = new();

    internal Tweener(Runtime runtime) => this.runtime = runtime;

    public int runningCount => running.Count;

    public Tween Move(Transform transform, Vector3 to, float duration) => Start(new MoveTween(transform, to, duration));
    public Tween Scale(Transform transform, Vector3 to, float duration) => Start(new ScaleTween(transform, to, duration));

    public Tween ShakeScale(Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Start(new ScaleShakeTween(transform, duration, strength, vibrato, randomness, fadeOut, runtime.random));

    public Sequence Sequence() => (Sequence)Start(new Sequence(this));

    /// <summary>Ends every running tween of this transform, leaving it where it is.</summary>
    public void Kill(Transform transform)
    {
        foreach (var t in running)
            if (t.target == transform) t.Kill();
    }

    Tween Start(Tween tween)
    {
        tween.startTime = runtime.time.time;
        running.Add(tween);
        return tween;
    }

    internal void Detach(Tween tween) => running.Remove(tween);

    // The timeline is read off the clock rather than summed frame by frame, so a tween lasts its
    // duration whether it was made before this frame's tick (in Update) or after it (LateUpdate, between frames).
    internal void Tick()
    {
        double now = runtime.time.time;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = running[i];
            if (tween.isKilled) continue;
            var target = tween.target;
            if (target != null && target.gameObject.destroyed) { tween.Kill(); continue; }
            try
            {
                if (tween.Seek((float)(now - tween.startTime))) tween.Kill();
            }
            catch (Exception e)
            {
                runtime.log.Exception(e, "Tween");
                tween.Kill();
            }
        }
        running.RemoveAll(static t => t.isKilled);
    }
}
