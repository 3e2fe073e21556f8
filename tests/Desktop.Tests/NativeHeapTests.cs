/*
 * Checks on Linux that NativeHeap.HandBackFreePages returns freed heap memory to the system. The
 * test fills and frees a run of blocks while a later one stays allocated, and counts their
 * resident pages through mincore before and after the call.
 */
using System.Runtime.InteropServices;
using Desktop.Tuning;

namespace Desktop.Tests;

public sealed class NativeHeapTests
{
    const int PageSize = 4096;

    [DllImport("libc", SetLastError = true)]
    static extern int mincore(nint address, nuint length, byte[] resident);

    [SkippableFact]
    public void Pages_freed_in_the_middle_of_the_C_heap_go_back_to_the_system()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the C heap handed back is glibc's");
        // Blocks under malloc's own mapping threshold come from its heap; one more block after them
        // keeps them off the top of the heap, the one place that free() itself hands back.
        const int blocks = 256, size = 64 * 1024;
        var freed = new nint[blocks];
        var ones = Enumerable.Repeat((byte)1, size).ToArray();
        for (int i = 0; i < blocks; i++)
        {
            freed[i] = Marshal.AllocHGlobal(size);
            // Writing to the pages makes them resident; untouched ones might never be counted.
            Marshal.Copy(ones, 0, freed[i], size);
        }
        var guard = Marshal.AllocHGlobal(size);
        try
        {
            foreach (var block in freed) Marshal.FreeHGlobal(block);
            long before = ResidentPages(freed, size);
            NativeHeap.HandBackFreePages();
            long after = ResidentPages(freed, size);
            Assert.True(before > blocks * 8, $"only {before} pages of the freed blocks were still resident");
            Assert.True(after < before / 4, $"{after} of {before} freed pages still resident");
        }
        finally
        {
            Marshal.FreeHGlobal(guard);
        }
    }

    /// <summary>Resident pages wholly inside the blocks.</summary>
    static long ResidentPages(nint[] blocks, int size)
    {
        long count = 0;
        foreach (var block in blocks)
        {
            // Rounds the start up and the end down: mincore needs a page-aligned address, and an
            // edge page may be shared with a neighbour. A block starting 16 bytes into page 10
            // gives pages 11 to 25, 15 in all.
            long first = (block + PageSize - 1) / PageSize * PageSize, end = (block + size) / PageSize * PageSize;
            var resident = new byte[(end - first) / PageSize];
            Assert.Equal(0, mincore((nint)first, (nuint)(end - first), resident));
            count += resident.Count(r => (r & 1) != 0);
        }
        return count;
    }
}
