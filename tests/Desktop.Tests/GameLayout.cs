using System.Numerics;
using BackendClient;
using Engine;
using Engine.Testing;
using Quorvel;
using Quorvel.Scenes;

namespace Desktop.Tests;

/// <summary>
/// Where a game scene puts its parts on the 1920×1080 canvas, read from the scene itself built without
/// a window, so the screenshot checks follow the layout instead of repeating its numbers.
/// </summary>
public sealed class GameLayout : IDisposable
{
    readonly HeadlessDriver driver;

    /// <param name="dataDirectory">The game's data directory, for a scene that looks at it; a fresh one when null.</param>
    public GameLayout(string sceneName, string? dataDirectory = null)
    {
        driver = new HeadlessDriver(r => GameScenes.Register(r, new GameSettings(), new OfflineBackendClient(r.Post)), dataDirectory);
        driver.Load(sceneName);
        driver.Step();
    }

    public void Dispose() => driver.Dispose();

    /// <summary>An object by name, or by a path of names ("Door 1/Icon") where names repeat.</summary>
    GameObject Object(string path)
    {
        var names = path.Split('/');
        var obj = driver.scene.Find(names[0]);
        foreach (var name in names.Skip(1)) obj = obj?.transform.Find(name)?.gameObject;
        return obj ?? throw new InvalidOperationException($"No object '{path}' in scene '{driver.scene.name}'.");
    }

    /// <summary>A UI element's rectangle, shown or not.</summary>
    public Rect Control(string name) =>
        Object(name).GetComponent<RectTransform>()?.rect ?? throw new InvalidOperationException($"'{name}' is not a UI element.");

    /// <summary>The rectangles of everything drawn under a UI element (its texts, images and controls), not the element itself.</summary>
    public IReadOnlyList<Rect> Parts(string name) =>
        Object(name).GetComponentsInChildren<Graphic>(includeInactive: false)
            .Where(g => g.gameObject != Object(name))
            .Select(g => g.rectTransform.rect).ToList();

    /// <summary>The canvas rectangle a sprite covers, through the main camera.</summary>
    public Rect Sprite(string name)
    {
        var obj = Object(name);
        var sprite = obj.GetComponent<SpriteRenderer>()?.sprite ?? throw new InvalidOperationException($"'{name}' draws no sprite.");
        var scale = obj.transform.lossyScale;
        var size = new Vector3(sprite.worldSize.X * scale.X, sprite.worldSize.Y * scale.Y, 0);
        var lowerLeft = obj.transform.position - size * new Vector3(sprite.pivot, 0);
        var a = driver.ToScreen(lowerLeft);
        var b = driver.ToScreen(lowerLeft + size);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The canvas rectangle of a world-space box centred on <paramref name="centre"/>.</summary>
    public Rect WorldBox(Vector2 centre, Vector2 halfSize)
    {
        var a = driver.ToScreen(new Vector3(centre - halfSize, 0));
        var b = driver.ToScreen(new Vector3(centre + halfSize, 0));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }
}
