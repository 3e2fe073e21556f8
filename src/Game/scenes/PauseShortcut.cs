using Engine;

namespace Quorvel.Scenes;

/// <summary>
/// Escape pauses the level. It resumes through the pause panel: as a dialog with Resume for its
/// cancel button, the panel takes Escape while it is up, and no key reaches this component then.
/// </summary>
public sealed class PauseShortcut : Component
{
    public Button? pauseButton;

    protected override void Update()
    {
        var keys = Input.keysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] != Key.Escape) continue;
            pauseButton?.Click();
            return;
        }
    }
}
