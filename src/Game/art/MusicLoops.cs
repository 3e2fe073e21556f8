/*
 * Builds two looping pieces of music by placing synth notes on a Score at times in seconds. Level
 * and Menu work alike: each sizes a Score from its bars and tempo, walks the bars to lay down
 * chords, bass and rhythm, then lays the tunes on top from lists timed in beats. Only fixed part
 * starts (bar 8, and bar 16 in the level) tie the tunes to the bars under them, so a change of
 * form must be made in both places. LevelDrums is called once a bar by Level. The tables are only
 * read, and each call returns a new Score.
 */
using static Quorvel.Art.Synth;

namespace Quorvel.Art;

/// <summary>
/// The two music loops, written as note lists on a <see cref="Score"/>: stereo, and long enough
/// (some 50 s) that a level hears its loop once or twice, not five times. Each has an A part, a B
/// part with its own chords and tune on another instrument, and drum or bell fills into each part;
/// the level's music plays its A tune a third time on a brass lead.
/// </summary>
public static class MusicLoops
{
    /// <summary>One melody note: start and length in beats, pitch as a MIDI note.</summary>
    readonly record struct N(float beat, float beats, int note);

    /// <summary>A bar's bass root and chord tones.</summary>
    readonly record struct Chord(int root, int[] tones);

    // The level: 112 beats a minute, 24 bars (51.4 s): A, B, then A on brass.
    const float LevelBpm = 112;
    /// <summary>
    /// Bars are counted from 0. A multiple of 8 makes the loop end on a drum fill. Raising this
    /// alone adds bars with A's chords but no tune, since the tunes are placed at fixed bars.
    /// </summary>
    const int LevelBars = 24;

    /// <summary>
    /// One chord a bar, picked with b % 8, so the table needs eight entries. Bars 0 to 7 and 16 to
    /// 23 both read it from the start.
    /// </summary>
    static readonly Chord[] levelA =
    [
        new(36, [60, 64, 67]), new(43, [59, 62, 67]), new(45, [57, 60, 64]), new(41, [57, 60, 65]),
        new(36, [60, 64, 67]), new(43, [59, 62, 67]), new(41, [57, 60, 65]), new(43, [59, 62, 67]),
    ];

    static readonly Chord[] levelB =
    [
        new(45, [57, 60, 64]), new(41, [57, 60, 65]), new(36, [60, 64, 67]), new(43, [59, 62, 67]),
        new(45, [57, 60, 64]), new(41, [57, 60, 65]), new(38, [57, 62, 65]), new(43, [59, 62, 65]),
    ];

    /// <summary>
    /// Beats count from the start of the part, not of the loop. The list spans 32 beats, the eight
    /// bars of a part; a note running past 32 would sound over the next part's chords.
    /// </summary>
    static readonly N[] levelTuneA =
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

    // B answers in short phrases, with rests between them.
    static readonly N[] levelTuneB =
    [
        new(0, .5f, 72), new(.5f, .5f, 76), new(1, 1, 81), new(2.5f, .5f, 79), new(3, 1, 76),
        new(4, .5f, 77), new(4.5f, .5f, 76), new(5, 1, 72), new(6, 2, 69),
        new(8, .5f, 67), new(8.5f, .5f, 72), new(9, 1, 76), new(10.5f, .5f, 74), new(11, 1, 72),
        new(12, 1, 74), new(13, .5f, 71), new(13.5f, .5f, 74), new(14, 2, 79),
        new(16, .5f, 72), new(16.5f, .5f, 76), new(17, 1, 81), new(18.5f, .5f, 83), new(19, 1, 84),
        new(20, .5f, 81), new(20.5f, .5f, 77), new(21, 1, 72), new(22, 2, 77),
        new(24, 1, 74), new(25, 1, 77), new(26, 1, 81), new(27, .5f, 79), new(27.5f, .5f, 77),
        new(28, 1.5f, 74), new(29.5f, .5f, 77), new(30, 2, 79),
    ];

