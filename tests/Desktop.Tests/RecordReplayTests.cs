/*
 * Runs the game as a separate process, drives it with xdotool, and checks that its recording
 * replays to the same end. The test reads the recording file while the game is still writing it:
 * Recorded and WaitForFrame both go through SoFar, and their counts decide when the next action is
 * sent. The finished recording is then replayed into a new data directory, and the last
 * screenshots and the preferences files are compared. A second test feeds the program a
 * handwritten recording that names another version and expects a refusal.
 */
using Engine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Desktop.Recording;

namespace Desktop.Tests;

/// <summary>
/// Records a run played through the real window's mouse and keyboard (xdotool drives the X server's
/// pointer and keys, as a player would), replays it, and compares the ends.
/// </summary>
public sealed class RecordReplayTests : WindowTest
{
    const int Seed = ShortLevel.Seed;
    /// <summary>
    /// The recorded run takes its screenshot and exits on this frame, the replay takes its
    /// screenshot on it too, and the recording must end on it. Everything the test plays has to fit
    /// before it with 120 frames to spare, so a longer script needs a larger value.
    /// </summary>
    const int LastFrame = 1260;
    const int WindowWidth = 1280, WindowHeight = 720;

    public RecordReplayTests(XDisplay x) : base(x) { }

    [SkippableFact]
    public void A_run_played_through_the_window_replays_to_the_same_picture_and_the_same_preferences()
    {
        string? xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool; .ci/run does it).");
        ShortLevel.Prepare(dataDirectory);
        var (commuter, door, _) = ShortLevel.ARightDrop(dir);
        var box = Letterbox.For(WindowWidth, WindowHeight);
        // Positions from the level are canvas coordinates, while xdotool is given window pixels,
        // so each point passes through the letterbox for this window size.
        Vector2 Window(Vector2 canvas) => box.CanvasToScreen(canvas);

        string recording = Path.Combine(dir, "run.rec");
        string recorded = Path.Combine(dir, "recorded.png"), replayed = Path.Combine(dir, "replayed.png");
        using (var game = Start("--window", $"{WindowWidth}x{WindowHeight}", "--scene", "Location1",
                   "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--record", recording,
                   "--screenshot", $"{LastFrame}:{recorded}", "--exit-after", LastFrame.ToString(CultureInfo.InvariantCulture)))
        {
            var screen = display;
            // With --sync, xdotool waits until a matching window exists. It prints one window id a
            // line, and the first is used.
            var window = Xdo(screen, "search", "--sync", "--onlyvisible", "--pid", game.id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];
            // Each action waits until the recording holds it: the game then saw it in a frame of its
            // own, before the next one, however slowly the machine runs.
            void Pointer(Vector2 canvas, InputKind seen, params string[] then)
            {
                // Counted before xdotool runs: if it were counted afterwards, an event already
                // recorded would be part of the count and the wait would look for one more that
                // never comes.
                int before = Recorded(recording, seen);
                var p = Window(canvas);
                // The move and the button action go in one xdotool call, in that order, so the
                // pointer is at its place when the button changes.
                Xdo(screen, ["mousemove", "--window", window, Px(p.X), Px(p.Y), .. then]);
                WaitUntil(() => Recorded(recording, seen) > before, $"a {seen} at {canvas} to be recorded");
            }
            void Click(Vector2 canvas)
            {
                Pointer(canvas, InputKind.Press, "mousedown", "1");
                Pointer(canvas, InputKind.Release, "mouseup", "1");
            }

            WaitForFrame(recording, 4 * 60 + 30); // the countdown is over and the platform stocked
            Pointer(commuter, InputKind.Press, "mousedown", "1");
            // The drag goes in quarters, at 0.25, 0.5, 0.75 and 1 of the way. Dividing by 4f
            // matters: integer division would give 0, 0, 0, 1, and a move to where the pointer
            // already is records nothing to wait for.
            for (int i = 1; i <= 4; i++) Pointer(Vector2.Lerp(commuter, door, i / 4f), InputKind.Move);
            Pointer(door, InputKind.Release, "mouseup", "1");

            using var level = new GameLayout("Location1");
            // Waiting for frame 0 returns the latest frame readable now. If that is 400, paused is
            // 420 and the wait after the click lasts until frame 450, so the pause spans recorded
            // frames before Escape is sent.
            int paused = WaitForFrame(recording, 0) + 20;
            Click(level.Control("Pause Button").center);
            WaitForFrame(recording, paused + 30);
            // The key command names no window, so the key goes to whichever has the focus; the
            // game must have it first.
            Xdo(screen, "windowfocus", "--sync", window);
            Xdo(screen, "key", "Escape");

            // The win is seen in the preferences file, not in the recording.
            WaitUntil(() => File.ReadAllText(Path.Combine(dataDirectory, "preferences.json")).Contains("TotalPoints"), "the level to be won");
            int won = WaitForFrame(recording, 0);
            WaitForFrame(recording, won + 60);
            Click(level.Control("Win Menu Button").center);
            int left = WaitForFrame(recording, 0);
            // With LastFrame at 1260, the level must be left before frame 1140. This fails with a
            // clear message when a slow machine has used up the frames meant for the menu.
            Assert.True(left < LastFrame - 120, $"the run was too slow: the level was left on frame {left} of {LastFrame}");

            var finished = game.WaitForExit(timeout) ?? throw new TimeoutException($"the recorded run did not end:\n{game.stderr}");
            Assert.True(finished.exitCode == 0, $"exit code {finished.exitCode}\n{finished.stderr}");
        }

