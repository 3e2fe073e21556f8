namespace Engine;

/// <summary>
/// An object template: a recipe that builds one object with its components and children.
/// <see cref="Runtime.Instantiate"/> runs it to make a fresh copy in a scene.
/// </summary>
public sealed class Prefab
{
    public readonly string name;
    readonly Action<GameObject> build;

    public Prefab(string name, Action<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    internal void Build(GameObject root) => build(root);
}
