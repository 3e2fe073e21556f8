/*
 * Puts one in-process service under parallel load and then checks its database against what the
 * clients remember. Each client task loops through login, a batch of uploads and a leaderboard
 * read, sharing only the stopwatch, the error queue and three counters with the others. When the
 * time is up it returns its device, account and last value. The test first requires an empty error
 * queue, then opens a second view of the store and compares it with those returned values.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Backend.Tests.Support;
using Wire;
using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>
/// 200 clients at once, each logging in, naming itself and uploading ever higher values, with a
/// fresh login every few uploads and a leaderboard read now and then. Runs 10 s, or 60 s with
/// QUORVEL_LONG_TESTS=1. No request may fail, every device keeps one account, and every client's last value must be stored.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Clients = 200, UploadsPerLogin = 20, MaxUploadsPerClient = 1_000_000;
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(Environment.GetEnvironmentVariable("QUORVEL_LONG_TESTS") == "1" ? 60 : 10);

    [Fact]
    public async Task Two_hundred_clients_log_in_and_upload_without_an_error_and_every_final_value_is_stored()
    {
        // All clients share one loopback address and log in again after every 20 uploads, and the
        // service's ManualClock is not advanced here, so the 10,000 logins that TestBackend allows
        // by default could run out.
        await using var backend = await TestBackend.StartAsync(o => o with { LoginsPerAddress = 10_000_000, LoginsPerAccount = 1_000_000 });
        var statistic = TestBackend.NewStatistic();
        var errors = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        long logins = 0, uploads = 0, reads = 0;

        var finals = await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            var device = $"soak-{c}-{Guid.NewGuid():N}";
            var value = 0;
            string? playerId = null;
            try
            {
                // The cap is tested between batches only; as 1,000,000 is a multiple of 20, full
                // batches end exactly on it.
                while (clock.Elapsed < Duration && value < MaxUploadsPerClient)
                {
                    var login = (await backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(device, true))).As<LoginResponse>();
                    Interlocked.Increment(ref logins);
                    // The first login sets playerId and so compares with itself; each later one
                    // must return that same account.
                    Assert.Equal(playerId ??= login.PlayerId, login.PlayerId);
                    if (value == 0) (await backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest("Soak " + c), login.SessionTicket)).AssertOk();
                    // The clock is checked here too, so a client stops in mid-batch instead of
                    // finishing its 20 uploads.
                    for (var i = 0; i < UploadsPerLogin && clock.Elapsed < Duration; i++)
                    {
                        (await backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, ++value)]), login.SessionTicket)).AssertOk();
                        Interlocked.Increment(ref uploads);
                    }
                    await backend.LeaderboardAsync(login.SessionTicket, statistic, 0, 100);
                    Interlocked.Increment(ref reads);
                }
            }
            catch (Exception e)
            {
                // Caught per client, failed asserts included, so that the other clients run on and
                // every failing client is listed.
                errors.Enqueue($"client {c}: {e.GetType().Name}: {e.Message}");
            }
            return (device, playerId, value);
        })));
        var elapsed = clock.Elapsed;

        output.WriteLine($"{elapsed.TotalSeconds:F1} s: {logins} logins, {uploads} uploads ({uploads / elapsed.TotalSeconds:F0}/s), {reads} leaderboard reads, {errors.Count} errors");
        Assert.Empty(errors);
        List<LeaderboardEntry> stored;
        // Asks for 201 rows, one more than there are clients, so that a surplus account would show
        // up as a mismatch.
        await using (var store = await backend.OpenStoreAsync())
            stored = await store.LeaderboardAsync(statistic, 0, Clients + 1, CancellationToken.None);
        Assert.Equal(finals.ToDictionary(f => f.playerId ?? f.device, f => f.value), stored.ToDictionary(e => e.PlayerId, e => e.StatValue));
        Assert.All(finals, f => Assert.True(f.value > 0, $"{f.device} uploaded nothing"));
    }
}
