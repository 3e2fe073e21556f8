using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Quorvel.Art;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>
/// The icon files kept in src/Desktop/Icons are the game's own icon at each of their sizes, and the
/// writers read back what they wrote. After a change to the icon's art they are made again with
/// QUORVEL_WRITE_ICONS=1 dotnet test tests/Desktop.Tests --filter IconFilesTests.
/// </summary>
public sealed class IconFilesTests
{
    static string IconsDirectory([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Desktop", "Icons"));

    static readonly string icons = IconsDirectory();

    static IconFilesTests()
    {
        if (Environment.GetEnvironmentVariable("QUORVEL_WRITE_ICONS") == "1") IconFiles.WriteAll(icons);
    }

    /// <summary>The .ico's images, read by the format's own rules (not the writer's code).</summary>
    static List<(int width, int height, byte[] png)> ReadIco(byte[] ico)
    {
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var images = new List<(int, int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            Assert.Equal((1, 32), (BinaryPrimitives.ReadUInt16LittleEndian(e[4..]), BinaryPrimitives.ReadUInt16LittleEndian(e[6..])));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            images.Add((e[0] == 0 ? 256 : e[0], e[1] == 0 ? 256 : e[1], ico.AsSpan(offset, length).ToArray()));
        }
        return images;
    }

    static List<(string type, byte[] png)> ReadIcns(byte[] icns)
    {
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var images = new List<(string, byte[])>();
        for (int at = 8; at < icns.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            images.Add((Encoding.ASCII.GetString(icns, at, 4), icns.AsSpan(at + 8, length - 8).ToArray()));
            at += length;
        }
        return images;
    }

    /// <summary>Fails unless <paramref name="png"/> is the game's icon drawn at <paramref name="size"/>, pixel for pixel.</summary>
    static void AssertIsTheIcon(byte[] png, int size, string what)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.True((image.Width, image.Height) == (size, size), $"{what} is {image.Width}x{image.Height}, not {size}x{size}");
        Assert.True(GameArt.AppIconImage(size).rgba.AsSpan().SequenceEqual(image.Data), $"{what} is not the game's icon at {size} px; make the icon files again");
    }

    [Fact]
    public void The_ico_holds_the_icon_at_each_of_its_sizes_and_the_writer_reads_back()
    {
        var ico = File.ReadAllBytes(Path.Combine(icons, IconFiles.IcoName));
        var images = ReadIco(ico);
        Assert.Equal(IconFiles.IcoSizes, images.Select(i => i.width));
        foreach (var (width, height, png) in images)
        {
            Assert.Equal(width, height);
            AssertIsTheIcon(png, width, $"the .ico's {width} px image");
        }
        Assert.Equal(ico, IconFiles.Ico(images.Select(i => (i.width, i.png)).ToList()));
    }

    [Fact]
    public void The_icns_holds_the_icon_at_each_of_its_types_and_the_writer_reads_back()
    {
        var icns = File.ReadAllBytes(Path.Combine(icons, IconFiles.IcnsName));
        var images = ReadIcns(icns);
        Assert.Equal(IconFiles.IcnsEntries.Select(e => e.type), images.Select(i => i.type));
        foreach (var ((type, size), (_, png)) in IconFiles.IcnsEntries.Zip(images))
            AssertIsTheIcon(png, size, $"the .icns's {type}");
        Assert.Equal(icns, IconFiles.Icns(images));
    }

    [Theory]
    [InlineData(48)]
    [InlineData(128)]
    [InlineData(256)]
    public void The_Linux_desktop_gets_the_icon_at_its_size(int size) =>
        AssertIsTheIcon(File.ReadAllBytes(Path.Combine(icons, IconFiles.LinuxPngName(size))), size, IconFiles.LinuxPngName(size));

    [Fact]
    public void The_writers_refuse_what_their_formats_cannot_hold()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => IconFiles.Ico([(512, [1])]));
        Assert.Throws<ArgumentException>(() => IconFiles.Icns([("ic0", [1])]));
    }

    [Fact]
    public void The_desktop_entry_names_the_game_its_program_its_icon_and_its_categories()
    {
        var entry = File.ReadAllLines(Path.Combine(icons, "quorvel.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        var keys = entry.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Quorvel", keys["Name"]);
        Assert.False(string.IsNullOrWhiteSpace(keys["Comment"]));
        Assert.Equal("Quorvel", keys["Exec"]);
        Assert.Equal("quorvel", keys["Icon"]);
        Assert.Equal("Game;PuzzleGame;", keys["Categories"]);
    }
}
