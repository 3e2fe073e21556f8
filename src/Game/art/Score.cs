using System.Buffers.Binary;
using Engine;
using static Quorvel.Art.Synth;

namespace Quorvel.Art;

/// <summary>
/// A loop of stereo music written as notes, each with its place between the speakers, played as a
/// stream of 16-bit samples (<see cref="Stream"/>) or rendered whole (<see cref="Render"/>). Every
/// note wraps round the end, so the tails of the last bar ring on into the first and the loop has
/// no seam.
/// </summary>
public sealed class Score
{
    /// <summary>A note of the score: its first frame, its voice and hold, its gains into the left and right channels.</summary>
    public readonly record struct Note(int at, Voice voice, float hold, float left, float right, int seed);

    readonly List<Note> written = new();
    Note[]? inOrder;
    public readonly int frames;

    public IReadOnlyList<Note> notes => written;

    public Score(float seconds) => frames = (int)Math.Round(seconds * Rate);

    /// <summary>A note from <paramref name="start"/> seconds; <paramref name="pan"/> from -1 (left) to 1 (right), equal power.</summary>
    public void Play(float start, float hold, in Voice v, float pan = 0f, int seed = 1)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        lock (written)
        {
            written.Add(new Note((int)(start * Rate) % frames, v, hold, MathF.Cos(angle), MathF.Sin(angle), seed));
            inOrder = null;
        }
    }

    public void Bell(float start, float freq, float length, float gain, float pan = 0f)
    {
        foreach (var (voice, hold) in BellPartials(freq, length, gain)) Play(start, hold, voice, pan);
    }

    /// <summary>The notes by their first frame, shared by every stream of the score.</summary>
    Note[] NotesInOrder()
    {
        lock (written) return inOrder ??= written.OrderBy(n => n.at).ToArray();
    }

    /// <summary>
    /// The loop as little-endian 16-bit stereo from its start, scaled by <paramref name="gain"/> and
    /// held under <paramref name="ceiling"/> by a soft knee, so no sample nor the peaks between them
    /// reach full scale. It plays once, or over and over with <paramref name="loop"/>; every pass is
    /// the same samples, the tails that wrap round the end in the first pass too.
    /// </summary>
    public IAudioStream Stream(float gain, bool loop, float ceiling = 0.8f) => new Playing(NotesInOrder(), frames, gain, ceiling, loop);

    /// <summary>One pass of <see cref="Stream"/>, whole.</summary>
    public byte[] Render(float gain, float ceiling = 0.8f)
    {
        var pcm = new byte[4 * frames];
        Stream(gain, loop: false, ceiling).Read(pcm);
        return pcm;
    }

    /// <summary>
    /// A stream of the score: the notes are mixed a block at a time, each sounding note rendered
    /// only as far as the block reaches, so what it holds is a block of floats and the state of the
    /// notes that sound, whatever the length of the loop or of its notes.
    /// </summary>
    sealed class Playing : IAudioStream
    {
        const int Block = 4096;

        /// <summary>A note that sounds in the block, from <see cref="delay"/> frames into it.</summary>
        struct Sounding
        {
            public NoteSound sound;
            public float left, right;
            public int delay;
        }

        readonly Note[] notes;
        readonly int frames;
        readonly float gain, ceiling;
        readonly bool loop;
        readonly float[] mix = new float[2 * Block];
        readonly float[] note = new float[Block];
        // In the order they started: every pass adds each frame's notes in the same order, so every pass is the same samples.
        Sounding[] sounding = new Sounding[32];
        int soundingCount;
        /// <summary>The frame of the loop the block ends at, the next note to start and how far the block was read.</summary>
        int mixedTo, next, blockLength, blockRead;
        bool warm;

        public Playing(Note[] notes, int frames, float gain, float ceiling, bool loop)
        {
            foreach (var n in notes)
                if (NoteLength(n.voice, n.hold) > frames) throw new ArgumentException($"A note of {NoteLength(n.voice, n.hold)} frames rings longer than the loop's {frames}.", nameof(notes));
            (this.notes, this.frames, this.gain, this.ceiling, this.loop) = (notes, frames, gain, ceiling, loop);
        }

        public int Read(Span<byte> into)
        {
            if (!warm) Warm();
            int wanted = into.Length / 4, done = 0;
            while (done < wanted)
            {
                if (blockRead == blockLength && !NextBlock()) break;
                int count = Math.Min(wanted - done, blockLength - blockRead);
                for (int f = 0; f < count; f++)
                {
                    int k = 2 * (blockRead + f);
                    BinaryPrimitives.WriteInt16LittleEndian(into[(4 * (done + f))..], ToShort(Limit(mix[k] * gain, ceiling)));
                    BinaryPrimitives.WriteInt16LittleEndian(into[(4 * (done + f) + 2)..], ToShort(Limit(mix[k + 1] * gain, ceiling)));
                }
                blockRead += count;
                done += count;
            }
            return done;
        }

        /// <summary>Starts the notes that ring on past the end where they stand at the loop's start, so the first pass is the same as the ones after it.</summary>
        void Warm()
        {
            warm = true;
            foreach (var n in notes)
            {
                int length = NoteLength(n.voice, n.hold);
                if (n.at + length <= frames) continue;
                var sound = new NoteSound(n.voice, n.hold, n.seed);
                for (int skip = frames - n.at; skip > 0;) skip -= sound.Render(note.AsSpan(0, Math.Min(skip, Block)));
                Add(sound, n, delay: 0);
            }
        }

        /// <summary>Mixes the next block; false at the end of a stream that does not loop.</summary>
        bool NextBlock()
        {
            if (mixedTo == frames)
            {
                if (!loop) return false;
                mixedTo = next = 0;
            }
            blockLength = Math.Min(Block, frames - mixedTo);
            blockRead = 0;
            for (; next < notes.Length && notes[next].at < mixedTo + blockLength; next++)
                Add(new NoteSound(notes[next].voice, notes[next].hold, notes[next].seed), notes[next], notes[next].at - mixedTo);
            Array.Clear(mix, 0, 2 * blockLength);
            int kept = 0;
            for (int s = 0; s < soundingCount; s++)
            {
                ref var n = ref sounding[s];
                int count = n.sound.Render(note.AsSpan(0, blockLength - n.delay));
                for (int i = 0, k = 2 * n.delay; i < count; i++, k += 2)
                {
                    mix[k] += note[i] * n.left;
                    mix[k + 1] += note[i] * n.right;
                }
                n.delay = 0;
                if (n.sound.remaining > 0) sounding[kept++] = n;
            }
            soundingCount = kept;
            mixedTo += blockLength;
            return true;
        }

        void Add(in NoteSound sound, in Note n, int delay)
        {
            if (soundingCount == sounding.Length) Array.Resize(ref sounding, 2 * sounding.Length);
            sounding[soundingCount++] = new Sounding { sound = sound, left = n.left, right = n.right, delay = delay };
        }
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
