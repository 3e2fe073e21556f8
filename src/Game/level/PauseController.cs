using Engine;

/// <summary>The level's pause and play buttons: they stop and restart everything on game time.</summary>
public sealed class PauseController : Component
{
    protected override void Start() => Time.timeScale = 1f;

    public void OnClick_Pause() => Time.timeScale = 0f;

    public void OnClick_Play() => Time.timeScale = 1f;
}
