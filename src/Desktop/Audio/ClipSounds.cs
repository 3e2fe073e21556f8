using Engine;

namespace Desktop;

/// <summary>
/// Each clip's sound in the audio output's own form, made once, by whoever asks first: on the
/// asking thread or on a worker; kept until it is forgotten. Safe to use from any thread.
/// </summary>
public sealed class ClipSounds<T> where T : class
{
    readonly Func<AudioClip, T?> make;
    readonly Dictionary<int, Task<T?>> sounds = new();

    /// <param name="make">Makes a clip's sound; null for a clip that cannot be played. What it throws is thrown to whoever asks for the sound.</param>
    public ClipSounds(Func<AudioClip, T?> make) => this.make = make;

    /// <summary>The sound of <paramref name="clip"/>, made here unless it is made or being made elsewhere, which this waits for.</summary>
    public T? Get(AudioClip clip) => Start(clip, onWorker: false).GetAwaiter().GetResult();

    /// <summary>
    /// Whether the sound of <paramref name="clip"/> is made, and then the sound; if it is not, it is
    /// being made on a worker, started here unless it was already. Never waits.
    /// </summary>
    public bool TryGet(AudioClip clip, out T? sound)
    {
        var making = Start(clip, onWorker: true);
        sound = making.IsCompleted ? making.GetAwaiter().GetResult() : null;
        return making.IsCompleted;
    }

    /// <summary>Lets go of the sound of <paramref name="clip"/>, once its taker holds it in a form of its own; asked for again, it is made again.</summary>
    public void Forget(AudioClip clip)
    {
        lock (sounds) sounds.Remove(clip.id);
    }

    Task<T?> Start(AudioClip clip, bool onWorker)
    {
        TaskCompletionSource<T?> claim;
        lock (sounds)
        {
            if (sounds.TryGetValue(clip.id, out var making)) return making;
            claim = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
            sounds.Add(clip.id, claim.Task);
        }
        if (onWorker) Task.Run(() => Make(clip, claim));
        else Make(clip, claim);
        return claim.Task;
    }

    void Make(AudioClip clip, TaskCompletionSource<T?> claim)
    {
        try { claim.SetResult(make(clip)); }
        catch (Exception e) { claim.SetException(e); }
    }
}
