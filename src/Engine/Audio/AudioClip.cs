namespace Engine;

/// <summary>
/// A sound in memory: mono 32-bit float samples from -1 to 1. The host may let go of the samples
/// once it holds the sound in its own form (<see cref="ReleaseSamples"/>).
/// </summary>
public sealed class AudioClip
{
    static int nextId;

    public readonly int id = Interlocked.Increment(ref nextId);
    public readonly string name;
    float[]? data;
    public readonly int sampleCount;
    public readonly int sampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        data = samples;
        sampleCount = samples.Length;
        this.sampleRate = sampleRate;
    }

    /// <summary>The samples; gone once <see cref="ReleaseSamples"/> was called.</summary>
    public float[] samples => data ?? throw new InvalidOperationException($"The samples of clip '{name}' were let go once the host had them.");

    /// <summary>Lets the garbage collector have the samples: the host calls this once its audio output holds the sound.</summary>
    public void ReleaseSamples() => data = null;

    public float length => sampleCount / (float)sampleRate;
}
