using System.Diagnostics;
using System.Runtime.InteropServices;
using Backend;

namespace BackendLoad;

/// <summary>The service under load, on a loopback port it picked itself.</summary>
internal interface IServiceUnderTest : IAsyncDisposable
{
    Uri BaseAddress { get; }
}

/// <summary>
/// The limits the bench gives the service. Every client logs in from 127.0.0.1 and 1 000 tickets
/// stand for many more players, so the login limits, the request buckets and the spacing of one
/// player's statistic writes are out of the way unless a run sets them.
/// </summary>
internal sealed record ServiceLimits(TimeSpan UpdateInterval, int RequestsPerTicket, int? MaxConnections = null, string LogLevel = "Warning")
{
    private const int LoginsPerAddress = 10_000_000;
    private const int LoginsPerAccount = 10_000;
    // So that the rename attacker really renames itself all the time, not only five times a minute.
    private const int DisplayNameChanges = 10_000_000;
    private const int RequestsPerAddress = 10_000_000;
    public const int NoTicketLimit = 10_000_000;

    public static readonly ServiceLimits OutOfTheWay = new(TimeSpan.Zero, NoTicketLimit);

    public BackendOptions Apply(BackendOptions options) => options with
    {
        LoginsPerAddress = LoginsPerAddress,
        LoginsPerAccount = LoginsPerAccount,
        DisplayNameChanges = DisplayNameChanges,
        RequestsPerAddress = RequestsPerAddress,
        RequestsPerTicket = RequestsPerTicket,
        StatisticUpdateInterval = UpdateInterval,
        MaxConnections = MaxConnections,
    };

    public IEnumerable<string> Arguments()
    {
        string Text(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string[] arguments =
        [
            "--log-level", LogLevel, "--logins-per-address", Text(LoginsPerAddress), "--logins-per-account", Text(LoginsPerAccount),
            "--display-name-changes", Text(DisplayNameChanges), "--requests-per-address", Text(RequestsPerAddress),
            "--requests-per-ticket", Text(RequestsPerTicket), "--statistic-update-interval", UpdateInterval.ToString("c", System.Globalization.CultureInfo.InvariantCulture),
        ];
        return MaxConnections is { } connections ? [.. arguments, "--max-connections", Text(connections)] : arguments;
    }
}

/// <summary>The service hosted in this process, as the game embeds it.</summary>
internal sealed class InProcessService(RunningBackend running) : IServiceUnderTest
{
    public Uri BaseAddress => running.BaseAddress;

    public static async Task<InProcessService> StartAsync(Target target, ServiceLimits limits) =>
        new(await BackendHost.StartAsync(target.Options(limits.Apply(new BackendOptions { Urls = ["http://127.0.0.1:0"] }))));

    public ValueTask DisposeAsync() => running.DisposeAsync();
}

/// <summary>
/// The standalone service (<c>dotnet Backend.Host.dll</c>) as a child process, stopped with SIGTERM. A
/// PostgreSQL connection string goes in the environment, as a deployment would give it.
/// </summary>
internal sealed class ChildProcessService : IServiceUnderTest
{
    private const string ListeningPrefix = "Back-end listening on ";
    private readonly Process _process;

    private ChildProcessService(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>What the service has written since it listened: lines, characters, and lines that tell of refusals.</summary>
    public (long Lines, long Characters, long Refusals) Output => (Interlocked.Read(ref _lines), Interlocked.Read(ref _characters), Interlocked.Read(ref _refusals));

    private long _lines, _characters, _refusals;

    private async Task CountOutputAsync()
    {
        while (await _process.StandardOutput.ReadLineAsync() is { } line)
        {
            Interlocked.Increment(ref _lines);
            Interlocked.Add(ref _characters, line.Length + 1);
            if (line.Contains("Refused", StringComparison.Ordinal) || line.Contains("rejected", StringComparison.Ordinal)) Interlocked.Increment(ref _refusals);
        }
    }

    /// <summary>
    /// <paramref name="cores"/>, when given, makes the runtime size its thread pool and garbage
    /// collector for that many cores, as on a machine of its own, so that several nodes on this one
    /// machine do not each set up for all of its cores.
    /// </summary>
    public static async Task<ChildProcessService> StartAsync(Target target, int? cores, ServiceLimits limits)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Backend.Host.dll"), "--urls", "http://127.0.0.1:0" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in limits.Arguments()) start.ArgumentList.Add(argument);
        if (target.SqlitePath is not null)
        {
            start.ArgumentList.Add("--db");
            start.ArgumentList.Add(target.SqlitePath);
        }
        else
        {
            start.Environment["QUORVEL_POSTGRES"] = target.Postgres;
            start.ArgumentList.Add("--device-key");
            start.ArgumentList.Add(Target.PostgresDeviceKey);
        }
        if (cores is { } count) start.Environment["DOTNET_PROCESSOR_COUNT"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        try
        {
            string? line;
            do line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            while (line is not null && !line.StartsWith(ListeningPrefix, StringComparison.Ordinal));
            if (line is null) throw new InvalidOperationException($"The service exited with code {(process.HasExited ? process.ExitCode : -1)} before listening.");
            var service = new ChildProcessService(process, new Uri(line[ListeningPrefix.Length..].Split(' ')[0]));
            // Keep draining its output so a chatty service never blocks on a full pipe.
            _ = service.CountOutputAsync();
            return service;
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            if (OperatingSystem.IsWindows() || kill(_process.Id, SigTerm) != 0) _process.Kill();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            try
            {
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill();
                await _process.WaitForExitAsync();
            }
        }
        _process.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
