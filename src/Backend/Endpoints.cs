using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>The operations. Each reads its JSON body, checks the caller, validates, and touches only the caller's own player.</summary>
internal sealed class Endpoints(BackendOptions options, IStore store, Sessions sessions, LoginLimits limits, LeaderboardCache leaderboards)
{
    public void Map(WebApplication app)
    {
        app.MapPost(Routes.LoginWithDeviceId, LoginWithDeviceId);
        app.MapPost(Routes.LoginWithEmail, LoginWithEmail);
        app.MapPost(Routes.AddUsernamePassword, AddUsernamePassword);
        app.MapPost(Routes.UpdateDisplayName, UpdateDisplayName);
        app.MapPost(Routes.UpdatePlayerStatistics, UpdatePlayerStatistics);
        app.MapPost(Routes.GetLeaderboard, GetLeaderboard);
    }

    private async Task LoginWithDeviceId(HttpContext context)
    {
        var ct = context.RequestAborted;
        await limits.CheckAddressAsync(ClientAddress(context), ct);
        var request = await Read<LoginWithDeviceIdRequest>(context);
        Validation.DeviceId(request.DeviceId);
        await limits.CheckAccountAsync("device:" + request.DeviceId, ct);

        var (ticket, session) = sessions.Issue();
        var found = await store.LoginWithDeviceAsync(request.DeviceId, request.CreateAccount, session, ct)
            ?? throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.AccountNotFound, "No account for this device identifier");
        await Write(context, new LoginResponse(ticket, session.ExpiresAt, found.Account.PublicId, found.Created));
    }

    private async Task LoginWithEmail(HttpContext context)
    {
        var ct = context.RequestAborted;
        await limits.CheckAddressAsync(ClientAddress(context), ct);
        var request = await Read<LoginWithEmailRequest>(context);
        Validation.Email(request.Email);
        await limits.CheckAccountAsync("email:" + request.Email.ToLowerInvariant(), ct);

        // The slow hash runs outside any transaction.
        var account = await store.FindByEmailAsync(request.Email, ct);
        if (account is null || !PasswordHasher.Verify(request.Password, account.Password))
            throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.InvalidEmailOrPassword, "E-mail address or password is wrong");
        var (ticket, session) = sessions.Issue();
        await store.CreateSessionAsync(account.Id, session, ct);
        await Write(context, new LoginResponse(ticket, session.ExpiresAt, account.PublicId, false));
    }

    private async Task AddUsernamePassword(HttpContext context)
    {
        var playerId = await sessions.AuthenticateAsync(context);
        var request = await Read<AddUsernamePasswordRequest>(context);
        Validation.Email(request.Email);
        Validation.Username(request.Username);
        Validation.Password(request.Password);
        var password = PasswordHasher.Hash(request.Password);
        await store.RegisterAsync(playerId, new Registration(request.Email, request.Username, password), context.RequestAborted);
        await Write(context, new AddUsernamePasswordResponse(request.Username));
    }

    private async Task UpdateDisplayName(HttpContext context)
    {
        var playerId = await sessions.AuthenticateAsync(context);
        var request = await Read<UpdateDisplayNameRequest>(context);
        Validation.DisplayName(request.DisplayName);
        if (await store.SetDisplayNameAsync(playerId, request.DisplayName, context.RequestAborted)) leaderboards.Renamed();
        await Write(context, new UpdateDisplayNameResponse(request.DisplayName));
    }

    private async Task UpdatePlayerStatistics(HttpContext context)
    {
        var playerId = await sessions.AuthenticateAsync(context);
        var request = await Read<UpdatePlayerStatisticsRequest>(context);
        Validation.StatisticUpdates(request.Statistics);
        foreach (var change in await store.UpdateStatisticsAsync(playerId, request.Statistics, context.RequestAborted))
            leaderboards.Changed(change.Statistic, change.Highest);
        await Write(context, new UpdatePlayerStatisticsResponse(request.Statistics.Count));
    }

    private async Task GetLeaderboard(HttpContext context)
    {
        await sessions.AuthenticateAsync(context);
        var request = await Read<GetLeaderboardRequest>(context);
        Validation.StatisticName(request.StatisticName);
        Validation.LeaderboardRange(request.StartPosition, request.MaxResultsCount);
        var body = leaderboards.TryGet(request.StatisticName, request.StartPosition, request.MaxResultsCount);
        if (body is null)
        {
            var ticket = leaderboards.Begin(request.StatisticName);
            var entries = await store.LeaderboardAsync(request.StatisticName, request.StartPosition, request.MaxResultsCount, context.RequestAborted);
            body = leaderboards.Store(request.StatisticName, request.StartPosition, request.MaxResultsCount, ticket, entries);
        }
        context.Response.ContentType = JsonContentType;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    // What WriteAsJsonAsync sets, for answers written as ready-made JSON.
    private const string JsonContentType = "application/json; charset=utf-8";

    private Task<T> Read<T>(HttpContext context) where T : class => RequestBody.ReadAsync<T>(context, options.MaxRequestBodyBytes);

    private static string ClientAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static Task Write<T>(HttpContext context, T value) => context.Response.WriteAsJsonAsync(value, WireJson.Options, context.RequestAborted);
}
