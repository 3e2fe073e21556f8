/*
 * Checks the two login limits, per account and per client address, one at a time. Each test starts
 * its own backend and sets the other limit far out of reach, so a 429 can come only from the limit
 * under test.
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
            LoginsPerAccount = 3, LoginsPerAddress = 100, LoginWindow = TimeSpan.FromMinutes(1),
        });
        // Reusing one device id keeps these logins on one account. The fourth is refused, while
        // another address and a new device still get normal answers.
        var device = new LoginWithDeviceIdRequest(TestBackend.NewId(), true);
        for (var i = 0; i < 3; i++) (await backend.PostAsync(Routes.LoginWithDeviceId, device)).AssertOk();

        (await backend.PostAsync(Routes.LoginWithDeviceId, device)).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        (await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest("other@example.com", "password"))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidEmailOrPassword);
        (await backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).AssertOk();

        // One second past the window of a minute, on the test clock.
        backend.Clock.Advance(TimeSpan.FromSeconds(61));
        (await backend.PostAsync(Routes.LoginWithDeviceId, device)).AssertOk();
    }

    [Fact]
    public async Task Logins_per_client_address_are_limited_across_accounts()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { LoginsPerAccount = 100, LoginsPerAddress = 4 });
        // A new device id each time means a new account each time, so the address is all these
        // logins share. The e-mail login below counts against it too.
        for (var i = 0; i < 4; i++) (await backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).AssertOk();

        (await backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        (await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest("x@example.com", "password"))).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
    }
}
