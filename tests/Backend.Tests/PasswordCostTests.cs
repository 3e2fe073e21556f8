/*
 * Checks when the service runs its password hash and how many run at a time. The evidence comes
 * mostly from the backend's own counters, HashesRun and PeakRunning, backed by response times and
 * status codes. Tests prepare accounts with RegisterAsync, which itself costs one hash, so each
 * expected count has to include it or be taken after it. Every test starts its own backend, which
 * keeps the counters from mixing.
 */
using System.Diagnostics;
using System.Net;
using Backend.Tests.Support;
using Wire;
using Xunit.Abstractions;

namespace Backend.Tests;

/// <summary>
/// What the slow password hash is spent on: every e-mail login hashes, registered address or not,
/// so its timing tells nothing; registration hashes only once every cheap check has passed; and no
/// more hashes run at once than the service allows.
/// </summary>
public sealed class PasswordCostTests(ITestOutputHelper output)
{
    [Fact]
    public async Task An_unknown_address_takes_as_long_as_a_wrong_password()
    {
        await using var backend = await TestBackend.StartAsync();
        var registered = await RegisterAsync(backend, "right-password");
        var unknown = "nobody-" + TestBackend.NewId()[..8] + "@example.com";
        // An odd number, so the median is the true middle value.
        const int rounds = 15;
        var registeredTimes = new List<double>();
        var unknownTimes = new List<double>();

        for (var i = 0; i < rounds; i++)
        {
            // Taken in turns, so that a busy moment of the machine falls on both alike.
            registeredTimes.Add(await TimeAsync(backend, registered));
            unknownTimes.Add(await TimeAsync(backend, unknown));
        }

        // Medians keep a few slow outliers from deciding the result. The ratio must lie near 1: 80
        // ms against 85 ms gives 0.94 and passes, while skipping the hash would bring it close to
        // 0.
        var (registeredP50, unknownP50) = (Median(registeredTimes), Median(unknownTimes));
        output.WriteLine($"e-mail login p50 over {rounds}: registered address, wrong password {registeredP50:F1} ms; unknown address {unknownP50:F1} ms; ratio {unknownP50 / registeredP50:F2}");
        // Before, an unknown address skipped the hash: about 1 ms against 85 ms.
        Assert.InRange(unknownP50 / registeredP50, 0.6, 1.6);
        // 31 in all: one for the registration and one for each of the 30 logins. This shows
        // without any timing that the unknown address was hashed for as well.
        Assert.Equal(2 * rounds + 1, backend.Running.Passwords.HashesRun);
    }

