using Engine;
using Quorvel.Scenes;

namespace Desktop.Tests;

/// <summary>A second copy of the game on a data directory in use says so and leaves, and the first goes on.</summary>
public sealed class SecondCopyTests : WindowTest
{
    const int SIGTERM = 15;

    public SecondCopyTests(XDisplay x) : base(x) { }

    [SkippableFact]
    public void A_second_copy_on_the_same_data_directory_says_it_is_running_already_exits_with_4_and_touches_nothing()
    {
        using var first = Start("--window", "1280x720", "--startup-time");
        // On a first start the login waits for consent: the device identifier and the preferences
        // are written before the menu says so, and nothing else until the player answers.
        WaitUntil(() => first.stdout.Contains("first-frame-ms") && File.Exists(Path.Combine(dataDirectory, "game.log"))
                && log.Contains("Built-in back-end at") && log.Contains("The login waits for the player's consent"),
            "the first copy's start");
        var before = Snapshot();

        var second = QuorvelProcess.Run(display, timeout, "--data-dir", dataDirectory, "--window", "1280x720",
            "--script", Script("10 click Already Running OK"), "--screenshot", $"5:{Shot(5)}");

        Assert.Equal(4, second.exitCode);
        string message = $"Quorvel is already running with data directory {Path.GetFullPath(dataDirectory)}";
        Assert.Contains(message, second.stderr);
        var shown = Screen.Load(Shot(5));
        AssertMostly(shown, new Rect(260, 230, 1400, 620), Ui.Paper, 0.6f, "the message card");
        Assert.Equal(before, Snapshot());
        Assert.Single(log.Split('\n'), l => l.Contains("Scene 'Menu' loaded"));

        // The first copy was not disturbed: it runs on, and closes as usual.
        Assert.Null(first.WaitForExit(TimeSpan.FromMilliseconds(200)));
        first.Signal(SIGTERM);
        Assert.Equal(0, first.WaitForExit(timeout)?.exitCode);
    }

    [SkippableFact]
    public void The_already_running_window_ends_on_SIGTERM_and_leaves_no_scratch_folder()
    {
        using var first = Start("--window", "1280x720", "--startup-time");
        WaitUntil(() => first.stdout.Contains("first-frame-ms"), "the first copy");
        var temp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        using var second = QuorvelProcess.Start(display, new Dictionary<string, string> { ["TMPDIR"] = temp },
            ["--data-dir", dataDirectory, "--window", "1280x720", "--screenshot", $"5:{Shot(5)}"]);
        WaitUntil(() => File.Exists(Shot(5)), "the already running window");
        Assert.NotEmpty(Directory.GetFileSystemEntries(temp)); // its scratch runtime's folder

        second.Signal(SIGTERM);
        var finished = second.WaitForExit(timeout);
        Assert.Equal(4, finished?.exitCode);
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        first.Signal(SIGTERM);
        Assert.Equal(0, first.WaitForExit(timeout)?.exitCode);
    }

    [Fact]
    public void A_second_copy_on_a_display_it_cannot_reach_exits_4_at_once()
    {
        using var held = DataDirectoryLock.Take(dataDirectory);
        var temp = Directory.CreateDirectory(Path.Combine(dir, "tmp")).FullName;
        var second = QuorvelProcess.Run(":4093", new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = "", ["SDL_VIDEODRIVER"] = "", ["TMPDIR"] = temp },
            timeout, ["--data-dir", dataDirectory]);
        Assert.Equal(4, second.exitCode);
        Assert.Contains($"Quorvel is already running with data directory {Path.GetFullPath(dataDirectory)}", second.stderr);
        Assert.Empty(Directory.GetFileSystemEntries(temp));
    }

    [Fact]
    public void The_lock_is_held_until_it_is_let_go_and_the_check_leaves_a_directory_in_use_as_it_was()
    {
        using (var held = DataDirectoryLock.Take(dataDirectory))
        {
            Assert.NotNull(held);
            Assert.False(held.unlocked);
            var files = Directory.GetFiles(dataDirectory);
            Assert.Null(DataDirectoryLock.Take(dataDirectory));
            Assert.Equal(files, Directory.GetFiles(dataDirectory));
        }
        using var again = DataDirectoryLock.Take(dataDirectory);
        Assert.NotNull(again);
    }

    /// <summary>The names of the data directory's files, and the bytes of those the running first copy does not write (its log, its database) or lock.</summary>
    string Snapshot() => string.Join("\n", Directory.GetFiles(dataDirectory).Order()
        .Where(f => Path.GetFileName(f) is not ("game.log" or DataDirectoryLock.FileName) && !Path.GetFileName(f).StartsWith("backend.db"))
        .Select(f => $"{Path.GetFileName(f)}: {Convert.ToHexString(File.ReadAllBytes(f))}")
        .Concat(Directory.GetFiles(dataDirectory).Select(Path.GetFileName).Order()!));
}
