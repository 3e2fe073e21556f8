namespace Engine;

/// <summary>
/// A scene's signal bus. Signals must be declared before use; firing delivers the signal at once,
/// inside the call, to the subscribers in the order they subscribed. Subscribing or unsubscribing
/// during a delivery takes effect from the next firing.
/// </summary>
public sealed class SignalBus
{
    sealed class Channel(object? empty)
    {
        public Delegate[] handlers = Array.Empty<Delegate>();
        /// <summary>The one instance <see cref="Fire{T}()"/> fires, made with the channel: a signal whose type has a parameterless constructor.</summary>
        public readonly object? empty = empty;
    }

    readonly Dictionary<Type, Channel> channels = new();
    readonly Log log;
    readonly Action<object>? observer;

    internal SignalBus(Log log, Action<object>? observer)
    {
        this.log = log;
        this.observer = observer;
    }

    public void Declare<T>() where T : class
    {
        if (channels.ContainsKey(typeof(T))) return;
        var parameterless = typeof(T).GetConstructor(Type.EmptyTypes);
        channels[typeof(T)] = new Channel(parameterless?.Invoke(null));
    }

    public bool IsDeclared<T>() => channels.ContainsKey(typeof(T));

    public IEnumerable<Type> declaredSignals => channels.Keys;

    Channel ChannelOf(Type type) =>
        channels.TryGetValue(type, out var channel) ? channel
        : throw new InvalidOperationException($"Signal {type.Name} was not declared on this scene's signal bus.");

    public void Subscribe<T>(Action<T> handler) where T : class => Add(typeof(T), handler);
    public void Subscribe<T>(Action handler) where T : class => Add(typeof(T), handler);
    public void Unsubscribe<T>(Action<T> handler) where T : class => Remove(typeof(T), handler);
    public void Unsubscribe<T>(Action handler) where T : class => Remove(typeof(T), handler);

    void Add(Type type, Delegate handler)
    {
        var channel = ChannelOf(type);
        channel.handlers = [.. channel.handlers, handler];
    }

    void Remove(Type type, Delegate handler)
    {
        var channel = ChannelOf(type);
        // Delegates are equal when target and method match, so a newly made delegate for the same
        // method finds the old one. Only the first match goes: a handler subscribed twice needs
        // two removals.
        int i = Array.FindIndex(channel.handlers, h => h.Equals(handler));
        if (i < 0) return;
        var list = channel.handlers.ToList();
        list.RemoveAt(i);
        channel.handlers = list.ToArray();
    }

    /// <summary>
    /// Fires a signal that carries nothing: one instance of its type, made when it was declared,
    /// serves every firing, so that the signals of play (a drop, a penalty) allocate nothing.
    /// </summary>
    public void Fire<T>() where T : class, new() => Fire((T)ChannelOf(typeof(T)).empty!);

    public void Fire<T>(T signal) where T : class
    {
        // The channel follows the compile-time T, not the object's own type.
        var handlers = ChannelOf(typeof(T)).handlers;
        // Called before the handlers, even when there are none.
        observer?.Invoke(signal);
        foreach (var handler in handlers)
        {
            try
            {
                // Subscribe accepts just two delegate shapes, so one that does not take the signal
                // is a plain Action.
                if (handler is Action<T> withSignal) withSignal(signal);
                else ((Action)handler)();
            }
            catch (Exception e) { log.Exception(e, $"Handler of {typeof(T).Name}"); }
        }
    }
}
