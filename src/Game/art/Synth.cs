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

    /// <summary>The samples of one note, rendered into a scratch buffer that the next note reuses.</summary>
    static ReadOnlySpan<float> NoteSamples(in Voice v, float hold, int seed)
    {
        var note = new NoteSound(v, hold, seed);
        // Fresh memory is slow to touch the first time, so one scratch buffer serves every note.
        if (scratch == null || scratch.Length < note.length) scratch = new float[Math.Max(note.length, Rate * 2)];
        var samples = scratch.AsSpan(0, note.length);
        note.Render(samples);
        return samples;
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

    internal static float Frac(float x) => x - MathF.Floor(x);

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
    internal static float Sin01(float p)
    {
        float x = p * SineSize;
        int i = (int)x;
        if ((uint)i >= SineSize) i &= SineSize - 1;
        float f = x - (int)x;
        return sine[i] + (sine[i + 1] - sine[i]) * f;
    }

    // Band-limits the jumps of saw and square so high notes do not alias into hiss.
    internal static float PolyBlep(float t, float dt)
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

/// <summary>
/// One note being rendered, a stretch at a time: its oscillator, envelope and filters go on from
/// where the last stretch ended, so a note rendered in stretches is sample for sample the note
/// rendered whole.
/// </summary>
public struct NoteSound
{
    const int Rate = Synth.Rate;
    const float InvRate = 1f / Rate;

    // What the voice fixes.
    readonly Wave wave;
    readonly float hold, attack, invAttack, sustain, invRelease, gain, pw, dc, vibDepth, vibStep, decayK, hpA;
    readonly double freqStep, cutStep;
    readonly bool lowpass, highpass;
    /// <summary>Samples of the note in all: its hold and its release.</summary>
    public readonly int length;

    // Where the note stands.
    int done;
    double phase, freq, cut;
    float lp1, lp2, lpA, hpPrevIn, hpOut, releaseLevel, level, vibPhase;
    uint rng;

    public NoteSound(in Voice v, float hold, int seed)
    {
        length = Synth.NoteLength(v, hold);
        this.hold = hold;
        wave = v.wave;
        freq = v.freq;
        freqStep = v.freqEnd > 0 && v.freq > 0 ? Math.Pow(v.freqEnd / v.freq, 1.0 / length) : 1.0;
        cut = v.cutoff;
        cutStep = v.cutoff > 0 && v.cutoffEnd > 0 ? Math.Pow(v.cutoffEnd / v.cutoff, 1.0 / length) : 1.0;
        hpA = v.highpass > 0 ? 1f / (1f + 2f * MathF.PI * v.highpass / Rate) : 0f;
        rng = (uint)(seed * 747796405 + 2891336453);
        decayK = v.decay > 0 ? MathF.Exp(-InvRate / v.decay) : 0f;
        attack = v.attack;
        invAttack = attack > 0 ? 1f / attack : 0f;
        sustain = v.sustain;
        invRelease = v.release > 0 ? 1f / v.release : 0f;
        gain = v.gain;
        pw = v.pulseWidth;
        vibDepth = v.vibratoDepth;
        vibStep = v.vibratoHz * InvRate;
        lowpass = v.cutoff > 0;
        highpass = hpA > 0;
        dc = 2f * pw - 1f;
    }

    /// <summary>Samples still to come.</summary>
    public readonly int remaining => length - done;

    /// <summary>Renders the next samples of the note into the start of <paramref name="into"/>, as many as fit or are left; returns how many.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Render(Span<float> into)
    {
        int count = Math.Min(into.Length, length - done), end = done + count;
        // The note's state in locals, so the loop keeps it in registers.
        double phase = this.phase, freq = this.freq, cut = this.cut;
        float lp1 = this.lp1, lp2 = this.lp2, lpA = this.lpA, hpPrevIn = this.hpPrevIn, hpOut = this.hpOut;
        float releaseLevel = this.releaseLevel, level = this.level, vibPhase = this.vibPhase;
        uint rng = this.rng;
        Wave wave = this.wave;
        float hold = this.hold, attack = this.attack, invAttack = this.invAttack, sustain = this.sustain, decayK = this.decayK;
        float invRelease = this.invRelease, gain = this.gain, pw = this.pw, dc = this.dc, vibDepth = this.vibDepth, vibStep = this.vibStep, hpA = this.hpA;
        double freqStep = this.freqStep, cutStep = this.cutStep;
        bool lowpass = this.lowpass, highpass = this.highpass;

        for (int i = done; i < end; i++)
        {
            float t = i * InvRate;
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
                f *= 1.0 + vibDepth * Synth.Sin01(vibPhase) * MathF.Min(1f, t * 4f);
            }
            double dt = f * InvRate;
            float p = (float)phase;
            float s;
            switch (wave)
            {
                case Wave.Sine: s = Synth.Sin01(p); break;
                case Wave.Triangle: s = 4f * MathF.Abs(p - 0.5f) - 1f; break;
                case Wave.Saw: s = 2f * p - 1f - Synth.PolyBlep(p, (float)dt); break;
                case Wave.Square:
                    // Less the pulse's mean, so narrow pulses carry no offset that would thump.
                    s = (p < pw ? 1f : -1f) + Synth.PolyBlep(p, (float)dt) - Synth.PolyBlep(Synth.Frac(p + 1f - pw), (float)dt) - dc;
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
                if ((i & 31) == 0) lpA = 1f - MathF.Exp(-MathF.Tau * (float)Math.Min(cut, Rate * 0.45) * InvRate);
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

            into[i - done] = s * env * gain;
        }

        this.phase = phase; this.freq = freq; this.cut = cut;
        this.lp1 = lp1; this.lp2 = lp2; this.lpA = lpA; this.hpPrevIn = hpPrevIn; this.hpOut = hpOut;
        this.releaseLevel = releaseLevel; this.level = level; this.vibPhase = vibPhase; this.rng = rng;
        done = end;
        return count;
    }
}
