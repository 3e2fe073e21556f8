/*
 * Draws the interface pictures: panels, buttons, badges, slider and toggle parts, icons, the lock
 * overlay, the app icon and the logo. A sprite property hands Cached its name and a drawing
 * closure. Apart from WhitePixel, the closure paints a PixelCanvas from back to front, so the
 * order of fills matters, and Make turns it into a sprite under the same name. Pieces that stretch
 * also give Make a border wide enough to hold their round corners. AppIconImage skips Cached and
 * returns an Image drawn anew on each call.
 */
using System.Numerics;
using Engine;

namespace Quorvel.Art;

/// <summary>User-interface pieces: white or neutral so the UI tints them, with nine-slice borders
/// where they stretch.</summary>
public static partial class GameArt
{
    /// <summary>
    /// Shared by the panel and the slider handle, so a change here shows on both.
    /// </summary>
    static readonly Color Rim = Hex("#D3D9E0");

    /// <summary>
    /// A single opaque white pixel, built straight from its four bytes; stretched and tinted it
    /// gives a flat rectangle of any colour.
    /// </summary>
    public static Sprite WhitePixel => Cached(nameof(WhitePixel), () =>
        new Sprite(new Image(nameof(WhitePixel), 1, 1, [255, 255, 255, 255]), null, PixelsPerUnit));

    /// <summary>A white panel with round corners and a light rim, 96×96, border 32 on every side.</summary>
    public static Sprite RoundedPanel => Cached(nameof(RoundedPanel), () =>
    {
        var c = new PixelCanvas(96, 96);
        var panel = Shape.RoundRect(2, 2, 92, 92, 26);
        c.FillOutlined(panel, Color.white, Rim, 2);
        // The corners end 2 + 26 = 28 pixels in, inside the 32 border, which leaves a plain
        // 32-pixel middle to stretch.
        return Make(c, nameof(RoundedPanel), border: new Vector4(32, 32, 32, 32));
    });

    /// <summary>A white button face with a grey ledge under it, 96×80; the ledge stays 8 pixels when stretched.</summary>
    public static Sprite Button => Cached(nameof(Button), () =>
    {
        var c = new PixelCanvas(96, 80);
        // The ledge is the face's own shape 8 pixels lower: it ends at y 78 and the face at 70, so
        // only that strip shows.
        c.Fill(Shape.RoundRect(2, 10, 92, 68, 24), Hex("#AEB7C2"));
        var face = Shape.RoundRect(2, 2, 92, 68, 24);
        c.Fill(face, Paint.Vertical(2, 70, Color.white, Hex("#EEF1F5")));
        // A shape minus itself moved down leaves a thin sliver along its top edge, here a 3-pixel
        // highlight.
        c.Fill(Shape.Subtract(face, Shape.Moved(face, 0, 3)), Alpha(Color.white, 0.9f));
        // The 34 holds the 2-pixel margin, the 8-pixel ledge and the 24-pixel corner radius; a
        // smaller value would let the corners stretch.
        return Make(c, nameof(Button), border: new Vector4(30, 34, 30, 28));
    });

    /// <summary>The required-points badge while points are still needed.</summary>
    public static Sprite BadgeGreen => Cached(nameof(BadgeGreen), () => Pill(nameof(BadgeGreen), Hex("#2ECC71"), Hex("#1E9E55")));

    /// <summary>The required-points badge once the points are met.</summary>
    public static Sprite BadgeBlue => Cached(nameof(BadgeBlue), () => Pill(nameof(BadgeBlue), Hex("#3498DB"), Hex("#1F6FAA")));

    /// <summary>
    /// The name is both the Cached key of the calling property and the sprite's name, so each
    /// colour pair needs its own.
    /// </summary>
    static Sprite Pill(string name, Color top, Color bottom)
    {
        var c = new PixelCanvas(128, 72);
        // The radius is half the height of 64, so the ends are full half circles; they finish at x
        // 35, just within the border of 36.
        var pill = Shape.RoundRect(3, 3, 122, 64, 32);
        c.Shadow(pill, 0, 3, 3, Alpha(Color.black, 0.25f));
        c.FillOutlined(pill, Paint.Vertical(3, 67, Tint(top, 0.1f), bottom), Color.white, 3.5f);
        c.Fill(Shape.Intersect(pill, Shape.RoundRect(14, 8, 100, 22, 11)), Alpha(Color.white, 0.22f));
        // Badges stretch sideways; the round ends stay whole in the left and right borders.
        return Make(c, name, border: new Vector4(36, 30, 36, 30));
    }

