/*
 * Feeds host input to the runtime's input object between steps and checks what the frame then
 * sees. Input waits as pending until a step latches it: the latching hook runs while it is still
 * pending and may discard it, and the latched hook runs once it has become the frame's input. The
 * last test checks how fixedStep replaces the time passed to Step.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>What a player of recorded input leans on: the frame's input seen as latched, the host's input put aside, and a fixed step.</summary>
public class InputReplayTests
{
    [Fact]
    public void The_latched_hook_sees_each_frames_input_before_the_frame_and_in_one_frame_a_press_and_release_keep_their_order()
    {
        using var driver = Fixture.Run(_ => { });
        var input = driver.runtime.input;
        var seen = new List<(Vector2 at, bool down, bool up, bool held, int keys)>();
        // Copies plain values at the time of the call, since the same input object is read again
        // in later frames.
        input.latched = i => seen.Add((i.mousePosition, i.primaryPressedThisFrame, i.primaryReleasedThisFrame, i.primaryHeld, i.keysPressed.Count));

        input.MovePointer(new Vector2(10, 20));
        input.PressPointer();
        input.ReleasePointer();
        input.PressKey(Key.Tab);
        driver.Step();
        // The pointer is not moved again, so its position carries over, while the Tab press counts
        // for the first frame only.
        input.PressPointer();
        driver.Step();
        input.ReleasePointer();
        input.PressPointer();
        driver.Step();

        Assert.Equal(new[]
        {
            (new Vector2(10, 20), true, true, false, 1), // press then release: not held after
            (new Vector2(10, 20), true, false, true, 0),
            (new Vector2(10, 20), true, true, true, 0),  // release then press: held after
        }, seen);
    }

    [Fact]
    public void Discarded_host_input_never_reaches_the_frame_and_the_button_and_focus_stay_as_they_were()
    {
        using var driver = Fixture.Run(_ => { });
        var input = driver.runtime.input;
        input.PressPointer();
        driver.Step();
        input.latching = i =>
        {
            Assert.Equal(new[] { Key.Escape }, i.keysPending);
            // Drops all that was queued below: the release, the key, the scroll, the typed
            // character and the focus change. The press latched in the earlier step therefore
            // still holds.
            i.DiscardPending();
        };
        input.ReleasePointer();
        input.PressKey(Key.Escape);
        input.Scroll(2);
        input.Type('x');
        input.SetFocused(false);
        driver.Step();

        Assert.True(input.primaryHeld);
        Assert.False(input.primaryReleasedThisFrame);
        Assert.Empty(input.keysPressed);
        Assert.Empty(input.typedCharacters);
        Assert.Equal(0, input.scrollDelta);
        Assert.True(input.focused);
    }

    [Fact]
    public void A_fixed_step_is_taken_whatever_the_host_measured()
    {
        using var driver = Fixture.Run(_ => { });
        var time = driver.runtime.time;
        time.fixedStep = 1f / 60f;
        driver.runtime.Step(0.05f);
        driver.runtime.Step(0.001f);
        // Two steps of 1/60 s, not the 0.051 s measured. The expected value is widened from float,
        // as 1.0 / 60 in double would differ within 12 decimals.
        Assert.Equal(2 * (double)(1f / 60f), time.time, 12);
        time.fixedStep = null;
        driver.runtime.Step(0.05f);
        Assert.Equal(0.05f, time.deltaTime);
    }
}
