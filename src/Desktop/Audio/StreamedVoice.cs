using Engine;
using Microsoft.Xna.Framework.Audio;

namespace Desktop;

/// <summary>
/// A source's clip played from a stream of its own: a worker renders it ahead (<see cref="StreamAhead"/>)
/// and each frame hands OpenAL the buffers it filled as the source's queue runs low, on the frame
/// thread, allocating nothing. A worker that falls behind means a short silence: the source runs
/// dry, and plays on once there is more. Frame thread only.
/// </summary>
public sealed class StreamedVoice : IDisposable
{
    /// <summary>A quarter of a second a buffer, three rendered ahead and four in OpenAL's queue: a second at most between the worker and the speaker.</summary>
    const int AheadBuffers = 3, QueuedBuffers = 4;

    readonly AudioClip streamed;
    // Holds the OpenAL source MonoGame reserved for it; MonoGame itself never plays it.
    readonly DynamicSoundEffectInstance holder;
    readonly int source, format;
    readonly int[] buffers = new int[QueuedBuffers];
    // OpenAL's buffers not in the source's queue: the first freeCount of them.
    readonly int[] free = new int[QueuedBuffers];
    int freeCount;
    readonly StreamAhead ahead;
    bool lastQueued, disposed;
    float gain = -1f;
    long submittedFrames;

    public StreamedVoice(AudioClip clip, bool loop)
    {
        streamed = clip;
        holder = new DynamicSoundEffectInstance(clip.sampleRate, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        source = OpenAl.SourceOf(holder);
        format = clip.channels == 2 ? OpenAl.Stereo16 : OpenAl.Mono16;
        OpenAl.ClearError();
        OpenAl.Set(source, OpenAl.Looping, 0);
        OpenAl.GenBuffers(buffers);
        OpenAl.ThrowOnError("making the buffers of", clip.name);
        buffers.CopyTo(free, 0);
        freeCount = QueuedBuffers;
        ahead = new StreamAhead(clip.OpenStream(loop), AheadBuffers, clip.sampleRate / 4, 2 * clip.channels, clip.name);
    }

    public AudioClip clip => streamed;

    /// <summary>What the stream threw, which silenced the voice; null while it plays.</summary>
    public Exception? fault => ahead.fault;

    /// <summary>Whether it was stopped for good (disposed).</summary>
    public bool stopped => disposed;

    /// <summary>Frames handed to OpenAL since the start.</summary>
    public long submitted => submittedFrames;

    /// <summary>Whether OpenAL is playing the source now (not paused, not run dry, not done).</summary>
    public bool playing => OpenAl.Get(source, OpenAl.SourceState) == OpenAl.Playing;

    /// <summary>Whether OpenAL holds the source paused now.</summary>
    public bool paused => OpenAl.Get(source, OpenAl.SourceState) == OpenAl.Paused;

    /// <summary>Once a frame: takes back the buffers played, hands OpenAL those the worker filled, and plays, holds or follows the volume.</summary>
    public void Update(float volume, bool hold)
    {
        OpenAl.ClearError();
        int done = OpenAl.Get(source, OpenAl.BuffersProcessed);
        if (done > 0)
        {
            OpenAl.Unqueue(source, free.AsSpan(freeCount, done));
            freeCount += done;
        }
        while (!lastQueued && freeCount > 0 && ahead.TryPeek(out var samples))
        {
            if (samples.Length > 0)
            {
                int buffer = free[--freeCount];
                OpenAl.BufferData(buffer, format, samples, clip.sampleRate);
                OpenAl.Queue(source, buffer);
                submittedFrames += samples.Length / (2 * clip.channels);
            }
            lastQueued = ahead.IsLast(samples);
            ahead.Take();
        }
        if (volume != gain)
        {
            gain = volume;
            OpenAl.Set(source, OpenAl.Gain, volume);
        }
        int state = OpenAl.Get(source, OpenAl.SourceState);
        if (hold)
        {
            if (state == OpenAl.Playing) OpenAl.Pause(source);
        }
        // Starts, goes on after a pause, or after running dry once there is more to play.
        else if (state != OpenAl.Playing && freeCount < QueuedBuffers) OpenAl.Play(source);
        OpenAl.ThrowOnError("playing", clip.name);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ahead.Dispose();
        OpenAl.Stop(source);
        // Detaches the whole queue, so that the buffers can go and MonoGame has its source back empty.
        OpenAl.Set(source, OpenAl.Buffer, 0);
        OpenAl.DeleteBuffers(buffers);
        holder.Dispose();
    }
}
