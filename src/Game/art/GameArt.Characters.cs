/*
 * Draws the platform's commuters and the tutorial's pointing hand from geometric shapes. Commuter
 * and GreyCommuter both lead to DrawCommuter, which paints one figure back to front on a single
 * PixelCanvas, calling Body, RainbowSash, Badge, Head and TwinkleStar in turn, and Make turns the
 * canvas into a sprite. Coordinates are canvas pixels with y growing downwards, and later shapes
 * cover earlier ones, so the order of the calls is part of the picture. Many outlines come from
 * filling a shape in ink, grown by a few pixels, and then filling it again in its own colour.
 */
using System.Numerics;
using Engine;

namespace Quorvel.Art;

public static partial class GameArt
{
    /// <summary>
    /// The drawing code uses fixed coordinates made for this size, so changing these numbers alone
    /// crops or pads the figure instead of scaling it.
    /// </summary>
    public const int CommuterWidth = 128, CommuterHeight = 160;

    /// <summary>
    /// Used for the eyes and mouth of the coloured kinds. The lower-case ink passed between the
    /// methods is another colour, a darkened shade of the kind's palette.
    /// </summary>
    static readonly Color Ink = Hex("#2B2B3A");
    static readonly Color Skin = Hex("#FFD9B8");
    static readonly Color SkinInk = Hex("#9A5F3E");
    static readonly Color Trousers = Hex("#3B4A5E");
    static readonly Color Shoes = Hex("#262A33");

    /// <summary>A commuter of the given kind (0 wildcard, 1, 2, 3), 128×160.</summary>
    public static Sprite Commuter(int kind)
    {
        var palette = PaletteOf(kind);
        // The kind is also the array index, so only 0 to 3 work here; the grey figure, drawn as
        // kind -1, has its own property.
        return commuters[kind] ??= Cached("Commuter" + kind, () => DrawCommuter("Commuter" + kind, kind, palette));
    }

    static readonly Sprite?[] commuters = new Sprite?[4];

    /// <summary>
    /// The grey figure that only clutters the platform: no kind, no badge. It takes a press only where
    /// it is drawn at half its opacity or more (its hit mask), not on its faint shadow or around it.
    /// </summary>
    public static Sprite GreyCommuter => Cached(nameof(GreyCommuter), () =>
    {
        // The kind -1 selects the grey branches in DrawCommuter and Head: no badge, no hat, flat
        // colours and a blank face.
        var drawn = DrawCommuter(nameof(GreyCommuter), -1, new KindPalette(Hex("#A3A9B0"), Hex("#6B7178"), Hex("#BEC3C8")));
        // The sprite is built again around the same texture to attach the mask. The mask is taken
        // after the fade, so a solid pixel has alpha 0.72 and passes the 0.36 limit.
        return new Sprite(drawn.texture, drawn.pivot, drawn.pixelsPerUnit, drawn.border) { hitMask = AlphaMask.Of(drawn.texture, GreyHitAlpha) };
    });

    /// <summary>The grey figure is drawn at 72% opacity; a pixel at half of that or more is part of its body.</summary>
    const float GreyOpacity = 0.72f, GreyHitAlpha = GreyOpacity / 2;

    /// <summary>Which body a kind wears: it repeats the badge's shape so the silhouette tells the kind too.</summary>
    enum Build { Round, Flared, Square }

