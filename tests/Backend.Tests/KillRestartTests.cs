/*
 * Puts a real service process under load, kills it and compares the database with what the clients
 * were told. In each cycle one DriveAsync task per client logs in and sends rising values,
 * recording in its Client what was sent and what was acknowledged. Verify then reads the file
 * after the next start, before new load begins, and a last start checks the final kill. The Client
 * objects live through all cycles, so later checks also cover earlier promises.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using Backend.Tests.Support;
using Microsoft.Data.Sqlite;
using Wire;

namespace Backend.Tests;

/// <summary>
/// The service killed with SIGKILL in the middle of logins and statistic updates, then started
/// again on the same file, three times over. Every update the service acknowledged (200 OK) must
/// still be stored, or a value sent after it, and every device must keep its one account.
/// </summary>
public sealed class KillRestartTests
{
    /// <summary>
    /// The kill comes once 150 updates in total are acknowledged, about six per client, so most
    /// clients are still in their first round of 25.
    /// </summary>
    private const int Clients = 24, Cycles = 3, AcknowledgedBeforeKill = 150, UpdatesPerLogin = 25;
    private const string Statistic = "Survivor";

    /// <summary>
    /// Within a cycle only the client's own task writes these fields, and the test reads them after
    /// awaiting all tasks, so they need no locking.
    /// </summary>
    private sealed class Client(string deviceId)
    {
        public readonly string DeviceId = deviceId;
        public string? PlayerId;
        public int Acknowledged, Sent;
    }

    [Fact]
    public async Task Acknowledged_updates_and_accounts_survive_sigkill_under_load()
    {
        var directory = Directory.CreateTempSubdirectory("backend-kill-").FullName;
        var database = Path.Combine(directory, "backend.db");
        var clients = Enumerable.Range(0, Clients).Select(i => new Client($"kill-{i}-{Guid.NewGuid():N}")).ToArray();
        var failures = new ConcurrentQueue<string>();
        try
        {
            for (var cycle = 0; cycle < Cycles; cycle++)
            {
                await using var service = await ServiceProcess.StartAsync(database);
                // The service has already opened the file again, so this checks the state after
                // recovery. In the first cycle there is nothing to compare.
                if (cycle > 0) Verify(database, clients);
                using var http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
                var acknowledged = 0;
                // The tasks share one counter, so it is raised with Interlocked.
                var load = clients.Select(c => Task.Run(() => DriveAsync(http, c, failures, () => Interlocked.Increment(ref acknowledged)))).ToArray();

                // Also stops waiting when all the clients have ended, so that their failures are
                // reported below rather than hidden by a timeout. After 30 seconds the token makes
                // Task.Delay throw.
                using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
                    while (Volatile.Read(ref acknowledged) < AcknowledgedBeforeKill && !load.All(t => t.IsCompleted))
                        await Task.Delay(5, wait.Token);
                // The clients are still sending at this point. They end through the connection
                // errors the kill causes, and must be awaited before their results are read.
                await service.KillAsync();
                await Task.WhenAll(load).WaitAsync(TimeSpan.FromSeconds(30));

                Assert.Empty(failures);
                // Guards against a cycle that proves little because the clients stopped early
                // without recording a failure.
                Assert.True(acknowledged >= AcknowledgedBeforeKill, $"Only {acknowledged} updates acknowledged in cycle {cycle}");
            }

            // The loop verifies only kills that are followed by another cycle, so the last one
            // needs a start of its own.
            await using (await ServiceProcess.StartAsync(database))
                Verify(database, clients);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>Logs in and sends ever higher values until the service goes away; anything but 200 or a dropped connection is a failure.</summary>
    private static async Task DriveAsync(HttpClient http, Client client, ConcurrentQueue<string> failures, Action acknowledged)
    {
        try
        {
            while (true)
            {
                // Account creation is always allowed, so a lost account would show up as a new
                // player and not as a failed login.
                using var login = await http.PostAsJsonAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(client.DeviceId, true), WireJson.Options);
                if (login.StatusCode != HttpStatusCode.OK)
                {
                    failures.Enqueue($"login {(int)login.StatusCode}: {await login.Content.ReadAsStringAsync()}");
                    return;
                }
                var answer = (await login.Content.ReadFromJsonAsync<LoginResponse>(WireJson.Options))!;
                // The id is fixed by the first login that was answered. If a kill swallowed that
                // answer, PlayerId is still null, and finding the account already there next time
                // is no failure.
                if (client.PlayerId is null) client.PlayerId = answer.PlayerId;
                else if (answer.PlayerId != client.PlayerId || answer.NewlyCreated)
                    failures.Enqueue($"{client.DeviceId} was {client.PlayerId}, now {answer.PlayerId} (new: {answer.NewlyCreated})");

                // Logging in again after every 25 updates lets a kill strike logins as well as
                // updates.
                for (var i = 0; i < UpdatesPerLogin; i++)
                {
                    // Raised before sending, so a value that was stored but whose answer was lost
                    // still lies within the range Verify accepts.
                    var value = ++client.Sent;
                    using var request = new HttpRequestMessage(HttpMethod.Post, Routes.UpdatePlayerStatistics)
                    {
                        Content = JsonContent.Create(new UpdatePlayerStatisticsRequest([new(Statistic, value)]), options: WireJson.Options),
                    };
                    request.Headers.Authorization = new("Bearer", answer.SessionTicket);
                    using var response = await http.SendAsync(request);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        failures.Enqueue($"update {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                        return;
                    }
                    // Set only after a 200 answer; from here on the service must not lose this
                    // value.
                    client.Acknowledged = value;
                    acknowledged();
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // The service was killed under this request.
        }
    }

    /// <summary>Reads the file the restarted service runs on: one account per device, each acknowledged value or a later one.</summary>
    private static void Verify(string database, Client[] clients)
    {
        // Read-only, since the service has the same file open, and unpooled, so that the handle
        // closes with the method.
        using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        Assert.Equal("ok", Scalar(connection, "PRAGMA integrity_check"));
        var players = (long)Scalar(connection, "SELECT count(*) FROM players")!;
        Assert.Equal(players, (long)Scalar(connection, "SELECT count(*) FROM device_logins")!);
        // Equal counts of players, device rows and distinct player ids mean that each player has
        // one device and no device row is doubled.
        Assert.Equal(players, (long)Scalar(connection, "SELECT count(DISTINCT player_id) FROM device_logins")!);
        // An account may exist although its login answer was lost, so the count can exceed the
        // known ids but not the 24 devices.
        Assert.InRange(players, clients.Count(c => c.PlayerId is not null), clients.Length);

        using var command = connection.CreateCommand();
        // The left join keeps players without the statistic, with a null value, so a missing score
        // isn't mistaken for a missing account.
        command.CommandText = """
            SELECT d.device_id, p.public_id, s.value
            FROM device_logins d JOIN players p ON p.id = d.player_id
            LEFT JOIN statistics s ON s.player_id = p.id AND s.name = $name
            """;
        command.Parameters.AddWithValue("$name", Statistic);
        var stored = new Dictionary<string, (string PlayerId, long? Value)>();
        using (var reader = command.ExecuteReader())
            while (reader.Read()) stored[reader.GetString(0)] = (reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetInt64(2));

        // The file keeps device identifiers only as their keyed hash.
        var key = DeviceKey.LoadOrCreate(database + ".key");
        foreach (var client in clients.Where(c => c.PlayerId is not null))
        {
            // The lookup needs the service's own key, because the rows are keyed by hash and not
            // by the identifier the client sent.
            Assert.True(stored.TryGetValue(key.Hash(client.DeviceId), out var row), $"{client.DeviceId} lost its account");
            Assert.Equal(client.PlayerId, row.PlayerId);
            // With 7 acknowledged and 8 sent before the kill, both 7 and 8 are accepted, but 6 is
            // a lost update. A null value fails too, as comparisons with null are false. Clients
            // without an acknowledgement are skipped, since nothing was promised to them.
            if (client.Acknowledged > 0)
                Assert.True(row.Value >= client.Acknowledged && row.Value <= client.Sent,
                    $"{client.DeviceId}: stored {row.Value}, acknowledged {client.Acknowledged}, sent up to {client.Sent}");
        }
    }

    /// <summary>
    /// Gives the first column of the first row, or null if there is no row. SQLite integers arrive
    /// as long, which is why callers cast to that type.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
