namespace Wire;

// Request and response bodies, one pair per operation. Every constructor parameter is required on
// the wire; a missing field, a null for a non-nullable field or a wrong JSON type is refused.

public sealed record LoginWithDeviceIdRequest(string DeviceId, bool CreateAccount);

public sealed record LoginWithEmailRequest(string Email, string Password);

/// <summary>Answer to both logins. <c>sessionTicket</c> goes into the Authorization header of later calls.</summary>
public sealed record LoginResponse(string SessionTicket, DateTimeOffset ExpiresAt, string PlayerId, bool NewlyCreated);

public sealed record AddUsernamePasswordRequest(string Email, string Password, string Username);

public sealed record AddUsernamePasswordResponse(string Username);

public sealed record UpdateDisplayNameRequest(string DisplayName);

public sealed record UpdateDisplayNameResponse(string DisplayName);

public sealed record StatisticUpdate(string StatisticName, int Value);

public sealed record UpdatePlayerStatisticsRequest(IReadOnlyList<StatisticUpdate> Statistics);

public sealed record UpdatePlayerStatisticsResponse(int Updated);

public sealed record GetLeaderboardRequest(string StatisticName, int StartPosition, int MaxResultsCount);

/// <summary>One ranked player. <c>position</c> counts from 0; <c>displayName</c> is "" for a player who never set one.</summary>
public sealed record LeaderboardEntry(string DisplayName, int Position, int StatValue, string PlayerId);

public sealed record GetLeaderboardResponse(IReadOnlyList<LeaderboardEntry> Leaderboard);