    public static Score Level()
    {
        // Everything below is in seconds: 60 / 112 gives a beat of about 0.536 s and a bar of
        // about 2.143 s.
        const float beat = 60f / LevelBpm, bar = 4 * beat;
        var s = new Score(LevelBars * bar);
        // The pitched voices in this method are templates made with 0 as their second argument,
        // and get their pitch from At(Note(...)) at each use.
        var bass = new Voice(Wave.Square, 0) { pulseWidth = 0.4f, gain = 0.14f, attack = 0.004f, decay = 0.12f, sustain = 0.6f, release = 0.05f, cutoff = 900, cutoffEnd = 450 };
        var sub = new Voice(Wave.Sine, 0) { gain = 0.15f, attack = 0.004f, decay = 0.15f, sustain = 0.7f, release = 0.05f };
        var stab = new Voice(Wave.Triangle, 0) { gain = 0.08f, attack = 0.003f, decay = 0.08f, sustain = 0.35f, release = 0.08f };
        var pad = new Voice(Wave.Saw, 0) { gain = 0.022f, attack = 0.25f, decay = 1f, sustain = 0.8f, release = 0.5f, cutoff = 1400 };
        // Semitones above the chord's root, one for each eighth note of the bar. With root 36 the
        // bar runs 36, 48, 36, 48, 36, 48, 43, 48. Both patterns need eight entries.
        int[] bassA = [0, 12, 0, 12, 0, 12, 7, 12];
        int[] bassB = [0, 7, 12, 7, 0, 7, 10, 12];

        for (int b = 0; b < LevelBars; b++)
        {
            // Bars 8 to 15 are part B. The tune loops further down repeat these limits as 8 * bar
            // and 16 * bar, so the numbers must move together.
            bool partB = b is >= 8 and < 16;
            var chord = partB ? levelB[b % 8] : levelA[b % 8];
            float t0 = b * bar;
            var steps = partB ? bassB : bassA;
            for (int e = 0; e < 8; e++)
            {
                float at = t0 + e * beat * 0.5f;
                s.Play(at, beat * 0.32f, bass.At(Note(chord.root + steps[e])));
                // The sub stays on the root on the four beats even where the bass moves: at e = 6
                // in part A the bass plays the fifth above it.
                if (e % 2 == 0) s.Play(at, beat * 0.35f, sub.At(Note(chord.root)));
                // Stabs fall on the off-beats. They drop out in bars 8 and 9, the same two bars
                // that get half-time drums below, which thins the opening of part B.
                if (e % 2 == 1 && !(partB && b % 8 < 2))
                    foreach (int n in chord.tones)
                    {
                        s.Play(at, beat * 0.18f, stab.At(Note(n + 12)), pan: -0.45f);
                        // The right-hand copy is about 5 cents sharp, and a quieter sine, so the
                        // two sides differ and the stab sounds wide. The with expression changes a
                        // copy and leaves the template as it was.
                        s.Play(at, beat * 0.18f, stab.At(Note(n + 12) * 1.003f) with { wave = Wave.Sine, gain = 0.05f }, pan: 0.45f);
                    }
            }
            foreach (int n in chord.tones)
            {
                // Each tone is played twice, about 3.5 cents flat on the left and as much sharp on
                // the right, for a slow, wide beating. The hold stops 0.3 s before the bar line to
                // leave room for the release before the next chord.
                s.Play(t0, bar - 0.3f, pad.At(Note(n) * 0.998f), pan: -0.7f);
                s.Play(t0, bar - 0.3f, pad.At(Note(n) * 1.002f), pan: 0.7f);
            }
            LevelDrums(s, t0, beat, b, halfTime: partB && b % 8 < 2);
        }

        // A on a square lead doubled by a triangle, B on a bell with a soft flute under it, A again on brass.
        var lead = new Voice(Wave.Square, 0) { pulseWidth = 0.25f, gain = 0.1f, attack = 0.01f, decay = 0.2f, sustain = 0.65f, release = 0.08f, cutoff = 3000, cutoffEnd = 2000, vibratoHz = 5.5f, vibratoDepth = 0.005f };
        var lead2 = new Voice(Wave.Triangle, 0) { gain = 0.15f, attack = 0.01f, decay = 0.2f, sustain = 0.7f, release = 0.1f, vibratoHz = 5.5f, vibratoDepth = 0.005f };
        var flute = new Voice(Wave.Sine, 0) { gain = 0.1f, attack = 0.03f, decay = 0.3f, sustain = 0.7f, release = 0.15f, vibratoHz = 5f, vibratoDepth = 0.006f };
        var brass = new Voice(Wave.Saw, 0) { gain = 0.1f, attack = 0.025f, decay = 0.15f, sustain = 0.75f, release = 0.1f, cutoff = 3200, cutoffEnd = 1500, vibratoHz = 5.5f, vibratoDepth = 0.004f };
        // One pass writes both A parts, so an edit to the list changes the opening and the brass
        // return alike.
        foreach (var n in levelTuneA)
        {
            // Holding 85% of the written length leaves a gap, so repeated pitches are heard as
            // separate notes.
            float at = n.beat * beat, hold = n.beats * beat * 0.85f;
            s.Play(at, hold, lead.At(Note(n.note)), pan: -0.2f);
            s.Play(at, hold, lead2.At(Note(n.note)), pan: 0.2f);
            // The same note 16 bars, about 34.3 s, later: a note on beat 18 sounds at about 9.6 s
            // and again at about 43.9 s.
            float again = 16 * bar + at;
            s.Play(again, hold, brass.At(Note(n.note)), pan: 0.1f);
            s.Play(again, hold, lead2.At(Note(n.note - 12)) with { gain = 0.09f }, pan: -0.3f);
        }
        foreach (var n in levelTuneB)
        {
            float at = 8 * bar + n.beat * beat;
            // The third argument grows with the written length: half a beat gives 0.625 and two
            // beats give 1.0.
            s.Bell(at, Note(n.note), 0.5f + 0.25f * n.beats, 0.2f, pan: 0.3f);
            s.Play(at, n.beats * beat * 0.8f, flute.At(Note(n.note - 12)), pan: -0.35f);
        }
        return s;
    }

