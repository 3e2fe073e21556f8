using BenchmarkDotNet.Running;
using Engine.Testing;
using EngineBench;

// `--alloc` is a quick check without BenchmarkDotNet: bytes allocated per steady-state frame,
// idle and while the pointer drags an object. Exits 1 when either allocates.
if (args.Length > 0 && args[0] == "--alloc")
{
    const int frames = 20_000;
    long total = 0;
    foreach (bool dragging in new[] { false, true })
    {
        using var driver = BenchScene.Start();
        if (dragging) BenchScene.Grab(driver);
        void Run(int from)
        {
            for (int i = from; i < from + frames; i++)
            {
                if (dragging) BenchScene.DragFrame(driver, i);
                else driver.runtime.Step(HeadlessDriver.FrameTime);
            }
        }
        Run(0); // the same frames once before measuring, so the JIT and every list have settled
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        total += bytes;
        var counters = driver.scene.FindComponents<BenchScene.Counter>();
        Console.WriteLine($"{(dragging ? "dragging" : "idle"),-8}  objects {BenchScene.CountObjects(driver.scene)}, frames {frames}: " +
            $"{bytes} bytes, {bytes / (double)frames:0.###} per frame " +
            $"(timed calls {counters.Sum(c => c.ticks)}, stream ticks {counters.Sum(c => c.frames)}, trigger enters {counters.Sum(c => c.contacts)})");
    }
    return total == 0 ? 0 : 1;
}

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;
