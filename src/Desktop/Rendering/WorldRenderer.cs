using Engine;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// Draws the world as the main camera sees it: every active sprite renderer and every playing particle
/// system of the kept and active scenes, in order of sorting order, ties in tree order.
/// </summary>
public sealed class WorldRenderer
{
    readonly struct Item(int order, int sequence, Component component)
    {
        public readonly int order = order;
        public readonly int sequence = sequence;
        public readonly Component component = component;
    }

    static readonly Comparison<Item> byOrder = static (a, b) =>
        a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence);

    /// <summary>A sprite as it lands on the screen.</summary>
    struct Quad
    {
        public Texture2D texture;
        public bool opaque;
        public Vector2 topLeft, size;
        public XnaColor color;
        public SpriteEffects effects;
    }

    readonly TextureCache textures;
    readonly List<Item> items = new();
    readonly List<Quad> quads = new();

    public WorldRenderer(TextureCache textures) => this.textures = textures;

    public void Draw(Runtime runtime, Camera camera, Letterbox box, Painter painter)
    {
        items.Clear();
        Collect(runtime.scenes.kept);
        if (runtime.scenes.active != null) Collect(runtime.scenes.active);
        items.Sort(byOrder);
        quads.Clear();
        foreach (var item in items)
            quads.Add(item.component is SpriteRenderer sr ? Place(sr, camera, box) : default);
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].component is SpriteRenderer) DrawUncovered(i, box, painter);
            else DrawParticles((ParticleSystem)items[i].component, camera, box, painter);
        }
    }

    void Collect(Scene scene)
    {
        var roots = scene.rootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    void Collect(GameObject obj)
    {
        if (!obj.activeSelf) return;
        var components = obj.GetComponents();
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.enabled) continue;
            if (c is SpriteRenderer { sprite: not null } sr) items.Add(new Item(sr.sortingOrder, items.Count, sr));
            else if (c is ParticleSystem { isPlaying: true } ps) items.Add(new Item(ps.sortingOrder, items.Count, ps));
        }
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject);
    }

    Quad Place(SpriteRenderer sr, Camera camera, Letterbox box)
    {
        var sprite = sr.sprite!;
        var screen = camera.WorldToScreenPoint(sr.transform.position);
        var scale = sr.transform.lossyScale;
        float w = sprite.worldSize.X * scale.X * camera.scale;
        float h = sprite.worldSize.Y * scale.Y * camera.scale;
        bool flipX = sr.flipX ^ (w < 0), flipY = h < 0;
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        // A flipped picture mirrors about its pivot, which stays on the object's position.
        float px = flipX ? 1 - sprite.pivot.X : sprite.pivot.X;
        float py = flipY ? 1 - sprite.pivot.Y : sprite.pivot.Y;
        var (topLeft, size) = box.CanvasToScreen(new Rect(screen.X - w * px, screen.Y - h * py, w, h));
        var color = Colors.Premultiplied(sr.color);
        return new Quad
        {
            texture = textures.Get(sprite.texture, out bool opaque),
            opaque = opaque && color.A == 255,
            topLeft = topLeft,
            size = size,
            color = color,
            effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0),
        };
    }

    /// <summary>
    /// Draws sprite <paramref name="index"/> less the rows that an opaque sprite drawn after it
    /// covers across its whole visible width at its top or bottom (the station wall behind the platform).
    /// </summary>
    void DrawUncovered(int index, Letterbox box, Painter painter)
    {
        // Only what lies on the canvas counts, give or take half a pixel.
        const float slack = 0.5f;
        var (canvasX, canvasY, canvasW, canvasH) = box.canvasPixels;
        var q = quads[index];
        float top = MathF.Max(q.topLeft.Y, canvasY), bottom = MathF.Min(q.topLeft.Y + q.size.Y, canvasY + canvasH);
        float left = MathF.Max(q.topLeft.X, canvasX) + slack, right = MathF.Min(q.topLeft.X + q.size.X, canvasX + canvasW) - slack;
        for (int j = index + 1; j < quads.Count && top < bottom; j++)
        {
            var over = quads[j];
            if (!over.opaque || over.topLeft.X > left || over.topLeft.X + over.size.X < right) continue;
            float overTop = over.topLeft.Y - slack, overBottom = MathF.Min(over.topLeft.Y + over.size.Y, canvasY + canvasH) + slack;
            if (overTop <= top && overBottom > top) top = MathF.Min(overBottom, bottom);
            else if (overTop < bottom && overBottom >= bottom) bottom = MathF.Max(overTop, top);
        }
        if (top >= bottom) return;

        // Whole texture rows: the first row that shows and the last, rounded outwards.
        int rows = q.texture.Height;
        float rowHeight = q.size.Y / rows;
        int first = Math.Clamp((int)MathF.Floor((top - q.topLeft.Y) / rowHeight), 0, rows - 1);
        int last = Math.Clamp((int)MathF.Ceiling((bottom - q.topLeft.Y) / rowHeight), first + 1, rows);
        bool flipY = (q.effects & SpriteEffects.FlipVertically) != 0;
        var source = new Rectangle(0, flipY ? rows - last : first, q.texture.Width, last - first);
        var at = new Vector2(q.topLeft.X, q.topLeft.Y + first * rowHeight);
        painter.Draw(q.texture, source, at, new Vector2(q.size.X, (last - first) * rowHeight), q.color, q.effects, q.opaque);
    }

    void DrawParticles(ParticleSystem ps, Camera camera, Letterbox box, Painter painter)
    {
        var texture = ps.sprite != null ? textures.Get(ps.sprite.texture) : painter.white;
        float longest = Math.Max(texture.Width, texture.Height);
        float z = ps.transform.position.Z;
        foreach (ref readonly var p in ps.Particles)
        {
            if (!p.alive) continue;
            var canvas = camera.WorldToScreenPoint(new Vector3(p.position, z));
            var centre = box.CanvasToScreen(new Vector2(canvas.X, canvas.Y));
            float pixels = p.size * camera.scale * box.scale / longest;
            float fade = 1f - Math.Clamp(p.age / p.lifetime, 0f, 1f);
            // The world turns counter-clockwise for positive angles; the screen's y points down.
            painter.DrawTurned(texture, centre, -p.rotation * MathF.PI / 180f, pixels, Colors.Premultiplied(p.color, fade));
        }
    }
}
