/*
 * Checks how an AudioSource takes over a clip from a task given to PlayWhenMade. A
 * TaskCompletionSource stands for the worker, so the test decides when the clip is finished or
 * fails, and driver.Step() runs the frame in which the source notices.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A source can be given a clip that a worker is still making: silent until made, then heard.</summary>
public class AudioSourceTests
{
    [Fact]
    public void A_source_is_silent_while_its_clip_is_made_and_plays_it_from_the_frame_after()
    {
        var making = new TaskCompletionSource<AudioClip>();
        AudioSource source = null!;
        using var driver = Fixture.Run(scene => source = scene.Add<AudioSource>("music"));
        source.PlayWhenMade(making.Task);

        driver.Step();
        Assert.False(source.audible);
        Assert.Null(source.clip);

        var clip = new AudioClip("Loop", new float[100]);
        making.SetResult(clip);
        // Finishing the task changes nothing by itself; the next frame picks the clip up.
        Assert.False(source.audible);
        driver.Step();

        Assert.Same(clip, source.clip);
        Assert.True(source.audible);
        Assert.Null(source.clipInMaking);
    }

    [Fact]
    public void A_clip_already_made_is_there_at_once_and_a_fault_in_making_one_comes_out_of_the_frame()
    {
        AudioSource source = null!;
        using var driver = Fixture.Run(scene => source = scene.Add<AudioSource>("music"));
        var clip = new AudioClip("Loop", new float[100]);
        source.PlayWhenMade(Task.FromResult(clip));
        // A completed task is taken inside PlayWhenMade, with no frame in between.
        Assert.True(source.audible);

        var making = new TaskCompletionSource<AudioClip>();
        source.PlayWhenMade(making.Task);
        making.SetException(new InvalidDataException("bad loop"));
        // Assert.Throws wants the exact type, so the fault must arrive unwrapped, not inside an
        // AggregateException.
        Assert.Equal("bad loop", Assert.Throws<InvalidDataException>(() => driver.Step()).Message);
    }
}
