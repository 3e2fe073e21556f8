/*
 * Turns a list of script commands into calls on the input. Each Apply first sends the pointer
 * releases left over from earlier clicks, then runs the commands due by that frame, moving an
 * index that only goes forward. The commands must therefore be sorted by frame, and frame numbers
 * must rise from call to call.
 */
using Desktop.Recording;
using Engine;

namespace Desktop;

/// <summary>Feeds an input script into the runtime, frame by frame, before the frame is stepped.</summary>
public sealed class ScriptPlayer
{
    readonly IReadOnlyList<ScriptCommand> commands;
    /// <summary>
    /// Frames on which a click's release is due: a click on frame 10 adds 11, so press and release
    /// fall in different frames.
    /// </summary>
    readonly List<int> releases = new();
    int next;

    public ScriptPlayer(IReadOnlyList<ScriptCommand> commands) => this.commands = commands;

    public bool finished => next >= commands.Count && releases.Count == 0;

    /// <summary>Set when a command of the frame just applied toggles full screen; the window does it.</summary>
    public bool fullScreenAsked { get; private set; }

    public void Apply(int frame, Runtime runtime, InputTap input)
    {
        fullScreenAsked = false;
        // Goes backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = releases.Count - 1; i >= 0; i--)
        {
            if (releases[i] > frame) continue;
            input.ReleasePointer();
            releases.RemoveAt(i);
        }
        for (; next < commands.Count && commands[next].frame <= frame; next++)
        {
            switch (commands[next])
            {
                case MoveCommand m: input.MovePointer(m.point); break;
                case PressCommand: input.PressPointer(); break;
                case ReleaseCommand: input.ReleasePointer(); break;
                case ScrollCommand s: input.Scroll(s.notches); break;
                case KeyCommand k: input.PressKey(k.key); break;
                case FullScreenCommand: fullScreenAsked = true; break;
                case TypeCommand t:
                    foreach (char c in t.text) input.Type(c);
                    break;
                case ClickCommand c:
                    var rect = FindRect(runtime, c.objectName);
                    // Also null for an inactive object or one without a RectTransform; the click
                    // is logged and skipped, and the script goes on.
                    if (rect == null)
                    {
                        runtime.log.Error($"Script line {c.line}: no visible control named '{c.objectName}' on frame {frame}.");
                        break;
                    }
                    input.MovePointer(rect.rect.center);
                    input.PressPointer();
                    releases.Add(frame + 1);
                    break;
            }
        }
    }

    static RectTransform? FindRect(Runtime runtime, string name)
    {
        var obj = runtime.scenes.active?.Find(name) ?? runtime.scenes.kept.Find(name);
        if (obj == null || !obj.activeInHierarchy) return null;
        return obj.GetComponent<RectTransform>();
    }
}
