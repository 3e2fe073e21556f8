/*
 * Checks the allowance that logins and registrations draw on, counted per account and per client
 * address. Each test starts a backend with one limit set low, uses that limit up with requests
 * that get their normal answers, and then expects 429 for the next one. Where both limits are set,
 * the other is high, so that it can't cause the refusal.
 */
using System.Net;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Logins_per_account_are_limited_within_the_window_and_allowed_again_after_it()
    {
        await using var backend = await TestBackend.StartAsync(o => o with
        {
            LoginsPerAccount = 3,
            LoginsPerAddress = 100,
            LoginWindow = TimeSpan.FromMinutes(1),
        });
        // One device id is used throughout, so these attempts count against a single account. The
        // e-mail login and the fresh device id below still get ordinary answers, which shows that
        // the refusal is tied to the account and not to the address.
        var device = new LoginWithDeviceIdRequest(TestBackend.NewId(), true);
        for (var i = 0; i < 3; i++) (await backend.PostAsync(Routes.LoginWithDeviceId, device)).AssertOk();

        (await backend.PostAsync(Routes.LoginWithDeviceId, device)).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        (await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest("other@example.com", "password"))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidEmailOrPassword);
        (await backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).AssertOk();

        // Moves the backend's clock one second past the one-minute window, so the test needs no
        // real wait.
        backend.Clock.Advance(TimeSpan.FromSeconds(61));
        (await backend.PostAsync(Routes.LoginWithDeviceId, device)).AssertOk();
    }

    [Fact]
    public async Task Logins_per_client_address_are_limited_across_accounts()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { LoginsPerAccount = 100, LoginsPerAddress = 4 });
        for (var i = 0; i < 4; i++) (await backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).AssertOk();

        (await backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        (await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest("x@example.com", "password"))).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
    }

    /// <summary>
    /// A prober registering with other people's e-mail addresses or user names gets the usual
    /// answers within its allowance; past it, taken and free ones alike get 429, so the refusals
    /// stop telling which are registered.
    /// </summary>
    [Theory]
    [InlineData("account", "email")]
    [InlineData("account", "username")]
    [InlineData("address", "email")]
    [InlineData("address", "username")]
    public async Task Registration_past_its_limit_answers_429_for_taken_and_free_names_alike(string limit, string probed)
    {
        // Three probes within the allowance: per account directly, per address after the two logins.
        await using var backend = await TestBackend.StartAsync(o => limit == "account"
            ? o with { LoginsPerAccount = 3 }
            : o with { LoginsPerAddress = 5 });
        // The order matters for the address case: the owner's login, the owner's registration and
        // the prober's login use three of the five, which leaves two for probes.
        var owner = await backend.LoginDeviceAsync();
        var taken = TestBackend.NewId()[..12];
        (await backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest($"{taken}@example.com", "secret1", taken), owner.SessionTicket)).AssertOk();
        var prober = await backend.LoginDeviceAsync();
        AddUsernamePasswordRequest Probe(bool takenName)
        {
            // Made anew on each call, so a taken probe collides in the probed field only and a
            // repeated free probe would not collide with itself.
            var free = TestBackend.NewId()[..12];
            return probed == "email"
                ? new($"{(takenName ? taken : free)}@example.com", "secret1", free)
                : new($"{free}@example.com", "secret1", takenName ? taken : free);
        }
        var takenCode = probed == "email" ? ErrorCodes.EmailAddressNotAvailable : ErrorCodes.UsernameNotAvailable;

        // The 409 answers show that these probes still reach the check for taken names. In the
        // account case three of them pass, so the prober's own login does not use up that
        // allowance; in the address case two pass, being the fourth and fifth of five.
        for (var i = 0; i < (limit == "account" ? 3 : 2); i++)
            (await backend.PostAsync(Routes.AddUsernamePassword, Probe(takenName: true), prober.SessionTicket)).AssertError(HttpStatusCode.Conflict, takenCode);

        (await backend.PostAsync(Routes.AddUsernamePassword, Probe(takenName: true), prober.SessionTicket)).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        (await backend.PostAsync(Routes.AddUsernamePassword, Probe(takenName: false), prober.SessionTicket)).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
    }
}
