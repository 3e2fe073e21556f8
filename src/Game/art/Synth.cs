using System.Runtime.CompilerServices;

namespace Quorvel.Art;

public enum Wave : byte { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// One note for <see cref="Synth.Play"/>: an oscillator with a pitch sweep and vibrato, an
/// attack-decay-sustain-release envelope and an optional two-pole low-pass whose cutoff sweeps too.
/// </summary>
public record struct Voice
{
    public Voice(Wave wave, float freq) { this.wave = wave; this.freq = freq; freqEnd = freq; }

    public Wave wave;
    /// <summary>Start and end pitch in Hz; the sweep is exponential over the note's whole length.</summary>
    public float freq, freqEnd;
    public float gain = 0.5f;
    /// <summary>Seconds to full level; time constant of the fall to sustain; sustain level; seconds of fade after the hold.</summary>
    public float attack = 0.005f, decay = 0.1f, sustain = 1f, release = 0.05f;
    public float vibratoHz, vibratoDepth;
    /// <summary>Low-pass cutoff in Hz at the start and the end of the note; 0 leaves the sound unfiltered.</summary>
    public float cutoff, cutoffEnd;
    /// <summary>High-pass cutoff in Hz (one pole); 0 for none.</summary>
    public float highpass;
    /// <summary>Duty cycle of the square wave.</summary>
    public float pulseWidth = 0.5f;

