using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;

namespace Quorvel;

/*
 * A daily run is the input of one daily level, frame by frame, as UTF-8 text, one entry a line:
 *
 *   Quorvel daily run 1
 *   version 1.0.0+4f2c…     the build that played it; only the same build plays it again
 *   date 2027-01-04         the day's challenge (DailyChallenge), which gives the level and its seed
 *   seed 1234567            the seed the level was played with (the day's own)
 *   frames
 *   1 m 960 540             the level's frame (the first is 1), then its input in order: m X Y pointer
 *   57 p                    (canvas pixels), p press, r release, w N wheel, k NAME key, t CODE typed
 *   60 r m 100.5 200 k Tab  character (hexadecimal), f 0 / f 1 the game went to the background / came
 *                           back; a frame without input has no line
 *   end 5321                the frame on which the level ended
 *
 * Every frame is 1/60 s of game time. A run is at most MaxBytes long and MaxFrames frames.
 */

public sealed class DailyRunException(string message) : Exception(message);

/// <summary>One frame's input.</summary>
public sealed record DailyRunFrame(int frame, InputEvent[] events);

public sealed record DailyRun(string version, DateOnly date, int seed, IReadOnlyList<DailyRunFrame> frames, int lastFrame)
{
    public const string Magic = "Quorvel daily run 1";
    public const int MaxBytes = 256 * 1024;
    /// <summary>Twenty minutes of frames: a level with its countdown and end takes under two, pauses included mostly far less.</summary>
    public const int MaxFrames = 20 * 60 * 60;
    public const float FrameTime = 1f / 60f;

    /// <summary>This build's version: the game's version and the commit it was built from.</summary>
    public static string GameVersion { get; } =
        typeof(DailyRun).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(DailyRun).Assembly.GetName().Version?.ToString() ?? "unknown";

    public string dateText => date.ToString(DailyChallenge.DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="text"/> is a daily run rather than some other file.</summary>
    public static bool IsRun(string text) => text.StartsWith(Magic + "\n", StringComparison.Ordinal);

    public static string HeaderText(string version, DateOnly date, int seed) =>
        string.Create(CultureInfo.InvariantCulture, $"{Magic}\nversion {version}\ndate {date.ToString(DailyChallenge.DateFormat, CultureInfo.InvariantCulture)}\nseed {seed}\nframes\n");

    public string ToText()
    {
        var s = new StringBuilder(HeaderText(version, date, seed));
        foreach (var f in frames)
        {
            s.Append(f.frame.ToString(CultureInfo.InvariantCulture));
            foreach (var e in f.events) e.Write(s);
            s.Append('\n');
        }
        s.Append(CultureInfo.InvariantCulture, $"end {lastFrame}\n");
        return s.ToString();
    }

    /// <summary>Reads a run; throws <see cref="DailyRunException"/> saying what is wrong. The version is read, not judged.</summary>
    public static DailyRun Parse(string text)
    {
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) throw new DailyRunException($"the run is larger than {MaxBytes} bytes");
        var lines = text.Split('\n');
        int n = 0;
        DailyRunException Error(string why) => new($"line {n}: {why}");
        string Field(string name)
        {
            if (n >= lines.Length) throw new DailyRunException("the header is incomplete");
            var line = lines[n++];
            if (!line.StartsWith(name + " ", StringComparison.Ordinal)) throw Error($"expected '{name} …'");
            return line[(name.Length + 1)..];
        }
        if (lines[0] != Magic) throw new DailyRunException("this is not a Quorvel daily run");
        n = 1;
        string version = Field("version");
        if (!DailyChallenge.TryParseDate(Field("date"), out var date)) throw Error("the date is not YYYY-MM-DD");
        if (!int.TryParse(Field("seed"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) throw Error("the seed is not a number");
        if (n >= lines.Length || lines[n++] != "frames") throw Error("expected 'frames'");

        var frames = new List<DailyRunFrame>();
        var events = new List<InputEvent>();
        int last = 0;
        // The text ends with a newline: the last piece after it is empty.
        while (n < lines.Length && !(n == lines.Length - 1 && lines[n].Length == 0))
        {
            var words = lines[n++].Split(' ');
            if (words[0] == "end")
            {
                if (words.Length != 2 || !TryFrame(words[1], out int end) || end < last) throw Error("a bad end");
                if (n < lines.Length && !(n == lines.Length - 1 && lines[n].Length == 0)) throw Error("text after the end");
                return new DailyRun(version, date, seed, frames, end);
            }
            if (!TryFrame(words[0], out int frame) || frame <= last) throw Error("expected a frame number after the one before");
            events.Clear();
            for (int i = 1; i < words.Length; i++) events.Add(InputEvent.Read(words, ref i, out string? problem) ?? throw Error(problem!));
            frames.Add(new DailyRunFrame(frame, events.ToArray()));
            last = frame;
        }
        throw new DailyRunException("the run has no end line");
    }

    static bool TryFrame(string s, out int frame) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out frame) && frame is >= 1 and <= MaxFrames;
}
