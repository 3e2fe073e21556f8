using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Desktop.Tests;

public sealed record Finished(int exitCode, string stdout, string stderr);

/// <summary>Runs the built Quorvel program (copied next to this test assembly) and waits for it, killing it after a timeout.</summary>
public static class QuorvelProcess
{
    public static readonly string program = Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");

    public static Finished Run(string? display, TimeSpan timeout, params string[] args) => Run(display, null, timeout, args);

    /// <summary>Runs the program with <paramref name="environment"/>'s variables set as well.</summary>
    public static Finished Run(string? display, IReadOnlyDictionary<string, string>? environment, TimeSpan timeout, string[] args)
    {
        using var running = Start(display, environment, args);
        return running.WaitForExit(timeout)
            ?? throw new TimeoutException($"Quorvel did not finish within {timeout.TotalSeconds} s. Output:\n{running.stdout}\n{running.stderr}");
    }

    /// <summary>Starts the program and returns while it runs.</summary>
    public static RunningQuorvel Start(string? display, params string[] args) => Start(display, null, args);

    /// <summary>Starts the program with <paramref name="environment"/>'s variables set as well and returns while it runs.</summary>
    public static RunningQuorvel Start(string? display, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        // A game without a data directory of its own would write into the user's home (or fail where HOME is unset).
        if (!args.Any(a => a == "--data-dir" || a.StartsWith("--data-dir=", StringComparison.Ordinal)) && environment?.ContainsKey("HOME") != true)
            throw new ArgumentException("Give the game --data-dir, or a HOME of the test's own.");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        if (display != null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return new RunningQuorvel(start);
    }
}

/// <summary>A copy of the program that runs while the test works with it; disposing it kills what is left of it.</summary>
public sealed class RunningQuorvel : IDisposable
{
    [DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);

    readonly Process p;
    readonly StringBuilder stdout_ = new();
    readonly StringBuilder stderr_ = new();

    internal RunningQuorvel(ProcessStartInfo start)
    {
        p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout_) stdout_.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr_) stderr_.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public int id => p.Id;

    public string stdout { get { lock (stdout_) return stdout_.ToString(); } }
    public string stderr { get { lock (stderr_) return stderr_.ToString(); } }

    /// <summary>Sends a POSIX signal (2 SIGINT, 15 SIGTERM).</summary>
    public void Signal(int signal) => Assert.Equal(0, SendSignal(p.Id, signal));

    /// <summary>The result once the program has ended, or null if it still runs after <paramref name="timeout"/>.</summary>
    public Finished? WaitForExit(TimeSpan timeout)
    {
        if (!p.WaitForExit(timeout)) return null;
        p.WaitForExit(); // drains the output readers
        return new Finished(p.ExitCode, stdout, stderr);
    }

    public void Dispose()
    {
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        p.Dispose();
    }
}
