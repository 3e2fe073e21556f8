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
}
