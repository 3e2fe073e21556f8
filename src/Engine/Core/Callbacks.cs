namespace Engine;

/// <summary>
/// The component callbacks the scenes and the event system make, one delegate each, all made
/// together when the first is used (as the first scene wakes its objects). A lambda's delegate
/// is made the first time the lambda runs, which for a disable or a press falls in the middle of
/// play: a frame that allocates.
/// </summary>
static class Callbacks
{
    public static readonly Action<Component> awake = static c => c.Awake();
    public static readonly Action<Component> onEnable = static c => c.OnEnable();
    public static readonly Action<Component> start = static c => c.Start();
    public static readonly Action<Component> update = static c => c.Update();
    public static readonly Action<Component> lateUpdate = static c => c.LateUpdate();
    public static readonly Action<Component> onDisable = static c => c.OnDisable();
    public static readonly Action<Component> onDestroy = static c => c.OnDestroy();
    public static readonly Action<Component> onMouseDown = static c => c.OnMouseDown();
    public static readonly Action<Component> onMouseDrag = static c => c.OnMouseDrag();
    public static readonly Action<Component> onMouseUp = static c => c.OnMouseUp();
}
