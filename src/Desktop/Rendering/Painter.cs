using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// One SpriteBatch for the whole frame, always clipped by a scissor rectangle: the canvas area at the
/// bottom of the stack, narrowed by masks pushed on top. Colours are premultiplied (textures are too).
/// Pictures known to be opaque are drawn without blending, which a software renderer fills much
/// faster. The pixels each frame covers are counted, blended and opaque apart: the fill is what a
/// frame costs a renderer without a GPU.
/// </summary>
public sealed class Painter : IDisposable, IFontStashRenderer
{
    readonly GraphicsDevice device;
    readonly Stack<Rectangle> clips = new();
    readonly RasterizerState scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    BlendState blend = BlendState.AlphaBlend;

    public readonly SpriteBatch batch;
    public readonly Texture2D white;

    public Painter(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { XnaColor.White });
    }

    /// <summary>Pixels covered since <see cref="Begin"/>, blended and without blending.</summary>
    public double blendedPixels { get; private set; }
    public double opaquePixels { get; private set; }

    GraphicsDevice IFontStashRenderer.GraphicsDevice => device;

    public void Begin(Rectangle clip)
    {
        clips.Clear();
        clips.Push(clip);
        blend = BlendState.AlphaBlend;
        blendedPixels = opaquePixels = 0;
        Open();
    }

    public void End() => batch.End();

    public void PushClip(Rectangle clip)
    {
        batch.End();
        clips.Push(Rectangle.Intersect(clips.Peek(), clip));
        Open();
    }

    public void PopClip()
    {
        batch.End();
        if (clips.Count > 1) clips.Pop();
        Open();
    }

    void Open()
    {
        device.ScissorRectangle = clips.Peek();
        batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, DepthStencilState.None, scissored);
    }

    void Blend(bool opaque)
    {
        var wanted = opaque ? BlendState.Opaque : BlendState.AlphaBlend;
        if (wanted == blend) return;
        batch.End();
        blend = wanted;
        Open();
    }

    /// <summary>Counts the pixels of a screen rectangle that fall inside the clip.</summary>
    void Count(float x, float y, float w, float h, bool opaque)
    {
        var clip = clips.Peek();
        float x0 = MathF.Max(x, clip.Left), x1 = MathF.Min(x + w, clip.Right);
        float y0 = MathF.Max(y, clip.Top), y1 = MathF.Min(y + h, clip.Bottom);
        if (x1 <= x0 || y1 <= y0) return;
        if (opaque) opaquePixels += (x1 - x0) * (y1 - y0);
        else blendedPixels += (x1 - x0) * (y1 - y0);
    }

    public void Fill(System.Numerics.Vector2 topLeft, System.Numerics.Vector2 size, XnaColor color)
    {
        if (color.A == 0 || size.X <= 0 || size.Y <= 0) return;
        bool opaque = color.A == 255;
        Blend(opaque);
        Count(topLeft.X, topLeft.Y, size.X, size.Y, opaque);
        batch.Draw(white, new Vector2(topLeft.X, topLeft.Y), null, color, 0, Vector2.Zero, new Vector2(size.X, size.Y), SpriteEffects.None, 0);
    }

    /// <summary>
    /// Draws <paramref name="source"/> of <paramref name="texture"/> stretched over a screen rectangle;
    /// without blending when the picture has no transparent pixel (<paramref name="opaque"/>) and the colour none either.
    /// </summary>
    public void Draw(Texture2D texture, Rectangle source, System.Numerics.Vector2 topLeft, System.Numerics.Vector2 size, XnaColor color,
        SpriteEffects effects = SpriteEffects.None, bool opaque = false)
    {
        if (color.A == 0 || size.X <= 0 || size.Y <= 0 || source.Width <= 0 || source.Height <= 0) return;
        opaque &= color.A == 255;
        Blend(opaque);
        Count(topLeft.X, topLeft.Y, size.X, size.Y, opaque);
        batch.Draw(texture, new Vector2(topLeft.X, topLeft.Y), source, color, 0, Vector2.Zero,
            new Vector2(size.X / source.Width, size.Y / source.Height), effects, 0);
    }

    /// <summary>A picture turned about its centre (particles), blended.</summary>
    public void DrawTurned(Texture2D texture, System.Numerics.Vector2 centre, float radians, float scale, XnaColor color)
    {
        if (color.A == 0 || scale <= 0) return;
        Blend(false);
        blendedPixels += texture.Width * scale * texture.Height * scale;
        batch.Draw(texture, new Vector2(centre.X, centre.Y), null, color, radians, new Vector2(texture.Width / 2f, texture.Height / 2f), scale, SpriteEffects.None, 0);
    }

    // Glyph quads from the font library, blended.
    void IFontStashRenderer.Draw(Texture2D texture, Vector2 position, Rectangle? source, XnaColor color, float rotation, Vector2 scale, float depth)
    {
        Blend(false);
        var src = source ?? texture.Bounds;
        Count(position.X, position.Y, src.Width * scale.X, src.Height * scale.Y, opaque: false);
        batch.Draw(texture, position, source, color, rotation, Vector2.Zero, scale, SpriteEffects.None, depth);
    }

    public void Dispose()
    {
        batch.Dispose();
        white.Dispose();
        scissored.Dispose();
    }
}
