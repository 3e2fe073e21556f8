/*
 * Builds the level and menu music as raw sample buffers, which GameSounds then scales to a peak,
 * halves in rate and caches. Both builders work alike: they size a buffer to a whole number of
 * bars, walk a chord table bar by bar to layer accompaniment into it, then lay a melody over the
 * top. The level loop also calls a drum helper once a bar. Positions are counted in beats and
 * turned into seconds only when a note is played. The true passed with each note is the wrap flag,
 * which a new note needs too if its tail is to cross the loop point.
 */
using static Quorvel.Art.Synth;

namespace Quorvel.Art;

/// <summary>
/// The two music loops, written as note lists. Every note is rendered with wrap-around, so the tails
/// of the last bar ring on into the first and the loop has no seam.
/// </summary>
static class MusicLoops
{
    /// <summary>One melody note: start and length in beats, pitch as a MIDI note.</summary>
    readonly record struct N(float beat, float beats, int note);

    /// <summary>
    /// The buffer comes back unscaled. GameSounds normalises it afterwards, so the gains here set
    /// the balance between voices, not the final loudness: raising one voice can make the others
    /// quieter.
    /// </summary>
    public static float[] Level()
    {
        // The scope closes when the method returns, so it covers all the notes below, including
        // those played in Drums.
        using var _ = ReuseNotes();
        const float bpm = 112, beat = 60f / bpm;
        const int bars = 8;
        // Exactly 32 beats, 32 × 60 / 112 ≈ 17.14 s. Any other length would put a gap or a stumble
        // where the last bar meets the first.
        var buf = new float[(int)Math.Round(bars * 4 * beat * Rate)];

        // I V vi IV I V IV V in C: bass root, then the chord tones in the middle register.
        (int root, int[] chord)[] prog =
        [
            (36, [60, 64, 67]), (43, [59, 62, 67]), (45, [57, 60, 64]), (41, [57, 60, 65]),
            (36, [60, 64, 67]), (43, [59, 62, 67]), (41, [57, 60, 65]), (43, [59, 62, 67]),
        ];
        var bass = new Voice(Wave.Square, 0) { pulseWidth = 0.4f, gain = 0.14f, attack = 0.004f, decay = 0.12f, sustain = 0.6f, release = 0.05f, cutoff = 900, cutoffEnd = 450 };
        var sub = new Voice(Wave.Sine, 0) { gain = 0.15f, attack = 0.004f, decay = 0.15f, sustain = 0.7f, release = 0.05f };
        var stab = new Voice(Wave.Triangle, 0) { gain = 0.08f, attack = 0.003f, decay = 0.08f, sustain = 0.35f, release = 0.08f };
        var pad = new Voice(Wave.Saw, 0) { gain = 0.022f, attack = 0.25f, decay = 1f, sustain = 0.8f, release = 0.5f, cutoff = 1400 };
        // Semitones above the bar's root, one for each half beat. Root 36 gives 36, 48, 36, 48,
        // 36, 48, 43, 48: octave jumps with a fifth near the end.
        int[] bassSteps = [0, 12, 0, 12, 0, 12, 7, 12];

        for (int bar = 0; bar < bars; bar++)
        {
            // The table needs an entry for each bar, so a change to the bar count means changing
            // the table and the tune as well.
            var (root, chord) = prog[bar];
            float t0 = bar * 4 * beat;
            for (int e = 0; e < 8; e++)
            {
                float at = t0 + e * beat * 0.5f;
                Play(buf, at, beat * 0.32f, bass.At(Note(root + bassSteps[e])), true);
                // The sub doubles the root on the beat and the chord stabs answer between beats,
                // so the two never start together.
                if (e % 2 == 0) Play(buf, at, beat * 0.35f, sub.At(Note(root)), true);
                if (e % 2 == 1)
                    foreach (int n in chord)
                    {
                        Play(buf, at, beat * 0.18f, stab.At(Note(n + 12)), true);
                        // A quieter sine about 5 cents sharp thickens the stab.
                        Play(buf, at, beat * 0.18f, stab.At(Note(n + 12) * 1.003f) with { wave = Wave.Sine, gain = 0.05f }, true);
                    }
            }
            foreach (int n in chord)
            {
                // The hold stops 0.3 s before the bar line and the 0.5 s release runs about 0.2 s
                // past it, under the next pad's 0.25 s attack, so chords blend without a hole. The
                // two copies, 0.4% apart, beat slowly against each other.
                Play(buf, t0, 4 * beat - 0.3f, pad.At(Note(n) * 0.998f), true);
                Play(buf, t0, 4 * beat - 0.3f, pad.At(Note(n) * 1.002f), true);
            }
            Drums(buf, t0, beat, bar);
        }

        // One row a bar. The notes lie end to end and the last stops at beat 32, the length of the
        // loop.
        N[] tune =
        [
            new(0, 1, 76), new(1, 1, 79), new(2, .5f, 81), new(2.5f, .5f, 79), new(3, 1, 76),
            new(4, 1.5f, 74), new(5.5f, .5f, 76), new(6, 1, 74), new(7, 1, 71),
            new(8, .5f, 72), new(8.5f, .5f, 76), new(9, 1, 81), new(10, 1, 79), new(11, 1, 76),
            new(12, 1, 77), new(13, .5f, 76), new(13.5f, .5f, 74), new(14, 2, 72),
            new(16, 1, 76), new(17, 1, 79), new(18, 1, 84), new(19, .5f, 83), new(19.5f, .5f, 81),
            new(20, 2, 79), new(22, 1, 74), new(23, 1, 79),
            new(24, 1, 81), new(25, .5f, 79), new(25.5f, .5f, 77), new(26, 1, 76), new(27, 1, 74),
            new(28, 1, 74), new(29, .5f, 76), new(29.5f, .5f, 74), new(30, 1, 71), new(31, 1, 67),
        ];
        var lead = new Voice(Wave.Square, 0) { pulseWidth = 0.25f, gain = 0.1f, attack = 0.01f, decay = 0.2f, sustain = 0.65f, release = 0.08f, cutoff = 3000, cutoffEnd = 2000, vibratoHz = 5.5f, vibratoDepth = 0.005f };
        var lead2 = new Voice(Wave.Triangle, 0) { gain = 0.15f, attack = 0.01f, decay = 0.2f, sustain = 0.7f, release = 0.1f, vibratoHz = 5.5f, vibratoDepth = 0.005f };
        foreach (var n in tune)
        {
            // Holding 85% separates repeated pitches: a one-beat note leaves about 0.08 s, just
            // the lead's release.
            float hold = n.beats * beat * 0.85f;
            Play(buf, n.beat * beat, hold, lead.At(Note(n.note)), true);
            Play(buf, n.beat * beat, hold, lead2.At(Note(n.note)), true);
        }
        return buf;
    }

