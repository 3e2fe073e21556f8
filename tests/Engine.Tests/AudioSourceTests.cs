/*
 * Exercises AudioClip and AudioSource with a hand-written stream whose bytes give away its
 * position, so that a fresh stream can be told from one already read. The first two tests open
 * streams and read them directly, with no scene or driver. The last runs a scene through Fixture
 * and asks the source whether it is audible as its clip, mute and play state change.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A streamed clip opens a stream of its own for each player, and so does a clip in memory; a source with a clip is heard at once.</summary>
public class AudioSourceTests
{
    /// <summary>Counts its frames from its start, ending after <paramref name="frames"/> unless it loops.</summary>
    sealed class Counting(int frames, bool loop) : IAudioStream
    {
        int at;

        public int Read(Span<byte> into)
        {
            int n = 0;
            // Writes only the low byte of a two-byte frame, so positions sit at even indexes and
            // odd bytes keep what they held. Looping over 3 frames, an 8-byte span takes 4 frames:
            // 0, 1, 2, 0.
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

        // Opened after the first stream has moved on, yet it reads from 0. It fills 3 of the 4
        // frames, and Take(3) leaves out the stale fourth.
        var once = clip.OpenStream(loop: false);
        Assert.Equal(3, once.Read(read));
        Assert.Equal([0, 1, 2], read.Where((_, i) => i % 2 == 0).Take(3));
        Assert.Equal(0, once.Read(read));
    }

    [Fact]
    public void A_clip_in_memory_streams_its_samples_as_16_bit_once_or_round_and_round()
    {
        var cue = new AudioClip("Cue", [0f, 1f, -1f, 2f, float.NaN], 8);
        var read = new byte[2 * 7];
        Assert.Equal(5, cue.OpenStream(loop: false).Read(read));
        // Samples scale by 32767, 2 is clamped to full scale and NaN turns into 0. The last two
        // zeros are the untouched end of a buffer with room for seven frames.
        short[] once = [0, 32767, -32767, 32767, 0, 0, 0];
        Assert.Equal(once, Enumerable.Range(0, 7).Select(i => (short)(read[2 * i] | read[2 * i + 1] << 8)));

        byte[] pcm = [1, 0, 2, 0, 3, 0, 4, 0];
        var loop = AudioClip.FromPcm16("Loop", pcm, 8, channels: 2).OpenStream(loop: true);
        var frames = new byte[4 * 3];
        // Two channels of two bytes make 4-byte frames, so the clip has 2 and the third read is
        // the first again.
        Assert.Equal(3, loop.Read(frames));
        Assert.Equal([1, 0, 2, 0, 3, 0, 4, 0, 1, 0, 2, 0], frames);
    }

    [Fact]
    public void A_source_with_a_clip_is_heard_at_once_and_not_when_muted_or_stopped()
    {
        AudioSource source = null!;
        using var driver = Fixture.Run(scene => source = scene.Add<AudioSource>("music"));
        Assert.False(source.audible);
        source.clip = AudioClip.Streamed("Loop", 3, 3, 1, loop => new Counting(3, loop));
        Assert.True(source.audible);
        source.mute = true;
        Assert.False(source.audible);
        source.mute = false;
        source.Stop();
        Assert.False(source.audible);
        // Stopping makes the source inaudible but leaves it in the runtime's list.
        Assert.Contains(source, driver.runtime.audio.sources);
    }
}
