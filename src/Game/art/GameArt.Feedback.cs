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
}
