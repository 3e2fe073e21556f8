namespace Backend;

/// <summary>
/// For a line that may come thousands of times a second (refused connections, 429s): it is written
/// at most once per interval, and says how many times it came since the line before.
/// </summary>
internal sealed class SampledLog(TimeProvider clock, TimeSpan interval)
{
    public static readonly TimeSpan OncePerSecond = TimeSpan.FromSeconds(1);

    private readonly Lock _sync = new();
    private long _since;
    private DateTimeOffset? _lastLine;

    public SampledLog(TimeProvider clock) : this(clock, OncePerSecond)
    {
    }

    /// <summary>Counts one occurrence; true when a line is due now, with the occurrences it stands for (this one included).</summary>
    public bool Due(out long occurrences)
    {
        lock (_sync)
        {
            _since++;
            var now = clock.GetUtcNow();
            if (_lastLine is { } last && now - last < interval)
            {
                occurrences = 0;
                return false;
            }
            _lastLine = now;
            occurrences = _since;
            _since = 0;
            return true;
        }
    }
}
