using System.Diagnostics;
using BenchmarkDotNet.Running;
using GameBench;

// `--quick` measures without BenchmarkDotNet: the wall time of whole levels (the first in the
// process, with the art made and the code compiled on the way, then five more), and the bytes
// allocated and time per frame of the late level in play, doors held and doors swapping (60 000
// frames to settle, then 20 000 measured with GC.GetAllocatedBytesForCurrentThread).
// Exits 1 when a frame with the doors held allocates.
if (args.Length > 0 && args[0] == "--quick")
{
    for (int run = 0; run < 6; run++)
    {
        var watch = Stopwatch.StartNew();
        using var driver = Levels.NewGame();
        var made = watch.Elapsed;
        driver.Load(Quorvel.PrefKeys.LocationScene(1));
        var loaded = watch.Elapsed;
        var (levelFrames, drops, won) = Levels.PlayToTheEnd(driver);
        watch.Stop();
        Console.WriteLine($"whole level{(run == 0 ? " (first)" : "")}: {(watch.Elapsed - made).TotalMilliseconds:0.0} ms from the load to the end panel " +
            $"(load {(loaded - made).TotalMilliseconds:0.0} ms; before it {made.TotalMilliseconds:0.0} ms making the game), " +
            $"{levelFrames} frames, {drops} drops, {(won ? "won" : "lost")}");
    }

    // A full turn of the level's clock settles first, so every number it shows has been made once.
    const int settle = 60_000, frames = 20_000;
    long heldBytes = 0;
    foreach (bool doorsSwap in new[] { false, true })
    {
        using var level = Levels.LateLevelInPlay(doorsSwap);
        var driver = level.driver;
        for (int i = 0; i < settle; i++) level.Frame();
        // The clock is a time stamp, not a Stopwatch: one made between the two counts was the 40 bytes counted.
        long started = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) level.Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var elapsed = Stopwatch.GetElapsedTime(started);
        if (!doorsSwap) heldBytes = bytes;
        var generator = Levels.Generator(driver);
        Console.WriteLine($"level frame, doors {(doorsSwap ? "swapping" : "held")}: {frames} frames, {bytes} bytes ({bytes / (double)frames:0.###} a frame), " +
            $"{elapsed.TotalMicroseconds / frames:0.00} µs a frame ({generator.activeCommuters.Count} commuters, {generator.greyCommuters.Count} grey, " +
            $"{driver.scene.FindComponents<Quorvel.PowerUp>().Count} power-ups, holding: {driver.runtime.events.pressedWorldObject?.name})");
    }
    return heldBytes == 0 ? 0 : 1;
}

// `--music`: the time and bytes of streaming the music loops (MusicBench).
if (args.Length > 0 && args[0] == "--music")
{
    MusicBench.Quick();
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(LevelFrameBenchmark).Assembly).Run(args);
return 0;
