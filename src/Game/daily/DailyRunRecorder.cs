using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Quorvel;

/// <summary>
/// Writes a daily run (format in DailyRun.cs) while its level is played: each frame's input as the
/// engine latched it, before anything in the frame reads or takes it. The text grows in one buffer
/// made at the start, so a frame allocates nothing; a run that outgrows the bounds is given up.
/// </summary>
public sealed class DailyRunRecorder
{
    readonly StringBuilder text = new(64 * 1024);
    Vector2 position = new(float.NaN, float.NaN);
    bool focused = true;

    public DailyRunRecorder(DailyChallenge challenge)
    {
        text.Append(DailyRun.HeaderText(DailyRun.GameVersion, challenge.date, challenge.seed));
    }

    /// <summary>The run grew beyond <see cref="DailyRun.MaxBytes"/> or <see cref="DailyRun.MaxFrames"/>; it cannot be sent.</summary>
    public bool overflowed { get; private set; }

    /// <summary>Notes the input latched for <paramref name="frame"/> (the level's first frame is 1).</summary>
    public void Note(int frame, Input input)
    {
        if (overflowed) return;
        if (frame > DailyRun.MaxFrames || text.Length > DailyRun.MaxBytes - 256)
        {
            overflowed = true;
            return;
        }
        int start = text.Length;
        text.Append(frame);
        int bare = text.Length;
        var at = input.mousePosition;
        if (at != position)
        {
            position = at;
            new InputEvent(InputKind.Move, at.X, at.Y).Write(text);
        }
        bool pressed = input.primaryPressedThisFrame, released = input.primaryReleasedThisFrame;
        // Both in one frame: the button's state after the frame tells which came first.
        if (pressed && released && input.primaryHeld) text.Append(" r p");
        else if (pressed && released) text.Append(" p r");
        else if (pressed) text.Append(" p");
        else if (released) text.Append(" r");
        if (input.scrollDelta != 0) new InputEvent(InputKind.Wheel, input.scrollDelta).Write(text);
        var keys = input.keysPressed;
        for (int i = 0; i < keys.Count; i++) new InputEvent(InputKind.Key, code: (int)keys[i]).Write(text);
        var typed = input.typedCharacters;
        for (int i = 0; i < typed.Count; i++) new InputEvent(InputKind.Type, code: typed[i]).Write(text);
        if (input.focused != focused)
        {
            focused = input.focused;
            new InputEvent(InputKind.Focus, code: focused ? 1 : 0).Write(text);
        }
        if (text.Length == bare) text.Length = start;
        else text.Append('\n');
    }

    /// <summary>The run, ended on <paramref name="lastFrame"/>; null when it overflowed.</summary>
    public string? Finish(int lastFrame)
    {
        if (overflowed) return null;
        return text.ToString() + string.Create(CultureInfo.InvariantCulture, $"end {lastFrame}\n");
    }
}
