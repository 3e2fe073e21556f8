using Engine;
using Quorvel.Art;

namespace Game.Tests.Art;

public class SoundTests
{
    static float Peak(AudioClip c) => c.samples.Max(MathF.Abs);

    static float Rms(AudioClip c) => MathF.Sqrt(c.samples.Sum(s => s * s) / c.samples.Length);

    [Fact]
    public void Cues_are_short_audible_unclipped_and_click_free()
    {
        var cues = GameSounds.Cues().ToList();
        Assert.Equal(17, cues.Count);
        foreach (var clip in cues)
        {
            Assert.Equal(44100, clip.sampleRate);
            Assert.InRange(clip.length, 0.03f, 1.99f);
            Assert.InRange(Peak(clip), 0.3f, 0.9f);
            Assert.True(Rms(clip) > 0.02f, $"{clip.name} is nearly silent");
            Assert.True(MathF.Abs(clip.samples[0]) < 0.02f && MathF.Abs(clip.samples[^1]) < 0.02f, $"{clip.name} clicks at an end");
        }
        Assert.InRange(GameSounds.LevelWin.length, 1.2f, 1.99f);
        Assert.InRange(GameSounds.LevelLost.length, 1.2f, 1.99f);
        Assert.Same(GameSounds.CommuterDrop, GameSounds.CommuterDrop);
    }

    [Fact]
    public void No_two_cues_sound_alike()
    {
        var cues = GameSounds.Cues().ToArray();
        for (int i = 0; i < cues.Length; i++)
            for (int j = i + 1; j < cues.Length; j++)
            {
                float[] a = cues[i].samples, b = cues[j].samples;
                int n = Math.Min(a.Length, b.Length);
                double ab = 0, aa = 0, bb = 0;
                for (int k = 0; k < n; k++) { ab += a[k] * b[k]; aa += a[k] * a[k]; bb += b[k] * b[k]; }
                double similarity = Math.Abs(ab) / Math.Sqrt(aa * bb + 1e-12);
                bool lengthsDiffer = Math.Abs(a.Length - b.Length) > 0.1 * Math.Max(a.Length, b.Length);
                Assert.True(lengthsDiffer || similarity < 0.5, $"{cues[i].name} and {cues[j].name} are too alike");
            }
    }

    [Fact]
    public void Music_loops_are_long_moderate_and_seamless()
    {
        foreach (var clip in GameSounds.Music())
        {
            Assert.InRange(clip.length, 16f, 24f);
            Assert.InRange(Peak(clip), 0.3f, 0.6f);
            Assert.True(Rms(clip) > 0.05f, $"{clip.name} is too quiet");

            // Going from the last sample to the first must be no bigger a step than the music takes
            // anyway; a cut or a fade at the loop point would jump or dip here.
            var s = clip.samples;
            var steps = new float[s.Length - 1];
            for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
            Array.Sort(steps);
            float typical = steps[(int)(steps.Length * 0.99)];
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"{clip.name} jumps at the loop point");
            float edge = Rms(new AudioClip("edge", s[..2205])), body = Rms(clip);
            Assert.True(edge > body * 0.2f, $"{clip.name} fades at the loop point");
        }
    }
}
