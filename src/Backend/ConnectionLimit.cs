using System.Runtime.InteropServices;

namespace Backend;

/// <summary>
/// How many connections the service accepts at once, from the process's file descriptor limit.
/// Every connection holds a descriptor; without a limit, silent connections used them all up and
/// the process aborted ("Out of memory.") instead of refusing the next connection. Half of what is
/// left after a reserve goes to connections; the other half and the reserve stay for the database
/// files, the runtime and, in the game, everything else the process opens.
/// </summary>
internal static class ConnectionLimit
{
    private const int Reserve = 256;
    private const int Minimum = 16;
    // Where the limit is unknown (Windows has no such per-process limit for sockets).
    private const int Fallback = 4096;

    public static int FromDescriptorLimit() => FromDescriptorLimit(DescriptorLimit());

    public static int FromDescriptorLimit(long? descriptors) =>
        descriptors is long n ? (int)Math.Clamp((n - Reserve) / 2, Minimum, int.MaxValue) : Fallback;

    /// <summary>The soft RLIMIT_NOFILE, or null where there is none to read.</summary>
    public static long? DescriptorLimit()
    {
        var resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : -1;
        if (resource < 0 || getrlimit(resource, out var limit) != 0) return null;
        return limit.Current > long.MaxValue ? long.MaxValue : (long)limit.Current;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
