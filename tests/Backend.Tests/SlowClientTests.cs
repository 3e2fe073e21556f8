using System.Net;
using System.Net.Sockets;
using System.Text;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

/// <summary>
/// Clients that are slow or silent on purpose. A request holds no database connection while it
/// waits on its client, and silent connections are closed by the service.
/// </summary>
public sealed class SlowClientTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task Requests_whose_bodies_trickle_in_hold_no_database_connection_while_they_wait()
    {
        // The descriptors counted are the SQLite files'.
        await using var backend = await TestBackend.StartAsync(sqlite: true);
        var player = await backend.PlayerWithAsync("TotalPoints", 1);
        var before = OpenDatabaseFiles(backend.DatabasePath);
        const int slow = 40;
        var body = Encoding.UTF8.GetBytes("""{"statistics":[{"statisticName":"TotalPoints","value":7}]}""");

        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < slow; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(socket);
                await socket.ConnectAsync(IPAddress.Loopback, backend.Running.BaseAddress.Port);
                // The server answers 100 Continue when the handler starts reading the body: from then on it waits on the client.
                var head = $"POST {Routes.UpdatePlayerStatistics} HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {player.SessionTicket}\r\n" +
                           $"Content-Type: application/json\r\nContent-Length: {body.Length}\r\nExpect: 100-continue\r\n\r\n";
                await socket.SendAsync(Encoding.ASCII.GetBytes(head));
            }
            foreach (var socket in sockets)
            {
                Assert.StartsWith("HTTP/1.1 100", await ReadHeadAsync(socket));
                await socket.SendAsync(body[..10]);
            }
            var waiting = OpenDatabaseFiles(backend.DatabasePath);

            foreach (var socket in sockets) await socket.SendAsync(body[10..]);
            foreach (var socket in sockets) Assert.StartsWith("HTTP/1.1 200", await ReadHeadAsync(socket));

            output.WriteLine($"{slow} bodies pending: {waiting} descriptors open on the database files ({before} before)");
            // A connection held per waiting request would open at least one more file each; the service's own
            // background work (the checkpointer, housekeeping) may hold a connection or two of its own meanwhile.
            Assert.True(waiting < before + slow / 4, $"{waiting} database files open with {slow} bodies pending, {before} before");
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    [Fact]
    public async Task A_connection_that_sends_nothing_is_closed_after_the_keep_alive_timeout()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { KeepAliveTimeout = TimeSpan.FromSeconds(1) });
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, backend.Running.BaseAddress.Port);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var read = await socket.ReceiveAsync(new byte[16].AsMemory()).AsTask().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, read);
        // Kestrel checks its timeouts once a second (later on a loaded machine), so the close comes a little after the one-second timeout.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 30);
    }

    [Fact]
    public async Task Headers_that_never_finish_are_cut_off_after_the_headers_timeout()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { RequestHeadersTimeout = TimeSpan.FromSeconds(1) });
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, backend.Running.BaseAddress.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes($"POST {Routes.GetLeaderboard} HTTP/1.1\r\nHost: x\r\n"));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // One header line a quarter second, never the blank line that ends them.
        var closed = await TrickleUntilClosedAsync(socket, Encoding.ASCII.GetBytes("X-Slow: 1\r\n"), TimeSpan.FromMilliseconds(250), clock, TimeSpan.FromSeconds(60));

        Assert.True(closed, "headers were still being read after 60 s");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 30);
    }

    [Fact]
    public async Task A_body_slower_than_the_minimum_rate_is_cut_off()
    {
        await using var backend = await TestBackend.StartAsync();
        var player = await backend.LoginDeviceAsync();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, backend.Running.BaseAddress.Port);
        var head = $"POST {Routes.UpdateDisplayName} HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {player.SessionTicket}\r\n" +
                   "Content-Type: application/json\r\nContent-Length: 16000\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(head));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // 100 bytes a second, far below the minimum, until the service gives up on the body.
        var closed = await TrickleUntilClosedAsync(socket, new byte[100], TimeSpan.FromSeconds(1), clock, TimeSpan.FromSeconds(60));

        // The whole body would take 160 s at this rate.
        Assert.True(closed, "the trickled body was still being read after 60 s");
        Assert.InRange(clock.Elapsed.TotalSeconds, 4, 40);
    }

    /// <summary>Descriptors of this process open on the database file or its WAL and shared-memory files.</summary>
    internal static int OpenDatabaseFiles(string databasePath) =>
        new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos()
            .Count(fd => fd.LinkTarget is string target && target.StartsWith(databasePath, StringComparison.Ordinal));

    /// <summary>Reads one response head, up to and with its blank line, byte by byte so that nothing after it is taken.</summary>
    private static async Task<string> ReadHeadAsync(Socket socket)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await socket.ReceiveAsync(one.AsMemory(), limit.Token) == 0) break;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    /// <summary>
    /// Sends <paramref name="piece"/> every <paramref name="interval"/> until the service closes the
    /// connection or <paramref name="limit"/> has passed on <paramref name="clock"/>; true if it closed.
    /// </summary>
    private static async Task<bool> TrickleUntilClosedAsync(Socket socket, byte[] piece, TimeSpan interval, System.Diagnostics.Stopwatch clock, TimeSpan limit)
    {
        while (clock.Elapsed < limit)
        {
            try
            {
                await socket.SendAsync(piece);
                await Task.Delay(interval);
                if (socket.Poll(0, SelectMode.SelectRead)) return true;
            }
            catch (SocketException)
            {
                return true;
            }
        }
        return false;
    }
}
