using System.Globalization;
using System.Numerics;
using Engine;

namespace Desktop;

/*
 * Input scripts drive the window the way a player would, for automated runs (--script FILE).
 * One command a line, each starting with the frame it happens on (frames count from 1: the first
 * frame the game steps). Blank lines and lines starting with # are ignored; so is text after " #".
 *
 *   30 move 960 540      move the pointer to a point in canvas pixels (1920x1080, origin bottom left, y up)
 *   31 press             press the primary button where the pointer is
 *   40 release           let it go
 *   50 click CountButton move to the centre of the control named CountButton (the rest of the line) and press on frame 50,
 *                        release on frame 51
 *   55 scroll -2         turn the wheel by notches (positive scrolls up)
 *   60 key Backspace     press a key: Backspace Delete Enter Tab Escape Left Right Home End Space
 *   61 type hello you    type the rest of the line, one character at a time
 *   70 fullscreen        toggle full screen, as F11 does
 *
 * Commands on the same frame run in file order.
 */

public abstract record ScriptCommand(int frame, int line);
public sealed record MoveCommand(int frame, int line, Vector2 point) : ScriptCommand(frame, line);
public sealed record PressCommand(int frame, int line) : ScriptCommand(frame, line);
public sealed record ReleaseCommand(int frame, int line) : ScriptCommand(frame, line);
public sealed record ClickCommand(int frame, int line, string objectName) : ScriptCommand(frame, line);
public sealed record ScrollCommand(int frame, int line, float notches) : ScriptCommand(frame, line);
public sealed record KeyCommand(int frame, int line, Key key) : ScriptCommand(frame, line);
public sealed record TypeCommand(int frame, int line, string text) : ScriptCommand(frame, line);
public sealed record FullScreenCommand(int frame, int line) : ScriptCommand(frame, line);

public static class InputScript
{
    public static IReadOnlyList<ScriptCommand> Parse(string text, string sourceName = "script")
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int n = 1; n <= lines.Length; n++)
        {
            string line = lines[n - 1].TrimEnd('\r');
            int comment = line.IndexOf(" #", StringComparison.Ordinal);
            string body = (line.TrimStart().StartsWith('#') ? "" : comment >= 0 ? line[..comment] : line).Trim();
            if (body.Length == 0) continue;
            commands.Add(ParseLine(body, n, sourceName));
        }
        // Stable: commands of one frame keep their file order.
        return commands.Select((c, i) => (c, i)).OrderBy(p => p.c.frame).ThenBy(p => p.i).Select(p => p.c).ToArray();
    }

    static ScriptCommand ParseLine(string body, int n, string source)
    {
        var words = body.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        SettingsException Error(string why) => new($"{source} line {n}: {why} in '{body}'.");
        if (words.Length < 2) throw Error("expected FRAME COMMAND");
        if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw Error("the frame must be a whole number from 1");

        void Args(int count)
        {
            if (words.Length - 2 != count) throw Error($"'{words[1]}' takes {count} argument{(count == 1 ? "" : "s")}");
        }
        float Number(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f : throw Error($"'{s}' is not a number");

        // Everything from word number <paramref name="first"/> to the end of the line, inner spaces included.
        string RestOfLine(int first)
        {
            int at = 0;
            for (int w = 0; w < first; w++)
                at = body.IndexOf(words[w], at, StringComparison.Ordinal) + words[w].Length;
            return body[at..].TrimStart(' ', '\t');
        }

        switch (words[1])
        {
            case "move":
                Args(2);
                return new MoveCommand(frame, n, new Vector2(Number(words[2]), Number(words[3])));
            case "press": Args(0); return new PressCommand(frame, n);
            case "release": Args(0); return new ReleaseCommand(frame, n);
            case "click":
                if (words.Length < 3) throw Error("'click' needs the name of a control");
                return new ClickCommand(frame, n, RestOfLine(2));
            case "scroll": Args(1); return new ScrollCommand(frame, n, Number(words[2]));
            case "fullscreen": Args(0); return new FullScreenCommand(frame, n);
            case "key":
                Args(1);
                if (!Enum.TryParse<Key>(words[2], ignoreCase: false, out var key) || key == Key.None || !Enum.IsDefined(key))
                    throw Error($"unknown key '{words[2]}'");
                return new KeyCommand(frame, n, key);
            case "type":
                if (words.Length < 3) throw Error("'type' needs text");
                return new TypeCommand(frame, n, RestOfLine(2));
            default:
                throw Error($"unknown command '{words[1]}'");
        }
    }
}
