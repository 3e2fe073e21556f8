using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>Keeps a UI element over a world object (a door's combo label follows its door when doors swap).</summary>
public sealed class WorldLabel : Component
{
    public Transform? target;
    public Vector3 worldOffset;
    RectTransform? rect;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        if (rect != null) rect.anchorMin = rect.anchorMax = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        var camera = runtime.mainCamera;
        if (target == null || camera == null || rect == null) return;
        var p = camera.WorldToScreenPoint(target.position + worldOffset);
        rect.anchoredPosition = new Vector2(p.X, p.Y);
    }
}
