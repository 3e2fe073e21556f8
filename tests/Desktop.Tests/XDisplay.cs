using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>
/// An X display for the window tests: a private Xvfb on a free display number, stopped when the tests
/// end; the session's own (DISPLAY) only where Xvfb is not installed. On a display shared with other
/// programs another window takes the focus, and a level in play pauses when its window loses it.
/// </summary>
public sealed class XDisplay : IDisposable
{
    const int SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);

    readonly Process? xvfb;

    public string? display { get; }
    /// <summary>Why the window tests cannot run here, or null.</summary>
    public string? unavailable { get; }

    public XDisplay() : this(Environment.GetEnvironmentVariable("DISPLAY")) { }

    /// <summary>A private Xvfb, never the session's display, for a test that changes the display (puts a window manager on it).</summary>
    public static XDisplay Private() => new(session: null);

    XDisplay(string? session)
    {
        if (!OperatingSystem.IsLinux() || FindOnPath("Xvfb") is not { } xvfbPath)
        {
            if (!string.IsNullOrEmpty(session)) display = session;
            else unavailable = "No X display: Xvfb is not installed (apt-get install xvfb) and DISPLAY is not set.";
            return;
        }
        // Xvfb picks a free display number itself (its lock file is taken atomically, so another
        // test run starting a server at the same moment cannot get the same one) and writes it to
        // its standard output once it accepts connections.
        var start = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(90)) && int.TryParse(number.Result, out int n))
        {
            xvfb = p;
            display = $":{n}";
            return;
        }
        if (!p.HasExited) p.Kill();
        p.WaitForExit(5000);
        lock (errors) unavailable = $"Xvfb did not start within 90 s: {errors}";
        p.Dispose();
    }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (xvfb == null) return;
        // Asked politely, Xvfb removes its lock file and socket; a kill would leave them behind.
        if (!xvfb.HasExited && (SendSignal(xvfb.Id, SIGTERM) != 0 || !xvfb.WaitForExit(5000)))
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "window";
}
