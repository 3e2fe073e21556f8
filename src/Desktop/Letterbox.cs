using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// Fits the reference canvas (1920x1080, origin bottom left, y up) into a window of any size, keeping
/// its shape: the canvas is scaled by <see cref="scale"/> and centred, leaving black bars on two sides.
/// Screen coordinates are window pixels, origin top left, y down.
/// </summary>
public readonly record struct Letterbox(float scale, float offsetX, float offsetY, int windowWidth, int windowHeight)
{
    public static readonly Vector2 reference = Input.referenceResolution;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = MathF.Min(w / reference.X, h / reference.Y);
        return new Letterbox(scale, (w - reference.X * scale) / 2f, (h - reference.Y * scale) / 2f, w, h);
    }

    public float canvasWidth => reference.X * scale;
    public float canvasHeight => reference.Y * scale;

    /// <summary>The canvas area on screen, in whole pixels.</summary>
    public (int x, int y, int width, int height) canvasPixels
    {
        get
        {
            int x0 = (int)MathF.Round(offsetX), y0 = (int)MathF.Round(offsetY);
            int x1 = (int)MathF.Round(offsetX + canvasWidth), y1 = (int)MathF.Round(offsetY + canvasHeight);
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(offsetX + canvas.X * scale, offsetY + (reference.Y - canvas.Y) * scale);

    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - offsetX) / scale, reference.Y - (screen.Y - offsetY) / scale);

    /// <summary>A canvas rectangle (bottom-left origin) as a screen rectangle: top-left corner and size.</summary>
    public (Vector2 topLeft, Vector2 size) CanvasToScreen(Rect r) =>
        (new Vector2(offsetX + r.x * scale, offsetY + (reference.Y - r.yMax) * scale), new Vector2(r.width * scale, r.height * scale));
}