    static Sprite DrawCommuter(string name, int kind, KindPalette pal)
    {
        // A negative kind is the grey figure and 0 the wildcard. Both take the round build, as
        // kind 1 does, through the default case below.
        bool grey = kind < 0, wild = kind == 0;
        var c = new PixelCanvas(CommuterWidth, CommuterHeight);
        var build = kind switch { 2 => Build.Flared, 3 => Build.Square, _ => Build.Round };
        Color ink = grey ? Hex("#5E636A") : Shade(pal.dark, 0.2f);
        Color skin = grey ? Hex("#C9CDD1") : Skin;
        Color skinInk = grey ? ink : SkinInk;

        if (wild)
        {
            // The wildcard's glow goes down first so the figure covers its middle. Both circles
            // fade to zero alpha at their own radius, which avoids a hard rim.
            c.Fill(Shape.Circle(64, 84, 76), Paint.Radial(64, 84, 76, Alpha(Hex("#FFD84A"), 1f), Alpha(Hex("#FFE680"), 0f)));
            c.Fill(Shape.Circle(64, 84, 50), Paint.Radial(64, 84, 50, Alpha(Color.white, 0.6f), Alpha(Color.white, 0f)));
        }

        // Legs and shoes.
        Color trousers = grey ? Hex("#8D939A") : Trousers, shoes = grey ? Hex("#7A8087") : Shoes;
        // The legs stand 12 pixels either side of the centre line x = 64. Each shoe is pushed 3
        // pixels outwards, to x = 49 and 79.
        foreach (float lx in new[] { 52f, 76f })
        {
            c.FillOutlined(Shape.Line(lx, 118, lx, 142, 15), trousers, ink, 3);
            c.FillOutlined(Shape.Ellipse(lx + (lx < 64 ? -3 : 3), 147, 11, 6), shoes, ink, 2.5f);
        }

        // Arms behind the body, hands at the sides.
        var (sl, sr, hl, hr) = build switch
        {
            Build.Flared => (new Vector2(46, 76), new Vector2(82, 76), new Vector2(28, 110), new Vector2(100, 110)),
            Build.Square => (new Vector2(36, 76), new Vector2(92, 76), new Vector2(22, 108), new Vector2(106, 108)),
            _ => (new Vector2(38, 80), new Vector2(90, 80), new Vector2(22, 110), new Vector2(106, 110)),
        };
        // Slightly darker than the body, so the arms read as lying behind it.
        Color sleeve = Shade(pal.main, 0.08f);
        c.FillOutlined(Shape.Line(sl.X, sl.Y, hl.X, hl.Y, 14), sleeve, ink, 3);
        c.FillOutlined(Shape.Line(sr.X, sr.Y, hr.X, hr.Y, 14), sleeve, ink, 3);

        // A briefcase for the square kind makes its outline unlike the others.
        if (kind == 3)
        {
            // The handle is drawn before the case, which covers its lower ends, and before the
            // hand, which then appears to grip it.
            c.FillOutlined(Shape.Arc(112, 112, 5.5f, -80, 160, 3.2f), Hex("#5A3A22"), ink, 1.5f);
            c.FillOutlined(Shape.RoundRect(99, 114, 27, 21, 4), Paint.Vertical(114, 135, Hex("#9A6434"), Hex("#7A4A24")), ink, 2.5f);
            c.Fill(Shape.Rect(99, 122, 27, 2.5f), Alpha(Hex("#5A3A22"), 0.8f));
        }

        c.FillOutlined(Shape.Circle(hl.X, hl.Y, 7), skin, skinInk, 2.5f);
        // The case-carrying hand is a little smaller and moved by 2 pixels, from (106, 108) to
        // (108, 110), closer to the middle of the handle at (112, 112).
        if (kind != 3) c.FillOutlined(Shape.Circle(hr.X, hr.Y, 7), skin, skinInk, 2.5f);
        else c.FillOutlined(Shape.Circle(hr.X + 2, hr.Y + 2, 6.5f), skin, skinInk, 2.5f);

        // The body, with a soft shade on the right and a highlight on the left.
        Paint bodyPaint = grey ? pal.main : Paint.Vertical(64, 130, Tint(pal.main, 0.12f), Shade(pal.main, 0.06f));
        // The flared body has sharp polygon corners, so it is grown by 6 to round them. The other
        // two are already rounded and need no growth.
        switch (build)
        {
            case Build.Flared: Body(c, Shape.Polygon(50, 68, 78, 68, 100, 126, 28, 126), 6, bodyPaint, pal, ink, grey); break;
            case Build.Square: Body(c, Shape.RoundRect(28, 64, 72, 66, 9), 0, bodyPaint, pal, ink, grey); break;
            default: Body(c, Shape.RoundRect(27, 64, 74, 66, 31), 0, bodyPaint, pal, ink, grey); break;
        }

        // The sash must follow the body it lies on and come before the badge, which sits on top of
        // it.
        if (wild) RainbowSash(c);
        if (!grey) Badge(c, kind, 64, 100, 19, pal, ink);

        // The head comes after the body because its neck overlaps the body's top edge.
        Head(c, kind, skin, skinInk, ink, grey);

        if (wild)
        {
            TwinkleStar(c, 20, 26, 9, Color.white);
            TwinkleStar(c, 108, 30, 7, Color.white);
            TwinkleStar(c, 110, 76, 5, Color.white);
        }
        // Fading the finished picture keeps hidden parts hidden. Fading each shape as it is drawn
        // would let the arms and legs show through the body.
        if (grey) c.MultiplyAlpha(GreyOpacity);
        return Make(c, name);
    }

