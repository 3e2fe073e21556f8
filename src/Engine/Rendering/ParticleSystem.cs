using System.Numerics;

namespace Engine;

/// <summary>
/// A burst effect: <see cref="Play"/> throws <see cref="burstCount"/> particles out from the object's
/// position; they fly, fall, spin and fade. Simulated by the engine (so tests see it), drawn by the host.
/// Particles live in a fixed array: playing again reuses them.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public float spin;
        public Color color;
        public bool alive => age < lifetime;
    }

    public Sprite? sprite;
    public int burstCount = 40;
    public float speedMin = 2f, speedMax = 6f;
    public float lifetimeMin = 0.6f, lifetimeMax = 1.2f;
    public float sizeMin = 0.08f, sizeMax = 0.18f;
    public float gravity = -9f;
    /// <summary>Directions are drawn within this many degrees of straight up (180: all around).</summary>
    public float spreadDegrees = 70f;
    public Color[] colors = { Color.white };
    public int sortingOrder = 100;

    Particle[] particleBuffer = Array.Empty<Particle>();
    int playCount;

    public ReadOnlySpan<Particle> particles => particleBuffer;
    public bool isPlaying { get; private set; }
    /// <summary>How many times the effect was played (tests read it).</summary>
    public int timesPlayed => playCount;

    // Made before play, so that the first burst (a first right drop) allocates nothing.
    protected internal override void Start() => Reserve();

    void Reserve()
    {
        if (particleBuffer.Length != burstCount) particleBuffer = new Particle[burstCount];
    }

    public void Play()
    {
        Reserve();
        var origin = new Vector2(transform.position.X, transform.position.Y);
        var rng = runtime.random;
        for (int i = 0; i < particleBuffer.Length; i++)
        {
            float angle = (90f + rng.Range(-spreadDegrees, spreadDegrees)) * MathF.PI / 180f;
            float speed = rng.Range(speedMin, speedMax);
            particleBuffer[i] = new Particle
            {
                position = origin,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                age = 0,
                lifetime = rng.Range(lifetimeMin, lifetimeMax),
                size = rng.Range(sizeMin, sizeMax),
                rotation = rng.Range(0f, 360f),
                spin = rng.Range(-540f, 540f),
                color = colors.Length == 0 ? Color.white : colors[i % colors.Length],
            };
        }
        isPlaying = true;
        playCount++;
    }

    protected internal override void Update()
    {
        if (!isPlaying) return;
        float dt = time.deltaTime;
        bool any = false;
        for (int i = 0; i < particleBuffer.Length; i++)
        {
            ref var p = ref particleBuffer[i];
            if (!p.alive) continue;
            p.age += dt;
            p.velocity.Y += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            any |= p.alive;
        }
        isPlaying = any;
    }
}
