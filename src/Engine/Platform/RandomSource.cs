namespace Engine;

/// <summary>Uniform random numbers from one seeded source, so a run can be replayed.</summary>
public sealed class RandomSource
{
    System.Random rng;

    public RandomSource(int? seed) => rng = seed is int s ? new System.Random(s) : new System.Random();

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble never reaches 1; stretching by a hair makes the top end reachable too.
        double t = Math.Min(1.0, rng.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>An integer from <paramref name="min"/> inclusive to <paramref name="max"/> exclusive (min when max ≤ min).</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public float value => (float)rng.NextDouble();
}
