using System.Buffers.Binary;
using Engine;
using static Quorvel.Art.Synth;

namespace Quorvel.Art;

/// <summary>
/// A loop of stereo music written as notes, each with its place between the speakers, and rendered
/// once into 16-bit samples. The notes are mixed a block at a time into a few seconds of float
/// scratch and each finished block is written out as 16-bit at once, so a long loop never lives
/// whole as floats (what that costs: docs/sound.md). Every note wraps round the end, so the tails
/// of the last bar ring on into the first and the loop has no seam.
/// </summary>
public sealed class Score
{
    /// <summary>A note of the score: its first frame, its voice and hold, its gains into the left and right channels.</summary>
    public readonly record struct Note(int at, Voice voice, float hold, float left, float right, int seed);

    readonly List<Note> written = new();
    public readonly int frames;

    public IReadOnlyList<Note> notes => written;

    public Score(float seconds) => frames = (int)Math.Round(seconds * Rate);

    /// <summary>A note from <paramref name="start"/> seconds; <paramref name="pan"/> from -1 (left) to 1 (right), equal power.</summary>
    public void Play(float start, float hold, in Voice v, float pan = 0f, int seed = 1)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        written.Add(new Note((int)(start * Rate) % frames, v, hold, MathF.Cos(angle), MathF.Sin(angle), seed));
    }

    public void Bell(float start, float freq, float length, float gain, float pan = 0f)
    {
        foreach (var (voice, hold) in BellPartials(freq, length, gain)) Play(start, hold, voice, pan);
    }

    /// <summary>
    /// The loop as little-endian 16-bit stereo, scaled by <paramref name="gain"/> and held under
    /// <paramref name="ceiling"/> by a soft knee, so no sample nor the peaks between them reach full scale.
    /// </summary>
    public byte[] Render(float gain, float ceiling = 0.8f)
    {
        using var _ = ReuseNotes();
        written.Sort((a, b) => a.at.CompareTo(b.at));
        int longest = 1;
        foreach (var n in written) longest = Math.Max(longest, NoteLength(n.voice, n.hold));
        longest = Math.Min(longest, frames);
        const int block = Rate;
        // Frames [from, from + block + longest) of the loop, left and right in turn.
        var mix = new float[2 * (block + longest)];
        // The first frames wait for the tails that wrap round the end.
        var head = new float[2 * longest];
        var pcm = new byte[4 * frames];
        int next = 0;
        for (int from = 0; from < frames; from += block)
        {
            int to = Math.Min(from + block, frames);
            for (; next < written.Count && written[next].at < to; next++)
            {
                var n = written[next];
                var samples = NoteSamples(n.voice, n.hold, n.seed);
                int at = 2 * (n.at - from);
                for (int i = 0; i < samples.Length; i++)
                {
                    mix[at + 2 * i] += samples[i] * n.left;
                    mix[at + 2 * i + 1] += samples[i] * n.right;
                }
            }
            for (int f = from; f < to; f++)
            {
                int k = 2 * (f - from);
                if (f < longest) { head[2 * f] = mix[k]; head[2 * f + 1] = mix[k + 1]; }
                else Write(pcm, f, mix[k], mix[k + 1], gain, ceiling);
            }
            if (to == frames)
            {
                // What rings on past the end belongs to the start.
                for (int f = 0; f < 2 * longest; f++) head[f] += mix[2 * (to - from) + f];
                break;
            }
            Array.Copy(mix, 2 * block, mix, 0, mix.Length - 2 * block);
            Array.Clear(mix, mix.Length - 2 * block, 2 * block);
        }
        for (int f = 0; f < longest; f++) Write(pcm, f, head[2 * f], head[2 * f + 1], gain, ceiling);
        return pcm;
    }

    static void Write(byte[] pcm, int frame, float left, float right, float gain, float ceiling)
    {
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(4 * frame), ToShort(Limit(left * gain, ceiling)));
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(4 * frame + 2), ToShort(Limit(right * gain, ceiling)));
    }

    static short ToShort(float x) => (short)MathF.Round(x * short.MaxValue);

    /// <summary>Leaves what is under 85% of the ceiling as it is and bends what is above towards the ceiling.</summary>
    static float Limit(float x, float ceiling)
    {
        float knee = 0.85f * ceiling, a = MathF.Abs(x);
        if (a <= knee) return x;
        float room = ceiling - knee;
        return MathF.Sign(x) * (knee + room * MathF.Tanh((a - knee) / room));
    }
}
