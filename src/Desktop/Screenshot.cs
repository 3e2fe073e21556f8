/*
 * Copies the back buffer into an array, makes every pixel opaque and writes the result as a PNG
 * through a temporary texture, creating the target folder first if needed.
 */
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

static class Screenshot
{
    /// <summary>Saves what has been drawn into the back buffer so far as an opaque PNG.</summary>
    public static void Save(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new XnaColor[w * h];
        device.GetBackBufferData(pixels);
        // Drawing can leave partial alpha in the buffer, which would show as see-through areas in
        // the PNG.
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var texture = new Texture2D(device, w, h);
        texture.SetData(pixels);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        texture.SaveAsPng(file, w, h);
    }
}
