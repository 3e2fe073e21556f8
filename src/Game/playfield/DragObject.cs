using System.Numerics;
using Engine;

namespace Quorvel;

/// <summary>
/// Lets the player pick a commuter up with the pointer and move it, the grip point staying under
/// the pointer; it jumps back to where it first stood 0.05 s after it is let go. Whether a release
/// is a drop at a door is the door's decision; a commuter the door takes into the pool does not jump.
/// </summary>
public sealed class DragObject : Component
{
    Vector3 mOffset;
    float mZCoord;
    Vector3 startPosition;
    bool isDragging;

    protected override void Start() => Construct();

    /// <summary>Takes the start position, once in the component's life.</summary>
    public void Construct() => startPosition = transform.position;

    public bool IsDragging() => isDragging;

    Camera camera => runtime.mainCamera ?? throw new InvalidOperationException("The level has no camera.");

    public Vector3 GetMouseAsWorldPoint()
    {
        var pointer = input.mousePosition;
        return camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, mZCoord));
    }

    public void ResetPosition() => transform.position = startPosition;

    protected override void OnMouseDown()
    {
        isDragging = true;
        mZCoord = camera.WorldToScreenPoint(transform.position).Z;
        mOffset = transform.position - GetMouseAsWorldPoint();
    }

    protected override void OnMouseDrag() => transform.position = GetMouseAsWorldPoint() + mOffset;

    protected override void OnMouseUp()
    {
        isDragging = false;
        Invoke(nameof(ResetPosition), 0.05f);
    }

    /// <summary>
    /// Hidden means taken back into the pool by a door: the pending return is dropped, or it would
    /// move the commuter after the pool has already handed it out again at a new point.
    /// </summary>
    protected override void OnDisable() => CancelInvoke(nameof(ResetPosition));

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.CompareTag("Train")) isDragging = false;
    }
}
