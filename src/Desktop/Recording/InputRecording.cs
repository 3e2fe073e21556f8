using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;

namespace Desktop.Recording;

/*
 * A recording (--record FILE) is a UTF-8 text file, one entry a line:
 *
 *   Quorvel recording 1
 *   version 1.0.0+4f2c…          the build that made it; another build refuses to replay it
 *   seed 1234567
 *   platform desktop
 *   scene Menu                   the first scene
 *   window 1280x720
 *   password none                whether a login token (or an older build's password) was stored, never either
 *   device 3f9a01c2              the first characters of the device identifier (never the whole, which logs in)
 *   preferences BASE64|none      preferences.json as the game read it at start
 *   frames
 *   1 0.016666668 m 960 540      frame, its time step, then that frame's input in order:
 *   57 0.016666668 p             m X Y pointer moved (canvas pixels), p press, r release,
 *   60 0.016666668 r w -1 k Tab  w N wheel notches, k NAME key, t CODE typed character (hex),
 *   80 0.016666668 f 0           f 0 the window went to the background, f 1 back in front;
 *   75 0.016666668 u             u: the frame before was stepped but not drawn (the window fell behind)
 *   a 63 0 ok                    a back-end answer: frame it arrived on, the call's number, ok [JSON]
 *   a 90 1 error 1001 message    or error CODE MESSAGE
 *   end 1200                     the last frame (missing when the game was killed)
 *
 * A frame with no input and the same step as the frame before has no line. Lines are written
 * whole, so a killed game leaves a file that reads up to its last flushed frame.
 */

/// <summary>A frame that had input or a new time step.</summary>
public sealed record RecordedFrame(int frame, float step, InputEvent[] events);

/// <summary>What a back-end call answered, and on which frame the game heard it.</summary>
public sealed record RecordedAnswer(int frame, int call, bool ok, string payload, int errorCode);

/// <summary>Where a run started: everything besides the input that a replay needs.</summary>
public sealed record RecordingHeader(string version, int seed, RunningPlatform platform, string scene, int windowWidth, int windowHeight,
    bool passwordStored, string deviceName, byte[]? preferences);

public sealed class RecordingException(string message) : Exception(message);

