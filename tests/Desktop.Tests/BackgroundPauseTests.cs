/*
 * Runs the game as a separate process under a window manager, steers its window with xdotool and
 * follows its progress through the log. The test waits for play, hides the window, waits for the
 * pause, brings the window back and resumes with Escape. The seconds left that the game logs at
 * the pause and at the resume must then agree, which shows that the clock stood still in between.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// Under a window manager, a level in play pauses when its window goes to the background, minimised
/// or behind another window, and stays paused when it comes back: the clock stands still until the
/// player resumes. The game runs on the real clock here, as a player's does.
/// </summary>
public sealed partial class BackgroundPauseTests : WindowTest
{
    public BackgroundPauseTests(XDisplay x) : base(x) { }

    /// <summary>
    /// TimeOfCity1 is the 120 that the test later compares with: a pause logged with less than 120
    /// s left shows that the clock had started to run.
    /// </summary>
    const string Preferences = """
        { "ints": { "CONSENTTAKEN": 1, "TUTORIAL": 1, "StartFromMain": 0, "ContinueFromMain": 1, "StartCity1": 1, "LevelOfCity1": 3, "PointsOfCity1": 5 },
          "floats": { "TimeOfCity1": 120, "SOUND": 0 }, "strings": {} }
        """;

    /// <summary>How long the window stays away and back before the player resumes: a running clock would lose as much.</summary>
    static readonly TimeSpan Away = TimeSpan.FromSeconds(2);

    [SkippableTheory]
    [InlineData("minimised")]
    [InlineData("behind another window")]
    public void A_level_in_play_pauses_in_the_background_and_stays_paused_when_it_comes_back(string how)
    {
        Skip.If(FindXdotool() == null, "xdotool is not installed (apt-get install xdotool; .ci/run does)");
        var xmessage = XDisplay.FindOnPath("xmessage");
        Skip.If(how.StartsWith("behind") && xmessage == null, "xmessage is not installed (apt-get install x11-utils)");
        UnderAWindowManager(display =>
        {
            Directory.CreateDirectory(dataDirectory);
            File.WriteAllText(Path.Combine(dataDirectory, "preferences.json"), Preferences);
            using var game = QuorvelProcess.Start(display, ["--data-dir", dataDirectory, "--window", "1280x720", "--scene", "Location1", "--seed", "7"]);
            string window = "";
            // The order of the conditions matters: the log is searched only once its file exists,
            // and xdotool runs only after play has started. The last condition also stores the
            // window id that the later steps need.
            WaitUntil(() => File.Exists(logPath) && log.Contains("Play started") && (window = FindWindow(display)) != "", "play to start in the window");

            Process? other = null;
            try
            {
                if (how == "minimised") Xdotool(display, "windowminimize", window);
                else other = Process.Start(new ProcessStartInfo(xmessage!, "in front") { UseShellExecute = false, Environment = { ["DISPLAY"] = display } });
                WaitUntil(() => log.Contains("Level paused: the game went to the background"), "the level to pause");
                var pausedAt = DateTime.UtcNow;
                WaitUntil(() => DateTime.UtcNow - pausedAt > Away, "time to pass in the background");
                if (how == "minimised") Xdotool(display, "windowactivate", "--sync", window);
                else other!.Kill();
                // Looks only at the text after the last "Level paused", so a "Window focused"
                // logged before the pause, such as at start-up, does not count as the return.
                WaitUntil(() => log.Split("Level paused")[^1].Contains("Window focused"), "the window to come back");
                var backAt = DateTime.UtcNow;
                WaitUntil(() => DateTime.UtcNow - backAt > Away, "time to pass back in front");
                Assert.DoesNotContain("Level resumed", log); // coming back is not resuming
                Xdotool(display, "key", "--window", window, "Escape"); // the player resumes
                WaitUntil(() => log.Contains("Level resumed"), "the level to resume");
            }
            finally
            {
                // Reached on failure too, so a failed wait does not leave the covering window
                // open. In the minimised case other is null and both lines do nothing.
                if (other is { HasExited: false }) other.Kill();
                other?.Dispose();
            }
            game.Signal(15);
            // Signal 15 is SIGTERM, which must end the game with code 0; a null result from the
            // wait fails the comparison as well.
            Assert.Equal(0, game.WaitForExit(timeout)?.exitCode);

            float paused = Seconds(PausedLine().Match(log)), resumed = Seconds(ResumedLine().Match(log));
            Assert.True(paused < 120, $"{how}: the level paused before play began ({paused} s left)");
            // Exact equality is meant: both numbers are parsed from logged text, so a clock that
            // ran during the two waits of 2 s would show up as a smaller second value.
            Assert.Equal(paused, resumed);
        });
    }

    string logPath => Path.Combine(dataDirectory, "game.log");

    static float Seconds(Match m)
    {
        Assert.True(m.Success, "no pause or resume line in the log");
        return float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"Level paused with ([0-9.]+) s left")]
    private static partial Regex PausedLine();

    [GeneratedRegex(@"Level resumed with ([0-9.]+) s left")]
    private static partial Regex ResumedLine();

    static string FindWindow(string display)
    {
        // The anchors make the whole window name match, so a title that merely contains the name
        // is not picked.
        var start = new ProcessStartInfo(FindXdotool()!, "search --name ^Quorvel$") { RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        // Reads to the end before waiting for the exit, so the child cannot block on a full pipe.
        string found = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // A failed search gives an empty string, which keeps the caller polling; of several
        // matches the last id is used.
        return p.ExitCode == 0 ? found.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last() : "";
    }
}
