using System.Numerics;
using Engine;
using Quorvel.Art;

namespace Quorvel.Scenes;

/// <summary>
/// How a power-up shows itself: it springs up where it appears with a ring that spreads from it (the
/// cue), then breathes, larger than a commuter, inside a ring that empties as its time on the
/// platform runs out. The ring goes with the picture when the power-up is picked.
/// </summary>
public sealed class PowerUpPulse : Component
{
    /// <summary>The power-up's scale at rest: its picture then is a little wider than a commuter.</summary>
    public const float RestScale = 1.45f;
    public const float EntranceSeconds = 0.35f;
    public const float CueSeconds = 0.7f;

    public SpriteRenderer? ring;
    public SpriteRenderer? cue;
    PowerUp? powerUp;
    SpriteRenderer? picture;
    float age;
    int ringStep = -1;

    protected override void Start()
    {
        powerUp = GetComponent<PowerUp>();
        picture = GetComponent<SpriteRenderer>();
        Apply();
    }

    protected override void Update()
    {
        age += time.deltaTime;
        Apply();
    }

    void Apply()
    {
        float entrance = age < EntranceSeconds ? Eases.OutBack(age / EntranceSeconds) : 1f;
        float s = RestScale * entrance * (1f + 0.06f * MathF.Sin(age * 6f));
        transform.localScale = new Vector3(s, s, 1);

        bool shown = picture == null || picture.enabled;
        if (ring != null)
        {
            ring.enabled = shown;
            float left = powerUp == null || powerUp.stayTime <= 0 ? 1f : Math.Clamp(1f - powerUp.timer / powerUp.stayTime, 0f, 1f);
            int step = (int)MathF.Ceiling(left * GameArt.TimeRingSteps);
            if (step != ringStep)
            {
                ringStep = step;
                ring.sprite = GameArt.TimeRing(step);
            }
        }
        if (cue != null)
        {
            float t = age / CueSeconds;
            cue.enabled = shown && t < 1f;
            if (cue.enabled)
            {
                float grow = (1f + 1.6f * t) / Math.Max(entrance, 0.05f);
                cue.transform.localScale = new Vector3(grow, grow, 1);
                cue.color = cue.color with { a = 1f - t };
            }
        }
    }
}
