using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// Every picture, rectangle and glyph of a frame goes through here. A frame's drawing is written down
/// between <see cref="Begin"/> and <see cref="End"/> and drawn at the end, clipped by a scissor
/// rectangle: the canvas area at the bottom of the stack, narrowed by masks pushed on top. Colours are
/// premultiplied (textures are too). Pictures known to be opaque are drawn without blending, which a
/// software renderer fills much faster.
///
/// When the back buffer keeps the last frame after it is presented (<see cref="Tuning.KeptBackBuffer"/>),
/// only what changed is drawn: the frame's drawing is compared with the last frame's
/// (<see cref="FrameDiff"/>), and only the drawings that touch the changed rectangles are drawn again,
/// each clipped to them. A frame starts with the window's background, opaque, so a changed pixel is
/// drawn from the bottom up exactly as a whole frame would draw it. The pixels each frame draws are
/// counted, blended and opaque apart: the fill is what a frame costs a renderer without a GPU.
/// </summary>
public sealed class Painter : IDisposable, IFontStashRenderer
{
    /// <summary>One drawing as the batch takes it, with the clip in force and the pixels it may touch.</summary>
    readonly record struct Drawing(
        Texture2D texture, Rectangle source, System.Numerics.Vector2 position, System.Numerics.Vector2 origin, System.Numerics.Vector2 scale,
        float rotation, XnaColor color, SpriteEffects effects, bool opaque, Rectangle clip, RectangleF extent, Rectangle area) : IDrawnArea;

    /// <summary>The drawing's extent on screen before clipping, for counting the pixels it fills.</summary>
    readonly record struct RectangleF(float left, float top, float right, float bottom);

    // The drawings a frame may hold before a list or the sprite batch grows: made this large at
    // once, so that no frame in play allocates (a level draws some 120, a menu with its texts a few hundred).
    const int Drawings = 2048;

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly Stack<Rectangle> clips = new(16);
    readonly RasterizerState scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    readonly DamageRegion damage = new();
    readonly bool backBufferKept;
    // Where the frames drawn into the back buffer are written down as the batch takes them (--draw-list), or null.
    readonly DrawList.Writer? drawList;
    // What the back buffer holds (drawn) and what this frame draws (recording); swapped at each end.
    List<Drawing> drawn = new(Drawings), recording = new(Drawings);
    Rectangle window, drawnWindow;
    // A window's buffers are set up anew at the first present after it is made or resized: what the
    // frame before that present drew is gone, so two frames are drawn whole.
    const int SetUpFrames = 2;
    // Frames still to be drawn whole before the back buffer can be trusted to hold the last one.
    int wholeFrames = SetUpFrames;

    public readonly Texture2D white;

    /// <param name="backBufferKept">Whether the back buffer still holds the last frame when the next one starts.</param>
    /// <param name="redrawWhole">Draw every frame whole even so (to compare the two).</param>
    /// <param name="drawList">Writes down what each frame drawn into the back buffer hands the sprite batch.</param>
    public Painter(GraphicsDevice device, bool backBufferKept, bool redrawWhole = false, DrawList.Writer? drawList = null)
    {
        this.device = device;
        this.backBufferKept = backBufferKept && !redrawWhole;
        this.drawList = drawList;
        batch = new SpriteBatch(device, Drawings);
        white = new Texture2D(device, 1, 1);
        // Bytes, as the pictures are uploaded: that code is compiled ahead, the colour-array one would be compiled here.
        white.SetData(new byte[] { 255, 255, 255, 255 });
    }

    /// <summary>Pixels drawn at the last <see cref="End"/>, blended and without blending.</summary>
    public double blendedPixels { get; private set; }
    public double opaquePixels { get; private set; }

    GraphicsDevice IFontStashRenderer.GraphicsDevice => device;

    /// <summary>
    /// Starts a frame of a window of <paramref name="windowSize"/> pixels, all of it <paramref name="background"/>,
    /// and clips what follows to <paramref name="clip"/>.
    /// </summary>
    public void Begin(Point windowSize, XnaColor background, Rectangle clip)
    {
        window = new Rectangle(0, 0, windowSize.X, windowSize.Y);
        recording.Clear();
        clips.Clear();
        clips.Push(window);
        Add(white, white.Bounds, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(window.Width, window.Height), 0, background, SpriteEffects.None, opaque: true);
        clips.Push(Rectangle.Intersect(window, clip));
    }

