using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Quorvel.Art;

namespace GameBench;

/// <summary>One second of a music loop read from its looping stream, in the quarter-second reads the desktop output makes, in steady play.</summary>
[MemoryDiagnoser]
public class MusicStreamBenchmark
{
    [Params("Level", "Menu")]
    public string loop = "";

    IAudioStream stream = null!;
    readonly byte[] quarter = new byte[4 * Synth.Rate / 4];

    [GlobalSetup]
    public void Setup() => stream = MusicBench.Loop(loop).Stream(0.8f, loop: true);

    [Benchmark]
    public void OneSecond()
    {
        for (int i = 0; i < 4; i++) stream.Read(quarter);
    }
}

public static class MusicBench
{
    public static Score Loop(string name) => name == "Level" ? MusicLoops.Level() : MusicLoops.Menu();

    /// <summary>
    /// `--music`: for each loop, the time a second of music takes on one thread (a pass to settle,
    /// then five passes measured in quarter-second reads), the bytes a stream allocates from its
    /// opening through its first pass (the score's notes put in order, which its streams share,
    /// counted in), those of a second stream of the score through its first pass (all a stream of
    /// its own ever allocates, and holds), and the bytes of the five passes after it.
    /// </summary>
    public static void Quick()
    {
        foreach (var name in new[] { "Level", "Menu" })
        {
            var score = Loop(name);
            var quarter = new byte[4 * Synth.Rate / 4];
            int passFrames = score.frames;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var stream = score.Stream(0.8f, loop: true);
            for (int read = 0; read < passFrames; read += stream.Read(quarter)) { }
            long opening = GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            var second = score.Stream(0.8f, loop: true);
            for (int read = 0; read < passFrames; read += second.Read(quarter)) { }
            long own = GC.GetAllocatedBytesForCurrentThread() - before;
            const int passes = 5;
            var process = Process.GetCurrentProcess();
            var cpuBefore = process.TotalProcessorTime;
            long started = Stopwatch.GetTimestamp();
            before = GC.GetAllocatedBytesForCurrentThread();
            for (long read = 0; read < (long)passes * passFrames; read += stream.Read(quarter)) { }
            long steady = GC.GetAllocatedBytesForCurrentThread() - before;
            var elapsed = Stopwatch.GetElapsedTime(started);
            process.Refresh();
            var cpu = process.TotalProcessorTime - cpuBefore;
            double seconds = passes * passFrames / (double)Synth.Rate;
            Console.WriteLine($"{name} music, {passFrames / (double)Synth.Rate:0.0} s a pass: {elapsed.TotalMilliseconds / seconds:0.00} ms a second of music " +
                $"({cpu.TotalMilliseconds / seconds:0.00} ms of the process's CPU), {opening} bytes allocated opening the stream and through its first pass, " +
                $"{own} bytes a second stream of it, {steady} bytes in the {passes} passes after");
        }
    }
}
