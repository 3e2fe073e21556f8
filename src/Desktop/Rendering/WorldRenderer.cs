using System.Runtime.InteropServices;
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

    /// <summary>
    /// List.Sort is not stable, so sequence, the item's place in the tree walk, settles ties: of
    /// two sprites of order 5 with sequences 3 and 8, the one with 3 is painted first.
    /// </summary>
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

    // Room for more sprites than a scene shows, made at once, so that no frame in play allocates.
    const int Sprites = 512;

    readonly TextureCache textures;
    readonly List<Item> items = new(Sprites);
    readonly List<Quad> quads = new(Sprites);
    // The opaque sprites' screen rectangles and their places in the drawing order.
    readonly List<ScreenRect> opaqueRects = new(Sprites);
    readonly List<int> opaqueOrder = new(Sprites);

    Scene? uploadedFor;

    public WorldRenderer(TextureCache textures) => this.textures = textures;

    public void Draw(Runtime runtime, Camera camera, Letterbox box, Painter painter)
    {
        if (runtime.scenes.active is { } scene && scene != uploadedFor)
        {
            uploadedFor = scene;
            UploadPictures(scene);
        }
        items.Clear();
        Collect(runtime.scenes.kept);
        if (runtime.scenes.active != null) Collect(runtime.scenes.active);
        items.Sort(byOrder);
        quads.Clear();
        opaqueRects.Clear();
        opaqueOrder.Clear();
        foreach (var item in items)
        {
            var q = item.component is SpriteRenderer sr ? Place(sr, camera, box) : default;
            if (q.opaque)
            {
                opaqueRects.Add(new ScreenRect(q.topLeft.X, q.topLeft.Y, q.size.X, q.size.Y));
                opaqueOrder.Add(quads.Count);
            }
            quads.Add(q);
        }
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].component is SpriteRenderer) DrawUncovered(i, box, painter);
            else DrawParticles((ParticleSystem)items[i].component, camera, box, painter);
        }
    }

    /// <summary>
    /// Before a scene's first draw: the pictures of its active objects' sprites, shown or not (a
    /// door's glow is lit only once a commuter is held over it), so that no frame of play uploads one.
    /// </summary>
    void UploadPictures(Scene scene)
    {
        var roots = scene.rootObjects;
        for (int i = 0; i < roots.Count; i++) UploadPictures(roots[i]);
    }

    void UploadPictures(GameObject obj)
    {
        if (!obj.activeSelf) return;
        var components = obj.GetComponents();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is SpriteRenderer { sprite: { } sprite }) textures.Get(sprite.texture);
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) UploadPictures(children[i].gameObject);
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
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject);
    }

    Quad Place(SpriteRenderer sr, Camera camera, Letterbox box)
    {
        var sprite = sr.sprite!;
        var screen = camera.WorldToScreenPoint(sr.transform.position);
        var scale = sr.transform.lossyScale;
        float w = sprite.worldSize.X * scale.X * camera.scale;
        float h = sprite.worldSize.Y * scale.Y * camera.scale;
        // A negative width mirrors too, so flipX together with a negative X scale cancels out.
        bool flipX = sr.flipX ^ (w < 0), flipY = h < 0;
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        // A flipped picture mirrors about its pivot, which stays on the object's position.
        float px = flipX ? 1 - sprite.pivot.X : sprite.pivot.X;
        float py = flipY ? 1 - sprite.pivot.Y : sprite.pivot.Y;
        // The rectangle starts a pivot's share of its size before the position: a width of 100
        // with pivot 0.25 starts 25 to the left, or 75 when flipped.
        var (topLeft, size) = box.CanvasToScreen(new Rect(screen.X - w * px, screen.Y - h * py, w, h));
        var color = Colors.Premultiplied(sr.color);
        // A see-through pixel or tint lets the sprites behind show, so either one keeps this quad
        // from hiding them.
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

    /// <summary>Draws sprite <paramref name="index"/> less the rows opaque sprites drawn after it cover (<see cref="Occlusion"/>).</summary>
    void DrawUncovered(int index, Letterbox box, Painter painter)
    {
        var q = quads[index];
        var (cx, cy, cw, ch) = box.canvasPixels;
        // Skips the sprite itself and those beneath it: with opaqueOrder 0, 2, 5 and index 2, only
        // quad 5 can cover it.
        int firstAbove = 0;
        while (firstAbove < opaqueOrder.Count && opaqueOrder[firstAbove] <= index) firstAbove++;
        var (top, bottom) = Occlusion.VisibleBand(new ScreenRect(q.topLeft.X, q.topLeft.Y, q.size.X, q.size.Y), new ScreenRect(cx, cy, cw, ch),
            CollectionsMarshal.AsSpan(opaqueRects)[firstAbove..]);
        if (top >= bottom) return;

        // Whole texture rows: the first row that shows and the last, rounded outwards.
        int rows = q.texture.Height;
        float rowHeight = q.size.Y / rows;
        // With 20 rows of 2 pixels, a top edge at 100 and a band from 105 to 121, first is 2 and
        // last is 11, so the piece drawn spans 104 to 122. The clamps keep at least one row.
        int first = Math.Clamp((int)MathF.Floor((top - q.topLeft.Y) / rowHeight), 0, rows - 1);
        int last = Math.Clamp((int)MathF.Ceiling((bottom - q.topLeft.Y) / rowHeight), first + 1, rows);
        bool flipY = (q.effects & SpriteEffects.FlipVertically) != 0;
        // Flipped, the screen's top row is the texture's last, so rows 2 to 11 of 20 on the screen
        // come from texture row 9 onwards.
        var source = new Rectangle(0, flipY ? rows - last : first, q.texture.Width, last - first);
        var at = new Vector2(q.topLeft.X, q.topLeft.Y + first * rowHeight);
        painter.Draw(q.texture, source, at, new Vector2(q.size.X, (last - first) * rowHeight), q.color, q.effects, q.opaque);
    }

    void DrawParticles(ParticleSystem ps, Camera camera, Letterbox box, Painter painter)
    {
        var texture = ps.sprite != null ? textures.Get(ps.sprite.texture) : painter.white;
        float longest = Math.Max(texture.Width, texture.Height);
        float z = ps.transform.position.Z;
        foreach (ref readonly var p in ps.particles)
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
