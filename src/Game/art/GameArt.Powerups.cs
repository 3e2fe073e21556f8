/*
 * Paints the two power-up tokens and two small white effect sprites. Reading a property passes its
 * name and a drawing closure to Cached, which runs the closure on the first read and returns the
 * stored sprite afterwards. Both tokens start from the canvas PowerupBase returns, paint their own
 * symbol on it and finish with SnowflakeBadge; later calls cover earlier ones, so the order
 * matters. Make then turns the canvas into a sprite.
 */
using Engine;

namespace Quorvel.Art;

public static partial class GameArt
{
    static readonly Color Ice = Hex("#7FD3F7");
    static readonly Color IceDeep = Hex("#1E7FC2");
    static readonly Color IceInk = Hex("#0F4E7E");

    /// <summary>The power-up that stops the doors swapping, 120×120: a door with frost on it.</summary>
    public static Sprite FreezeSwap => Cached(nameof(FreezeSwap), () =>
    {
        var c = PowerupBase();
        // Two door leaves with windows.
        c.FillOutlined(Shape.RoundRect(36, 28, 48, 62, 6), Hex("#D9E1E8"), IceInk, 3);
        // The seam runs from x = 58.5 to 61.5, centred on 60, and splits the 36 to 84 panel into
        // equal leaves.
        c.Fill(Shape.Rect(58.5f, 30, 3, 58), IceInk);
        foreach (float x in new[] { 41f, 64f })
        {
            var win = Shape.RoundRect(x, 34, 15, 26, 4);
            c.Fill(win, Paint.Vertical(34, 60, GlassTop, GlassBottom));
            c.Stroke(win, 1.6f, Alpha(IceInk, 0.8f));
        }
        // Icicles on the frame say "frozen".
        foreach (var (x, len) in new[] { (42f, 9f), (52f, 6f), (68f, 8f), (78f, 5f) })
            c.Fill(Shape.Polygon(x - 3, 28, x + 3, 28, x, 28 + len), Alpha(Color.white, 0.95f));
        // Painted after the icicles, so this ledge, from y = 25 to 31, hides their flat tops at y
        // = 28.
        c.Fill(Shape.RoundRect(34, 25, 52, 6, 3), Color.white);
        SnowflakeBadge(c, 82, 84);
        return Make(c, nameof(FreezeSwap));
    });

    /// <summary>The power-up that stops the clock, 120×120: a clock face with frost on it.</summary>
    public static Sprite FreezeTime => Cached(nameof(FreezeTime), () =>
    {
        var c = PowerupBase();
        c.FillOutlined(Shape.Circle(56, 56, 30), Paint.Radial(50, 48, 34, Color.white, Hex("#DCEFFA")), IceInk, 3.5f);
        for (int i = 0; i < 12; i++)
        {
            // Angle 0 is at the top and grows clockwise, since y points down. Every third tick
            // starts at radius 20 instead of 23: i = 3 gives 90 degrees and a thick line from (76,
            // 56) to (82, 56).
            float a = i * MathF.PI / 6f, r0 = i % 3 == 0 ? 20 : 23;
            c.Line(56 + r0 * MathF.Sin(a), 56 - r0 * MathF.Cos(a), 56 + 26 * MathF.Sin(a), 56 - 26 * MathF.Cos(a), i % 3 == 0 ? 3 : 1.8f, IceInk);
        }
        c.Line(56, 56, 56, 36, 4, IceInk);
        c.Line(56, 56, 70, 62, 3.4f, IceInk);
        c.FillCircle(56, 56, 3.5f, IceDeep);
        // Frost creeping over the top of the face.
        c.Fill(Shape.Intersect(Shape.Circle(56, 56, 30), Shape.Ellipse(44, 30, 22, 10)), Alpha(Color.white, 0.75f));
        SnowflakeBadge(c, 84, 84);
        return Make(c, nameof(FreezeTime));
    });