    public readonly Voice At(float hz) => this with { freq = hz, freqEnd = hz };
    public readonly Voice Sweep(float from, float to) => this with { freq = from, freqEnd = to };
}

/// <summary>A tiny synthesiser that renders notes into float buffers of mono samples.</summary>
public static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * Rate)];

    /// <summary>Equal-tempered pitch of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// Mixes one note into <paramref name="buf"/> starting at <paramref name="start"/> seconds; it holds
    /// for <paramref name="hold"/> seconds and then fades over the voice's release. With
    /// <paramref name="wrap"/> the part that runs past the end comes back at the start, which makes
    /// a loop seamless. <paramref name="seed"/> picks the noise of a noise voice.
    /// </summary>
    public static void Play(float[] buf, float start, float hold, in Voice v, bool wrap = false, int seed = 1)
    {
        var note = NoteSamples(v, hold, seed);
        Mix(buf, note, (int)(start * Rate), wrap);
    }

    /// <summary>
    /// The samples of one note: kept from its first rendering while <see cref="ReuseNotes"/> is in
    /// force and the note is short, else rendered into a scratch buffer that the next note reuses.
    /// </summary>
    public static ReadOnlySpan<float> NoteSamples(in Voice v, float hold, int seed)
    {
        int n = NoteLength(v, hold);
        if (reuse is { } notes && n <= LongestKept)
        {
            var key = (v, hold, v.wave == Wave.Noise ? seed : 0);
            if (!notes.TryGetValue(key, out var kept))
            {
                kept = new float[n];
                Render(v, hold, seed, kept);
                notes[key] = kept;
            }
            return kept;
        }
        // Fresh memory is slow to touch the first time, so one scratch buffer serves every note.
        if (scratch == null || scratch.Length < n) scratch = new float[Math.Max(n, Rate * 2)];
        Render(v, hold, seed, scratch);
        return scratch.AsSpan(0, n);
    }

    [ThreadStatic] static float[]? scratch;

    /// <summary>Samples of a note: its hold and its release.</summary>
    public static int NoteLength(in Voice v, float hold) => Math.Max(1, (int)((hold + v.release) * Rate));

    /// <summary>Adds <paramref name="note"/> into <paramref name="buf"/> from sample <paramref name="at"/>.</summary>
    public static void Mix(float[] buf, ReadOnlySpan<float> note, int at, bool wrap)
    {
        int len = buf.Length;
        for (int i = 0; i < note.Length; i++)
        {
            int k = at + i;
            if (k >= len)
            {
                if (!wrap) break;
                k %= len;
            }
            buf[k] += note[i];
        }
    }

    [ThreadStatic] static Dictionary<(Voice, float, int), float[]>? reuse;

    /// <summary>The longest note <see cref="ReuseNotes"/> keeps: under the runtime's large-object size.</summary>
    const int LongestKept = 80_000 / sizeof(float);

    /// <summary>
    /// While the returned scope lives, a note played again with the same voice, length and noise is
    /// mixed from its first rendering. Music repeats its notes all the time, so this makes it cheap.
    /// Only short notes are kept; long ones are rendered each time, to the same samples. A loop's
    /// pads and held notes come back a few times at most: kept, they would make a loop faster to
    /// make but hold large arrays alive until it is done (for the menu's music, made as the game
    /// starts, often the moment of the first frame and the process's peak) and resident until the
    /// next collection.
    /// </summary>
    public static IDisposable ReuseNotes()
    {
        reuse = new();
        return new ReuseScope();
    }

    sealed class ReuseScope : IDisposable
    {
        public void Dispose() => reuse = null;
    }

    /// <summary>Renders one note from silence into the start of <paramref name="note"/>: the hold,
    /// then the release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Render(in Voice v, float hold, int seed, float[] note)
    {
        int n = NoteLength(v, hold);
        double phase = 0;
        double freq = v.freq;
        double freqStep = v.freqEnd > 0 && v.freq > 0 ? Math.Pow(v.freqEnd / v.freq, 1.0 / n) : 1.0;
        double cut = v.cutoff;
        double cutStep = v.cutoff > 0 && v.cutoffEnd > 0 ? Math.Pow(v.cutoffEnd / v.cutoff, 1.0 / n) : 1.0;
        float lp1 = 0, lp2 = 0, lpA = 0, hpPrevIn = 0, hpOut = 0;
        float hpA = v.highpass > 0 ? 1f / (1f + 2f * MathF.PI * v.highpass / Rate) : 0f;
        uint rng = (uint)(seed * 747796405 + 2891336453);
        float releaseLevel = 0f;
        float invRate = 1f / Rate;
        float decayK = v.decay > 0 ? MathF.Exp(-invRate / v.decay) : 0f;
        float level = 0f;
        float vibPhase = 0f;
        // The voice's fields in locals, so the loop keeps them in registers.
        Wave wave = v.wave;
        float attack = v.attack, invAttack = attack > 0 ? 1f / attack : 0f, sustain = v.sustain;
        float invRelease = v.release > 0 ? 1f / v.release : 0f, gain = v.gain, pw = v.pulseWidth;
        float vibDepth = v.vibratoDepth, vibStep = v.vibratoHz * invRate;
        bool lowpass = v.cutoff > 0, highpass = hpA > 0;
        float dc = 2f * pw - 1f;

        for (int i = 0; i < n; i++)
        {
            float t = i * invRate;
            // Envelope.
            float env;
            if (t < hold)
            {
                if (t < attack) level = t * invAttack;
                else level = sustain + (level - sustain) * decayK;
                env = level;
                releaseLevel = level;
            }
            else
            {
                float r = 1f - (t - hold) * invRelease;
                env = r > 0f ? releaseLevel * r * r : 0f;
            }

            // Oscillator.
            double f = freq;
            if (vibDepth > 0)
            {
                vibPhase += vibStep;
                if (vibPhase >= 1f) vibPhase -= 1f;
                f *= 1.0 + vibDepth * Sin01(vibPhase) * MathF.Min(1f, t * 4f);
            }
            double dt = f * invRate;
            float p = (float)phase;
            float s;
            switch (wave)
            {
                case Wave.Sine: s = Sin01(p); break;
                case Wave.Triangle: s = 4f * MathF.Abs(p - 0.5f) - 1f; break;
                case Wave.Saw: s = 2f * p - 1f - PolyBlep(p, (float)dt); break;
                case Wave.Square:
                    // Less the pulse's mean, so narrow pulses carry no offset that would thump.
                    s = (p < pw ? 1f : -1f) + PolyBlep(p, (float)dt) - PolyBlep(Frac(p + 1f - pw), (float)dt) - dc;
                    break;
                default:
                    rng = rng * 1664525u + 1013904223u;
                    s = (rng >> 8) / 8388608f - 1f;
                    break;
            }
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase);
            freq *= freqStep;

            // Filters.
            if (lowpass)
            {
                // The coefficient follows the cutoff sweep every 32 samples, which the ear cannot tell.
                if ((i & 31) == 0) lpA = 1f - MathF.Exp(-MathF.Tau * (float)Math.Min(cut, Rate * 0.45) * invRate);
                lp1 += lpA * (s - lp1);
                lp2 += lpA * (lp1 - lp2);
                s = lp2;
                cut *= cutStep;
            }
            if (highpass)
            {
                hpOut = hpA * (hpOut + s - hpPrevIn);
                hpPrevIn = s;
                s = hpOut;
            }

            note[i] = s * env * gain;
        }
    }

    static float Frac(float x) => x - MathF.Floor(x);

    const int SineSize = 4096;
    static readonly float[] sine = MakeSine();

    static float[] MakeSine()
    {
        var table = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) table[i] = MathF.Sin(i * MathF.Tau / SineSize);
        return table;
    }

    /// <summary>sin(2π·p) for p in [0, 1), from a table with linear interpolation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Sin01(float p)
    {
        float x = p * SineSize;
        int i = (int)x;
        if ((uint)i >= SineSize) i &= SineSize - 1;
        float f = x - (int)x;
        return sine[i] + (sine[i + 1] - sine[i]) * f;
    }

    // Band-limits the jumps of saw and square so high notes do not alias into hiss.
    static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>A bell: a sine with a few quieter partials that die away faster.</summary>
    public static void Bell(float[] buf, float start, float freq, float length, float gain, bool wrap = false)
    {
        foreach (var (v, hold) in BellPartials(freq, length, gain)) Play(buf, start, hold, v, wrap);
    }

    static readonly (float ratio, float amp, float decay)[] bellPartials = [(1f, 1f, 1f), (2f, 0.35f, 0.6f), (3f, 0.16f, 0.4f), (4.17f, 0.08f, 0.25f)];

    /// <summary>The notes a bell is made of, with their holds.</summary>
    public static IEnumerable<(Voice voice, float hold)> BellPartials(float freq, float length, float gain)
    {
        foreach (var (ratio, amp, decay) in bellPartials)
        {
            if (freq * ratio > Rate * 0.45f) continue;
            yield return (new Voice(Wave.Sine, freq * ratio) { gain = gain * amp, attack = 0.002f, decay = length * 0.35f * decay, sustain = 0f, release = length * 0.4f * decay },
                length * 0.6f * decay);
        }
    }

    /// <summary>Soft-limits peaks above <paramref name="knee"/> so that nothing exceeds 1.</summary>
    public static void SoftClip(float[] buf, float knee = 0.8f)
    {
        float room = 1f - knee;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i], a = MathF.Abs(x);
            if (a > knee) buf[i] = MathF.Sign(x) * (knee + room * MathF.Tanh((a - knee) / room));
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public static void Fade(float[] buf, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int a = Math.Min(buf.Length, (int)(inSeconds * Rate)), b = Math.Min(buf.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++) buf[i] *= i / (float)a;
        for (int i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Cuts the silent tail (below <paramref name="floor"/>) of a cue.</summary>
    public static float[] Trim(float[] buf, float floor = 0.0005f)
    {
        int end = buf.Length;
        while (end > 1 && MathF.Abs(buf[end - 1]) < floor) end--;
        return end == buf.Length ? buf : buf[..end];
    }
}
