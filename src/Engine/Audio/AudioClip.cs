using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound, in one of three forms: mono 32-bit float samples from -1 to 1 in memory (short cues,
/// made and kept as floats), little-endian signed 16-bit samples of one or two channels,
/// interleaved, in memory (a long sound made whole, to measure or write out), or streamed (music:
/// each player opens a stream of its own and reads it as it plays, so the sound is never held
/// whole). The host may let go of the samples in memory once it holds the sound in its own form
/// (<see cref="ReleaseSamples"/>).
/// </summary>
public sealed class AudioClip
{
    static int nextId;

    public readonly int id = Interlocked.Increment(ref nextId);
    public readonly string name;
    float[]? data;
    byte[]? pcm;
    readonly Func<bool, IAudioStream>? open;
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

    AudioClip(string name, int frames, int sampleRate, int channels, Func<bool, IAudioStream> open)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        this.name = name;
        this.open = open;
        sampleCount = frames * channels;
        this.sampleRate = sampleRate;
        this.channels = channels;
    }

    /// <summary>A clip of little-endian signed 16-bit samples, interleaved by channel.</summary>
    public static AudioClip FromPcm16(string name, byte[] pcm16, int sampleRate, int channels) => new(name, pcm16, sampleRate, channels);

    /// <summary>
    /// A streamed clip of <paramref name="frames"/> frames a pass: <paramref name="open"/> opens a
    /// stream of it from its start, which loops for ever when asked to and else ends after one pass.
    /// </summary>
    public static AudioClip Streamed(string name, int frames, int sampleRate, int channels, Func<bool, IAudioStream> open) =>
        new(name, frames, sampleRate, channels, open);

    public bool isStreamed => open != null;

    /// <summary>A stream of the clip from its start, for one player; it loops for ever with <paramref name="loop"/>, else ends after one pass. A clip in memory streams its samples.</summary>
    public IAudioStream OpenStream(bool loop) => open?.Invoke(loop) ?? new InMemory(this, loop);

    /// <summary>A clip in memory read as a stream.</summary>
    sealed class InMemory(AudioClip clip, bool loop) : IAudioStream
    {
        int at;

        public int Read(Span<byte> into)
        {
            int channels = clip.channels, frames = clip.frames, wanted = into.Length / (2 * channels), done = 0;
            while (done < wanted && frames > 0)
            {
                if (at == frames)
                {
                    if (!loop) break;
                    at = 0;
                }
                int count = Math.Min(wanted - done, frames - at);
                for (int i = 0; i < count * channels; i++)
                    BinaryPrimitives.WriteInt16LittleEndian(into[(2 * (done * channels + i))..], clip.Sample16(at * channels + i));
                at += count;
                done += count;
            }
            return done;
        }
    }

    /// <summary>Sample <paramref name="index"/> as a signed 16-bit sample.</summary>
    short Sample16(int index) => pcm != null ? (short)(pcm[2 * index] | pcm[2 * index + 1] << 8) : ToPcm16(samples[index]);

    /// <summary>A float sample (-1 to 1) as a signed 16-bit sample; out of range it is clipped, NaN is silence.</summary>
    public static short ToPcm16(float sample) => (short)MathF.Round((float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f)) * short.MaxValue);

    /// <summary>The float samples of a mono float clip; gone once <see cref="ReleaseSamples"/> was called.</summary>
    public float[] samples => data ?? throw new InvalidOperationException(
        pcm != null ? $"Clip '{name}' holds 16-bit samples (see {nameof(pcm16)})."
        : open != null ? $"Clip '{name}' is streamed (see {nameof(OpenStream)})."
        : $"The samples of clip '{name}' were let go once the host had them.");

    /// <summary>The 16-bit samples of a clip made from them; null for a float clip or once let go.</summary>
    public byte[]? pcm16 => pcm;

    /// <summary>Sample <paramref name="index"/> (of all channels, interleaved) from -1 to 1, in either form.</summary>
    public float Sample(int index) =>
        pcm != null ? (short)(pcm[2 * index] | pcm[2 * index + 1] << 8) / 32768f : samples[index];

    /// <summary>Whether the clip still holds its samples (or streams them): false once <see cref="ReleaseSamples"/> let them go.</summary>
    public bool holdsSamples => data != null || pcm != null || isStreamed;

    /// <summary>Lets the garbage collector have the samples: the host calls this once its audio output holds the sound.</summary>
    public void ReleaseSamples()
    {
        data = null;
        pcm = null;
    }

    public int frames => sampleCount / channels;

    public float length => frames / (float)sampleRate;
}
