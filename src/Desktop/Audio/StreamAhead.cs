using Engine;

namespace Desktop;

/// <summary>
/// A stream read ahead of play by a worker of its own into a few buffers made up front, which the
/// frame thread takes in order, never waiting: a buffer not yet filled is simply not there yet.
/// A buffer shorter than the others is the stream's last. Disposed, the worker stops.
/// </summary>
public sealed class StreamAhead : IDisposable
{
    readonly IAudioStream stream;
    readonly byte[][] buffers;
    readonly int[] filledBytes;
    readonly int frameBytes;
    readonly SemaphoreSlim room = new(0);
    /// <summary>Buffers the worker has filled and the frame thread has taken, since the start.</summary>
    long filled, taken;
    volatile bool stopping;
    volatile Exception? failure;

    /// <param name="frameBytes">Bytes of one frame of the stream (all its channels).</param>
    public StreamAhead(IAudioStream stream, int buffers, int framesEach, int frameBytes, string name)
    {
        this.stream = stream;
        this.frameBytes = frameBytes;
        this.buffers = new byte[buffers][];
        for (int i = 0; i < buffers; i++) this.buffers[i] = new byte[framesEach * frameBytes];
        filledBytes = new int[buffers];
        new Thread(Fill) { IsBackground = true, Name = $"Stream of {name}" }.Start();
    }

    /// <summary>What the stream threw, which stopped the worker; null while it reads.</summary>
    public Exception? fault => failure;

    /// <summary>The next buffer in order, if the worker has filled it: its samples. Frame thread only.</summary>
    public bool TryPeek(out ReadOnlySpan<byte> samples)
    {
        if (taken == Volatile.Read(ref filled))
        {
            samples = default;
            return false;
        }
        int i = (int)(taken % buffers.Length);
        samples = buffers[i].AsSpan(0, filledBytes[i]);
        return true;
    }

    /// <summary>Whether the buffer <see cref="TryPeek"/> gave is the stream's last.</summary>
    public bool IsLast(ReadOnlySpan<byte> samples) => samples.Length < buffers[0].Length;

    /// <summary>Gives the buffer <see cref="TryPeek"/> gave back to the worker, to fill again.</summary>
    public void Take()
    {
        Volatile.Write(ref taken, taken + 1);
        room.Release();
    }

    void Fill()
    {
        try
        {
            while (!stopping)
            {
                long next = filled;
                if (next - Volatile.Read(ref taken) == buffers.Length)
                {
                    room.Wait();
                    continue;
                }
                int i = (int)(next % buffers.Length);
                filledBytes[i] = stream.Read(buffers[i]) * frameBytes;
                Volatile.Write(ref filled, next + 1);
                if (filledBytes[i] < buffers[i].Length) return;
            }
        }
        catch (Exception e)
        {
            failure = e;
        }
    }

    public void Dispose()
    {
        stopping = true;
        room.Release();
    }
}
