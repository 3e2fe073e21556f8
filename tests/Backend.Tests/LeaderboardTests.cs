/*
 * Exercises the leaderboard and statistic-update endpoints through a running backend that the
 * tests of the class share. A test logs in players, sends values with their session tickets, then
 * reads the board back and compares position, name and value. Because boards from earlier tests
 * stay in the shared backend, tests that check a board's contents take a fresh statistic name,
 * which keeps their players apart. The order of the update calls is part of the setup: equal
 * values are ranked by who reached the value first. Refusals are checked by HTTP status together
 * with the error code.
 */
using System.Net;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

public sealed class LeaderboardTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, but the fixture and its backend live
    /// for the whole class, so accounts and statistics pile up between tests.
    /// </summary>
    private readonly TestBackend _backend = fixture.Backend;

    [Fact]
    public async Task Ranks_by_value_from_position_0_with_ties_going_to_whoever_reached_the_value_first()
    {
        var statistic = TestBackend.NewStatistic();
        var early = await _backend.PlayerWithAsync(statistic, 50, "Early");
        await _backend.PlayerWithAsync(statistic, -5, "Negative");
        await _backend.PlayerWithAsync(statistic, 70, "Top");
        var late = await _backend.PlayerWithAsync(statistic, 40, "Late");
        // The extremes are there on purpose: a negative value still gets a place at the bottom,
        // and the largest int must sort first without overflowing.
        await _backend.PlayerWithAsync(statistic, int.MaxValue, "Max");
        // Late reaches 50 after Early did; Early re-sending the same 50 keeps Early's older claim.
        await UpdateAsync(late, statistic, 50);
        await UpdateAsync(early, statistic, 50);

        var board = await _backend.LeaderboardAsync(early.SessionTicket, statistic);

        // Positions run on through a tie: Early and Late both hold 50 but stand at 2 and 3, not at
        // a shared rank.
        Assert.Equal(
            [(0, "Max", int.MaxValue), (1, "Top", 70), (2, "Early", 50), (3, "Late", 50), (4, "Negative", -5)],
            board.Select(e => (e.Position, e.DisplayName, e.StatValue)));
    }

    [Fact]
    public async Task Changing_away_and_back_to_a_value_loses_the_earlier_claim_to_it()
    {
        var statistic = TestBackend.NewStatistic();
        var first = await _backend.PlayerWithAsync(statistic, 30, "First");
        await _backend.PlayerWithAsync(statistic, 30, "Second");
        // The value goes 30, 31, 30, so First arrives at 30 for the second time after Second did,
        // and falls behind it.
        await UpdateAsync(first, statistic, 31);
        await UpdateAsync(first, statistic, 30);

        var board = await _backend.LeaderboardAsync(first.SessionTicket, statistic);

        Assert.Equal(["Second", "First"], board.Select(e => e.DisplayName));
    }

    [Fact]
    public async Task Returns_at_most_100_entries_and_pages_by_start_position()
    {
        var statistic = TestBackend.NewStatistic();
        // Keeps the last player's login, since reading a board needs some session ticket. It
        // starts as null because the compiler can't tell that the loop runs, hence the
        // null-forgiving operator below.
        LoginResponse? any = null;
        // The values 1 to 105 are distinct, so position p holds the value 105 - p and no tie rule
        // comes into play.
        for (var value = 1; value <= 105; value++) any = await _backend.PlayerWithAsync(statistic, value, "P" + value);

        var top = await _backend.LeaderboardAsync(any!.SessionTicket, statistic, 0, 100);
        var tail = await _backend.LeaderboardAsync(any.SessionTicket, statistic, 100, 100);
        // The last player stands at position 104, so 105 is the first start past the end. It
        // answers with an empty page, not an error.
        var beyond = await _backend.LeaderboardAsync(any.SessionTicket, statistic, 105, 10);

        Assert.Equal(100, top.Count);
        Assert.Equal(Enumerable.Range(0, 100), top.Select(e => e.Position));
        // Range(6, 100) is 6 to 105; reversed, it runs from 105 at position 0 down to 6 at
        // position 99. The next page then begins with 105 - 100 = 5.
        Assert.Equal(Enumerable.Range(6, 100).Reverse(), top.Select(e => e.StatValue));
        Assert.Equal([(100, 5), (101, 4), (102, 3), (103, 2), (104, 1)], tail.Select(e => (e.Position, e.StatValue)));
        Assert.Empty(beyond);
    }

    [Fact]
    public async Task A_device_account_that_never_set_a_name_is_listed_under_the_name_the_game_gives_its_device()
    {
        var statistic = TestBackend.NewStatistic();
        // Kept in a variable because the same identifier logs in twice and also yields the
        // expected name.
        var device = TestBackend.NewId();
        var player = await _backend.LoginDeviceAsync(device);
        (await _backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, 3)]), player.SessionTicket)).AssertOk();
        // A second login of the same device finds the account and keeps its name.
        await _backend.LoginDeviceAsync(device);

        var entry = Assert.Single(await _backend.LeaderboardAsync(player.SessionTicket, statistic));

        Assert.Equal(new LeaderboardEntry(PlayfabLogin.DeviceDisplayName(device), 0, 3, player.PlayerId), entry);
        // Checks the shape of the name apart from the helper that computed it above: two
        // capitalised words and two digits.
        Assert.Matches(@"^[A-Z][a-z]+ [A-Z][a-z]+ \d\d$", entry.DisplayName);
    }

    [Fact]
    public async Task Statistics_are_kept_per_name_and_several_go_in_one_request()
    {
        var (a, b) = (TestBackend.NewStatistic(), TestBackend.NewStatistic());
        var player = await _backend.LoginDeviceAsync();

        // Statistic a is named twice in one request. The answer counts the entries sent, 3, not
        // the 2 distinct names, and a ends with one board entry holding the later value, 3.
        var response = await _backend.PostAsync(Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest([new(a, 1), new(b, 2), new(a, 3)]), player.SessionTicket);

        Assert.Equal(3, response.As<UpdatePlayerStatisticsResponse>().Updated);
        Assert.Equal(3, Assert.Single(await _backend.LeaderboardAsync(player.SessionTicket, a)).StatValue);
        Assert.Equal(2, Assert.Single(await _backend.LeaderboardAsync(player.SessionTicket, b)).StatValue);
    }

    [Fact]
    public async Task An_unknown_statistic_has_an_empty_leaderboard()
    {
        var player = await _backend.LoginDeviceAsync();

        Assert.Empty(await _backend.LeaderboardAsync(player.SessionTicket, TestBackend.NewStatistic()));
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid, so the code shows which check refused it.
    /// The start must not be negative, the page size must lie in 1 to 100 (0 and 101 are the
    /// nearest misses), and the name must not be empty or hold a space or punctuation.
    /// </summary>
    [Theory]
    [InlineData("TotalPoints", -1, 10, ErrorCodes.InvalidRequest)]
    [InlineData("TotalPoints", 0, 0, ErrorCodes.InvalidRequest)]
    [InlineData("TotalPoints", 0, 101, ErrorCodes.InvalidRequest)]
    [InlineData("", 0, 10, ErrorCodes.InvalidStatistic)]
    [InlineData("Total Points", 0, 10, ErrorCodes.InvalidStatistic)]
    [InlineData("Total'--", 0, 10, ErrorCodes.InvalidStatistic)]
    public async Task Leaderboard_requests_out_of_range_are_refused(string statistic, int start, int max, int code)
    {
        var player = await _backend.LoginDeviceAsync();

        var response = await _backend.PostAsync(Routes.GetLeaderboard, new GetLeaderboardRequest(statistic, start, max), player.SessionTicket);

        response.AssertError(HttpStatusCode.BadRequest, code);
    }

    /// <summary>
    /// Request bodies that break one rule each: no entries, an empty name, a dash, a letter outside
    /// ASCII, a name of 65 characters, and 26 entries. The last repeats a valid entry, so the count
    /// is the sole reason to refuse it. The $$ prefix makes double braces the interpolation, which
    /// leaves the JSON's single braces literal.
    /// </summary>
    public static TheoryData<string> BadStatisticUpdates =>
    [
        """{"statistics":[]}""",
        """{"statistics":[{"statisticName":"","value":1}]}""",
        """{"statistics":[{"statisticName":"has-dash","value":1}]}""",
        """{"statistics":[{"statisticName":"Ünicode","value":1}]}""",
        $$"""{"statistics":[{"statisticName":"{{new string('s', 65)}}","value":1}]}""",
        "{\"statistics\":[" + string.Join(',', Enumerable.Repeat("""{"statisticName":"S","value":1}""", 26)) + "]}",
    ];

    [Theory]
    [MemberData(nameof(BadStatisticUpdates))]
    public async Task Statistic_updates_need_1_to_25_entries_with_valid_names(string body)
    {
        var player = await _backend.LoginDeviceAsync();

        var response = await _backend.PostRawAsync(Routes.UpdatePlayerStatistics, body, player.SessionTicket);

        response.AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidStatistic);
    }

    /// <summary>
    /// The first value picks the session ticket sent along with the e-mail login, the second is the
    /// board expected afterwards. With 500, 40 and 10 points Dev stands in the middle, so its
    /// removal must also close the gap between Reg and Other.
    /// </summary>
    [Theory]
    [InlineData("the device account's", new[] { "Reg", "Other" })]
    [InlineData("no", new[] { "Reg", "Dev", "Other" })]
    [InlineData("the registered account's own", new[] { "Reg", "Dev", "Other" })]
    [InlineData("another registered account's", new[] { "Reg", "Dev", "Other" })]
    [InlineData("an unknown", new[] { "Reg", "Dev", "Other" })]
    public async Task An_e_mail_login_that_carries_an_unregistered_device_accounts_ticket_takes_that_account_off_the_boards(string ticket, string[] board)
    {
        var statistic = TestBackend.NewStatistic();
        var registered = await RegisteredWithAsync(statistic, 500, "Reg");
        var other = await RegisteredWithAsync(statistic, 10, "Other");
        var deviceId = TestBackend.NewId();
        var device = await _backend.LoginDeviceAsync(deviceId);
        (await _backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest("Dev"), device.SessionTicket)).AssertOk();
        await UpdateAsync(device, statistic, 40);
        // The board is read before the login so that a kept page which wasn't renewed would still
        // show Dev in the later read and fail the test.
        Assert.Equal(3, (await _backend.LeaderboardAsync(device.SessionTicket, statistic)).Count); // the top page is kept now

        // The "no" row falls through to null, which sends the login without a ticket.
        var carried = ticket switch
        {
            "the device account's" => device.SessionTicket,
            "the registered account's own" => registered.Login.SessionTicket,
            "another registered account's" => other.Login.SessionTicket,
            "an unknown" => "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA",
            _ => null,
        };
        var signedIn = (await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(registered.Email, "secret-123"), carried)).As<LoginResponse>();

        Assert.Equal(registered.Login.PlayerId, signedIn.PlayerId);
        Assert.Equal(board, (await _backend.LeaderboardAsync(signedIn.SessionTicket, statistic)).Select(e => e.DisplayName));
        // Nothing of the device account is lost: played as once more, it sends its points and is back.
        var again = await _backend.LoginDeviceAsync(deviceId);
        Assert.Equal(device.PlayerId, again.PlayerId);
        // The account comes back by sending the same 40 it had before, so an unchanged value must
        // be enough to list it again.
        await UpdateAsync(again, statistic, 40);
        Assert.Contains("Dev", (await _backend.LeaderboardAsync(again.SessionTicket, statistic)).Select(e => e.DisplayName));
    }

    /// <summary>A registered player with a display name and one statistic value, and the address it logs in with.</summary>
    private async Task<(LoginResponse Login, string Email)> RegisteredWithAsync(string statistic, int value, string displayName)
    {
        // The session ticket from this first login stays in use through the registration, because
        // adding an address and password keeps the same account. The name is set again afterwards,
        // so the board shows displayName whatever the registration did to it.
        var login = await _backend.PlayerWithAsync(statistic, value, displayName);
        var email = "r" + TestBackend.NewId()[..12] + "@example.org";
        (await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, "secret-123", "r" + TestBackend.NewId()[..12]), login.SessionTicket)).AssertOk();
        (await _backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest(displayName), login.SessionTicket)).AssertOk();
        return (login, email);
    }

    /// <summary>
    /// Sends one value and asserts success, so a refused setup step fails here and not later as a
    /// puzzling board.
    /// </summary>
    private async Task UpdateAsync(LoginResponse player, string statistic, int value) =>
        (await _backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, value)]), player.SessionTicket)).AssertOk();
}