        var rec = InputRecording.Read(recording);
        Assert.True(rec.complete);
        Assert.Equal(LastFrame, rec.lastFrame);
        var events = rec.frames.SelectMany(f => f.events).ToList();
        // One press starts the drag, one hits the pause button and one the win panel's menu
        // button.
        Assert.True(events.Count(e => e.kind == InputKind.Press) >= 3, "the drag and two clicks were not recorded");
        Assert.Contains(events, e => e.kind == InputKind.Key && e.code == (int)Engine.Key.Escape);
        Assert.NotEmpty(rec.answers); // the menu logged in to the built-in back-end

        string replayData = Path.Combine(dir, "replay");
        // No scene, seed or window size is passed: the replay has to take them from the recording.
        var replay = QuorvelProcess.Run(display, timeout, "--data-dir", replayData, "--replay", recording, "--replay-speed", "0", "--screenshot", $"{LastFrame}:{replayed}");
        Assert.True(replay.exitCode == 0, $"exit code {replay.exitCode}\n{replay.stdout}\n{replay.stderr}");

        var before = Screen.Load(recorded);
        var after = Screen.Load(replayed);
        // Sizes come first because the pixel comparison reads both pictures at the same
        // coordinates.
        Assert.Equal((before.width, before.height), (after.width, after.height));
        Assert.Equal(0f, before.Changed(after, before.whole));
        Assert.Equal(File.ReadAllBytes(Path.Combine(dataDirectory, "preferences.json")), File.ReadAllBytes(Path.Combine(replayData, "preferences.json")));
        var prefs = File.ReadAllText(Path.Combine(replayData, "preferences.json"));
        Assert.True(prefs.Contains("\"TotalPoints\": 1"), $"the level was not won with its one point:\n{prefs}");
    }

    [SkippableFact]
    public void A_recording_of_another_version_is_refused_with_a_clear_message()
    {
        var header = new RecordingHeader("0.0.1+elsewhere", 1, Engine.RunningPlatform.Desktop, "Menu", 1280, 720, false, "0a1b2c3d", null);
        string path = Path.Combine(dir, "old.rec");
        // The body is one frame and a matching end line, so the version is what the refusal has to
        // be about.
        File.WriteAllText(path, InputRecording.HeaderText(header) + "1 0.016666668\nend 1\n");
        var result = QuorvelProcess.Run(null, timeout, "--data-dir", dataDirectory, "--replay", path);
        Assert.Equal(2, result.exitCode);
        Assert.Contains("was recorded by Quorvel 0.0.1+elsewhere; this is Quorvel", result.stderr);
        // The refusal must come before the program writes preferences into the data directory.
        Assert.False(File.Exists(Path.Combine(dataDirectory, "preferences.json")));
    }

    /// <summary>
    /// Rounds to a whole pixel and formats without regard to the machine's culture.
    /// </summary>
    static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Waits until the recording has been written up to <paramref name="frame"/>; returns the frame it reached.</summary>
    static int WaitForFrame(string recording, int frame)
    {
        int reached = 0;
        WaitUntil(() =>
        {
            // An unreadable recording counts as frame 0. The extra test for more than 0 below
            // makes even a wait for frame 0 hold until a first frame is in the file.
            reached = SoFar(recording)?.lastFrame ?? 0;
            return reached >= frame && reached > 0;
        }, $"frame {frame}");
        return reached;
    }

    /// <summary>How many events of <paramref name="kind"/> the recording holds so far.</summary>
    static int Recorded(string recording, InputKind kind) =>
        SoFar(recording)?.frames.Sum(f => f.events.Count(e => e.kind == kind)) ?? 0;

    /// <summary>What the game has written of the recording so far; null while there is nothing readable yet.</summary>
    static InputRecording? SoFar(string recording)
    {
        try
        {
            // The game still has the file open for writing, so the reader must share write access
            // or the open can fail.
            using var f = new FileStream(recording, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return InputRecording.Parse(new StreamReader(f).ReadToEnd());
        }
        catch (Exception e) when (e is IOException or RecordingException) { return null; }
    }

    /// <summary>
    /// Runs xdotool to its end and returns its trimmed output; a non-zero exit code fails the test
    /// with what it wrote to standard error. A null display leaves the inherited DISPLAY in place.
    /// </summary>
    static string Xdo(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is added on its own, so none needs quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} hung."); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}");
        return output.Trim();
    }

    /// <summary>
    /// Takes the first match in PATH order, or null when no directory holds the file, which is what
    /// the skip above tests for.
    /// </summary>
    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
