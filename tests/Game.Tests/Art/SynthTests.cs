/*
 * Renders a note once in one call and once in uneven stretches and demands identical samples, so a
 * NoteSound must carry its whole state from one Render call to the next. Four voices go through
 * it, with different waves, filters and envelopes.
 */
using Quorvel.Art;

namespace Game.Tests.Art;

public class SynthTests
{
    public static TheoryData<Voice> Voices => new()
    {
        new Voice(Wave.Saw, 220) { freqEnd = 330, cutoff = 1400, cutoffEnd = 500, attack = 0.2f, release = 0.5f },
        new Voice(Wave.Square, 440) { pulseWidth = 0.3f, decay = 0.05f, sustain = 0.3f, vibratoHz = 6, vibratoDepth = 0.01f },
        new Voice(Wave.Noise, 0) { highpass = 6000, sustain = 0f, release = 0.03f },
        new Voice(Wave.Sine, 880) { highpass = 200, cutoff = 3000 },
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void A_note_rendered_in_stretches_is_the_note_rendered_whole(Voice voice)
    {
        var whole = new NoteSound(voice, 0.3f, 7);
        var expected = new float[whole.length];
        Assert.Equal(whole.length, whole.Render(expected));
        Assert.Equal(0, whole.remaining);

        // Built with the same arguments, so that any difference comes from the splitting.
        var piecewise = new NoteSound(voice, 0.3f, 7);
        // 50 spare samples let the later stretches ask past the note's end, where Render must
        // report only what it wrote.
        var got = new float[piecewise.length + 50];
        int at = 0;
        // Odd stretches, so some end off the filter's 32-sample steps; the last asks for more than is left.
        foreach (int stretch in new[] { 1, 31, 33, 1000, 4097 }.Concat(Enumerable.Repeat(7919, 10)))
            at += piecewise.Render(got.AsSpan(at, Math.Min(stretch, got.Length - at)));

        Assert.Equal(expected.Length, at);
        Assert.Contains(expected, s => s != 0f);
        Assert.Equal(expected, got[..at]);
    }
}
