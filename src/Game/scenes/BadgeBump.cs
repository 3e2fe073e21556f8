using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>The target badge bumps at every judged drop: a quick swell for a right one, a harder jolt for a wrong one.</summary>
public sealed class BadgeBump : Component
{
    public const float BumpSeconds = 0.35f;
    public Transform? badge;
    [Inject] SignalBus _signalBus = null!;
    float left, strength;

    protected override void Start()
    {
        _signalBus.Subscribe<CommuterDroppedSignal>(OnRight);
        _signalBus.Subscribe<WrongDoorPenaltySignal>(OnWrong);
    }

    void OnRight() => Bump(0.1f);
    void OnWrong() => Bump(0.18f);

    void Bump(float by)
    {
        left = BumpSeconds;
        strength = by;
    }

    protected override void LateUpdate()
    {
        if (badge == null || left <= 0) return;
        left = MathF.Max(0, left - time.deltaTime);
        float s = 1 + strength * MathF.Sin(MathF.PI * (1 - left / BumpSeconds));
        badge.localScale = new Vector3(s, s, 1);
    }
}
