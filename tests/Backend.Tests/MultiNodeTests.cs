/*
 * Runs several service nodes against one PostgreSQL schema and checks that they behave as a single
 * service. The fixture prepares the schema, starts the nodes and gives the tests an HTTP client
 * for each, along with direct SQL access for checking what was stored. Most tests send requests to
 * all nodes at once or in turn, then compare the answers with the rows. Tests that need a low
 * limit or a node to kill start nodes of their own on the same schema and device key file. Because
 * the schema is shared, tests use fresh ids, names and statistics to keep out of each other's way.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Backend.Tests.Support;
using Npgsql;
using Wire;

namespace Backend.Tests;

/// <summary>Three service processes on one PostgreSQL schema, started at once (so they also race to migrate it).</summary>
public sealed class MultiNodeFixture : IAsyncLifetime
{
    /// <summary>
    /// Also the size of the node groups that two of the tests start for themselves; the login limit
    /// test relies on it being equal to its allowance of 3.
    /// </summary>
    public const int NodeCount = 3;
    private readonly string _schema = TestPostgres.NewSchemaName();
    private readonly string _directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;

    /// <summary>The device key every node shares; the first node to start makes it.</summary>
    public string DeviceKeyFile => Path.Combine(_directory, "device.key");

    /// <summary>
    /// This and the two arrays below stay empty when there is no server, which lets DisposeAsync
    /// loop over them without a check.
    /// </summary>
    public string ConnectionString { get; private set; } = "";
    public ServiceProcess[] Nodes { get; private set; } = [];
    public HttpClient[] Http { get; private set; } = [];

    public async Task InitializeAsync()
    {
        if (TestPostgres.Server is null) return; // Every test here is skipped, with the reason.
        // The schema has to be there before any node starts, because the nodes receive this
        // connection string and migrate the schema as they come up.
        ConnectionString = await TestPostgres.SchemaAsync(_schema);
        Nodes = await Task.WhenAll(Enumerable.Range(0, NodeCount).Select(_ => ServiceProcess.StartOnPostgresAsync(ConnectionString, DeviceKeyFile)));
        Http = Nodes.Select(n => new HttpClient { BaseAddress = n.BaseAddress, Timeout = TimeSpan.FromSeconds(20) }).ToArray();
    }

    /// <summary>
    /// Values bind by position to $1, $2 and so on. T must be the exact type the column yields,
    /// since the result is unboxed: count(*) is a bigint and needs long, an integer column needs
    /// int. A query without a row gives null, which throws for these value types and so fails the
    /// test.
    /// </summary>
    public async Task<T> ScalarAsync<T>(string sql, params object[] values)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        return (T)(await command.ExecuteScalarAsync())!;
    }

    public async Task DisposeAsync()
    {
        foreach (var http in Http) http.Dispose();
        // The processes go before the schema they are using is dropped, and the directory with
        // their key file goes last.
        foreach (var node in Nodes) await node.DisposeAsync();
        if (TestPostgres.Server is not null) await TestPostgres.DropSchemaAsync(_schema);
        // Runs even when no server was available, because the field initializer made the directory
        // regardless.
        Directory.Delete(_directory, recursive: true);
    }
}

/// <summary>Several service nodes on one PostgreSQL database: races between nodes, shared state, and a node lost under load.</summary>
public sealed class MultiNodeTests(MultiNodeFixture cluster) : IClassFixture<MultiNodeFixture>
{
    /// <summary>
    /// With three nodes this makes 30 requests in flight for each race.
    /// </summary>
    private const int RacersPerNode = 10;

    [PostgresFact]
    public async Task Every_node_migrated_the_shared_schema_once_and_serves()
    {
        // ScalarAsync reads just the first row, so the count below is needed to show that racing
        // nodes left no second version row behind.
        Assert.Equal(Storage.PostgresMigrations.LatestVersion, await cluster.ScalarAsync<int>("SELECT version FROM schema_version"));
        Assert.Equal(1L, await cluster.ScalarAsync<long>("SELECT count(*) FROM schema_version"));
        foreach (var http in cluster.Http) await LoginAsync(http, TestBackend.NewId());
    }

    [PostgresFact]
    public async Task Concurrent_first_logins_of_one_device_across_nodes_make_exactly_one_account()
    {
        // Each round uses a new device, so the race for a first login is run three times.
        for (var round = 0; round < 3; round++)
        {
            var device = TestBackend.NewId();
            // Racers is lazy and no request is awaited on its own, so WhenAll starts all 30 logins
            // before waiting for them.
            var logins = await Task.WhenAll(Racers().Select(http => LoginAsync(http, device)));

            // One login reports the creation, and all 30 must name the same player: a loser has to
            // come back with the winner's account, not with an error.
            Assert.Single(logins, l => l.NewlyCreated);
            Assert.Single(logins.Select(l => l.PlayerId).Distinct());
            // The nodes keep the device as its keyed hash, under the key file they share.
            Assert.Equal(1L, await cluster.ScalarAsync<long>("SELECT count(*) FROM device_logins WHERE device_id = $1", DeviceKey.LoadOrCreate(cluster.DeviceKeyFile).Hash(device)));
        }
        // The losers' players were rolled back with their transactions.
        Assert.Equal(0L, await cluster.ScalarAsync<long>(
            "SELECT count(*) FROM players p WHERE NOT EXISTS (SELECT 1 FROM device_logins d WHERE d.player_id = p.id)"));
    }

    [PostgresTheory]
    [InlineData(true, ErrorCodes.EmailAddressNotAvailable)]
    [InlineData(false, ErrorCodes.UsernameNotAvailable)]
    public async Task Concurrent_registrations_of_one_name_across_nodes_leave_exactly_one_winner(bool sameEmail, int loserCode)
    {
        // 13 characters, of which the racers' own names below take only the first 8. The LIKE
        // pattern at the end holds all 13, so it can match the contested value but not a racer's
        // own name.
        var shared = "r" + Guid.NewGuid().ToString("N")[..12];
        // Made into an array so that racer i, its player and its ticket keep the same index, and
        // the ticket is used on the node that issued it.
        var racers = Racers().ToArray();
        // Each racer gets an account of its own; otherwise the requests would collide on the
        // account instead of on the name.
        var players = await Task.WhenAll(racers.Select(http => LoginAsync(http, TestBackend.NewId())));

        var answers = await Task.WhenAll(racers.Select((http, i) =>
        {
            // The value not under test differs per racer, for example u0 or u29 followed by the 8
            // shared characters, so just one of the two uniqueness rules can refuse the request.
            var own = $"u{i}{shared[..8]}";
            var request = sameEmail
                ? new AddUsernamePasswordRequest($"{shared}@example.com", "secret1", own)
                : new AddUsernamePasswordRequest($"{own}@example.com", "secret1", shared);
            return PostAsync(http, Routes.AddUsernamePassword, request, players[i].SessionTicket);
        }));

        var winner = Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a != winner), a => a.AssertError(HttpStatusCode.Conflict, loserCode));
        // The column name comes from this fixed pair, which is why it can be put into the SQL
        // text; a parameter cannot stand for a column.
        var column = sameEmail ? "email_key" : "username_key";
        Assert.Equal(1L, await cluster.ScalarAsync<long>($"SELECT count(*) FROM players WHERE {column} LIKE $1", $"%{shared}%"));
    }

    [PostgresFact]
    public async Task Concurrent_registrations_of_one_account_across_nodes_register_it_once()
    {
        // The ticket comes from node 0 but is sent to every node below, so the test also depends
        // on nodes accepting each other's sessions. Addresses and names all differ, which leaves
        // the account itself as the only thing to conflict on.
        var player = await LoginAsync(cluster.Http[0], TestBackend.NewId());
        var answers = await Task.WhenAll(Racers().Select((http, i) => PostAsync(http, Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest($"once{i}-{player.PlayerId}@example.com", "secret1", $"once{i}{player.PlayerId[..8]}"), player.SessionTicket)));

        var winner = Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a != winner), a => a.AssertError(HttpStatusCode.Conflict, ErrorCodes.AccountAlreadyRegistered));
    }

    [PostgresFact]
    public async Task A_value_or_name_written_on_one_node_is_ranked_by_every_node_within_a_second()
    {
        // A new statistic keeps the board to these two players, so positions 0 and 1 are known:
        // 500 for the other player, 10 for the writer.
        var statistic = TestBackend.NewStatistic();
        var writer = await LoginAsync(cluster.Http[0], TestBackend.NewId());
        var other = await LoginAsync(cluster.Http[1], TestBackend.NewId());
        (await PostAsync(cluster.Http[1], Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, 500)]), other.SessionTicket)).AssertOk();
        (await PostAsync(cluster.Http[0], Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, 10)]), writer.SessionTicket)).AssertOk();
        // Every node now keeps the page with the writer second.
        foreach (var http in cluster.Http)
            Assert.Equal(writer.PlayerId, (await BoardAsync(http, other.SessionTicket, statistic))[1].PlayerId);

        (await PostAsync(cluster.Http[0], Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, 1000)]), writer.SessionTicket)).AssertOk();
        // 1000 beats 500, so the writer must move from second to first on nodes that have just
        // served the old order.
        await AssertEveryNodeShowsAsync(other.SessionTicket, statistic, top => top.PlayerId == writer.PlayerId && top.StatValue == 1000);

        (await PostAsync(cluster.Http[2], Routes.UpdateDisplayName, new UpdateDisplayNameRequest("Renamed"), writer.SessionTicket)).AssertOk();
        // The name is changed through node 2 while the values went through node 0, so the nodes
        // have to notice changes from different writers.
        await AssertEveryNodeShowsAsync(other.SessionTicket, statistic, top => top.DisplayName == "Renamed");
    }

    [PostgresFact]
    public async Task Login_limits_are_shared_by_the_nodes()
    {
        // In-process nodes, for a low limit and clocks the test moves; the limit lives in the database.
        var nodes = new List<TestBackend>();
        // Nodes join the list one at a time inside the try, so those already started are disposed
        // if a later one fails to start.
        try
        {
            for (var i = 0; i < MultiNodeFixture.NodeCount; i++)
                nodes.Add(await TestBackend.StartAsync(o => o with
                {
                    DatabasePath = null,
                    PostgresConnectionString = cluster.ConnectionString,
                    DeviceKeyPath = cluster.DeviceKeyFile,
                    LoginsPerAccount = 3,
                    LoginWindow = TimeSpan.FromMinutes(1),
                }));
            var device = new LoginWithDeviceIdRequest(TestBackend.NewId(), true);
            // One login on each of three nodes uses up the shared allowance of 3.
            foreach (var node in nodes) (await node.PostAsync(Routes.LoginWithDeviceId, device)).AssertOk();

            // The fourth to sixth logins are refused wherever they arrive. Had each node counted
            // for itself, each would still have had two logins left.
            foreach (var node in nodes) (await node.PostAsync(Routes.LoginWithDeviceId, device)).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);

            // Each in-process node has its own clock, so all are moved, one second past the
            // one-minute window.
            foreach (var node in nodes) node.Clock.Advance(TimeSpan.FromSeconds(61));
            (await nodes[1].PostAsync(Routes.LoginWithDeviceId, device)).AssertOk();
        }
        finally
        {
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    [PostgresFact]
    public async Task A_node_killed_under_load_leaves_the_others_serving_and_loses_nothing_acknowledged()
    {
        // Nodes of its own: this test kills one.
        const int clients = 24, acknowledgedBeforeKill = 150, acknowledgedAfterKill = 600;
        // These share the fixture's database, so its ScalarAsync can read back what they stored
        // even after one of them is gone.
        var nodes = await Task.WhenAll(Enumerable.Range(0, MultiNodeFixture.NodeCount).Select(_ => ServiceProcess.StartOnPostgresAsync(cluster.ConnectionString, cluster.DeviceKeyFile)));
        var http = nodes.Select(n => new HttpClient { BaseAddress = n.BaseAddress, Timeout = TimeSpan.FromSeconds(20) }).ToArray();
        var statistic = TestBackend.NewStatistic();
        var failures = new ConcurrentQueue<string>();
        // 0 until just before the kill, then 1; clients read it to tell an expected broken
        // connection from a failure.
        var killed = 0;
        // Total over all clients, so it is changed with Interlocked. The load ends at 750, or
        // slightly above, because requests already under way still finish.
        var acknowledged = 0;
        try
        {
            var players = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => LoginAsync(http[c % http.Length], TestBackend.NewId())));
            // Element c is written only by client c's task and read after all tasks have ended, so
            // it needs no lock.
            var progress = new (int Acknowledged, int Sent)[clients];
            // Caps the run at 60 seconds, so that a stalled service ends the loops instead of
            // hanging the test.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var load = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                var node = c % http.Length;
                while (!stop.IsCancellationRequested && Volatile.Read(ref acknowledged) < acknowledgedBeforeKill + acknowledgedAfterKill)
                {
                    // Counted before sending, because a request whose answer is lost may still
                    // have been stored. Each client's values rise by one, so a stored value tells
                    // which of its updates got through.
                    var value = ++progress[c].Sent;
                    try
                    {
                        var answer = await PostAsync(http[node], Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, value)]), players[c].SessionTicket);
                        // An error status counts as a failure from any node, the killed one
                        // included: dying may break a connection but not produce a wrong answer.
                        if (answer.Status != HttpStatusCode.OK) failures.Enqueue($"node {node}: {(int)answer.Status} {answer.Body}");
                        else
                        {
                            progress[c].Acknowledged = value;
                            Interlocked.Increment(ref acknowledged);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // Only the killed node may drop a request; its clients go on at the next node with the same ticket.
                        if (node != 0 || Volatile.Read(ref killed) == 0) failures.Enqueue($"node {node}: {e.GetType().Name}: {e.Message}");
                        // Spreads the clients of node 0 over the other two and can never pick node
                        // 0 again: client 0 goes to node 1, client 3 to node 2, client 6 to node
                        // 1. The loop then sends the next value rather than repeating the lost
                        // one.
                        node = 1 + c % (http.Length - 1);
                    }
                }
            })).ToArray();

            while (Volatile.Read(ref acknowledged) < acknowledgedBeforeKill && !load.All(t => t.IsCompleted)) await Task.Delay(5, stop.Token);
            // Set before the kill. In the other order, a client could see its connection break
            // while the flag was still 0 and report a failure.
            Volatile.Write(ref killed, 1);
            await nodes[0].KillAsync();
            await Task.WhenAll(load);

            Assert.Empty(failures);
            // Catches a load that ran into the 60-second cap, which would otherwise pass with too
            // little traffic after the kill.
            Assert.True(acknowledged >= acknowledgedBeforeKill + acknowledgedAfterKill, $"Only {acknowledged} updates acknowledged");
            for (var c = 0; c < clients; c++)
            {
                var stored = await cluster.ScalarAsync<int>(
                    "SELECT s.value FROM statistics s JOIN players p ON p.id = s.player_id WHERE p.public_id = $1 AND s.name = $2", players[c].PlayerId, statistic);
                // If value 30 was acknowledged and 31 was cut off, either may be stored. Below 30
                // an acknowledged write would be lost; above 31 the value was never sent. Where
                // the last update was acknowledged, both bounds are equal.
                Assert.InRange(stored, progress[c].Acknowledged, progress[c].Sent);
            }
        }
        finally
        {
            foreach (var client in http) client.Dispose();
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    /// <summary>
    /// Polls every node until <paramref name="shows"/> holds for its top entry. Called right after the
    /// change was acknowledged: a read that begins a second after it must rank it, however slowly
    /// a loaded machine answers the reads.
    /// </summary>
    private async Task AssertEveryNodeShowsAsync(string ticket, string statistic, Func<LeaderboardEntry, bool> shows)
    {
        var bound = TimeSpan.FromMilliseconds(LeaderboardCache.MaxAgeMs);
        // Runs on across all nodes, so a node polled late may already be past the bound and must
        // then be right on its first read.
        var clock = Stopwatch.StartNew();
        for (var node = 0; node < cluster.Http.Length; node++)
        {
            while (true)
            {
                // Taken before the request, since the start of the read is what counts. With a
                // bound of 1000 ms, an old answer to a read begun at 990 ms is accepted even if it
                // arrives at 1300 ms; the next read must show the change.
                var begun = clock.Elapsed;
                if (shows((await BoardAsync(cluster.Http[node], ticket, statistic))[0])) break;
                Assert.True(begun < bound, $"Node {node} still ranked the old state in a read begun {begun.TotalMilliseconds:F0} ms after the change");
                await Task.Delay(20);
            }
        }
    }

    /// <summary>The nodes in turn, <see cref="RacersPerNode"/> times each: one entry per concurrent request.</summary>
    private IEnumerable<HttpClient> Racers() => Enumerable.Range(0, RacersPerNode * cluster.Http.Length).Select(i => cluster.Http[i % cluster.Http.Length]);

    private static async Task<LoginResponse> LoginAsync(HttpClient http, string deviceId) =>
        (await PostAsync(http, Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(deviceId, true))).As<LoginResponse>();

    private static async Task<IReadOnlyList<LeaderboardEntry>> BoardAsync(HttpClient http, string ticket, string statistic) =>
        (await PostAsync(http, Routes.GetLeaderboard, new GetLeaderboardRequest(statistic, 0, 100), ticket)).As<GetLeaderboardResponse>().Leaderboard;

    /// <summary>
    /// The body is declared as object, so the serializer writes the properties of its runtime type.
    /// Logins leave the ticket null.
    /// </summary>
    private static Task<ApiResponse> PostAsync(HttpClient http, string route, object body, string? ticket = null) =>
        TestBackend.SendAsync(http, route, System.Text.Json.JsonSerializer.Serialize(body, WireJson.Options), ticket);
}
