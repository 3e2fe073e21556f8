/*
 * Submits daily runs to the service over its own routes and checks the score, place or refusal
 * that comes back. BotRuns plays one real run for the test services' day and shares it; the tests
 * send it as it is, or changed in one respect, through SubmitAsync. Tests that depend on an empty
 * board, a moved clock or special options start a service of their own, while the others share the
 * fixture's and log in a new player each time. The last test leaves the service out and drives
 * CpuGate directly, with events that fix the order of its jobs.
 */
using System.Net;
using System.Text.Json;
using Backend.Tests.Support;
using PlayerModel;
using Quorvel;
using Wire;

namespace Backend.Tests;

/// <summary>Runs the bots play once for the whole test run: the test services' day (their clock) and today's (the nodes' real clock).</summary>
public static class BotRuns
{
    /// <summary>
    /// Taken from a fresh ManualClock, so it is the day on which a test service starts, whatever
    /// the real date is.
    /// </summary>
    public static readonly DateOnly ServiceDay = DateOnly.FromDateTime(new ManualClock().GetUtcNow().UtcDateTime);
    /// <summary>
    /// Playing a run takes a whole simulated game, so it is put off until first use. Lazy runs the
    /// factory once even when tests ask for it in parallel.
    /// </summary>
    static readonly Lazy<BotDailyRun> serviceDay = new(() => DailyRunBot.Play(ServiceDay, PlayerProfile.Casual, 7));

    /// <summary>A bot's record run of the test services' day and the score its level showed.</summary>
    public static BotDailyRun Played => serviceDay.Value;

    /// <summary>The run's header, its "frames" line included.</summary>
    public static string Header(string run) => run[..(run.IndexOf("frames\n", StringComparison.Ordinal) + "frames\n".Length)];
}

