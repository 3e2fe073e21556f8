namespace Engine;

/// <summary>Draws a sprite at its object's position and scale, tinted, in order of <see cref="sortingOrder"/>.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>Higher orders are drawn later, on top.</summary>
    public int sortingOrder;
    public bool flipX;
}
