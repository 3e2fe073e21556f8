using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Backend.Storage;
using Quorvel;
using Wire;

namespace Backend;

/// <summary>
/// The daily challenge's operations. A run's score is never the client's word: the service plays
/// the run again with the game's own code, headless (<see cref="DailyRunPlayer"/>), a few at a time
/// (<see cref="CpuGate"/>), and ranks what that computed. One record run per player and day.
/// </summary>
internal sealed class DailyEndpoints(BackendOptions options, IStore store, Sessions sessions, LoginLimits limits)
{
    // The run's text is JSON-escaped in the body (a newline takes two bytes): room for the largest
    // run, so that a run a little too large is refused as such (1033) and not as a large body.
    public const int MaxBodyBytes = 1024 * 1024;
    private const int RunIdBytes = 16;

    private readonly CpuGate _replays = new(options.DailyReplaysAtOnce, options.DailyReplayQueue, "Too many daily runs waiting to be checked; try again");

    /// <summary>Runs played again since start; a test reads it to see which requests reached the replay.</summary>
    public long ReplaysRun => _replays.Runs;

    public void Map(WebApplication app)
    {
        app.MapPost(DailyRoutes.Run, SubmitRun);
        app.MapPost(DailyRoutes.Top, Top);
        app.MapPost(DailyRoutes.GetRun, GetRun);
    }

    private async Task SubmitRun(HttpContext context)
    {
        var ct = context.RequestAborted;
        var body = await RequestBody.ReadAsync(context, MaxBodyBytes);
        var playerId = await sessions.AuthenticateAsync(context);
        // Only the date and the run are read; a score the client claims is no field of the request.
        var request = RequestBody.Parse<DailyRunRequest>(body);
        var day = Day(request.Date);
        if (!Taken(day))
            throw Refused(ErrorCodes.DailyRunWrongDate, $"Runs of {request.Date} are not taken now; today is {Today():yyyy-MM-dd} (UTC)");
        if (Encoding.UTF8.GetByteCount(request.Run) > DailyRun.MaxBytes)
            throw Refused(ErrorCodes.DailyRunTooLarge, $"A daily run is at most {DailyRun.MaxBytes} bytes");
        DailyRun run;
        try { run = DailyRun.Parse(request.Run); }
        catch (DailyRunException e) { throw Refused(ErrorCodes.DailyRunMalformed, "The run cannot be read: " + e.Message); }
        if (run.version != DailyRun.GameVersion)
            throw Refused(ErrorCodes.DailyRunWrongVersion, $"The run was played with Quorvel {run.version}; this service plays runs of {DailyRun.GameVersion}");
        var challenge = new DailyChallenge(day);
        if (run.date != day || run.seed != challenge.seed)
            throw Refused(ErrorCodes.DailyRunWrongDate, $"The run is of {run.dateText} (seed {run.seed}), not of {request.Date}");
        if (await store.HasDailyRunAsync(playerId, challenge.dateText, ct)) throw AlreadyRecorded();
        // Runs that cannot rank (one that stops short) still cost a replay: a player's replays are counted.
        await limits.CountDailyReplayAsync(playerId, ct);

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(options.DailyReplayTimeout);
        DailyRunResult? result;
        try
        {
            result = await _replays.RunAsync(() => DailyRunPlayer.Play(run, deadline.Token), deadline.Token);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, ErrorCodes.InternalError, "The run could not be checked in time; try again");
        }
        if (result is null) throw Refused(ErrorCodes.DailyRunUnfinished, "The run's input ends before its level does");

        var place = await store.RecordDailyRunAsync(playerId, challenge.dateText, result.score, request.Run, NewRunId(), options.Clock.GetUtcNow(), ct)
            ?? throw AlreadyRecorded();
        await Write(context, new DailyRunResponse(result.score, place));
    }

    private async Task Top(HttpContext context)
    {
        var ct = context.RequestAborted;
        var body = await RequestBody.ReadAsync(context, options.MaxRequestBodyBytes);
        var playerId = await sessions.AuthenticateAsync(context);
        var request = RequestBody.Parse<DailyTopRequest>(body);
        var day = Day(request.Date).ToString(DailyChallenge.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
        Validation.LeaderboardRange(request.StartPosition, request.MaxResultsCount);
        var entries = await store.DailyTopAsync(day, request.StartPosition, request.MaxResultsCount, ct);
        var own = await store.DailyOwnAsync(playerId, day, ct);
        await Write(context, new DailyTopResponse(entries, own));
    }

    private async Task GetRun(HttpContext context)
    {
        var ct = context.RequestAborted;
        var body = await RequestBody.ReadAsync(context, options.MaxRequestBodyBytes);
        await sessions.AuthenticateAsync(context);
        var request = RequestBody.Parse<DailyGetRunRequest>(body);
        if (request.RunId.Length is 0 or > 64 || !request.RunId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidRequest, "runId is not a run id");
        var run = await store.DailyRunTextAsync(request.RunId, ct)
            ?? throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.DailyRunNotFound, "No daily run with that id");
        await Write(context, new DailyGetRunResponse(run));
    }

    private static DateOnly Day(string text) => DailyChallenge.TryParseDate(text, out var day)
        ? day
        : throw new ApiException(StatusCodes.Status400BadRequest, ErrorCodes.InvalidRequest, "date must be YYYY-MM-DD");

    private DateOnly Today() => DateOnly.FromDateTime(options.Clock.GetUtcNow().UtcDateTime);

    /// <summary>Today's runs, and yesterday's for a short while after midnight.</summary>
    private bool Taken(DateOnly day)
    {
        var now = options.Clock.GetUtcNow().UtcDateTime;
        var today = DateOnly.FromDateTime(now);
        return day == today || day == today.AddDays(-1) && now.TimeOfDay < options.DailyRunGrace;
    }

    private static ApiException Refused(int code, string message) => new(StatusCodes.Status400BadRequest, code, message);

    private static ApiException AlreadyRecorded() =>
        new(StatusCodes.Status409Conflict, ErrorCodes.DailyRunAlreadyRecorded, "You already have a record run of this day; later runs are practice");

    private static string NewRunId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(RunIdBytes));

    private static Task Write<T>(HttpContext context, T value) => context.Response.WriteAsJsonAsync(value, WireJson.Options, context.RequestAborted);
}
