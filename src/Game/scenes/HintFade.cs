using Engine;

namespace Quorvel.Scenes;

/// <summary>The level's bottom hint fades away once the player has shown they know the move: a few right drops.</summary>
public sealed class HintFade : Component
{
    public const int RightDropsToLearn = 3;
    public const float FadeSeconds = 1f;

    /// <summary>The hint's texts and images, faded together.</summary>
    public Graphic[] parts = Array.Empty<Graphic>();
    [Inject] SignalBus _signalBus = null!;
    Color[] rest = Array.Empty<Color>();
    int rightDrops;
    float fading = -1f;

    protected override void Start()
    {
        rest = new Color[parts.Length];
        for (int i = 0; i < parts.Length; i++) rest[i] = parts[i].color;
        _signalBus.Subscribe<CommuterDroppedSignal>(OnRightDrop);
    }

    void OnRightDrop()
    {
        if (++rightDrops == RightDropsToLearn) fading = 0f;
    }

    protected override void LateUpdate()
    {
        if (fading < 0) return;
        fading += time.deltaTime;
        float alpha = Math.Clamp(1f - fading / FadeSeconds, 0f, 1f);
        for (int i = 0; i < parts.Length; i++) parts[i].color = rest[i] with { a = rest[i].a * alpha };
        if (alpha == 0f)
        {
            gameObject.SetActive(false);
            fading = -1f;
        }
    }
}
