using System.Buffers.Binary;
using System.Diagnostics;
using Engine;
using Engine.Testing;
using Quorvel.Art;

namespace Desktop.Tests;

/// <summary>A source's clip streamed to OpenAL: rendered ahead on a worker, handed over in order, played, held and let go.</summary>
[Collection(OpenAlCollection.Name)]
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

    /// <summary>A source playing <paramref name="stream"/>, the audio output that plays it, and a way to step frames until a condition holds.</summary>
    sealed class Played : IDisposable
    {
        public readonly HeadlessDriver driver;
        public readonly AudioOutput output;
        public AudioSource music = null!;

        public Played(Func<bool, IAudioStream> stream)
        {
            driver = new HeadlessDriver(runtime => runtime.scenes.Register("main", scene =>
            {
                music = scene.CreateObject("music").AddComponent<AudioSource>();
                music.clip = AudioClip.Streamed("Counting", 44100, 44100, 2, stream);
            }));
            driver.Load("main");
            output = new AudioOutput(driver.log, AudioOutput.OpenDevice());
        }

        public StreamedVoice? voice => output.VoiceOf(music);

        /// <summary>Frames of the audio output until <paramref name="done"/> holds, waiting on the condition with a deadline for a machine under load.</summary>
        public StreamedVoice UpdateUntil(Func<StreamedVoice, bool> done, string what)
        {
            var waited = Stopwatch.StartNew();
            while (true)
            {
                output.Update(driver.runtime.audio);
                if (voice is { } v && done(v)) return v;
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), $"the voice never {what}");
                Thread.Yield();
            }
        }

        public void Dispose()
        {
            output.Dispose();
            driver.Dispose();
        }
    }

    [SkippableFact]
    public void A_source_streams_plays_pauses_and_resumes_where_it_was_and_stops_when_it_is_no_longer_heard()
    {
        using var played = new Played(loop => new Counting(44100, loop));
        Skip.If(played.output.isSilent, "no audio device (run with ALSOFT_DRIVERS=null)");
        var (driver, output, music, audio) = (played.driver, played.output, played.music, played.driver.runtime.audio);

        played.UpdateUntil(v => v.playing, "played");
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

    /// <summary>Gives a quarter second, then keeps the reader waiting until let go: a worker fallen behind.</summary>
    sealed class Stalling(SemaphoreSlim go) : IAudioStream
    {
        readonly Counting frames = new(44100, loop: true);
        int given;

        public int Read(Span<byte> into)
        {
            if (given++ == 1) go.Wait();
            return frames.Read(into);
        }
    }

    [SkippableFact]
    public void A_stream_fallen_behind_is_a_short_silence_and_plays_on_once_it_catches_up()
    {
        var go = new SemaphoreSlim(0);
        using var played = new Played(_ => new Stalling(go));
        Skip.If(played.output.isSilent, "no audio device (run with ALSOFT_DRIVERS=null)");

        played.UpdateUntil(v => v.playing, "played");
        // The one quarter second it had is played out; the frames go on meanwhile, without waiting.
        var voice = played.UpdateUntil(v => !v.playing, "ran dry");
        Assert.Equal(44100 / 4, voice.submitted);
        Assert.False(voice.paused);

        go.Release();
        played.UpdateUntil(v => v.playing && v.submitted > 44100 / 4, "played on");
        Assert.Same(voice, played.voice);
        Assert.DoesNotContain(played.driver.log.lines, l => l.level >= LogLevel.Warning);
    }
}
