using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>
/// One texture per engine image, made on first use and kept by image id. Textures no frame has used
/// for a while are let go, so images made per scene do not pile up.
/// </summary>
public sealed class TextureCache : IDisposable
{
    const int keepFrames = 600;

    sealed class Entry
    {
        public required Texture2D texture;
        public required bool opaque;
        public long lastUsed;
    }

    readonly GraphicsDevice device;
    readonly Dictionary<int, Entry> entries = new();
    readonly List<int> stale = new();
    long frame;

    public TextureCache(GraphicsDevice device) => this.device = device;

    public int count => entries.Count;

    public Texture2D Get(Engine.Image image) => Get(image, out _);

    /// <param name="opaque">Whether every pixel of the picture is opaque, so it may be drawn without blending.</param>
    public Texture2D Get(Engine.Image image, out bool opaque)
    {
        if (!entries.TryGetValue(image.id, out var entry))
        {
            var texture = new Texture2D(device, image.width, image.height, false, SurfaceFormat.Color) { Name = image.name };
            texture.SetData(Premultiply(image.rgba));
            entry = new Entry { texture = texture, opaque = IsOpaque(image.rgba) };
            entries.Add(image.id, entry);
        }
        entry.lastUsed = frame;
        opaque = entry.opaque;
        return entry.texture;
    }

    static bool IsOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>Straight alpha in, premultiplied alpha out (what the batch's alpha blend expects).</summary>
    public static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = (byte)a;
        }
        return result;
    }

    /// <summary>Called once a frame after drawing.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % keepFrames != 0) return;
        foreach (var (id, entry) in entries)
            if (frame - entry.lastUsed > keepFrames) stale.Add(id);
        foreach (var id in stale)
        {
            entries[id].texture.Dispose();
            entries.Remove(id);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.texture.Dispose();
        entries.Clear();
    }
}