    /// <summary>The window's buffers may have been made anew (its size or mode changed): the next frames are drawn whole.</summary>
    public void WindowChanged() => wholeFrames = SetUpFrames;

    /// <summary>
    /// Draws the frame into the render target in force: into the back buffer, what changed since the
    /// last frame (or all of it); into another target (<paramref name="intoBackBuffer"/> false), all
    /// of it, and the next frame is drawn whole, as the back buffer no longer matches the frame kept.
    /// </summary>
    public void End(bool intoBackBuffer = true)
    {
        if (window != drawnWindow) wholeFrames = SetUpFrames;
        damage.Reset(window);
        if (intoBackBuffer && backBufferKept && wholeFrames == 0)
            FrameDiff.Compare<Drawing>(CollectionsMarshal.AsSpan(drawn), CollectionsMarshal.AsSpan(recording), damage);
        else damage.AddWhole();

        blendedPixels = opaquePixels = 0;
        var list = intoBackBuffer ? drawList : null;
        for (int i = 0; i < damage.count; i++) Redraw(damage[i], list);
        list?.EndFrame();
        (drawn, recording) = (recording, drawn);
        drawnWindow = window;
        if (!intoBackBuffer) wholeFrames = Math.Max(wholeFrames, 1);
        else if (wholeFrames > 0) wholeFrames--;
    }

