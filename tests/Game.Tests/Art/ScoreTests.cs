using System.Buffers.Binary;
using Quorvel.Art;

namespace Game.Tests.Art;

/// <summary>A score streamed: every pass the samples of the whole render, the tails of the end carried round into the start, read in stretches of any size.</summary>
public class ScoreTests
{
    /// <summary>A one-second loop: a pad that rings 0.6 s round the end, a chord of 40 notes at once, short notes left and right, noise.</summary>
    static Score Fixture()
    {
        var s = new Score(1f);
        s.Play(0.7f, 0.6f, new Voice(Wave.Saw, 220) { gain = 0.05f, attack = 0.2f, release = 0.3f, cutoff = 1400 }, pan: -0.5f);
        for (int i = 0; i < 40; i++) s.Play(0.3f, 0.2f, new Voice(Wave.Sine, 200 + 37 * i) { gain = 0.004f }, pan: i % 2 == 0 ? 0.3f : -0.3f);
        for (int e = 0; e < 8; e++)
        {
            s.Play(e * 0.125f, 0.05f, new Voice(Wave.Square, 440 + 20 * e) { gain = 0.05f, decay = 0.05f, sustain = 0.3f }, pan: e % 2 == 0 ? -1 : 1);
            s.Play(e * 0.125f + 0.01f, 0.01f, new Voice(Wave.Noise, 0) { gain = 0.03f, highpass = 6000, sustain = 0f, release = 0.03f }, seed: e);
        }
        return s;
    }

    static short[] Frames(byte[] pcm) => Enumerable.Range(0, pcm.Length / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(2 * i))).ToArray();

    /// <summary>Reads <paramref name="frames"/> stereo frames from a looping stream in stretches of uneven sizes.</summary>
    static byte[] ReadLooping(Score score, float gain, int frames)
    {
        var stream = score.Stream(gain, loop: true);
        var read = new byte[4 * frames];
        int at = 0;
        for (int stretch = 0; at < frames; stretch++)
        {
            int want = Math.Min(frames - at, stretch % 3 == 0 ? 1 : stretch % 3 == 1 ? 4095 : 11025);
            Assert.Equal(want, stream.Read(read.AsSpan(4 * at, 4 * want)));
            at += want;
        }
        return read;
    }

    [Fact]
    public void Every_pass_of_the_stream_is_the_loop_mixed_whole_with_its_tails_wrapped_round()
    {
        var score = Fixture();
        const float gain = 2f;
        // The same notes mixed whole into a buffer a channel, wrapping round the end, at a level under the limiter's knee.
        var left = new float[score.frames];
        var right = new float[score.frames];
        foreach (var n in score.notes)
        {
            float start = (n.at + 0.5f) / Synth.Rate;
            Synth.Play(left, start, n.hold, n.voice with { gain = n.voice.gain * n.left }, wrap: true, n.seed);
            Synth.Play(right, start, n.hold, n.voice with { gain = n.voice.gain * n.right }, wrap: true, n.seed);
        }
        Assert.True(left.Concat(right).Max(MathF.Abs) * gain < 0.6f);

        var streamed = Frames(ReadLooping(score, gain, 3 * score.frames));

        for (int f = 0; f < 3 * score.frames; f++)
        {
            int k = f % score.frames;
            Assert.InRange(streamed[2 * f], MathF.Round(left[k] * gain * short.MaxValue) - 1, MathF.Round(left[k] * gain * short.MaxValue) + 1);
            Assert.InRange(streamed[2 * f + 1], MathF.Round(right[k] * gain * short.MaxValue) - 1, MathF.Round(right[k] * gain * short.MaxValue) + 1);
        }
        // The pad's tail is heard at the start.
        Assert.Contains(streamed.Take(2 * 1000), s => s != 0);
    }

    public static TheoryData<string> Loops => new() { "Level", "Menu", "Fixture" };

    static Score Loop(string name) => name switch { "Level" => MusicLoops.Level(), "Menu" => MusicLoops.Menu(), _ => Fixture() };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_looping_stream_plays_the_whole_render_over_and_over_without_a_seam(string loop)
    {
        var score = Loop(loop);
        var whole = score.Render(0.8f);
        var streamed = ReadLooping(score, 0.8f, 2 * score.frames + 5000);

        Assert.Equal(4 * score.frames, whole.Length);
        Assert.True(whole.AsSpan().SequenceEqual(streamed.AsSpan(0, whole.Length)), "the first pass differs from the render");
        Assert.True(whole.AsSpan().SequenceEqual(streamed.AsSpan(whole.Length, whole.Length)), "the second pass differs from the render");
        Assert.True(whole.AsSpan(0, 4 * 5000).SequenceEqual(streamed.AsSpan(2 * whole.Length)), "the third pass starts otherwise");
    }

    [Fact]
    public void A_stream_that_does_not_loop_ends_after_one_pass()
    {
        var score = Fixture();
        var stream = score.Stream(0.8f, loop: false);
        var read = new byte[4 * (score.frames + 100)];

        Assert.Equal(score.frames, stream.Read(read));
        Assert.Equal(0, stream.Read(read));
        Assert.Equal(score.Render(0.8f), read[..(4 * score.frames)]);
    }

    [Fact]
    public void A_note_longer_than_the_loop_is_refused()
    {
        var s = new Score(0.5f);
        s.Play(0, 1f, new Voice(Wave.Sine, 440));
        Assert.Throws<ArgumentException>(() => s.Stream(1f, loop: true));
    }
}
