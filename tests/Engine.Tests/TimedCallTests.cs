/*
 * Checks delayed and repeating calls, coroutines and the game clock they run on, by stepping a
 * headless engine a known number of frames and counting what ran. A driver step is 1/60 s, so 30
 * steps make 0.5 s at normal scale; tests that need another step length call runtime.Step
 * directly. Counts are taken on both sides of a due time where the exact frame matters. Clock
 * records calls and coroutine progress, while ScaleSetter changes the time scale from inside a
 * frame.
 */
using System.Collections;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class TimedCallTests
{
    /// <summary>
    /// Ping and Pong are called by name through Invoke and InvokeRepeating, so renaming them means
    /// changing the strings in the tests.
    /// </summary>
    sealed class Clock : Component
    {
        public int pings, pongs;
        public List<string> steps = new();
        void Ping() => pings++;
        void Pong() => pongs++;

        /// <summary>
        /// Each step marks one resumption: at the start, after half a second of game time, and one
        /// frame later.
        /// </summary>
        public IEnumerator Routine()
        {
            steps.Add("begin");
            yield return new WaitForSeconds(0.5f);
            steps.Add("after wait");
            yield return null;
            steps.Add("next frame");
        }
    }

    /// <summary>Sets the time scale in its Update when told to, as a pause button does.</summary>
    sealed class ScaleSetter : Component
    {
        public float? scaleToSet;
        public float lateDeltaTime;

        /// <summary>
        /// Applies the requested scale once and clears it, so later frames leave the scale alone.
        /// </summary>
        protected override void Update()
        {
            if (scaleToSet is float scale) time.timeScale = scale;
            scaleToSet = null;
        }

        /// <summary>
        /// Runs after Update in the same frame, so it shows whether a scale set there already
        /// governs this frame's delta.
        /// </summary>
        protected override void LateUpdate() => lateDeltaTime = time.deltaTime;
    }

    /// <summary>
    /// The scene callback assigns the clock before Run returns. The caller must dispose the driver.
    /// </summary>
    static (HeadlessDriver driver, Clock clock) Start()
    {
        Clock clock = null!;
        var driver = Fixture.Run(scene => clock = scene.Add<Clock>("clock"));
        return (driver, clock);
    }

    [Fact]
    public void Invoke_calls_once_when_the_delay_has_passed()
    {
        var (driver, clock) = Start();
        using var _ = driver;

        clock.Invoke("Ping", 0.5f);
        Assert.True(clock.IsInvoking("Ping"));
        // 29 frames come to about 0.483 s, just short of the delay; the next one reaches 0.5 s.
        driver.Step(29);
        Assert.Equal(0, clock.pings);
        driver.Step();
        Assert.Equal(1, clock.pings);
        driver.Step(120);
        Assert.Equal(1, clock.pings);
        Assert.False(clock.IsInvoking("Ping"));
    }

    [Theory]
    [InlineData(0.25f, 0.5f, 100, 3)]   // 0.25, 0.75, 1.25
    [InlineData(1f, 0.1f, 100, 7)]      // 1.0 .. 1.6
    [InlineData(0f, 1f, 130, 3)]        // 0, 1, 2
    [InlineData(0.1f, 0.05f, 2, 0)]
    public void InvokeRepeating_calls_after_the_first_delay_and_then_every_period(float delay, float period, int frames, int expected)
    {
        var (driver, clock) = Start();
        using var _ = driver;

        clock.InvokeRepeating("Ping", delay, period);
        // 100 frames are about 1.67 s, so the first case stops before its call at 1.75. 130 frames
        // are about 2.17 s, and the 2 frames of the last case end before its first delay.
        driver.Step(frames);

        Assert.Equal(expected, clock.pings);
    }

    [Fact]
    public void CancelInvoke_by_name_stops_only_that_method_and_without_a_name_stops_all()
    {
        var (driver, clock) = Start();
        using var _ = driver;
        clock.InvokeRepeating("Ping", 0, 0.1f);
        clock.InvokeRepeating("Pong", 0, 0.1f);
        driver.Step(30);
        var (pings, pongs) = (clock.pings, clock.pongs);

        clock.CancelInvoke("Ping");
        driver.Step(30);
        Assert.Equal(pings, clock.pings);
        Assert.True(clock.pongs > pongs);
        Assert.False(clock.IsInvoking("Ping"));
        Assert.True(clock.IsInvoking("Pong"));

        // Read again because Pong kept running after Ping was cancelled.
        pongs = clock.pongs;
        clock.CancelInvoke();
        driver.Step(30);
        Assert.Equal(pongs, clock.pongs);
        Assert.False(clock.IsInvoking("Pong"));
    }

    [Fact]
    public void Nothing_is_due_while_time_stands_still_and_the_clock_resumes_after()
    {
        var (driver, clock) = Start();
        using var _ = driver;
        clock.Invoke("Ping", 0.5f);
        driver.Step(15);

        driver.runtime.time.timeScale = 0;
        // Ten seconds of real steps add no game time. The 15 frames before the pause still count,
        // so the call comes on the 15th frame after it, 30 in all.
        driver.Step(600);
        Assert.Equal(0, clock.pings);

        driver.runtime.time.timeScale = 1;
        driver.Step(14);
        Assert.Equal(0, clock.pings);
        driver.Step(1);
        Assert.Equal(1, clock.pings);
    }

    [Fact]
    public void Timed_calls_keep_running_while_the_object_is_inactive()
    {
        var (driver, clock) = Start();
        using var _ = driver;
        clock.InvokeRepeating("Ping", 0, 0.25f);

        clock.gameObject.SetActive(false);
        // One frame more than a full second, so the call at 1.0 is surely included while the one
        // at 1.25 is not.
        driver.Step(61); // 0, 0.25, 0.5, 0.75, 1.0

        Assert.Equal(5, clock.pings);
    }

    [Fact]
    public void Timed_calls_and_coroutines_end_with_their_component()
    {
        var (driver, clock) = Start();
        using var _ = driver;
        clock.InvokeRepeating("Ping", 0.5f, 0.1f);
        clock.StartCoroutine(clock.Routine());

        // Destroyed before either the first call or the coroutine's wait is due. Two seconds of
        // frames then pass both times, and "begin" remains only because StartCoroutine had already
        // run that far.
        Component.Destroy(clock.gameObject);
        driver.Step(120);

        Assert.Equal(0, clock.pings);
        Assert.Equal(["begin"], clock.steps);
        Assert.False(clock.IsInvoking("Ping"));
        Assert.DoesNotContain(driver.log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_coroutine_waits_on_scaled_time_and_a_null_yield_waits_one_frame()
    {
        var (driver, clock) = Start();
        using var _ = driver;
        driver.runtime.time.timeScale = 0.5f;

        var co = clock.StartCoroutine(clock.Routine());
        Assert.Equal(["begin"], clock.steps); // runs to its first yield at once

        driver.Step(59); // 0.49 s of game time
        Assert.Equal(["begin"], clock.steps);
        // At half scale a frame adds 1/120 s, so the 60th completes the half second.
        driver.Step();
        Assert.Equal(["begin", "after wait"], clock.steps);
        driver.Step();
        Assert.Equal(["begin", "after wait", "next frame"], clock.steps);
        Assert.False(co.isRunning);
    }

    [Fact]
    public void A_stopped_coroutine_does_not_resume()
    {
        var (driver, clock) = Start();
        using var _ = driver;
        var co = clock.StartCoroutine(clock.Routine());

        clock.StopCoroutine(co);
        // A full second, twice the wait, so a coroutine that was still alive would have gone on.
        driver.Step(60);

        Assert.Equal(["begin"], clock.steps);
    }

    [Fact]
    public void A_long_frame_makes_every_period_it_passed()
    {
        var (driver, clock) = Start();
        using var _ = driver;
        clock.InvokeRepeating("Ping", 0.02f, 0.02f);

        // One step of 0.1 s passes the due times 0.02, 0.04, 0.06, 0.08 and 0.1, and each must get
        // its own call. A longer step would be clamped to 0.1 s.
        driver.runtime.Step(0.1f);

        Assert.Equal(5, clock.pings);
    }

    /// <summary>
    /// The step is limited to 0 to 0.1 s first and scaled afterwards, so 0.5 s at scale 2 gives 0.2
    /// s and not 0.1. NaN and negative steps count as zero. A negative scale stops game time, but
    /// unscaled time still advances.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 1f, 1f / 60, 1f / 60)]
    [InlineData(1f / 60, 0.5f, 1f / 60, 1f / 120)]
    [InlineData(0.5f, 1f, 0.1f, 0.1f)]      // a stall is clamped
    [InlineData(0.5f, 2f, 0.1f, 0.2f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(1f / 60, -3f, 1f / 60, 0f)] // a negative scale stops time
    public void The_clock_clamps_the_step_and_scales_it(float step, float scale, float unscaled, float scaled)
    {
        var (driver, _) = Start();
        using var __ = driver;
        var time = driver.runtime.time;
        time.timeScale = scale;
        double before = time.time;

        driver.runtime.Step(step);

        Assert.Equal(unscaled, time.unscaledDeltaTime, 6);
        Assert.Equal(scaled, time.deltaTime, 6);
        Assert.Equal(scaled, time.time - before, 6);
    }

    [Theory]
    [InlineData(1f, 0f)] // a pause passes no time in the frame it lands in
    [InlineData(0f, 1f)] // a resume passes the whole step
    [InlineData(1f, 0.5f)]
    public void A_time_scale_set_during_a_frame_holds_for_that_whole_frame_and_one_set_between_frames_from_the_next(float before, float during)
    {
        ScaleSetter setter = null!;
        using var driver = Fixture.Run(scene => setter = scene.Add<ScaleSetter>("setter"));
        var time = driver.runtime.time;
        time.timeScale = before;
        driver.Step();
        double start = time.time;

        // Takes effect in the setter's Update, after the frame has begun, yet the whole frame must
        // be measured with the new scale.
        setter.scaleToSet = during;
        driver.Step();
        Assert.Equal(during * HeadlessDriver.FrameTime, setter.lateDeltaTime, 6);
        Assert.Equal(during * HeadlessDriver.FrameTime, time.time - start, 6);

        // Between frames, a new scale must leave the delta and total of the finished frame as they
        // were; only the next step uses it.
        time.timeScale = before;
        Assert.Equal(during * HeadlessDriver.FrameTime, time.deltaTime, 6);
        Assert.Equal(during * HeadlessDriver.FrameTime, time.time - start, 6);
        driver.Step();
        Assert.Equal(before * HeadlessDriver.FrameTime, time.deltaTime, 6);
    }
}