    /// <summary>
    /// Paints the torso: an ink copy 3 pixels larger, then the body itself, leaving a 3-pixel
    /// outline whatever the growth in round. A flat body stops there, without shading or collar.
    /// </summary>
    static void Body(PixelCanvas c, Shape shape, float round, Paint paint, KindPalette pal, Color ink, bool flat)
    {
        c.Fill(shape, ink, round + 3);
        c.Fill(shape, paint, round);
        if (flat) return;
        // Shading crescents: the body less its own shifted copy, shrunk to stay inside the outline.
        c.Fill(Shape.Subtract(shape, Shape.Moved(shape, -9, -2)), Alpha(Shade(pal.main, 0.35f), 0.35f), round - 1);
        c.Fill(Shape.Subtract(shape, Shape.Moved(shape, 7, 5)), Alpha(Color.white, 0.25f), round - 2);
        // A collar.
        c.Fill(Shape.Polygon(56, 66, 72, 66, 64, 76), Alpha(Color.white, 0.9f), 1.5f);
    }

    /// <summary>
    /// Paints neck, face, hair and headgear, all placed around the head's centre (64, 40). Kinds 0,
    /// 1 and 2 get a crown, a cap and a bobble hat; kind 3 and the grey figure stay bareheaded.
    /// </summary>
    static void Head(PixelCanvas c, int kind, Color skin, Color skinInk, Color ink, bool grey)
    {
        const float cx = 64, cy = 40, r = 27;
        var head = Shape.Circle(cx, cy, r);
        // The neck spans y 60 to 68 and bridges the head, which ends at 67, and the body, which
        // starts near 64. The head then covers its upper part.
        c.Fill(Shape.Rect(58, 60, 12, 8), skin);
        c.FillOutlined(head, skin, skinInk, 3);
        Color hair = grey ? Hex("#8A9097") : kind switch
        {
            2 => Hex("#2E2A2B"),
            3 => Hex("#8A4B22"),
            0 => Hex("#6B3E1E"),
            _ => Hex("#4A2F23"),
        };
        // Hair: the top of the head, with a swept fringe.
        var cap = Shape.Intersect(Shape.Circle(cx, cy, r + 1.5f), Shape.Subtract(Shape.Ellipse(cx, 18, 40, 24), Shape.Circle(80, 44, 15)));
        // The hair is clipped to a circle 1.5 pixels larger than the head, so it reaches over the
        // outline. The circle cut out at (80, 44) opens the forehead on the right and leaves the
        // sweep on the left.
        c.Fill(cap, hair);
        c.Fill(Shape.Intersect(Shape.Circle(cx, cy, r - 1), Shape.Ellipse(52, 18, 12, 5)), Alpha(Color.white, 0.22f));
        // The outline is stroked a second time because the hair has just covered part of it.
        c.Stroke(head, 3, skinInk);

        // Face.
        if (grey)
        {
            c.Line(50, 46, 58, 46, 2.6f, ink);
            c.Line(70, 46, 78, 46, 2.6f, ink);
            c.Line(59, 55, 69, 55, 2.6f, ink);
        }
        else
        {
            foreach (float ex in new[] { 54f, 74f })
            {
                c.FillEllipse(ex, 45, 3.8f, 4.8f, Ink);
                // The glint is offset the same way in both eyes, up and to the right, so they seem
                // lit from one side.
                c.FillCircle(ex + 1.3f, 43.4f, 1.5f, Color.white);
            }
            c.FillEllipse(46, 53, 5, 3, Alpha(Hex("#FF7F7F"), 0.45f));
            c.FillEllipse(82, 53, 5, 3, Alpha(Hex("#FF7F7F"), 0.45f));
            c.Fill(Shape.Arc(64, 49, 7.5f, 118, 124, 2.8f), Ink);
        }

        if (kind == 2)
        {
            // A bobble hat in the kind's colour.
            var pal = PaletteOf(2);
            var hat = Shape.Intersect(Shape.Circle(cx, cy + 2, r + 3), Shape.Rect(cx - 40, 0, 80, 26));
            // The hat is a circle cut flat at y = 26. Its ink copy is grown by 3 to make the
            // outline, and the band drawn later hides the flat cut.
            c.Fill(hat, ink, 3);
            c.Fill(hat, Paint.Vertical(6, 26, Tint(pal.main, 0.1f), Shade(pal.main, 0.05f)));
            // Five knitted ribs lean together towards the top: their feet are 10 pixels apart and
            // their upper ends 7. Intersecting with the hat trims whatever runs past its edge.
            for (int i = -2; i <= 2; i++) c.Fill(Shape.Intersect(hat, Shape.Line(cx + i * 10, 26, cx + i * 7, 6, 2.2f)), Alpha(Shade(pal.main, 0.3f), 0.45f));
            c.FillOutlined(Shape.RoundRect(cx - 30, 20, 60, 9, 4.5f), Hex("#FFF4E6"), ink, 2.5f);
            c.FillOutlined(Shape.Circle(cx, 9, 7), Hex("#FFF4E6"), ink, 2.5f);
        }
        else if (kind == 1)
        {
            // A cap with a peak.
            var pal = PaletteOf(1);
            var crown = Shape.Intersect(Shape.Circle(cx, cy + 1, r + 2), Shape.Rect(cx - 40, 0, 80, 25));
            c.Fill(crown, ink, 3);
            c.Fill(crown, Paint.Vertical(12, 25, Tint(pal.main, 0.2f), Shade(pal.main, 0.1f)));
            // The peak is centred 15 pixels right of the head and reaches past the crown of the
            // cap, so the cap looks turned to that side.
            c.FillOutlined(Shape.Ellipse(cx + 15, 25.5f, 17, 4.5f), Shade(pal.main, 0.2f), ink, 2.5f);
            c.FillCircle(cx - 2, 14, 2.5f, Tint(pal.main, 0.6f));
        }
        else if (kind == 0)
        {
            // A little crown.
            var crown = Shape.Polygon(44, 22, 44, 6, 54, 14, 64, 2, 74, 14, 84, 6, 84, 22);
            // Growths of 4 and 1 leave a 3-pixel rim, and the inner 1 also softens the crown's
            // points.
            c.Fill(crown, Hex("#8A5A00"), 4);
            c.Fill(crown, Paint.Vertical(2, 22, Hex("#FFF3A6"), Hex("#F2B600")), 1);
            c.FillCircle(64, 15, 3, Hex("#E84A5F"));
            c.FillCircle(52, 17, 2.2f, Hex("#3A7BD5"));
            c.FillCircle(76, 17, 2.2f, Hex("#20B2AA"));
        }
    }