    /// <summary>
    /// Writes one bar of drums starting at t0 seconds. The bar number chooses the ending: a fill in
    /// bars 7, 15 and 23, toms in bars 3, 11 and 19, and an extra kick in the other odd bars.
    /// </summary>
    static void LevelDrums(Score s, float t0, float beat, int bar, bool halfTime)
    {
        var kick = new Voice(Wave.Sine, 150) { freqEnd = 42, gain = 0.42f, attack = 0.001f, decay = 0.09f, sustain = 0f, release = 0.12f };
        var snare = new Voice(Wave.Noise, 0) { gain = 0.2f, cutoff = 7000, highpass = 900, attack = 0.001f, decay = 0.07f, sustain = 0f, release = 0.12f };
        var snareBody = new Voice(Wave.Triangle, 210) { freqEnd = 170, gain = 0.12f, attack = 0.001f, decay = 0.05f, sustain = 0f, release = 0.06f };
        var hat = new Voice(Wave.Noise, 0) { gain = 0.07f, highpass = 7000, attack = 0.001f, decay = 0.02f, sustain = 0f, release = 0.03f };
        var tom = new Voice(Wave.Sine, 220) { freqEnd = 120, gain = 0.3f, attack = 0.001f, decay = 0.08f, sustain = 0f, release = 0.1f };
        var crash = new Voice(Wave.Noise, 0) { gain = 0.14f, highpass = 4500, attack = 0.001f, decay = 0.4f, sustain = 0.2f, release = 0.8f };
        // Every bar with bar % 8 == 7 also has bar % 4 == 3, so turn must leave fills out to mean
        // only the bars halfway through a part.
        bool fill = bar % 8 == 7, turn = bar % 4 == 3 && !fill;
        for (int b = 0; b < 4; b++)
        {
            float at = t0 + b * beat;
            if (fill && b >= 2) continue; // the fill takes the last two beats
            // Normally kicks fall on beats 0 and 2 and snares on 1 and 3. Half time keeps one of
            // each, on 0 and 2, so the pulse feels half as fast while the hats keep going.
            bool kickHere = halfTime ? b == 0 : b % 2 == 0;
            bool snareHere = halfTime ? b == 2 : b % 2 == 1;
            if (kickHere) s.Play(at, 0.08f, kick);
            if (snareHere)
            {
                // Seeds depend on the place in the bar and not on the bar number, so a given hit
                // uses the same seed in every bar.
                s.Play(at, 0.05f, snare, pan: 0.1f, seed: b);
                s.Play(at, 0.05f, snareBody, pan: 0.1f);
            }
            s.Play(at, 0.01f, hat with { gain = 0.045f }, pan: 0.45f, seed: b * 2);
            s.Play(at + beat * 0.5f, 0.02f, hat, pan: 0.45f, seed: b * 2 + 1);
        }
        if (fill)
        {
            // A snare roll that swells into the next part, which opens on a crash.
            for (int i = 0; i < 8; i++)
                s.Play(t0 + (2 + i * 0.25f) * beat, 0.04f, snare with { gain = 0.08f + 0.02f * i }, pan: 0.1f, seed: 10 + i);
            // Four beats after t0 is the next bar's downbeat. For bar 23 that is exactly the
            // length given to the Score, the seam of the loop.
            s.Play(t0 + 4 * beat, 0.3f, crash, pan: -0.3f, seed: 21);
            s.Play(t0 + 4 * beat, 0.08f, kick);
        }
        else if (turn)
        {
            // Two toms falling into every fourth bar's end.
            s.Play(t0 + 3.5f * beat, 0.06f, tom, pan: 0.35f);
            s.Play(t0 + 3.75f * beat, 0.06f, tom.Sweep(170, 90), pan: -0.35f);
        }
        else if (bar % 2 == 1) s.Play(t0 + 3.5f * beat, 0.06f, kick with { gain = 0.35f });
    }

