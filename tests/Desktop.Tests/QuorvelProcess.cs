using System.Diagnostics;
using System.Text;

namespace Desktop.Tests;

public sealed record Finished(int exitCode, string stdout, string stderr);

/// <summary>Runs the built Quorvel program (copied next to this test assembly) and waits for it, killing it after a timeout.</summary>
public static class QuorvelProcess
{
    public static readonly string program = Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");

    public static Finished Run(string? display, TimeSpan timeout, params string[] args)
    {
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

        using var p = new Process { StartInfo = start };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"Quorvel did not finish within {timeout.TotalSeconds} s. Output:\n{stdout}\n{stderr}");
        }
        p.WaitForExit(); // drains the output readers
        return new Finished(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