    /// <summary>
    /// The groove of the slider; it has the same size, shape and border as SliderFill, so keep the
    /// two in step or the fill will not sit flush in it.
    /// </summary>
    public static Sprite SliderBackground => Cached(nameof(SliderBackground), () =>
    {
        var c = new PixelCanvas(64, 24);
        var bar = Shape.RoundRect(1, 1, 62, 22, 11);
        c.Fill(bar, Hex("#BFC7D0"));
        // The dark sliver lies along the top edge, which makes the bar look sunken.
        c.Fill(Shape.Subtract(bar, Shape.Moved(bar, 0, 3)), Alpha(Hex("#8893A0"), 0.7f));
        return Make(c, nameof(SliderBackground), border: new Vector4(12, 10, 12, 10));
    });

    public static Sprite SliderFill => Cached(nameof(SliderFill), () =>
    {
        var c = new PixelCanvas(64, 24);
        var bar = Shape.RoundRect(1, 1, 62, 22, 11);
        c.Fill(bar, Color.white);
        // Moving the copy up instead of down puts the shade along the bottom edge, so the fill
        // looks raised.
        c.Fill(Shape.Subtract(bar, Shape.Moved(bar, 0, -3)), Alpha(Hex("#C8CFD8"), 0.8f));
        return Make(c, nameof(SliderFill), border: new Vector4(12, 10, 12, 10));
    });

    public static Sprite SliderHandle => Cached(nameof(SliderHandle), () =>
    {
        var c = new PixelCanvas(56, 56);
        // The shadow reaches y 28 + 3 + 23 = 54 before its blur, close to the canvas edge at 56,
        // so a larger knob needs a larger canvas.
        c.Shadow(Shape.Circle(28, 28, 23), 0, 3, 4, Alpha(Color.black, 0.3f));
        c.FillOutlined(Shape.Circle(28, 27, 23), Paint.Vertical(4, 50, Color.white, Hex("#E4E9EF")), Rim, 2);
        c.FillCircle(28, 27, 7, Hex("#C8D0D9"));
        return Make(c, nameof(SliderHandle));
    });

    public static Sprite ToggleOn => Cached(nameof(ToggleOn), () => Toggle(nameof(ToggleOn), true));
    public static Sprite ToggleOff => Cached(nameof(ToggleOff), () => Toggle(nameof(ToggleOff), false));

    /// <summary>
    /// Draws both states on the same canvas and track, so swapping the sprites moves only the knob,
    /// the colour and the mark.
    /// </summary>
    static Sprite Toggle(string name, bool on)
    {
        var c = new PixelCanvas(112, 64);
        var track = Shape.RoundRect(4, 6, 104, 52, 26);
        Color col = on ? Hex("#2ECC71") : Hex("#AEB6BF");
        c.Fill(track, Paint.Vertical(6, 58, Shade(col, 0.12f), col));
        c.Fill(Shape.Subtract(track, Shape.Moved(track, 0, 4)), Alpha(Color.black, 0.15f));
        // Either position leaves 5 pixels between knob and track end: 30 - 21 = 9 against 4, and
        // 82 + 21 = 103 against 108.
        float kx = on ? 82 : 30;
        c.Shadow(Shape.Circle(kx, 32, 21), 0, 3, 4, Alpha(Color.black, 0.3f));
        c.FillCircle(kx, 31, 21, Paint.Vertical(10, 52, Color.white, Hex("#E6EAEF")));
        // A tick or a bar on the track so the state is not told by colour alone.
        if (on) c.Fill(Shape.Polygon(22, 31, 27, 26, 32, 32, 42, 20, 47, 25, 32, 40), Color.white);
        else c.Fill(Shape.RoundRect(70, 28, 24, 6, 3), Color.white);
        return Make(c, name);
    }