    /// <summary>
    /// Lays six diagonal colour bands over the wildcard's torso. The shape repeats the round body
    /// in DrawCommuter, so a change to one must be made to the other or the sash will spill over or
    /// fall short.
    /// </summary>
    static void RainbowSash(PixelCanvas c)
    {
        var body = Shape.RoundRect(27, 64, 74, 66, 31);
        string[] bands = ["#E84A5F", "#F39C12", "#F7DC3B", "#2ECC71", "#3A7BD5", "#9B59B6"];
        for (int i = 0; i < bands.Length; i++)
        {
            // Offsets run from -10.5 to 10.5, centred on the middle of the six bands. Adding the
            // offset to x and taking it from y moves a band straight across its 45-degree
            // direction, about 5.9 pixels per step.
            float o = (i - 2.5f) * 4.2f;
            c.Fill(Shape.Intersect(body, Shape.Line(30 + o, 62 - o, 100 + o, 132 - o, 4.6f)), Alpha(Hex(bands[i]), 0.9f), -0.5f);
        }
    }

    /// <summary>The kind's badge: a white plate of the kind's shape holding a smaller one in its colour.</summary>
    /// <param name="scale">How much larger than the game's own pictures it is drawn: its lines and shadow grow with it.</param>
    static void Badge(PixelCanvas c, int kind, float cx, float cy, float r, KindPalette pal, Color ink, float scale = 1f)
    {
        // Only line widths, corner radii, small shifts and the shadow use the scale. The centre
        // and radius do not, so a caller drawing larger must pass those already enlarged.
        float s = scale;
        c.Shadow(Shape.Circle(cx, cy + 2 * s, r), 0, 0, 4 * s, Alpha(Color.black, 0.18f));
        switch (kind)
        {
            case 1:
                c.FillOutlined(Shape.Circle(cx, cy, r * 0.92f), Color.white, ink, 3 * s);
                c.FillCircle(cx, cy, r * 0.5f, pal.dark);
                break;
            case 2:
                // The triangle's outline is the difference between two growths, 5 - 2 = 3,
                // matching the 3-pixel line of the circle and the square. The growth also rounds
                // its corners, and the shift down by 0.12 of the radius applies to plate and
                // outline alike.
                c.Fill(Shape.Regular(cx, cy + r * 0.12f, r * 1.05f, 3), ink, 5 * s);
                c.Fill(Shape.Regular(cx, cy + r * 0.12f, r * 1.05f, 3), Color.white, 2 * s);
                c.Fill(Shape.Regular(cx, cy + r * 0.18f, r * 0.5f, 3), pal.dark, 1.5f * s);
                break;
            case 3:
                c.FillOutlined(Shape.RoundRect(cx - r * 0.85f, cy - r * 0.85f, r * 1.7f, r * 1.7f, 4 * s), Color.white, ink, 3 * s);
                c.FillRoundRect(cx - r * 0.45f, cy - r * 0.45f, r * 0.9f, r * 0.9f, 2 * s, pal.dark);
                break;
            default:
                // Kind 0 lands here and gets a star. Its outline is again 4.5 - 1.5 = 3 pixels,
                // and its gold is fixed instead of coming from the palette.
                c.Fill(Shape.Star(cx, cy + 1 * s, r * 1.15f, r * 0.52f), ink, 4.5f * s);
                c.Fill(Shape.Star(cx, cy + 1 * s, r * 1.15f, r * 0.52f), Color.white, 1.5f * s);
                c.Fill(Shape.Star(cx, cy + 1.5f * s, r * 0.62f, r * 0.28f), Hex("#F2A900"), 1f * s);
                break;
        }
    }

