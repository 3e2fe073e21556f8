using System.Diagnostics;
using System.Globalization;

namespace Desktop;

/// <summary>Measures start-up (process start to the first presented frame) and the time between presented frames.</summary>
public sealed class FrameTimer
{
    readonly Stopwatch clock = new();
    readonly List<double> durations;
    readonly bool keep;
    long last;

    public FrameTimer(bool keepDurations)
    {
        keep = keepDurations;
        durations = keepDurations ? new List<double>(4096) : new List<double>();
    }

    public int framesPresented { get; private set; }
    public IReadOnlyList<double> Durations => durations;

    /// <summary>Called after a frame is presented. Returns the start-up time on the first frame, else null.</summary>
    public double? FramePresented()
    {
        framesPresented++;
        if (framesPresented == 1)
        {
            clock.Start();
            last = 0;
            return SinceProcessStart();
        }
        long now = clock.ElapsedTicks;
        if (keep) durations.Add((now - last) * 1000.0 / Stopwatch.Frequency);
        last = now;
        return null;
    }

    static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>One duration in milliseconds a line: the time from the previous presented frame.</summary>
    public void Write(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var w = new StreamWriter(path);
        foreach (var d in durations) w.WriteLine(d.ToString("0.000", CultureInfo.InvariantCulture));
    }
}
