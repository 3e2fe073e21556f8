using System.Diagnostics;
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>Ctrl+C and SIGTERM close the game as its window's close button does, with the built-in back-end and without.</summary>
public sealed class ShutdownTests : WindowTest
{
    const int SIGINT = 2, SIGTERM = 15;

    public ShutdownTests(XDisplay x) : base(x) { }

    [SkippableTheory]
    [InlineData(SIGINT, true)]
    [InlineData(SIGTERM, true)]
    [InlineData(SIGTERM, false)]
    public void A_signal_ends_the_game_with_its_preferences_kept_and_its_back_end_closed(int signal, bool builtInBackend)
    {
        Skip.If(signal == SIGINT && IgnoresSigint(), "this test process was started with Ctrl+C ignored, and so is every program it starts");
        var script = Script("""
            10 click Consent Agree Button
            20 click Ad Consent Agree Button
            30 click Volume Slider          # the middle of the slider: volume 0.5
            """);
        string[] backend = builtInBackend ? [] : ["--backend-url", "http://127.0.0.1:9"];
        using var game = Start(["--window", "1280x720", "--script", script, "--screenshot", $"40:{Shot(40)}", .. backend]);
        WaitUntil(() => File.Exists(Shot(40)), "frame 40");
        if (builtInBackend) WaitUntil(() => log.Contains("Built-in back-end at"), "the built-in back-end");

        var clock = Stopwatch.StartNew();
        game.Signal(signal);
        // A game that ignored the signal would run on; a loaded machine may take a few seconds to close one that did not.
        var finished = game.WaitForExit(timeout);
        Assert.True(finished != null, $"still running {clock.Elapsed.TotalSeconds:0.0} s after signal {signal}\n{game.stdout}\n{game.stderr}");
        Assert.Equal(0, finished.exitCode);

        Assert.Contains(signal == SIGINT ? "SIGINT received: closing" : "SIGTERM received: closing", log);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDirectory, "preferences.json")));
        Assert.Equal(0.5, prefs.RootElement.GetProperty("floats").GetProperty("SOUND").GetDouble(), 2);
        Assert.Equal(1, prefs.RootElement.GetProperty("ints").GetProperty("CONSENTTAKEN").GetInt32());
        // The database was closed, not dropped: its write-ahead log went back into it.
        Assert.False(File.Exists(Path.Combine(dataDirectory, "backend.db-wal")), "backend.db-wal is left behind");
    }

    /// <summary>
    /// SigIgn is a hexadecimal mask in which signal n has bit n - 1. SIGINT is 2, so its mask is 1
    /// &lt;&lt; 1 = 2: a value ending in 6 (binary 110) means ignored, one ending in 4 does not.
    /// Without such a line the answer is false.
    /// </summary>
    static bool IgnoresSigint()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:"));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
    }
}
