/*
 * Times single frames of a headless scene, built and warmed up once in Setup, either idle or with
 * the pointer dragging an object.
 */
using BenchmarkDotNet.Attributes;
using Engine.Testing;

namespace EngineBench;

/// <summary>One engine frame of <see cref="BenchScene"/> per operation, in steady state.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    HeadlessDriver driver = null!;
    /// <summary>
    /// Carries on across operations, so the pointer keeps moving along its circle.
    /// </summary>
    int frame;

    [Params(false, true)]
    public bool dragging;

    [GlobalSetup]
    public void Setup()
    {
        driver = BenchScene.Start();
        if (dragging) BenchScene.Grab(driver);
    }

    [Benchmark]
    public void Frame()
    {
        if (dragging) BenchScene.DragFrame(driver, frame++);
        else driver.runtime.Step(HeadlessDriver.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();
}
