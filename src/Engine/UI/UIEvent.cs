/*
 * Both classes swap in a new array on each change instead of editing the old one, so a running
 * Invoke finishes over the array it started with, and additions or removals count from the next
 * Invoke.
 */
namespace Engine;

/// <summary>A list of listeners called in the order they were added; removing one while it runs is safe.</summary>
public sealed class UIEvent
{
    Action[] listeners = Array.Empty<Action>();

    public void AddListener(Action listener) => listeners = [.. listeners, listener];
    /// <summary>
    /// Drops each entry equal to the listener, so one added twice goes entirely; an unknown one
    /// changes nothing.
    /// </summary>
    public void RemoveListener(Action listener) => listeners = Array.FindAll(listeners, l => l != listener);
    public void RemoveAllListeners() => listeners = Array.Empty<Action>();
    public int listenerCount => listeners.Length;

    public void Invoke()
    {
        foreach (var l in listeners) l();
    }
}

public sealed class UIEvent<T>
{
    Action<T>[] listeners = Array.Empty<Action<T>>();

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];
    public void RemoveListener(Action<T> listener) => listeners = Array.FindAll(listeners, l => l != listener);
    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var l in listeners) l(value);
    }
}
