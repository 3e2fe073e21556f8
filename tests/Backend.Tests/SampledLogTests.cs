/*
 * Checks on a manual clock that SampledLog reports at most one occurrence a second as due.
 */
using Backend.Tests.Support;

namespace Backend.Tests;

public sealed class SampledLogTests
{
    [Fact]
    public void A_flood_of_occurrences_makes_one_line_a_second_that_counts_them()
    {
        var clock = new ManualClock();
        var log = new SampledLog(clock);

        Assert.True(log.Due(out var first));
        Assert.Equal(1, first);
        for (var i = 0; i < 999; i++) Assert.False(log.Due(out _));
        clock.Advance(TimeSpan.FromMilliseconds(999));
        Assert.False(log.Due(out _));

        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(log.Due(out var next));
        // 999 from the loop, one at 999 ms and the due one itself make 1001.
        Assert.Equal(1001, next);
    }
}
