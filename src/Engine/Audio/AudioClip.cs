namespace Engine;

/// <summary>
/// A sound in memory, in one of two forms: mono 32-bit float samples from -1 to 1 (short cues, made
/// and kept as floats), or little-endian signed 16-bit samples of one or two channels, interleaved
/// (long music, kept compact). The host may let go of the samples once it holds the sound in its own
/// form (<see cref="ReleaseSamples"/>).
/// </summary>
public sealed class AudioClip
{
    static int nextId;

    public readonly int id = Interlocked.Increment(ref nextId);
    public readonly string name;
    float[]? data;
    byte[]? pcm;
    /// <summary>Samples of every channel together.</summary>
    public readonly int sampleCount;
    public readonly int sampleRate;
    /// <summary>1 (mono) or 2 (stereo: left and right samples in turn).</summary>
    public readonly int channels;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        data = samples;
        sampleCount = samples.Length;
        this.sampleRate = sampleRate;
        channels = 1;
    }

    AudioClip(string name, byte[] pcm16, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (pcm16.Length % (2 * channels) != 0) throw new ArgumentException("The samples do not fill whole frames.", nameof(pcm16));
        this.name = name;
        pcm = pcm16;
        sampleCount = pcm16.Length / 2;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    /// <summary>A clip of little-endian signed 16-bit samples, interleaved by channel.</summary>
    public static AudioClip FromPcm16(string name, byte[] pcm16, int sampleRate, int channels) => new(name, pcm16, sampleRate, channels);

    /// <summary>The float samples of a mono float clip; gone once <see cref="ReleaseSamples"/> was called.</summary>
    public float[] samples => data ?? throw new InvalidOperationException(pcm != null
        ? $"Clip '{name}' holds 16-bit samples (see {nameof(pcm16)})."
        : $"The samples of clip '{name}' were let go once the host had them.");

    /// <summary>The 16-bit samples of a clip made from them; null for a float clip or once let go.</summary>
    public byte[]? pcm16 => pcm;

    /// <summary>Sample <paramref name="index"/> (of all channels, interleaved) from -1 to 1, in either form.</summary>
    public float Sample(int index) =>
        pcm != null ? (short)(pcm[2 * index] | pcm[2 * index + 1] << 8) / 32768f : samples[index];

    /// <summary>Lets the garbage collector have the samples: the host calls this once its audio output holds the sound.</summary>
    public void ReleaseSamples()
    {
        data = null;
        pcm = null;
    }

    public int frames => sampleCount / channels;

    public float length => frames / (float)sampleRate;
}
