using System.Buffers.Text;
using System.Runtime.InteropServices;

namespace Desktop.Tuning;

/// <summary>
/// The code of the libraries the process maps: the runtime and the framework, the GL driver and
/// LLVM (with which Mesa's software renderer, and some GPU drivers, compile shaders), SDL, OpenAL,
/// the back-end's libraries. Much of it is read in once (a library's start-up runs code all over
/// it, and the kernel maps the neighbours of every page touched) and then sits idle, yet counts in
/// the resident set. A page of code that was never written is the file's own: letting it go costs
/// a minor fault when that code runs again (the page stays in the system's file cache, no disk
/// read), and changes nothing else. So LLVM's code goes as soon as the GL device exists (the first
/// frame runs little of it), and every library's idle code at each scene switch: once the outgoing
/// scene has been drawn into the picture the switch fades from, and once the new scene has been
/// presented; so does the read-only data of the shared libraries (their constant tables, text and
/// symbol tables). What the next frames run and read comes back; the rest stays out. Only private
/// read-and-execute mappings, and read-only ones of shared libraries, of files none of whose pages
/// were written (relocated) are let go, so every library is exactly as before. A shared library's
/// mapping must moreover lie within one read-only or read-and-execute segment of a library the
/// dynamic loader has finished mapping (dl_iterate_phdr): while it maps one, the whole file is
/// mapped read-only for a moment before its segments, the written ones among them, are mapped
/// over it, and that moment's mapping must not be let go once they are.
/// </summary>
public static partial class CodePages
{
    const int MADV_DONTNEED = 4;
    static readonly TuningSwitch tuning = new(nameof(CodePages));
    static readonly object gate = new();
    // Reused, so that reading /proc/self/smaps at every scene switch makes no garbage.
    static readonly byte[] buffer = new byte[64 * 1024];
    static readonly List<(nint start, nuint length)> ranges = new(1024);
    static readonly List<LoadedSegment> segments = new(4096);
    static readonly List<(ulong start, ulong end)> objects = new(1024);

    /// <summary>A read-only (<see cref="code"/> false) or read-and-execute segment of a loaded ELF object, its pages' bounds.</summary>
    public readonly record struct LoadedSegment(ulong start, ulong end, bool code);

    /// <summary>Lets LLVM's code pages go; nothing where it is not loaded or the system has no such call.</summary>
    public static void LetGoCompiler()
    {
        if (!Usable()) return;
        try
        {
            bool loaded = false;
            foreach (var line in File.ReadLines("/proc/self/maps"))
                if (CompilerRange(line) is (nint start, nuint length))
                {
                    loaded = true;
                    madvise(start, length, MADV_DONTNEED);
                }
            // The GL driver is loaded by the time the GL device exists: one without LLVM never loads it.
            if (!loaded) tuning.DoesNothing("the GL driver has not loaded libLLVM");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            tuning.DoesNothing(e.Message);
        }
    }

    /// <summary>Lets the code pages of every mapped library go (LLVM's too), and the shared libraries' read-only data, where they are the file's own.</summary>
    public static void LetGoIdle()
    {
        if (!Usable()) return;
        try
        {
            if (IntPtr.Size != 8)
            {
                tuning.DoesNothing("not a 64-bit process");
                return;
            }
            lock (gate)
            {
                LoadedObjects(objects, segments);
                using (var smaps = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0))
                    IdleRanges(smaps, objects, segments, ranges);
                foreach (var (start, length) in ranges) madvise(start, length, MADV_DONTNEED);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            tuning.DoesNothing(e.Message);
        }
    }

    static bool Usable()
    {
        if (!tuning.on) return false;
        if (OperatingSystem.IsLinux()) return true;
        tuning.DoesNothing("not Linux");
        return false;
    }

