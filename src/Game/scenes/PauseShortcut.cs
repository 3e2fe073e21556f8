using Engine;

namespace Quorvel.Scenes;

/// <summary>Escape pauses the level, and resumes it while the pause panel is up.</summary>
public sealed class PauseShortcut : Component
{
    public Button? pauseButton;
    public Button? resumeButton;

    protected override void Update()
    {
        var keys = Input.keysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] != Key.Escape) continue;
            if (resumeButton != null && resumeButton.isActiveAndEnabled) resumeButton.Click();
            else pauseButton?.Click();
            return;
        }
    }
}
