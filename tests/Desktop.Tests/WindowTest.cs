using Engine;

namespace Desktop.Tests;

/// <summary>What the window tests share: a data directory of their own, the program run on the test display, and screenshot checks.</summary>
[Collection(WindowCollection.Name)]
public abstract class WindowTest : IDisposable
{
    protected static readonly TimeSpan timeout = TimeSpan.FromSeconds(90);
    readonly XDisplay x;
    protected readonly string dir = Directory.CreateTempSubdirectory("quorvel-window-").FullName;

    protected WindowTest(XDisplay x) => this.x = x;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    protected string dataDirectory => Path.Combine(dir, "data");
    /// <summary>The test display (null when there is none).</summary>
    protected string? display => x.display;
    protected string log => File.ReadAllText(Path.Combine(dataDirectory, "game.log"));

    protected string Shot(int frame) => Path.Combine(dir, $"{frame}.png");

    protected string Script(string text)
    {
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the program on the test display with this test's data directory; it must end with code 0.</summary>
    protected Finished Run(params string[] args) => RunIn(dataDirectory, args);

    /// <summary>Runs the program on the test display with <paramref name="data"/> as its data directory; it must end with code 0.</summary>
    protected Finished RunIn(string data, params string[] args) => RunWith(null, data, args);

    /// <summary>Runs the program on the test display with <paramref name="data"/> as its data directory and <paramref name="environment"/>'s variables set; it must end with code 0.</summary>
    protected Finished RunWith(IReadOnlyDictionary<string, string>? environment, string data, params string[] args)
    {
        Skip.If(x.unavailable != null, x.unavailable);
        var result = QuorvelProcess.Run(x.display, environment, timeout, ["--data-dir", data, .. args]);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}\n{result.stdout}\n{result.stderr}");
        return result;
    }

    /// <summary>Starts the program on the test display with this test's data directory and returns while it runs.</summary>
    protected RunningQuorvel Start(params string[] args)
    {
        Skip.If(x.unavailable != null, x.unavailable);
        return QuorvelProcess.Start(x.display, ["--data-dir", dataDirectory, .. args]);
    }

    protected static string? FindXdotool() => XDisplay.FindOnPath("xdotool");

    /// <summary>Runs xdotool on <paramref name="onDisplay"/> and returns what it printed; fails when it fails.</summary>
    protected static string Xdotool(string onDisplay, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(FindXdotool()!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = onDisplay;
        using var p = System.Diagnostics.Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed");
        return output;
    }

    /// <summary>A window manager has taken <paramref name="display"/>: the root window names its check window (EWMH).</summary>
    static bool ManagesTheScreen(string display)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xprop", ["-root", "_NET_SUPPORTING_WM_CHECK"]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        using var xprop = System.Diagnostics.Process.Start(start)!;
        var output = xprop.StandardOutput.ReadToEnd();
        xprop.WaitForExit();
        return output.Contains("window id #", StringComparison.Ordinal);
    }

    /// <summary>Runs <paramref name="test"/> on a private display of its own under openbox, a window manager.</summary>
    protected static void UnderAWindowManager(Action<string> test)
    {
        var openbox = XDisplay.FindOnPath("openbox");
        Skip.If(openbox == null, "openbox is not installed (apt-get install openbox; .ci/run does)");
        using var screen = XDisplay.Private();
        Skip.If(screen.unavailable != null, screen.unavailable);
        var start = new System.Diagnostics.ProcessStartInfo(openbox) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = screen.display;
        using var wm = System.Diagnostics.Process.Start(start)!;
        var said = new System.Text.StringBuilder();
        System.Diagnostics.DataReceivedEventHandler keep = (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
        wm.OutputDataReceived += keep;
        wm.ErrorDataReceived += keep;
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        try
        {
            WaitUntil(() => ManagesTheScreen(screen.display!) || wm.HasExited, "openbox to take the screen");
            if (wm.HasExited) lock (said) Assert.Fail($"openbox ended with {wm.ExitCode} before it took the screen: {said}");
            test(screen.display!);
        }
        finally
        {
            if (!wm.HasExited) wm.Kill();
            wm.WaitForExit();
        }
    }

    /// <summary>Waits until <paramref name="done"/> holds, failing after <paramref name="limit"/> (<see cref="timeout"/> when not given).</summary>
    protected static void WaitUntil(Func<bool> done, string what, TimeSpan? limit = null)
    {
        var longest = limit ?? timeout;
        var deadline = DateTime.UtcNow + longest;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"waited {longest.TotalSeconds} s for {what}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// <paramref name="colour"/> covers most of the letterboxed <paramref name="canvas"/> rectangle (a label,
    /// an icon or a shaded edge may take the rest) and little of a ring just outside it.
    /// </summary>
    protected static void AssertDrawn(Screen screen, Rect canvas, Color colour, string what, int tolerance = 14, float share = 0.5f)
    {
        var rgb = Screen.Bytes(colour);
        var inside = screen.Region(canvas, inset: 2);
        float covered = screen.Fraction(inside, rgb, tolerance);
        Assert.True(covered >= share, $"{what}: only {covered:P0} of {inside} is {rgb}");

        var near = screen.Region(Grown(canvas, 6));
        var outer = screen.Region(Grown(canvas, 20));
        float around = screen.Share(outer, (x, y) =>
            !(x >= near.x0 && x < near.x1 && y >= near.y0 && y < near.y1) && screen.IsNear(x, y, rgb, tolerance));
        float ring = around * outer.area / (outer.area - near.area);
        Assert.True(ring < 0.2f, $"{what}: {ring:P0} of the ring around {inside} is {rgb} too: drawn elsewhere or larger?");
    }

    static Rect Grown(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary>The share of <paramref name="canvas"/> near <paramref name="colour"/> is at least <paramref name="least"/>.</summary>
    protected static void AssertMostly(Screen screen, Rect canvas, Color colour, float least, string what, int tolerance = 14)
    {
        float share = screen.Fraction(screen.Region(canvas, inset: 2), Screen.Bytes(colour), tolerance);
        Assert.True(share >= least, $"{what}: only {share:P0} of it is {Screen.Bytes(colour)}");
    }
}
