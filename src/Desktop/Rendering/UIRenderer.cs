using Engine;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// Draws the canvases over the world, lowest sorting order first. Each canvas is walked depth first
/// in child order, so later children cover earlier ones (the order the event system tests the pointer in).
///
/// Every Graphic component is drawn once: a UIImage with its sprite (a plain rectangle without one);
/// a Text with its font; a Selectable through the UIImage on its own object, which takes the
/// control's state tint and colour; a Selectable with no image there as a plain rectangle.
/// An object with a RectMask clips everything below it to its rectangle.
/// The modal panels shown (dialogs) are left out of that walk and drawn after every canvas, bottom
/// dialog first, so a dialog covers its whole scene wherever the scene built it.
/// </summary>
public sealed class UIRenderer
{
    const float referencePixelsPerUnit = 100f;

    readonly TextureCache textures;
    readonly TextRenderer texts;
    readonly List<Canvas> canvases = new();
    InputField? caretField;
    double caretSince;

    public UIRenderer(TextureCache textures, TextRenderer texts)
    {
        this.textures = textures;
        this.texts = texts;
    }

    public void Draw(Runtime runtime, Letterbox box, Painter painter)
    {
        canvases.Clear();
        var all = runtime.events.canvases;
        for (int n = 0; n < all.Count; n++)
        {
            var c = all[n];
            if (!c.isActiveAndEnabled) continue;
            int i = canvases.Count;
            while (i > 0 && canvases[i - 1].sortingOrder > c.sortingOrder) i--;
            canvases.Insert(i, c);
        }
        var focused = runtime.events.focusedField;
        if (focused != caretField)
        {
            caretField = focused;
            caretSince = runtime.time.unscaledTime;
        }
        foreach (var canvas in canvases) DrawTree(canvas.gameObject, runtime, box, painter);
        var modals = runtime.events.modals;
        for (int i = 0; i < modals.Count; i++)
            if (IsDrawn(modals[i])) DrawTree(modals[i].gameObject, runtime, box, painter, modalRoot: true);
    }

