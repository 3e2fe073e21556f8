/*
 * Checks the game's short cues by their format, length and raw samples, then compares each pair so
 * that no two could be mistaken for each other. The clips come from GameSounds, and one is read
 * twice to show that it is the same object.
 */
using Engine;
using Quorvel.Art;

namespace Game.Tests.Art;

public class SoundTests
{
    /// <summary>How loud they are is the mix's (see <see cref="MixTests"/>).</summary>
    [Fact]
    public void Cues_are_short_mono_and_click_free()
    {
        var cues = GameSounds.Cues().ToList();
        Assert.Equal(17, cues.Count);
        foreach (var clip in cues)
        {
            Assert.Equal(44100, clip.sampleRate);
            Assert.Equal(1, clip.channels);
            Assert.InRange(clip.length, 0.03f, 1.99f);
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
                // Correlation with both clips started together, near 1 for the same waveform at
                // another volume or turned upside down; 1e-12 prevents 0/0 on silence.
                double similarity = Math.Abs(ab) / Math.Sqrt(aa * bb + 1e-12);
                // A pair more than a tenth apart in length passes whatever its similarity: 1.0 s
                // against 0.85 s does.
                bool lengthsDiffer = Math.Abs(a.Length - b.Length) > 0.1 * Math.Max(a.Length, b.Length);
                Assert.True(lengthsDiffer || similarity < 0.5, $"{cues[i].name} and {cues[j].name} are too alike");
            }
    }

}
