/*
 * Polls the timer and the door swap after each frame's updates, and touches the pictures only when
 * a frozen state differs from the one last shown.
 */
using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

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
    /// <summary>
    /// Both start false, so the scene must be built unfrozen: white tints, frost objects inactive.
    /// </summary>
    bool clockShown, doorsShown;

    protected override void LateUpdate()
    {
        bool clock = timer != null && timer.isFrozen;
        if (clock != clockShown)
        {
            clockShown = clock;
            // Thawing writes white, not a remembered colour, so white has to be the resting tint.
            if (clockIcon != null) clockIcon.color = clock ? Ice : Color.white;
            if (timerText != null) timerText.color = clock ? Ice : Color.white;
            clockFrost?.SetActive(clock);
        }
        // Doors also thaw when swapping stops running, even if its freeze still holds.
        bool doors = doorSwap != null && doorSwap.isFrozen && doorSwap.isRunning;
        if (doors != doorsShown)
        {
            doorsShown = doors;
            foreach (var panel in doorPanels) panel.color = doors ? Ice : Color.white;
            foreach (var frost in doorFrost) frost.SetActive(doors);
        }
    }
}
