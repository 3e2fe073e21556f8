using System.Buffers.Binary;
using System.Diagnostics;
using Engine;
using Engine.Testing;
using Quorvel.Art;

namespace Desktop.Tests;

/// <summary>A source's clip streamed to OpenAL: rendered ahead on a worker, handed over in order, played, held and let go.</summary>
public class StreamedMusicTests
{
    /// <summary>Counts its frames from 0, in both channels; ends after <paramref name="frames"/> unless it loops (then counts on).</summary>
    sealed class Counting(int frames, bool loop) : IAudioStream
    {
        int at;

        public int Read(Span<byte> into)
        {
            int n = 0;
            for (; n < into.Length / 4 && (loop || at < frames); n++, at++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(into[(4 * n)..], (short)at);
                BinaryPrimitives.WriteInt16LittleEndian(into[(4 * n + 2)..], (short)~at);
            }
            return n;
        }
    }

    /// <summary>Waits for the worker to fill the next buffer: a condition, with a deadline for a machine under load.</summary>
    static ReadOnlySpan<byte> Next(StreamAhead ahead)
    {
        var waited = Stopwatch.StartNew();
        ReadOnlySpan<byte> samples;
        while (!ahead.TryPeek(out samples))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the worker filled nothing");
            Thread.Yield();
        }
        return samples;
    }

    [Fact]
    public void The_buffers_taken_are_the_streams_samples_in_order_without_a_gap_or_a_repeat_at_their_joins()
    {
        var clip = GameSounds.LevelMusic;
        var direct = clip.OpenStream(loop: true);
        using var ahead = new StreamAhead(clip.OpenStream(loop: true), 3, 1000, 4, clip.name);
        var expected = new byte[4000];
        for (int i = 0; i < 12; i++)
        {
            var samples = Next(ahead);
            Assert.Equal(4000, samples.Length);
            Assert.False(ahead.IsLast(samples));
            direct.Read(expected);
            Assert.True(samples.SequenceEqual(expected), $"buffer {i} differs from the stream");
            ahead.Take();
        }
    }

    [Fact]
    public void A_stream_that_ends_gives_a_last_short_buffer_and_then_nothing()
    {
        using var ahead = new StreamAhead(new Counting(2500, loop: false), 2, 1000, 4, "once");
        var frames = new List<short>();
        bool last = false;
        while (!last)
        {
            var samples = Next(ahead);
            for (int i = 0; i < samples.Length; i += 4) frames.Add(BinaryPrimitives.ReadInt16LittleEndian(samples[i..]));
            last = ahead.IsLast(samples);
            ahead.Take();
        }
        Assert.Equal(Enumerable.Range(0, 2500).Select(i => (short)i), frames);
        Assert.False(ahead.TryPeek(out _));
        Assert.Null(ahead.fault);
    }

    [Fact]
    public void What_the_stream_throws_stops_the_worker_and_is_kept_for_the_frame_thread()
    {
        using var ahead = new StreamAhead(new Failing(), 2, 100, 4, "bad");
        var waited = Stopwatch.StartNew();
        while (ahead.fault == null) { Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30)); Thread.Yield(); }
        Assert.Equal("bad loop", ahead.fault.Message);
        Assert.False(ahead.TryPeek(out _));
    }

    sealed class Failing : IAudioStream
    {
        public int Read(Span<byte> into) => throw new InvalidDataException("bad loop");
    }

    [SkippableFact]
    public void A_source_streams_plays_pauses_and_resumes_where_it_was_and_stops_when_it_is_no_longer_heard()
    {
        AudioSource music = null!;
        using var driver = new HeadlessDriver(runtime => runtime.scenes.Register("main", scene =>
        {
            music = scene.CreateObject("music").AddComponent<AudioSource>();
            music.clip = AudioClip.Streamed("Counting", 44100, 44100, 2, loop => new Counting(44100, loop));
        }));
        driver.Load("main");
        using var output = new AudioOutput(driver.log, AudioOutput.OpenDevice());
        Skip.If(output.isSilent, "no audio device (run with ALSOFT_DRIVERS=null)");
        var audio = driver.runtime.audio;

        void UpdateUntil(Func<StreamedVoice, bool> done, string what)
        {
            var waited = Stopwatch.StartNew();
            while (true)
            {
                output.Update(audio);
                if (output.VoiceOf(music) is { } voice && done(voice)) return;
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), $"the voice never {what}");
                Thread.Yield();
            }
        }

        UpdateUntil(v => v.playing, "played");
        var voice = output.VoiceOf(music)!;
        Assert.True(voice.submitted > 0 && voice.submitted % (44100 / 4) == 0, $"{voice.submitted} frames submitted");

        music.Pause();
        output.Update(audio);
        Assert.True(voice.paused);
        // Held, it keeps its queue: more is rendered ahead, but nothing of it is played.
        long held = voice.submitted;
        for (int i = 0; i < 10; i++) output.Update(audio);
        Assert.True(voice.paused);
        Assert.InRange(voice.submitted, held, held + 4 * 44100 / 4);

        music.UnPause();
        output.Update(audio);
        Assert.True(voice.playing);
        Assert.Same(voice, output.VoiceOf(music));

        music.enabled = false;
        output.Update(audio);
        Assert.Null(output.VoiceOf(music));
        Assert.True(voice.stopped);
        Assert.DoesNotContain(driver.log.lines, l => l.level >= LogLevel.Warning);
    }
}
