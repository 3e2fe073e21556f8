using Desktop.Recording;
using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Desktop;

/// <summary>
/// The first connected gamepad, as the keys the game already knows: the pad or the left stick are
/// the arrows, A is Enter, B and Start are Escape, the shoulders are Tab and Shift+Tab; in a level
/// the left trigger, Y and the right trigger send to the left, middle and right door, X takes a power-up.
/// </summary>
public sealed class GamepadKeys
{
    const float StickThreshold = 0.5f;

    static readonly (Buttons button, Key key)[] buttons =
    {
        (Buttons.DPadUp, Key.Up), (Buttons.DPadDown, Key.Down), (Buttons.DPadLeft, Key.Left), (Buttons.DPadRight, Key.Right),
        (Buttons.LeftThumbstickUp, Key.Up), (Buttons.LeftThumbstickDown, Key.Down),
        (Buttons.LeftThumbstickLeft, Key.Left), (Buttons.LeftThumbstickRight, Key.Right),
        (Buttons.A, Key.Enter), (Buttons.B, Key.Escape), (Buttons.Start, Key.Escape),
        (Buttons.RightShoulder, Key.Tab), (Buttons.LeftShoulder, Key.BackTab),
        (Buttons.LeftTrigger, Key.D1), (Buttons.Y, Key.D2), (Buttons.RightTrigger, Key.D3), (Buttons.X, Key.Space),
    };

    GamePadState last;

    /// <summary>Presses the key of every button that went down since the last frame.</summary>
    public void Poll(InputTap input) => Apply(input, GamePad.GetState(PlayerIndex.One, GamePadDeadZone.Circular));

    public void Apply(InputTap input, GamePadState state)
    {
        if (!state.IsConnected)
        {
            last = state;
            return;
        }
        foreach (var (button, key) in buttons)
            if (Down(state, button) && !Down(last, button)) input.PressKey(key);
        last = state;
    }

    static bool Down(GamePadState s, Buttons b) => b switch
    {
        Buttons.LeftThumbstickUp => s.ThumbSticks.Left.Y > StickThreshold,
        Buttons.LeftThumbstickDown => s.ThumbSticks.Left.Y < -StickThreshold,
        Buttons.LeftThumbstickLeft => s.ThumbSticks.Left.X < -StickThreshold,
        Buttons.LeftThumbstickRight => s.ThumbSticks.Left.X > StickThreshold,
        Buttons.LeftTrigger => s.Triggers.Left > StickThreshold,
        Buttons.RightTrigger => s.Triggers.Right > StickThreshold,
        _ => s.IsButtonDown(b),
    };
}
