/*
 * Checks that SideBySide.Run spreads numbered steps over threads and comes back only when they are
 * finished, also when runs are nested or a step throws. Steps share counters across threads, so
 * they change them through Interlocked.
 */
namespace Engine.Tests;

public class SideBySideTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(200)] // more steps than threads
    public void Every_step_runs_once_and_all_are_done_on_return(int count)
    {
        var runs = new int[count];
        SideBySide.Run(count, i => { Thread.SpinWait(1000); Interlocked.Increment(ref runs[i]); });
        // A count of 0 leaves nothing to compare; that case shows that Run returns at all.
        Assert.All(runs, n => Assert.Equal(1, n));
    }

    [Fact]
    public async Task Steps_that_run_steps_of_their_own_finish_even_with_every_thread_taken()
    {
        // More outer steps than threads, each waiting on inner steps: no caller may wait for a step that no thread took.
        int outer = Environment.ProcessorCount * 2, inner = 8, done = 0;
        // A deadlock would hang the test run, so the work sits in a task whose wait ends with a
        // TimeoutException.
        await Task.Run(() => SideBySide.Run(outer, _ => SideBySide.Run(inner, _ => { Thread.Sleep(1); Interlocked.Increment(ref done); })))
            .WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(outer * inner, done);
    }

    [Fact]
    public void A_failing_step_is_thrown_to_the_caller_after_the_others_are_done()
    {
        int done = 0;
        var e = Assert.Throws<InvalidOperationException>(() => SideBySide.Run(6, i =>
        {
            if (i == 0) throw new InvalidOperationException("step 0");
            Thread.Sleep(20);
            Interlocked.Increment(ref done);
        }));
        Assert.Equal("step 0", e.Message);
        // The five other steps sleep before they count, so a throw that did not wait for them
        // would leave less than 5.
        Assert.Equal(5, done);
    }
}
