namespace Engine;

/// <summary>
/// A picture in memory: straight (not premultiplied) RGBA, 8 bits a channel, rows from the top.
/// The host turns each image into a texture once and caches it by <see cref="id"/>; it may then let
/// go of the pixels (<see cref="ReleasePixels"/>), which it no longer needs.
/// </summary>
public sealed class Image
{
    static int nextId;

    public readonly int id = Interlocked.Increment(ref nextId);
    public readonly string name;
    public readonly int width;
    public readonly int height;
    byte[]? pixels;

    public Image(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the image size.", nameof(rgba));
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = rgba;
    }

    /// <summary>The pixels; gone once <see cref="ReleasePixels"/> was called.</summary>
    public byte[] rgba => pixels ?? throw new InvalidOperationException($"The pixels of image '{name}' were let go once it was uploaded.");

    public bool hasPixels => pixels != null;

    /// <summary>Lets the garbage collector have the pixels: the host calls this once it holds the picture as a texture.</summary>
    public void ReleasePixels() => pixels = null;
}