    /// <summary>Draws every drawing that touches <paramref name="region"/>, in order, clipped to it.</summary>
    void Redraw(Rectangle region, DrawList.Writer? list)
    {
        var frame = CollectionsMarshal.AsSpan(recording);
        int first = 0;
        // A whole window starts with a clear to the frame's first drawing, its background: that costs a
        // software renderer far less than covering the window with a quad.
        if (region == window)
        {
            device.Clear(frame[0].color);
            list?.Clear(frame[0].color);
            first = 1;
        }
        bool open = false;
        Rectangle scissor = default;
        BlendState? blend = null;
        for (int i = first; i < frame.Length; i++)
        {
            ref readonly var d = ref frame[i];
            if (!d.area.Intersects(region)) continue;
            var clip = Rectangle.Intersect(d.clip, region);
            var wanted = d.opaque ? BlendState.Opaque : BlendState.AlphaBlend;
            if (!open || clip != scissor || wanted != blend)
            {
                if (open) batch.End();
                device.ScissorRectangle = scissor = clip;
                blend = wanted;
                batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, DepthStencilState.None, scissored);
                list?.Batch(blend, SamplerState.LinearClamp, clip);
                open = true;
            }
            Count(d.extent, clip, d.opaque);
            var position = new Vector2(d.position.X, d.position.Y);
            var origin = new Vector2(d.origin.X, d.origin.Y);
            var scale = new Vector2(d.scale.X, d.scale.Y);
            batch.Draw(d.texture, position, d.source, d.color, d.rotation, origin, scale, d.effects, 0);
            list?.Sprite(d.texture, d.source, position, d.color, d.rotation, origin, scale, d.effects);
        }
        if (open) batch.End();
    }

    void Count(RectangleF extent, Rectangle clip, bool opaque)
    {
        float x0 = MathF.Max(extent.left, clip.Left), x1 = MathF.Min(extent.right, clip.Right);
        float y0 = MathF.Max(extent.top, clip.Top), y1 = MathF.Min(extent.bottom, clip.Bottom);
        if (x1 <= x0 || y1 <= y0) return;
        if (opaque) opaquePixels += (x1 - x0) * (y1 - y0);
        else blendedPixels += (x1 - x0) * (y1 - y0);
    }

    public void PushClip(Rectangle clip) => clips.Push(Rectangle.Intersect(clips.Peek(), clip));

    public void PopClip()
    {
        if (clips.Count > 2) clips.Pop();
    }

    /// <summary>
    /// Writes a drawing down with the pixels it may touch: its corners' box, turned if it is, rounded
    /// outwards and one pixel wider on each side (the rasteriser's rounding), within the clip.
    /// </summary>
    void Add(Texture2D texture, Rectangle source, System.Numerics.Vector2 position, System.Numerics.Vector2 origin, System.Numerics.Vector2 scale,
        float rotation, XnaColor color, SpriteEffects effects, bool opaque)
    {
        float left = -origin.X * scale.X, top = -origin.Y * scale.Y;
        float right = (source.Width - origin.X) * scale.X, bottom = (source.Height - origin.Y) * scale.Y;
        RectangleF extent;
        if (rotation == 0) extent = new RectangleF(position.X + left, position.Y + top, position.X + right, position.Y + bottom);
        else
        {
            float cos = MathF.Cos(rotation), sin = MathF.Sin(rotation);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int corner = 0; corner < 4; corner++)
            {
                float cx = (corner & 1) == 0 ? left : right, cy = (corner & 2) == 0 ? top : bottom;
                float x = position.X + cx * cos - cy * sin, y = position.Y + cx * sin + cy * cos;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
            extent = new RectangleF(x0, y0, x1, y1);
        }
        var clip = clips.Peek();
        int ax = (int)MathF.Floor(MathF.Min(extent.left, extent.right)) - 1, ay = (int)MathF.Floor(MathF.Min(extent.top, extent.bottom)) - 1;
        int bx = (int)MathF.Ceiling(MathF.Max(extent.left, extent.right)) + 1, by = (int)MathF.Ceiling(MathF.Max(extent.top, extent.bottom)) + 1;
        var area = Rectangle.Intersect(new Rectangle(ax, ay, bx - ax, by - ay), clip);
        if (area.Width <= 0 || area.Height <= 0) return;
        recording.Add(new Drawing(texture, source, position, origin, scale, rotation, color, effects, opaque, clip, extent, area));
    }

    public void Fill(System.Numerics.Vector2 topLeft, System.Numerics.Vector2 size, XnaColor color)
    {
        if (color.A == 0 || size.X <= 0 || size.Y <= 0) return;
        Add(white, white.Bounds, topLeft, System.Numerics.Vector2.Zero, size, 0, color, SpriteEffects.None, opaque: color.A == 255);
    }

    /// <summary>
    /// Draws <paramref name="source"/> of <paramref name="texture"/> stretched over a screen rectangle;
    /// without blending when the picture has no transparent pixel (<paramref name="opaque"/>) and the colour none either.
    /// </summary>
    public void Draw(Texture2D texture, Rectangle source, System.Numerics.Vector2 topLeft, System.Numerics.Vector2 size, XnaColor color,
        SpriteEffects effects = SpriteEffects.None, bool opaque = false)
    {
        if (color.A == 0 || size.X <= 0 || size.Y <= 0 || source.Width <= 0 || source.Height <= 0) return;
        Add(texture, source, topLeft, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(size.X / source.Width, size.Y / source.Height),
            0, color, effects, opaque && color.A == 255);
    }

    /// <summary>A picture turned about its centre (particles), blended.</summary>
    public void DrawTurned(Texture2D texture, System.Numerics.Vector2 centre, float radians, float scale, XnaColor color)
    {
        if (color.A == 0 || scale <= 0) return;
        Add(texture, texture.Bounds, centre, new System.Numerics.Vector2(texture.Width / 2f, texture.Height / 2f),
            new System.Numerics.Vector2(scale), radians, color, SpriteEffects.None, opaque: false);
    }

    // Glyph quads from the font library, blended.
    void IFontStashRenderer.Draw(Texture2D texture, Vector2 position, Rectangle? source, XnaColor color, float rotation, Vector2 scale, float depth) =>
        Add(texture, source ?? texture.Bounds, new System.Numerics.Vector2(position.X, position.Y), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(scale.X, scale.Y), rotation, color, SpriteEffects.None, opaque: false);

    public void Dispose()
    {
        batch.Dispose();
        white.Dispose();
        scissored.Dispose();
    }
}
