/*
 * Checks how the backend limits password guesses on one account, both one after another and at
 * once. Each test starts its own backend, because failure counts and the clock would otherwise
 * carry over, registers an account, then sends logins from one or more loopback addresses. The
 * answers are sorted by status: 401 means the password was checked and found wrong, 429 means the
 * attempt was refused. Where the hash counter is compared too, it confirms that refused attempts
 * did not cost a password hash.
 */
using System.Net;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

/// <summary>
/// Password guessing on one account from many addresses: the guesses stay few, and the owner,
/// from an address of its own, still logs in. Each address is a real loopback address of its own.
/// </summary>
public sealed class LockoutTests
{
    /// <summary>
    /// Passed to the backend as LoginsPerAccount; the expected counts below are worked out from it.
    /// </summary>
    private const int FailuresAllowed = 3;

    [Fact]
    public async Task Strangers_hammering_an_account_from_ten_addresses_get_few_guesses_and_the_owner_still_logs_in()
    {
        // The allowance per address is set to 100, well above what one address sends here, so the
        // refusals come from the account's limit and not from the address's.
        await using var backend = await TestBackend.StartAsync(o => o with { LoginsPerAccount = FailuresAllowed, LoginsPerAddress = 100 });
        var email = await RegisterAsync(backend, "owner-password");
        // ToList matters: a lazy sequence would open new clients in every round, and the finally
        // block would dispose yet another set. The owner's index, 100, lies outside 0 to 9, so its
        // address has no failure on the account.
        var strangers = Enumerable.Range(0, 10).Select(i => LoopbackClient.From(LoopbackClient.Address(i), backend.Running.BaseAddress)).ToList();
        using var owner = LoopbackClient.From(LoopbackClient.Address(100), backend.Running.BaseAddress);
        try
        {
            // Ten wrong passwords from each of ten addresses, as the attack on the old service did.
            var answers = new List<HttpStatusCode>();
            // Addresses take turns within a round. Were one address to send its ten guesses first,
            // it would use the whole allowance of three and the other nine would get one each, 12
            // checked guesses in place of 10.
            for (var round = 0; round < 10; round++)
                foreach (var stranger in strangers)
                    answers.Add((await backend.PostFromAsync(stranger, Routes.LoginWithEmail, new LoginWithEmailRequest(email, $"guess-{round}"))).Status);

            // After the first three failures the account is under attack: an address that has failed
            // on it is refused, so each address got one guess and the other 90 attempts were refused.
            Assert.Equal(10, answers.Count(s => s == HttpStatusCode.Unauthorized));
            Assert.Equal(90, answers.Count(s => s == HttpStatusCode.TooManyRequests));

            (await backend.PostFromAsync(owner, Routes.LoginWithEmail, new LoginWithEmailRequest(email, "owner-password"))).AssertOk();
            // A stranger that has guessed is refused even with the right password while the attack lasts.
            (await backend.PostFromAsync(strangers[0], Routes.LoginWithEmail, new LoginWithEmailRequest(email, "owner-password")))
                .AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);

            // Moves the backend's own clock, so no real time passes. After a minute the wrong
            // password is checked again and answers 401 where it was 429 before.
            backend.Clock.Advance(TimeSpan.FromMinutes(1));
            (await backend.PostFromAsync(strangers[0], Routes.LoginWithEmail, new LoginWithEmailRequest(email, "guess-again")))
                .AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidEmailOrPassword);
        }
        finally
        {
            foreach (var stranger in strangers) stranger.Dispose();
        }
    }

    [Fact]
    public async Task Guesses_from_one_address_stop_at_the_allowance_and_successes_do_not_count()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { LoginsPerAccount = FailuresAllowed, LoginsPerAddress = 100 });
        var email = await RegisterAsync(backend, "owner-password");

        // Five successes, two more than the allowance: if they counted as failures, the fourth
        // would already be refused.
        for (var i = 0; i < FailuresAllowed + 2; i++)
            (await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "owner-password"))).AssertOk();
        for (var i = 0; i < FailuresAllowed; i++)
            (await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "wrong-" + i)))
                .AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidEmailOrPassword);

        (await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "wrong-again")))
            .AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        // The counter stands at 9: 1 hash for the registration, 5 for the successful logins and 3
        // for the wrong guesses. Taking off 1 and 5 leaves 3, so the refused last attempt ran
        // none.
        Assert.Equal(FailuresAllowed, backend.Running.Passwords.HashesRun - 1 - (FailuresAllowed + 2));
    }

    [Fact]
    public async Task Simultaneous_guesses_from_one_address_get_no_more_than_the_allowance()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { LoginsPerAccount = FailuresAllowed, LoginsPerAddress = 100 });
        var email = await RegisterAsync(backend, "owner-password");

        // Task.Run starts the 40 requests side by side. A backend that counted a failure only
        // after the slow hash would let more than three through, so the exact count shows that a
        // guess claims its place before it is checked.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            Task.Run(() => backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "guess-" + i)))));

        Assert.Equal(FailuresAllowed, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.Unauthorized), a => a.AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited));
    }

    [Fact]
    public async Task Simultaneous_guesses_from_a_fresh_address_on_an_account_under_attack_get_one_guess()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { LoginsPerAccount = FailuresAllowed, LoginsPerAddress = 100 });
        var email = await RegisterAsync(backend, "owner-password");
        // Uses up the allowance from the default client's address, so the fresh address below
        // meets an account that is already limited.
        for (var i = 0; i < FailuresAllowed; i++)
            (await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "wrong-" + i))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidEmailOrPassword);
        // Taken after the registration and the three failures, so that the difference at the end
        // covers the simultaneous guesses alone.
        var hashesBefore = backend.Running.Passwords.HashesRun;
        using var fresh = LoopbackClient.From(LoopbackClient.Address(7), backend.Running.BaseAddress);

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            Task.Run(() => backend.PostFromAsync(fresh, Routes.LoginWithEmail, new LoginWithEmailRequest(email, "guess-" + i)))));

        Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.Unauthorized), a => a.AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited));
        Assert.Equal(1, backend.Running.Passwords.HashesRun - hashesBefore);
    }

    /// <summary>
    /// Many addresses guessing at once get no more than one at a time would: the allowance, then
    /// one guess for each further address.
    /// </summary>
    [Fact]
    public async Task Simultaneous_guesses_from_many_addresses_get_no_more_than_guesses_one_at_a_time()
    {
        const int addresses = 10, each = 20;
        await using var backend = await TestBackend.StartAsync(o => o with { LoginsPerAccount = FailuresAllowed, LoginsPerAddress = 100 });
        var email = await RegisterAsync(backend, "owner-password");
        var hashesBefore = backend.Running.Passwords.HashesRun;
        var strangers = Enumerable.Range(0, addresses).Select(i => LoopbackClient.From(LoopbackClient.Address(20 + i), backend.Running.BaseAddress)).ToList();
        try
        {
            var answers = await Task.WhenAll(strangers.SelectMany(stranger => Enumerable.Range(0, each).Select(i =>
                Task.Run(() => backend.PostFromAsync(stranger, Routes.LoginWithEmail, new LoginWithEmailRequest(email, "guess-" + i))))));

            var guesses = answers.Count(a => a.Status == HttpStatusCode.Unauthorized);
            // The lower bound is the allowance itself. The upper one is 3 + 10 - 1 = 12, reached
            // when one address takes all three allowed failures and the other nine get one guess
            // each. Which it is depends on the order of arrival, so the test takes a range.
            Assert.InRange(guesses, FailuresAllowed, FailuresAllowed + addresses - 1);
            Assert.All(answers.Where(a => a.Status != HttpStatusCode.Unauthorized), a => a.AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited));
            Assert.Equal(guesses, backend.Running.Passwords.HashesRun - hashesBefore);
        }
        finally
        {
            // Runs when an assertion fails too, so the clients' connections don't outlive the
            // test.
            foreach (var stranger in strangers) stranger.Dispose();
        }
    }

    /// <summary>
    /// Logs in a new device and adds an address and password to its account. This runs one password
    /// hash, which the tests either subtract or leave out by reading the counter afterwards. The
    /// random part of the name also makes the address unique.
    /// </summary>
    private static async Task<string> RegisterAsync(TestBackend backend, string password)
    {
        var device = await backend.LoginDeviceAsync();
        var name = "u" + TestBackend.NewId()[..10];
        var email = name + "@example.com";
        (await backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, password, name), device.SessionTicket)).AssertOk();
        return email;
    }
}
