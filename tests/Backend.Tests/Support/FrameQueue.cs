using System.Collections.Concurrent;

namespace Backend.Tests.Support;

/// <summary>
/// Stands in for the game's frame thread: the client posts callbacks here and only the test thread
/// runs them, while it drains the queue.
/// </summary>
public sealed class FrameQueue
{
    private readonly BlockingCollection<Action> _pending = new();

    public int FrameThreadId { get; } = Environment.CurrentManagedThreadId;

    public void Post(Action callback) => _pending.Add(callback);

    /// <summary>Waits for the next posted callback without running it.</summary>
    public Action Next()
    {
        Assert.True(_pending.TryTake(out var callback, TimeSpan.FromSeconds(30)), "No callback was posted");
        return callback!;
    }

    /// <summary>Runs posted callbacks on this thread until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done)
    {
        while (!done()) Next()();
    }

    public bool IsEmpty => _pending.Count == 0;
}
