using System.Buffers.Binary;
using System.Text;

namespace Quorvel.Art;

/// <summary>
/// The icon files of the player's builds, made from the game's icon (<see cref="GameArt.AppIconImage"/>):
/// a Windows .ico and a macOS .icns holding PNG images of several sizes, and the PNGs a Linux
/// desktop takes. Both containers are simple: a table of the images, then the images themselves.
/// The files are kept in src/Desktop/Icons; <see cref="WriteAll"/> makes them again.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes in the .ico: what Windows asks for in lists, title bars, the task bar and Explorer's large views.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries: their type and the size of their PNG (the "@2x" types hold twice the points).</summary>
    public static readonly (string type, int size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>The sizes a Linux desktop's hicolor theme gets.</summary>
    public static readonly int[] LinuxSizes = [48, 128, 256];

    public const string IcoName = "quorvel.ico", IcnsName = "Quorvel.icns";

    public static string LinuxPngName(int size) => $"quorvel-{size}.png";

    /// <summary>Writes the .ico, the .icns and the Linux PNGs into <paramref name="dir"/>.</summary>
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var png) ? png : pngs[size] = ArtExport.EncodePng(GameArt.AppIconImage(size));
        File.WriteAllBytes(Path.Combine(dir, IcoName), Ico(IcoSizes.Select(s => (s, Png(s))).ToList()));
        File.WriteAllBytes(Path.Combine(dir, IcnsName), Icns(IcnsEntries.Select(e => (e.type, Png(e.size))).ToList()));
        foreach (var size in LinuxSizes) File.WriteAllBytes(Path.Combine(dir, LinuxPngName(size)), Png(size));
    }

    /// <summary>
    /// A .ico of PNG images: the header (0, type 1, count), one 16-byte entry per image (width and
    /// height, 0 meaning 256; no palette; 1 plane; 32 bits; the image's length and offset), then the images. Little-endian.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<(int size, byte[] png)> images)
    {
        int offset = 6 + 16 * images.Count;
        var ico = new byte[offset + images.Sum(i => i.png.Length)];
        var span = ico.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(images), $"An icon image is 1 to 256 pixels, not {size}.");
            var entry = span[(6 + 16 * i)..];
            entry[0] = entry[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return ico;
    }

    /// <summary>
    /// An .icns: "icns" and the file's length, then per image its four-letter type, its length with
    /// these 8 bytes, and the PNG. Big-endian.
    /// </summary>
    public static byte[] Icns(IReadOnlyList<(string type, byte[] png)> images)
    {
        var icns = new byte[8 + images.Sum(i => 8 + i.png.Length)];
        var span = icns.AsSpan();
        Encoding.ASCII.GetBytes("icns", span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)icns.Length);
        int at = 8;
        foreach (var (type, png) in images)
        {
            if (type.Length != 4) throw new ArgumentException($"An icns type has four letters, not '{type}'.", nameof(images));
            Encoding.ASCII.GetBytes(type, span[at..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(at + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(at + 8)..]);
            at += 8 + png.Length;
        }
        return icns;
    }
}
