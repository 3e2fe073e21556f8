/*
 * Tests the recording format and both of its ends inside the test process, without a window.
 * InputRecorder is fed events, steps and answers by hand, and InputRecording reads the resulting
 * file or text back, including files that were cut short, damaged or written by another version.
 * ReplayBackendClient is given recorded answers directly and must deliver them by frame through a
 * posted-action list that the tests run themselves. In the recorder, noted events belong to the
 * next BeginStep, while an answer belongs to the step already begun.
 */
using BackendClient;
using Desktop.Recording;
using Engine;
using Wire;

namespace Desktop.Tests;

public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test case, so each gets its own directory
    /// and log.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("quorvel-recording-").FullName;
    readonly Log log;

    public RecordingTests() => log = new Log(Path.Combine(dir, "game.log"), toStandardError: false);

    public void Dispose()
    {
        // The log's file lies in the directory, so it is closed before the directory is deleted;
        // an open file can block that on Windows.
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    string file => Path.Combine(dir, "run.rec");

    /// <summary>
    /// Without an argument the header carries the running version, which the reader accepts; the
    /// refusal test passes another one.
    /// </summary>
    static RecordingHeader Header(string? version = null) =>
        new(version ?? InputRecording.GameVersion, -42, RunningPlatform.Android, "Location3", 1000, 700, true, "0a1b2c3d", "{\"ints\":{}}"u8.ToArray());

    [Fact]
    public void What_is_recorded_reads_back_event_for_event_with_its_steps_answers_and_end()
    {
        // The recorder is disposed at the end of this block, which finishes the file with its end,
        // so the reading below must stay outside it.
        using (var recorder = new InputRecorder(file, Header(), log))
        {
            recorder.Note(new InputEvent(InputKind.Move, 10.5f, 20.25f));
            recorder.Note(new InputEvent(InputKind.Move, 960.125f, 540f)); // only the last position before a press reaches the game
            recorder.Note(new InputEvent(InputKind.Press));
            recorder.Note(new InputEvent(InputKind.Release));
            recorder.Note(new InputEvent(InputKind.Press));
            recorder.BeginStep(1, 1f / 60);
            // No event came since frame 1, but the step changed from 1/60 to 0.0333333, and that
            // alone earns the frame a line.
            recorder.BeginStep(2, 0.0333333f);
            recorder.Answer(0, true, "[{\"x\": 1}]");
            recorder.BeginStep(3, 0.0333333f); // nothing new: no line
            recorder.Note(new InputEvent(InputKind.Wheel, -2));
            recorder.Note(new InputEvent(InputKind.Key, code: (int)Key.BackTab));
            recorder.Note(new InputEvent(InputKind.Type, code: 'é'));
            recorder.BeginStep(4, 0.0333333f);
            // The line break inside the message comes back as a space, as the expected answers
            // below show, since the format goes line by line.
            recorder.Answer(1, false, "no such\nplayer", 1001);
            recorder.BeginStep(5, 0.1f);
            // The flag speaks of the frame before, so frame 5 is the one listed as undrawn. Frame
            // 6 gets a line although its step is unchanged and it has no events.
            recorder.BeginStep(6, 0.1f, previousDrawn: false);
        }

        var r = InputRecording.Read(file);
        Assert.Equal((-42, RunningPlatform.Android, "Location3", 1000, 700, true), (r.header.seed, r.header.platform, r.header.scene, r.header.windowWidth, r.header.windowHeight, r.header.passwordStored));
        Assert.Equal("0a1b2c3d", r.header.deviceName);
        Assert.Equal("{\"ints\":{}}", System.Text.Encoding.UTF8.GetString(r.header.preferences!));
        // Frame 3 is missing because it repeated the step of frame 2 and had no input; a reader
        // carries the last step forward over such gaps.
        Assert.Equal(new[] { 1, 2, 4, 5, 6 }, r.frames.Select(f => f.frame));
        // Compared exactly, without a tolerance: a step that changed in its text form would make a
        // replay drift.
        Assert.Equal(new[] { 1f / 60, 0.0333333f, 0.0333333f, 0.1f, 0.1f }, r.frames.Select(f => f.step));
        Assert.Equal(new[] { 5 }, r.undrawnFrames);
        Assert.Equal(new[]
        {
            new InputEvent(InputKind.Move, 960.125f, 540f), new InputEvent(InputKind.Press), new InputEvent(InputKind.Release), new InputEvent(InputKind.Press),
        }, r.frames[0].events);
        Assert.Empty(r.frames[1].events);
        Assert.Equal(new[] { new InputEvent(InputKind.Wheel, -2), new InputEvent(InputKind.Key, code: (int)Key.BackTab), new InputEvent(InputKind.Type, code: 'é') }, r.frames[2].events);
        // Each answer starts with the frame it arrived in, then the call's number: call 0 came
        // after step 2 began, call 1 after step 4.
        Assert.Equal(new[] { new RecordedAnswer(2, 0, true, "[{\"x\": 1}]", 0), new RecordedAnswer(4, 1, false, "no such player", 1001) }, r.answers);
        Assert.Equal(6, r.lastFrame);
        Assert.True(r.complete);
    }

    [Fact]
    public void A_killed_game_leaves_a_file_that_reads_up_to_its_last_flushed_frame()
    {
        var recorder = new InputRecorder(file, Header(), log);
        for (int frame = 1; frame <= 100; frame++)
        {
            // A key on each seventh frame gives a count that can be checked against whatever frame
            // the file ends on.
            if (frame % 7 == 0) recorder.Note(new InputEvent(InputKind.Key, code: (int)Key.Space));
            recorder.BeginStep(frame, 1f / 60);
            // A hand-over is in the file before the frames go on, so the writer is free again for the next one
            // (on a loaded machine it may otherwise still be busy when the last one is due).
            if (frame % 30 == 0) ReadOnceItHolds(frame);
            Thread.Sleep(2); // a frame takes its time
        }
        // Never disposed, as when the process is killed: the file holds what the writer had been handed.
        var r = ReadOnceItHolds(90);
        // The end is written when the recorder is disposed, which has not happened here.
        Assert.False(r.complete);
        // Handed over every 30 frames; a writer still busy at frame 90 takes the next frame's hand-over instead.
        Assert.InRange(r.lastFrame, 90, 100);
        // Whole-number division gives the expected count: 90 / 7 is 12 (frames 7 to 84), and 100 /
        // 7 is 14.
        Assert.Equal(r.lastFrame / 7, r.frames.Count(f => f.events.Length == 1)); // frames 7, 14, … up to the last one handed over

        // A line cut short by the kill is left out.
        string text = File.ReadAllText(file) + $"{r.lastFrame + 1} 0.0166";
        // The added text has no line break at its end. Its 0.0166 would pass as a number, so the
        // missing break is what marks the line as cut.
        var cut = InputRecording.Parse(text);
        Assert.Equal(r.lastFrame, cut.lastFrame);
        // Keeps the recorder reachable up to here, so the garbage collector cannot take it while
        // the file is being checked.
        GC.KeepAlive(recorder);
    }

    /// <summary>The recording as the file holds it, once it reads up to <paramref name="frame"/> (or after a minute).</summary>
    InputRecording ReadOnceItHolds(int frame)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            using var copy = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var r = InputRecording.Parse(new StreamReader(copy).ReadToEnd());
            // Past the deadline it returns what there is, so the caller's assertions report how
            // far the file got instead of the test hanging.
            if (r.lastFrame >= frame || DateTime.UtcNow > deadline) return r;
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing_once_running()
    {
        using var recorder = new InputRecorder(file, Header(), log);
        void Frame(int n)
        {
            recorder.Note(new InputEvent(InputKind.Move, n * 1.5f, n * 0.75f));
            if (n % 2 == 0) recorder.Note(new InputEvent(InputKind.Press));
            else recorder.Note(new InputEvent(InputKind.Release));
            if (n % 5 == 0) recorder.Note(new InputEvent(InputKind.Key, code: (int)Key.Tab));
            if (n % 3 == 0) recorder.Note(new InputEvent(InputKind.Type, code: 'q'));
            // The step differs a little on each frame, so a changed step has to be written each
            // time as well as the events.
            recorder.BeginStep(n, 1f / 60 + n * 1e-6f);
        }
        // The first 200 frames go uncounted, so one-time costs such as first calls and growing
        // buffers are paid before measuring.
        for (int n = 1; n <= 200; n++) Frame(n);
        // This counter covers the calling thread alone, the one that notes input and begins steps;
        // work on another thread is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 201; n <= 800; n++)
        {
            Frame(n);
            Thread.Sleep(1); // a frame takes its time; a writer that falls behind may grow the buffer once
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_recording_from_another_version_is_refused_with_both_versions_named()
    {
        File.WriteAllText(file, InputRecording.HeaderText(Header("0.9.1+abc")) + "1 0.016666668\nend 1\n");
        var e = Assert.Throws<RecordingException>(() => InputRecording.Read(file));
        Assert.Contains("recorded by Quorvel 0.9.1+abc", e.Message);
        Assert.Contains($"this is Quorvel {InputRecording.GameVersion}", e.Message);
    }

    [Theory]
    [InlineData("not a recording\n", "is not a Quorvel recording")]
    [InlineData("Quorvel recording 1\nversion ", "the header is incomplete")]
    [InlineData("FRAMES\n1 0.016 m 4\n", "line 11: an input needs a number")]
    [InlineData("FRAMES\n1 0.016 k Hyper\n", "line 11: an unknown key")]
    [InlineData("FRAMES\n5 0.016\n3 0.016\n", "line 12: expected FRAME STEP")]
    public void A_damaged_recording_is_refused_with_the_reason(string text, string reason)
    {
        // Done at run time because attribute arguments must be constants, while the header holds
        // the running version. Rows without the marker are parsed as they stand.
        text = text.Replace("FRAMES\n", InputRecording.HeaderText(Header()));
        var e = Assert.Throws<RecordingException>(() => InputRecording.Parse(text, "run.rec"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_replayed_back_end_answers_each_call_on_its_recorded_frame_in_the_recorded_order()
    {
        // The client hands its callbacks to this list instead of running them; Frame below
        // delivers a frame's answers and then runs them, as a game loop would.
        var posted = new List<Action>();
        var entries = new[] { new LeaderboardEntry("ada", 0, 12, "p1") };
        var backend = new ReplayBackendClient(new[]
        {
            new RecordedAnswer(5, 1, true, System.Text.Json.JsonSerializer.Serialize(entries, WireJson.Options), 0),
            new RecordedAnswer(5, 0, true, "", 0),
            new RecordedAnswer(9, 2, false, "Must be logged in", ErrorCodes.NotAuthenticated),
        }, posted.Add);
        var heard = new List<string>();
        // Calls are numbered from 0 in the order they are made: login 0, leaderboard 1, then the
        // two renames 2 and 3. No answer is recorded for call 3, so neither of its callbacks may
        // run.
        backend.LoginWithDeviceId("id", true, () => heard.Add("login"), e => heard.Add("login failed"));
        backend.GetLeaderboard("TotalPoints", 0, 10, list => heard.Add($"board {list[0].DisplayName} {list[0].StatValue}"), e => heard.Add("board failed"));
        backend.UpdateDisplayName("x", () => heard.Add("name"), e => heard.Add($"name failed {e.Code}"));
        backend.UpdateDisplayName("y", () => heard.Add("never"), e => heard.Add("never"));

        void Frame(int n)
        {
            backend.Deliver(n);
            foreach (var p in posted) p();
            posted.Clear();
        }
        Frame(4);
        Assert.Empty(heard);
        Frame(5);
        // The leaderboard comes first although login was called first: within a frame, the order
        // of the recorded answers counts, not that of the calls.
        Assert.Equal(new[] { "board ada 12", "login" }, heard);
        Assert.True(backend.IsLoggedIn);
        for (int n = 6; n <= 30; n++) Frame(n);
        Assert.Equal(new[] { "board ada 12", "login", "name failed 1000" }, heard);
        // The answer on frame 9 was a not-authenticated error, and it also ends the client's
        // logged-in state.
        Assert.False(backend.IsLoggedIn);
    }

    [Fact]
    public void A_replayed_sign_in_hands_the_game_the_recorded_user_name_and_account_statistics_with_a_stand_in_token()
    {
        var posted = new List<Action>();
        var backend = new ReplayBackendClient(new[]
        {
            new RecordedAnswer(3, 0, true, """{"username":"ada_l","statistics":[{"statisticName":"TotalPoints","value":500}]}""", 0),
            new RecordedAnswer(3, 1, true, """{"username":"ada_l","statistics":null}""", 0),
        }, posted.Add);
        var heard = new List<AccountLogin>();
        backend.LoginWithEmail("ada@example.org", "secret", heard.Add, e => Assert.Fail(e.ErrorReport()));
        backend.LoginWithToken("token", heard.Add, e => Assert.Fail(e.ErrorReport()));
        backend.Deliver(3);
        foreach (var p in posted) p();

        // The recorded answers hold no login token, so the client supplies its own constant,
        // whatever token or password the call was given.
        Assert.Equal((ReplayBackendClient.ReplayedLoginToken, "ada_l"), (heard[0].LoginToken, heard[0].Username));
        Assert.Equal([new StatisticValue("TotalPoints", 500)], heard[0].Statistics!);
        // Statistics recorded as null stay null and do not become an empty list.
        Assert.Null(heard[1].Statistics);
    }
}