    [Fact]
    public async Task Registration_answers_every_cheap_refusal_before_it_hashes()
    {
        await using var backend = await TestBackend.StartAsync();
        var taken = await RegisterAsync(backend, "secret-1");
        // RegisterAsync uses the part before the @ as the username. It is sent in upper case
        // below, so the refusal also shows that names are compared without regard to case.
        var takenName = taken.Split('@')[0];
        var fresh = await backend.LoginDeviceAsync();
        // Read after the registration above, so its hash is already included.
        var hashesBefore = backend.Running.Passwords.HashesRun;

        // The account that registered above, again: 1014; the name and address of that account: 1009, 1006.
        var again = (await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(taken, "secret-1"))).As<LoginResponse>();
        // The e-mail login just made had to check a password, which costs one hash; the four
        // refusals that follow must add none.
        hashesBefore++;
        (await backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest("other@example.com", "secret-2", "other_name"), again.SessionTicket))
            .AssertError(HttpStatusCode.Conflict, ErrorCodes.AccountAlreadyRegistered);
        (await backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest("free@example.com", "secret-2", takenName.ToUpperInvariant()), fresh.SessionTicket))
            .AssertError(HttpStatusCode.Conflict, ErrorCodes.UsernameNotAvailable);
        (await backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(taken, "secret-2", "free_name"), fresh.SessionTicket))
            .AssertError(HttpStatusCode.Conflict, ErrorCodes.EmailAddressNotAvailable);
        (await backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest("free@example.com", "short", "free_name"), fresh.SessionTicket))
            .AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidPassword);

        Assert.Equal(hashesBefore, backend.Running.Passwords.HashesRun);
        (await backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest("free@example.com", "secret-2", "free_name"), fresh.SessionTicket)).AssertOk();
        // The accepted registration adds exactly one, which shows that the counter does move when
        // a registration gets through.
        Assert.Equal(hashesBefore + 1, backend.Running.Passwords.HashesRun);
    }

    [Fact]
    public async Task Registrations_are_limited_per_address_before_the_names_are_checked_and_only_the_allowed_ones_hash()
    {
        // Device logins and registrations share the address's allowance.
        await using var backend = await TestBackend.StartAsync(o => o with { LoginsPerAddress = 5 });
        var players = new List<LoginResponse>();
        // Three device logins leave two of the five. The first two registrations take those, and
        // the third is the sixth request and refused.
        for (var i = 0; i < 3; i++) players.Add(await backend.LoginDeviceAsync());
        // Gives each player an address and name of its own, so the limit is the only reason to
        // refuse a first attempt.
        AddUsernamePasswordRequest Form(int i) => new($"limited{i}-{players[i].PlayerId}@example.com", "secret-1", $"limited{i}{players[i].PlayerId[..6]}");

        (await backend.PostAsync(Routes.AddUsernamePassword, Form(0), players[0].SessionTicket)).AssertOk();
        (await backend.PostAsync(Routes.AddUsernamePassword, Form(1), players[1].SessionTicket)).AssertOk();
        (await backend.PostAsync(Routes.AddUsernamePassword, Form(2), players[2].SessionTicket)).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        // Past the allowance even a registration that cannot succeed gets 429: the limit comes
        // before the checks of the names, so its answer tells nothing about them.
        for (var i = 0; i < 3; i++)
            (await backend.PostAsync(Routes.AddUsernamePassword, Form(0), players[0].SessionTicket)).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);

        // After a minute the address has its allowance back. The form that now succeeds is the one
        // refused before, so that refusal did not claim its name or address.
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        (await backend.PostAsync(Routes.AddUsernamePassword, Form(2), players[2].SessionTicket)).AssertOk();
        // Two registrations before the limit and one after it; the four refused ones ran no hash.
        Assert.Equal(3, backend.Running.Passwords.HashesRun);
    }

    [Fact]
    public async Task Logins_from_many_clients_run_few_hashes_at_once_and_the_rest_of_the_service_keeps_answering()
    {
        // Two hashes running and four waiting take up 6 requests, so with 24 clients sending
        // without pause, some must be turned away as busy.
        const int atOnce = 2, queue = 4, clients = 24;
        await using var backend = await TestBackend.StartAsync(o => o with { PasswordHashesAtOnce = atOnce, PasswordHashQueue = queue });
        var registered = await RegisterAsync(backend, "right-password");
        // The only player with this statistic, which is why each read below expects a single
        // entry.
        var reader = await backend.PlayerWithAsync("TotalPoints", 5, "Reader");
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));

        var statuses = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();
        // A client looks at the token only between requests, so its last one still completes and
        // its status is counted; WhenAll waits for that.
        var hammer = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
                statuses.Add((await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(registered, "wrong-password"))).Status);
        })).ToList();
        var readTimes = new List<double>();
        // Reads one after another while the logins run, so the number reached depends directly on
        // how quickly each is answered.
        while (!stop.IsCancellationRequested)
        {
            var clock = Stopwatch.StartNew();
            Assert.Single(await backend.LeaderboardAsync(reader.SessionTicket, "TotalPoints"));
            readTimes.Add(clock.Elapsed.TotalMilliseconds);
        }
        await Task.WhenAll(hammer);

        output.WriteLine($"{statuses.Count} logins ({statuses.Count(s => s == HttpStatusCode.Unauthorized)} checked, {statuses.Count(s => s == HttpStatusCode.ServiceUnavailable)} refused as busy); " +
                         $"{readTimes.Count} leaderboard reads beside them, p50 {Median(readTimes):F2} ms");
        // Equality checks both sides: a higher peak would break the cap, and a lower one would
        // mean the load never filled it.
        Assert.Equal(atOnce, backend.Running.Passwords.PeakRunning);
        Assert.Contains(HttpStatusCode.ServiceUnavailable, statuses);
        // Every login must be either checked or refused as busy; a rate limit or a server error
        // would make the load something other than intended.
        Assert.DoesNotContain(statuses, s => s is not (HttpStatusCode.Unauthorized or HttpStatusCode.ServiceUnavailable));
        // 20 reads in 2 seconds allow about 100 ms for each, far more than a service that is not
        // held up by the hashing should need.
        Assert.True(readTimes.Count >= 20, $"only {readTimes.Count} leaderboard reads were answered in 2 s");
    }

    /// <summary>
    /// Unknown and registered addresses must both give the same status and error code here, so the
    /// answer itself does not tell them apart either.
    /// </summary>
    private static async Task<double> TimeAsync(TestBackend backend, string email)
    {
        var clock = Stopwatch.StartNew();
        (await backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "wrong-password")))
            .AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidEmailOrPassword);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Sorts a copy and takes the element at Count / 2: index 7 of 15, or the upper of the two
    /// middle values for an even count. An empty list throws.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Makes a device account and adds an e-mail login to it, at the cost of one hash. The username
    /// is the address up to the @, which callers may rely on to get it back.
    /// </summary>
    internal static async Task<string> RegisterAsync(TestBackend backend, string password)
    {
        var device = await backend.LoginDeviceAsync();
        var name = "u" + TestBackend.NewId()[..10];
        var email = name + "@example.com";
        (await backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, password, name), device.SessionTicket)).AssertOk();
        return email;
    }
}
