using Engine;
using Quorvel.Art;

namespace Game.Tests.Art;

/// <summary>
/// The soundtrack's mix, read from the clips the game makes with a BS.1770 loudness meter (the one
/// ffmpeg's ebur128 filter follows): the cues close in loudness, the music under them, nothing
/// near full scale, and music that is stereo, long and does not repeat within a loop.
/// </summary>
public sealed class MixTests
{
    static AudioClip Sine(float hz, float amplitude, float seconds, int channels, float phase = 0)
    {
        int frames = (int)(seconds * Synth.Rate);
        var pcm = new byte[frames * channels * 2];
        for (int i = 0; i < frames; i++)
        {
            short v = (short)MathF.Round(amplitude * MathF.Sin(2 * MathF.PI * hz * i / Synth.Rate + phase) * short.MaxValue);
            for (int c = 0; c < channels; c++) { pcm[2 * (i * channels + c)] = (byte)v; pcm[2 * (i * channels + c) + 1] = (byte)(v >> 8); }
        }
        return AudioClip.FromPcm16("sine", pcm, Synth.Rate, channels);
    }

    [Theory]
    [InlineData(1, -23.01)]
    [InlineData(2, -20.0)]
    public void The_meter_reads_a_tone_at_minus_20_dBFS_as_the_standard_says(int channels, double lufs)
    {
        var reading = Loudness.Measure(Sine(1000, 0.1f, 10, channels));
        Assert.InRange(reading.maxMomentary, lufs - 0.05, lufs + 0.05);
        Assert.InRange(reading.maxShortTerm, lufs - 0.05, lufs + 0.05);
        // The blocks that run into the silence after the tone count too, as in ffmpeg's reading (-23.1 for one channel).
        Assert.InRange(reading.integrated, lufs - 0.2, lufs);
    }

    [Fact]
    public void The_meter_finds_the_peak_between_the_samples()
    {
        // A quarter of the sample rate, a quarter turn off: every sample lands at 0.707 of the peak.
        var clip = Sine(Synth.Rate / 4f, 0.5f, 1, 1, MathF.PI / 4);
        Assert.InRange(Loudness.TruePeak(clip), -6.3, -5.8);
    }

    static readonly Lazy<(string name, Loudness.Reading reading)[]> cues = new(() =>
        GameSounds.Cues().Select(c => (c.name, Loudness.Measure(c))).ToArray());

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    [Fact]
    public void The_cues_lie_within_8_LU_of_each_other_and_the_click_at_the_quiet_end()
    {
        var loudest = cues.Value.Where(c => c.name != nameof(GameSounds.UiClick)).Select(c => (c.name, lufs: c.reading.maxMomentary)).ToArray();
        double top = loudest.Max(c => c.lufs), bottom = loudest.Min(c => c.lufs);
        Assert.True(top - bottom <= 8, $"the cues span {top - bottom:F1} LU: {string.Join(", ", loudest.Select(c => $"{c.name} {c.lufs:F1}"))}");
        double click = cues.Value.Single(c => c.name == nameof(GameSounds.UiClick)).reading.maxMomentary;
        double median = Median(cues.Value.Select(c => c.reading.maxMomentary));
        Assert.InRange(click, top - 12, median);
    }

    [Fact]
    public void Each_music_loop_sits_4_to_10_LU_under_the_cues()
    {
        double median = Median(cues.Value.Select(c => c.reading.maxMomentary));
        foreach (var music in GameSounds.MusicRendered())
        {
            double under = median - Loudness.Measure(music).integrated;
            Assert.True(under is >= 4 and <= 10, $"{music.name} is {under:F1} LU under the cues' median");
        }
    }

    [Fact]
    public void No_clip_has_a_true_peak_over_minus_1_dBFS()
    {
        foreach (var clip in GameSounds.All())
        {
            double peak = Loudness.TruePeak(clip);
            Assert.True(peak <= -1, $"{clip.name} peaks at {peak:F2} dBFS");
        }
    }

    [Fact]
    public void The_music_is_stereo_at_44_1_kHz_in_16_bits_streamed_and_plays_45_s_or_more_before_it_repeats()
    {
        var rendered = GameSounds.MusicRendered().ToList();
        foreach (var (clip, streamed, score) in new[] { (rendered[0], GameSounds.LevelMusic, MusicLoops.Level()), (rendered[1], GameSounds.MenuMusic, MusicLoops.Menu()) })
        {
            Assert.True(streamed.isStreamed);
            Assert.Equal((2, 44100, clip.frames, clip.name), (streamed.channels, streamed.sampleRate, streamed.frames, streamed.name));
            Assert.Equal(2, clip.channels);
            Assert.Equal(44100, clip.sampleRate);
            Assert.NotNull(clip.pcm16);
            Assert.True(clip.length >= 45, $"{clip.name} is {clip.length:F1} s");
            Assert.Equal(score.frames, clip.frames);
            Assert.True(Correlation(clip) < 0.97, $"{clip.name}: the two channels are one");
            Assert.True(ShortestRepeat(score) >= 45 * Synth.Rate, $"{clip.name} repeats after {ShortestRepeat(score) / (float)Synth.Rate:F1} s");
        }
    }

    /// <summary>The shortest shift that lays every note of the loop onto a note of the same sound, in frames (the whole loop when none does).</summary>
    static int ShortestRepeat(Score score)
    {
        var notes = score.notes;
        var set = notes.Select(n => (n.at / 16, n.voice, n.hold, n.left)).ToHashSet();
        bool Has(int at, Score.Note n) => set.Contains((at / 16, n.voice, n.hold, n.left)) || set.Contains((at / 16 - 1, n.voice, n.hold, n.left)) || set.Contains((at / 16 + 1, n.voice, n.hold, n.left));
        var first = notes.MinBy(n => n.at);
        var shifts = notes.Where(n => n.voice == first.voice && n.hold == first.hold && n.at > first.at).Select(n => n.at - first.at).Distinct().Order();
        foreach (var shift in shifts)
            if (notes.All(n => Has((n.at + shift) % score.frames, n))) return shift;
        return score.frames;
    }

    static double Correlation(AudioClip clip)
    {
        double lr = 0, ll = 0, rr = 0;
        for (int i = 0; i < clip.frames; i++)
        {
            double l = clip.Sample(2 * i), r = clip.Sample(2 * i + 1);
            lr += l * r; ll += l * l; rr += r * r;
        }
        return lr / Math.Sqrt(ll * rr);
    }

    [Fact]
    public void The_music_loops_have_no_seam()
    {
        foreach (var clip in GameSounds.MusicRendered())
            for (int c = 0; c < clip.channels; c++)
            {
                // Going from the last frame to the first must be no bigger a step than the music takes
                // anyway; a cut or a fade at the loop point would jump or dip here.
                var steps = new float[clip.frames - 1];
                for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(clip.Sample(2 * (i + 1) + c) - clip.Sample(2 * i + c));
                Array.Sort(steps);
                float typical = steps[(int)(steps.Length * 0.99)];
                Assert.True(MathF.Abs(clip.Sample(c) - clip.Sample(2 * (clip.frames - 1) + c)) <= typical, $"{clip.name} jumps at the loop point");
                double edge = 0, body = 0;
                for (int i = 0; i < 2205; i++) edge += Math.Pow(clip.Sample(2 * i + c), 2);
                for (int i = 0; i < clip.frames; i++) body += Math.Pow(clip.Sample(2 * i + c), 2);
                Assert.True(Math.Sqrt(edge / 2205) > 0.2 * Math.Sqrt(body / clip.frames), $"{clip.name} fades at the loop point");
            }
    }
}
