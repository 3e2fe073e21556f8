using Engine;

namespace Quorvel.Art;

public static partial class GameArt
{
    static readonly Color Steel = Hex("#4A5563");
    static readonly Color SteelDark = Hex("#2F3742");
    static readonly Color GlassTop = Hex("#BFE6FF");
    static readonly Color GlassBottom = Hex("#5B94C9");

    /// <summary>The icon a door of the given kind shows, 96×96: the kind's badge on a light plate.
    /// The door tints it, so the plate is kept light.</summary>
    public static Sprite DoorIcon(int kind)
    {
        var pal = PaletteOf(kind);
        return doorIcons[kind] ??= Cached("DoorIcon" + kind, () =>
        {
            var c = new PixelCanvas(96, 96);
            var plate = Shape.RoundRect(6, 6, 84, 84, 20);
            c.Shadow(plate, 0, 3, 5, Alpha(Color.black, 0.3f));
            c.FillOutlined(plate, Paint.Vertical(6, 90, Color.white, Hex("#E6EBF0")), Hex("#8C96A3"), 3);
            Color ink = Shade(pal.dark, 0.25f);
            const float cx = 48, cy = 48;
            switch (kind)
            {
                case 1:
                    c.FillOutlined(Shape.Circle(cx, cy, 26), Paint.Vertical(22, 74, Tint(pal.main, 0.15f), pal.main), ink, 3);
                    break;
                case 2:
                    var tri = Shape.Regular(cx, cy + 5, 30, 3);
                    c.Fill(tri, ink, 6);
                    c.Fill(tri, Paint.Vertical(18, 68, Tint(pal.main, 0.15f), pal.main), 3);
                    break;
                case 3:
                    c.FillOutlined(Shape.RoundRect(cx - 24, cy - 24, 48, 48, 6), Paint.Vertical(24, 72, Tint(pal.main, 0.15f), pal.main), ink, 3);
                    break;
                default:
                    c.Fill(Shape.Circle(cx, cy, 40), Paint.Radial(cx, cy, 40, Alpha(Hex("#FFE680"), 0.9f), Alpha(Hex("#FFE680"), 0f)));
                    var star = Shape.Star(cx, cy + 2, 31, 14);
                    c.Fill(star, ink, 5);
                    c.Fill(star, Paint.Vertical(16, 76, Hex("#FFF3A6"), Hex("#F2B600")), 2);
                    break;
            }
            // A glint so the badge reads as a button-like token.
            c.Fill(Shape.Ellipse(cx - 9, cy - 12, 8, 4), Alpha(Color.white, 0.45f));
            return Make(c, "DoorIcon" + kind);
        });
    }

    static readonly Sprite?[] doorIcons = new Sprite?[4];

    /// <summary>A train door, 180×260: two sliding leaves with windows in a frame.</summary>
    public static Sprite Door => Cached(nameof(Door), () =>
    {
        var c = new PixelCanvas(180, 260);
        c.FillOutlined(Shape.RoundRect(4, 4, 172, 252, 16), Paint.Vertical(0, 260, Steel, SteelDark), Hex("#1E242C"), 3);
        c.Fill(Shape.RoundRect(14, 14, 152, 236, 9), Hex("#1E242C"));
        for (int leaf = 0; leaf < 2; leaf++)
        {
            float x = leaf == 0 ? 16 : 91;
            var panel = Shape.RoundRect(x, 16, 73, 232, 6);
            c.Fill(panel, Paint.Linear(x, 0, x + 73, 0, Hex("#E9EEF2"), Hex("#BAC5CE")));
            c.Fill(Shape.Subtract(panel, Shape.Moved(panel, 0, 4)), Alpha(Color.white, 0.6f));
            c.Fill(Shape.Subtract(panel, Shape.Moved(panel, 0, -5)), Alpha(Hex("#6E7B88"), 0.5f));
            // Window with a sky reflection and a diagonal glint.
            float wx = x + 12, wy = 34, ww = 49, wh = 110;
            var window = Shape.RoundRect(wx, wy, ww, wh, 10);
            c.Fill(window, Hex("#59636E"), 3);
            c.Fill(window, Paint.Vertical(wy, wy + wh, GlassTop, GlassBottom));
            c.Fill(Shape.Intersect(window, Shape.Line(wx - 10, wy + 60, wx + 40, wy - 4, 12)), Alpha(Color.white, 0.45f));
            c.Fill(Shape.Intersect(window, Shape.Line(wx + 2, wy + 90, wx + 58, wy + 20, 5)), Alpha(Color.white, 0.3f));
            // Grab handle and a kick plate.
            float hx = leaf == 0 ? x + 62 : x + 11;
            c.FillOutlined(Shape.RoundRect(hx - 3, 160, 6, 44, 3), Hex("#D8DEE4"), Hex("#68737F"), 1.5f);
            c.Fill(Shape.RoundRect(x + 8, 214, 57, 26, 4), Alpha(Hex("#8895A1"), 0.55f));
            for (int s = 0; s < 3; s++) c.Fill(Shape.Rect(x + 12, 219 + s * 7, 49, 2), Alpha(Hex("#5E6B78"), 0.5f));
        }
        // Rubber seals where the leaves meet.
        c.Fill(Shape.RoundRect(85, 16, 10, 232, 4), Hex("#23282F"));
        c.Line(90, 22, 90, 242, 1.5f, Alpha(Color.white, 0.2f));
        // A warning strip along the sill.
        c.Fill(Shape.Rect(14, 248, 152, 6), Hex("#F4C430"));
        return Make(c, nameof(Door));
    });