    /// <summary>A padlock on a dark see-through plate, 300×200, the size of a city picture it covers.</summary>
    public static Sprite LockOverlay => Cached(nameof(LockOverlay), () =>
    {
        var c = new PixelCanvas(300, 200);
        c.FillRoundRect(0, 0, 300, 200, 24, Alpha(Hex("#10151C"), 0.6f));
        c.Fill(Shape.Circle(150, 100, 70), Paint.Radial(150, 100, 70, Alpha(Color.white, 0.15f), Alpha(Color.white, 0f)));
        Color ink = Hex("#5A4100");
        // Angles run clockwise from the top, so -90 with a sweep of 180 is the upper half circle.
        // Its ends at x 124 and 176 continue as straight legs down to y 104, and the body, drawn
        // later from y 96, hides their lower ends.
        var shackle = Shape.Union(Shape.Arc(150, 84, 26, -90, 180, 12), Shape.Union(Shape.Line(124, 84, 124, 104, 12), Shape.Line(176, 84, 176, 104, 12)));
        c.Fill(shackle, ink, 3);
        c.Fill(shackle, Paint.Linear(120, 0, 182, 0, Hex("#EEF2F5"), Hex("#9AA6B2")));
        var body = Shape.RoundRect(112, 96, 76, 64, 12);
        c.Shadow(body, 0, 4, 5, Alpha(Color.black, 0.35f));
        c.FillOutlined(body, Paint.Vertical(96, 160, Hex("#FFE066"), Hex("#E0A800")), ink, 3);
        c.Fill(Shape.Subtract(body, Shape.Moved(body, 0, 5)), Alpha(Color.white, 0.5f));
        c.FillCircle(150, 122, 8, ink);
        c.FillPolygon(ink, 145, 124, 155, 124, 158, 146, 142, 146);
        return Make(c, nameof(LockOverlay));
    });

    static PixelCanvas IconCanvas() => new(64, 64);

    public static Sprite PauseIcon => Cached(nameof(PauseIcon), () =>
    {
        var c = IconCanvas();
        c.FillRoundRect(14, 10, 13, 44, 4, Color.white);
        c.FillRoundRect(37, 10, 13, 44, 4, Color.white);
        return Make(c, nameof(PauseIcon));
    });

    public static Sprite PlayIcon => Cached(nameof(PlayIcon), () =>
    {
        var c = IconCanvas();
        // The 90-degree turn points a corner of the triangle sideways; the last argument grows the
        // shape by 3, which softens its corners.
        c.Fill(Shape.Regular(35, 32, 22, 3, 90), Color.white, 3);
        return Make(c, nameof(PlayIcon));
    });

    public static Sprite ClockIcon => Cached(nameof(ClockIcon), () =>
    {
        var c = IconCanvas();
        // ClockFrost is laid over this face and repeats its centre 32,34 and radius 23, so move or
        // resize both together.
        c.StrokeCircle(32, 34, 23, 6, Color.white);
        c.Line(32, 34, 32, 20, 5, Color.white);
        c.Line(32, 34, 42, 40, 5, Color.white);
        c.FillRoundRect(26, 3, 12, 6, 2, Color.white);
        c.Line(32, 8, 32, 12, 4, Color.white);
        return Make(c, nameof(ClockIcon));
    });

    public static Sprite StarIcon => Cached(nameof(StarIcon), () =>
    {
        var c = IconCanvas();
        c.Fill(Shape.Star(32, 34, 27, 12), Color.white, 2.5f);
        return Make(c, nameof(StarIcon));
    });

    public static Sprite SoundOnIcon => Cached(nameof(SoundOnIcon), () =>
    {
        var c = IconCanvas();
        Speaker(c);
        // Both waves are centred on 90 degrees, straight to the right: 50 to 130 here and 45 to
        // 135 for the outer one.
        c.Fill(Shape.Arc(30, 32, 12, 50, 80, 5), Color.white);
        c.Fill(Shape.Arc(30, 32, 23, 45, 90, 5), Color.white);
        return Make(c, nameof(SoundOnIcon));
    });

    public static Sprite SoundOffIcon => Cached(nameof(SoundOffIcon), () =>
    {
        var c = IconCanvas();
        Speaker(c);
        // The cross is centred at 50,32, level with the speaker and clear of its cone, which ends
        // near x 34.
        c.Line(42, 23, 58, 41, 5.5f, Color.white);
        c.Line(58, 23, 42, 41, 5.5f, Color.white);
        return Make(c, nameof(SoundOffIcon));
    });

    /// <summary>The program's icon, 64×64: the gold star badge on a rounded square of the title's red.</summary>
    /// <summary>The game's icon on the window, 64 pixels square.</summary>
    public static Sprite AppIcon => Cached(nameof(AppIcon), () => Make(AppIconCanvas(64), nameof(AppIcon)));

