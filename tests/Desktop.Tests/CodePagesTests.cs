/*
 * Checks how CodePages picks memory ranges whose pages can be dropped and read back from their
 * files. The parsing tests feed it fixed text in the format of /proc maps and smaps, together with
 * made-up lists of loaded objects and segments, so they need no particular process. Another test
 * asks the real dynamic loader about libc. The last starts the game and watches the kernel's own
 * figures until LLVM's resident code shrinks.
 */
using Desktop.Tuning;

namespace Desktop.Tests;

/// <summary>LLVM's code pages are let go once the GL device exists, every library's unwritten code pages and shared libraries' unwritten read-only data at scene switches, and only they.</summary>
public sealed class CodePagesTests : WindowTest
{
    public CodePagesTests(XDisplay x) : base(x) { }

    /// <summary>
    /// A length of 0 stands for no range. The first row gives 0x7f1c2e4c1000 - 0x7f1c2a000000 =
    /// 0x44c1000. The refused rows differ from it in one respect or more: permissions without
    /// execute, a shared mapping (r-xs), another library, libLLVM only as a folder's name, or no
    /// file behind the mapping.
    /// </summary>
    [Theory]
    [InlineData("7f1c2a000000-7f1c2e4c1000 r-xp 01a00000 08:01 1234                       /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0x7f1c2a000000, 0x44c1000)]
    [InlineData("7f00001000-7f00003000 r-xp 00000000 00:1f 77 /opt/mesa/lib/libLLVM.so.18.1 (deleted)", 0x7f00001000, 0x2000)]
    [InlineData("7f1c2e4c1000-7f1c2ed00000 r--p 05ec1000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0, 0)]
    [InlineData("7f1c2ed00000-7f1c2ed10000 rw-p 06700000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0, 0)]
    [InlineData("7f1c30000000-7f1c30400000 r-xs 00000000 08:01 99 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0, 0)]
    [InlineData("7f1c40000000-7f1c40800000 r-xp 00000000 08:01 55 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", 0, 0)]
    [InlineData("7f1c40000000-7f1c40800000 r-xp 00000000 08:01 55 /home/player/libLLVM/notes.so", 0, 0)]
    [InlineData("7ffd5e9f0000-7ffd5ea11000 rw-p 00000000 00:00 0                          [stack]", 0, 0)]
    [InlineData("7f1c50000000-7f1c50001000 r-xp 00000000 00:00 0", 0, 0)]
    public void Only_LLVMs_private_code_is_a_range_to_let_go(string mapsLine, long start, long length)
    {
        var range = CodePages.CompilerRange(mapsLine);
        if (length == 0) Assert.Null(range);
        else Assert.Equal(((nint)start, (nuint)length), range);
    }

    /// <summary>
    /// Mappings in smaps form, where an Anonymous figure above 0 kB means that some private pages
    /// were written and no longer match the file; dropping those would lose data. So swrast_dri.so
    /// and libcrypto.so.3 are refused for their 4 kB, and libnoanonymousfigure.so because it has no
    /// such figure to go by. The memfd, device, vdso and pathless mappings are refused although
    /// nothing in them was written.
    /// </summary>
    const string Smaps = """
        7f1c2a000000-7f1c2e4c1000 r-xp 01a00000 08:01 1234                       /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:              70404 kB
        Rss:               30000 kB
        Anonymous:             0 kB
        VmFlags: rd ex mr mw me
        7f1c2e4c1000-7f1c2ed00000 r--p 05ec1000 08:01 1234                       /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Anonymous:             0 kB
        7f1c2ed00000-7f1c2ed10000 rw-p 06700000 08:01 1234                       /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Anonymous:            64 kB
        7f1c40000000-7f1c40800000 r-xp 00000000 08:01 55 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so
        Rss:                 800 kB
        Anonymous:             4 kB
        7f1c41000000-7f1c41002000 r-xp 00000000 08:01 56 /opt/game/System.Private.CoreLib.dll
        Rss:                   8 kB
        Anonymous:             0 kB
        7f1c41002000-7f1c41004000 r--p 00002000 08:01 56 /opt/game/System.Private.CoreLib.dll
        Anonymous:             0 kB
        7f1c42000000-7f1c42001000 r-xs 00000000 00:01 9 /memfd:doublemapper (deleted)
        Anonymous:             0 kB
        7f1c43000000-7f1c43001000 r-xp 00000000 00:06 10 /dev/dri/card0
        Anonymous:             0 kB
        7f1c44000000-7f1c44001000 r-xp 00000000 00:00 0
        Anonymous:             0 kB
        7ffd5e9f0000-7ffd5e9f2000 r-xp 00000000 00:00 0                          [vdso]
        Anonymous:             0 kB
        7f1c45000000-7f1c45003000 r-xp 00000000 08:01 57 /opt/game/libnoanonymousfigure.so
        Rss:                  12 kB
        7f1c46000000-7f1c46001000 r-xp 00000000 08:01 58 /opt/game/with spaces/libfoo.so (deleted)
        Anonymous:             0 kB
        7f1c47000000-7f1c47004000 r--p 00010000 08:01 59 /usr/lib/x86_64-linux-gnu/libcrypto.so.3
        Anonymous:             4 kB
        7f1c49000000-7f1c49147000 r--p 00000000 08:01 60 /opt/game/libbeingmapped.so
        Anonymous:             0 kB
        7f1c4a000000-7f1c4a010000 r-xp 00000000 08:01 61 /opt/game/libnotyetlisted.so
        Anonymous:             0 kB
        """;

    // What the dynamic loader has mapped: each object's span and its segments not written (code or read-only data).
    static readonly (ulong, ulong)[] loaded =
        [(0x7f1c2a000000, 0x7f1c2ed10000), (0x7f1c40000000, 0x7f1c40800000), (0x7f1c46000000, 0x7f1c46002000), (0x7f1c47000000, 0x7f1c47008000), (0x7f1c49000000, 0x7f1c49147000)];

    /// <summary>
    /// Neither list holds System.Private.CoreLib.dll or libnotyetlisted.so. The .dll's code is
    /// still expected as a range but its read-only data is not, while the .so is refused
    /// altogether: a shared library has to be known to the loader first.
    /// </summary>
    static readonly CodePages.LoadedSegment[] segments =
    [
        new(0x7f1c2a000000, 0x7f1c2e4c1000, code: true), new(0x7f1c2e4c1000, 0x7f1c2ed00000, code: false),
        new(0x7f1c40000000, 0x7f1c40800000, code: true), new(0x7f1c46000000, 0x7f1c46001000, code: true),
        new(0x7f1c47000000, 0x7f1c47004000, code: false),
        // A library the loader is still mapping: its file is mapped whole, read-only, before its segments go over it.
        new(0x7f1c49000000, 0x7f1c49012000, code: false), new(0x7f1c49012000, 0x7f1c49101000, code: true),
    ];

    /// <summary>
    /// 64 KiB takes the whole text in one read. With 7 bytes a read, lines and even single numbers
    /// are cut between reads, so the parser has to carry the unfinished part over.
    /// </summary>
    [Theory]
    [InlineData(64 * 1024)]
    [InlineData(7)]
    public void Only_unwritten_code_and_shared_libraries_read_only_data_within_one_loaded_segment_are_ranges_to_let_go(int readSize)
    {
        var found = new List<(nint, nuint)>();
        using var smaps = new ChunkedStream(System.Text.Encoding.UTF8.GetBytes(Smaps), readSize);
        CodePages.IdleRanges(smaps, loaded, segments, found);
        // In order: LLVM's code, LLVM's read-only data (0x7f1c2ed00000 - 0x7f1c2e4c1000 =
        // 0x83f000), CoreLib's code, and libfoo.so, whose path has spaces and a "(deleted)" mark.
        // libbeingmapped.so is left out because its mapping runs across two segments, the second
        // of them code, instead of lying within one.
        Assert.Equal([(0x7f1c2a000000L, 0x44c1000L), (0x7f1c2e4c1000L, 0x83f000L), (0x7f1c41000000L, 0x2000L), (0x7f1c46000000L, 0x1000L)],
            found.Select(r => ((long)r.Item1, (long)r.Item2)));
    }

    /// <summary>
    /// The address of malloc serves as a known point inside libc's code: it must fall in a segment
    /// marked as code and within the span of a loaded object. Ends are exclusive in both
    /// comparisons.
    /// </summary>
    [SkippableFact]
    public void The_loaded_objects_hold_libcs_code_as_code_and_none_of_its_written_data()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && IntPtr.Size == 8, "dl_iterate_phdr of a 64-bit Linux process");
        var objects = new List<(ulong, ulong)>(1024);
        var found = new List<CodePages.LoadedSegment>(4096);
        CodePages.LoadedObjects(objects, found);
        ulong malloc = (ulong)System.Runtime.InteropServices.NativeLibrary.GetExport(System.Runtime.InteropServices.NativeLibrary.Load("libc.so.6"), "malloc");
        Assert.Contains(found, s => s.code && s.start <= malloc && malloc < s.end);
        Assert.Contains(objects, o => o.Item1 <= malloc && malloc < o.Item2);
        // A start must lie on a page boundary, as memory is given back in whole pages; an empty
        // segment would be no range at all.
        Assert.All(found, s => Assert.True(s.start < s.end && s.start % (ulong)Environment.SystemPageSize == 0));
    }

    /// <summary>A stream that hands out at most a few bytes a read, as a file may.</summary>
    sealed class ChunkedStream(byte[] data, int chunk) : MemoryStream(data)
    {
        /// <summary>
        /// A short read is not the end of the stream; only 0 is. A reader that stopped at the first
        /// read smaller than its buffer would miss most of the text.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, chunk));
    }

    [SkippableFact]
    public void Once_the_first_scene_is_up_LLVMs_code_is_no_longer_resident_and_the_game_goes_on()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "resident pages are read from /proc");
        using var game = Start("--window", "1280x720", "--startup-time");
        WaitUntil(() => game.stdout.Contains("first-frame-ms"), "the first frame");
        // The mapped size is taken once and is the yardstick for the wait below; only the resident
        // size is read again.
        var (mapped, resident) = LlvmCode(game.id);
        Skip.If(mapped == 0, "this renderer does not use LLVM");
        // Loaded, some 45 of its 100 MB of code are resident; a compile since maps back only what it ran.
        WaitUntil(() =>
        {
            // Checked on each poll, so a game that dies fails the test at once with its output.
            // WaitForExit with a zero timeout gives null while the process runs.
            Assert.True(game.WaitForExit(TimeSpan.Zero) == null, $"the game ended\n{game.stdout}\n{game.stderr}");
            // With 100 MB mapped, fewer than 10 MB may stay resident. The limit is not zero
            // because code that runs again is paged back in.
            return LlvmCode(game.id).resident < mapped / 10;
        }, $"LLVM's code to be let go ({resident} of {mapped} kB resident at the first frame)");
    }

    /// <summary>Kilobytes of LLVM's read-and-execute mappings in the process: mapped and resident.</summary>
    static (long mapped, long resident) LlvmCode(int pid)
    {
        long mapped = 0, resident = 0;
        // Carries over from a mapping's first line to the figures below it, until the next
        // mapping's first line sets it anew.
        bool code = false;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            // At most six fields, so a path with spaces stays whole in the last one. A mapping
            // without a path has only five, which the length check below turns away.
            var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            // A mapping's first line is its address range, perms, offset, device, inode and path; its figures follow as "Name: value kB".
            if (!f[0].EndsWith(':'))
                code = f.Length == 6 && f[1] == "r-xp" && f[5].Contains("libLLVM", StringComparison.Ordinal);
            else if (code && line.StartsWith("Size:", StringComparison.Ordinal)) mapped += Kilobytes(line);
            else if (code && line.StartsWith("Rss:", StringComparison.Ordinal)) resident += Kilobytes(line);
        }
        return (mapped, resident);
    }

    /// <summary>
    /// "Rss:   30000 kB" splits into "Rss:", "30000" and "kB", which gives 30000.
    /// </summary>
    static long Kilobytes(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
}