    /// <summary>One long train car, 1700×340, with windows, a stripe and bogies. The biggest picture
    /// of a level, made in bands side by side.</summary>
    public static Sprite Train => Cached(nameof(Train), () =>
        new Sprite(PixelCanvas.InBands(TrainWidth, TrainHeight, TrainBands, DrawTrain, nameof(Train)), null, PixelsPerUnit));

    public const int TrainWidth = 1700, TrainHeight = 340;
    const int TrainBands = 4;

    /// <summary>Draws the train car on a canvas of <see cref="TrainWidth"/> × <see cref="TrainHeight"/>.</summary>
    public static void DrawTrain(PixelCanvas c)
    {
        const int w = TrainWidth;
        // Bogies and wheels first, half hidden under the skirt.
        foreach (float bx in new[] { 260f, 1440f })
        {
            c.FillRoundRect(bx - 130, 292, 260, 30, 10, SteelDark);
            foreach (float wx in new[] { bx - 75, bx + 75 })
            {
                c.FillOutlined(Shape.Circle(wx, 312, 26), Paint.Radial(wx, 312, 26, Hex("#7C8794"), Hex("#3A434E")), Hex("#1E242C"), 3);
                c.FillCircle(wx, 312, 8, Hex("#C5CDD5"));
            }
        }
        var body = Shape.RoundRect(10, 14, w - 20, 292, 46);
        c.Shadow(Shape.RoundRect(40, 250, w - 80, 56, 24), 0, 8, 10, Alpha(Color.black, 0.3f));
        c.FillOutlined(body, Paint.Vertical(14, 306, Hex("#F4F7FA"), Hex("#C9D2DB")), Hex("#2F3742"), 4);
        // Roof.
        c.Fill(Shape.Intersect(body, Shape.Rect(0, 0, w, 44)), Paint.Vertical(14, 44, Hex("#8C99A6"), Hex("#6F7C89")));
        c.Fill(Shape.Intersect(body, Shape.Rect(0, 42, w, 4)), Alpha(Hex("#2F3742"), 0.5f));
        // Skirt.
        c.Fill(Shape.Intersect(body, Shape.Rect(0, 270, w, 40)), Paint.Vertical(270, 306, Hex("#5E6B78"), Hex("#3B4550")));
        // Livery: a wide navy stripe with a thin gold line.
        c.Fill(Shape.Intersect(body, Shape.Rect(0, 214, w, 34)), Paint.Vertical(214, 248, Hex("#2C4A7A"), Hex("#1F355A")));
        c.Fill(Shape.Intersect(body, Shape.Rect(0, 252, w, 6)), Hex("#F4C430"));
        // Windows.
        for (float x = 70; x + 120 <= w - 60; x += 160)
        {
            var win = Shape.RoundRect(x, 70, 120, 116, 16);
            c.Fill(win, Hex("#3B4550"), 4);
            c.Fill(win, Paint.Vertical(70, 186, GlassTop, GlassBottom));
            c.Fill(Shape.Intersect(win, Shape.Line(x - 20, 160, x + 70, 50, 22)), Alpha(Color.white, 0.35f));
            c.Fill(Shape.Intersect(win, Shape.Line(x + 30, 200, x + 130, 80, 7)), Alpha(Color.white, 0.25f));
        }
        // Front and back lamps.
        c.FillOutlined(Shape.RoundRect(22, 200, 14, 34, 6), Hex("#FFF1B0"), Hex("#2F3742"), 2);
        c.FillOutlined(Shape.RoundRect(w - 36, 200, 14, 34, 6), Hex("#FF6B5A"), Hex("#2F3742"), 2);
    }

