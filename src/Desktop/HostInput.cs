using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Desktop;

/// <summary>
/// Reports the window's mouse, first touch, wheel, typed characters and editing keys to the engine's
/// input, with pointer positions turned into canvas pixels. A scripted run leaves the pointer to the script.
/// </summary>
public sealed class HostInput
{
    readonly Engine.Input input;
    readonly bool pointerFromScript;
    MouseState lastMouse;
    bool haveMouse;
    bool fullScreenKeyDown;

    public HostInput(GameWindow window, Engine.Input input, bool pointerFromScript)
    {
        this.input = input;
        this.pointerFromScript = pointerFromScript;
        window.TextInput += (_, e) =>
        {
            if (!char.IsControl(e.Character)) input.Type(e.Character);
        };
        // KeyDown repeats while a key is held, as editing keys should.
        window.KeyDown += (_, e) =>
        {
            var key = Map(e.Key);
            if (key != Key.None) input.PressKey(key);
        };
    }

    public static Key Map(Keys key) => key switch
    {
        Keys.Back => Key.Backspace,
        Keys.Delete => Key.Delete,
        Keys.Enter => Key.Enter,
        Keys.Tab => Key.Tab,
        Keys.Escape => Key.Escape,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        Keys.Space => Key.Space,
        _ => Key.None,
    };

    /// <summary>Reads the devices; returns true when F11 was pressed this frame.</summary>
    public bool Poll(Letterbox box, bool windowActive)
    {
        bool f11 = Keyboard.GetState().IsKeyDown(Keys.F11);
        bool toggleFullScreen = f11 && !fullScreenKeyDown && windowActive;
        fullScreenKeyDown = f11;
        if (pointerFromScript) return toggleFullScreen;

        var mouse = Mouse.GetState();
        if (!haveMouse)
        {
            // The first reading only sets the baseline: a window that opens under a still pointer has not been pointed at.
            lastMouse = mouse;
            haveMouse = true;
        }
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
        int wheel = mouse.ScrollWheelValue - lastMouse.ScrollWheelValue;
        if (wheel != 0) input.Scroll(wheel / 120f);
        lastMouse = mouse;

        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var touch = touches[0];
            input.MovePointer(ToCanvas(box, touch.Position.X, touch.Position.Y));
            if (touch.State == TouchLocationState.Pressed) input.PressPointer();
            else if (touch.State == TouchLocationState.Released || touch.State == TouchLocationState.Invalid) input.ReleasePointer();
        }
        return toggleFullScreen;
    }

    static System.Numerics.Vector2 ToCanvas(Letterbox box, float x, float y) => box.ScreenToCanvas(new System.Numerics.Vector2(x, y));
}
