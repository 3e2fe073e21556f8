namespace Desktop;

/// <summary>A rectangle in screen pixels.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public float right => x + width;
    public float bottom => y + height;
}

/// <summary>
/// How much of a picture still shows once opaque pictures drawn after it are on top: those that
/// cover its whole visible width take rows off its top or bottom (the station wall behind the
/// platform). A cover in the middle, or narrower than the picture, takes nothing: what is left
/// must stay one rectangle.
/// </summary>
public static class Occlusion
{
    // Give or take half a pixel, so that pictures meant to line up do.
    const float slack = 0.5f;

    /// <returns>The top and bottom of the band that shows, in screen pixels, within the canvas;
    /// top at or below bottom when nothing shows.</returns>
    public static (float top, float bottom) VisibleBand(ScreenRect drawn, ScreenRect canvas, ReadOnlySpan<ScreenRect> opaqueAbove)
    {
        float top = MathF.Max(drawn.y, canvas.y), bottom = MathF.Min(drawn.bottom, canvas.bottom);
        float left = MathF.Max(drawn.x, canvas.x) + slack, right = MathF.Min(drawn.right, canvas.right) - slack;
        foreach (var over in opaqueAbove)
        {
            if (top >= bottom) break;
            if (over.x > left || over.right < right) continue;
            float overTop = MathF.Max(over.y, canvas.y) - slack, overBottom = MathF.Min(over.bottom, canvas.bottom) + slack;
            if (overTop <= top && overBottom > top) top = MathF.Min(overBottom, bottom);
            else if (overTop < bottom && overBottom >= bottom) bottom = MathF.Max(overTop, top);
        }
        return (top, bottom);
    }
}
