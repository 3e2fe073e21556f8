using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>
/// One texture per engine image, made on first use and kept by image id for as long as the cache.
/// The image hands its pixels over: they are premultiplied where they lie and uploaded, and the
/// texture holds them from then on (a software renderer in the process's own memory), so a second
/// copy would only cost memory, and making one would cost the frame that first shows the picture
/// an allocation of its size. The game's pictures are a fixed set, each made once.
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Entry
    {
        public required Texture2D texture;
        public required bool opaque;
    }

    readonly GraphicsDevice device;
    // Room for more pictures than the game has, so that a first upload in play does not grow it.
    readonly Dictionary<int, Entry> entries = new(256);

    public TextureCache(GraphicsDevice device) => this.device = device;

    public int count => entries.Count;

    public Texture2D Get(Engine.Image image) => Get(image, out _);

    /// <param name="opaque">Whether every pixel of the picture is opaque, so it may be drawn without blending.</param>
    public Texture2D Get(Engine.Image image, out bool opaque)
    {
        if (!entries.TryGetValue(image.id, out var entry))
        {
            var pixels = image.rgba;
            image.ReleasePixels();
            bool isOpaque = IsOpaque(pixels);
            Premultiply(pixels);
            var texture = new Texture2D(device, image.width, image.height, false, SurfaceFormat.Color) { Name = image.name };
            texture.SetData(pixels);
            entry = new Entry { texture = texture, opaque = isOpaque };
            entries.Add(image.id, entry);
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

    /// <summary>Straight alpha becomes premultiplied alpha (what the batch's alpha blend expects), in place.</summary>
    public static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.texture.Dispose();
        entries.Clear();
    }
}