    /// <summary>
    /// Adds one bar: kick on beats 0 and 2, snare on 1 and 3, hats on every half beat. The bar
    /// number only decides the extra kick, which falls in odd bars counted from zero; the one in
    /// bar 7 leads back into the loop's start.
    /// </summary>
    static void Drums(float[] buf, float t0, float beat, int bar)
    {
        var kick = new Voice(Wave.Sine, 150) { freqEnd = 42, gain = 0.42f, attack = 0.001f, decay = 0.09f, sustain = 0f, release = 0.12f };
        var snare = new Voice(Wave.Noise, 0) { gain = 0.2f, cutoff = 7000, highpass = 900, attack = 0.001f, decay = 0.07f, sustain = 0f, release = 0.12f };
        var snareBody = new Voice(Wave.Triangle, 210) { freqEnd = 170, gain = 0.12f, attack = 0.001f, decay = 0.05f, sustain = 0f, release = 0.06f };
        var hat = new Voice(Wave.Noise, 0) { gain = 0.07f, highpass = 7000, attack = 0.001f, decay = 0.02f, sustain = 0f, release = 0.03f };
        for (int b = 0; b < 4; b++)
        {
            float at = t0 + b * beat;
            if (b % 2 == 0) Play(buf, at, 0.08f, kick, true);
            else
            {
                Play(buf, at, 0.05f, snare, true, seed: b);
                Play(buf, at, 0.05f, snareBody, true);
            }
            // Even seeds on the beat and odd ones between give the eight hats of a bar different
            // seeds, and a snare never shares its seed with the hat struck alongside it.
            Play(buf, at, 0.01f, hat with { gain = 0.045f }, true, seed: b * 2);
            Play(buf, at + beat * 0.5f, 0.02f, hat, true, seed: b * 2 + 1);
        }
        // A little push into every second bar.
        if (bar % 2 == 1) Play(buf, t0 + 3.5f * beat, 0.06f, kick with { gain = 0.35f }, true);
    }

