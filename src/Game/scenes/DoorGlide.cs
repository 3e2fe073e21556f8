using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// When two doors trade places the door itself moves at once (its area judges drops at the new
/// place from that frame on), while its pictures glide there, so the player sees where each door went.
/// </summary>
public sealed class DoorGlide : Component
{
    public const float GlideSeconds = 0.35f;
    public Transform[] visuals = Array.Empty<Transform>();
    Vector3[] rest = Array.Empty<Vector3>();
    Vector3 lastPosition;

    protected override void Start()
    {
        rest = visuals.Select(v => v.localPosition).ToArray();
        lastPosition = transform.position;
    }

    protected override void LateUpdate()
    {
        var position = transform.position;
        if (position == lastPosition) return;
        var jump = lastPosition - position;
        lastPosition = position;
        // A train that sets off carries its doors along: only a sideways jump is a swap.
        if (MathF.Abs(jump.X) < 0.5f || jump.Y != 0) return;
        for (int i = 0; i < visuals.Length; i++)
        {
            var visual = visuals[i];
            Tweens.Kill(visual);
            visual.position += jump;
            Tweens.Move(visual, position + rest[i], GlideSeconds).SetEase(Eases.InOutQuad);
        }
    }
}
