/*
 * Feeds made-up pad states to GamepadKeys and checks which keys the game sees as pressed. Frame
 * applies one state, steps the headless game once and returns that frame's keys. Pad and driver
 * live through a whole test, because a key is expected only on the change from the frame before.
 */
using Desktop.Recording;
using Engine;
using Engine.Testing;
using Microsoft.Xna.Framework.Input;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Desktop.Tests;

public sealed class GamepadKeysTests : IDisposable
{
    readonly HeadlessDriver driver = new(_ => { });
    readonly GamepadKeys pad = new();

    public void Dispose() => driver.Dispose();

    /// <summary>One frame with the pad in this state: the keys the game sees.</summary>
    List<Key> Frame(XnaVector2 stick = default, float leftTrigger = 0, params Buttons[] held)
    {
        // The state goes in before the step, so the step's own frame sees it.
        pad.Apply(new InputTap(driver.runtime.input, null), new GamePadState(stick, XnaVector2.Zero, leftTrigger, 0, held));
        driver.Step();
        return driver.runtime.input.keysPressed.ToList();
    }

    [Theory]
    [InlineData(Buttons.A, Key.Enter)]
    [InlineData(Buttons.B, Key.Escape)]
    [InlineData(Buttons.Start, Key.Escape)]
    [InlineData(Buttons.DPadDown, Key.Down)]
    [InlineData(Buttons.DPadLeft, Key.Left)]
    [InlineData(Buttons.RightShoulder, Key.Tab)]
    [InlineData(Buttons.LeftShoulder, Key.BackTab)]
    [InlineData(Buttons.Y, Key.D2)]
    [InlineData(Buttons.X, Key.Space)]
    public void A_button_presses_its_key_once_while_held(Buttons button, Key key)
    {
        Assert.Equal(new[] { key }, Frame(held: button));
        Assert.Empty(Frame(held: button));
        // This frame lets go of the button; without it the next one would count as still held.
        Assert.Empty(Frame());
        Assert.Equal(new[] { key }, Frame(held: button));
    }

    [Fact]
    public void The_stick_and_the_triggers_press_once_past_half_way()
    {
        Assert.Empty(Frame(new XnaVector2(0.3f, 0)));
        Assert.Equal(new[] { Key.Right }, Frame(new XnaVector2(0.9f, 0)));
        Assert.Empty(Frame(new XnaVector2(0.9f, 0)));
        // The stick goes from right to up with no neutral frame between, and the new direction
        // still presses its key.
        Assert.Equal(new[] { Key.Up }, Frame(new XnaVector2(0, 0.9f)));
        Assert.Equal(new[] { Key.D1 }, Frame(leftTrigger: 0.8f));
    }
}