    /// <summary>A platform strip, 512×140, that repeats side by side: safety line on top, paving below.</summary>
    public static Sprite Platform => Cached(nameof(Platform), () =>
    {
        const int w = 512, h = 140;
        var c = new PixelCanvas(w, h);
        c.FillAll(Paint.Vertical(0, h, Hex("#B9B2A6"), Hex("#9C958A")));
        // Edge coping.
        c.Fill(Shape.Rect(0, 0, w, 12), Paint.Vertical(0, 12, Hex("#E9E5DE"), Hex("#CFC9BF")));
        c.Fill(Shape.Rect(0, 12, w, 2), Alpha(Hex("#6E675D"), 0.6f));
        // Yellow safety band with tactile dots.
        c.Fill(Shape.Rect(0, 18, w, 22), Paint.Vertical(18, 40, Hex("#FFD23F"), Hex("#F0B90B")));
        for (int x = 0; x < w; x += 16)
            c.FillCircle(x + 8, 29, 3.4f, Alpha(Hex("#C99700"), 0.8f));
        c.Fill(Shape.Rect(0, 40, w, 2), Alpha(Hex("#7A6A3A"), 0.5f));
        // Paving joints every 128 pixels, so the strip repeats without a seam.
        for (int x = 0; x <= w; x += 128) c.Fill(Shape.Rect(x - 1, 42, 2, h - 42), Alpha(Hex("#7F786E"), 0.5f));
        c.Fill(Shape.Rect(0, 90, w, 2), Alpha(Hex("#7F786E"), 0.4f));
        for (int x = 64; x <= w; x += 128) c.Fill(Shape.Rect(x - 1, 92, 2, h - 92), Alpha(Hex("#7F786E"), 0.4f));
        return Make(c, nameof(Platform));
    });

    /// <summary>The station wall behind the train, 480×270, meant to be stretched over the screen.</summary>
    public static Sprite Background => Cached(nameof(Background), () => Wall(nameof(Background), withBand: true));

    /// <summary>
    /// The same wall without its coloured band, behind the menu's and the map's panels: between them
    /// only the calm wall shows, no stripe that stops at a panel's edge.
    /// </summary>
    public static Sprite Backdrop => Cached(nameof(Backdrop), () => Wall(nameof(Backdrop), withBand: false));

    static Sprite Wall(string name, bool withBand)
    {
        const int w = 480, h = 270;
        var c = new PixelCanvas(w, h);
        c.FillAll(Paint.Vertical(0, h, Hex("#E8EEF3"), Hex("#C5D3DE")));
        // Ceiling with lamps.
        c.Fill(Shape.Rect(0, 0, w, 34), Paint.Vertical(0, 34, Hex("#4B5868"), Hex("#5E6C7D")));
        for (int x = 40; x < w; x += 100)
        {
            c.Fill(Shape.Ellipse(x, 40, 34, 12), Paint.Radial(x, 40, 34, Alpha(Hex("#FFF6D8"), 0.6f), Alpha(Hex("#FFF6D8"), 0f)));
            c.FillRoundRect(x - 22, 30, 44, 6, 3, Hex("#FFF6D8"));
        }
        // Faint wall tiles.
        for (int y = 50; y < h; y += 22) c.Fill(Shape.Rect(0, y, w, 1), Alpha(Color.white, 0.35f));
        for (int x = 0; x < w; x += 40) c.Fill(Shape.Rect(x, 34, 1, h - 34), Alpha(Color.white, 0.25f));
        // A coloured band along the wall and pillars in front of it.
        if (withBand)
        {
            c.Fill(Shape.Rect(0, 118, w, 16), Hex("#3A7BD5").WithAlpha(0.45f));
            c.Fill(Shape.Rect(0, 136, w, 4), Hex("#F4C430").WithAlpha(0.6f));
        }
        foreach (float px in new[] { 0f, 240f, 480f })
        {
            c.Fill(Shape.Rect(px - 18, 34, 36, h - 34), Paint.Linear(px - 18, 0, px + 18, 0, Hex("#D5DDE4"), Hex("#AAB7C3")));
            c.Fill(Shape.Rect(px - 18, 34, 4, h - 34), Alpha(Color.white, 0.4f));
        }
        return Make(c, name);
    }
}