    public static float[] Menu()
    {
        // Chords here need four notes, in a set order, because the arpeggio and the warm voice
        // pick them by position.
        using var _ = ReuseNotes();
        const float bpm = 84, beat = 60f / bpm;
        const int bars = 8;
        var buf = new float[(int)Math.Round(bars * 4 * beat * Rate)];

        (int root, int[] chord)[] prog =
        [
            (48, [60, 64, 67, 71]), (45, [57, 60, 64, 67]), (41, [53, 57, 60, 64]), (43, [55, 59, 62, 67]),
            (48, [60, 64, 67, 71]), (40, [55, 59, 62, 64]), (41, [53, 57, 60, 64]), (43, [55, 59, 62, 65]),
        ];
        var pad = new Voice(Wave.Triangle, 0) { gain = 0.05f, attack = 0.45f, decay = 2f, sustain = 0.8f, release = 0.9f };
        var warm = new Voice(Wave.Saw, 0) { gain = 0.018f, attack = 0.6f, decay = 2f, sustain = 0.8f, release = 0.9f, cutoff = 900 };
        var bass = new Voice(Wave.Sine, 0) { gain = 0.17f, attack = 0.04f, decay = 1f, sustain = 0.6f, release = 0.4f };
        // Positions in the chord, not semitones. The first bar, raised an octave below, plays 72,
        // 76, 79, 83, 79, 76, 79, 76.
        int[] arp = [0, 1, 2, 3, 2, 1, 2, 1];
        var shaker = new Voice(Wave.Noise, 0) { gain = 0.025f, highpass = 6000, attack = 0.004f, decay = 0.03f, sustain = 0f, release = 0.04f };

        for (int bar = 0; bar < bars; bar++)
        {
            var (root, chord) = prog[bar];
            float t0 = bar * 4 * beat;
            foreach (int n in chord) Play(buf, t0, 4 * beat - 0.5f, pad.At(Note(n)), true);
            // A little reed under the root and the fifth warms the triangles.
            Play(buf, t0, 4 * beat - 0.5f, warm.At(Note(chord[0]) * 1.003f), true);
            // Taken by position, whatever the bass plays: in the sixth bar, over root 40, the warm
            // pair is 55 and 62.
            Play(buf, t0, 4 * beat - 0.5f, warm.At(Note(chord[2]) * 0.997f), true);
            Play(buf, t0, 2 * beat, bass.At(Note(root - 12)), true);
            // The bass is struck again, softer, at beat 2.5, just as the first note's release dies
            // away.
            Play(buf, t0 + 2.5f * beat, 1.3f * beat, bass.At(Note(root - 12)) with { gain = 0.12f }, true);
            for (int e = 0; e < 8; e++)
            {
                float at = t0 + e * beat * 0.5f;
                Bell(buf, at, Note(chord[arp[e]] + 12), 0.9f, e == 0 ? 0.1f : 0.075f, true);
                Play(buf, at, 0.02f, shaker with { gain = e % 2 == 0 ? 0.02f : 0.03f }, true, seed: e);
            }
        }

        N[] tune =
        [
            new(0, 2, 76), new(2, 1, 74), new(3, 1, 72),
            new(4, 3, 72), new(7, 1, 76),
            new(8, 2, 77), new(10, 1, 76), new(11, 1, 72),
            new(12, 3, 74), new(15, 1, 71),
            new(16, 1, 72), new(17, 1, 76), new(18, 2, 79),
            new(20, 2, 79), new(22, 1, 76), new(23, 1, 74),
            new(24, 2, 72), new(26, 1, 74), new(27, 1, 76),
            new(28, 3, 74), new(31, 1, 71),
        ];
        var flute = new Voice(Wave.Sine, 0) { gain = 0.16f, attack = 0.06f, decay = 0.6f, sustain = 0.7f, release = 0.3f, vibratoHz = 4.8f, vibratoDepth = 0.006f };
        var breath = new Voice(Wave.Triangle, 0) { gain = 0.04f, attack = 0.08f, decay = 0.6f, sustain = 0.6f, release = 0.3f, cutoff = 2500 };
        foreach (var n in tune)
        {
            // With a 0.3 s release, a one-beat note held for 90% still sounds about 0.23 s into
            // the next, so the melody flows where the level's is detached.
            float hold = n.beats * beat * 0.9f;
            Play(buf, n.beat * beat, hold, flute.At(Note(n.note)), true);
            Play(buf, n.beat * beat, hold, breath.At(Note(n.note + 12)), true);
        }
        return buf;
    }
}
