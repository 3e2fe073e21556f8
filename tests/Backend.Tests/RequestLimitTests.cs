/*
 * Checks the request buckets kept per client address and per ticket, and the joining of one
 * player's statistic updates. The bucket tests empty a bucket with a burst of twice the configured
 * rate, expect a 429, and where they test refilling they advance the backend's clock by a second.
 * SendAsync is used where a test needs the Retry-After header, or a route or body outside the
 * ordinary calls. The joining test watches the service's own write and waiting counters through
 * WaitUntilAsync instead of guessing at delays.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

/// <summary>Limits on ordinary requests: per client address and per ticket, on every route, and the spacing of a player's statistic writes.</summary>
public sealed class RequestLimitTests
{
    [Fact]
    public async Task Requests_past_an_address_bucket_get_429_with_retry_after_on_every_route_and_other_addresses_go_on()
    {
        // Two a second, bursts of four: a login and three more requests, whatever the route.
        await using var backend = await TestBackend.StartAsync(o => o with { RequestsPerAddress = 2 });
        // Two clients on different loopback addresses, so the service sees two addresses and keeps
        // a bucket for each.
        using var flooder = LoopbackClient.From(LoopbackClient.Address(0), backend.Running.BaseAddress);
        using var other = LoopbackClient.From(LoopbackClient.Address(1), backend.Running.BaseAddress);
        var login = (await backend.PostFromAsync(flooder, Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).As<LoginResponse>();
        (await backend.PostFromAsync(flooder, Routes.GetLeaderboard, new GetLeaderboardRequest("TotalPoints", 0, 100), login.SessionTicket)).AssertOk();
        // An unknown route still uses up one request: this is the third of the burst of four.
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(flooder, "/v1/nowhere", null)).Response.Status);
        (await backend.PostFromAsync(flooder, Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new("TotalPoints", 1)]), login.SessionTicket)).AssertOk();

        // The bucket is empty now, so the unknown route gives 429 where it gave 404 before, and
        // the empty object is refused before its content matters.
        foreach (var route in new[] { Routes.GetLeaderboard, "/v1/nowhere", Routes.LoginWithDeviceId })
        {
            var refused = await SendAsync(flooder, route, login.SessionTicket);
            refused.Response.AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
            Assert.Equal(1, refused.RetryAfter);
        }
        (await backend.PostFromAsync(other, Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).AssertOk();

        // At two requests a second, one second is enough for the flooder to be served again.
        backend.Clock.Advance(TimeSpan.FromSeconds(1));
        (await backend.PostFromAsync(flooder, Routes.GetLeaderboard, new GetLeaderboardRequest("TotalPoints", 0, 100), login.SessionTicket)).AssertOk();
    }

    [Fact]
    public async Task Requests_past_a_ticket_bucket_get_429_and_other_tickets_go_on()
    {
        // A rate of one allows a burst of two, so the third request with the same ticket is
        // refused. Both players share one client address, so the other player's success shows that
        // the ticket's bucket was the empty one.
        await using var backend = await TestBackend.StartAsync(o => o with { RequestsPerTicket = 1 });
        var flooder = await backend.LoginDeviceAsync();
        var other = await backend.LoginDeviceAsync();
        for (var i = 0; i < 2; i++) (await backend.PostAsync(Routes.GetLeaderboard, new GetLeaderboardRequest("TotalPoints", 0, 100), flooder.SessionTicket)).AssertOk();

        var refused = await SendAsync(backend.Http, Routes.GetLeaderboard, flooder.SessionTicket);
        refused.Response.AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        Assert.Equal(1, refused.RetryAfter);
        (await backend.PostAsync(Routes.GetLeaderboard, new GetLeaderboardRequest("TotalPoints", 0, 100), other.SessionTicket)).AssertOk();
        // A made-up ticket has a bucket of its own too, and is refused as invalid within it.
        (await backend.PostAsync(Routes.GetLeaderboard, new GetLeaderboardRequest("TotalPoints", 0, 100), "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"))
            .AssertError(HttpStatusCode.Unauthorized, ErrorCodes.NotAuthenticated);

        backend.Clock.Advance(TimeSpan.FromSeconds(1));
        (await backend.PostAsync(Routes.GetLeaderboard, new GetLeaderboardRequest("TotalPoints", 0, 100), flooder.SessionTicket)).AssertOk();
    }

    /// <summary>
    /// An IPv4 address is its own key, and an IPv4-mapped IPv6 address gives the same key as the
    /// plain IPv4 one, so a client can't have two buckets by using both forms. Other IPv6 addresses
    /// keep their first four groups: 2001:db8:1:2::1 and 2001:db8:1:3::1 differ in the fourth and
    /// get separate keys.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.7", "10.0.0.7")]
    [InlineData("::ffff:10.0.0.7", "10.0.0.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void An_ipv6_client_is_limited_by_its_64_bit_network(string address, string key) =>
        Assert.Equal(key, ClientAddress.LimitKey(IPAddress.Parse(address)));

    /// <summary>Forwarded by a trusted proxy, addresses of one IPv6 /64 share one bucket; another /64 has its own.</summary>
    [Fact]
    public async Task Addresses_of_one_ipv6_network_share_a_bucket()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { RequestsPerAddress = 2, TrustedProxies = ["127.0.0.0/8"] });
        async Task<HttpStatusCode> From(string forwarded)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/nowhere") { Content = new StringContent("{}") };
            request.Headers.Add("X-Forwarded-For", forwarded);
            using var response = await backend.Http.SendAsync(request);
            return response.StatusCode;
        }

        // Four different addresses spend the burst of four together; 404 means the request got
        // past the limit.
        for (var i = 1; i <= 4; i++) Assert.Equal(HttpStatusCode.NotFound, await From($"2001:db8:0:1::{i}"));

        // This address differs from the earlier ones only after the first 64 bits, so it meets
        // their empty bucket. The next one differs in the fourth group and starts with a full
        // bucket.
        Assert.Equal(HttpStatusCode.TooManyRequests, await From("2001:db8:0:1:ffff::5"));
        Assert.Equal(HttpStatusCode.NotFound, await From("2001:db8:0:2::1"));
    }

    /// <summary>
    /// Updates of one player within its interval wait for its next turn and are written together,
    /// the later value replacing the earlier; each is answered once that write has committed.
    /// </summary>
    [Fact]
    public async Task A_players_updates_within_the_interval_are_joined_into_one_write_with_the_later_value()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { StatisticUpdateInterval = TimeSpan.FromSeconds(5) });
        var statistic = TestBackend.NewStatistic();
        var player = await backend.LoginDeviceAsync();
        var writes = backend.Running.StatisticWrites;
        Task<ApiResponse> Update(int value) =>
            backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(statistic, value)]), player.SessionTicket);

        (await Update(int.MaxValue)).AssertOk();
        // Read after the first update has been answered, so that write is already counted and the
        // two updates below should add just one.
        var before = writes.Writes;
        var first = Update(0);
        // The first update must be queued before the second is sent. Sent together they could
        // arrive in either order, and 0 might end up as the later value.
        await WaitUntilAsync(() => writes.Waiting == 1);
        var second = Update(7);
        await WaitUntilAsync(() => writes.Waiting == 2);
        // A queued update gets no answer until its write is done, so the request is still open
        // here.
        Assert.False(first.IsCompleted);

        (await first).AssertOk();
        (await second).AssertOk();
        Assert.Equal(before + 1, writes.Writes);
        // The statistic went from int.MaxValue to 7, so the later value replaces the stored one
        // even when it is lower.
        Assert.Equal(7, Assert.Single(await backend.LeaderboardAsync(player.SessionTicket, statistic)).StatValue);
    }

    /// <summary>
    /// Polls every 10 ms on real time, not on the backend's clock, and fails the test after 30
    /// seconds instead of hanging.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the condition never held");
            await Task.Delay(10);
        }
    }

    /// <summary>A POST with an empty object, and the answer's Retry-After in seconds.</summary>
    private static async Task<(ApiResponse Response, int? RetryAfter)> SendAsync(HttpClient http, string route, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        // A null ticket sends the request without an Authorization header.
        if (ticket is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
        using var response = await http.SendAsync(request);
        // Delta is set only when the header gives seconds; a missing header or one holding a date
        // gives null.
        var retryAfter = response.Headers.RetryAfter?.Delta is { } delta ? (int?)delta.TotalSeconds : null;
        return (new ApiResponse(response.StatusCode, await response.Content.ReadAsStringAsync()), retryAfter);
    }
}
