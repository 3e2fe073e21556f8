using System.Diagnostics;
using System.Globalization;

namespace Desktop;

/// <summary>
/// Measures start-up (process start to the first presented frame) and, for each later frame, the
/// time since the one before, the pixels it drew (in windows: 1 is the whole window once), the
/// bytes the frame thread allocated for it and what it handed the GPU: draw calls, texture binds
/// and sprites, figures that show a renderer's cost without the renderer.
/// </summary>
public sealed class FrameTimer
{
    /// <summary>What a frame handed the GPU: draw calls, textures bound, sprites drawn through the sprite batch.</summary>
    public readonly record struct Submitted(long drawCalls, long textureBinds, long sprites);

    public readonly record struct Frame(double milliseconds, double blendedWindows, double opaqueWindows, long allocatedBytes, Submitted submitted);

    readonly Stopwatch clock = new();
    readonly List<Frame> keptFrames;
    readonly bool keep;
    long last, allocated;

    /// <param name="expectedFrames">Room kept ahead, so that keeping the figures allocates nothing while frames run.</param>
    public FrameTimer(bool keepFrames, int expectedFrames = 4096)
    {
        keep = keepFrames;
        keptFrames = keepFrames ? new List<Frame>(expectedFrames) : new List<Frame>();
    }

    public int framesPresented { get; private set; }
    public IReadOnlyList<Frame> frames => keptFrames;

    /// <summary>Called after a frame is presented. Returns the start-up time on the first frame, else null.</summary>
    public double? FramePresented(double blendedWindows, double opaqueWindows, Submitted submitted)
    {
        framesPresented++;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (framesPresented == 1)
        {
            clock.Start();
            last = 0;
            allocated = bytes;
            return SinceProcessStart();
        }
        long now = clock.ElapsedTicks;
        if (keep) keptFrames.Add(new Frame((now - last) * 1000.0 / Stopwatch.Frequency, blendedWindows, opaqueWindows, bytes - allocated, submitted));
        last = now;
        allocated = bytes;
        return null;
    }

    static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>
    /// A line a frame: milliseconds since the previous presented frame, windows of pixels drawn
    /// blended and without blending, bytes allocated on the frame thread, draw calls, texture binds
    /// and sprites; separated by spaces.
    /// </summary>
    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var w = new StreamWriter(path);
        var c = CultureInfo.InvariantCulture;
        foreach (var f in keptFrames)
            w.WriteLine($"{f.milliseconds.ToString("0.000", c)} {f.blendedWindows.ToString("0.000", c)} {f.opaqueWindows.ToString("0.000", c)} {f.allocatedBytes.ToString(c)} {f.submitted.drawCalls.ToString(c)} {f.submitted.textureBinds.ToString(c)} {f.submitted.sprites.ToString(c)}");
    }
}
