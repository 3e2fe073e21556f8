/*
 * Exercises the back-end client over real HTTP against a running test back-end, and against ones
 * that are dead, silent or not configured. The client hands the outcome of a call to a FrameQueue
 * through Post, and the test then drains that queue until a callback has stored the result it
 * waits for. Run does this for calls that should succeed, RunFailing for calls that should fail.
 * ClientTests shares one back-end between its tests, so account names, device ids and statistics
 * are made fresh where they could collide. The session test starts its own back-end because it
 * moves the clock.
 */
using System.Net;
using System.Net.Sockets;
using Backend.Tests.Support;
using BackendClient;
using Wire;

namespace Backend.Tests;

public sealed class ClientTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so callbacks left in one test's
    /// queue cannot reach another, although the fixture's back-end is shared.
    /// </summary>
    private readonly FrameQueue _frame = new();

    /// <summary>
    /// Without an address the client talks to the shared back-end. The caller owns the client and
    /// has to dispose it.
    /// </summary>
    private HttpBackendClient NewClient(Uri? address = null, TimeSpan? timeout = null) =>
        new(address ?? fixture.Backend.Running.BaseAddress, _frame.Post, timeout);

    [Fact]
    public void Callbacks_run_only_when_the_frame_thread_drains_what_was_posted()
    {
        using var client = NewClient();
        var calls = new List<int>();

        client.LoginWithDeviceId(TestBackend.NewId(), true, () => calls.Add(Environment.CurrentManagedThreadId), e => Assert.Fail(e.ErrorReport()));
        // Takes the posted callback off the queue without running it, which opens a gap in which
        // the answer has arrived but the game has not yet heard of it.
        var posted = _frame.Next();

        Assert.Empty(calls);
        // The login's account is taken on with its answer, not before the frame thread hears of it.
        Assert.False(client.IsLoggedIn);
        posted();
        // The recorded id shows both that the callback ran exactly once and that it ran on the
        // frame thread, not on the one that received the answer.
        Assert.Equal([_frame.FrameThreadId], calls);
        Assert.True(client.IsLoggedIn);
    }

    [Fact]
    public void A_whole_session_runs_through_the_client()
    {
        using var client = NewClient();
        // A statistic of its own keeps other tests' accounts off the board, which the single entry
        // at position 0 below relies on.
        var statistic = TestBackend.NewStatistic();
        var name = "c" + TestBackend.NewId()[..12];
        IReadOnlyList<LeaderboardEntry>? board = null;

        Run(done => client.LoginWithDeviceId(TestBackend.NewId(), true, done, Fail));
        Run(done => client.UpdateDisplayName("Clienty", done, Fail));
        Run(done => client.UpdatePlayerStatistics([new StatisticUpdate(statistic, 77)], done, Fail));
        string? token = null;
        // Callbacks that bring a result store it in a local before calling done, so it is set by
        // the time Run returns.
        Run(done => client.AddUsernamePassword(name + "@example.com", "secret1", name, t => { token = t; done(); }, Fail));
        Run(done => client.GetLeaderboard(statistic, 0, 100, entries => { board = entries; done(); }, Fail));

        // A second client holds no ticket from the first, so it can reach the account only by the
        // email and password just added.
        using var again = NewClient();
        AccountLogin? byEmail = null, byToken = null;
        Run(done => again.LoginWithEmail(name + "@example.com", "secret1", l => { byEmail = l; done(); }, Fail));
        Assert.Equal(name, byEmail!.Username);
        Assert.Equal([new StatisticValue(statistic, 77)], byEmail.Statistics!);
        // The email login issues a token of its own instead of repeating the one from
        // AddUsernamePassword.
        Assert.NotEqual(token, byEmail.LoginToken);
        using var third = NewClient();
        // Uses the older token after the email login has issued a newer one, so this also shows
        // that a further login leaves earlier tokens valid.
        Run(done => third.LoginWithToken(token!, l => { byToken = l; done(); }, Fail));
        Assert.Equal(name, byToken!.Username);
        Assert.True(third.IsLoggedIn);
        var entry = Assert.Single(board!);
        // Positions count from zero: the only player on the board, with 77, stands at 0.
        Assert.Equal(("Clienty", 0, 77), (entry.DisplayName, entry.Position, entry.StatValue));
        Assert.True(again.IsLoggedIn);
    }

    [Fact]
    public void Service_refusals_arrive_with_their_code_and_report()
    {
        using var client = NewClient();
        var taken = "t" + TestBackend.NewId()[..12];
        Run(done => client.LoginWithDeviceId(TestBackend.NewId(), true, done, Fail));
        // Another account takes the username first; its client is gone before the refusal is
        // provoked, but the account stays in the back-end.
        using (var other = NewClient())
        {
            Run(done => other.LoginWithDeviceId(TestBackend.NewId(), true, done, Fail));
            Run(done => other.AddUsernamePassword(taken + "@example.com", "secret1", taken, _ => done(), Fail));
        }

        // The email differs from the one already registered, so the username is the only thing
        // that can collide.
        var error = RunFailing(onError => client.AddUsernamePassword("new" + taken + "@example.com", "secret1", taken, _ => Unexpected(), onError));

        Assert.Equal(ErrorCodes.UsernameNotAvailable, error.Code);
        Assert.Equal("1009 UsernameNotAvailable: User name already taken", error.ErrorReport());
    }

    [Fact]
    public void Calls_that_need_a_ticket_fail_before_any_login()
    {
        using var client = NewClient();

        var errors = new[]
        {
            RunFailing(onError => client.UpdateDisplayName("x", Unexpected, onError)),
            RunFailing(onError => client.AddUsernamePassword("a@example.com", "secret1", "user", _ => Unexpected(), onError)),
            RunFailing(onError => client.UpdatePlayerStatistics([new StatisticUpdate("TotalPoints", 0)], Unexpected, onError)),
            RunFailing(onError => client.GetLeaderboard("TotalPoints", 0, 100, _ => Unexpected(), onError)),
        };

        // This is the text for a client that holds no ticket. A ticket the service itself refuses
        // gets a different message, as ClientSessionTests shows.
        Assert.All(errors, e => Assert.Equal("1000 NotAuthenticated: Must be logged in to call this method", e.ErrorReport()));
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public void Null_arguments_fail_through_post_instead_of_throwing()
    {
        using var client = NewClient();
        // Logging in first rules out a missing ticket as the reason for the failures below.
        Run(done => client.LoginWithDeviceId(TestBackend.NewId(), true, done, Fail));

        var errors = new[]
        {
            RunFailing(onError => client.LoginWithEmail(null!, "secret1", _ => Unexpected(), onError)),
            RunFailing(onError => client.UpdateDisplayName(null!, Unexpected, onError)),
            RunFailing(onError => client.UpdatePlayerStatistics(null!, Unexpected, onError)),
        };

        Assert.All(errors, e => Assert.Equal(ErrorCodes.InvalidRequest, e.Code));
    }

    [Fact]
    public void A_failed_login_keeps_the_ticket_of_the_last_successful_one()
    {
        using var client = NewClient();
        Run(done => client.LoginWithDeviceId(TestBackend.NewId(), true, done, Fail));

        // A fresh device id with account creation turned off matches no account, so this login has
        // to fail.
        var error = RunFailing(onError => client.LoginWithDeviceId(TestBackend.NewId(), false, Unexpected, onError));
        // IsLoggedIn alone would not show that the kept ticket still works; a rename that succeeds
        // does.
        Run(done => client.UpdateDisplayName("Kept", done, Fail));

        Assert.Equal(ErrorCodes.AccountNotFound, error.Code);
        Assert.True(client.IsLoggedIn);
    }

    [Fact]
    public void A_service_that_cannot_be_reached_fails_with_service_unavailable()
    {
        using var client = NewClient(new Uri($"http://127.0.0.1:{DeadPort()}/"), TimeSpan.FromSeconds(5));

        var error = RunFailing(onError => client.LoginWithDeviceId("device", true, Unexpected, onError));

        Assert.Equal(ErrorCodes.ServiceUnavailable, error.Code);
        // Only the start of the report is compared, so the wording of the underlying network error
        // stays open.
        Assert.StartsWith("2000 ServiceUnavailable: ", error.ErrorReport());
    }

    [Fact]
    public void A_service_that_does_not_answer_in_time_fails_with_service_unavailable()
    {
        // Accepts connections but never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Start has to come before the port is read, because port 0 lets the system choose and the
        // real number exists only once the socket is bound. Nothing here calls Accept: the system
        // completes the connection from the listen backlog, so the client connects, sends and then
        // waits for its 300 ms timeout.
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var client = NewClient(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromMilliseconds(300));

        var error = RunFailing(onError => client.LoginWithDeviceId("device", true, Unexpected, onError));

        Assert.Equal(ErrorCodes.ServiceUnavailable, error.Code);
        // The code is the same as for a refused connection; the message is what tells a timeout
        // from it.
        Assert.Contains("No answer", error.Message);
    }

    [Fact]
    public void Disposing_fails_later_calls_through_post_instead_of_throwing()
    {
        // No using here, since disposing is the step under test and has to happen before the call.
        var client = NewClient();
        client.Dispose();

        var error = RunFailing(onError => client.LoginWithDeviceId("device", true, Unexpected, onError));

        Assert.Equal("2000 ServiceUnavailable: Client disposed", error.ErrorReport());
    }

    [Fact]
    public void The_offline_client_fails_every_call_through_post()
    {
        IBackendClient client = new OfflineBackendClient(_frame.Post);
        var errors = new List<BackendError>();

        client.LoginWithDeviceId("d", true, Unexpected, errors.Add);
        client.LoginWithEmail("a@example.com", "secret1", _ => Unexpected(), errors.Add);
        client.LoginWithToken("token", _ => Unexpected(), errors.Add);
        client.AddUsernamePassword("a@example.com", "secret1", "user", _ => Unexpected(), errors.Add);
        client.UpdateDisplayName("x", Unexpected, errors.Add);
        client.UpdatePlayerStatistics([new StatisticUpdate("TotalPoints", 1)], Unexpected, errors.Add);
        client.GetLeaderboard("TotalPoints", 0, 100, _ => Unexpected(), errors.Add);

        // Nothing has been drained yet, so an error already in the list would mean that a callback
        // ran inside the call itself.
        Assert.Empty(errors);
        _frame.RunUntil(() => errors.Count == 6);
        Assert.All(errors, e => Assert.Equal("2000 ServiceUnavailable: Back-end not configured", e.ErrorReport()));
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public void An_unreachable_back_end_is_told_once_until_it_answers_again()
    {
        // The reachability callback is given to the client directly, not through _frame.Post, so
        // the collection has to bear being filled from another thread.
        var told = new System.Collections.Concurrent.ConcurrentQueue<string?>();
        using var dead = new HttpBackendClient(new Uri($"http://127.0.0.1:{DeadPort()}"), _frame.Post, reachability: told.Enqueue);
        // Three failures in a row must leave one message, because the client reports the change to
        // unreachable and not each failed call.
        for (int i = 0; i < 3; i++) RunFailing(fail => dead.LoginWithDeviceId(TestBackend.NewId(), true, Unexpected, fail));
        var reason = Assert.Single(told);
        Assert.StartsWith("Cannot reach the back-end: ", reason);

        // Writes to the same queue as the dead client, so a message from this one would raise the
        // count above one.
        using var live = new HttpBackendClient(fixture.Backend.Running.BaseAddress, _frame.Post, reachability: told.Enqueue);
        Run(done => live.LoginWithDeviceId(TestBackend.NewId(), true, done, Fail));
        Assert.Single(told); // a back-end that always answered is never told about
    }

    /// <summary>Starts a call and drains the frame queue until its success callback ran.</summary>
    private void Run(Action<Action> call)
    {
        var done = false;
        call(() => done = true);
        // If the call fails instead, the Fail callback throws when it is drained, so the test ends
        // with the service's report.
        _frame.RunUntil(() => done);
    }

    /// <summary>
    /// The counterpart of Run: drains until the error callback has stored its error, then returns
    /// it. Callers pass Unexpected as the success callback, so a call that succeeds by mistake
    /// fails the test.
    /// </summary>
    private BackendError RunFailing(Action<Action<BackendError>> call)
    {
        BackendError? error = null;
        call(e => error = e);
        _frame.RunUntil(() => error is not null);
        return error!;
    }

    private static void Fail(BackendError error) => Assert.Fail(error.ErrorReport());

    private static void Unexpected() => Assert.Fail("Success callback was not expected");

    /// <summary>
    /// Binds to port 0 to be given a free port and reads its number before the listener is disposed
    /// on return. After that nothing listens there, so connecting is refused.
    /// </summary>
    private static int DeadPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

public sealed class ClientSessionTests
{
    [Fact]
    public async Task A_ticket_the_service_refuses_is_dropped_so_the_game_logs_in_again()
    {
        // The lifetime is set explicitly so that the clock step below can match it exactly.
        await using var backend = await TestBackend.StartAsync(o => o with { TicketLifetime = TimeSpan.FromMinutes(5) });
        var frame = new FrameQueue();
        using var client = new HttpBackendClient(backend.Running.BaseAddress, frame.Post);
        var results = new List<string>();
        // Both callbacks add to the same list, so the wait for a count ends whichever way the call
        // goes, and the final comparison shows which it was.
        client.LoginWithDeviceId(TestBackend.NewId(), true, () => results.Add("login"), e => results.Add(e.ErrorReport()));
        frame.RunUntil(() => results.Count == 1);

        // Moves the back-end's clock instead of waiting. A step of exactly the lifetime is enough:
        // a ticket five minutes old is already refused.
        backend.Clock.Advance(TimeSpan.FromMinutes(5));
        client.UpdateDisplayName("Late", () => results.Add("renamed"), e => results.Add(e.ErrorReport()));
        frame.RunUntil(() => results.Count == 2);
        // Read before the next call, so it shows that the refusal itself dropped the ticket.
        var loggedInAfterRefusal = client.IsLoggedIn;
        client.UpdateDisplayName("Later", () => results.Add("renamed"), e => results.Add(e.ErrorReport()));
        frame.RunUntil(() => results.Count == 3);

        // The two errors share a code but not a text: the second call was refused for its expired
        // ticket, the third because there was no ticket left to send.
        Assert.Equal(
            ["login", "1000 NotAuthenticated: Session ticket is invalid or expired", "1000 NotAuthenticated: Must be logged in to call this method"],
            results);
        Assert.False(loggedInAfterRefusal);
    }
}
