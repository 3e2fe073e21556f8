using System.Runtime.CompilerServices;
using Engine;
using FontStashSharp;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Desktop;

/// <summary>
/// Draws UI texts with FontStashSharp: sized in reference pixels, wrapped inside the element's
/// rectangle and aligned in it. Each text keeps its layout until its string, size or width changes.
/// A text is laid out and rasterised at its rest size (its scale left out, rounded to whole screen
/// pixels) and drawn scaled, so a shake or a pop never moves its line breaks, nor puts its glyphs
/// in the atlas again at every size it passes through.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    sealed class Layout
    {
        public string? text;
        public int pixels;
        public float maxWidth;
        public bool wrap, bold;
        public SpriteFontBase? font;
        public bool digitsReady;
        public readonly List<TextLine> lines = new();
        public float[] widths = Array.Empty<float>();
        public string[] strings = Array.Empty<string>();
        public readonly Func<int, int, float> measure;

        // Made once, so that laying the text out again (a clock each second) allocates nothing.
        public Layout() => measure = (start, length) => Measure(font!, text!, start, length);
    }

    /// <summary>Where a text's lines go on screen.</summary>
    readonly record struct Placed(SpriteFontBase font, float drawScale, float lineHeight, float top, Vector2 origin, Vector2 size, int column, Layout layout);

    // Every digit next to every digit: the font keeps the glyphs and the kerning of each pair it meets.
    static readonly string digitPairs = string.Concat(Enumerable.Range(0, 100).Select(n => n.ToString("00", System.Globalization.CultureInfo.InvariantCulture)));

    readonly FontSystem regular;
    readonly FontSystem? bold;
    readonly ConditionalWeakTable<Text, Layout> layouts = new();

    /// <summary>
    /// Whether a text with a number in it puts the other digits in the atlas as it is drawn; off
    /// for the first frame, which shows only its own glyphs the sooner.
    /// </summary>
    public bool digitsAhead { get; set; }

    public TextRenderer(FontFiles files)
    {
        regular = Load(files.regular);
        bold = files.bold != null ? Load(files.bold) : null;
    }

    static FontSystem Load(string path)
    {
        // Atlases of 512×512 (1 MB) instead of 1024×1024: the game's texts fit in one or two, and a
        // further atlas is added when they do not. Outlines are drawn round and even (OutlinedGlyphs).
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512, GlyphRenderer = OutlinedGlyphs.Render });
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }

    public void Draw(Painter painter, Text text, Rect rect, Letterbox box, XnaColor color)
    {
        if (string.IsNullOrEmpty(text.text) || color.A == 0 || !Visible(text, rect, box)) return;
        var placed = Place(text, rect, box);
        var lines = placed.layout.lines;
        // The outline is baked into the glyphs (stroked glyphs, kept in the atlas apart from the
        // plain ones): one quad a character instead of one for each of eight offset copies and the text.
        int outline = text.outline ? Math.Max(1, (int)MathF.Round(placed.lineHeight * 0.05f / placed.drawScale)) : 0;
        var scale = new XnaVector2(placed.drawScale);
        var effect = outline > 0 ? FontSystemEffect.Stroked : FontSystemEffect.None;
        if (digitsAhead && !placed.layout.digitsReady)
        {
            // A text with a number in it (a clock, a score) shows the other digits soon: they are
            // put in the atlas now, so that a later frame draws them without allocating.
            placed.layout.digitsReady = true;
            if (text.text.AsSpan().IndexOfAnyInRange('0', '9') >= 0)
            {
                placed.font.MeasureString(digitPairs); // measuring keeps glyphs of its own
                placed.font.GetGlyphs(digitPairs, XnaVector2.Zero, XnaVector2.Zero, scale, effect: effect, effectAmount: outline);
            }
        }
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].length == 0) continue;
            var at = LineOrigin(placed, i);
            placed.font.DrawText(painter, placed.layout.strings[i], new XnaVector2(at.X, at.Y), color, scale: scale, effect: effect, effectAmount: outline);
        }
    }

    /// <summary>
    /// Where a text's lines fall on screen, as it would be drawn: how many lines, and the box they
    /// cover (top left and size in window pixels). The layout check of every screen reads it.
    /// </summary>
    public (int lines, Vector2 topLeft, Vector2 size) Measure(Text text, Rect rect, Letterbox box)
    {
        if (string.IsNullOrEmpty(text.text) || !Visible(text, rect, box)) return (0, default, default);
        var placed = Place(text, rect, box);
        int n = placed.layout.lines.Count;
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float x = LineOrigin(placed, i).X;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + placed.layout.widths[i] * placed.drawScale);
        }
        return (n, new Vector2(left, placed.top), new Vector2(right - left, n * placed.lineHeight));
    }

    /// <summary>Each line of a text as it would be drawn (the layout check reads them).</summary>
    public IReadOnlyList<string> LineTexts(Text text, Rect rect, Letterbox box)
    {
        if (string.IsNullOrEmpty(text.text) || !Visible(text, rect, box)) return [];
        var layout = Place(text, rect, box).layout;
        return layout.strings[..layout.lines.Count];
    }

    /// <summary>The caret's top and height on screen, before character <paramref name="index"/> of the text.</summary>
    public (Vector2 top, float height)? Caret(Text text, Rect rect, Letterbox box, int index)
    {
        if (!Visible(text, rect, box)) return null;
        var placed = Place(text, rect, box);
        var lines = placed.layout.lines;
        int i = TextWrap.LineOf(lines, index);
        var line = lines[i];
        int count = Math.Clamp(index - line.start, 0, line.length);
        float x = count == 0 ? 0 : Measure(placed.font, text.text, line.start, count) * placed.drawScale;
        var at = LineOrigin(placed, i);
        return (new Vector2(at.X + x, at.Y), placed.lineHeight);
    }

    static Vector2 LineOrigin(Placed p, int i)
    {
        float width = p.layout.widths[i] * p.drawScale;
        float x = p.origin.X;
        switch (p.column)
        {
            case 1: x += (p.size.X - width) / 2f; break;
            case 2: x += p.size.X - width; break;
        }
        return new Vector2(MathF.Round(x), MathF.Round(p.top + i * p.lineHeight));
    }

    // A text scaled to nothing (a pop tween's first frame) or squeezed to no width is not drawn.
    static bool Visible(Text text, Rect rect, Letterbox box) =>
        text.fontSize * MathF.Abs(text.transform.lossyScale.Y) * box.scale >= 0.5f && rect.width > 0 && rect.height >= 0;

    Placed Place(Text text, Rect rect, Letterbox box)
    {
        var (origin, size) = box.CanvasToScreen(rect);
        var scale = text.transform.lossyScale;
        float wanted = text.fontSize * MathF.Abs(scale.Y) * box.scale;
        bool useBold = text.weight == FontWeight.Bold && bold != null;
        var fonts = useBold ? bold! : regular;

        // Line breaks come from the rest size: the font at scale 1 in the rectangle at scale 1.
        // The glyphs do too: a text that pops or shakes is drawn scaled from its rest size instead of
        // filling the atlases with its glyphs at every pixel size it passes through.
        float restWanted = text.fontSize * box.scale;
        int restPixels = Math.Max(1, (int)MathF.Round(restWanted));
        var font = fonts.GetFont(restPixels);
        float restWidth = MathF.Abs(scale.X) > 1e-4f ? size.X / MathF.Abs(scale.X) : size.X;
        float maxWidth = restWidth * restPixels / restWanted;
        var layout = layouts.GetOrCreateValue(text);
        string s = text.text ?? "";
        if (!ReferenceEquals(layout.text, s) || layout.pixels != restPixels || layout.maxWidth != maxWidth || layout.wrap != text.wrap || layout.bold != useBold)
            Relayout(layout, s, font, restPixels, maxWidth, text.wrap, useBold);

        // The font and the layout's widths, both in rest-font pixels, are scaled alike.
        float drawScale = wanted / restPixels;
        float lineHeight = font.LineHeight * drawScale;
        float block = layout.lines.Count * lineHeight;
        float top = ((int)text.alignment / 3) switch
        {
            0 => origin.Y,
            1 => origin.Y + (size.Y - block) / 2f,
            _ => origin.Y + size.Y - block,
        };
        return new Placed(font, drawScale, lineHeight, top, origin, size, (int)text.alignment % 3, layout);
    }

    static void Relayout(Layout layout, string s, SpriteFontBase font, int pixels, float maxWidth, bool wrap, bool useBold)
    {
        layout.text = s;
        layout.pixels = pixels;
        layout.maxWidth = maxWidth;
        layout.wrap = wrap;
        layout.bold = useBold;
        if (layout.font != font) layout.digitsReady = false;
        layout.font = font;
        TextWrap.Lines(s, maxWidth, wrap, layout.measure, layout.lines);
        int n = layout.lines.Count;
        if (layout.widths.Length != n)
        {
            layout.widths = new float[n];
            layout.strings = new string[n];
        }
        for (int i = 0; i < n; i++)
        {
            var line = layout.lines[i];
            layout.strings[i] = line.start == 0 && line.length == s.Length ? s : s.Substring(line.start, line.length);
            layout.widths[i] = line.length == 0 ? 0 : font.MeasureString(layout.strings[i]).X;
        }
    }

    static float Measure(SpriteFontBase font, string s, int start, int length) =>
        font.MeasureString(start == 0 && length == s.Length ? s : s.Substring(start, length)).X;

    public void Dispose()
    {
        regular.Dispose();
        bold?.Dispose();
    }
}
