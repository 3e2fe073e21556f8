using System.Diagnostics;
using System.Runtime.InteropServices;
using Backend;

namespace BackendLoad;

/// <summary>The service under load, on a loopback port it picked itself.</summary>
internal interface IServiceUnderTest : IAsyncDisposable
{
    Uri BaseAddress { get; }
}

/// <summary>Login limits out of the way: every client logs in from 127.0.0.1.</summary>
internal static class BenchLimits
{
    public const int LoginsPerAddress = 10_000_000;
    public const int LoginsPerAccount = 10_000;
    // So that the rename attacker really renames itself all the time, not only five times a minute.
    public const int DisplayNameChanges = 10_000_000;
}

/// <summary>The service hosted in this process, as the game embeds it.</summary>
internal sealed class InProcessService(RunningBackend running) : IServiceUnderTest
{
    public Uri BaseAddress => running.BaseAddress;

    public static async Task<InProcessService> StartAsync(Target target) =>
        new(await BackendHost.StartAsync(target.Options(new BackendOptions
        {
            Urls = ["http://127.0.0.1:0"],
            LoginsPerAddress = BenchLimits.LoginsPerAddress,
            LoginsPerAccount = BenchLimits.LoginsPerAccount,
            DisplayNameChanges = BenchLimits.DisplayNameChanges,
        })));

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

    /// <summary>
    /// <paramref name="cores"/>, when given, makes the runtime size its thread pool and garbage
    /// collector for that many cores, as on a machine of its own, so that several nodes on this one
    /// machine do not each set up for all of its cores.
    /// </summary>
    public static async Task<ChildProcessService> StartAsync(Target target, int? cores)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Backend.Host.dll"), "--urls", "http://127.0.0.1:0", "--log-level", "Warning",
                "--logins-per-address", BenchLimits.LoginsPerAddress.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--logins-per-account", BenchLimits.LoginsPerAccount.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--display-name-changes", BenchLimits.DisplayNameChanges.ToString(System.Globalization.CultureInfo.InvariantCulture),
            },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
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
            // Keep draining its output so a chatty service never blocks on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            return new ChildProcessService(process, new Uri(line[ListeningPrefix.Length..].Split(' ')[0]));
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