public sealed record InputRecording(RecordingHeader header, IReadOnlyList<RecordedFrame> frames, IReadOnlyList<RecordedAnswer> answers,
    IReadOnlySet<int> undrawnFrames, int lastFrame, bool complete)
{
    public const string Magic = "Quorvel recording 1";

    /// <summary>This build's version: the game's version and the commit it was built from.</summary>
    public static string GameVersion { get; } =
        typeof(InputRecording).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(InputRecording).Assembly.GetName().Version?.ToString() ?? "unknown";

    public static string HeaderText(RecordingHeader h)
    {
        var s = new StringBuilder();
        s.Append(Magic).Append('\n');
        s.Append("version ").Append(h.version).Append('\n');
        s.Append("seed ").Append(h.seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        s.Append("platform ").Append(PlatformName(h.platform)).Append('\n');
        s.Append("scene ").Append(h.scene).Append('\n');
        s.Append("window ").Append(CultureInfo.InvariantCulture, $"{h.windowWidth}x{h.windowHeight}").Append('\n');
        s.Append("password ").Append(h.passwordStored ? "stored" : "none").Append('\n');
        s.Append("device ").Append(h.deviceName).Append('\n');
        s.Append("preferences ").Append(h.preferences == null ? "none" : Convert.ToBase64String(h.preferences)).Append('\n');
        s.Append("frames\n");
        return s.ToString();
    }

    public static string PlatformName(RunningPlatform p) => p switch
    {
        RunningPlatform.Android => "android",
        RunningPlatform.IPhone => "iphone",
        _ => "desktop",
    };

    /// <summary>Reads a recording; a last line cut short by a kill is left out. Throws <see cref="RecordingException"/> with the reason.</summary>
    public static InputRecording Read(string path)
    {
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"{path} cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputRecording Parse(string text, string source = "recording")
    {
        var lines = text.Split('\n');
        // Only lines that ended with a newline were written whole.
        int whole = lines.Length - 1;
        int n = 0;
        RecordingException Error(string why) => new($"{source} line {n}: {why}.");
        string Next()
        {
            if (n >= whole) throw new RecordingException($"{source}: the header is incomplete; this is not a whole recording.");
            return lines[n++];
        }
        string Field(string name)
        {
            var line = Next();
            if (!line.StartsWith(name + " ", StringComparison.Ordinal)) throw Error($"expected '{name} …'");
            return line[(name.Length + 1)..];
        }

        if (whole == 0 || lines[0] != Magic) throw new RecordingException($"{source} is not a Quorvel recording.");
        n = 1;
        string version = Field("version");
        if (version != GameVersion)
            throw new RecordingException($"{source} was recorded by Quorvel {version}; this is Quorvel {GameVersion}. Replay it with the version that made it.");
        if (!int.TryParse(Field("seed"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) throw Error("the seed is not a number");
        var platform = Field("platform") switch
        {
            "desktop" => RunningPlatform.Desktop,
            "android" => RunningPlatform.Android,
            "iphone" => RunningPlatform.IPhone,
            var p => throw Error($"unknown platform '{p}'"),
        };
        string scene = Field("scene");
        var size = Field("window").Split('x');
        if (size.Length != 2 || !int.TryParse(size[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(size[1], CultureInfo.InvariantCulture, out int h))
            throw Error("expected the window as WIDTHxHEIGHT");
        bool password = Field("password") switch { "stored" => true, "none" => false, _ => throw Error("expected 'stored' or 'none'") };
        string device = Field("device");
        if (device.Length is 0 or > 16 || !device.All(Uri.IsHexDigit)) throw Error("the device name is not a short hexadecimal name");
        string prefsText = Field("preferences");
        byte[]? prefs;
        try { prefs = prefsText == "none" ? null : Convert.FromBase64String(prefsText); }
        catch (FormatException) { throw Error("the preferences are not base64"); }
        if (Next() != "frames") throw Error("expected 'frames'");
        var header = new RecordingHeader(version, seed, platform, scene, w, h, password, device, prefs);

        var frames = new List<RecordedFrame>();
        var answers = new List<RecordedAnswer>();
        var undrawn = new HashSet<int>();
        int last = 0;
        bool complete = false;
        var events = new List<InputEvent>();
        while (n < whole)
        {
            string line = lines[n++];
            if (line.Length == 0) continue;
            var words = line.Split(' ');
            if (words[0] == "end")
            {
                if (words.Length != 2 || !TryInt(words[1], out int end) || end < last) throw Error("a bad end");
                last = end;
                complete = true;
                break;
            }
            if (words[0] == "a")
            {
                if (words.Length < 4 || !TryInt(words[1], out int at) || !TryInt(words[2], out int call)) throw Error("a bad back-end answer");
                if (words[3] == "ok")
                    answers.Add(new RecordedAnswer(at, call, true, RestFrom(line, 4), 0));
                else if (words[3] == "error" && words.Length >= 5 && TryInt(words[4], out int code))
                    answers.Add(new RecordedAnswer(at, call, false, RestFrom(line, 5), code));
                else throw Error("a bad back-end answer");
                last = Math.Max(last, at);
                continue;
            }
            if (!TryInt(words[0], out int frame) || frame <= last || words.Length < 2
                || !float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float step))
                throw Error("expected FRAME STEP");
            events.Clear();
            for (int i = 2; i < words.Length; i++)
            {
                if (words[i] == "u")
                {
                    undrawn.Add(frame - 1);
                    continue;
                }
                events.Add(InputEvent.Read(words, ref i, out string? problem) ?? throw Error(problem!));
            }
            frames.Add(new RecordedFrame(frame, step, events.ToArray()));
            last = Math.Max(last, frame);
        }
        return new InputRecording(header, frames, answers, undrawn, last, complete);
    }

    static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);

    static string RestFrom(string line, int word)
    {
        int at = 0;
        for (int i = 0; i < word && at >= 0; i++)
        {
            at = line.IndexOf(' ', at);
            if (at >= 0) at++;
        }
        return at < 0 ? "" : line[at..];
    }
}
