namespace Engine;

/// <summary>
/// Named boolean parameters that drive an object's animation. What a parameter does is attached by
/// the scene with <see cref="OnBool"/> (for example, start a tween when it turns true).
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> bools = new();
    readonly List<(string name, bool value, Action<Animator> action)> reactions = new();

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        bool old = GetBool(name);
        bools[name] = value;
        if (old == value) return;
        foreach (var (n, v, action) in reactions.ToArray())
            if (n == name && v == value) action(this);
    }

    /// <summary>Runs <paramref name="action"/> whenever parameter <paramref name="name"/> changes to <paramref name="value"/>.</summary>
    public void OnBool(string name, bool value, Action<Animator> action) => reactions.Add((name, value, action));
}