    /// <summary>A dialog is drawn when its canvas is.</summary>
    bool IsDrawn(Panel modal)
    {
        for (var t = modal.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } canvas) return canvases.Contains(canvas);
        return false;
    }

    void DrawTree(GameObject obj, Runtime runtime, Letterbox box, Painter painter, bool modalRoot = false)
    {
        if (!obj.activeSelf) return;
        var components = obj.GetComponents();
        Selectable? control = null;
        UIImage? image = null;
        bool masked = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is UIImage img && image == null) image = img;
            else if (c is Selectable s && control == null && s.enabled) control = s;
            else if (c is RectMask m && m.enabled) masked = true;
            else if (c is Panel { modal: true } && !modalRoot) return; // drawn in the dialog layer
        }
        var rectTransform = obj.GetComponent<RectTransform>();

        if (rectTransform != null)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Graphic { enabled: true } g) continue;
                switch (g)
                {
                    case UIImage img:
                        var tint = control != null ? Colors.Multiply(Colors.Multiply(img.color, control.stateTint), control.color) : img.color;
                        DrawImage(img, rectTransform.rect, Colors.Premultiplied(tint), box, painter);
                        break;
                    case Text text:
                        texts.Draw(painter, text, rectTransform.rect, box, Colors.Premultiplied(text.color));
                        break;
                    case Selectable s when image == null:
                        var (topLeft, size) = box.CanvasToScreen(rectTransform.rect);
                        painter.Fill(topLeft, size, Colors.Premultiplied(Colors.Multiply(s.color, s.stateTint)));
                        break;
                }
            }
        }

        if (masked && rectTransform != null) painter.PushClip(ScreenPixels(rectTransform.rect, box));
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i].gameObject, runtime, box, painter);
        if (masked && rectTransform != null) painter.PopClip();

        if (control is InputField field && field == caretField && field.isFocused) DrawCaret(field, runtime, box, painter);
        if (control != null && control == runtime.events.keyboard.focused && rectTransform != null) DrawFocus(rectTransform.rect, box, painter);
    }

    static readonly XnaColor focusColor = Colors.Premultiplied(Engine.Color.FromHex("#FFE14D"));
    static readonly XnaColor focusEdge = Colors.Premultiplied(new Engine.Color(0.08f, 0.1f, 0.14f, 0.85f));

    /// <summary>The keyboard focus: a bright frame with a dark edge just outside the control, clear on light and dark alike.</summary>
    static void DrawFocus(Rect rect, Letterbox box, Painter painter)
    {
        float line = MathF.Max(2f, MathF.Round(8f * box.scale));
        float edge = MathF.Max(1f, MathF.Round(2f * box.scale));
        var (topLeft, size) = box.CanvasToScreen(rect);
        Frame(painter, topLeft - new Vector2(line + edge), size + new Vector2(2 * (line + edge)), line + 2 * edge, focusEdge);
        Frame(painter, topLeft - new Vector2(line), size + new Vector2(2 * line), line, focusColor);
    }

    static void Frame(Painter painter, Vector2 topLeft, Vector2 size, float width, XnaColor color)
    {
        painter.Fill(topLeft, new Vector2(size.X, width), color);
        painter.Fill(new Vector2(topLeft.X, topLeft.Y + size.Y - width), new Vector2(size.X, width), color);
        painter.Fill(new Vector2(topLeft.X, topLeft.Y + width), new Vector2(width, size.Y - 2 * width), color);
        painter.Fill(new Vector2(topLeft.X + size.X - width, topLeft.Y + width), new Vector2(width, size.Y - 2 * width), color);
    }

    void DrawCaret(InputField field, Runtime runtime, Letterbox box, Painter painter)
    {
        var text = field.textComponent;
        if (text == null || !text.isActiveAndEnabled || text.GetComponent<RectTransform>() is not { } rt) return;
        // On for half a second, off for half a second, starting on when the field takes focus.
        if ((long)((runtime.time.unscaledTime - caretSince) * 2) % 2 == 1) return;
        var caret = texts.Caret(text, rt.rect, box, field.caretPosition);
        if (caret == null) return;
        var (top, height) = caret.Value;
        float width = MathF.Max(1f, MathF.Round(3f * box.scale));
        painter.Fill(new Vector2(top.X, top.Y + height * 0.1f), new Vector2(width, height * 0.8f), Colors.Premultiplied(text.color));
    }

    static Rectangle ScreenPixels(Rect rect, Letterbox box)
    {
        var (topLeft, size) = box.CanvasToScreen(rect);
        int x0 = (int)MathF.Round(topLeft.X), y0 = (int)MathF.Round(topLeft.Y);
        int x1 = (int)MathF.Round(topLeft.X + size.X), y1 = (int)MathF.Round(topLeft.Y + size.Y);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void DrawImage(UIImage img, Rect rect, XnaColor color, Letterbox box, Painter painter)
    {
        var (topLeft, size) = box.CanvasToScreen(rect);
        if (color.A == 0 || !(size.X > 0 && size.Y > 0)) return;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        var sprite = img.activeSprite;
        if (sprite == null)
        {
            painter.Fill(topLeft, new Vector2(size.X * fill, size.Y), color);
            return;
        }
        var texture = textures.Get(sprite.texture, out bool opaque);
        if (img.type == ImageType.Sliced && sprite.border != default)
        {
            float unit = referencePixelsPerUnit / sprite.pixelsPerUnit * box.scale;
            DrawSliced(painter, texture, sprite.border, unit, topLeft, new Vector2(size.X * fill, size.Y), color);
            return;
        }
        if (img.preserveAspect)
        {
            float aspect = texture.Width / (float)texture.Height;
            if (size.X / size.Y > aspect)
            {
                float w = size.Y * aspect;
                topLeft.X += (size.X - w) / 2f;
                size.X = w;
            }
            else
            {
                float h = size.X / aspect;
                topLeft.Y += (size.Y - h) / 2f;
                size.Y = h;
            }
        }
        var source = texture.Bounds;
        if (fill < 1f) source.Width = Math.Max(1, (int)MathF.Round(texture.Width * fill));
        painter.Draw(texture, source, topLeft, new Vector2(size.X * fill, size.Y), color, opaque: opaque);
    }

    /// <summary>
    /// Nine pieces: the corners keep their size, the edges stretch one way, the middle both ways.
    /// <paramref name="border"/> is left, bottom, right, top in texture pixels; <paramref name="unit"/>
    /// turns texture pixels into screen pixels. Borders shrink together when the rectangle is too small for them.
    /// </summary>
    static void DrawSliced(Painter painter, Texture2D texture, System.Numerics.Vector4 border, float unit, Vector2 topLeft, Vector2 size, XnaColor color)
    {
        int tw = texture.Width, th = texture.Height;
        int l = Math.Clamp((int)border.X, 0, tw), r = Math.Clamp((int)border.Z, 0, tw - l);
        int t = Math.Clamp((int)border.W, 0, th), b = Math.Clamp((int)border.Y, 0, th - t);
        float left = l * unit, right = r * unit, top = t * unit, bottom = b * unit;
        if (left + right > size.X && left + right > 0) { float k = size.X / (left + right); left *= k; right *= k; }
        if (top + bottom > size.Y && top + bottom > 0) { float k = size.Y / (top + bottom); top *= k; bottom *= k; }

        Span<int> sx = stackalloc int[] { 0, l, tw - r, tw };
        Span<int> sy = stackalloc int[] { 0, t, th - b, th };
        Span<float> dx = stackalloc float[] { topLeft.X, topLeft.X + left, topLeft.X + size.X - right, topLeft.X + size.X };
        Span<float> dy = stackalloc float[] { topLeft.Y, topLeft.Y + top, topLeft.Y + size.Y - bottom, topLeft.Y + size.Y };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var source = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                painter.Draw(texture, source, new Vector2(dx[col], dy[row]), new Vector2(dx[col + 1] - dx[col], dy[row + 1] - dy[row]), color);
            }
    }
}
