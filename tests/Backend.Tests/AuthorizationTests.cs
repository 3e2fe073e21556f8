/*
 * Checks that operations needing a session ticket refuse callers without a valid one, and that a
 * ticket reaches only its own player. AuthorizationTests shares one backend through the fixture,
 * so its tests rely on fresh statistics and players. TicketExpiryTests starts its own backend
 * because it moves the clock, which would age the tickets of other tests.
 */
using System.Buffers.Text;
using System.Net;
using System.Security.Cryptography;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

public sealed class AuthorizationTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend = fixture.Backend;

    /// <summary>
    /// Each body is well formed, so the missing ticket is the only reason left for a refusal.
    /// </summary>
    public static TheoryData<string, string> TicketCalls => new()
    {
        { Routes.AddUsernamePassword, """{"email":"a@example.com","password":"secret1","username":"someone"}""" },
        { Routes.UpdateDisplayName, """{"displayName":"Name"}""" },
        { Routes.UpdatePlayerStatistics, """{"statistics":[{"statisticName":"TotalPoints","value":1}]}""" },
        { Routes.GetLeaderboard, """{"statisticName":"TotalPoints","startPosition":0,"maxResultsCount":10}""" },
    };

    [Theory]
    [MemberData(nameof(TicketCalls))]
    public async Task Calls_without_a_ticket_must_log_in_first(string route, string body)
    {
        var response = await _backend.PostRawAsync(route, body);

        Assert.Equal("Must be logged in to call this method", response.AssertError(HttpStatusCode.Unauthorized, ErrorCodes.NotAuthenticated).Message);
    }

    /// <summary>
    /// The first value has the form of a ticket, 32 random bytes in Base64Url, but was never
    /// issued; the second is one byte shorter. The rest break the scheme, the alphabet or the
    /// length.
    /// </summary>
    public static TheoryData<string> ForgedAuthorizations =>
    [
        "Bearer " + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32)),
        "Bearer " + Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(31)),
        "Bearer not base64 at all!",
        "Bearer ",
        "Basic dXNlcjpwYXNz",
        "Bearer " + new string('A', 5000),
        "Bearer ' OR 1=1 --",
    ];

    [Theory]
    [MemberData(nameof(ForgedAuthorizations))]
    public async Task Forged_or_malformed_tickets_are_not_authenticated(string authorization)
    {
        var response = await _backend.PostRawAsync(Routes.UpdateDisplayName, """{"displayName":"Intruder"}""", authorization: authorization);

        response.AssertError(HttpStatusCode.Unauthorized, ErrorCodes.NotAuthenticated);
    }

    [Fact]
    public async Task A_ticket_only_ever_changes_its_own_player()
    {
        var statistic = TestBackend.NewStatistic();
        var alice = await _backend.PlayerWithAsync(statistic, 10, "Alice");
        var bob = await _backend.PlayerWithAsync(statistic, 20, "Bob");

        // Bob's request names Alice's player id in every place a body could: it is ignored.
        var body = $$"""{"statistics":[{"statisticName":"{{statistic}}","value":999}],"playerId":"{{alice.PlayerId}}"}""";
        (await _backend.PostRawAsync(Routes.UpdatePlayerStatistics, body, bob.SessionTicket)).AssertOk();

        // Bob's update must land on Bob: 20 becomes 999 and he leads, while Alice keeps 10. Had
        // the id in the body counted, Alice would lead with 999.
        var board = await _backend.LeaderboardAsync(alice.SessionTicket, statistic);
        Assert.Equal([("Bob", 999, bob.PlayerId), ("Alice", 10, alice.PlayerId)], board.Select(e => (e.DisplayName, e.StatValue, e.PlayerId)));
    }
}

public sealed class TicketExpiryTests
{
    [Fact]
    public async Task A_ticket_works_until_its_lifetime_ends_and_a_new_login_gives_a_fresh_one()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { TicketLifetime = TimeSpan.FromMinutes(30) });
        var deviceId = TestBackend.NewId();
        var login = await backend.LoginDeviceAsync(deviceId);
        var rename = new UpdateDisplayNameRequest("Still here");

        // One millisecond before the end, at 29:59.999, the ticket must still work.
        backend.Clock.Advance(TimeSpan.FromMinutes(30) - TimeSpan.FromMilliseconds(1));
        (await backend.PostAsync(Routes.UpdateDisplayName, rename, login.SessionTicket)).AssertOk();

        // The clock now stands at exactly 30 minutes, which already counts as expired: the
        // lifetime excludes its end.
        backend.Clock.Advance(TimeSpan.FromMilliseconds(1));
        var expired = await backend.PostAsync(Routes.UpdateDisplayName, rename, login.SessionTicket);
        Assert.Equal("Session ticket is invalid or expired", expired.AssertError(HttpStatusCode.Unauthorized, ErrorCodes.NotAuthenticated).Message);

        // The same device id logs in again, so only the ticket is new.
        var again = await backend.LoginDeviceAsync(deviceId);
        (await backend.PostAsync(Routes.UpdateDisplayName, rename, again.SessionTicket)).AssertOk();
    }
}
