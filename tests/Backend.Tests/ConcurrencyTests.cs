/*
 * Sends many requests at the same moment to one TestBackend and checks that the outcome is the one
 * a serial run could have given. The first test mixes logins, renames and statistic updates of
 * different players and then compares the whole leaderboard; the second lets requests compete for
 * one device and for one email address. Fresh identifiers from TestBackend keep the data of the
 * tests apart.
 */
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

public sealed class ConcurrencyTests
{
    [Fact]
    public async Task Many_clients_logging_in_and_updating_at_once_all_succeed_and_rank_consistently()
    {
        await using var backend = await TestBackend.StartAsync();
        const int players = 64, updatesEach = 5;
        var statistic = TestBackend.NewStatistic();

        var results = await Task.WhenAll(Enumerable.Range(0, players).Select(async p =>
        {
            var login = await backend.LoginDeviceAsync();
            (await backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest("C" + p), login.SessionTicket)).AssertOk();
            // Each player's values rise and stay within a range of their own, since u stops at 5:
            // player 3 ends at 35 and player 4 begins at 41. The final ranking therefore doesn't
            // depend on timing.
            for (var u = 1; u <= updatesEach; u++)
                (await backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, p * 10 + u)]), login.SessionTicket)).AssertOk();
            return login;
        }));

        var board = await backend.LeaderboardAsync(results[0].SessionTicket, statistic);
        Assert.Equal(players, board.Count);
        // The highest number ranks first, from C63 with 635 down to C0 with 5.
        Assert.Equal(Enumerable.Range(0, players).Reverse().Select(p => ("C" + p, p * 10 + updatesEach)), board.Select(e => (e.DisplayName, e.StatValue)));
    }

    [Fact]
    public async Task Simultaneous_first_logins_of_one_device_and_registrations_of_one_address_each_have_one_winner()
    {
        await using var backend = await TestBackend.StartAsync();
        const int racers = 32;
        var device = TestBackend.NewId();

        // Task.Run starts each login on the thread pool, so the calls don't queue up behind one
        // another's synchronous part.
        var logins = await Task.WhenAll(Enumerable.Range(0, racers).Select(_ => Task.Run(() => backend.LoginDeviceAsync(device))));
        // These players each have their own device, and the user names below differ too, so the
        // email address is all that the registrations compete for.
        var players = await Task.WhenAll(Enumerable.Range(0, racers).Select(_ => Task.Run(() => backend.LoginDeviceAsync())));
        var email = TestBackend.NewId()[..16] + "@example.com";
        var registrations = await Task.WhenAll(players.Select((p, i) => Task.Run(() => backend.PostAsync(Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest(email, "secret1", $"racer{i}{p.PlayerId[..6]}"), p.SessionTicket))));

        Assert.Single(logins, l => l.NewlyCreated);
        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
        var winner = Assert.Single(registrations, r => r.Status == System.Net.HttpStatusCode.OK);
        Assert.All(registrations.Where(r => r != winner), r => r.AssertError(System.Net.HttpStatusCode.Conflict, ErrorCodes.EmailAddressNotAvailable));
    }
}
