using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// When two doors trade places the door itself moves at once, while its pictures glide there, so
/// the player sees where each door went. The door's area glides with its pictures: a drop is judged
/// by the door whose picture it is released on, at every frame of the glide.
/// </summary>
public sealed class DoorGlide : Component
{
    public const float GlideSeconds = 0.35f;
    public Transform[] visuals = Array.Empty<Transform>();
    Vector3[] rest = Array.Empty<Vector3>();
    Vector3 lastPosition;
    Collider2D? area;
    Vector2 areaRest;

    protected override void Start()
    {
        rest = new Vector3[visuals.Length];
        for (int i = 0; i < visuals.Length; i++) rest[i] = visuals[i].localPosition;
        lastPosition = transform.position;
        area = GetComponent<Collider2D>();
        areaRest = area?.offset ?? Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        var position = transform.position;
        if (position != lastPosition)
        {
            var jump = lastPosition - position;
            lastPosition = position;
            // A train that sets off carries its doors along: only a sideways jump is a swap.
            if (MathF.Abs(jump.X) >= 0.5f && jump.Y == 0) StartGlide(position, jump);
        }
        FollowPictures(position);
    }

    void StartGlide(Vector3 position, Vector3 jump)
    {
        for (int i = 0; i < visuals.Length; i++)
        {
            var visual = visuals[i];
            Tweens.Kill(visual);
            visual.position += jump;
            Tweens.Move(visual, position + rest[i], GlideSeconds).SetEase(Eases.InOutQuad);
        }
    }

    /// <summary>Keeps the area under the first picture, wherever its glide has taken it.</summary>
    void FollowPictures(Vector3 position)
    {
        if (area == null || visuals.Length == 0) return;
        var drift = visuals[0].position - (position + rest[0]);
        var scale = transform.lossyScale;
        area.offset = areaRest + new Vector2(drift.X / scale.X, drift.Y / scale.Y);
    }
}
