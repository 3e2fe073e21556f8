namespace Engine;

/// <summary>
/// A sound read in order, a stretch at a time, as little-endian signed 16-bit samples interleaved
/// by channel. One reader at a time.
/// </summary>
public interface IAudioStream
{
    /// <summary>
    /// Fills <paramref name="into"/> with the next whole frames (as many as fit) and returns how
    /// many it wrote: fewer only at the end of a stream that does not loop, and 0 after it.
    /// </summary>
    int Read(Span<byte> into);
}
