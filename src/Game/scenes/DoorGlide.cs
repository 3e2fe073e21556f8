using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// When two doors trade places the door itself moves at once, while its pictures first stay where
/// they stood for <see cref="AnnounceSeconds"/> (the door's light blinks meanwhile, see
/// <see cref="DoorFeedback"/>) and then glide there, so the player sees a swap coming and where each
/// door went. The door's area stays and glides with its pictures: a drop is judged by the door whose
/// picture it is released on, at every frame of the wait and the glide.
/// </summary>
public sealed class DoorGlide : Component
{
    public const float GlideSeconds = 0.35f;
    public const float AnnounceSeconds = 0.6f;
    public Transform[] visuals = Array.Empty<Transform>();
    Vector3[] rest = Array.Empty<Vector3>();
    Vector3 lastPosition;
    Collider2D? area;
    Vector2 areaRest;
    float announceLeft;

    /// <summary>A swap has moved the door and its pictures wait, blinking, before they glide.</summary>
    public bool isAnnouncing => announceLeft > 0;
    /// <summary>Seconds since the swap that is being announced.</summary>
    public float announced => AnnounceSeconds - announceLeft;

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
            if (MathF.Abs(jump.X) >= 0.5f && jump.Y == 0) Hold(jump);
        }
        if (isAnnouncing)
        {
            announceLeft = MathF.Max(0, announceLeft - time.deltaTime);
            if (!isAnnouncing) Glide(position);
        }
        FollowPictures(position);
    }

    /// <summary>The pictures stay where they are seen while the swap is announced.</summary>
    void Hold(Vector3 jump)
    {
        foreach (var visual in visuals)
        {
            tweens.Kill(visual);
            visual.position += jump;
        }
        announceLeft = AnnounceSeconds;
    }

    void Glide(Vector3 position)
    {
        for (int i = 0; i < visuals.Length; i++)
            tweens.Move(visuals[i], position + rest[i], GlideSeconds).SetEase(Eases.InOutQuad);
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