    /// <summary>The game's icon drawn at <paramref name="size"/> pixels square, for the icon files of the player's builds.</summary>
    public static Image AppIconImage(int size) => AppIconCanvas(size).ToImage($"{nameof(AppIcon)}{size}");

    static PixelCanvas AppIconCanvas(int size)
    {
        // Scale against the 64-pixel design; the float divisor keeps sizes such as 48 at 0.75
        // instead of rounding down to 0. Every length below must be multiplied by it, or the icon
        // loses its proportions at other sizes.
        float s = size / 64f;
        var c = new PixelCanvas(size, size);
        c.Fill(Shape.RoundRect(2 * s, 2 * s, 60 * s, 60 * s, 14 * s), Paint.Vertical(2 * s, 62 * s, Hex("#E84A5F"), Hex("#B8283D")));
        Badge(c, 0, 32 * s, 32 * s, 21 * s, PaletteOf(0), Hex("#1F2A3A"), s);
        return c;
    }

    /// <summary>
    /// Paints the loudspeaker on the left of the caller's canvas, leaving the right side free for
    /// the waves or the cross.
    /// </summary>
    static void Speaker(PixelCanvas c)
    {
        c.FillRoundRect(5, 23, 13, 18, 3, Color.white);
        c.Fill(Shape.Polygon(14, 24, 32, 10, 32, 54, 14, 40), Color.white, 1.5f);
    }

    /// <summary>The title emblem, 480×180: a little train whose cars carry the four badges.
    /// The title's words are set by the UI's font.</summary>
    public static Sprite Logo => Cached(nameof(Logo), () =>
    {
        var c = new PixelCanvas(480, 180);
        Color ink = Hex("#1F2A3A");
        c.Fill(Shape.RoundRect(20, 150, 440, 10, 5), Alpha(ink, 0.8f));
        c.Fill(Shape.RoundRect(20, 160, 440, 6, 3), Alpha(Hex("#8C96A3"), 0.8f));
        // The engine with its cab and chimney.
        var engine = Shape.Union(Shape.RoundRect(30, 62, 120, 80, 18), Shape.RoundRect(100, 30, 56, 112, 14));
        c.Shadow(engine, 0, 4, 5, Alpha(Color.black, 0.25f));
        // The outline is the same shape filled first and grown by 4, so it follows the union of
        // boiler and cab without a line between them.
        c.Fill(engine, ink, 4);
        c.Fill(engine, Paint.Vertical(30, 142, Hex("#E84A5F"), Hex("#B8283D")));
        c.FillOutlined(Shape.RoundRect(46, 38, 22, 26, 5), Hex("#5E6B78"), ink, 3);
        c.FillOutlined(Shape.RoundRect(112, 44, 32, 34, 7), Paint.Vertical(44, 78, GlassTop, GlassBottom), ink, 3);
        c.Fill(Shape.Circle(26, 120, 8), Hex("#FFF1B0"));
        // Kind 0, the star, is put last, so it rides in the rear car.
        int[] kinds = [1, 2, 3, 0];
        for (int i = 0; i < 4; i++)
        {
            // Cars are 66 wide at a step of 74, which leaves gaps of 8; the last spans 390 to 456
            // and stays on the rail, which ends at 460.
            float x = 168 + i * 74;
            var car = Shape.RoundRect(x, 58, 66, 84, 14);
            c.Shadow(car, 0, 4, 5, Alpha(Color.black, 0.25f));
            c.FillOutlined(car, Paint.Vertical(58, 142, Hex("#F4F7FA"), Hex("#C9D2DB")), ink, 4);
            var pal = PaletteOf(kinds[i]);
            Badge(c, kinds[i], x + 33, 94, 19, pal, Shade(pal.dark, 0.2f));
            c.Fill(Shape.Rect(x, 124, 66, 7), Alpha(pal.main, 0.9f));
        }
        // Wheels come last so that they cover the lower edges of the engine and cars; the last
        // four sit within a pixel of the car centres and must follow if the car spacing changes.
        foreach (float wx in new[] { 60f, 122f, 200f, 276f, 350f, 424f })
            c.FillOutlined(Shape.Circle(wx, 146, 11), Hex("#5E6B78"), ink, 3);
        return Make(c, nameof(Logo));
    });
}
