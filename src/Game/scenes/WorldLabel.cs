using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>Keeps a UI element over a world object (a door's combo label follows its door when doors swap).</summary>
public sealed class WorldLabel : Component
{
    public Transform? target;
    public Vector3 worldOffset;

    protected override void LateUpdate()
    {
        var camera = runtime.mainCamera;
        var rect = GetComponent<RectTransform>();
        if (target == null || camera == null || rect == null) return;
        var p = camera.WorldToScreenPoint(target.position + worldOffset);
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.anchoredPosition = new Vector2(p.X, p.Y);
    }
}

/// <summary>Lifts the commuter the player holds above the others, a little larger, so it is clear what is being dragged.</summary>
public sealed class DragLift : Component
{
    public int liftedOrder = 60;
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

/// <summary>Shows on screen while a freeze is in effect: the clock turns icy, and so do the doors while they cannot swap.</summary>
public sealed class FreezeIndicator : Component
{
    public static readonly Color Ice = Color.FromHex("#7FD6FF");

    public TimerController? timer;
    public DoorSwap? doorSwap;
    public UIImage? clockIcon;
    public Text? timerText;
    public GameObject? clockFrost;
    public SpriteRenderer[] doorPanels = Array.Empty<SpriteRenderer>();
    public GameObject[] doorFrost = Array.Empty<GameObject>();
    bool clockShown, doorsShown;

    protected override void LateUpdate()
    {
        bool clock = timer != null && timer.isFrozen;
        if (clock != clockShown)
        {
            clockShown = clock;
            if (clockIcon != null) clockIcon.color = clock ? Ice : Color.white;
            if (timerText != null) timerText.color = clock ? Ice : Color.white;
            clockFrost?.SetActive(clock);
        }
        bool doors = doorSwap != null && doorSwap.isFrozen && doorSwap.isRunning;
        if (doors != doorsShown)
        {
            doorsShown = doors;
            foreach (var panel in doorPanels) panel.color = doors ? Ice : Color.white;
            foreach (var frost in doorFrost) frost.SetActive(doors);
        }
    }
}