    // The menu: 84 beats a minute, 16 bars (45.7 s): A on a flute, B on a music box.
    const float MenuBpm = 84;
    const int MenuBars = 16;

    /// <summary>
    /// Menu chords need at least four tones: the arpeggios and the bell run index up to 3, and the
    /// warm voice reads tones[2].
    /// </summary>
    static readonly Chord[] menuA =
    [
        new(48, [60, 64, 67, 71]), new(45, [57, 60, 64, 67]), new(41, [53, 57, 60, 64]), new(43, [55, 59, 62, 67]),
        new(48, [60, 64, 67, 71]), new(40, [55, 59, 62, 64]), new(41, [53, 57, 60, 64]), new(43, [55, 59, 62, 65]),
    ];

    static readonly Chord[] menuB =
    [
        new(41, [53, 57, 60, 64]), new(43, [55, 59, 62, 65]), new(40, [52, 55, 59, 62]), new(45, [57, 60, 64, 67]),
        new(38, [53, 57, 60, 62]), new(43, [55, 59, 62, 67]), new(41, [53, 57, 60, 64]), new(43, [55, 59, 62, 65]),
    ];

    static readonly N[] menuTuneA =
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

    static readonly N[] menuTuneB =
    [
        new(0, 1, 81), new(1, 1, 79), new(2, 1, 77), new(3, 1, 76),
        new(4, 2, 74), new(6, 1, 77), new(7, 1, 79),
        new(8, 1.5f, 76), new(9.5f, .5f, 74), new(10, 2, 71),
        new(12, 1, 72), new(13, 1, 76), new(14, 2, 81),
        new(16, 2, 77), new(18, 1, 76), new(19, 1, 74),
        new(20, 2, 74), new(22, 1, 71), new(23, 1, 74),
        new(24, 1, 72), new(25, 1, 76), new(26, 1, 79), new(27, 1, 77),
        new(28, 3, 74), new(31, 1, 71),
    ];

