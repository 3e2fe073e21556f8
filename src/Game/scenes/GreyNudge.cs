using System.Numerics;
using Engine;
using Quorvel.Art;

namespace Quorvel.Scenes;

/// <summary>
/// A press on a grey figure answers: the figure shakes a little from side to side and a dull bump
/// sounds, so the player sees that the press landed on someone who cannot be moved.
/// Runs on scaled time, so a paused level keeps still.
/// </summary>
public sealed class GreyNudge : Component
{
    public const float ShakeSeconds = 0.3f;
    const float ShakeWidth = 0.08f;
    float shakeLeft;
    Vector3 rest;

    public bool isShaking => shakeLeft > 0;

    protected override void OnMouseDown()
    {
        if (!isShaking) rest = transform.position;
        shakeLeft = ShakeSeconds;
        AudioManager.For(runtime).PlaySFX(GameSounds.GreyBump);
    }

    protected override void Update()
    {
        if (!isShaking) return;
        shakeLeft = MathF.Max(0, shakeLeft - time.deltaTime);
        float fade = shakeLeft / ShakeSeconds;
        float dx = ShakeWidth * fade * MathF.Sin((ShakeSeconds - shakeLeft) * 60f);
        transform.position = isShaking ? rest + new Vector3(dx, 0, 0) : rest;
    }
}
