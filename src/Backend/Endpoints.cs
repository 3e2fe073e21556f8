using Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>
/// The operations. Each reads its whole JSON body first, the only wait on the client, and only
/// then checks the caller, validates and touches the store, and only the caller's own player.
/// </summary>
internal sealed class Endpoints(BackendOptions options, IStore store, DeviceKey deviceKey, Sessions sessions, LoginTokens loginTokens, LoginLimits limits,
    PasswordChecks passwords, LeaderboardCache leaderboards, StatisticWrites statisticWrites, SecurityLog security)
{
    private readonly SemaphoreSlim _deepReads = new(Math.Max(1, Environment.ProcessorCount / 4));

    public void Map(WebApplication app)
    {
        app.MapPost(Routes.LoginWithDeviceId, LoginWithDeviceId);
        app.MapPost(Routes.LoginWithEmail, LoginWithEmail);
        app.MapPost(Routes.LoginWithToken, LoginWithToken);
        app.MapPost(Routes.RevokeLoginTokens, RevokeLoginTokens);
        app.MapPost(Routes.AddUsernamePassword, AddUsernamePassword);
        app.MapPost(Routes.UpdateDisplayName, UpdateDisplayName);
        app.MapPost(Routes.UpdatePlayerStatistics, UpdatePlayerStatistics);
        app.MapPost(Routes.GetLeaderboard, GetLeaderboard);
    }

    private async Task LoginWithDeviceId(HttpContext context)
    {
        var ct = context.RequestAborted;
        var address = ClientAddress.LimitKey(context);
        await limits.CheckAddressAsync(address, ct);
        var request = RequestBody.Parse<LoginWithDeviceIdRequest>(await Read(context));
        Validation.DeviceId(request.DeviceId);
        // Only the keyed hash goes any further, to the limits and the store.
        var device = deviceKey.Hash(request.DeviceId);
        await limits.CheckDeviceAsync(device, ct);

        var (ticket, session) = sessions.Issue();
        var found = await store.LoginWithDeviceAsync(device, request.CreateAccount, session, ct);
        if (found is null)
        {
            security.Outcome(context, "Device login", null, "found no account");
            throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.AccountNotFound, "No account for this device identifier");
        }
        // A new account is named at once, as the game names a device: every board shows a readable
        // name for it, even before (or without) the game's own display-name call.
        if (found.Value.Created) await store.SetDisplayNameAsync(found.Value.Account.Id, PlayfabLogin.DeviceDisplayName(request.DeviceId), ct);
        security.Outcome(context, "Device login", found.Value.Account.PublicId, found.Value.Created ? "created the account" : "succeeded");
        await Write(context, new LoginResponse(ticket, session.ExpiresAt, found.Value.Account.PublicId, found.Value.Created, null, null));
    }

    private async Task LoginWithEmail(HttpContext context)
    {
        var ct = context.RequestAborted;
        var address = ClientAddress.LimitKey(context);
        await limits.CheckAddressAsync(address, ct);
        var request = RequestBody.Parse<LoginWithEmailRequest>(await Read(context));
        Validation.Email(request.Email);
        var accountKey = "email:" + request.Email.ToLowerInvariant();
        var attempt = await limits.BeginPasswordAttemptAsync(accountKey, address, ct);

        var account = await store.FindByEmailAsync(request.Email, ct);
        // Hashed whether or not the address is registered, so the answer's timing does not tell.
        var right = await passwords.VerifyAsync(request.Password, account?.Password, ct);
        if (account is null || !right)
        {
            security.Outcome(context, "E-mail login", account?.PublicId, account is null ? "failed: address not registered" : "failed: wrong password");
            throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.InvalidEmailOrPassword, "E-mail address or password is wrong");
        }
        await limits.PasswordSucceededAsync(attempt);
        await TakeDeviceAccountOffBoards(context, account.Id);
        // The account's statistics go with the answer: a game signing in on another device keeps the larger of them and its own.
        var statistics = (await store.StatisticsOfAsync(account.Id, ct)).Where(s => options.StatisticNames.Contains(s.StatisticName)).ToList();
        await SignInWithNextToken(context, "E-mail login", "succeeded", account.Id, account.PublicId, account.Username, await loginTokens.IssueAsync(account.Id, ct), statistics);
    }

    /// <summary>
    /// A game signing in to a registered account on a device that played as the device's own,
    /// unregistered account until now sends that account's ticket along: the device plays on as the
    /// registered account (its points go there next), so the device account leaves the boards
    /// instead of standing there beside it. Its points are the device's, which the device sends
    /// again if it ever plays as that account once more; its daily runs stay.
    /// </summary>
    private async Task TakeDeviceAccountOffBoards(HttpContext context, long signedIn)
    {
        if (await sessions.FindPlayerAsync(context) is not { } device || device == signedIn) return;
        var changes = await store.DeleteUnregisteredStatisticsAsync(device, context.RequestAborted);
        if (changes.Count == 0) return;
        foreach (var change in changes) leaderboards.Changed(change);
        security.Outcome(context, "Device account", (await store.DisplayNameAsync(device, context.RequestAborted)).PublicId, "left the boards: its device signed in to a registered account");
    }

    private async Task LoginWithToken(HttpContext context)
    {
        var ct = context.RequestAborted;
        await limits.CheckAddressAsync(ClientAddress.LimitKey(context), ct);
        var request = RequestBody.Parse<LoginWithTokenRequest>(await Read(context));
        var (use, next) = await loginTokens.UseAsync(request.Token, ct);
        switch (use.Outcome)
        {
            case LoginTokenOutcome.NotLive:
                security.Outcome(context, "Token login", null, "failed: token not live");
                throw LoginTokens.Refused();
            case LoginTokenOutcome.ChainRevoked:
                security.Outcome(context, "Token login", use.PublicId, $"failed: a token used again after its successor was (a copy); its chain is revoked, {use.Revoked} unused ended");
                throw LoginTokens.Refused();
        }
        var outcome = use.Outcome == LoginTokenOutcome.RenewedAgain ? "succeeded again with a token whose successor was never used (an answer lost); that successor is withdrawn" : "succeeded";
        await SignInWithNextToken(context, "Token login", outcome, use.PlayerId, use.PublicId, use.Username, next!);
    }

    /// <summary>Ends a successful login of a registered player: a new session, and the login token for the next start.</summary>
    private async Task SignInWithNextToken(HttpContext context, string login, string outcome, long playerId, string publicId, string? username, string token,
        IReadOnlyList<StatisticValue>? statistics = null)
    {
        var (ticket, session) = sessions.Issue();
        await store.CreateSessionAsync(playerId, session, context.RequestAborted);
        security.Outcome(context, login, publicId, outcome);
        await Write(context, new LoginResponse(ticket, session.ExpiresAt, publicId, false, token, username, statistics));
    }

    private async Task RevokeLoginTokens(HttpContext context)
    {
        await Read(context);
        var playerId = await sessions.AuthenticateAsync(context);
        int revoked = await store.RevokeLoginTokensAsync(playerId, context.RequestAborted);
        security.Outcome(context, "Login tokens revoked", (await store.DisplayNameAsync(playerId, context.RequestAborted)).PublicId, $"{revoked} ended");
        await Write(context, new RevokeLoginTokensResponse(revoked));
    }

    private async Task AddUsernamePassword(HttpContext context)
    {
        var ct = context.RequestAborted;
        var body = await Read(context);
        var playerId = await sessions.AuthenticateAsync(context);
        var request = RequestBody.Parse<AddUsernamePasswordRequest>(body);
        Validation.Email(request.Email);
        Validation.Username(request.Username);
        Validation.Password(request.Password);
        // The limits come before the taken checks: past its allowance a prober gets 429 for taken
        // and free names alike, so the refusals cannot tell which e-mail addresses are registered.
        await limits.CheckAddressAsync(ClientAddress.LimitKey(context), ct);
        await limits.CheckRegistrationAsync(playerId, ct);
        await store.CheckRegistrableAsync(playerId, request.Email, request.Username, ct);
        // The slow hash comes last, once every other check has passed.
        var password = await passwords.HashAsync(request.Password, ct);
        await store.RegisterAsync(playerId, new Registration(request.Email, request.Username, password), ct);
        var token = await loginTokens.IssueAsync(playerId, ct);
        security.Outcome(context, "Registration", (await store.DisplayNameAsync(playerId, ct)).PublicId, "succeeded");
        await Write(context, new AddUsernamePasswordResponse(request.Username, token));
    }

    private async Task UpdateDisplayName(HttpContext context)
    {
        var ct = context.RequestAborted;
        var body = await Read(context);
        var playerId = await sessions.AuthenticateAsync(context);
        var request = RequestBody.Parse<UpdateDisplayNameRequest>(body);
        Validation.DisplayName(request.DisplayName);
        var current = await store.DisplayNameAsync(playerId, ct);
        // Only a real change counts and costs a write: the game sends the same name again at every start.
        if (current.DisplayName != request.DisplayName)
        {
            await limits.CountDisplayNameChangeAsync(playerId, ct);
            if (await store.SetDisplayNameAsync(playerId, request.DisplayName, ct)) leaderboards.Renamed(current.PublicId, request.DisplayName);
        }
        await Write(context, new UpdateDisplayNameResponse(request.DisplayName));
    }

    private async Task UpdatePlayerStatistics(HttpContext context)
    {
        var body = await Read(context);
        var playerId = await sessions.AuthenticateAsync(context);
        var request = RequestBody.Parse<UpdatePlayerStatisticsRequest>(body);
        Validation.StatisticUpdates(request.Statistics, options.StatisticNames);
        await statisticWrites.UpdateAsync(playerId, request.Statistics, context.RequestAborted);
        await Write(context, new UpdatePlayerStatisticsResponse(request.Statistics.Count));
    }

    private async Task GetLeaderboard(HttpContext context)
    {
        var body = await Read(context);
        await sessions.AuthenticateAsync(context);
        var request = RequestBody.Parse<GetLeaderboardRequest>(body);
        Validation.KnownStatistic(request.StatisticName, options.StatisticNames);
        Validation.LeaderboardRange(request.StartPosition, request.MaxResultsCount);
        var answer = leaderboards.TryGet(request.StatisticName, request.StartPosition, request.MaxResultsCount);
        if (answer is null)
        {
            // A page below the first hundred places walks the rank index past every entry before
            // it; such reads take turns, a few at a time, so that readers of ever new deep pages
            // cannot take the cores that everyone else's requests need.
            var deep = request.StartPosition >= Validation.MaxLeaderboardResults;
            if (deep) await _deepReads.WaitAsync(context.RequestAborted);
            try
            {
                var ticket = leaderboards.Begin(request.StatisticName);
                var entries = await store.LeaderboardAsync(request.StatisticName, request.StartPosition, request.MaxResultsCount, context.RequestAborted);
                answer = leaderboards.Store(request.StatisticName, request.StartPosition, request.MaxResultsCount, ticket, entries);
            }
            finally
            {
                if (deep) _deepReads.Release();
            }
        }
        context.Response.ContentType = JsonContentType;
        await context.Response.Body.WriteAsync(answer, context.RequestAborted);
    }

    // What WriteAsJsonAsync sets, for answers written as ready-made JSON.
    private const string JsonContentType = "application/json; charset=utf-8";

    private Task<byte[]> Read(HttpContext context) => RequestBody.ReadAsync(context, options.MaxRequestBodyBytes);

    private static Task Write<T>(HttpContext context, T value) => context.Response.WriteAsJsonAsync(value, WireJson.Options, context.RequestAborted);
}
