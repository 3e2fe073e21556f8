/*
 * Starts the service as a process with a fixed descriptor limit and logs one client in before
 * opening 1400 sockets that send nothing. While the sockets are held, that client keeps reading
 * the leaderboard, and the slowest read is recorded. The test then counts how many sockets the
 * service closed, releases them all and logs in with a new client.
 */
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
    /// <summary>
    /// Passed to the service process as its descriptor limit; the expected connection limit and the
    /// size of the flood are both derived from it.
    /// </summary>
    private const int Descriptors = 1000;

    [Fact]
    public async Task Connections_past_the_limit_are_refused_and_the_service_keeps_answering()
    {
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        // Setting the variable to 1 holds the flood for 15 seconds; otherwise 3 seconds keep the
        // ordinary run short.
        var holdSeconds = Environment.GetEnvironmentVariable("QUORVEL_LONG_TESTS") == "1" ? 15 : 3;
        try
        {
            await using var service = await ServiceProcess.StartAsync(Path.Combine(directory, "b.db"), ["--log-level", "Information"], Descriptors);
            // With 1000 descriptors this gives (1000 - 256) / 2 = 372. It must agree with the
            // service's own calculation, because the next assertion looks for the number in its
            // output.
            var limit = (Descriptors - 256) / 2;
            Assert.Contains(service.Output, line => line.Contains($"Accepting at most {limit} connections at once (descriptor limit {Descriptors})", StringComparison.Ordinal));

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
                    // Listed before connecting, so that the finally block disposes it even if the
                    // connect fails.
                    flood.Add(socket);
                    // The operating system completes the handshake, so a connection over the limit
                    // can still connect here and only afterwards be closed by the service.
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
                    // The worst read is kept rather than an average, so that a single stall shows.
                    slowest = Math.Max(slowest, clock.Elapsed.TotalMilliseconds);
                    reads++;
                    Assert.False(service.HasExited, "the service exited under the flood");
                    await Task.Delay(100);
                }
                var closed = flood.Count(ClosedByPeer);
                output.WriteLine($"{attackers} silent connections against a limit of {limit} ({Descriptors} descriptors) for {holdSeconds} s: " +
                                 $"{closed} closed by the service at once; {reads} leaderboard reads, slowest {slowest:F1} ms; service alive");

                // At least 1400 - 372 = 1028 must be closed. The count may be higher, because the
                // player's own connection can also take up a place.
                Assert.True(closed >= attackers - limit, $"only {closed} of {attackers} connections were refused");
                Assert.True(slowest < 500, $"a leaderboard read took {slowest:F0} ms under the flood");
            }
            finally
            {
                // Closing the sockets frees their places in the service, which the later client
                // needs in order to connect.
                foreach (var socket in flood) socket.Dispose();
            }

            // Once the flood is gone, a new client is served again.
            using var later = new HttpClient { BaseAddress = service.BaseAddress };
            (await TestBackend.SendAsync(later, Routes.LoginWithDeviceId, """{"deviceId":"after-the-flood","createAccount":true}""")).AssertOk();
        }
        finally
        {
            // The service is declared inside the try block, so it is disposed before its database
            // directory is removed.
            Directory.Delete(directory, recursive: true);
        }
    }

    private static bool ClosedByPeer(Socket socket)
    {
        try
        {
            // A poll with zero wait is true when there is data or the peer has closed, and Receive
            // then returns 0 only for a close. An open, silent connection fails the poll, so
            // Receive can't block.
            return socket.Poll(0, SelectMode.SelectRead) && socket.Receive(new byte[1]) == 0;
        }
        catch (SocketException)
        {
            // A reset connection makes Receive throw, and it counts as closed too.
            return true;
        }
    }
}
