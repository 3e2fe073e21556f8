using Engine;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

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

    readonly TextureCache textures;
    readonly List<Item> items = new();

    public WorldRenderer(TextureCache textures) => this.textures = textures;

    public void Draw(Runtime runtime, Camera camera, Letterbox box, Painter painter)
    {
        items.Clear();
        Collect(runtime.scenes.kept);
        if (runtime.scenes.active != null) Collect(runtime.scenes.active);
        items.Sort(byOrder);
        foreach (var item in items)
        {
            if (item.component is SpriteRenderer sr) DrawSprite(sr, camera, box, painter);
            else DrawParticles((ParticleSystem)item.component, camera, box, painter);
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

    void DrawSprite(SpriteRenderer sr, Camera camera, Letterbox box, Painter painter)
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
        var texture = textures.Get(sprite.texture);
        var effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);
        painter.Draw(texture, texture.Bounds, topLeft, size, Colors.Premultiplied(sr.color), effects);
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
            painter.batch.Draw(texture, new XnaVector2(centre.X, centre.Y), (Rectangle?)null, Colors.Premultiplied(p.color, fade),
                -p.rotation * MathF.PI / 180f, new XnaVector2(texture.Width / 2f, texture.Height / 2f), pixels, SpriteEffects.None, 0);
        }
    }
}