    static void TwinkleStar(PixelCanvas c, float cx, float cy, float r, Color color)
    {
        // A soft halo slightly wider than the star, fading to nothing at its rim, goes beneath the
        // thin four-pointed star.
        c.Fill(Shape.Circle(cx, cy, r * 1.2f), Paint.Radial(cx, cy, r * 1.2f, Alpha(color, 0.6f), Alpha(color, 0f)));
        c.Fill(Shape.Star(cx, cy, r, r * 0.25f, 4), color);
    }

    /// <summary>The tutorial's pointing hand, 110×130. Its pivot is the fingertip, so placing it on a
    /// point makes it point there.</summary>
    public static Sprite Hand => Cached(nameof(Hand), () =>
    {
        var c = new PixelCanvas(110, 130);
        Color skin = Hex("#FFD2B0"), ink = Hex("#8A5236"), nail = Hex("#FFE9DA");
        c.Shadow(Shape.RoundRect(30, 60, 56, 56, 20), 5, 5, 6, Alpha(Color.black, 0.2f));

        // Sleeve cuff.
        c.FillOutlined(Shape.RoundRect(30, 108, 58, 20, 6), Paint.Vertical(108, 128, Hex("#5B8DEF"), Hex("#3A6BC8")), Hex("#1F3F7A"), 3);
        // Thumb, palm, the three curled fingers, then the pointing finger over them.
        var thumb = Shape.Line(30, 84, 20, 68, 17);
        var palm = Shape.RoundRect(30, 58, 56, 54, 18);
        // The ink copies of thumb, palm and fingers are all laid down before any skin. The skin
        // fills then cover the ink where parts overlap, so the hand gets one outer outline instead
        // of a line around each piece.
        c.Fill(thumb, ink, 3);
        c.Fill(palm, ink, 3);
        for (int i = 0; i < 3; i++) c.Fill(Shape.Circle(58 + i * 12, 62, 9.5f), ink, 3);
        var finger = Shape.Line(46, 14, 46, 70, 21);
        c.Fill(finger, ink, 3);
        c.Fill(thumb, skin);
        c.Fill(palm, Paint.Linear(30, 58, 86, 112, Tint(skin, 0.2f), Shade(skin, 0.06f)));
        for (int i = 0; i < 3; i++)
        {
            c.Fill(Shape.Circle(58 + i * 12, 62, 9.5f), skin);
            // The skin fills have merged the curled fingers into the palm, so a partial arc on
            // each brings back the line that separates them.
            c.Stroke(Shape.Arc(58 + i * 12, 62, 9.5f, 200, 160, 0.1f), 2.2f, Alpha(ink, 0.8f));
        }
        c.Fill(finger, Paint.Linear(36, 0, 56, 0, Tint(skin, 0.25f), skin));
        c.Fill(Shape.RoundRect(40, 10, 12, 12, 5), nail);
        c.Line(40, 46, 52, 46, 2, Alpha(ink, 0.5f));
        // The fingertip is at about (46, 5) on the canvas. The pivot is a fraction measured from
        // the bottom, so y becomes 1 - 5/130, about 0.96. If the finger or the canvas size
        // changes, these numbers must follow, or the hand will point beside its target.
        return Make(c, nameof(Hand), new Vector2(46f / 110f, 1f - 5f / 130f));
    });
}
