using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>The operations. Each reads its JSON body, checks the caller, validates, and touches only the caller's own player.</summary>
internal sealed class Endpoints(BackendOptions options, Database database, Sessions sessions, LoginLimits limits, LeaderboardCache leaderboards)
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
        limits.CheckAddress(ClientAddress(context));
        var request = await Read<LoginWithDeviceIdRequest>(context);
        Validation.DeviceId(request.DeviceId);
        limits.CheckAccount("device:" + request.DeviceId);

        using var connection = database.Open();
        (Account Account, bool Created) found;
        string ticket;
        DateTimeOffset expiresAt;
        using (await database.WriteTurnAsync(context.RequestAborted))
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            found = Accounts.FindOrCreateByDevice(connection, transaction, request.DeviceId, request.CreateAccount, options.Clock)
                ?? throw new ApiException(StatusCodes.Status404NotFound, ErrorCodes.AccountNotFound, "No account for this device identifier");
            (ticket, expiresAt) = sessions.Create(connection, transaction, found.Account.Id);
            transaction.Commit();
        }
        await Write(context, new LoginResponse(ticket, expiresAt, found.Account.PublicId, found.Created));
    }

    private async Task LoginWithEmail(HttpContext context)
    {
        limits.CheckAddress(ClientAddress(context));
        var request = await Read<LoginWithEmailRequest>(context);
        Validation.Email(request.Email);
        limits.CheckAccount("email:" + request.Email.ToLowerInvariant());

        using var connection = database.Open();
        // The slow hash runs before any write lock is taken.
        var account = Accounts.FindByEmail(connection, request.Email);
        if (account is null || !PasswordHasher.Verify(request.Password, account.Password))
            throw new ApiException(StatusCodes.Status401Unauthorized, ErrorCodes.InvalidEmailOrPassword, "E-mail address or password is wrong");
        string ticket;
        DateTimeOffset expiresAt;
        using (await database.WriteTurnAsync(context.RequestAborted))
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            (ticket, expiresAt) = sessions.Create(connection, transaction, account.Id);
            transaction.Commit();
        }
        await Write(context, new LoginResponse(ticket, expiresAt, account.PublicId, false));
    }

    private async Task AddUsernamePassword(HttpContext context)
    {
        using var connection = database.Open();
        var playerId = sessions.Authenticate(context, connection);
        var request = await Read<AddUsernamePasswordRequest>(context);
        Validation.Email(request.Email);
        Validation.Username(request.Username);
        Validation.Password(request.Password);
        var password = PasswordHasher.Hash(request.Password);
        using (await database.WriteTurnAsync(context.RequestAborted))
            Accounts.Register(connection, playerId, request.Email, request.Username, password);
        await Write(context, new AddUsernamePasswordResponse(request.Username));
    }

    private async Task UpdateDisplayName(HttpContext context)
    {
        using var connection = database.Open();
        var playerId = sessions.Authenticate(context, connection);
        var request = await Read<UpdateDisplayNameRequest>(context);
        Validation.DisplayName(request.DisplayName);
        // Within the write turn, so that no statistic change can slip between the rename and the check.
        using (await database.WriteTurnAsync(context.RequestAborted))
        {
            if (Accounts.SetDisplayName(connection, playerId, request.DisplayName)) leaderboards.Renamed();
        }
        await Write(context, new UpdateDisplayNameResponse(request.DisplayName));
    }

    private async Task UpdatePlayerStatistics(HttpContext context)
    {
        using var connection = database.Open();
        var playerId = sessions.Authenticate(context, connection);
        var request = await Read<UpdatePlayerStatisticsRequest>(context);
        Validation.StatisticUpdates(request.Statistics);
        using (await database.WriteTurnAsync(context.RequestAborted))
        {
            foreach (var (statistic, highest) in Statistics.Update(connection, playerId, request.Statistics))
                leaderboards.Changed(statistic, highest);
        }
        await Write(context, new UpdatePlayerStatisticsResponse(request.Statistics.Count));
    }

    private async Task GetLeaderboard(HttpContext context)
    {
        using var connection = database.Open();
        sessions.Authenticate(context, connection);
        var request = await Read<GetLeaderboardRequest>(context);
        Validation.StatisticName(request.StatisticName);
        Validation.LeaderboardRange(request.StartPosition, request.MaxResultsCount);
        var body = leaderboards.TryGet(request.StatisticName, request.StartPosition, request.MaxResultsCount);
        if (body is null)
        {
            var ticket = leaderboards.Begin(request.StatisticName);
            var entries = Statistics.Leaderboard(connection, request.StatisticName, request.StartPosition, request.MaxResultsCount);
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
