using System.Numerics;
using Engine;

namespace Quorvel.Scenes;

/// <summary>Makes a power-up breathe so it catches the eye.</summary>
public sealed class PowerUpPulse : Component
{
    protected override void Update()
    {
        float s = 1f + 0.08f * MathF.Sin((float)Time.time * 6f);
        transform.localScale = new Vector3(s, s, 1);
    }
}
