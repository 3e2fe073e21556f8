using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Wire;

namespace BackendLoad;

/// <summary>
/// Hostile clients on loopback against a fresh service in a child process, each for a fixed time:
/// one address holding and reopening connections while another connects anew for every request,
/// and a flood of requests whose chunked framing overflows. Prints what the honest client got,
/// how the service answered, and how much it logged.
/// </summary>
internal static class AbuseBench
{
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.2"), Honest = IPAddress.Parse("127.0.0.3");

    private static readonly string[] BodyRoutes =
        [Routes.LoginWithDeviceId, Routes.LoginWithEmail, Routes.AddUsernamePassword, Routes.UpdateDisplayName, Routes.UpdatePlayerStatistics, Routes.GetLeaderboard];

    public static async Task ConnectionsAsync(int seconds, int maxConnections)
    {
        var directory = Directory.CreateTempSubdirectory("backend-abuse-");
        try
        {
            await using var service = await ChildProcessService.StartAsync(Target.Sqlite(Path.Combine(directory.FullName, "b.db")), null,
                ServiceLimits.OutOfTheWay with { MaxConnections = maxConnections });
            var port = service.BaseAddress.Port;
            var ticket = await LoginAsync(service.BaseAddress);
            var before = service.Output;
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            long attempts = 0;
            // Twice the limit from one address, each slot reconnecting as soon as the service closes it.
            var flood = Enumerable.Range(0, 2 * maxConnections).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    using var socket = Bound(Attacker);
                    try
                    {
                        await socket.ConnectAsync(IPAddress.Loopback, port, stop.Token);
                        Interlocked.Increment(ref attempts);
                        await socket.ReceiveAsync(new byte[1], stop.Token);
                    }
                    catch (Exception e) when (e is SocketException or OperationCanceledException)
                    {
                    }
                }
            })).ToList();

            var reads = (Ok: 0, All: 0);
            var logins = (Ok: 0, All: 0);
            var clock = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                var read = reads.All <= logins.All;
                using var http = FreshClient(service.BaseAddress);
                bool ok;
                try
                {
                    using var request = read
                        ? Post(Routes.GetLeaderboard, new GetLeaderboardRequest(Seeder.Statistic, 0, 100))
                        : Post(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest("honest-" + Guid.NewGuid().ToString("N"), true));
                    if (read) request.Headers.Authorization = new("Bearer", ticket);
                    using var response = await http.SendAsync(request);
                    ok = response.StatusCode == HttpStatusCode.OK;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    ok = false;
                }
                if (read) reads = (reads.Ok + (ok ? 1 : 0), reads.All + 1);
                else logins = (logins.Ok + (ok ? 1 : 0), logins.All + 1);
            }
            await Task.WhenAll(flood);
            await Task.Delay(1500);
            var after = service.Output;
            Console.WriteLine($"Connection limit {maxConnections}, {2 * maxConnections} slots from {Attacker} reconnecting for {seconds} s ({attempts:N0} connections made).");
            Console.WriteLine($"Honest client from {Honest}, a new connection per request: leaderboard reads {reads.Ok} of {reads.All} served, device logins {logins.Ok} of {logins.All}.");
            Console.WriteLine($"Service log meanwhile: {after.Lines - before.Lines:N0} lines ({after.Refusals - before.Refusals:N0} telling of refused connections), {(after.Characters - before.Characters) / 1024.0:N1} KiB.");
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }

    public static async Task BrokenChunksAsync(int seconds, int concurrency)
    {
        var directory = Directory.CreateTempSubdirectory("backend-abuse-");
        try
        {
            await using var service = await ChildProcessService.StartAsync(Target.Sqlite(Path.Combine(directory.FullName, "b.db")), null, ServiceLimits.OutOfTheWay);
            var port = service.BaseAddress.Port;
            var before = service.Output;
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var statuses = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
            var workers = Enumerable.Range(0, concurrency).Select(w => Task.Run(async () =>
            {
                var buffer = new byte[4096];
                for (var i = w; !stop.IsCancellationRequested; i++)
                {
                    var size = i % 2 == 0 ? "ffffffffffffffffff" : "80000000";
                    var raw = $"POST {BodyRoutes[i % BodyRoutes.Length]} HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\n{size}\r\n{{}}\r\n0\r\n\r\n";
                    using var socket = Bound(IPAddress.Loopback);
                    string answer;
                    try
                    {
                        await socket.ConnectAsync(IPAddress.Loopback, port, stop.Token);
                        await socket.SendAsync(Encoding.ASCII.GetBytes(raw), stop.Token);
                        var read = await socket.ReceiveAsync(buffer, stop.Token);
                        var text = Encoding.ASCII.GetString(buffer, 0, read);
                        answer = text.Length >= 12 ? text[9..12] + (text.Contains("\"code\":", StringComparison.Ordinal) ? " " + text[(text.IndexOf("\"code\":", StringComparison.Ordinal) + 7)..][..4] : " no body") : "closed";
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                    catch (SocketException e)
                    {
                        answer = e.SocketErrorCode.ToString();
                    }
                    statuses.AddOrUpdate(answer, 1, (_, n) => n + 1);
                }
            })).ToList();
            await Task.WhenAll(workers);
            await Task.Delay(1500);
            var after = service.Output;
            var stillServes = await LoginAsync(service.BaseAddress) is { Length: > 0 };
            Console.WriteLine($"{concurrency} clients sending chunk sizes that overflow (ffffffffffffffffff, 80000000) to {BodyRoutes.Length} routes for {seconds} s:");
            foreach (var (answer, count) in statuses.OrderByDescending(p => p.Value)) Console.WriteLine($"  {answer}: {count:N0}");
            Console.WriteLine($"Service log meanwhile: {after.Lines - before.Lines:N0} lines, {(after.Characters - before.Characters) / 1024.0:N1} KiB. A device login afterwards: {(stillServes ? "served" : "failed")}.");
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }

    private static async Task<string> LoginAsync(Uri service)
    {
        using var http = FreshClient(service);
        using var request = Post(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest("bench-" + Guid.NewGuid().ToString("N"), true));
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return JsonSerializer.Deserialize<LoginResponse>(await response.Content.ReadAsStringAsync(), WireJson.Options)!.SessionTicket;
    }

    private static HttpRequestMessage Post<T>(string route, T body) => new(HttpMethod.Post, route)
    {
        Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, WireJson.Options)) { Headers = { ContentType = new("application/json") } },
    };

    private static Socket Bound(IPAddress local)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Bind(new IPEndPoint(local, 0));
        return socket;
    }

    /// <summary>A client whose one connection comes from the honest address, as a new player's would.</summary>
    private static HttpClient FreshClient(Uri service) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = Bound(Honest);
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = service, Timeout = TimeSpan.FromSeconds(5) };
}