    /// <summary>The address range of a line of /proc/self/maps when it maps LLVM's code (read and execute, private), else null.</summary>
    public static (nint start, nuint length)? CompilerRange(string mapsLine)
    {
        // "7f1c2a000000-7f1c2e4c1000 r-xp 01a00000 08:01 1234 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"
        var fields = mapsLine.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 6 || fields[1] != "r-xp" || !Path.GetFileName(fields[5].Trim()).StartsWith("libLLVM", StringComparison.Ordinal)) return null;
        var range = fields[0].Split('-');
        if (range.Length != 2 || !ulong.TryParse(range[0], System.Globalization.NumberStyles.HexNumber, null, out var start)
            || !ulong.TryParse(range[1], System.Globalization.NumberStyles.HexNumber, null, out var end) || end <= start) return null;
        return ((nint)start, (nuint)(end - start));
    }

    /// <summary>
    /// Fills <paramref name="found"/> with the ranges of <paramref name="smaps"/> (the text of
    /// /proc/PID/smaps) that may be let go: private read-and-execute mappings of a file (not a
    /// device), and private read-only mappings of a shared library (a file named *.so*), whose
    /// "Anonymous:" figure says that none of their pages is the process's own copy. A mapping
    /// without that figure is kept. A mapping within the span of one of <paramref name="loaded"/>
    /// (the loaded ELF objects) is taken only if it lies within one of its segments of the same
    /// kind (<paramref name="loadedSegments"/>); any other only if it is code of a file not named
    /// *.so* (the runtime's images, which it maps section by section). Allocates nothing.
    /// </summary>
    public static void IdleRanges(Stream smaps, IReadOnlyList<(ulong start, ulong end)> loaded, IReadOnlyList<LoadedSegment> loadedSegments,
        List<(nint start, nuint length)> found)
    {
        lock (gate) Scan(smaps, new Loaded(loaded, loadedSegments), found);
    }

    readonly record struct Loaded(IReadOnlyList<(ulong start, ulong end)> objects, IReadOnlyList<LoadedSegment> segments)
    {
        /// <summary>Whether the mapping from <paramref name="start"/> to <paramref name="end"/> may go, as code or as read-only data.</summary>
        public bool Allows(ulong start, ulong end, bool code, bool sharedLibrary)
        {
            bool inObject = false;
            for (int i = 0; i < objects.Count && !inObject; i++) inObject = start < objects[i].end && objects[i].start < end;
            if (!inObject) return code && !sharedLibrary;
            for (int i = 0; i < segments.Count; i++)
                if (segments[i].code == code && segments[i].start <= start && end <= segments[i].end) return true;
            return false;
        }
    }

    static void Scan(Stream smaps, Loaded loaded, List<(nint start, nuint length)> found)
    {
        found.Clear();
        (nint start, nuint length)? candidate = null;
        int filled = 0;
        while (true)
        {
            int read = smaps.Read(buffer, filled, buffer.Length - filled);
            filled += read;
            var text = buffer.AsSpan(0, filled);
            int used = 0;
            while (true)
            {
                int end = text[used..].IndexOf((byte)'\n');
                if (end < 0) break;
                Line(text.Slice(used, end), loaded, ref candidate, found);
                used += end + 1;
            }
            if (read == 0)
            {
                if (used < filled) Line(text[used..], loaded, ref candidate, found);
                return;
            }
            // A line longer than the whole buffer is not smaps: nothing is let go.
            if (used == 0 && filled == buffer.Length)
            {
                found.Clear();
                return;
            }
            text[used..].CopyTo(buffer);
            filled -= used;
        }
    }

    static void Line(ReadOnlySpan<byte> line, Loaded loaded, ref (nint start, nuint length)? candidate, List<(nint start, nuint length)> found)
    {
        if (line.StartsWith("Anonymous:"u8))
        {
            if (candidate is { } c && line["Anonymous:"u8.Length..].Trim((byte)' ').SequenceEqual("0 kB"u8)) found.Add(c);
            candidate = null;
            return;
        }
        // A mapping's first line: "7f1c2a000000-7f1c2e4c1000 r-xp 01a00000 08:01 1234   /usr/lib/libfoo.so.1"; its figures follow as "Name: value kB".
        int dash = line.IndexOf((byte)'-'), space = line.IndexOf((byte)' ');
        if (dash <= 0 || space < dash || line[..space].IndexOf((byte)':') >= 0) return;
        candidate = null;
        if (!Utf8Parser.TryParse(line[..dash], out ulong start, out int n1, 'x') || n1 != dash
            || !Utf8Parser.TryParse(line[(dash + 1)..space], out ulong end, out int n2, 'x') || n2 != space - dash - 1 || end <= start) return;
        var rest = line[(space + 1)..];
        bool code = rest.StartsWith("r-xp "u8);
        if (!code && !rest.StartsWith("r--p "u8)) return;
        int path = rest.IndexOf((byte)'/');
        if (path < 0 || rest[path..].StartsWith("/dev/"u8)) return;
        // The path is the sixth field: offset, device and inode come between the permissions and it.
        int fields = 0;
        for (int i = 0; i < path; i++)
            if (rest[i] != (byte)' ' && (i == 0 || rest[i - 1] == (byte)' ')) fields++;
        if (fields != 4) return;
        // Read-only data only of shared libraries, whose loader maps it read-only once relocated:
        // the runtime maps the framework's images itself and may still write a section of one it is loading.
        if (!loaded.Allows(start, end, code, rest[(rest.LastIndexOf((byte)'/') + 1)..].IndexOf(".so"u8) >= 0)) return;
        candidate = ((nint)start, (nuint)(end - start));
    }

    const uint PT_LOAD = 1, PF_W = 2, PF_X = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct ObjectInfo
    {
        public nint address;
        public nint name;
        public nint headers;
        public ushort headerCount;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct ProgramHeader
    {
        public uint type, flags;
        public ulong offset, virtualAddress, physicalAddress, fileSize, memorySize, align;
    }

    /// <summary>
    /// The ELF objects the dynamic loader has mapped (their pages' span) and their segments that
    /// are not written, from dl_iterate_phdr (64-bit program headers). Allocates nothing while the
    /// lists have room; an object beyond it is left out, and so are its mappings.
    /// </summary>
    public static unsafe void LoadedObjects(List<(ulong start, ulong end)> loaded, List<LoadedSegment> loadedSegments)
    {
        lock (gate)
        {
            loaded.Clear();
            loadedSegments.Clear();
            var lists = GCHandle.Alloc((loaded, loadedSegments));
            try { dl_iterate_phdr(&OnObject, GCHandle.ToIntPtr(lists)); }
            finally { lists.Free(); }
        }
    }

    [UnmanagedCallersOnly]
    static unsafe int OnObject(ObjectInfo* info, nuint size, nint data)
    {
        var (loaded, loadedSegments) = ((List<(ulong, ulong)>, List<LoadedSegment>))GCHandle.FromIntPtr(data).Target!;
        ulong page = (ulong)Environment.SystemPageSize - 1, low = ulong.MaxValue, high = 0;
        var headers = (ProgramHeader*)info->headers;
        int count = 0;
        for (int i = 0; i < info->headerCount; i++)
        {
            if (headers[i].type != PT_LOAD) continue;
            ulong start = ((ulong)info->address + headers[i].virtualAddress) & ~page;
            ulong end = ((ulong)info->address + headers[i].virtualAddress + headers[i].memorySize + page) & ~page;
            (low, high) = (Math.Min(low, start), Math.Max(high, end));
            if ((headers[i].flags & PF_W) == 0) count++;
        }
        // The object goes in whole, or not at all (its span then lets none of its mappings go).
        if (high <= low) return 0;
        if (loaded.Count == loaded.Capacity || loadedSegments.Count + count > loadedSegments.Capacity)
        {
            if (loaded.Count < loaded.Capacity) loaded.Add((low, high));
            return 0;
        }
        loaded.Add((low, high));
        for (int i = 0; i < info->headerCount; i++)
            if (headers[i].type == PT_LOAD && (headers[i].flags & PF_W) == 0)
                loadedSegments.Add(new LoadedSegment(((ulong)info->address + headers[i].virtualAddress) & ~page,
                    ((ulong)info->address + headers[i].virtualAddress + headers[i].memorySize + page) & ~page, (headers[i].flags & PF_X) != 0));
        return 0;
    }

    [LibraryImport("libc.so.6")]
    private static unsafe partial int dl_iterate_phdr(delegate* unmanaged<ObjectInfo*, nuint, nint, int> callback, nint data);

    [LibraryImport("libc.so.6")]
    private static partial int madvise(nint address, nuint length, int advice);
}
