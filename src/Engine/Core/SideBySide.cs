using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// Runs a few steps side by side on the thread pool, the calling thread taking steps too, and
/// returns when all are done. It does what <c>Parallel.Invoke</c> and <c>Parallel.For</c> do for
/// the game's few long steps without their first-use cost: the first call of either sets up
/// their tracing on the calling thread before the first step starts. Steps are taken
/// in order, so the longest should come first. Safe to call from a step: a caller never waits for
/// a step that no thread has taken, only for those under way.
/// </summary>
public static class SideBySide
{
    /// <summary>Runs <c>step(0)</c> to <c>step(count - 1)</c>; the first exception a step throws is thrown here once all are done.</summary>
    public static void Run(int count, Action<int> step)
    {
        var run = new Steps(count, step);
        for (int helpers = Math.Min(count, Environment.ProcessorCount) - 1; helpers > 0; helpers--)
            ThreadPool.UnsafeQueueUserWorkItem(static r => r.Work(), run, preferLocal: false);
        run.Work();
        run.done.Wait();
        if (run.failure != null) ExceptionDispatchInfo.Throw(run.failure);
    }

    public static void Run(Action[] steps) => Run(steps.Length, i => steps[i]());

    sealed class Steps(int count, Action<int> step)
    {
        readonly int count = count;
        int next = -1, left = count;
        public readonly ManualResetEventSlim done = new(count == 0);
        public Exception? failure;

        public void Work()
        {
            for (int i; (i = Interlocked.Increment(ref next)) < count;)
            {
                try { step(i); }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                if (Interlocked.Decrement(ref left) == 0) done.Set();
            }
        }
    }
}
