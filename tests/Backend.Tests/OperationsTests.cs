/*
 * Checks behaviour that shows outside the service's ordinary answers: the size of SQLite's
 * write-ahead log, the lines written to the log, and the address a request is counted under. The
 * WAL and proxy tests use a backend started through TestBackend, while the log test starts a real
 * process and reads its output. Each test starts its own service, so limits and files do not carry
 * over between them.
 */
using System.Diagnostics;
using System.Net;
using Backend.Tests.Support;
using Microsoft.Data.Sqlite;
using Wire;

namespace Backend.Tests;

/// <summary>What an operator meets: the WAL file's size, the security log and a reverse proxy in front.</summary>
public sealed class OperationsTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task The_wal_file_shrinks_back_once_the_writes_stop()
    {
        await using var backend = await TestBackend.StartAsync(sqlite: true);
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => backend.LoginDeviceAsync()));
        // SQLite keeps its write-ahead log beside the database, under the same name with -wal
        // added.
        var wal = new FileInfo(backend.DatabasePath + "-wal");

        // Writes until the WAL is well past the size limit. A reader holds on to its snapshot
        // meanwhile, as steady reads under load do, so the WAL cannot start over.
        long grown;
        // Without pooling, disposing the connection really closes it. A pooled one could stay open
        // and keep hold of the file.
        await using (var reader = new SqliteConnection($"Data Source={backend.DatabasePath};Pooling=False"))
        {
            reader.Open();
            // A deferred transaction takes no snapshot until its first read, which is why the
            // count below is run although its result is dropped.
            using var snapshot = reader.BeginTransaction(deferred: true);
            using (var read = reader.CreateCommand())
            {
                read.Transaction = snapshot;
                read.CommandText = "SELECT count(*) FROM players";
                read.ExecuteScalar();
            }
            // Bounded by time rather than by rounds: a busy machine gets fewer writes through a round.
            var writing = Stopwatch.StartNew();
            // Aims at one and a half times the limit, so the size is clearly above it when the
            // writing stops. If the 30 seconds run out first, the assertion after the block
            // decides whether the WAL grew enough.
            for (var round = 0; Size(wal) < 3 * Storage.SqliteDatabase.JournalSizeLimitBytes / 2 && writing.Elapsed < TimeSpan.FromSeconds(30); round++)
            {
                // Eight players with 25 statistics each make 200 updates a round. The value
                // changes every round, for example 305 for player 5 in round 3, so each round has
                // something new to write.
                await Task.WhenAll(players.Select((p, i) => backend.PostAsync(Routes.UpdatePlayerStatistics,
                    new UpdatePlayerStatisticsRequest([.. Enumerable.Range(0, 25).Select(s => new StatisticUpdate(TestBackend.StatisticFromPool(s), round * 100 + i))]), p.SessionTicket)));
            }
            // Measured while the reader still holds its snapshot, before anything can shrink the
            // file.
            grown = Size(wal);
        }
        Assert.True(grown > Storage.SqliteDatabase.JournalSizeLimitBytes, $"the WAL only reached {grown} bytes");

        var clock = Stopwatch.StartNew();
        // The test sends the service nothing more from here on, so the file has to shrink without
        // the help of further writes.
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && Size(wal) > Storage.SqliteDatabase.JournalSizeLimitBytes)
        {
            await Task.Delay(100);
        }

        output.WriteLine($"WAL grew to {grown / 1048576.0:F1} MiB under a held reader; {Size(wal) / 1048576.0:F1} MiB {clock.Elapsed.TotalSeconds:F1} s after the writes stopped");
        // Before, the file stayed at the largest size it had reached.
        Assert.True(Size(wal) <= Storage.SqliteDatabase.JournalSizeLimitBytes, $"the WAL is still {Size(wal)} bytes, {clock.Elapsed.TotalSeconds:F1} s after the writes stopped (grew to {grown})");
    }

    private static long Size(FileInfo file)
    {
        // FileInfo caches its length, so without a refresh the polling loops would keep seeing the
        // first size. A missing WAL counts as 0.
        file.Refresh();
        return file.Exists ? file.Length : 0;
    }

    [Fact]
    public async Task Logins_failures_and_refusals_are_logged_with_account_address_and_outcome_and_no_secret()
    {
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        try
        {
            // Information level is needed for the successful logins to appear. The service is
            // disposed on leaving the try block, before the finally deletes the directory that
            // holds its database.
            await using var service = await ServiceProcess.StartAsync(Path.Combine(directory, "b.db"), ["--log-level", "Information", "--logins-per-account", "2"]);
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            // Distinctive values, so that finding one in the log can only mean it was written
            // there.
            const string device = "device-id-that-must-not-be-logged", password = "password-that-must-not-be-logged", email = "who@example.com";
            var login = (await TestBackend.SendAsync(http, Routes.LoginWithDeviceId, $$"""{"deviceId":"{{device}}","createAccount":true}""")).As<LoginResponse>();
            (await TestBackend.SendAsync(http, Routes.AddUsernamePassword, $$"""{"email":"{{email}}","password":"{{password}}","username":"who_1"}""", login.SessionTicket)).AssertOk();
            (await TestBackend.SendAsync(http, Routes.LoginWithEmail, $$"""{"email":"{{email}}","password":"{{password}}"}""")).AssertOk();
            // The right password used one of the two logins allowed, so wrong-0 is still checked
            // and logged as a wrong password, while the later attempts are refused with 429.
            for (var i = 0; i < 3; i++) await TestBackend.SendAsync(http, Routes.LoginWithEmail, $$"""{"email":"{{email}}","password":"wrong-{{i}}"}""");

            // Output from another process arrives with a delay. The refusal is the last kind of
            // line caused above, so the test waits for it before taking the log as a whole.
            var clock = Stopwatch.StartNew();
            while (!service.Output.Any(l => l.Contains("Refused with 429", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(50);
            var log = string.Join("\n", service.Output);

            Assert.Contains($"Device login created the account: account {login.PlayerId}, address 127.0.0.1", log);
            Assert.Contains($"Registration succeeded: account {login.PlayerId}, address 127.0.0.1", log);
            Assert.Contains($"E-mail login succeeded: account {login.PlayerId}, address 127.0.0.1", log);
            Assert.Contains($"E-mail login failed: wrong password: account {login.PlayerId}, address 127.0.0.1", log);
            Assert.Contains("Refused with 429 on /v1/login/email: account limit reached, address 127.0.0.1", log);
            // The e-mail address and the session ticket count as secrets too; log lines name the
            // account by its player id instead.
            foreach (var secret in new[] { device, password, email, login.SessionTicket })
                Assert.DoesNotContain(secret, log);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_forwarded_address_counts_only_when_the_proxy_is_trusted(bool trusted)
    {
        await using var backend = await TestBackend.StartAsync(o => o with
        {
            LoginsPerAddress = 2,
            TrustedProxies = trusted ? ["127.0.0.0/8"] : [],
        });
        // Builds the request by hand because it needs the extra header. Each call uses a new
        // device, so the address is the only thing the logins can share.
        async Task<HttpStatusCode> LoginFrom(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Routes.LoginWithDeviceId)
            {
                Content = new StringContent($$"""{"deviceId":"{{TestBackend.NewId()}}","createAccount":true}""", System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", client);
            using var response = await backend.Http.SendAsync(request);
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.OK, await LoginFrom("203.0.113.7"));
        Assert.Equal(HttpStatusCode.OK, await LoginFrom("203.0.113.7"));
        // Trusted, the first address reaches its third login and is refused, while the other is at
        // its first. Not trusted, all four count under the connection's own address, so the third
        // and the fourth are both over the limit of 2.
        var third = await LoginFrom("203.0.113.7");
        var other = await LoginFrom("198.51.100.20");

        // Trusted: each player behind the proxy has an allowance of its own. Not trusted: the header
        // is ignored, so a client cannot dodge the limit by naming a new address each time.
        Assert.Equal(HttpStatusCode.TooManyRequests, third);
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, other);
    }
}
