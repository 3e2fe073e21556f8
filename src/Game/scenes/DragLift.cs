using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// Lifts the commuter the player holds above the others and above the doors' signs and lit frames,
/// a little larger, so it is clear what is being dragged.
/// </summary>
public sealed class DragLift : Component
{
    public int liftedOrder = 80;
    public float liftedScale = 1.12f;
    int restingOrder;
    Vector3 restingScale;
    bool lifted;

    protected override void Awake()
    {
        restingOrder = GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;
        restingScale = transform.localScale;
    }

    protected override void LateUpdate()
    {
        bool held = runtime.events.pressedWorldObject == gameObject;
        if (held == lifted) return;
        lifted = held;
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.sortingOrder = held ? liftedOrder : restingOrder;
        transform.localScale = held ? restingScale * new Vector3(liftedScale, liftedScale, 1) : restingScale;
    }

    protected override void OnDisable()
    {
        lifted = false;
        transform.localScale = restingScale;
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.sortingOrder = restingOrder;
    }
}
