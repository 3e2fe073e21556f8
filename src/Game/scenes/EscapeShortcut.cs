using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// Escape presses a scene's way out: the level's pause button, the map's back button, the menu's quit
/// button. While a dialog is up it takes Escape (as its cancel) and no key reaches this component.
/// </summary>
public sealed class EscapeShortcut : Component
{
    public Button? button;

    protected override void Update()
    {
        var keys = input.keysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] != Key.Escape) continue;
            button?.Click();
            return;
        }
    }

    public static void AddTo(GameObject obj, Button button) => obj.AddComponent<EscapeShortcut>().button = button;
}
