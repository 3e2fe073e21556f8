using Engine;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Desktop;

/// <summary>
/// Softens scene switches. Just before a switch the host hands over a picture of the outgoing
/// scene (drawn once); it is laid over the new scene and darkens for <see cref="OutSeconds"/>,
/// then the new scene comes up from the dark over <see cref="InSeconds"/>. It is only drawn over
/// what the new scene already drew, so that scene's timeline starts at once and it takes input at
/// once; when the fade is over the picture is disposed and nothing more is drawn. A picture whose
/// size no longer matches the window (resized, full screen) is dropped and the dark shown instead.
/// The first scene comes up without a fade.
/// </summary>
public sealed class SceneFade : IDisposable
{
    public const float OutSeconds = 0.15f, InSeconds = 0.25f;
    RenderTarget2D? outgoing;
    float elapsed;
    bool fading;

    /// <summary>Starts a fade from <paramref name="picture"/> (the outgoing scene, window-sized), which it then owns.</summary>
    public void Begin(RenderTarget2D picture)
    {
        DropPicture();
        outgoing = picture;
        elapsed = 0;
        fading = true;
    }

    public void Draw(Runtime runtime, Letterbox box, Painter painter)
    {
        if (!fading) return;
        if (outgoing != null && (elapsed >= OutSeconds || outgoing.Width != box.windowWidth || outgoing.Height != box.windowHeight))
            DropPicture();
        if (elapsed < OutSeconds)
        {
            if (outgoing != null)
            {
                // The picture darkens as it is drawn: one opaque quad over the new scene.
                byte light = (byte)MathF.Round(255 * (1 - elapsed / OutSeconds));
                painter.Draw(outgoing, outgoing.Bounds, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(outgoing.Width, outgoing.Height),
                    new XnaColor(light, light, light, (byte)255), opaque: true);
            }
            else CoverCanvas(box, painter, XnaColor.Black);
        }
        else
        {
            float t = 1 - (elapsed - OutSeconds) / InSeconds;
            CoverCanvas(box, painter, XnaColor.Black * (t * t));
        }
        elapsed += runtime.time.unscaledDeltaTime;
        if (elapsed < OutSeconds + InSeconds) return;
        fading = false;
        DropPicture();
    }

    static void CoverCanvas(Letterbox box, Painter painter, XnaColor color) =>
        painter.Fill(new System.Numerics.Vector2(box.offsetX, box.offsetY), new System.Numerics.Vector2(box.canvasWidth, box.canvasHeight), color);

    void DropPicture()
    {
        outgoing?.Dispose();
        outgoing = null;
    }

    public void Dispose() => DropPicture();
}
