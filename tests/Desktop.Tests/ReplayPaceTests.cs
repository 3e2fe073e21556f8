using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Desktop.Recording;

namespace Desktop.Tests;

/// <summary>
/// A replay a person can watch: it plays at the recorded pace (or a speed asked for), keeps its last
/// frame until a key or a click, and removes the data directory it made for itself.
/// </summary>
public sealed partial class ReplayPaceTests : WindowTest
{
    public ReplayPaceTests(XDisplay x) : base(x) { }

    /// <summary>Records two seconds of the menu on the real clock; returns the file and the seconds it covers.</summary>
    (string path, double seconds) RecordTheMenu()
    {
        string path = Path.Combine(dir, "menu.rec");
        Run("--scene", "Menu", "--record", path, "--exit-after", "120");
        var rec = InputRecording.Read(path);
        double seconds = 0;
        float step = 1f / 60;
        int next = 0;
        for (int frame = 1; frame <= rec.lastFrame; frame++)
        {
            if (next < rec.frames.Count && rec.frames[next].frame == frame) step = rec.frames[next++].step;
            seconds += step;
        }
        return (path, seconds);
    }

    [SkippableFact]
    public void A_replay_takes_at_least_the_recorded_time_over_its_speed()
    {
        var (recording, seconds) = RecordTheMenu();
        var watch = Stopwatch.StartNew();
        RunIn(Path.Combine(dir, "replay"), "--replay", recording, "--replay-speed", "0.5", "--screenshot", $"120:{Shot(120)}");
        Assert.True(watch.Elapsed.TotalSeconds >= seconds / 0.5, $"{seconds:0.00} s recorded replayed at half speed in {watch.Elapsed.TotalSeconds:0.00} s");
    }

    [SkippableFact]
    public void A_watched_replay_holds_its_last_frame_until_a_click_and_then_removes_its_directory()
    {
        Skip.If(XDisplay.FindOnPath("xdotool") == null, "xdotool is not installed (apt-get install xdotool; .ci/run does)");
        var (recording, _) = RecordTheMenu();
        string temp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        string home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        using var game = QuorvelProcess.Start(display, new Dictionary<string, string> { ["TMPDIR"] = temp, ["HOME"] = home }, ["--replay", recording, "--replay-speed", "4"]);
        string replayDirectory = "";
        WaitUntil(() => ReplayingIn().Match(game.stdout) is { Success: true } m && (replayDirectory = m.Groups[1].Value) != "", "the replay to start");
        Assert.StartsWith(temp, replayDirectory);
        string log = Path.Combine(replayDirectory, "game.log");
        WaitUntil(() => File.Exists(log) && File.ReadAllText(log).Contains("Replay finished"), "the replay to reach its last frame");
        Assert.Null(game.WaitForExit(TimeSpan.Zero)); // the last frame stays

        string window = Xdotool(display!, "search", "--pid", game.id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        Xdotool(display!, "mousemove", "--window", window, "200", "200", "click", "1");
        Assert.Equal(0, game.WaitForExit(timeout)?.exitCode);
        Assert.False(Directory.Exists(replayDirectory), $"{replayDirectory} is still there");
    }

    [GeneratedRegex(@"frames.*\) in (\S+)")]
    private static partial Regex ReplayingIn();
}
