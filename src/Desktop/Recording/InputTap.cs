using System.Numerics;
using Engine;

namespace Desktop.Recording;

/// <summary>
/// Where the host's input enters the game: every event goes to the engine's input and, while a run
/// is recorded, to the recorder. Input the game makes for itself (a keyboard drag) does not pass here,
/// so a replay makes it again from the recorded keys.
/// </summary>
public sealed class InputTap(Engine.Input input, InputRecorder? recorder)
{
    public void MovePointer(Vector2 canvasPoint)
    {
        input.MovePointer(canvasPoint);
        recorder?.Note(new InputEvent(InputKind.Move, canvasPoint.X, canvasPoint.Y));
    }

    public void PressPointer()
    {
        input.PressPointer();
        recorder?.Note(new InputEvent(InputKind.Press));
    }

    public void ReleasePointer()
    {
        input.ReleasePointer();
        recorder?.Note(new InputEvent(InputKind.Release));
    }

    public void Scroll(float notches)
    {
        input.Scroll(notches);
        recorder?.Note(new InputEvent(InputKind.Wheel, notches));
    }

    public void PressKey(Key key)
    {
        input.PressKey(key);
        recorder?.Note(new InputEvent(InputKind.Key, code: (int)key));
    }

    /// <summary>Whether the window is in front (focused, not minimised); the host calls it on each change.</summary>
    public void SetFocused(bool value)
    {
        input.SetFocused(value);
        recorder?.Note(new InputEvent(InputKind.Focus, code: value ? 1 : 0));
    }

    public void Type(char c)
    {
        input.Type(c);
        recorder?.Note(new InputEvent(InputKind.Type, code: c));
    }
}
