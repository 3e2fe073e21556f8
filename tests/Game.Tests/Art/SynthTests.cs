/*
 * Checks that rendering a score with note reuse switched on gives exactly the samples of rendering
 * each note afresh.
 */
using Quorvel.Art;

namespace Game.Tests.Art;

public class SynthTests
{
    /// <summary>A short score with a long pad that comes back, short notes that repeat and noise, wrapping at the end.</summary>
    static float[] Score()
    {
        var buf = Synth.Buffer(3f);
        var pad = new Voice(Wave.Saw, 220) { gain = 0.05f, attack = 0.2f, release = 0.5f, cutoff = 1400 };
        var blip = new Voice(Wave.Square, 440) { gain = 0.1f, decay = 0.05f, sustain = 0.3f };
        var hat = new Voice(Wave.Noise, 0) { gain = 0.05f, highpass = 6000, sustain = 0f, release = 0.03f };
        for (int bar = 0; bar < 2; bar++)
        {
            // The second pad is held until 2.7 s, and its 0.5 s release runs past the 3 s buffer,
            // so its tail wraps to the start.
            Synth.Play(buf, bar * 1.5f, 1.2f, pad, wrap: true);
            for (int e = 0; e < 6; e++)
            {
                Synth.Play(buf, bar * 1.5f + e * 0.25f, 0.1f, blip, wrap: true);
                // Two seeds alternate, so reuse that ignored the seed would give wrong noise.
                Synth.Play(buf, bar * 1.5f + e * 0.25f, 0.01f, hat, wrap: true, seed: e % 2);
            }
        }
        return buf;
    }

    [Fact]
    public void Reused_notes_give_the_samples_of_notes_rendered_each_time()
    {
        var fresh = Score();
        float[] reused;
        // Reuse lasts only until the scope is disposed.
        using (Synth.ReuseNotes()) reused = Score();

        // Two silent buffers would also be equal.
        Assert.Contains(fresh, s => s != 0f);
        Assert.Equal(fresh, reused);
    }
}
