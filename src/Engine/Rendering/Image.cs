namespace Engine;

/// <summary>
/// A picture in memory: straight (not premultiplied) RGBA, 8 bits a channel, rows from the top.
/// The host turns each image into a texture once and caches it by <see cref="id"/>.
/// </summary>
public sealed class Image
{
    static int nextId;

    public readonly int id = Interlocked.Increment(ref nextId);
    public readonly string name;
    public readonly int width;
    public readonly int height;
    public readonly byte[] rgba;

    public Image(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the image size.", nameof(rgba));
        this.name = name;
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }
}
