using BenchmarkDotNet.Attributes;
using Engine.Testing;

namespace GameBench;

/// <summary>One frame of a late level in play with a commuter being dragged, per operation, in steady state.</summary>
[MemoryDiagnoser]
public class LevelFrameBenchmark
{
    LevelInPlay level = null!;

    /// <summary>Two doors trade places every 5 s, and the grey commuters are made anew each time.</summary>
    [Params(false, true)]
    public bool doorsSwap;

    [GlobalSetup]
    public void Setup() => level = Levels.LateLevelInPlay(doorsSwap);

    [Benchmark]
    public void Frame() => level.Frame();

    [GlobalCleanup]
    public void Cleanup() => level.Dispose();
}

/// <summary>The first city's 60-second level played by a scripted player, from the load of its scene to its end panel.</summary>
[MemoryDiagnoser]
public class WholeLevelBenchmark
{
    HeadlessDriver driver = null!;

    [IterationSetup]
    public void Setup() => driver = Levels.NewGame();

    [Benchmark]
    public bool PlayLevel() => Levels.PlayWholeLevel(driver).won;

    [IterationCleanup]
    public void Cleanup() => driver.Dispose();
}
