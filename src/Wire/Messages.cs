namespace Wire;

// Request and response bodies, one pair per operation. Every constructor parameter is required on
// the wire; a missing field, a null for a non-nullable field or a wrong JSON type is refused.

public sealed record LoginWithDeviceIdRequest(string DeviceId, bool CreateAccount);

public sealed record LoginWithEmailRequest(string Email, string Password);

/// <summary>
/// Answer to the logins. <c>sessionTicket</c> goes into the Authorization header of later calls.
/// An e-mail or token login also carries a new <c>loginToken</c> (the next start logs in with it,
/// instead of the password) and the account's user name; a device login carries null for both.
/// An e-mail login also carries the account's <c>statistics</c> as stored, so that a game signing
/// in on another device can keep the larger of the account's values and its own; the other logins,
/// and a service older than the field, leave it null or out.
/// </summary>
public sealed record LoginResponse(string SessionTicket, DateTimeOffset ExpiresAt, string PlayerId, bool NewlyCreated, string? LoginToken, string? Username,
    IReadOnlyList<StatisticValue>? Statistics = null);

/// <summary>A statistic's value as the service keeps it for a player.</summary>
public sealed record StatisticValue(string StatisticName, int Value);

/// <summary>Logs in with a login token; the token is used up and the answer carries the next one.</summary>
public sealed record LoginWithTokenRequest(string Token);

public sealed record AddUsernamePasswordRequest(string Email, string Password, string Username);

/// <summary>Answer to a registration: the user name and a login token for the next starts.</summary>
public sealed record AddUsernamePasswordResponse(string Username, string LoginToken);

/// <summary>Ends every login token of the caller's account (they log in no more); how many there were.</summary>
public sealed record RevokeLoginTokensResponse(int Revoked);

public sealed record UpdateDisplayNameRequest(string DisplayName);

public sealed record UpdateDisplayNameResponse(string DisplayName);

public sealed record StatisticUpdate(string StatisticName, int Value);

public sealed record UpdatePlayerStatisticsRequest(IReadOnlyList<StatisticUpdate> Statistics);

public sealed record UpdatePlayerStatisticsResponse(int Updated);

public sealed record GetLeaderboardRequest(string StatisticName, int StartPosition, int MaxResultsCount);

/// <summary>One ranked player. <c>position</c> counts from 0; <c>displayName</c> is "" for a player who never set one.</summary>
public sealed record LeaderboardEntry(string DisplayName, int Position, int StatValue, string PlayerId);

public sealed record GetLeaderboardResponse(IReadOnlyList<LeaderboardEntry> Leaderboard);
