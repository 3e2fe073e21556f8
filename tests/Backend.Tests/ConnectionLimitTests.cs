using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Backend.Tests.Support;
using Wire;
using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>
/// More silent connections than the process has file descriptors: the ones beyond the connection
/// limit are closed as they arrive, and the service goes on answering. Before, it aborted with
/// "Out of memory." once the descriptors ran out.
/// </summary>
public sealed class ConnectionLimitTests(ITestOutputHelper output)
{
    private const int Descriptors = 1000;

    [Fact]
    public async Task Connections_past_the_limit_are_refused_and_the_service_keeps_answering()
    {
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        var holdSeconds = Environment.GetEnvironmentVariable("QUORVEL_LONG_TESTS") == "1" ? 15 : 3;
        try
        {
            await using var service = await ServiceProcess.StartAsync(Path.Combine(directory, "b.db"), ["--log-level", "Information"], Descriptors);
            var limit = (Descriptors - 256) / 2;
            Assert.Contains(service.Output, line => line.Contains($"Accepting at most {limit} connections at once, {limit / 10} from one address (descriptor limit {Descriptors})", StringComparison.Ordinal));
            var flooding = Stopwatch.StartNew();

            // A player connected before the flood keeps its connection and reads the leaderboard throughout.
            using var player = new HttpClient { BaseAddress = service.BaseAddress };
            var login = (await TestBackend.SendAsync(player, Routes.LoginWithDeviceId, """{"deviceId":"before-the-flood","createAccount":true}""")).As<LoginResponse>();
            (await TestBackend.SendAsync(player, Routes.UpdatePlayerStatistics, """{"statistics":[{"statisticName":"TotalPoints","value":3}]}""", login.SessionTicket)).AssertOk();

            var flood = new List<Socket>();
            try
            {
                // More than the service's descriptors: the service as it was aborted at this count.
                var attackers = Descriptors * 14 / 10;
                for (var i = 0; i < attackers; i++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    flood.Add(socket);
                    await socket.ConnectAsync(IPAddress.Loopback, service.BaseAddress.Port);
                }

                var slowest = 0.0;
                var reads = 0;
                var until = Stopwatch.StartNew();
                while (until.Elapsed < TimeSpan.FromSeconds(holdSeconds))
                {
                    var clock = Stopwatch.StartNew();
                    var board = await TestBackend.SendAsync(player, Routes.GetLeaderboard, """{"statisticName":"TotalPoints","startPosition":0,"maxResultsCount":100}""", login.SessionTicket);
                    board.AssertOk();
                    slowest = Math.Max(slowest, clock.Elapsed.TotalMilliseconds);
                    reads++;
                    Assert.False(service.HasExited, "the service exited under the flood");
                    await Task.Delay(100);
                }
                var closed = flood.Count(ClosedByPeer);
                output.WriteLine($"{attackers} silent connections against a limit of {limit} ({Descriptors} descriptors) for {holdSeconds} s: " +
                                 $"{closed} closed by the service at once; {reads} leaderboard reads, slowest {slowest:F1} ms; service alive");

                Assert.True(closed >= attackers - limit, $"only {closed} of {attackers} connections were refused");
                // Refusals are logged at most once a second, each line with its count.
                var refusalLines = service.Output.Count(l => l.Contains("Refused", StringComparison.Ordinal) && l.Contains("connections since the last such line", StringComparison.Ordinal));
                Assert.InRange(refusalLines, 1, (int)flooding.Elapsed.TotalSeconds + 1);
                // Answered, not refused or left waiting for a timeout; a loaded machine may hold one read up a while.
                Assert.True(slowest < 5000, $"a leaderboard read took {slowest:F0} ms under the flood");
            }
            finally
            {
                foreach (var socket in flood) socket.Dispose();
            }

            // Once the flood is gone, a new client is served again.
            using var later = new HttpClient { BaseAddress = service.BaseAddress };
            (await TestBackend.SendAsync(later, Routes.LoginWithDeviceId, """{"deviceId":"after-the-flood","createAccount":true}""")).AssertOk();
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// One address opening twice the connection limit keeps only its share; clients from other
    /// addresses, and a trusted proxy with more connections than one address may hold, are served.
    /// </summary>
    [Fact]
    public async Task One_address_holds_only_its_share_of_the_connections()
    {
        const int total = 40, perAddress = 8;
        await using var backend = await TestBackend.StartAsync(o => o with { MaxConnections = total, MaxConnectionsPerAddress = perAddress, TrustedProxies = ["127.0.0.4"] });
        var port = backend.Running.BaseAddress.Port;
        var flood = new List<Socket>();
        var held = new List<Socket>();
        try
        {
            for (var i = 0; i < 2 * total; i++) flood.Add(await ConnectFromAsync(LoopbackClient.Address(0), port));
            var waiting = Stopwatch.StartNew();
            while (flood.Count(ClosedByPeer) < 2 * total - perAddress && waiting.Elapsed < TimeSpan.FromSeconds(90)) await Task.Delay(20);
            Assert.Equal(2 * total - perAddress, flood.Count(ClosedByPeer));

            // Each a new connection from another address, as a new player's would be.
            for (var i = 0; i < 10; i++)
            {
                using var player = LoopbackClient.From(LoopbackClient.Address(1), backend.Running.BaseAddress);
                var login = (await backend.PostFromAsync(player, Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).As<LoginResponse>();
                (await backend.PostFromAsync(player, Routes.GetLeaderboard, new GetLeaderboardRequest("TotalPoints", 0, 100), login.SessionTicket)).AssertOk();
            }
            // A proxy keeps more connections open than one address may, each answered.
            for (var i = 0; i < 2 * perAddress; i++)
            {
                var socket = await ConnectFromAsync(System.Net.IPAddress.Parse("127.0.0.4"), port);
                held.Add(socket);
                await socket.SendAsync("POST /v1/nowhere HTTP/1.1\r\nHost: x\r\nX-Forwarded-For: 10.0.0.1\r\nContent-Length: 0\r\n\r\n"u8.ToArray());
                var answer = new byte[64];
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                Assert.StartsWith("HTTP/1.1 404", System.Text.Encoding.ASCII.GetString(answer, 0, await socket.ReceiveAsync(answer, timeout.Token)));
            }
        }
        finally
        {
            foreach (var socket in flood.Concat(held)) socket.Dispose();
        }
    }

    private static async Task<Socket> ConnectFromAsync(IPAddress local, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(local, 0));
        await socket.ConnectAsync(IPAddress.Loopback, port);
        return socket;
    }

    private static bool ClosedByPeer(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Receive(new byte[1]) == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }
}
