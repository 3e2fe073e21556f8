using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>
/// What frames handed the sprite batch, written down so that a plain MonoGame program can submit the
/// very same (bench/EmptyWindow --draw-list): each frame's clear, its batches (blend and sampler
/// state, scissor rectangle) and their sprites in order, and the textures they used, with their
/// sizes, formats and pixels. Every batch is deferred, with no depth test, the scissor test on and no
/// culling; every sprite's depth is 0. This file is compiled into the game and into the bench.
///
/// The file: "QDRAWLST", a version, then records, each a tag byte: 'C' a clear (packed colour),
/// 'B' a batch (blend, sampler, scissor), 'S' a sprite (texture number, source, position, colour,
/// rotation, origin, scale, effects), 'F' the end of a frame; 'T' ends the frames and is followed by
/// the textures in the order of their numbers (width, height, format, pixel bytes). Little-endian.
/// </summary>
public sealed class DrawList
{
    public readonly record struct Sprite(int texture, Rectangle source, Vector2 position, Color color, float rotation, Vector2 origin,
        Vector2 scale, SpriteEffects effects);

    public sealed record Batch(BlendState blend, SamplerState sampler, Rectangle scissor, Sprite[] sprites);

    /// <summary>A frame: the colour the window is cleared to first (none when only a part of it is drawn), then its batches.</summary>
    public sealed record Frame(Color? clear, Batch[] batches);

    public sealed record TextureData(int width, int height, SurfaceFormat format, byte[] pixels);

    public required IReadOnlyList<Frame> frames { get; init; }
    public required IReadOnlyList<TextureData> textures { get; init; }

    static readonly byte[] Magic = "QDRAWLST"u8.ToArray();
    const int Version = 1;
    const byte ClearTag = (byte)'C', BatchTag = (byte)'B', SpriteTag = (byte)'S', FrameTag = (byte)'F', TexturesTag = (byte)'T';

    // The states a batch may use, written as their place in these lists: MonoGame's built-in ones.
    static readonly BlendState[] Blends = [BlendState.Opaque, BlendState.AlphaBlend, BlendState.Additive, BlendState.NonPremultiplied];
    static readonly SamplerState[] Samplers =
        [SamplerState.LinearClamp, SamplerState.PointClamp, SamplerState.LinearWrap, SamplerState.PointWrap, SamplerState.AnisotropicClamp, SamplerState.AnisotropicWrap];

    static int BytesPerPixel(SurfaceFormat format) => format == SurfaceFormat.Color
        ? 4
        : throw new NotSupportedException($"a draw list holds textures of format Color, not {format}");

    /// <summary>Reads a file <see cref="Writer"/> wrote.</summary>
    public static DrawList Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || r.ReadInt32() != Version)
            throw new InvalidDataException($"{path} is not a draw list of version {Version}");
        var frames = new List<Frame>();
        var batches = new List<Batch>();
        var sprites = new List<Sprite>();
        Color? clear = null;
        (BlendState blend, SamplerState sampler, Rectangle scissor)? open = null;
        void CloseBatch()
        {
            if (open is var (blend, sampler, scissor)) batches.Add(new Batch(blend, sampler, scissor, sprites.ToArray()));
            sprites.Clear();
            open = null;
        }
        while (true)
        {
            byte tag = r.ReadByte();
            if (tag == TexturesTag) break;
            switch (tag)
            {
                case ClearTag: clear = new Color(r.ReadUInt32()); break;
                case BatchTag:
                    CloseBatch();
                    open = (Blends[r.ReadByte()], Samplers[r.ReadByte()], ReadRectangle(r));
                    break;
                case SpriteTag:
                    if (open == null) throw new InvalidDataException($"{path}: a sprite outside a batch");
                    sprites.Add(new Sprite(r.ReadInt32(), ReadRectangle(r), ReadVector(r), new Color(r.ReadUInt32()), r.ReadSingle(),
                        ReadVector(r), ReadVector(r), (SpriteEffects)r.ReadByte()));
                    break;
                case FrameTag:
                    CloseBatch();
                    frames.Add(new Frame(clear, batches.ToArray()));
                    batches.Clear();
                    clear = null;
                    break;
                default: throw new InvalidDataException($"{path}: unknown record '{(char)tag}'");
            }
        }
        var textures = new TextureData[r.ReadInt32()];
        for (int i = 0; i < textures.Length; i++)
        {
            int width = r.ReadInt32(), height = r.ReadInt32();
            var format = (SurfaceFormat)r.ReadInt32();
            textures[i] = new TextureData(width, height, format, r.ReadBytes(width * height * BytesPerPixel(format)));
        }
        return new DrawList { frames = frames, textures = textures };
    }

    static Rectangle ReadRectangle(BinaryReader r) => new(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
    static Vector2 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    /// <summary>Writes down what frames hand the sprite batch, as they hand it; the textures when disposed.</summary>
    public sealed class Writer : IDisposable
    {
        readonly BinaryWriter w;
        readonly Dictionary<Texture2D, int> numbers = new(ReferenceEqualityComparer.Instance);
        readonly List<(Texture2D texture, byte[] pixels)> textures = new();

        public Writer(string path)
        {
            w = new BinaryWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
            w.Write(Magic);
            w.Write(Version);
        }

        public void Clear(Color color)
        {
            w.Write(ClearTag);
            w.Write(color.PackedValue);
        }

        public void Batch(BlendState blend, SamplerState sampler, Rectangle scissor)
        {
            w.Write(BatchTag);
            w.Write(StateNumber(Blends, blend));
            w.Write(StateNumber(Samplers, sampler));
            Write(scissor);
        }

        public void Sprite(Texture2D texture, Rectangle source, Vector2 position, Color color, float rotation, Vector2 origin, Vector2 scale,
            SpriteEffects effects)
        {
            w.Write(SpriteTag);
            w.Write(Number(texture));
            Write(source);
            Write(position);
            w.Write(color.PackedValue);
            w.Write(rotation);
            Write(origin);
            Write(scale);
            w.Write((byte)effects);
        }

        public void EndFrame() => w.Write(FrameTag);

        /// <summary>
        /// The textures are written last, with what they hold then (a glyph atlas fills as texts
        /// need glyphs); one already disposed, with what it held when first drawn.
        /// </summary>
        public void Dispose()
        {
            w.Write(TexturesTag);
            w.Write(textures.Count);
            foreach (var (texture, pixels) in textures)
            {
                if (!texture.IsDisposed) texture.GetData(pixels);
                w.Write(texture.Width);
                w.Write(texture.Height);
                w.Write((int)texture.Format);
                w.Write(pixels);
            }
            w.Dispose();
        }

        int Number(Texture2D texture)
        {
            if (numbers.TryGetValue(texture, out int number)) return number;
            var pixels = new byte[texture.Width * texture.Height * BytesPerPixel(texture.Format)];
            texture.GetData(pixels);
            textures.Add((texture, pixels));
            numbers.Add(texture, textures.Count - 1);
            return textures.Count - 1;
        }

        static byte StateNumber<T>(T[] states, T state) where T : class
        {
            int i = Array.IndexOf(states, state);
            return i >= 0 ? (byte)i : throw new NotSupportedException($"a draw list holds MonoGame's built-in states only, not {state}");
        }

        void Write(Rectangle r)
        {
            w.Write(r.X);
            w.Write(r.Y);
            w.Write(r.Width);
            w.Write(r.Height);
        }

        void Write(Vector2 v)
        {
            w.Write(v.X);
            w.Write(v.Y);
        }
    }
}
