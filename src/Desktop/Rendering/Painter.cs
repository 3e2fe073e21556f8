using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// One SpriteBatch for the whole frame, always clipped by a scissor rectangle: the canvas area at the
/// bottom of the stack, narrowed by masks pushed on top. Colours are premultiplied (textures are too).
/// </summary>
public sealed class Painter : IDisposable
{
    readonly GraphicsDevice device;
    readonly Stack<Rectangle> clips = new();
    readonly RasterizerState scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    public readonly SpriteBatch batch;
    public readonly Texture2D white;

    public Painter(GraphicsDevice device)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { XnaColor.White });
    }

    public void Begin(Rectangle clip)
    {
        clips.Clear();
        clips.Push(clip);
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
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, scissored);
    }

    public void Fill(System.Numerics.Vector2 topLeft, System.Numerics.Vector2 size, XnaColor color)
    {
        if (color.A == 0 || size.X <= 0 || size.Y <= 0) return;
        batch.Draw(white, new Vector2(topLeft.X, topLeft.Y), null, color, 0, Vector2.Zero, new Vector2(size.X, size.Y), SpriteEffects.None, 0);
    }

    /// <summary>Draws <paramref name="source"/> of <paramref name="texture"/> stretched over a screen rectangle.</summary>
    public void Draw(Texture2D texture, Rectangle source, System.Numerics.Vector2 topLeft, System.Numerics.Vector2 size, XnaColor color, SpriteEffects effects = SpriteEffects.None)
    {
        if (color.A == 0 || size.X <= 0 || size.Y <= 0 || source.Width <= 0 || source.Height <= 0) return;
        batch.Draw(texture, new Vector2(topLeft.X, topLeft.Y), source, color, 0, Vector2.Zero,
            new Vector2(size.X / source.Width, size.Y / source.Height), effects, 0);
    }

    public void Dispose()
    {
        batch.Dispose();
        white.Dispose();
        scissored.Dispose();
    }
}
