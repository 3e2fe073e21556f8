using Engine;

namespace Quorvel.Art;

public static partial class GameArt
{
    /// <summary>Steps of <see cref="TimeRing"/>: the ring a power-up shows is one of these many arcs.</summary>
    public const int TimeRingSteps = 24;
    static readonly Sprite?[] timeRings = new Sprite?[TimeRingSteps + 1];

    /// <summary>A white glowing frame the size of <see cref="Door"/> with a margin; tinted green or red while a commuter is over the door.</summary>
    public static Sprite DoorGlow => Cached(nameof(DoorGlow), () =>
    {
        const int margin = 18;
        var c = new PixelCanvas(180 + 2 * margin, 260 + 2 * margin);
        var frame = Shape.RoundRect(margin, margin, 180, 260, 18);
        c.Stroke(frame, 22, Alpha(Color.white, 0.35f), feather: 8);
        c.Stroke(frame, 9, Color.white);
        return Make(c, nameof(DoorGlow));
    });

    /// <summary>
    /// The ring around a power-up that shows the time it has left: <paramref name="step"/> of
    /// <see cref="TimeRingSteps"/> of the circle, from the top, clockwise, over a faint full ring.
    /// </summary>
    public static Sprite TimeRing(int step)
    {
        step = Math.Clamp(step, 0, TimeRingSteps);
        return timeRings[step] ??= DrawTimeRing(step); // the drawing closure only when not made yet
    }

    static Sprite DrawTimeRing(int step)
    {
        return Cached(nameof(TimeRing) + step, () =>
        {
            var c = new PixelCanvas(160, 160);
            c.StrokeCircle(80, 80, 70, 9, Alpha(Color.black, 0.55f));
            if (step > 0) c.Fill(Shape.Arc(80, 80, 70, 0, 360f * step / TimeRingSteps, 9), Color.white);
            return Make(c, nameof(TimeRing) + step);
        });
    }

    /// <summary>The ring around the commuter chosen from the keyboard: a bright ring with a dark edge, clear on any platform.</summary>
    public static Sprite SelectionRing => Cached(nameof(SelectionRing), () =>
    {
        var c = new PixelCanvas(200, 200);
        c.StrokeCircle(100, 100, 86, 18, Alpha(Color.black, 0.55f));
        c.StrokeCircle(100, 100, 86, 9, Hex("#FFE14D"));
        return Make(c, nameof(SelectionRing));
    });

    /// <summary>
    /// Frost over the HUD's clock icon (<see cref="ClockIcon"/>, 64×64, face centred at 32,34): an icy
    /// pane on the face with a snowflake, shown while the clock is frozen.
    /// </summary>
    public static Sprite ClockFrost => Cached(nameof(ClockFrost), () =>
    {
        var c = IconCanvas();
        c.Fill(Shape.Circle(32, 34, 21), Paint.Radial(27, 28, 24, Alpha(Color.white, 0.85f), Alpha(Ice, 0.7f)));
        c.Fill(Shape.Intersect(Shape.Circle(32, 34, 21), Shape.Ellipse(25, 22, 15, 7)), Alpha(Color.white, 0.9f));
        Snowflake(c, 32, 35, 12f, 2.6f, IceDeep);
        c.StrokeCircle(32, 34, 23, 2.5f, Alpha(Color.white, 0.9f));
        return Make(c, nameof(ClockFrost));
    });

    /// <summary>
    /// A soft black ellipse, 160×48, laid on the floor under a figure so it stands on the platform;
    /// dark in the middle, fading out to the edge, drawn see-through (its renderer's alpha).
    /// </summary>
    public static Sprite FigureShadow => Cached(nameof(FigureShadow), () =>
    {
        var c = new PixelCanvas(160, 48);
        // Nested ellipses, each adding to the dark, fade from the middle out.
        for (int k = 0; k < 6; k++) c.Fill(Shape.Ellipse(80, 24, 72 - 10 * k, 19 - 2.6f * k), Alpha(Color.black, 0.35f), 0, 5);
        return Make(c, nameof(FigureShadow));
    });
}
