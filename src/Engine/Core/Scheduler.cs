using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>Wait inside a coroutine for this many seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>A running coroutine; stop it with <see cref="Stop"/>.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly IEnumerator routine;
    internal double resumeAt;
    internal long resumeFrame;
    internal bool stopped;
    internal Coroutine(Component owner, IEnumerator routine) { this.owner = owner; this.routine = routine; }
    public bool isRunning => !stopped;
    /// <summary>
    /// Only sets the flag: a step already running goes on to its next yield, and Tick then drops
    /// the entry.
    /// </summary>
    public void Stop() => stopped = true;
}

/// <summary>
/// Timed calls by method name and coroutines, on scaled time. They keep running while their
/// object is inactive and end when their component is destroyed.
/// </summary>
public sealed class Scheduler
{
    sealed class TimedCall
    {
        public Component owner = null!;
        public string name = "";
        public Action<Component> action = null!;
        public double due;
        public float period; // below 0: once
        public bool cancelled;
    }

    // Each method called by name is bound once for its type, open on the component it is called
    // on, so that a call scheduled in play (a commuter let go) allocates nothing.
    static readonly Dictionary<(Type, string), Action<Component>> methods = new();

    readonly Runtime runtime;
    readonly List<TimedCall> calls = new();
    readonly List<Coroutine> coroutines = new();
    readonly Stack<TimedCall> spare = new();

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    internal void Schedule(Component owner, string methodName, float delay, float period)
    {
        if (owner.destroyed) return;
        var call = spare.Count > 0 ? spare.Pop() : new TimedCall();
        call.owner = owner;
        call.name = methodName;
        call.action = Bind(owner, methodName);
        // A negative delay counts as zero. Nothing is merged: scheduling the same method twice
        // gives two entries, and Cancel flags both.
        call.due = runtime.time.time + Math.Max(0f, delay);
        call.period = period;
        call.cancelled = false;
        calls.Add(call);
    }

    static Action<Component> Bind(Component owner, string methodName)
    {
        var key = (owner.GetType(), methodName);
        lock (methods)
        {
            if (!methods.TryGetValue(key, out var call))
            {
                var method = FindMethod(owner.GetType(), methodName)
                    ?? throw new MissingMethodException($"{owner.GetType().Name} has no parameterless method '{methodName}' to call.");
                call = (Action<Component>)typeof(Scheduler).GetMethod(nameof(Open), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!;
                methods[key] = call;
            }
            return call;
        }
    }

    static Action<Component> Open<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    static MethodInfo? FindMethod(Type type, string name)
    {
        // Goes up one level at a time, because reflection on a derived type does not return the
        // private methods of its bases. A match that returns a value is passed over and the search
        // goes on upwards.
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    internal void Cancel(Component owner, string methodName)
    {
        foreach (var call in calls)
            if (call.owner == owner && call.name == methodName) call.cancelled = true;
    }

    internal void CancelAll(Component owner)
    {
        foreach (var call in calls)
            if (call.owner == owner) call.cancelled = true;
        foreach (var co in coroutines)
            if (co.owner == owner) co.stopped = true;
    }

    internal bool IsScheduled(Component owner, string methodName)
    {
        // Flagged entries stay in the list until Tick removes them, so they must be ruled out
        // here.
        foreach (var call in calls)
            if (!call.cancelled && call.owner == owner && call.name == methodName) return true;
        return false;
    }

    internal Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine) { resumeAt = runtime.time.time };
        coroutines.Add(co);
        Advance(co); // runs to its first yield at once
        return co;
    }

    /// <summary>Runs every call and coroutine that is due; new ones made meanwhile wait for the next frame.</summary>
    internal void Tick()
    {
        if (runtime.time.suspended) return; // even calls due now wait until the game goes on
        double now = runtime.time.time;
        int count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = calls[i];
            // A long frame may pass several periods: each one is called, as the clock would have.
            int guard = 0;
            // With due and period both 0.03, a Tick at time 0.1 calls for 0.03, 0.06 and 0.09 and
            // leaves due at 0.12. After 1000 calls of one entry, the rest wait for the next Tick.
            while (!call.cancelled && call.due <= now && guard++ < 1000)
            {
                if (call.owner.destroyed) { call.cancelled = true; break; }
                // The entry is cancelled or moved on before its action runs, so the action already
                // sees a one-time call as no longer scheduled. The floor of 1e-4 makes due grow
                // even when the period is 0.
                if (call.period < 0) call.cancelled = true;
                else call.due += Math.Max(call.period, 1e-4f);
                runtime.Guard(call.owner, call.action);
            }
        }
        // Backwards, so that removing an entry does not shift those still to be visited.
        for (int i = calls.Count - 1; i >= 0; i--)
        {
            if (!calls[i].cancelled) continue;
            var dead = calls[i];
            calls.RemoveAt(i);
            // A spare entry must not keep a component alive.
            dead.owner = null!;
            dead.action = null!;
            spare.Push(dead);
        }

        count = coroutines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = coroutines[i];
            // After a timed wait resumeFrame is 0, so only the time decides; after any other yield
            // resumeAt has already passed, so only the frame does.
            if (!co.stopped && co.resumeAt <= now && co.resumeFrame <= runtime.time.frameCount) Advance(co);
        }
        coroutines.RemoveAll(static co => co.stopped);
    }

    void Advance(Coroutine co)
    {
        if (co.owner.destroyed) { co.stopped = true; return; }
        bool more;
        try { more = co.routine.MoveNext(); }
        catch (Exception e)
        {
            runtime.log.Exception(e, co.owner);
            more = false;
        }
        if (!more) { co.stopped = true; return; }
        if (co.routine.Current is WaitForSeconds wait)
        {
            // A wait of 0.5 yielded at time 1.02 ends at 1.52, even if that step was due at 1.0:
            // lateness is not made up as it is for repeating calls.
            co.resumeAt = runtime.time.time + wait.seconds;
            co.resumeFrame = 0;
        }
        else co.resumeFrame = runtime.time.frameCount + 1; // anything else: the next frame
    }

    internal void Clear()
    {
        calls.Clear();
        coroutines.Clear();
    }
}
