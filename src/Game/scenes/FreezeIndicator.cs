using System.Numerics;
using Engine;
using Quorvel.Art;

namespace Quorvel.Scenes;

/// <summary>
/// Shows on screen while a freeze is in effect: the clock turns icy, its face frosts over and a thin
/// ring around it empties as the frozen time runs out; the doors turn icy while they cannot swap.
/// </summary>
public sealed class FreezeIndicator : Component
{
    public static readonly Color Ice = Color.FromHex("#7FD6FF");

    public TimerController? timer;
    public DoorSwap? doorSwap;
    public UIImage? clockIcon;
    public Text? timerText;
    public UIImage? clockFrost;
    public UIImage? clockRing;
    public SpriteRenderer[] doorPanels = Array.Empty<SpriteRenderer>();
    public GameObject[] doorFrost = Array.Empty<GameObject>();
    bool clockShown, doorsShown;
    int ringStep = -1;

    protected override void LateUpdate()
    {
        bool clock = timer != null && timer.isFrozen;
        if (clock != clockShown)
        {
            clockShown = clock;
            if (clockIcon != null) clockIcon.color = clock ? Ice : Color.white;
            if (timerText != null) timerText.color = clock ? Ice : Color.white;
            clockFrost?.gameObject.SetActive(clock);
            clockRing?.gameObject.SetActive(clock);
        }
        if (clock && clockRing != null)
        {
            int step = (int)MathF.Ceiling(timer!.frozenTimeLeft / TimerController.FreezeSeconds * GameArt.TimeRingSteps);
            if (step != ringStep)
            {
                ringStep = step;
                clockRing.sprite = GameArt.TimeRing(step);
            }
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