/// <summary>The daily challenge's operations: runs played again by the service, ranked by what it computed.</summary>
public sealed class DailyRunTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Its board collects the runs of several tests. Tests using it therefore look at the player's
    /// own entry and not at absolute places.
    /// </summary>
    private TestBackend Backend => fixture.Backend;
    /// <summary>
    /// The invariant culture keeps the date text the same on a machine with another calendar or
    /// other separators.
    /// </summary>
    private static string Day => BotRuns.ServiceDay.ToString(DailyChallenge.DateFormat, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Without a date the request names the service's day, so a test passes one only when the
    /// request's date itself is under test.
    /// </summary>
    private static Task<ApiResponse> SubmitAsync(TestBackend backend, string ticket, string run, string? date = null) =>
        backend.PostAsync(DailyRoutes.Run, new DailyRunRequest(date ?? Day, run), ticket);

    [Fact]
    public async Task A_run_ranks_with_the_score_its_level_showed_and_the_same_run_of_a_second_account_ranks_identically()
    {
        // A service of its own gives an empty board, which the exact places 0 and 1 below depend
        // on.
        await using var backend = await TestBackend.StartAsync();
        var played = BotRuns.Played;
        var first = await backend.LoginDeviceAsync();
        // The identifier is kept because this player sets no name, and the board then shows the
        // name derived from the device.
        var secondDevice = TestBackend.NewId();
        var second = await backend.LoginDeviceAsync(secondDevice);
        (await backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest("First"), first.SessionTicket)).AssertOk();

        var mine = (await SubmitAsync(backend, first.SessionTicket, played.run)).As<DailyRunResponse>();
        var theirs = (await SubmitAsync(backend, second.SessionTicket, played.run)).As<DailyRunResponse>();

        Assert.Equal(played.shown, mine.Score);
        Assert.Equal(played.shown, theirs.Score);
        // Among equal scores the earlier run ranks higher.
        Assert.Equal((0, 1), (mine.Position, theirs.Position));

        var top = (await backend.PostAsync(DailyRoutes.Top, new DailyTopRequest(Day, 0, 10), second.SessionTicket)).As<DailyTopResponse>();
        Assert.Equal(new[] { ("First", 0, played.shown), (PlayfabLogin.DeviceDisplayName(secondDevice), 1, played.shown) }, top.Entries.Select(e => (e.DisplayName, e.Position, e.Score)));
        // The second player asks for the board, so Own must be the entry at place 1 and not the
        // leader's.
        Assert.Equal(top.Entries[1], top.Own);
        // The second player fetches the first one's run by the id on the board, and gets the
        // submitted text back unchanged.
        var text = (await backend.PostAsync(DailyRoutes.GetRun, new DailyGetRunRequest(top.Entries[0].RunId), second.SessionTicket)).As<DailyGetRunResponse>();
        Assert.Equal(played.run, text.Run);
    }

    [Fact]
    public async Task A_run_with_changed_input_ranks_with_what_that_input_earns_and_a_claimed_score_is_ignored()
    {
        var played = BotRuns.Played;
        var changed = DailyRunBot.WithEveryOtherDragLeftOut(DailyRun.Parse(played.run));
        // Replays the changed run locally to learn what the service should compute; a null result
        // would end the test here.
        var earned = DailyRunPlayer.Play(changed)!.score;
        // If both runs earned the same, the checks below could not tell a replayed score from the
        // one the bot's level showed.
        Assert.NotEqual(played.shown, earned);

        var player = await Backend.LoginDeviceAsync();
        // The request names a score of its own beside the run; the service reads no such field.
        var body = JsonSerializer.Serialize(new { date = Day, run = changed.ToText(), score = played.shown + 100 });
        var answer = (await Backend.PostRawAsync(DailyRoutes.Run, body, player.SessionTicket)).As<DailyRunResponse>();
        Assert.Equal(earned, answer.Score);
        var own = (await Backend.PostAsync(DailyRoutes.Top, new DailyTopRequest(Day, 0, 1), player.SessionTicket)).As<DailyTopResponse>().Own;
        Assert.Equal(earned, own!.Score);
    }

    /// <summary>
    /// The first value selects a case in the test's switch. A name without a case there would send
    /// the valid run unchanged and fail on the expected error.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, int> Refusals => new()
    {
        { "version", HttpStatusCode.BadRequest, ErrorCodes.DailyRunWrongVersion },
        { "run of another day", HttpStatusCode.BadRequest, ErrorCodes.DailyRunWrongDate },
        { "day not taken now", HttpStatusCode.BadRequest, ErrorCodes.DailyRunWrongDate },
        { "cut short", HttpStatusCode.BadRequest, ErrorCodes.DailyRunUnfinished },
        { "too large", HttpStatusCode.BadRequest, ErrorCodes.DailyRunTooLarge },
        { "not a run", HttpStatusCode.BadRequest, ErrorCodes.DailyRunMalformed },
        { "date not a date", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_run_that_cannot_rank_is_refused_with_its_own_code_and_nothing_is_stored(string what, HttpStatusCode status, int code)
    {
        var run = BotRuns.Played.run;
        var header = BotRuns.Header(run);
        // Everything after the "frames" line, so a case can put another header before the same
        // input.
        var frames = run[header.Length..];
        var yesterday = BotRuns.ServiceDay.AddDays(-1);
        string? date = null;
        switch (what)
        {
            // The whole line is replaced, its line break included, so the rest of the run still
            // parses as before.
            case "version": run = run.Replace("version " + DailyRun.GameVersion + "\n", "version 0.0.1+other\n"); break;
            // The header is consistent in itself, with yesterday's date and yesterday's seed, but
            // the request still names the service's day. The two dates disagree.
            case "run of another day":
                run = DailyRun.HeaderText(DailyRun.GameVersion, yesterday, new DailyChallenge(yesterday).seed) + frames;
                break;
            case "day not taken now":
                // Here the request names yesterday as well, so header and request agree and only
                // the service's clock can rule the day out.
                run = DailyRun.HeaderText(DailyRun.GameVersion, yesterday, new DailyChallenge(yesterday).seed) + frames;
                date = yesterday.ToString(DailyChallenge.DateFormat);
                break;
            case "cut short":
                var parsed = DailyRun.Parse(run);
                // Both the last frame and the list are cut at 400, so the text stays well formed
                // and the refusal comes from the level not being finished.
                run = (parsed with { lastFrame = 400, frames = parsed.frames.Where(f => f.frame <= 400).ToList() }).ToText();
                break;
            // Each line has 20 characters besides its frame number, so 20,000 of them come to
            // about 489,000 characters. The frames are in order and closed by an end line.
            case "too large": run = header + string.Concat(Enumerable.Range(1, 20_000).Select(f => $"{f} m 1000.125 500.125\n")) + "end 20000\n"; break;
            case "not a run": run = "Quorvel daily run 1\nhello\n"; break;
            case "date not a date": date = "01/01/2030"; break;
        }
        // A player new to the board has no earlier run, so a null Own below means that the refused
        // one left nothing behind.
        var player = await Backend.LoginDeviceAsync();
        (await SubmitAsync(Backend, player.SessionTicket, run, date)).AssertError(status, code);
        var own = (await Backend.PostAsync(DailyRoutes.Top, new DailyTopRequest(Day, 0, 1), player.SessionTicket)).As<DailyTopResponse>().Own;
        Assert.Null(own);
    }

    [Fact]
    public async Task A_second_run_of_the_day_is_refused_before_it_is_played_and_the_first_stays()
    {
        var played = BotRuns.Played;
        var player = await Backend.LoginDeviceAsync();
        var first = (await SubmitAsync(Backend, player.SessionTicket, played.run)).As<DailyRunResponse>();
        // The counter is read after the first run was played. Tests of one class do not run in
        // parallel, so nothing else moves it before it is compared.
        var replays = Backend.Running.Daily.ReplaysRun;
        // The changed run earns another score than the first, so an overwritten entry would show
        // in the last assertion.
        var changed = DailyRunBot.WithEveryOtherDragLeftOut(DailyRun.Parse(played.run)).ToText();
        (await SubmitAsync(Backend, player.SessionTicket, changed)).AssertError(HttpStatusCode.Conflict, ErrorCodes.DailyRunAlreadyRecorded);
        Assert.Equal(replays, Backend.Running.Daily.ReplaysRun);
        var own = (await Backend.PostAsync(DailyRoutes.Top, new DailyTopRequest(Day, 0, 1), player.SessionTicket)).As<DailyTopResponse>().Own;
        Assert.Equal(first.Score, own!.Score);
    }

    [Fact]
    public async Task Yesterdays_runs_are_taken_only_for_a_short_while_after_midnight()
    {
        await using var backend = await TestBackend.StartAsync();
        var midnight = BotRuns.ServiceDay.AddDays(1).ToDateTime(TimeOnly.MinValue);
        // Moves the clock from wherever it starts to exactly 00:05 of the next day. A service of
        // its own is needed, as other tests rely on the fixture's clock.
        backend.Clock.Advance(midnight + TimeSpan.FromMinutes(5) - backend.Clock.GetUtcNow().UtcDateTime);
        var early = await backend.LoginDeviceAsync();
        Assert.Equal(BotRuns.Played.shown, (await SubmitAsync(backend, early.SessionTicket, BotRuns.Played.run)).As<DailyRunResponse>().Score);

        // Adding the whole grace to the five minutes already past puts the clock five minutes
        // beyond its end, whatever its length.
        backend.Clock.Advance(backend.Options.DailyRunGrace);
        // A new player again: the early one already has a run for that day and could be refused
        // for that instead.
        var late = await backend.LoginDeviceAsync();
        (await SubmitAsync(backend, late.SessionTicket, BotRuns.Played.run)).AssertError(HttpStatusCode.BadRequest, ErrorCodes.DailyRunWrongDate);
    }

    [Fact]
    public async Task A_player_who_keeps_sending_runs_that_cannot_rank_is_refused_before_they_are_played()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { DailyReplaysPerPlayer = 2 });
        var parsed = DailyRun.Parse(BotRuns.Played.run);
        // The run is cut as in the "cut short" case above: it parses, but must be played before it
        // proves unfinished, and so uses up a replay.
        var cut = (parsed with { lastFrame = 400, frames = parsed.frames.Where(f => f.frame <= 400).ToList() }).ToText();
        var player = await backend.LoginDeviceAsync();
        for (int i = 0; i < 2; i++)
            (await SubmitAsync(backend, player.SessionTicket, cut)).AssertError(HttpStatusCode.BadRequest, ErrorCodes.DailyRunUnfinished);
        // Both allowed replays are spent by now. The next run is a valid one, so its refusal is
        // due to the limit, and the unchanged counter shows that it was not played.
        var replays = backend.Running.Daily.ReplaysRun;
        (await SubmitAsync(backend, player.SessionTicket, BotRuns.Played.run)).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        Assert.Equal(replays, backend.Running.Daily.ReplaysRun);
    }

    [Fact]
    public async Task The_daily_operations_need_a_session_and_an_unknown_run_is_not_found()
    {
        (await Backend.PostAsync(DailyRoutes.Run, new DailyRunRequest(Day, BotRuns.Played.run))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.NotAuthenticated);
        (await Backend.PostAsync(DailyRoutes.Top, new DailyTopRequest(Day, 0, 10))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.NotAuthenticated);
        // With a valid session the answers below depend on the arguments: a well-formed but
        // unknown id gives 404, while a malformed id or a page of 1000 gives 400.
        var player = await Backend.LoginDeviceAsync();
        (await Backend.PostAsync(DailyRoutes.GetRun, new DailyGetRunRequest("AAAAAAAAAAAAAAAAAAAAAA"), player.SessionTicket))
            .AssertError(HttpStatusCode.NotFound, ErrorCodes.DailyRunNotFound);
        (await Backend.PostAsync(DailyRoutes.GetRun, new DailyGetRunRequest("../etc"), player.SessionTicket))
            .AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest);
        (await Backend.PostAsync(DailyRoutes.Top, new DailyTopRequest(Day, 0, 1000), player.SessionTicket))
            .AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest);
    }

    [Fact]
    public async Task Runs_beyond_the_replay_queue_are_refused_with_503_at_once()
    {
        // Room for one job at work and one in the queue, so the third is the first to be refused.
        var gate = new CpuGate(running: 1, waiting: 1, "Too many daily runs waiting to be checked; try again");
        using var started = new ManualResetEventSlim();
        using var hold = new ManualResetEventSlim();
        // The job blocks its thread until hold is set, so it is started on the pool and not on the
        // test's own path. The minute's limit ends it even if the test fails before setting hold.
        var running = Task.Run(() => gate.RunAsync(() => { started.Set(); return hold.Wait(TimeSpan.FromMinutes(1)); }, CancellationToken.None));
        // Waits until the first job really has the running place. Otherwise the next could take
        // it, and the third would queue instead of being refused.
        started.Wait();
        var waiting = gate.RunAsync(() => true, CancellationToken.None);
        // Awaited while hold is still unset, so the refusal cannot have waited for a place to
        // become free.
        var refused = await Assert.ThrowsAsync<ApiException>(() => gate.RunAsync(() => true, CancellationToken.None));
        Assert.Equal((503, ErrorCodes.InternalError), (refused.Status, refused.Code));
        hold.Set();
        // Wait returns false when it times out, so true also shows that the job ended by the
        // signal. The queued job must then run too.
        Assert.True(await running);
        Assert.True(await waiting);
    }
}