    public static Score Menu()
    {
        const float beat = 60f / MenuBpm, bar = 4 * beat;
        var s = new Score(MenuBars * bar);
        var pad = new Voice(Wave.Triangle, 0) { gain = 0.05f, attack = 0.45f, decay = 2f, sustain = 0.8f, release = 0.9f };
        var warm = new Voice(Wave.Saw, 0) { gain = 0.018f, attack = 0.6f, decay = 2f, sustain = 0.8f, release = 0.9f, cutoff = 900 };
        var bass = new Voice(Wave.Sine, 0) { gain = 0.17f, attack = 0.04f, decay = 1f, sustain = 0.6f, release = 0.4f };
        var pluck = new Voice(Wave.Triangle, 0) { gain = 0.06f, attack = 0.003f, decay = 0.18f, sustain = 0f, release = 0.25f, cutoff = 2600 };
        // Positions in chord.tones, not semitones. In bar 0 this gives 60, 64, 67, 71, 67, 64, 67,
        // 64, which the loop then raises an octave.
        int[] arpA = [0, 1, 2, 3, 2, 1, 2, 1];
        int[] arpB = [0, 2, 1, 3, 0, 2, 3, 2];
        var shaker = new Voice(Wave.Noise, 0) { gain = 0.025f, highpass = 6000, attack = 0.004f, decay = 0.03f, sustain = 0f, release = 0.04f };

        for (int b = 0; b < MenuBars; b++)
        {
            // Every bar from 8 on is part B, which fills the loop only while MenuBars is 16. The
            // second tune starts at the same bar 8.
            bool partB = b >= 8;
            var chord = partB ? menuB[b % 8] : menuA[b % 8];
            float t0 = b * bar;
            for (int i = 0; i < chord.tones.Length; i++)
                s.Play(t0, bar - 0.5f, pad.At(Note(chord.tones[i])), pan: i % 2 == 0 ? -0.5f : 0.5f);
            // A little reed under the root and the fifth warms the triangles.
            s.Play(t0, bar - 0.5f, warm.At(Note(chord.tones[0]) * 1.003f), pan: -0.6f);
            // The two tones are picked by their place in the voicing: 60 and 67 in bar 0, but 55
            // and 62 in bar 5, where the root is 40.
            s.Play(t0, bar - 0.5f, warm.At(Note(chord.tones[2]) * 0.997f), pan: 0.6f);
            s.Play(t0, 2 * beat, bass.At(Note(chord.root - 12)));
            // A softer second bass note on the off-beat after beat 2. It is held until beat 3.8,
            // just short of the next bar.
            s.Play(t0 + 2.5f * beat, 1.3f * beat, bass.At(Note(chord.root - 12)) with { gain = 0.12f });
            for (int e = 0; e < 8; e++)
            {
                float at = t0 + e * beat * 0.5f;
                // A's arpeggio rings on bells; B's is plucked, and climbs in another order.
                if (partB) s.Play(at, 0.12f, pluck.At(Note(chord.tones[arpB[e]] + 12)), pan: 0.4f);
                else s.Bell(at, Note(chord.tones[arpA[e]] + 12), 0.9f, e == 0 ? 0.1f : 0.075f, pan: -0.4f);
                s.Play(at, 0.02f, shaker with { gain = e % 2 == 0 ? 0.02f : 0.03f }, pan: 0.55f, seed: e);
            }
            if (b % 8 == 7)
            {
                // A bell run up into the next part.
                int[] run = [0, 1, 2, 3];
                // Four sixteenths over the last beat, two octaves up, moving from right to left
                // (pan 0.6 to -0.6). Bar 7 plays 79, 83, 86, 89 on top of its arpeggio.
                for (int i = 0; i < run.Length; i++) s.Bell(t0 + (3 + i * 0.25f) * beat, Note(chord.tones[run[i]] + 24), 0.6f, 0.06f, pan: 0.6f - 0.4f * i);
            }
        }

        var flute = new Voice(Wave.Sine, 0) { gain = 0.16f, attack = 0.06f, decay = 0.6f, sustain = 0.7f, release = 0.3f, vibratoHz = 4.8f, vibratoDepth = 0.006f };
        var breath = new Voice(Wave.Triangle, 0) { gain = 0.04f, attack = 0.08f, decay = 0.6f, sustain = 0.6f, release = 0.3f, cutoff = 2500 };
        foreach (var n in menuTuneA)
        {
            float at = n.beat * beat, hold = n.beats * beat * 0.9f;
            s.Play(at, hold, flute.At(Note(n.note)), pan: -0.15f);
            // Doubles the flute an octave higher at a quarter of its gain, so it colours the tone
            // without being heard as a second tune.
            s.Play(at, hold, breath.At(Note(n.note + 12)), pan: 0.15f);
        }
        var clarinet = new Voice(Wave.Square, 0) { pulseWidth = 0.5f, gain = 0.07f, attack = 0.05f, decay = 0.5f, sustain = 0.75f, release = 0.25f, cutoff = 1600, vibratoHz = 4.5f, vibratoDepth = 0.004f };
        foreach (var n in menuTuneB)
        {
            // List times count from the start of part B, so eight bars (about 22.9 s) are added to
            // reach the loop's own time.
            float at = 8 * bar + n.beat * beat;
            s.Bell(at, Note(n.note), 0.8f + 0.3f * n.beats, 0.13f, pan: 0.2f);
            s.Play(at, n.beats * beat * 0.9f, clarinet.At(Note(n.note - 12)), pan: -0.25f);
        }
        return s;
    }
}
