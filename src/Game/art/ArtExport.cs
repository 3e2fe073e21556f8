/*
 * Encodes the game's art and sounds into standard files with hand-written PNG and WAV writers.
 * WriteAll walks the sprites and then the clips, turns each into a complete byte array in memory,
 * and writes that array under the item's name. EncodePng builds its file from Chunk calls, and
 * Chunk signs each block with Crc32, whose lookup table is built on first use and kept in a static
 * field.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace Quorvel.Art;

/// <summary>A developer's tool: writes every picture as PNG and every sound as WAV so they can be
/// looked at and listened to outside the game.</summary>
public static class ArtExport
{
    /// <summary>
    /// Creates the folder if it is missing and overwrites files of the same name. Names become file
    /// names, so two sprites sharing a name would leave one PNG.
    /// </summary>
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var sprite in GameArt.All())
            File.WriteAllBytes(Path.Combine(dir, sprite.name + ".png"), EncodePng(sprite.texture));
        foreach (var clip in GameSounds.All())
            File.WriteAllBytes(Path.Combine(dir, clip.name + ".wav"), EncodeWav(clip));
    }

    /// <summary>A plain 8-bit RGBA PNG, no filtering.</summary>
    public static byte[] EncodePng(Image image)
    {
        // Each row gets one extra leading byte, PNG's filter type, left at 0 for "none". A 128×160
        // picture has rows of 513 bytes, 82,080 in all.
        var raw = new byte[(image.width * 4 + 1) * image.height];
        for (int y = 0; y < image.height; y++)
            Buffer.BlockCopy(image.rgba, y * image.width * 4, raw, y * (image.width * 4 + 1) + 1, image.width * 4);
        byte[] packed;
        using (var ms = new MemoryStream())
        {
            // The compressor must be disposed before the buffer is read, because disposing writes
            // the last block and the checksum.
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            packed = ms.ToArray();
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data, hence the
    /// joined array. The type must be four ASCII letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        s.Write(four);
    }

    static uint[]? crcTable;

    static uint Crc32(byte[] data)
    {
        var table = crcTable ??= Enumerable.Range(0, 256).Select(n =>
        {
            uint c = (uint)n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();
        // Starting from all ones and inverting at the end is what PNG's CRC-32 requires; the empty
        // IEND chunk gives 0xAE426082.
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>A 16-bit PCM WAV of the clip's one or two channels.</summary>
    public static byte[] EncodeWav(AudioClip clip)
    {
        // The sample count is taken over both channels together, so it is not multiplied by the
        // channel count here.
        int bytes = clip.sampleCount * 2;
        var wav = new byte[44 + bytes];
        var w = wav.AsSpan();
        void Tag(int at, string t) { for (int i = 0; i < 4; i++) wav[at + i] = (byte)t[i]; }
        Tag(0, "RIFF");
        // The RIFF size leaves out its own first 8 bytes: 44 + bytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + bytes);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], clip.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], clip.sampleRate * 2 * clip.channels);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(2 * clip.channels));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], bytes);
        // Ready PCM bytes are copied as they are and must fit the space after the header.
        // Otherwise float samples are clamped first, since a value beyond ±1 would not fit 16
        // bits.
        if (clip.pcm16 is { } pcm) pcm.CopyTo(w[44..]);
        else
            for (int i = 0; i < clip.sampleCount; i++)
                BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)Math.Round(Math.Clamp(clip.samples[i], -1f, 1f) * 32767f));
        return wav;
    }
}
