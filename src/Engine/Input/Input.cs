using System.Numerics;

namespace Engine;

/// <summary>The keys the game reads. <see cref="BackTab"/> is Tab with Shift held.</summary>
public enum Key { None, Backspace, Delete, Enter, Tab, Escape, Left, Right, Home, End, Space, Up, Down, BackTab, D1, D2, D3, A, S, D }

/// <summary>
/// Pointer and keyboard state for one frame. The host reports events as they arrive
/// (<see cref="MovePointer"/>, <see cref="PressPointer"/>, ...); the runtime latches them at the
/// start of each frame, so a press and release inside one frame are both seen.
/// Screen positions are in canvas pixels of the reference resolution, origin at the bottom left, y up.
/// </summary>
public sealed class Input
{
    public static readonly Vector2 referenceResolution = new(1920, 1080);

    readonly List<char> typedPending = new();
    readonly List<Key> keysPending_ = new();
    readonly List<char> typed = new();
    readonly List<Key> keys = new();
    bool downPending, upPending, heldPending;
    bool focusedPending = true;
    float scrollPending;

    public Vector2 mousePosition { get; private set; }
    public bool primaryHeld { get; private set; }
    public bool primaryPressedThisFrame { get; private set; }
    public bool primaryReleasedThisFrame { get; private set; }
    /// <summary>Wheel movement this frame, in notches; positive scrolls up.</summary>
    public float scrollDelta { get; private set; }
    public IReadOnlyList<char> typedCharacters => typed;
    public IReadOnlyList<Key> keysPressed => keys;
    /// <summary>Whether the game is in front: its window has the focus and is not minimised.</summary>
    public bool focused { get; private set; } = true;

    /// <summary>Runs as a frame's input is about to be latched; a player of recorded input puts the frame's input in here.</summary>
    public Action<Input>? latching { get; set; }
    /// <summary>Runs once a frame's input is latched, before anything reads or takes it; a recorder reads it here.</summary>
    public Action<Input>? latched { get; set; }
    /// <summary>The keys reported since the last frame, not yet latched.</summary>
    public IReadOnlyList<Key> keysPending => keysPending_;

    public void MovePointer(Vector2 screenPosition) => mousePosition = screenPosition;

    public void PressPointer()
    {
        downPending = true;
        heldPending = true;
    }

    public void ReleasePointer()
    {
        if (!heldPending && !primaryHeld) return;
        upPending = true;
        heldPending = false;
    }

    public void Scroll(float notches) => scrollPending += notches;
    public void Type(char c) => typedPending.Add(c);
    public void PressKey(Key key) => keysPending_.Add(key);
    public void SetFocused(bool value) => focusedPending = value;

    public bool GetMouseButtonDown(int button) => button == 0 && primaryPressedThisFrame;
    public bool GetMouseButtonUp(int button) => button == 0 && primaryReleasedThisFrame;
    public bool GetMouseButton(int button) => button == 0 && primaryHeld;

    /// <summary>Forgets what the host reported since the last frame: the button and the focus stay as the last frame left them.</summary>
    public void DiscardPending()
    {
        downPending = upPending = false;
        heldPending = primaryHeld;
        focusedPending = focused;
        scrollPending = 0;
        typedPending.Clear();
        keysPending_.Clear();
    }

    internal void BeginFrame()
    {
        latching?.Invoke(this);
        primaryPressedThisFrame = downPending;
        primaryReleasedThisFrame = upPending;
        primaryHeld = heldPending;
        downPending = upPending = false;
        scrollDelta = scrollPending;
        scrollPending = 0;
        typed.Clear();
        typed.AddRange(typedPending);
        typedPending.Clear();
        keys.Clear();
        keys.AddRange(keysPending_);
        keysPending_.Clear();
        focused = focusedPending;
        latched?.Invoke(this);
    }

    /// <summary>The UI took this frame's keys and typed characters (a dialog is up): the scene's components see none.</summary>
    internal void TakeKeys()
    {
        keys.Clear();
        typed.Clear();
    }

}
