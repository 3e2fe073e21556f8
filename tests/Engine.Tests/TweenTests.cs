/*
 * Runs tweens on a headless game one frame at a time and checks where they leave an object's
 * position and scale. Tests build a scene through Fixture.Run, start tweens from the runtime or
 * from a component, then count frames with Step. Sixty steps make one second here, so a tween of 1
 * s is halfway after 30 and must end on the 60th. The driver is held in a using, so it is disposed
 * even when an assertion fails.
 */
using System.Numerics;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class TweenTests
{
    sealed class StartsInLateUpdate : Component
    {
        public Tween? tween;
        /// <summary>
        /// LateUpdate runs again in later frames; ??= keeps the first tween, so the move isn't
        /// restarted.
        /// </summary>
        protected override void LateUpdate() => tween ??= tweens.Move(transform, new Vector3(10, 0, 0), 1f);
    }

    /// <summary>
    /// The caller owns the returned driver and must dispose it. The callback fills box, so it has
    /// to run before the return reads its transform.
    /// </summary>
    static (HeadlessDriver driver, Transform box) Start()
    {
        GameObject box = null!;
        var driver = Fixture.Run(scene => box = scene.CreateObject("box"));
        driver.Step();
        return (driver, box.transform);
    }

    [Fact]
    public void Move_eases_out_and_lands_on_the_target_at_its_duration()
    {
        var (driver, box) = Start();
        using var _ = driver;
        int completed = 0;
        var tween = driver.runtime.tweens.Move(box, new Vector3(10, -4, 0), 1f).OnComplete(() => completed++);

        driver.Step(30);
        Assert.Equal(7.5f, box.position.X, 3); // OutQuad at half time: 1 - 0.5²
        Assert.Equal(-3f, box.position.Y, 3);
        Assert.False(tween.isComplete);

        driver.Step(30);
        Assert.Equal(new Vector3(10, -4, 0), box.position);
        Assert.True(tween.isComplete);
        driver.Step(10);
        Assert.Equal(1, completed);
        Assert.Equal(0, driver.runtime.tweens.runningCount);
    }

    [Fact]
    public void A_tween_started_after_the_tweens_ran_this_frame_still_lasts_its_duration()
    {
        StartsInLateUpdate mover = null!;
        using var driver = Fixture.Run(scene => mover = scene.Add<StartsInLateUpdate>("mover"));
        driver.Step(); // the tween begins in this frame's LateUpdate

        // The starting frame adds no time to the tween: 59 more frames make 59/60 s, still short,
        // and the 60th completes it.
        driver.Step(59);
        Assert.False(mover.tween!.isComplete);
        driver.Step();
        Assert.True(mover.tween.isComplete);
        Assert.Equal(10f, mover.transform.position.X);
    }

    [Fact]
    public void A_sequence_runs_appended_tweens_one_after_another_and_inserted_ones_at_their_time()
    {
        var (driver, box) = Start();
        using var _ = driver;
        var tweens = driver.runtime.tweens;
        int completed = 0;
        // The moves fill 0 to 1 s and 1 to 1.5 s, and the scale is laid over 0.5 to 1 s. It ends
        // inside the appended tweens, so the duration stays 1 + 0.5 = 1.5.
        var sequence = tweens.Sequence()
            .Append(tweens.Move(box, new Vector3(6, 0, 0), 1f).SetEase(Eases.Linear))
            .Append(tweens.Move(box, new Vector3(6, 3, 0), 0.5f).SetEase(Eases.Linear))
            .Insert(0.5f, tweens.Scale(box, new Vector3(3, 3, 1), 0.5f).SetEase(Eases.Linear));
        sequence.OnComplete(() => completed++);
        Assert.Equal(1.5f, sequence.duration);

        driver.Step(15);
        // X, Y and the X scale are packed into one vector for one comparison. At 0.25 s the move
        // gives 6 × 0.25 = 1.5, and the scale hasn't begun, so it is still 1.
        Assert.Equal(new Vector3(1.5f, 0, 1), new Vector3(box.position.X, box.position.Y, box.localScale.X), new Vector3Comparer(1e-3f));
        driver.Step(30); // 0.75 s: halfway through the inserted scale
        Assert.Equal(new Vector3(4.5f, 0, 2), new Vector3(box.position.X, box.position.Y, box.localScale.X), new Vector3Comparer(1e-3f));
        driver.Step(30); // 1.25 s: the second move is halfway, the scale done
        Assert.Equal(new Vector3(6, 1.5f, 3), new Vector3(box.position.X, box.position.Y, box.localScale.X), new Vector3Comparer(1e-3f));
        Assert.Equal(0, completed);

        driver.Step(15);
        Assert.Equal(new Vector3(6, 3, 0), box.position);
        Assert.Equal(1, completed);
        driver.Step(30);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_shake_ends_on_the_scale_it_started_from()
    {
        var (driver, box) = Start();
        using var _ = driver;
        box.localScale = new Vector3(2, 2, 1);

        driver.runtime.tweens.ShakeScale(box, 0.5f, strength: 0.5f);
        var seen = new HashSet<Vector3>();
        // 29 frames stay just inside the 30 that 0.5 s takes, so each scale collected is from a
        // shake still running.
        for (int i = 0; i < 29; i++)
        {
            driver.Step();
            seen.Add(box.localScale);
        }
        Assert.True(seen.Count > 10, "the scale should move during the shake");
        Assert.All(seen, s => Assert.InRange(Vector2.Distance(new(s.X, s.Y), new(2, 2)), 0, 0.5001f));

        driver.Step(2);
        Assert.Equal(new Vector3(2, 2, 1), box.localScale);
    }

    [Fact]
    public void Tweens_stand_still_while_time_scale_is_zero()
    {
        var (driver, box) = Start();
        using var _ = driver;
        var tween = driver.runtime.tweens.Move(box, new Vector3(10, 0, 0), 1f).SetEase(Eases.Linear);
        driver.Step(30);
        var halfway = box.position;

        driver.runtime.time.timeScale = 0;
        driver.Step(120);
        Assert.Equal(halfway, box.position);

        // The 30 frames before the pause and the next 29 make 59, one short of the end; the 120
        // paused ones, twice the tween's length, count for nothing.
        driver.runtime.time.timeScale = 1;
        driver.Step(29);
        Assert.False(tween.isComplete);
        driver.Step();
        Assert.Equal(new Vector3(10, 0, 0), box.position);
    }

    [Fact]
    public void Killing_a_tween_or_destroying_its_object_ends_it_where_it_is()
    {
        var (driver, box) = Start();
        using var _ = driver;
        var tweens = driver.runtime.tweens;
        int completed = 0;
        tweens.Move(box, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        driver.Step(30);

        tweens.Kill(box);
        var at = box.position;
        driver.Step(60);
        Assert.Equal(at, box.position);

        // The object is destroyed before this tween has run a frame. Both tweens share the
        // counter, so zero at the end means neither a kill nor a destroy counts as completion.
        tweens.Scale(box, Vector3.Zero, 1f).OnComplete(() => completed++);
        Component.Destroy(box.gameObject);
        driver.Step(90);
        Assert.Equal(0, completed);
        Assert.Equal(0, tweens.runningCount);
        Assert.DoesNotContain(driver.log.lines, l => l.level == LogLevel.Error);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, and equal values must share a hash, so one
        /// constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
