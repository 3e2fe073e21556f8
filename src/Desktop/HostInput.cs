using Desktop.Recording;
using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Desktop;

/// <summary>
/// Reports the window's mouse, first touch, wheel, typed characters, keys and a connected gamepad to
/// the engine's input, with pointer positions turned into canvas pixels, and whether the window is in
/// front (focused, not minimised). A scripted run leaves the pointer to the script; a replay leaves
/// all input, the window's focus included, to the recording.
/// Keys and the mouse come as events, so a quick tap between two frames is not lost.
/// </summary>
public sealed class HostInput : IDisposable
{
    readonly InputTap input;
    readonly bool pointerFromWindow;
    readonly bool keysFromWindow;
    readonly SdlMouseEvents? mouseEvents;
    readonly List<SdlMouseEvents.MouseEvent> pending = new(SdlMouseEvents.RoomForEvents);
    readonly GamepadKeys gamepad = new();
    MouseState lastMouse;
    bool haveMouse;
    bool fullScreenHeld, fullScreenAsked;
    bool inFront = true;

    public HostInput(GameWindow window, InputTap input, bool pointerFromWindow, bool keysFromWindow)
    {
        this.input = input;
        this.pointerFromWindow = pointerFromWindow;
        this.keysFromWindow = keysFromWindow;
        if (pointerFromWindow) mouseEvents = SdlMouseEvents.TryStart();
        window.TextInput += (_, e) =>
        {
            if (keysFromWindow && !char.IsControl(e.Character)) input.Type(e.Character);
        };
        // KeyDown repeats while a key is held, as editing keys should; F11 toggles once per press.
        window.KeyDown += (_, e) =>
        {
            if (e.Key == Keys.F11)
            {
                if (!fullScreenHeld) fullScreenAsked = true;
                fullScreenHeld = true;
                return;
            }
            if (!keysFromWindow) return;
            var key = Map(e.Key, Keyboard.GetState().IsKeyDown(Keys.LeftShift) || Keyboard.GetState().IsKeyDown(Keys.RightShift));
            if (key != Key.None) input.PressKey(key);
        };
        window.KeyUp += (_, e) =>
        {
            if (e.Key == Keys.F11) fullScreenHeld = false;
        };
    }

    public static Key Map(Keys key, bool shift = false) => key switch
    {
        Keys.Back => Key.Backspace,
        Keys.Delete => Key.Delete,
        Keys.Enter => Key.Enter,
        Keys.Tab => shift ? Key.BackTab : Key.Tab,
        Keys.Escape => Key.Escape,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        Keys.Space => Key.Space,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        Keys.D1 or Keys.NumPad1 => Key.D1,
        Keys.D2 or Keys.NumPad2 => Key.D2,
        Keys.D3 or Keys.NumPad3 => Key.D3,
        Keys.A => Key.A,
        Keys.S => Key.S,
        Keys.D => Key.D,
        _ => Key.None,
    };

    /// <summary>Reads the pointer and the window's state; returns true when F11 was pressed since the last frame.</summary>
    /// <param name="windowInFront">Whether the window has the focus and is not minimised.</param>
    public bool Poll(Letterbox box, bool windowInFront)
    {
        bool toggleFullScreen = fullScreenAsked;
        fullScreenAsked = false;
        if (keysFromWindow && windowInFront != inFront)
        {
            inFront = windowInFront;
            input.SetFocused(windowInFront);
        }
        if (keysFromWindow) gamepad.Poll(input);
        if (!pointerFromWindow) return toggleFullScreen;

        var mouse = Mouse.GetState();
        if (!haveMouse)
        {
            // The first reading only sets the baseline: a window that opens under a still pointer has not been pointed at.
            lastMouse = mouse;
            haveMouse = true;
        }
        if (mouseEvents is { live: true }) FromEvents(box);
        else FromPolling(box, mouse);
        int wheel = mouse.ScrollWheelValue - lastMouse.ScrollWheelValue;
        if (wheel != 0) input.Scroll(wheel / 120f);
        lastMouse = mouse;
        return toggleFullScreen;
    }

    void FromEvents(Letterbox box)
    {
        mouseEvents!.Drain(pending);
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            input.MovePointer(ToCanvas(box, e.x, e.y));
            if (e.kind == SdlMouseEvents.Kind.Press) input.PressPointer();
            else if (e.kind == SdlMouseEvents.Kind.Release) input.ReleasePointer();
        }
        pending.Clear();
    }

    void FromPolling(Letterbox box, MouseState mouse)
    {
        if (mouse.Position != lastMouse.Position) input.MovePointer(ToCanvas(box, mouse.X, mouse.Y));
        if (mouse.LeftButton == ButtonState.Pressed && lastMouse.LeftButton == ButtonState.Released)
        {
            input.MovePointer(ToCanvas(box, mouse.X, mouse.Y));
            input.PressPointer();
        }
        else if (mouse.LeftButton == ButtonState.Released && lastMouse.LeftButton == ButtonState.Pressed)
        {
            input.ReleasePointer();
        }

        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var touch = touches[0];
            input.MovePointer(ToCanvas(box, touch.Position.X, touch.Position.Y));
            if (touch.State == TouchLocationState.Pressed) input.PressPointer();
            else if (touch.State == TouchLocationState.Released || touch.State == TouchLocationState.Invalid) input.ReleasePointer();
        }
    }

    public void Dispose() => mouseEvents?.Dispose();

    static System.Numerics.Vector2 ToCanvas(Letterbox box, float x, float y) => box.ScreenToCanvas(new System.Numerics.Vector2(x, y));
}