    /// <summary>The round token both power-ups share: a glow, a bright rim and an icy face.</summary>
    static PixelCanvas PowerupBase()
    {
        // A new canvas for each call, which the caller goes on painting. The solid discs shrink
        // from 50 to 45.5 to 41, so 4.5 pixels of white rim and 4.5 of blue stay visible around
        // the face.
        var c = new PixelCanvas(120, 120);
        c.Fill(Shape.Circle(60, 60, 60), Paint.Radial(60, 60, 60, Alpha(Hex("#BFF0FF"), 0.9f), Alpha(Hex("#BFF0FF"), 0f)));
        c.Fill(Shape.Circle(60, 62, 50), Alpha(Color.black, 0.25f), 0, 4);
        c.FillCircle(60, 60, 50, Hex("#FFFFFF"));
        c.FillCircle(60, 60, 45.5f, Paint.Vertical(14, 106, Hex("#5FD0FF"), IceDeep));
        c.FillCircle(60, 60, 41, Paint.Radial(48, 44, 50, Hex("#E9F8FF"), Ice));
        // Subtracting the same circle moved down by 6 leaves a crescent, 6 pixels thick at the top
        // and thinning towards the sides.
        c.Fill(Shape.Subtract(Shape.Circle(60, 60, 41), Shape.Circle(60, 66, 41)), Alpha(Color.white, 0.5f));
        return c;
    }

    static void SnowflakeBadge(PixelCanvas c, float cx, float cy)
    {
        c.Shadow(Shape.Circle(cx, cy, 17), 0, 2, 3, Alpha(Color.black, 0.25f));
        c.FillOutlined(Shape.Circle(cx, cy, 16), IceDeep, Color.white, 3);
        Snowflake(c, cx, cy, 11.5f, 2.4f, Color.white);
    }

    /// <summary>
    /// Six arms, 60 degrees apart with the first pointing up, each carry two twigs. Twig length and
    /// position scale with len, so one call fits any size.
    /// </summary>
    static void Snowflake(PixelCanvas c, float cx, float cy, float len, float thick, Color color)
    {
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f, s = MathF.Sin(a), k = -MathF.Cos(a);
            c.Line(cx, cy, cx + len * s, cy + len * k, thick, color);
            // Twigs branch off at 55% of the arm and lean 0.8 radians to either side. With len
            // 11.5 they start 6.3 pixels out and are 4.1 long, which keeps their ends short of the
            // arm's tip.
            float bx = cx + len * 0.55f * s, by = cy + len * 0.55f * k;
            foreach (float turn in new[] { -0.8f, 0.8f })
            {
                float b = a + turn;
                c.Line(bx, by, bx + len * 0.36f * MathF.Sin(b), by - len * 0.36f * MathF.Cos(b), thick * 0.8f, color);
            }
        }
    }

    /// <summary>A small white square with soft corners, tinted by the confetti effect.</summary>
    public static Sprite ConfettiParticle => Cached(nameof(ConfettiParticle), () =>
    {
        var c = new PixelCanvas(16, 16);
        c.FillRoundRect(1.5f, 1.5f, 13, 13, 3, Color.white);
        return Make(c, nameof(ConfettiParticle));
    });

    /// <summary>A white four-point twinkle with a glow, 64×64, to tint.</summary>
    public static Sprite Sparkle => Cached(nameof(Sparkle), () =>
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(Shape.Circle(32, 32, 30), Paint.Radial(32, 32, 30, Alpha(Color.white, 0.55f), Alpha(Color.white, 0f)));
        c.Fill(Shape.Star(32, 32, 30, 6, 4), Color.white);
        // Turned by 45 degrees, so the short points fall between the long ones.
        c.Fill(Shape.Star(32, 32, 16, 4, 4, 45), Alpha(Color.white, 0.8f));
        return Make(c, nameof(Sparkle));
    });
}
