using Engine;

namespace Engine.Tests;

/// <summary>A source can be given a clip that a worker is still making: silent until made, then heard; a streamed clip opens a stream of its own for each player.</summary>
public class AudioSourceTests
{
    /// <summary>Counts its frames from its start, ending after <paramref name="frames"/> unless it loops.</summary>
    sealed class Counting(int frames, bool loop) : IAudioStream
    {
        int at;

        public int Read(Span<byte> into)
        {
            int n = 0;
            for (; n < into.Length / 2 && (loop || at < frames); n++, at++) into[2 * n] = (byte)(at % frames);
            return n;
        }
    }

    [Fact]
    public void A_streamed_clip_has_its_length_up_front_and_each_stream_of_it_starts_at_its_start()
    {
        var clip = AudioClip.Streamed("Loop", 3, 3, 1, loop => new Counting(3, loop));
        Assert.Equal((3, 1f, true), (clip.frames, clip.length, clip.isStreamed));
        Assert.Contains("streamed", Assert.Throws<InvalidOperationException>(() => clip.samples).Message);

        var first = clip.OpenStream(loop: true);
        var read = new byte[8];
        Assert.Equal(4, first.Read(read));
        Assert.Equal([0, 1, 2, 0], read.Where((_, i) => i % 2 == 0));

        var once = clip.OpenStream(loop: false);
        Assert.Equal(3, once.Read(read));
        Assert.Equal([0, 1, 2], read.Where((_, i) => i % 2 == 0).Take(3));
        Assert.Equal(0, once.Read(read));
        Assert.Throws<InvalidOperationException>(() => new AudioClip("Cue", new float[4]).OpenStream(loop: false));
    }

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
        Assert.True(source.audible);

        var making = new TaskCompletionSource<AudioClip>();
        source.PlayWhenMade(making.Task);
        making.SetException(new InvalidDataException("bad loop"));
        Assert.Equal("bad loop", Assert.Throws<InvalidDataException>(() => driver.Step()).Message);
    }
}
