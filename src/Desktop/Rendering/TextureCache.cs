using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>
/// One texture per engine image, made on first use and kept by image id for as long as the cache.
/// Once uploaded, the image lets go of its pixels: the texture holds them (a software renderer in
/// the process's own memory), so a second copy would only cost memory. The game's pictures are a
/// fixed set, each made once.
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Entry
    {
        public required Texture2D texture;
        public required bool opaque;
    }

    readonly GraphicsDevice device;
    readonly Dictionary<int, Entry> entries = new();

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
            image.ReleasePixels();
        }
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

    public void Dispose()
    {
        foreach (var e in entries.Values) e.texture.Dispose();
        entries.Clear();
    }
}
