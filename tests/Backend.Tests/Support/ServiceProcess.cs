using System.Diagnostics;
using System.Globalization;

namespace Backend.Tests.Support;

/// <summary>
/// The standalone service (<c>dotnet Backend.Host.dll</c>) as a child process on a loopback port it
/// picks itself, for tests that kill it or run several nodes. Login limits are set high: every
/// client is 127.0.0.1.
/// </summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private const string ListeningPrefix = "Back-end listening on ";
    private readonly Process _process;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _output;

    private ServiceProcess(Process process, Uri baseAddress, System.Collections.Concurrent.ConcurrentQueue<string> output)
    {
        _process = process;
        BaseAddress = baseAddress;
        _output = output;
    }

    public Uri BaseAddress { get; }

    /// <summary>Every line the service wrote so far, standard output and error.</summary>
    public IReadOnlyCollection<string> Output => _output;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// A service on the SQLite file with more options after the usual ones (a later one wins), and
    /// optionally under a descriptor limit of its own (<c>ulimit -n</c>, soft and hard).
    /// </summary>
    public static Task<ServiceProcess> StartAsync(string databasePath, IEnumerable<string> options, int? descriptorLimit = null) => StartAsync(start =>
    {
        start.ArgumentList.Add("--db");
        start.ArgumentList.Add(databasePath);
        foreach (var option in options) start.ArgumentList.Add(option);
        if (descriptorLimit is int limit)
        {
            var arguments = start.ArgumentList.ToList();
            start.FileName = "/bin/sh";
            start.ArgumentList.Clear();
            foreach (var argument in (string[])["-c", $"ulimit -n {limit} && exec \"$0\" \"$@\"", "dotnet", .. arguments]) start.ArgumentList.Add(argument);
        }
    });

    /// <summary>A service on the SQLite file <paramref name="databasePath"/>.</summary>
    public static Task<ServiceProcess> StartAsync(string databasePath) => StartAsync(start =>
    {
        start.ArgumentList.Add("--db");
        start.ArgumentList.Add(databasePath);
    });

    /// <summary>A service with no store named, run in <paramref name="workingDirectory"/> with <paramref name="environment"/> added.</summary>
    public static Task<ServiceProcess> StartInAsync(string workingDirectory, IReadOnlyDictionary<string, string> environment) => StartAsync(start =>
    {
        start.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment) start.Environment[name] = value;
    });

    /// <summary>
    /// A node on the PostgreSQL database, given the way a deployment would: in the environment, not
    /// on the command line; the nodes of one database share <paramref name="deviceKeyFile"/>.
    /// </summary>
    public static Task<ServiceProcess> StartOnPostgresAsync(string connectionString, string deviceKeyFile) => StartAsync(start =>
    {
        start.Environment[CommandLine.PostgresVariable] = connectionString;
        start.ArgumentList.Add("--device-key");
        start.ArgumentList.Add(deviceKeyFile);
    });

    /// <summary>
    /// Runs the service with exactly <paramref name="arguments"/> (and <paramref name="environment"/>,
    /// in <paramref name="workingDirectory"/>), for a start that is meant to end by itself: waits for
    /// it to end, and gives its exit code, standard error and standard output.
    /// </summary>
    public static async Task<(int ExitCode, string Error, string Output)> RunToExitAsync(IEnumerable<string> arguments,
        IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        start.ArgumentList.Add(typeof(CommandLine).Assembly.Location);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (process.ExitCode, await error, await output);
    }

    private static async Task<ServiceProcess> StartAsync(Action<ProcessStartInfo> store)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                typeof(CommandLine).Assembly.Location, "--urls", "http://127.0.0.1:0", "--log-level", "Warning",
                "--logins-per-address", 1_000_000.ToString(CultureInfo.InvariantCulture), "--logins-per-account", 100_000.ToString(CultureInfo.InvariantCulture),
                "--statistics", string.Join(',', TestBackend.StatisticNames),
                "--requests-per-address", 1_000_000.ToString(CultureInfo.InvariantCulture), "--requests-per-ticket", 1_000_000.ToString(CultureInfo.InvariantCulture),
                "--statistic-update-interval", "0",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        store(start);
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        try
        {
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            _ = CollectAsync(process.StandardError, output);
            string? line;
            do
            {
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                if (line is not null) output.Enqueue(line);
            }
            while (line is not null && !line.StartsWith(ListeningPrefix, StringComparison.Ordinal));
            if (line is null) throw new InvalidOperationException("The service exited before it listened: " + string.Join(" | ", output));
            _ = CollectAsync(process.StandardOutput, output);
            return new ServiceProcess(process, new Uri(line[ListeningPrefix.Length..].Split(' ')[0]), output);
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    private static async Task CollectAsync(StreamReader reader, System.Collections.Concurrent.ConcurrentQueue<string> output)
    {
        while (await reader.ReadLineAsync() is { } line) output.Enqueue(line);
    }

    /// <summary>SIGKILL: no shutdown code runs, no checkpoint, nothing flushed beyond what SQLite already wrote.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) await KillAsync();
        _process.Dispose();
    }
}
