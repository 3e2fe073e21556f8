using System.Numerics;

namespace Engine;

/// <summary>
/// A picture placed in the world or on the canvas. <see cref="pivot"/> is the point of the
/// picture (0..1, y up) that sits on the owner's position; <see cref="pixelsPerUnit"/> sets its
/// world size. A sprite may show only a rectangle of its image (nine-slice borders are used by the UI).
/// </summary>
public sealed class Sprite
{
    public readonly Image texture;
    public readonly Vector2 pivot;
    public readonly float pixelsPerUnit;
    /// <summary>Left, bottom, right, top border in pixels that stays unscaled when the UI stretches the sprite.</summary>
    public readonly Vector4 border;
    /// <summary>The pixels a press takes where the picture is hit-tested (<see cref="PictureCollider2D"/>); none: the whole rectangle.</summary>
    public AlphaMask? hitMask { get; init; }

    public Sprite(Image texture, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texture = texture;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public string name => texture.name;

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 worldSize => new(texture.width / pixelsPerUnit, texture.height / pixelsPerUnit);

    /// <summary>
    /// Whether the picture is drawn at <paramref name="local"/>, a point in world units from the
    /// pivot at scale 1 (y up), by its hit mask; true anywhere on the rectangle without one.
    /// </summary>
    public bool IsDrawnAt(Vector2 local, bool flipX = false)
    {
        float px = pivot.X * texture.width + (flipX ? -local.X : local.X) * pixelsPerUnit;
        float py = (1 - pivot.Y) * texture.height - local.Y * pixelsPerUnit;
        if (px < 0 || py < 0 || px >= texture.width || py >= texture.height) return false;
        return hitMask == null || hitMask.Covers((int)px, (int)py);
    }
}
