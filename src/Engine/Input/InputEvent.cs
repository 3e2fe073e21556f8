using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

public enum InputKind : byte { Move, Press, Release, Wheel, Key, Type, Focus }

/// <summary>
/// One input event as a host reports it: a move carries <see cref="x"/>, <see cref="y"/> (canvas
/// pixels); a wheel <see cref="x"/> (notches); a key or a typed character <see cref="code"/>.
/// Written in recorded input as words: <c>m X Y</c>, <c>p</c> press, <c>r</c> release, <c>w N</c>,
/// <c>k NAME</c>, <c>t CODE</c> (the character's code in hexadecimal), <c>f 0</c> / <c>f 1</c> the game
/// went to the background / came back (<see cref="code"/> 0 or 1).
/// </summary>
public readonly record struct InputEvent(InputKind kind, float x = 0, float y = 0, int code = 0)
{
    /// <summary>Reports the event to <paramref name="input"/> as a host would.</summary>
    public void ApplyTo(Input input)
    {
        switch (kind)
        {
            case InputKind.Move: input.MovePointer(new Vector2(x, y)); break;
            case InputKind.Press: input.PressPointer(); break;
            case InputKind.Release: input.ReleasePointer(); break;
            case InputKind.Wheel: input.Scroll(x); break;
            case InputKind.Key: input.PressKey((Key)code); break;
            case InputKind.Type: input.Type((char)code); break;
            case InputKind.Focus: input.SetFocused(code != 0); break;
        }
    }

    /// <summary>Appends the event's words, after a space.</summary>
    public void Write(StringBuilder text)
    {
        var c = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case InputKind.Move: text.Append(c, $" m {x} {y}"); break;
            case InputKind.Press: text.Append(" p"); break;
            case InputKind.Release: text.Append(" r"); break;
            case InputKind.Wheel: text.Append(c, $" w {x}"); break;
            case InputKind.Key: text.Append(" k ").Append(KeyNames[code]); break;
            case InputKind.Type: text.Append(c, $" t {code:x}"); break;
            case InputKind.Focus: text.Append(code != 0 ? " f 1" : " f 0"); break;
        }
    }

    static readonly string[] KeyNames = Enum.GetNames<Key>();

    /// <summary>
    /// Reads the event that starts at <c>words[i]</c>, leaving <paramref name="i"/> on its last word;
    /// null with the reason in <paramref name="problem"/> when the words are not one.
    /// </summary>
    public static InputEvent? Read(IReadOnlyList<string> words, ref int i, out string? problem)
    {
        problem = null;
        bool Number(ref int at, out float v)
        {
            v = 0;
            return ++at < words.Count && float.TryParse(words[at], NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        }
        switch (words[i])
        {
            case "m":
                if (Number(ref i, out float x) && Number(ref i, out float y)) return new InputEvent(InputKind.Move, x, y);
                break;
            case "p": return new InputEvent(InputKind.Press);
            case "r": return new InputEvent(InputKind.Release);
            case "w":
                if (Number(ref i, out float notches)) return new InputEvent(InputKind.Wheel, notches);
                break;
            case "k":
                if (++i < words.Count && Enum.TryParse<Key>(words[i], out var key) && key != Key.None && Enum.IsDefined(key)
                    && !char.IsDigit(words[i][0]))
                    return new InputEvent(InputKind.Key, code: (int)key);
                problem = "an unknown key";
                return null;
            case "t":
                if (++i < words.Count && int.TryParse(words[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int c) && c is >= 1 and <= 0xFFFF)
                    return new InputEvent(InputKind.Type, code: c);
                problem = "a bad typed character";
                return null;
            case "f":
                if (++i < words.Count && words[i] is "0" or "1") return new InputEvent(InputKind.Focus, code: words[i] == "1" ? 1 : 0);
                problem = "focus is 0 or 1";
                return null;
            default:
                problem = $"unknown input '{words[i]}'";
                return null;
        }
        problem = "an input needs a number";
        return null;
    }
}
