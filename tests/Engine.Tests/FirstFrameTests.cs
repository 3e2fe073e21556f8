/*
 * Checks when Runtime.AfterFirstFrame starts the work it is given. With showsFrames set, the work
 * is held until FirstFrameShown is called, and work handed over later starts during the call; a
 * driver from Fixture has no such wait.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Work the first frame need not wait for starts once the host has shown that frame.</summary>
public class FirstFrameTests
{
    [Fact]
    public async Task Work_waits_for_the_first_frame_of_a_host_that_shows_frames_and_then_starts_at_once()
    {
        var folder = Directory.CreateTempSubdirectory("quorvel-first-frame-");
        try
        {
            // Declared inside the try, so the runtime is disposed before the finally deletes its
            // data folder.
            using var runtime = new Runtime(new RuntimeOptions { dataDirectory = folder.FullName, logToStandardError = false, showsFrames = true });
            int started = 0;
            var work = runtime.AfterFirstFrame(() => Task.FromResult(Interlocked.Increment(ref started)));
            Assert.False(work.IsCompleted);
            Assert.Equal(0, Volatile.Read(ref started));

            runtime.FirstFrameShown();
            Assert.Equal(1, await work);

            var later = runtime.AfterFirstFrame(() => Task.FromResult(Interlocked.Increment(ref started)));
            // Checked before the await, which would hide a late start: the work returns a finished
            // task, so the result must be finished too.
            Assert.True(later.IsCompleted);
            Assert.Equal(2, await later);
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public async Task Without_a_host_that_shows_frames_the_work_starts_at_once()
    {
        using var driver = Fixture.Run(_ => { });
        var work = driver.runtime.AfterFirstFrame(() => Task.FromResult(3));
        Assert.True(work.IsCompleted);
        Assert.Equal(3, await work);
    }
}
