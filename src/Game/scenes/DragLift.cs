using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// Lifts the commuter the player holds above the others and above the doors' signs and lit frames,
/// a little larger, so it is clear what is being dragged; its shadow falls lower and fainter, as
/// under something held off the floor.
/// </summary>
public sealed class DragLift : Component
{
    public int liftedOrder = 80;
    public float liftedScale = 1.12f;
    public SpriteRenderer? shadow;
    /// <summary>The shadow's tint while the figure stands: see-through black.</summary>
    public static readonly Color ShadowTint = new(1, 1, 1, 0.45f);
    const float ShadowDrop = 0.18f, LiftedShadowAlpha = 0.25f;
    int restingOrder;
    Vector3 restingScale;
    Vector3 shadowRest;
    bool lifted;

    protected override void Awake()
    {
        restingOrder = GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
        restingScale = transform.localScale;
        if (shadow != null) shadowRest = shadow.transform.localPosition;
    }

    protected override void LateUpdate()
    {
        bool held = runtime.events.pressedWorldObject == gameObject;
        if (held == lifted) return;
        lifted = held;
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.sortingOrder = held ? liftedOrder : restingOrder;
        transform.localScale = held ? restingScale * new Vector3(liftedScale, liftedScale, 1) : restingScale;
        LayShadow(held);
    }

    void LayShadow(bool held)
    {
        if (shadow == null) return;
        shadow.transform.localPosition = held ? shadowRest - new Vector3(0, ShadowDrop, 0) : shadowRest;
        shadow.color = held ? ShadowTint with { a = LiftedShadowAlpha } : ShadowTint;
    }

    protected override void OnDisable()
    {
        lifted = false;
        transform.localScale = restingScale;
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.sortingOrder = restingOrder;
        LayShadow(false);
    }
}
