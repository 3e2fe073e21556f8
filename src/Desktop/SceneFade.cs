using Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// Softens scene switches: each scene loaded after the first comes up from the dark over a short
/// fade. It is only drawn over what the scene already drew, so the scene's own timeline starts at
/// once, and once the fade is over it draws nothing at all.
/// </summary>
public sealed class SceneFade
{
    public const float Seconds = 0.3f;
    Scene? shown;
    float left;

    public void Draw(Runtime runtime, Letterbox box, Painter painter)
    {
        var active = runtime.scenes.active;
        if (active != shown)
        {
            if (shown != null) left = Seconds;
            shown = active;
        }
        if (left <= 0) return;
        float t = left / Seconds;
        painter.Fill(new System.Numerics.Vector2(box.offsetX, box.offsetY), new System.Numerics.Vector2(box.canvasWidth, box.canvasHeight),
            XnaColor.Black * (t * t));
        left -= runtime.time.unscaledDeltaTime;
    }
}
