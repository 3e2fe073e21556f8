/*
 * Exercises the checks that tell whether a font can be used and whether output files can be
 * written, each returning null when all is well and a message otherwise. The tests work on real
 * files in a temporary directory that belongs to one test case and is deleted by Dispose. Paths
 * are part of the expected messages, so they are built from that directory.
 */
using Engine.Testing;

namespace Desktop.Tests;

public sealed class StartChecksTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("quorvel-start-checks-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Within this class the name hides System.IO.File, which is why the real one is written out in
    /// full.
    /// </summary>
    string File(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The first four bytes decide. Three bytes of a right beginning are too few, and an empty file
    /// is refused with the same message rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 12 }, true)]
    [InlineData(new byte[] { (byte)'O', (byte)'T', (byte)'T', (byte)'O', 0 }, true)]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f' }, true)]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':' }, false)]
    [InlineData(new byte[] { 0, 1, 0 }, false)]
    [InlineData(new byte[0], false)]
    public void A_font_file_is_told_by_how_it_starts(byte[] start, bool font)
    {
        var path = File("font.ttf", start);
        var problem = StartChecks.FontProblem(path);
        if (font) Assert.Null(problem);
        else Assert.Equal($"the font '{path}' is not a TrueType or OpenType font file", problem);
    }

    [SkippableFact]
    public void Output_files_are_checked_without_leaving_anything_behind()
    {
        var aFile = File("a-file", [1, 2, 3]);
        Assert.Null(StartChecks.WriteProblem(Path.Combine(dir, "new", "deeper", "shot.png")));
        Assert.Null(StartChecks.WriteProblem(aFile));
        Assert.Equal([1, 2, 3], System.IO.File.ReadAllBytes(aFile));
        Assert.Equal($"{aFile} is a file, not a directory", StartChecks.WriteProblem(Path.Combine(aFile, "shot.png")));
        Assert.Equal("it is a directory", StartChecks.WriteProblem(dir));
        // Shows that checking new/deeper/shot.png left no folders. It must come before the
        // read-only directory is made, which would add an entry.
        Assert.Equal([aFile], Directory.GetFileSystemEntries(dir));

        using var readOnly = new ReadOnlyDirectory(Path.Combine(dir, "read-only"));
        Skip.If(readOnly.unavailable != null, readOnly.unavailable);
        Assert.StartsWith("permission denied in ", StartChecks.WriteProblem(Path.Combine(readOnly.path, "sub", "shot.png")));
    }

    [Fact]
    public void The_first_setting_that_cannot_be_used_is_named()
    {
        var notFont = File("notes.txt", "hello"u8.ToArray());
        var aFile = File("a-file", []);
        // The first screenshot is writable and the second lies beneath a plain file, so the
        // message must name the second.
        var settings = new DesktopSettings { dataDirectory = dir, screenshots = [new(5, Path.Combine(dir, "ok.png")), new(9, Path.Combine(aFile, "x.png"))] };
        Assert.Equal($"--screenshot: '{Path.Combine(aFile, "x.png")}' cannot be written: {aFile} is a file, not a directory", StartChecks.Problem(settings));
        // The screenshot is still wrong here, so this also fixes the order: the font is reported
        // first.
        Assert.StartsWith("the font ", StartChecks.Problem(settings with { fontPath = notFont }));
        Assert.Null(StartChecks.Problem(settings with { screenshots = [] }));
    }
}
